using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Modes;

/// <summary>
/// The challenge arena's hub, the scene "Challenge": two doors into random challenge battles (the hard one opens at
/// rank level 5), the rank bar, the coin counter and the top buttons to the tower and the city. Each entry clears a
/// challenge in progress, fixes the rank level, heals the squad, plays the introduction on the first visit and hands
/// a won challenge to the win rewards.
/// </summary>
public sealed partial class ChallengeController : Component
{
    public const string SceneName = "Challenge";
    public const string PLAYER_JUSTICE_POINTS = "PLAYER_JUSTICE_POINTS";
    public const string PLAYER_JUSTICE_LEVEL = "PLAYER_JUSTICE_LEVEL";
    public const string ConsecutiveWinsKey = "GAME_CHALLENGE_CONSECUTIVE_WINS";
    public const string InProgressKey = "GAME_CHALLENGE_IN_PROGRESS";
    public const string IntroPlayedKey = "GAME_PLAYED_CHALLENGE_INTRO";
    public const string IntroConversation = "CONVO_PXD_INTRO";
    public const string RankBarIdleState = "PXD_rankUp_idle";

    /// <summary>Development setting: the easy door hands the switch and the rule type to the roulette.</summary>
    public bool useTestMode;
    public ChallengeModeType testMode = ChallengeModeType.ChatteringTeeth;

    public Camera? guiCamera;
    public Transform? dialogueSystemParent;
    public SlicedSpriteHelper? rankFillSprite;
    public UiButton? easyButton;
    public UiButton? hardButton;
    public SceneObject? exitButton;
    public SceneObject? towerButton;
    public SceneObject? looseChangeGroup;
    public SceneObject? rankBar;
    public TextLabel? playerCoins;
    public TextLabel? rankNumber;
    public TextLabel? rankName;
    public SceneObject? rewardBox;
    public Sprite? rankBadgeSprite;
    public Sprite? rankRewardSprite;
    public Sprite? blackFadeSprite;
    public SceneObject? lockedGroup;
    public SceneObject? backgroundObjects;
    public Animator? animatorEasyDoor;
    public Animator? animatorHardDoor;
    public Animator? animatorRankBar;

    public DialogueTree? dialogueSystem;
    public float fullBarWidth = 244f;
    public int currentMeter;
    public int currentCoins;

    /// <summary>Set by the first tap on a door or a top button; those four buttons then do nothing for the visit.</summary>
    public bool usedExitButton;

    public JusticePointsLevelData? highestJusticeLevelData;

    private UiButton? _exitButtonItem;
    private UiButton? _towerButtonItem;

    /// <summary>The start has run its course (introduction and win hand-off included) and the hub waits for a tap.</summary>
    public bool isIdle { get; private set; }

    protected override void OnEnable()
    {
        _exitButtonItem = exitButton?.GetComponent<UiButton>();
        _towerButtonItem = towerButton?.GetComponent<UiButton>();
        if (easyButton is not null)
            easyButton.Clicked += OnEasyClicked;
        if (hardButton is not null)
            hardButton.Clicked += OnHardClicked;
        if (_exitButtonItem is not null)
            _exitButtonItem.Clicked += OnExitClicked;
        if (_towerButtonItem is not null)
            _towerButtonItem.Clicked += OnTowerClicked;
        if (rewardBoxNextBtn is not null)
            rewardBoxNextBtn.Clicked += OnRewardBoxNextClicked;
    }

    protected override void OnDisable()
    {
        if (easyButton is not null)
            easyButton.Clicked -= OnEasyClicked;
        if (hardButton is not null)
            hardButton.Clicked -= OnHardClicked;
        if (_exitButtonItem is not null)
            _exitButtonItem.Clicked -= OnExitClicked;
        if (_towerButtonItem is not null)
            _towerButtonItem.Clicked -= OnTowerClicked;
        if (rewardBoxNextBtn is not null)
            rewardBoxNextBtn.Clicked -= OnRewardBoxNextClicked;
    }

    protected override void Start() => StartRoutine(Open());

    private void OnEasyClicked(UiButton _) => HandleOnEasyModeButtonClick();

    private void OnHardClicked(UiButton _) => HandleOnHardModeButtonClick();

    private void OnExitClicked(UiButton _) => HandleOnExitButtonClick();

    private void OnTowerClicked(UiButton _) => HandleOnTowerButtonClick();

    private IEnumerator Open()
    {
        Time.TargetFrameRate = 60;
        ChallengeModeManager.isChallengeModeActive = false;
        SaveUtility.SetInt(InProgressKey, 0);
        if (SaveUtility.GetInt(PLAYER_JUSTICE_LEVEL) <= 0)
            SaveUtility.SetInt(PLAYER_JUSTICE_LEVEL, 1);
        CheckHighestJusticeLevel();
        IsHardModeUnlock();

        currentMeter = SaveUtility.GetInt(PLAYER_JUSTICE_POINTS);
        if (rankFillSprite is not null)
            rankFillSprite.width = MathF.Min(1f, currentMeter / (float)GetRankFullMeter()) * fullBarWidth;
        if (rankNumber is not null)
            rankNumber.Text = PlayerRankLevel().ToString(CultureInfo.InvariantCulture);
        if (rankName is not null)
            rankName.Text = PlayerRankName();
        rankBadgeSprite?.SetSprite(PlayerRankBadge());
        rankRewardSprite?.SetSprite(NextRewardSprite());
        currentCoins = Player.instance.currency;
        if (playerCoins is not null)
            playerCoins.Text = currentCoins.ToString(CultureInfo.InvariantCulture);
        RefreshRankBar();

        if (rankBar is not null)
        {
            rankBar.Transform.LocalPosition = new Vector3(0f, -300f, -85f);
            Tweens.MoveLocal(rankBar.Transform, new Vector3(0f, 0f, -85f), 0.3f).SetEase(Ease.OutSine);
        }
        animatorRankBar?.Play(RankBarIdleState, 0, 1f);
        yield return new WaitForEndOfFrame();

        looseChangeGroup?.SetActive(false);
        Player.instance.HealActiveParty();

        if (SaveUtility.GetInt(IntroPlayedKey) == 0)
        {
            while (!LoadingScreenCover.allowInit)
                yield return null;
            SaveUtility.SetInt(IntroPlayedKey, 1);
            yield return PlayDialogue(IntroConversation);
        }

        // Without a drawn rule set a win is not rewarded, and the flag waits for one.
        if (ChallengeModeManager.challengeWon && ChallengeModeManager.modeDefinition is not null)
        {
            ChallengeModeManager.challengeWon = false;
            StartRoutine(BringInCharacters());
            yield return new WaitForSeconds(0.5f);
            yield return RewardChallengeWon();
        }
        isIdle = true;
    }

    /// <summary>The hard door opens from rank level 5 (each check reports the achievement); below, it is locked.</summary>
    public bool IsHardModeUnlock()
    {
        if (SaveUtility.GetInt(PLAYER_JUSTICE_LEVEL) < 5)
        {
            lockedGroup?.SetActive(true);
            if (hardButton is not null)
                hardButton.Enabled = false;
            return false;
        }
        AchievementsDatabase.UnlockAchievementId("VQZ_THESCARYDOOR", 0, 0f);
        lockedGroup?.SetActive(false);
        return true;
    }

    protected override void Update()
    {
        if (rankFillSprite?.slicedSprite is { } fill)
        {
            // Borders measured on the fill's 136-unit texture; a short fill takes narrower ones so they never overlap.
            var narrow = fill.Dimensions.X < 70f;
            fill.BorderLeft = narrow ? 0.13970588f : 0.3529412f;
            fill.BorderRight = narrow ? 0.25735295f : 0.5294118f;
        }
        if (rewardBox is not null)
        {
            var p = rewardBox.Transform.Position;
            rewardBox.Transform.Position = p with { Y = -30f };
        }
    }
}
