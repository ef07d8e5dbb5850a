/*
 * Pays out a won challenge and moves the player up the ranks, as a set of cooperating coroutines.
 * RewardChallengeWon stores points and coins in stages and calls RefreshRankBar after each stage;
 * FillBar animates the bar and, when it is full, stores the rank-up, runs RevealChallengeRewards
 * and starts another fill for the carried-over points. The routines coordinate through fillingBar,
 * CityReward.showingRewards and rewardBoxHoldsHub, so the order in which these are set and tested
 * matters. RewardBoxNextPressed closes the box, plays any queued conversation and releases the
 * hub.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Modes;

// The win rewards with their reward box, the rank bar's fill with its rank-ups and band rewards, the rank display
// and the coin counter.
public sealed partial class ChallengeController
{
    public const string FillLoopId = "fillLoop";
    public const string RewardBoxOutroState = "ChallengeRewardBox_Outro";
    public const string RankUpState = "PXD_rankUp";
    public const string RankUpTitleState = "PXD_rankUp_titleChange";
    public const string CoinRewardSound = "Audio/SFX/sfx_challengemode_resultsscreen_coinreward";
    public const string BlueStarSound = "Audio/SFX/sfx_challengemode_resultsscreen_bluestarreward";
    public const string BonusMissedSound = "Audio/SFX/sfx_challengemode_resultsscreen_bonusmissed";
    public const string RankUpSound = "Audio/SFX/sfx_menus_questitem_appear";
    public const string NewTitleSound = "Audio/SFX/sfx_challengemode_newtitle";
    public const string NewRankSound = "Audio/SFX/sfx_challengemode_newrank";
    public const string NextBubbleSound = "Audio/SFX/sfx_dialogue_nextbubble1";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Action<string>? RankActed;
    }

    /// <summary>
    /// Looked up through the current world on each use, so listeners belong to the world that was
    /// current when they subscribed.
    /// </summary>
    private static WorldState S => GameWorld.Current.challengeController;

    /// <summary>Raised with a short line for each award, fill and rank-up.</summary>
    public static event Action<string>? RankActed { add => S.RankActed += value; remove => S.RankActed -= value; }

    public CityReward? cityReward;
    public TextLabel? coinReward;
    public TextLabel? justicePointsReward;
    public UiButton? rewardBoxNextBtn;
    public SceneObject? rewardBoxHardBonus;
    public SceneObject? rewardBoxHardNoBonus;
    public TextLabel? hardBonusText;
    public SceneObject? rewardBoxConsecutiveBonus;
    public SceneObject? rewardBoxConsecutiveNoBonus;
    public TextLabel? consecutiveBonusText;
    public TextLabel? consecutiveBonusReward;
    public Animator? rewardBoxAnimator;
    public Sprite? blackFadeRewardsSprite;
    public ParticleSystem? coinParticle;
    public ParticleSystem? starParticle1;
    public ParticleSystem? starParticle2;
    public ParticleSystem? starParticle3;
    public ParticleAttractor? particleAttractorCoins;
    public ParticleAttractor? particleAttractorStars;
    public SceneObject? fillBarStarParticle;

    /// <summary>The looping sound under a fill.</summary>
    public string fillLoop = "Audio/SFX/sfx_challengemode_barfill_loop";

    /// <summary>
    /// Stays true from the start of a fill through its rank-up, reveal and follow-up fills, and
    /// drops only when a fill ends below the full mark. The win sequence waits on it.
    /// </summary>
    public bool fillingBar;
    public bool startedCoinUpdated;
    public ParticleSystem? ps;
    /// <summary>
    /// The conversation of the last completed level's band, played when the reward box is closed.
    /// Each reveal overwrites it, also with null.
    /// </summary>
    public Conversation? queueConvo;

    /// <summary>A win's reward box holds the hub from the win's start until its next button; rank-ups leave the doors shut meanwhile.</summary>
    public bool rewardBoxHoldsHub { get; private set; }

    private Routine? _fill;
    private Routine? _reveal;
    private readonly List<CityRewardData> _rewardQueue = [];

    [NotCopied] private Action<ParticleSystem>? _onParticleDestroyed;

    /// <summary>
    /// Callers test RankActed before building their text, so no string is formatted when nobody
    /// listens.
    /// </summary>
    private static void Note(string line) => S.RankActed?.Invoke(line);

    private static void Sfx(string path) => AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP);

    private static void Punch(Transform? t)
    {
        if (t is not null)
            Tweens.PunchScale(t, Vector3.One, 0.2f, 10, 1f);
    }

    private static void Show(SceneObject? o, bool shown) => o?.SetActive(shown);

    private void StarBurst(ParticleSystem? stars)
    {
        if (stars is null)
            return;
        stars.MaxParticles = 30;
        // Activates and punches the parent object, or the particle system's own object when it has
        // no parent.
        var parent = stars.Transform.Parent?.SceneObject ?? stars.SceneObject;
        parent.SetActive(true);
        particleAttractorStars?.AttractParticleSystem(stars);
        Punch(parent.Transform);
    }

    /// <summary>Adds to the points stored now and saves at once.</summary>
    private static void AddPoints(int points, string why)
    {
        var total = Saturating.Add(SaveUtility.GetInt(PLAYER_JUSTICE_POINTS), points);
        SaveUtility.SetInt(PLAYER_JUSTICE_POINTS, total);
        if (S.RankActed is not null)
            Note(string.Create(CultureInfo.InvariantCulture, $"{why}: +{points} points, {total} stored"));
    }

    private void EnableDoors(bool easy)
    {
        // Only opening is refused while the reward box holds the hub; closing always goes through.
        // This lets a reveal call EnableDoors(true) at its end without opening the doors in the
        // middle of a win.
        if (easy && rewardBoxHoldsHub)
            return;
        if (easyButton is not null)
            easyButton.Enabled = easy;
        var hard = easy && IsHardModeUnlock();
        if (hardButton is not null)
            hardButton.Enabled = hard;
    }

    /// <summary>A band whose first level is this one starts a new rank title.</summary>
    public bool isNewRankForLevel(int level)
    {
        foreach (var band in Ranks?.levels ?? [])
        {
            if (band.low == level && band.newRank)
                return true;
        }
        return false;
    }

    /// <summary>Fills the rank bar to the stored points, with its rank-ups; nothing while a fill runs.</summary>
    public void RefreshRankBar()
    {
        // Both tests are needed: fillingBar is set only after FillBar has waited for the reward
        // display, and until then the unfinished routine is the only sign of a pending fill. A
        // refused call is dropped, not queued, so callers with new points wait for fillingBar
        // first.
        if (fillingBar || _fill is { IsDone: false })
            return;
        _fill = StartRoutine(FillBar());
    }

    private IEnumerator FillBar()
    {
        while (CityReward.showingRewards)
            yield return null;
        fillingBar = true;
        // The points are read once per fill; points added later show up in the next one.
        currentMeter = SaveUtility.GetInt(PLAYER_JUSTICE_POINTS);
        var full = GetRankFullMeter();
        // The share is capped at 1, so surplus points cannot stretch the bar. With 300 of 500
        // points the bar goes to 0.6 of its width; with 620 it goes to the full width and the
        // rank-up below carries 120 over.
        var target = MathF.Min(1f, currentMeter / (float)full) * fullBarWidth;
        var audio = AudioManager.instance;
        audio?.StopById(FillLoopId);
        audio?.PlayClipFromResources(fillLoop, AudioManager.SFX_GROUP, FillLoopId, 1f, 0f, true);
        if (rankFillSprite is { } fill)
        {
            Tweens.Kill(fill);
            if (target < fill.width)
            {
                // After a rank-up the bar empties, then fills again to the carried-over points.
                Tweens.To(() => fill.width, w => fill.width = w, 0f, 0.4f).SetTarget(fill)
                    .OnComplete(() => Tweens.To(() => fill.width, w => fill.width = w, target, 0.6f).SetDelay(1.4f).SetTarget(fill));
            }
            else
                Tweens.To(() => fill.width, w => fill.width = w, target, 0.6f).SetTarget(fill);
            // Only a growing bar is waited for. When the bar has to empty first, its width is
            // already above the target and the routine goes on while the tweens play.
            if (fill.width < target)
            {
                var since = Time.GameTime;
                while (fill.width < target)
                {
                    // A limit on the wait: the tween should take 0.6 seconds, and if the target is
                    // not reached after 2.5 the tween is killed and the width set directly, so the
                    // rank-up cannot hang on the animation.
                    if (Time.GameTime - since > 2.5f)
                    {
                        Tweens.Kill(fill);
                        fill.width = target;
                        break;
                    }
                    yield return null;
                }
            }
        }
        // The loop is only muted here; the next fill stops it by its id before starting a new one.
        if (audio?.GetAudioSourceById(FillLoopId) is { } loop)
            loop.Volume = 0f;
        if (S.RankActed is not null)
            Note(string.Create(CultureInfo.InvariantCulture, $"bar filled to {currentMeter}/{full} at rank level {PlayerRankLevel()}"));
        // Below the full mark there is no rank-up, and clearing the flag lets waiting callers
        // start the next fill.
        if (currentMeter < full)
        {
            fillingBar = false;
            yield break;
        }

        Sfx(RankUpSound);
        if (rankRewardSprite is not null)
            Tweens.PunchScale(rankRewardSprite.Transform, new Vector3(0.3f), 3f, 3, 0.3f);
        fillBarStarParticle?.SetActive(true);
        // The stored points are read again after this pause, so a bonus added meanwhile by
        // AddPoints is kept and only the full amount is taken off.
        yield return new WaitForSeconds(1.8f);
        // The rank-up is stored without writing the file; the next save writes it.
        SaveUtility.SetInt(PLAYER_JUSTICE_POINTS, Math.Max(0, Saturating.Subtract(SaveUtility.GetInt(PLAYER_JUSTICE_POINTS), full)), false);
        SaveUtility.SetInt(PLAYER_JUSTICE_LEVEL, Saturating.Add(PlayerRankLevel(), 1), false);
        if (S.RankActed is not null)
            Note(string.Create(CultureInfo.InvariantCulture, $"rank up to level {PlayerRankLevel()}, {SaveUtility.GetInt(PLAYER_JUSTICE_POINTS)} points carried over"));
        // The level has to be stored before this point, because the reveal works out the completed
        // level from it.
        StopRoutine(_reveal);
        _reveal = StartRoutine(RevealChallengeRewards());
        yield return _reveal;
        // The next fill takes over the running mark.
        _fill = StartRoutine(FillBar());
        StartRoutine(UpdateRank());
    }

    /// <summary>Writes the rank level, title, next reward and badge, and opens the hard door when it is unlocked.</summary>
    private IEnumerator UpdateRank()
    {
        if (rankNumber is not null)
            rankNumber.Text = PlayerRankLevel().ToString(CultureInfo.InvariantCulture);
        if (rankName is not null)
            rankName.Text = PlayerRankName();
        rankRewardSprite?.SetSprite(NextRewardSprite());
        // The badge changes a quarter of a second after the number, title and next reward.
        yield return new WaitForSeconds(0.25f);
        rankBadgeSprite?.SetSprite(PlayerRankBadge());
        // Tests the hold itself because it sets the button directly and does not go through
        // EnableDoors.
        if (IsHardModeUnlock() && !rewardBoxHoldsHub && hardButton is not null)
            hardButton.Enabled = true;
    }

    /// <summary>The completed level's band rewards through the reward display, then the rank-up animation.</summary>
    private IEnumerator RevealChallengeRewards()
    {
        // FillBar has already stored the new level, so the one just completed is one lower: a
        // stored 25 means that level 24 pays its rewards.
        var completed = PlayerRankLevel() - 1;
        var band = Ranks?.GetLevelData(completed);
        var conversation = band?.conversation;
        _rewardQueue.Clear();
        var coinsGiven = false;
        foreach (var reward in band?.GetRewardsToGrant() ?? [])
        {
            // Each reward fills only its own part of the data: coins leave the figure and chip ids
            // at -1, and a figure or chip leaves the coins at 0. Describe relies on this to tell
            // them apart.
            switch (reward.rewardType)
            {
                case JusticePointsLevelUpRewardType.Coins:
                    _rewardQueue.Add(new CityRewardData(reward.coins, -1, -1, -1, false, false));
                    coinsGiven = true;
                    break;
                case JusticePointsLevelUpRewardType.Figure:
                    var figure = reward.characterReward;
                    var (kind, level) = figure.PickFigure();
                    _rewardQueue.Add(new CityRewardData(0, kind, level, -1, figure.blindBox, figure.goldBox));
                    break;
                case JusticePointsLevelUpRewardType.Modchip:
                    _rewardQueue.Add(new CityRewardData(0, -1, 0, reward.modchipUID, false, false));
                    break;
            }
        }
        EnableDoors(false);
        var anyRewards = _rewardQueue.Count > 0;
        if (anyRewards && blackFadeRewardsSprite is { } cover)
        {
            cover.SceneObject.SetActive(true);
            Tweens.Fade(cover, 0.5f, 0.4f).SetDelay(0.01f);
        }
        yield return new WaitForSeconds(0.18f);
        if (anyRewards)
        {
            if (S.RankActed is not null)
                Note($"level {completed} rewards: {string.Join(", ", _rewardQueue.Select(Describe))}");
            if ((cityReward ?? CityReward.instance) is { } display)
                display.ShowRewardWithRewards(_rewardQueue);
            else
                Log.Warning("Challenge scene: no reward display; the band's rewards are not shown or granted.");
        }
        // Lets the frame end before showingRewards is polled, so the display has had time to
        // start.
        yield return WaitForEndOfFrame.Instance;
        while (CityReward.showingRewards)
            yield return null;
        // The counter runs only after the reward display has closed, and only if the band paid
        // coins.
        if (coinsGiven)
            StartRoutine(UpdatePlayerCoins());
        if (blackFadeRewardsSprite is { } fade && fade.SceneObject.ActiveSelf)
            Tweens.Fade(fade, 0f, 0.2f).OnComplete(() => fade.SceneObject.SetActive(false));
        queueConvo = conversation;
        yield return null;
        // The level just reached decides between the title animation and the plain rank-up.
        if (isNewRankForLevel(completed + 1))
        {
            Sfx(NewTitleSound);
            animatorRankBar?.Play(RankUpTitleState, 0, 0f);
            Report("VQZ_JUNIORCADET");
            // These are completed levels, so the extra reports come on reaching level 25 or 50,
            // and only if a band marked as a new rank starts there.
            if (completed == 24)
                Report("VQZ_SPROUTWARDEN");
            else if (completed == 49)
                Report("VQZ_GRANDCOMRADE");
        }
        else
        {
            Sfx(NewRankSound);
            animatorRankBar?.Play(RankUpState, 0, 0f);
            Report("VQZ_JOINTODAY");
        }
        // Has no effect during a win, since the reward box still holds the hub.
        EnableDoors(true);
        yield return null;
    }

    private static void Report(string achievement)
    {
        AchievementsDatabase.UnlockAchievementId(achievement, 0, 0f);
        if (S.RankActed is not null)
            Note("reports " + achievement);
    }

    /// <summary>
    /// Tests coins first, then the figure id; whatever is left is described as a mod chip.
    /// </summary>
    private static string Describe(CityRewardData r) => r.coinAmount > 0
        ? string.Create(CultureInfo.InvariantCulture, $"{r.coinAmount} coins")
        : r.characterUID >= 0
            ? string.Create(CultureInfo.InvariantCulture, $"figure {r.characterUID} at level {r.characterLvl}{(r.blindBox ? " (blind box)" : "")}")
            : string.Create(CultureInfo.InvariantCulture, $"mod chip {r.chipUID}");

    /// <summary>The first coin to arrive at the counter starts the count.</summary>
    public void HandleParticleDestroyed(ParticleSystem psParticleDestroyed)
    {
        // The attractor reports every particle that arrives. Only the coin system of the current
        // win counts, and only its first arrival, so a single count is started.
        if (!ReferenceEquals(psParticleDestroyed, ps) || startedCoinUpdated)
            return;
        startedCoinUpdated = true;
        StartRoutine(UpdatePlayerCoins());
    }

    private IEnumerator UpdatePlayerCoins()
    {
        // The target is read once at the start. The counter climbs by 3 a frame and is capped at
        // the target: from 100 to 107 it shows 103, 106, 107. It never counts down.
        var target = Player.instance.currency;
        Punch(playerCoins?.Transform);
        while (currentCoins < target)
        {
            currentCoins = Math.Min(target, currentCoins + 3);
            if (playerCoins is not null)
                playerCoins.Text = currentCoins.ToString(CultureInfo.InvariantCulture);
            yield return null;
        }
        if (S.RankActed is not null)
            Note(string.Create(CultureInfo.InvariantCulture, $"coins counted up to {currentCoins}"));
        yield return new WaitForSeconds(1f);
    }

    /// <summary>The win's points and coins, the door and streak bonuses and the reward box; the hub stays locked until its next button.</summary>
    private IEnumerator RewardChallengeWon()
    {
        // The streak is stored before the rule values are checked, so a win without values still
        // counts towards it.
        var wins = Saturating.Add(SaveUtility.GetInt(ConsecutiveWinsKey), 1);
        SaveUtility.SetInt(ConsecutiveWinsKey, wins);
        if (ChallengeModeManager.currentModeValues is not { } v)
        {
            Log.Warning("Challenge scene: the won rule set has no values; the win pays nothing.");
            yield return ExitCharacters();
            yield break;
        }
        // The numbers after ?? are used when the database is not loaded.
        var tuning = GameManager.instance.challengeModeDatabase;
        var hardBonus = tuning?.HardModeBonus ?? 30;
        var multiplier = tuning?.ConsecutiveBonusMultiplier ?? 5;
        var maxWins = tuning?.MaxConsecutiveWins ?? 10;
        // Set before any fill can start, so that a rank-up during the sequence cannot open the
        // doors.
        rewardBoxHoldsHub = true;
        Show(exitButton, false);
        Show(towerButton, false);
        Show(looseChangeGroup, true);
        Show(rewardBoxNextBtn?.SceneObject, false);
        EnableDoors(false);
        Show(coinReward?.SceneObject, false);
        Show(justicePointsReward?.SceneObject, false);

        while (!LoadingScreenCover.allowInit)
            yield return null;
        yield return new WaitForSeconds(1f);
        // Points and coins are stored before the box appears; what follows for them is only
        // display. The hard door and streak bonuses are stored later, each at its own stage.
        AddPoints(v.justicePoints, "win");
        Player.instance.AddCurrency(v.coinReward);
        if (S.RankActed is not null)
            Note(string.Create(CultureInfo.InvariantCulture, $"win {wins}: +{v.coinReward} coins"));
        if (coinReward is not null)
            coinReward.Text = v.coinReward.ToString(CultureInfo.InvariantCulture);
        if (justicePointsReward is not null)
            justicePointsReward.Text = v.justicePoints.ToString(CultureInfo.InvariantCulture);
        Show(rewardBox, true);
        yield return new WaitForSeconds(0.7f);

        Punch(coinParticle?.Transform.Parent);
        Show(coinReward?.SceneObject, true);
        Punch(coinReward?.Transform);
        startedCoinUpdated = false;
        Sfx(CoinRewardSound);
        ps = coinParticle;
        if (ps is not null)
        {
            ps.MaxParticles = 30;
            ps.SceneObject.SetActive(true);
            particleAttractorCoins?.AttractParticleSystem(ps);
        }
        if (particleAttractorCoins is not null)
        {
            // Removing the handler before adding it leaves one subscription, however many wins
            // this controller shows.
            _onParticleDestroyed ??= HandleParticleDestroyed;
            particleAttractorCoins.ParticleDestroyedParticleSystem -= _onParticleDestroyed;
            particleAttractorCoins.ParticleDestroyedParticleSystem += _onParticleDestroyed;
        }
        yield return new WaitForSeconds(1f);

        StarBurst(starParticle1);
        Show(justicePointsReward?.SceneObject, true);
        Punch(justicePointsReward?.Transform);
        Sfx(BlueStarSound);
        yield return new WaitForSeconds(0.85f);
        // RefreshRankBar ignores calls while a fill runs, so every stage waits here first;
        // otherwise its points would not be shown.
        while (fillingBar)
            yield return null;
        RefreshRankBar();
        yield return new WaitForSeconds(0.3f);

        if (ChallengeModeManager.challengeModeHard)
        {
            Sfx(BlueStarSound);
            Show(rewardBoxHardBonus, true);
            Punch(rewardBoxHardBonus?.Transform);
            Show(rewardBoxHardNoBonus, false);
            if (hardBonusText is not null)
                hardBonusText.Text = hardBonus.ToString(CultureInfo.InvariantCulture);
            // The previous fill may still be running at this point. It does not see these points,
            // and the refresh further down picks them up.
            AddPoints(hardBonus, "hard door bonus");
            yield return new WaitForSeconds(0.1f);
            StarBurst(starParticle2);
            yield return new WaitForSeconds(0.85f);
            while (fillingBar)
                yield return null;
            RefreshRankBar();
            AchievementsDatabase.UnlockAchievementId("VQZ_CHALLENGECRUSHER", 1, 0f);
            yield return new WaitForSeconds(0.3f);
        }
        else
        {
            Show(rewardBoxHardNoBonus, true);
            Punch(rewardBoxHardNoBonus?.Transform);
            Show(rewardBoxHardBonus, false);
            Sfx(BonusMissedSound);
            yield return new WaitForSeconds(0.3f);
        }

        // A streak needs at least two wins in a row, counting this one.
        if (wins < 2)
        {
            Show(rewardBoxConsecutiveNoBonus, true);
            Punch(rewardBoxConsecutiveNoBonus?.Transform);
            Sfx(BonusMissedSound);
            yield return new WaitForSeconds(1f);
        }
        else
        {
            Sfx(BlueStarSound);
            Show(rewardBoxConsecutiveBonus, true);
            Punch(rewardBoxConsecutiveBonus?.Transform);
            // The count is capped for the bonus and the text. With the fallback values, 3 wins pay
            // 5 * 3 = 15 points, and 12 wins pay 5 * 10 = 50 and show "10+".
            var counted = Math.Min(maxWins, wins);
            var streakBonus = Saturating.Multiply(multiplier, counted);
            AddPoints(streakBonus, "streak bonus");
            var shown = counted.ToString(CultureInfo.InvariantCulture) + (wins > maxWins ? "+" : "");
            if (consecutiveBonusText is not null)
                consecutiveBonusText.Text = "<size=6>x</size><size=10>" + shown + "</size>\nwins";
            if (consecutiveBonusReward is not null)
                consecutiveBonusReward.Text = streakBonus.ToString(CultureInfo.InvariantCulture);
            StarBurst(starParticle3);
            yield return new WaitForSeconds(0.85f);
            while (fillingBar)
                yield return null;
            RefreshRankBar();
            yield return new WaitForSeconds(1f);
        }

        // Waits for rank-ups and their reward displays too, so the last refresh is not dropped and
        // the next button appears after them.
        while (fillingBar || CityReward.showingRewards)
            yield return null;
        RefreshRankBar();
        Show(rewardBoxNextBtn?.SceneObject, true);
    }

    private void OnRewardBoxNextClicked(UiButton _) => HandleOnRewardBoxButtonClick();

    public void HandleOnRewardBoxButtonClick()
    {
        // Hidden first, so a second press cannot start the closing routine twice.
        Show(rewardBoxNextBtn?.SceneObject, false);
        StartRoutine(RewardBoxNextPressed());
    }

    private IEnumerator RewardBoxNextPressed()
    {
        Sfx(NextBubbleSound);
        rewardBoxAnimator?.Play(RewardBoxOutroState, 0, 0f);
        // The wait lets the outro begin, so the time tested below is not that of the state before
        // it.
        yield return WaitForEndOfFrame.Instance;
        while (rewardBoxAnimator is not null && rewardBoxAnimator.GetCurrentStateInfo(0).NormalizedTime < 0.9f)
            yield return null;
        // The conversation is awaited, with the box still active behind it. ExitCharacters is only
        // started, because it waits for the box to be hidden, which happens just below; awaiting
        // it here would never end.
        if (queueConvo is { } conversation)
            yield return ShowDialogue(conversation, false);
        else
            StartRoutine(ExitCharacters());
        Show(rewardBox, false);
        Show(exitButton, true);
        Show(towerButton, true);
        Show(looseChangeGroup, false);
        // The hold has to be released before EnableDoors, which ignores an opening while it is
        // set.
        rewardBoxHoldsHub = false;
        EnableDoors(true);
    }

    [StaticReset]
    private static void ResetStatics() => S.RankActed = null;
}
