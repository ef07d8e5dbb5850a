using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

/// <summary>One reward card: coins, else a figure of a kind at a level, else a mod chip; an entry with none shows nothing.</summary>
public sealed record CityRewardData(int coinAmount, int characterUID, int characterLvl, int chipUID, bool blindBox, bool goldBox);

/// <summary>
/// The full-screen reward display of the city (and, set up as the arena's, of the challenge scene): the cards of a
/// queue one at a time, each granted as it appears, with the new-figure reveal for kinds never owned and blind boxes,
/// the mod chip box, and at the last card the tower button beside the next button.
/// </summary>
public sealed class CityReward : Component
{
    public const string ShowSound = "Audio/SFX/sfx_achievement";
    public const string ButtonSound = "Audio/SFX/sfx_gui_button_press";
    public const string ChipRevealSound = "Audio/SFX/sfx_menus_modchip_reveal";
    public const string CardIntroState = "CityReward_Figure1_Intro";
    public const string CardOutroState = "CityReward_Figure1_Outro";
    public const string ChipIntroState = "ModChip_Reveal_Intro";
    public const string ChipOutroState = "ModChip_Reveal_Outro";
    public const string CoinSprite = "gui_coin";

    /// <summary>The figure kind whose first arrival unlocks the bonus pop-up.</summary>
    public const int SecretFigureUID = 81;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal CityReward? _instance;
        internal bool showingRewards;
    }

    private static WorldState S => GameWorld.Current.cityReward;

    private static CityReward? _instance { get => S._instance; set => S._instance = value; }

    public Sprite? iconSprite;
    public TextLabel? rewardName;
    public TextLabel? rewardLvl;

    /// <summary>The card's animator; its object is the card.</summary>
    public Animator? animator;

    public UiButton? nextBtn;
    public UiButton? vantorTowerBtn;
    public Transform? newFigureRevealScreenParent;
    public ModChipDescriptionBox? modchipReveal;
    public UiButton? newFigureRevealNxtBtn;
    public ModChipSelectPortrait? modchipPortrait;

    /// <summary>The arena's display: the city's interface is not touched and the tower button comes back to the arena.</summary>
    public bool isChallengeReward;

    [NotCopied] public bool waitForNxtBtnInput;
    [NotCopied] public List<CityRewardData> rewardsQueue = [];
    [NotCopied] public List<ShopFigure> newFiguresToReveal = [];
    [NotCopied] public bool playedOutro;
    [NotCopied] public bool startedExit;
    [NotCopied] private ShopFigureReveal? _newFigureRevealScreen;
    [NotCopied] private bool _queueRunning;
    [NotCopied] private bool _waitingForChipTap;

    /// <summary>Raised with each card as it is granted.</summary>
    public event Action<CityRewardData>? RewardShown;

    /// <summary>A plain line for each card granted and each request the display cannot carry out here.</summary>
    public event Action<string>? Reported;

    /// <summary>The display of the open scene, none when the scene has none.</summary>
    public static CityReward? instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>Set while a display runs: the city ignores taps and holds its routines.</summary>
    public static bool showingRewards { get => S.showingRewards; internal set => S.showingRewards = value; }

    /// <summary>The mission of the last <see cref="ShowRewardForMission"/>; none when its uid named no mission.</summary>
    public Mission? mission { get; private set; }

    /// <summary>The card's object is up.</summary>
    public bool cardShowing => animator is { } a && a.SceneObject.ActiveSelf;

    /// <summary>The display waits for the player: the card's next button, the reveal's box or next button, or the chip box's tap.</summary>
    public bool waitingForPlayer =>
        showingRewards && (waitForNxtBtnInput || _waitingForChipTap || _newFigureRevealScreen is { waitToOpenBox: true }
            || (!_queueRunning && nextBtn is { } next && next.SceneObject.ActiveInHierarchy));

    /// <summary>The reveal screen, made under its parent on first use.</summary>
    public ShopFigureReveal? newFigureRevealScreen
    {
        get
        {
            if (_newFigureRevealScreen is { IsDestroyed: false })
                return _newFigureRevealScreen;
            if (Resources.Load<SceneObject>(ShopFigureReveal.TemplatePath) is not { } template)
            {
                Log.Warning($"Reward display: no reveal screen at \"{ShopFigureReveal.TemplatePath}\"; new figures are granted unrevealed.", this);
                return null;
            }
            var screen = SceneObject.Instantiate(template, newFigureRevealScreenParent ?? Transform);
            screen.Transform.LocalPosition = Vector3.Zero;
            screen.Transform.LocalScale = Vector3.One;
            screen.Transform.LocalEulerAngles = Vector3.Zero;
            _newFigureRevealScreen = screen.GetComponent<ShopFigureReveal>();
            return _newFigureRevealScreen;
        }
    }

    // Showing.

    /// <summary>Remembers the mission and shows its coins, each of its figures at level 1 or more, then its mod chip.</summary>
    public void ShowRewardForMission(int missionUID)
    {
        playedOutro = false;
        mission = GameManager.instance.communicatorDatabase?.GetMission(missionUID);
        rewardsQueue.Clear();
        if (mission is null)
            return;
        if (mission.coinReward > 0)
            rewardsQueue.Add(new CityRewardData(mission.coinReward, -1, -1, -1, false, false));
        foreach (var figure in mission.characterRewards)
            rewardsQueue.Add(new CityRewardData(0, figure.characterUID, Math.Max(1, figure.characterLvl), -1, false, false));
        if (mission.modChipReward >= 0)
            rewardsQueue.Add(new CityRewardData(0, -1, -1, mission.modChipReward, false, false));
        Begin();
    }

    /// <summary>Shows the given list itself as the queue (its entries are removed as they show); an empty list shows nothing.</summary>
    public void ShowRewardWithRewards(List<CityRewardData> rewards)
    {
        playedOutro = false;
        // The caller may hand the very list it handed before.
        if (!ReferenceEquals(rewardsQueue, rewards))
            rewardsQueue.Clear();
        rewardsQueue = rewards;
        Begin();
    }

    /// <summary>One card per figure; a blind box with candidates shows one of them, picked at random.</summary>
    public void ShowFigureReward(List<CharacterRewardData> figures)
    {
        playedOutro = false;
        rewardsQueue.Clear();
        foreach (var figure in figures)
        {
            var (kind, level) = (figure.characterUID, figure.characterLvl);
            if (figure.blindBox && figure.blindBoxShopFigures.Count > 0)
            {
                var pick = figure.blindBoxShopFigures[EngineRandom.Range(0, figure.blindBoxShopFigures.Count)];
                (kind, level) = (pick.characterUID, pick.level);
            }
            rewardsQueue.Add(new CityRewardData(0, kind, Math.Max(1, level), -1, figure.blindBox, figure.goldBox));
        }
        Begin();
    }

    public void ShowModChipReward(int chipUID)
    {
        playedOutro = false;
        rewardsQueue.Clear();
        rewardsQueue.Add(new CityRewardData(0, -1, -1, chipUID, false, false));
        Begin();
    }

    private void Begin()
    {
        if (rewardsQueue.Count == 0)
            return;
        showingRewards = true;
        StartQueue();
        AudioManager.instance?.PlayClipFromResources(ShowSound, AudioManager.SFX_GROUP);
    }

    private void StartQueue()
    {
        _queueRunning = true;
        StartRoutine(StartRewardsQueue(), nameof(StartRewardsQueue));
    }

    /// <summary>The first waiting figure, or none.</summary>
    public ShopFigure? NextFigureToReveal() => newFiguresToReveal.Count > 0 ? newFiguresToReveal[0] : null;

    // One card.

    public IEnumerator StartRewardsQueue()
    {
        yield return null;
        var player = Player.instance;
        if (!isChallengeReward)
        {
            GUICamera.instance?.SceneObject.SetActive(false);
            CityController.instance?.communicator?.SceneObject.SetActive(false);
            CityController.instance?.mySquad?.HideNow();
        }
        animator?.SceneObject.SetActive(true);
        modchipReveal?.SceneObject.SetActive(false);
        var hadSecretFigure = player.HasCharacter(SecretFigureUID);

        var wasShowingModchip = false;
        var goOn = false;
        if (rewardsQueue.Count > 0)
        {
            var reward = rewardsQueue[0];
            if (reward.coinAmount > 0)
            {
                Log.Info("Coin reward", this);
                modchipPortrait?.SceneObject.SetActive(false);
                iconSprite?.SetSprite(CoinSprite);
                SetTexts(Localizer.Get("LOOSECHANGE", TextCategory.MenusGui), reward.coinAmount.ToString(CultureInfo.InvariantCulture));
                player.AddCurrency(reward.coinAmount);
                Granted(reward, $"coins {reward.coinAmount}");
                animator?.Play(CardIntroState, 0, 0f);
            }
            else if (reward.characterUID >= 0)
            {
                yield return FigureCard(reward);
            }
            else if (reward.chipUID >= 0)
            {
                Log.Info("Chip reward", this);
                animator?.SceneObject.SetActive(false);
                if (GameManager.instance.itemDatabase?.GetItem(reward.chipUID) is not ModChipDefinition chip)
                {
                    Log.Info("null chip def", this);
                    // Nothing shows for it and the card is down: the display goes on by itself.
                    goOn = true;
                }
                else
                {
                    yield return ChipCard(chip);
                    player.AddItem(chip);
                    Granted(reward, "chip " + chip.itemName);
                    wasShowingModchip = true;
                }
            }
            if (rewardsQueue.Count > 0)
                rewardsQueue.RemoveAt(0);
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"rewardsQueue.Count {rewardsQueue.Count} wasShowingModchip: {wasShowingModchip}"), this);
        var last = rewardsQueue.Count == 0;
        vantorTowerBtn?.SceneObject.SetActive(last);
        if (nextBtn is not null)
        {
            var at = nextBtn.Transform.LocalPosition;
            nextBtn.Transform.LocalPosition = new Vector3(last ? -50f : 0f, at.Y, at.Z);
        }
        if (last)
            startedExit = false;
        _queueRunning = false;
        if (wasShowingModchip || goOn)
            OnClickPlay();
        yield return null;

        if (!hadSecretFigure && player.HasCharacter(SecretFigureUID))
            GameLinkPopupDialog.Show(
                Localizer.Get("GAMELINK_POPUP_TITLE_SECRETFIG", TextCategory.MenusGui),
                Localizer.Get("GAMELINK_POPUP_MESSAGE_UNLOCKEDBONUS", TextCategory.MenusGui),
                Localizer.Get("OK", TextCategory.MenusGui));
    }

    private IEnumerator FigureCard(CityRewardData reward)
    {
        Log.Info("Character reward", this);
        var player = Player.instance;
        if (GameManager.instance.characterDatabase?.GetCharacter(reward.characterUID) is not { } kind)
        {
            Log.Warning($"Reward display: figure kind {reward.characterUID} is unknown; the card grants nothing.", this);
            yield break;
        }
        // The arena hands levels of 0 or below for parts it does not use; a figure starts at level 1.
        var level = Math.Max(1, reward.characterLvl);
        modchipPortrait?.SceneObject.SetActive(false);
        if (iconSprite is not null)
            SpriteNames.Show(iconSprite, kind.portraitSprite, kind.portraitSpriedId);
        SetTexts(Localizer.Get(kind.characterNameKey, TextCategory.NpcsFigs), Localizer.Get("LVL", TextCategory.MenusGui) + " " + level.ToString(CultureInfo.InvariantCulture));
        var neverOwned = !player.HasAcquiredCharacter(kind);
        player.AddCharacter(CharacterRoller.RollCharacterData(kind, -1, kind.uid, level));
        var inSquad = player.activeParty.Count;
        player.AddToParty(player.characters[^1]);
        var joined = player.activeParty.Count > inSquad ? "joins the squad" : "the squad is full";
        Granted(reward with { characterLvl = level },
            $"figure {kind.characterName} LVL {level} ({(neverOwned || reward.blindBox ? "revealed, " : "")}{joined})");

        if (!neverOwned && !reward.blindBox)
        {
            animator?.Play(CardIntroState, 0, 0f);
            yield break;
        }
        newFiguresToReveal.Add(new ShopFigure { characterUID = kind.uid, level = level });
        animator?.SceneObject.SetActive(false);
        nextBtn?.SceneObject.SetActive(false);
        vantorTowerBtn?.SceneObject.SetActive(false);
        newFigureRevealNxtBtn?.SceneObject.SetActive(false);
        yield return RevealNextFigure(reward.blindBox, reward.goldBox);
        newFigureRevealNxtBtn?.SceneObject.SetActive(true);
        waitForNxtBtnInput = true;
        while (waitForNxtBtnInput)
            yield return null;
        animator?.SceneObject.SetActive(true);
        animator?.Play(CardIntroState, 0, 0f);
        nextBtn?.SceneObject.SetActive(true);
    }

    private IEnumerator ChipCard(ModChipDefinition chip)
    {
        if (modchipReveal is { } box)
        {
            box.SceneObject.SetActive(true);
            box.Init(chip);
            box.animator?.Play(ChipIntroState, 0, 0f);
        }
        AudioManager.instance?.PlayClipFromResources(ChipRevealSound, AudioManager.SFX_GROUP);
        yield return new WaitForSeconds(1f);
        _waitingForChipTap = true;
        yield return new WaitForTap(this);
        _waitingForChipTap = false;
        var chipAnimator = modchipReveal?.animator;
        chipAnimator?.Play(ChipOutroState, 0, 0f);
        yield return null;
        while (chipAnimator is not null && chipAnimator.IsActiveAndEnabled && chipAnimator.GetCurrentStateInfo(0).NormalizedTime < 0.9f)
            yield return null;
    }

    private void SetTexts(string title, string second)
    {
        if (rewardName is not null)
            rewardName.Text = title;
        if (rewardLvl is not null)
            rewardLvl.Text = second;
    }

    private void Granted(CityRewardData reward, string line)
    {
        Reported?.Invoke(line);
        RewardShown?.Invoke(reward);
    }

    // The reveal.

    public IEnumerator RevealNextFigure(bool isBlindBox, bool isGoldBox)
    {
        if (newFigureRevealScreen is not { } reveal)
        {
            newFiguresToReveal.Clear();
            yield break;
        }
        var firstReveal = !reveal.SceneObject.ActiveSelf;
        if (!firstReveal)
            yield return reveal.FigureOut();
        reveal.figureRevealBoxGroupAnimator?.Play(ShopFigureReveal.BoxEmptyState, 0, 0f);
        if (isBlindBox)
        {
            reveal.newFigureBacking?.SetActive(false);
            reveal.isGoldBox = isGoldBox;
            reveal.MakeBlindBox();
        }
        else
        {
            reveal.newFigureBacking?.SetActive(true);
            reveal.RemoveBlindBox();
        }

        if (NextFigureToReveal() is not { } figure)
            yield break;
        newFiguresToReveal.RemoveAt(0);
        if (GameManager.instance.characterDatabase?.GetCharacter(figure.characterUID) is { } kind)
            yield return reveal.RevealFigure(kind, figure, firstReveal);
    }

    // Buttons.

    /// <summary>The card's next button: the next card, or the outro after the last.</summary>
    public void OnClickPlay()
    {
        // A second press while a card is still being dealt would deal the same entry twice.
        if (_queueRunning || !showingRewards)
            return;
        PlayButtonSound();
        Log.Info("click play", this);
        if (rewardsQueue.Count == 0)
            StartRoutine(PlayOutro(), nameof(PlayOutro));
        else
            StartQueue();
    }

    /// <summary>The reveal screen's next button: the card comes back; after the last waiting figure the screen leaves.</summary>
    public void OnClickNewFigureNextBtn()
    {
        if (!waitForNxtBtnInput)
            return;
        PlayButtonSound();
        waitForNxtBtnInput = false;
        newFigureRevealNxtBtn?.SceneObject.SetActive(false);
        if (NextFigureToReveal() is not null)
            return;
        CollectRememberedMission();
        if (_newFigureRevealScreen is { IsDestroyed: false } reveal)
        {
            reveal.figureRevealAnimator?.Play(ShopFigureReveal.FigureOutroState, 0, 0f);
            reveal.figureRevealScreenAnimator?.Play(ShopFigureReveal.ScreenOutroState, 0, 0f);
            StartRoutine(HideRevealWhenDone(reveal));
        }
    }

    private static IEnumerator HideRevealWhenDone(ShopFigureReveal reveal)
    {
        yield return null;
        while (reveal.figureRevealScreenAnimator is { } a && a.IsActiveAndEnabled && a.GetCurrentStateInfo(0).NormalizedTime < 1f)
            yield return null;
        if (!reveal.IsDestroyed)
            reveal.SceneObject.SetActive(false);
    }

    /// <summary>The tower button on the last card: the tower scene loads, once.</summary>
    public void OnClickTower()
    {
        if (NextFigureToReveal() is not null || startedExit)
            return;
        CollectRememberedMission(save: false);
        startedExit = true;
        PlayButtonSound();
        if (isChallengeReward)
        {
            VantorTowerController.fromChallengeScene = true;
        }
        else if (CityController.instance is { } city)
        {
            // The tower's way back reads the position every exit writes.
            if (city.cityCharacter is { } leader)
                SaveUtility.SetString(CityController.PlayerPositionKey, CityController.Vector3ToString(leader.Transform.Position), save: false);
            city.communicator?.SaveDayAndTime(true);
        }
        if (SceneManager.IsRegistered(VantorTowerController.SceneName))
        {
            LoadingScreenCover.LoadScene(VantorTowerController.SceneName, true, null);
        }
        else
        {
            Log.Warning($"Reward display: the tower scene \"{VantorTowerController.SceneName}\" is asked for; it is not built yet.", this);
            Reported?.Invoke($"the tower \"{VantorTowerController.SceneName}\" is asked for; it is not built yet");
        }
        showingRewards = false;
    }

    public IEnumerator PlayOutro()
    {
        if (playedOutro)
            yield break;
        playedOutro = true;
        CollectRememberedMission();
        if (cardShowing && animator is { } card)
        {
            card.Play(CardOutroState, 0, 0f);
            yield return null;
            while (card.IsActiveAndEnabled && card.GetCurrentStateInfo(0).NormalizedTime < 0.8f)
                yield return null;
        }
        animator?.SceneObject.SetActive(false);
        if (!isChallengeReward)
        {
            GUICamera.instance?.SceneObject.SetActive(true);
            var city = CityController.instance;
            city?.mySquad?.ShowNow();
            if (city?.communicator is { } device)
            {
                device.SceneObject.SetActive(true);
                device.ShowCurrentTicker();
                device.UpdateMissions();
                device.CheckForNewMissions();
            }
        }
        showingRewards = false;
        Reported?.Invoke("closed");
    }

    // Collecting an already collected mission again changes no record.
    private void CollectRememberedMission(bool save = true)
    {
        if (mission is null)
            return;
        var player = Player.instance;
        player.CollectMission(mission.uid, notify: true);
        if (!save)
            return;
        player.SaveEvenWhileSavingIsOff();
    }

    private static void PlayButtonSound() => AudioManager.instance?.PlayClipFromResources(ButtonSound, AudioManager.SFX_GROUP);

    private void OnNext(UiButton _) => OnClickPlay();

    private void OnRevealNext(UiButton _) => OnClickNewFigureNextBtn();

    private void OnTower(UiButton _) => OnClickTower();

    protected override void Awake() => _instance = this;

    protected override void OnEnable()
    {
        if (nextBtn is not null)
            nextBtn.Clicked += OnNext;
        if (newFigureRevealNxtBtn is not null)
            newFigureRevealNxtBtn.Clicked += OnRevealNext;
        if (vantorTowerBtn is not null)
            vantorTowerBtn.Clicked += OnTower;
    }

    protected override void OnDisable()
    {
        if (nextBtn is not null)
            nextBtn.Clicked -= OnNext;
        if (newFigureRevealNxtBtn is not null)
            newFigureRevealNxtBtn.Clicked -= OnRevealNext;
        if (vantorTowerBtn is not null)
            vantorTowerBtn.Clicked -= OnTower;
    }

    // Back from the background over the reveal, the game goes on; where going away opened a pause screen (the city),
    // it stays paused until that screen's Play, as everywhere else.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && newFigureRevealScreen is { } reveal && reveal.SceneObject.ActiveInHierarchy
            && SceneObject.FindObjectOfType<PauseScreen>() is null)
            PauseManager.instance?.Resume();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        showingRewards = false;
    }
}
