/*
 * Pays out a won battle and leads on to the next scene. Init records the teams, the knocked-out
 * members and the battle definition, and has to run before the intro raises "introComplete",
 * because the portraits and their experience are worked out from that state. "introComplete"
 * starts ShowPortraits, while "addCurrency" only arms the tap that Update waits for. That tap
 * starts CollectCoins, which pays the wallet, waits for any level-up screen to close and then
 * starts PlayExit, where the progress is saved and the scene chosen.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Input;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.BattleScreens;

/// <summary>Closes a won battle: experience per figure, the coin reward into the wallet, level-ups, then the road on.</summary>
public sealed class VictoryScreen : Component
{
    public const string ActivePortraitPath = "Prefabs/GUI/Battle/ResultsScreenPortrait";
    public const string InactivePortraitPath = "Prefabs/GUI/Battle/ResultsScreenPortraitInactive";

    public Transform? coin;
    public Transform? coinShineOverlays;
    public TextLabel? currencyText;
    public ParticleSystem? coinParticleSystem;
    public Animator? animator;
    public AnimatorEventListener? animatorEventListener;
    public Transform? anchorLowerCenter;

    public float portraitSpacingActive = 100f;
    public float portraitSpacingInactive = 100f;
    /// <summary>
    /// Seconds between two portraits coming in; IntroWithoutAnimation also uses it to work out how
    /// long the whole row takes.
    /// </summary>
    public float portraitRevealStagger = 0.15f;
    public float portraitRemoveStagger = 0.05f;

    /// <summary>Without an intro animation, raise the intro's two events in turn (headless scenes without animation assets).</summary>
    public bool playEventsWithoutIntro;

    public List<Character> inactiveTeam = [];
    public List<ResultsScreenPortrait> activePortraits = [];
    public List<ResultsScreenPortrait> inactivePortraits = [];
    /// <summary>
    /// True from "addCurrency" until the next press; presses before that event are ignored.
    /// </summary>
    public bool waitForTap;
    /// <summary>
    /// Coins each destroyed particle pays, set by CollectCoins before the stream starts.
    /// </summary>
    public int currencyIncrement;
    /// <summary>
    /// Coins the even split leaves over; HandleOnParticleDestroyed hands them out one at a time
    /// until this reaches zero.
    /// </summary>
    public int leftover;
    private Player? _player;
    private BattleDefinition? _battleDefinition;
    /// <summary>
    /// Stays true once collecting has begun, so a repeated "addCurrency" followed by another tap
    /// cannot pay the reward twice.
    /// </summary>
    private bool collecting;
    /// <summary>
    /// The wallet the particle handler pays into; set before the handler is subscribed, since the
    /// event brings no wallet with it.
    /// </summary>
    private WalletGUI? collectingWallet;

    // A normal battle heals its team as it closes, before the portraits come in; who was knocked out at the end is
    // taken when the screen opens.
    private readonly List<Character> knockedOutAtEnd = [];

    /// <summary>The finished battle's definition, or null when the battle was started directly.</summary>
    public BattleDefinition? definition => _battleDefinition;

    /// <summary>The coins this victory pays.</summary>
    public int coinReward => _battleDefinition?.coinReward ?? (GameManager.instance.gameSettings?.currencyPerBattle ?? 0);

    /// <summary>
    /// Fills the team lists before the report is written, because DescribePay reads them. A null
    /// definition ends the method early: no defeated enemy, mission message or achievement is
    /// recorded, experience is 0 and the coins come from the game settings.
    /// </summary>
    public void Init(Player player, BattleDefinition? battleDefinition)
    {
        _player = player;
        _battleDefinition = battleDefinition;
        activePortraits.Clear();
        inactivePortraits.Clear();
        inactiveTeam.Clear();
        knockedOutAtEnd.Clear();
        foreach (var member in player.activeTeam)
        {
            if (member.isDead)
                knockedOutAtEnd.Add(member);
        }
        // Party members outside the battle team form the second, lower row and earn the smaller
        // share.
        foreach (var member in player.activeParty)
        {
            if (!player.activeTeam.Contains(member))
                inactiveTeam.Add(member);
        }
        if (currencyText is not null)
            currencyText.Text = coinReward.ToString(CultureInfo.InvariantCulture);
        if (ScreenReports.isListened)
            ScreenReports.Opened("victory screen", DescribePay(player));
        if (battleDefinition is null)
            return;
        if (!string.IsNullOrEmpty(battleDefinition.enemyGUID))
            Player.instance.AddToDefeatedNPCs(battleDefinition.enemyGUID);
        if (!string.IsNullOrEmpty(battleDefinition.enemyDefeatedMsg))
            CommunicatorManager.instance.UpdateMissionWithTargetMessage(battleDefinition.enemyDefeatedMsg, 1);
        var achievement = AchievementFor(battleDefinition.enemyCharacterName);
        if (achievement is not null)
            AchievementsDatabase.UnlockAchievementId(achievement, 0, 0f);
    }

    /// <summary>
    /// Works out experience with the same calls as ShowPortraits, so the report matches what the
    /// portraits receive as long as the members' state has not changed in between.
    /// </summary>
    private string DescribePay(Player player)
    {
        var bc = BattleController.instance;
        var pay = player.activeTeam
            .Select(m => (m, xp: ActiveXP(_battleDefinition, m, bc?.HasCharacterParticipated(m) ?? false, knockedOutAtEnd.Contains(m))))
            .Concat(inactiveTeam.Select(m => (m, xp: InactiveXP(_battleDefinition, m))))
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.m.characterDefinition.characterName} {p.xp}"));
        var experience = string.Join(", ", pay);
        return string.Create(CultureInfo.InvariantCulture, $"{coinReward} coins; experience {(experience.Length == 0 ? "none" : experience)}");
    }

    /// <summary>
    /// Null means that beating this enemy unlocks nothing, and Init then skips the unlock.
    /// </summary>
    public static string? AchievementFor(CharacterName enemy) => enemy switch
    {
        CharacterName.Speedy => "VQZ_SPEEDYSMACKDOWN",
        CharacterName.SantaClaus => "VQZ_CHRISTMASCLASH",
        CharacterName.OkumbaBeast => "VQZ_DONTCHAOKUMBA",
        CharacterName.Morgath => "VQZ_MORGATHBEGONE",
        _ => null,
    };

    /// <summary>Experience of a battle team member: half when knocked out, all when it fought, three quarters when it never came in.</summary>
    public static int ActiveXP(BattleDefinition? definition, Character member, bool participated, bool knockedOut = false)
    {
        if (definition is null)
            return 0;
        var reward = definition.xpReward;
        // knockedOut keeps the half share for a member healed since the battle ended, whose isDead
        // is already false again. This test comes before participation, so a member who fought and
        // fell gets half: a reward of 101 gives 50.5, rounded up to 51.
        if (member.isDead || knockedOut)
            return (int)Math.Ceiling(reward * 0.5);
        // Rounded up as well: a reward of 101 gives 75.75, so a member who stayed out gets 76.
        return participated ? reward : (int)Math.Ceiling(reward * 0.75);
    }

    /// <summary>Experience of a party member outside the battle team: 15 % unless knocked out.</summary>
    public static int InactiveXP(BattleDefinition? definition, Character member) =>
        definition is null || member.isDead ? 0 : (int)Math.Ceiling(definition.xpReward * 0.15);

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        animatorEventListener ??= GetComponent<AnimatorEventListener>();
    }

    protected override void OnEnable()
    {
        if (animatorEventListener is not null)
            animatorEventListener.EventTriggered += HandleEventTriggered;
        // The flag counts only when there is no animator or it has no controller; with a
        // controller the animation's own events drive the screen, and raising them here too would
        // show the portraits twice.
        if (playEventsWithoutIntro && animator?.Controller is null)
        {
            PresentationWarnings.GoesOnWithout(SceneObject.Name, "\"Intro\" state to raise \"introComplete\"", "the screen raises it itself");
            StartRoutine(IntroWithoutAnimation());
        }
    }

    private IEnumerator IntroWithoutAnimation()
    {
        // One frame's wait lets the code that enabled the screen still call Init before the
        // portraits are built.
        yield return null;
        HandleEvent("introComplete");
        // Covers the reveal of both rows plus one second: five figures at 0.15 s wait 1.75 s. The
        // loop below then holds the tap back until the fills are done.
        var count = (_player ?? Player.instance).activeTeam.Count + inactiveTeam.Count;
        yield return new WaitForSeconds((count * portraitRevealStagger) + 1f);
        // A portrait queues its level-up when its fill ends, and the level-up screen opens soon after the tap.
        while (AnyPortraitFilling(activePortraits) || AnyPortraitFilling(inactivePortraits))
            yield return null;
        HandleEvent("addCurrency");
    }

    private static bool AnyPortraitFilling(List<ResultsScreenPortrait> portraits)
    {
        foreach (var p in portraits)
        {
            if (p.isFillingWithoutIntro)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Pairs with OnEnable, so switching the screen off and on does not leave the handler
    /// subscribed twice.
    /// </summary>
    protected override void OnDisable()
    {
        if (animatorEventListener is not null)
            animatorEventListener.EventTriggered -= HandleEventTriggered;
    }

    protected override void OnDestroy() => _player = null;

    private void HandleEventTriggered(AnimationEvent evt) => HandleEvent(evt.StringParameter);

    /// <summary>The screen's animation events by their string parameter.</summary>
    public void HandleEvent(string name)
    {
        // Other event names are ignored, so the animation may carry events meant for something
        // else.
        switch (name)
        {
            case "addCurrency":
                waitForTap = true;
                break;
            case "introComplete":
                StartRoutine(ShowPortraits());
                break;
        }
    }

    protected override void Update()
    {
        if (!waitForTap || !InputState.For(this).PrimaryPointerDown)
            return;
        waitForTap = false;
        if (collecting)
            return;
        collecting = true;
        StartRoutine(CollectCoins());
    }

    /// <summary>
    /// Reveals the battle team first and then the rest of the party, one portrait per stagger, each
    /// row centred on the anchor.
    /// </summary>
    public IEnumerator ShowPortraits()
    {
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_menus_results_xprise", AudioManager.SFX_GROUP, "", 1f, 0.5f);
        var player = _player ?? Player.instance;
        var team = player.activeTeam;
        var bc = BattleController.instance;
        // Half the row's width to the left: three members at spacing 100 stand at -100, 0 and 100,
        // and a single member at 0.
        var position = new Vector3(-0.5f * (team.Count - 1) * portraitSpacingActive, 140f, 0f);
        foreach (var member in team)
        {
            // Without a battle controller nobody counts as having fought, so standing members get
            // the three-quarter share.
            var xp = ActiveXP(_battleDefinition, member, bc?.HasCharacterParticipated(member) ?? false, knockedOutAtEnd.Contains(member));
            Place(ActivePortraitPath, member, xp, position, activePortraits);
            position.X += portraitSpacingActive;
            yield return new WaitForSeconds(portraitRevealStagger);
        }
        position = new Vector3(-0.5f * (inactiveTeam.Count - 1) * portraitSpacingInactive, 60f, -30f);
        foreach (var member in inactiveTeam)
        {
            Place(InactivePortraitPath, member, InactiveXP(_battleDefinition, member), position, inactivePortraits);
            position.X += portraitSpacingInactive;
            yield return new WaitForSeconds(portraitRevealStagger);
        }
    }

    /// <summary>
    /// A missing template is logged and skipped; the caller still moves on by one spacing, so the
    /// row keeps a gap and the other portraits their places.
    /// </summary>
    private void Place(string path, Character member, int xp, Vector3 position, List<ResultsScreenPortrait> into)
    {
        var portrait = ObjectPool.GetObjectFromResource<ResultsScreenPortrait>(path, default, false);
        if (portrait is null)
        {
            Vqz.Engine.Diagnostics.Log.Error($"Results screen portrait template '{path}' is missing");
            return;
        }
        portrait.Init(member, xp);
        // The position set next is local to the lower-centre anchor, or to the screen itself when
        // no anchor is assigned.
        portrait.Transform.SetParent(anchorLowerCenter ?? Transform, false);
        portrait.Transform.LocalPosition = position;
        portrait.SceneObject.SetActive(true);
        into.Add(portrait);
    }

    /// <summary>
    /// Pays the reward by particles or at once, then lets queued level-ups show before the exit. A
    /// reward of 0 takes neither payment branch but still goes through the waits and the exit.
    /// </summary>
    public IEnumerator CollectCoins()
    {
        var wallet = BattleController.instance?.walletGUI;
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_menus_results_coinsadd", AudioManager.SFX_GROUP, "", 1f, 0.1f);
        coin?.SceneObject.SetActive(false);
        coinShineOverlays?.SceneObject.SetActive(false);
        var count = coinReward;
        var attractor = wallet?.particleAttractor;
        if (wallet is not null)
        {
            wallet.Transform.LocalPosition += new Vector3(0f, 100f, 0f);
            wallet.Show();
        }
        var ps = coinParticleSystem;
        // At least 1, so the division below is valid without a particle system.
        var max = Math.Max(1, ps?.MaxParticles ?? 1);
        // Splits the reward over at most max particles. With 250 coins and 100 particles each pays
        // 2 and 50 are left over, so the first 50 pay 3 and the others 2, 250 in all. With 30
        // coins each of 30 particles pays 1 and nothing is left over.
        currencyIncrement = Math.Max(1, count / max);
        leftover = count > max ? count % max : 0;
        if (ps is not null && attractor is not null && count > 0)
        {
            ps.SetBursts([new ParticleBurst(0f, count)]);
            ps.SceneObject.SetActive(true);
            ps.Play();
            collectingWallet = wallet;
            // Subscribed before the attractor takes the particles, so the first arrivals are paid
            // too.
            attractor.ParticleDestroyed += HandleOnParticleDestroyed;
            attractor.AttractParticleSystem(ps);
            // Holds until the attractor has let go of its particle systems; unsubscribing earlier
            // would lose the coins still in flight.
            while (attractor.numParticleSystems > 0)
                yield return null;
            attractor.ParticleDestroyed -= HandleOnParticleDestroyed;
            ps.SceneObject.SetActive(false);
        }
        else if (count > 0)
        {
            // Without the particle stream the reward is still paid in full.
            Vqz.Engine.Diagnostics.Log.Warning("Victory screen has no coin particles or wallet attractor; paying the reward at once");
            if (wallet is not null)
                wallet.AddToWallet(count);
            else
                Player.instance.AddCurrency(count);
        }
        yield return new WaitForSeconds(1.75f);
        var levelUp = BattleController.instance?.levelUpScreen;
        levelUp?.CheckQueue();
        // Waits only while the level-up screen is open; with an empty queue, no such screen or a
        // destroyed one, the exit follows directly.
        while (levelUp is not null && !levelUp.IsDestroyed && levelUp.SceneObject.ActiveSelf)
            yield return null;
        yield return new WaitForSeconds(0.5f);
        StartRoutine(PlayExit());
    }

    /// <summary>
    /// Runs once per ParticleDestroyed event, and the total comes out right only if each coin
    /// particle raises it once.
    /// </summary>
    public void HandleOnParticleDestroyed()
    {
        var amount = currencyIncrement;
        if (leftover > 0)
        {
            leftover--;
            amount++;
        }
        collectingWallet?.AddToWallet(amount);
    }

    /// <summary>
    /// Starts the outros one stagger apart without waiting for any of them to finish; the
    /// one-second pause in PlayExit gives the last ones time.
    /// </summary>
    private IEnumerator PlayPortraitOutros(List<ResultsScreenPortrait> portraits)
    {
        foreach (var p in portraits)
        {
            p.animator?.Play("Outro");
            yield return new WaitForSeconds(portraitRemoveStagger);
        }
    }

    public IEnumerator PlayExit()
    {
        ScreenReports.Closed("victory screen");
        animator?.Play("Outro");
        yield return PlayPortraitOutros(activePortraits);
        yield return PlayPortraitOutros(inactivePortraits);
        AudioManager.instance?.FadeOut("music_results", 1f);
        yield return new WaitForSeconds(1f);
        // Saved after the coins and level-ups and before the scene changes, so the next scene
        // starts from the stored progress.
        Player.instance.Save();
        string scene;
        // A running tournament takes precedence over challenge mode; without either the road leads
        // back to the city.
        if (TournamentTracker.isTournamentActive)
            scene = "Tournament";
        else if (ChallengeModeManager.isChallengeModeActive)
        {
            // Set before the load, so the challenge scene can read the win when it opens.
            ChallengeModeManager.challengeWon = true;
            scene = "Challenge";
        }
        else
            scene = InitController.CitySceneName;
        LoadingScreenCover.LoadScene(scene, true);
    }
}
