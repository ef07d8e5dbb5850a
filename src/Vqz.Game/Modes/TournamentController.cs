using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Modes;

/// <summary>
/// The scene "Tournament": the bracket of one tournament, the champion at the top and the player's portrait level with
/// the round to play. Each load rebuilds the bracket from the tracker, plays the first visit's intro or the return from
/// a battle, moves the player up and opens the round: a battle round hands a battle to the pre-battle screen, a tofu
/// round is played in place, and after the champion the victory runs.
/// </summary>
public sealed partial class TournamentController : Component
{
    public const string SceneName = "Tournament";
    public const string DefaultBattleTheme = "Audio/Music/music_battle-tournament";
    public const string HostIntroTrigger = "mr_plovo_tournament_intro";
    public const string HostIntroConversation = "MrPlovoConvo_Tournaments_1";
    public const string IntroSound = "Audio/SFX/sfx_tournament_intro";
    public const string PortraitDefeatedSound = "Audio/SFX/sfx_tournament_opponentportraitdefeated";
    public const string VersusSound = "Audio/SFX/sfx_tournament_versuslabel";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal TournamentDefinition? initDefinition;
        internal bool isDebugTournament;
    }

    private static WorldState S => GameWorld.Current.tournamentController;

    /// <summary>The tournament to show; set by the city before it loads the scene, cleared when the city opens again.</summary>
    public static TournamentDefinition? initDefinition { get => S.initDefinition; set => S.initDefinition = value; }

    /// <summary>The pending tournament was started by the city's development aid: a win reports and records nothing.</summary>
    public static bool isDebugTournament { get => S.isDebugTournament; set => S.isDebugTournament = value; }

    public UiButton? exitButton;
    public UiButton? nextButton;
    public ScrollArea? scrollableArea;
    public Sprite? backgroundSprite;
    public TournamentHeader? header;
    public MySquad? mySquad;
    public TournamentVictoryScreen? victoryScreen;
    public ShopFigureReveal? figureReveal;
    public Camera? figureRevealCamera;
    public float contentStartYPos = -152f;
    public float contentSpacing = 100f;
    public float contentBottomPadding = 150f;
    public AudioSource? backgroundMusic;
    public Sprite? blackness;

    public float backgroundYLimit;
    public TournamentPlayerPortrait? playerPortrait;
    public List<TournamentEnemyPortrait> enemyPortraits = [];
    public BattleDefinition? nextBattleDefinition;
    public Character? tofuTarget;

    /// <summary>Set once the next button has started the hand-off; the buttons then do nothing.</summary>
    public bool clickedNext;

    /// <summary>Set once the exit warning is confirmed: the ladder is over and the exit opens no other warning.</summary>
    public bool usedExitButton;

    [NotCopied]
    private bool exitWarningOpen;

    public TournamentDefinition? definition;

    [StaticReset]
    private static void ResetStatics()
    {
        initDefinition = null;
        isDebugTournament = false;
    }

    protected override void Awake()
    {
        exitButton?.SceneObject.SetActive(false);
        nextButton?.SceneObject.SetActive(false);
        figureReveal?.SceneObject.SetActive(false);
        header?.SceneObject.SetActive(false);
        if (figureRevealCamera is not null)
            figureRevealCamera.Enabled = false;
    }

    protected override void OnEnable()
    {
        if (scrollableArea is not null)
            scrollableArea.Scrolled += HandleOnScroll;
        if (nextButton is not null)
            nextButton.Clicked += HandleOnNextClick;
        if (exitButton is not null)
            exitButton.Clicked += HandleOnExitClick;
    }

    protected override void OnDisable()
    {
        if (scrollableArea is not null)
            scrollableArea.Scrolled -= HandleOnScroll;
        if (nextButton is not null)
            nextButton.Clicked -= HandleOnNextClick;
        if (exitButton is not null)
            exitButton.Clicked -= HandleOnExitClick;
    }

    protected override void Start() => StartRoutine(Open());

    private IEnumerator Open()
    {
        while (!LoadingScreenCover.allowInit)
            yield return null;
        if (mySquad is not null)
        {
            mySquad.Init(Player.instance, false, true);
            mySquad.animator?.Play(MySquad.BigOutroState, 1f);
        }
        if (initDefinition is null)
            yield break;
        if (TournamentTracker.activeTournament is null)
            TournamentTracker.TrackTournament(initDefinition);
        Init(initDefinition);
    }

    /// <summary>Builds the bracket for the tracked ladder and starts the intro or the return.</summary>
    public void Init(TournamentDefinition tournament)
    {
        definition = tournament;
        var collection = SpriteToolkit.LoadCollection(tournament.tournamentSpriteCollection);
        if (backgroundSprite is not null)
        {
            if (collection is not null)
                backgroundSprite.SetSprite(collection, tournament.backgroundSpriteId);
            backgroundSprite.Scale = new Vector3(2.2f, 2.2f, 1f);
            backgroundYLimit = backgroundSprite.GetUntrimmedBounds().Size.Y - 512f;
        }
        InitHeader(tournament, collection);

        var content = scrollableArea?.Content;
        var current = TournamentTracker.currentRoundIndex;
        playerPortrait = ObjectPool.GetObject<TournamentPlayerPortrait>(TournamentPlayerPortrait.PoolName, default, true);
        if (playerPortrait is not null)
        {
            playerPortrait.Transform.SetParent(content, worldPositionStays: false);
            playerPortrait.Transform.LocalPosition = new Vector3(0f, contentStartYPos - (contentSpacing * current), 0f);
        }

        enemyPortraits.Clear();
        for (var i = 0; i < tournament.numRounds; i++)
        {
            var portrait = ObjectPool.GetObject<TournamentEnemyPortrait>(TournamentEnemyPortrait.PoolName, default, true);
            if (portrait is null)
                continue;
            portrait.Transform.SetParent(content, worldPositionStays: false);
            portrait.Transform.LocalPosition = new Vector3(0f, contentStartYPos - (i * contentSpacing), 0f);
            var round = tournament.rounds[i];
            portrait.Init(tournament, round, i == 0);
            if (round.type == TournamentRoundType.Battle)
            {
                if (i > current)
                    portrait.portraitAnimator?.Play("Lose_Idle");
                else if (i < current)
                    portrait.portraitAnimator?.Play(i == 0 ? "Idle_Pre_Champ" : "Idle_Pre");
            }
            else if (i > current)
            {
                portrait.tofuAnimator?.Play(TofuOutroState, 0, 1f);
                portrait.tofuBackingAnimator?.Play(TofuOutroState, 0, 1f);
            }
            enemyPortraits.Add(portrait);
        }

        if (scrollableArea is not null)
        {
            scrollableArea.ContentLength = -contentStartYPos + (tournament.numRounds * contentSpacing) + contentBottomPadding;
            if (scrollableArea.Background is { } drag)
                drag.Enabled = false;
        }
        EnableButtons(false);
        nextBattleDefinition = new BattleDefinition(BattleType.Tournament);
        StartRoutine(TournamentTracker.isTournamentStarted ? PlayReturn() : PlayTournamentIntro());
    }

    private void InitHeader(TournamentDefinition tournament, SpriteCollection? collection)
    {
        if (header is null)
            return;
        if (collection is not null)
        {
            header.bannerSprite?.SetSprite(collection, tournament.bannerSpriteId);
            header.leftTrophySprite?.SetSprite(collection, tournament.trophySpriteId);
            header.rightTrophySprite?.SetSprite(collection, tournament.trophySpriteId);
        }
        if (header.titleText is not { } title)
            return;
        if (tournament.bannerTextMaterial.Length > 0 && Resources.Load<Material>(tournament.bannerTextMaterial) is { } material)
            title.FontSharedMaterial = material;
        var localized = title.GetComponent<LocalizedText>() ?? title.SceneObject.AddComponent<LocalizedText>();
        localized.ignoreKey = true;
        localized.ForceInitFontProperties();
        title.Text = Localizer.Get(tournament.tournamentNameKey, TextCategory.MenusGui, 16);
        title.OutlineColor = Color.Black;
    }

    private void EnableButtons(bool enable)
    {
        if (nextButton is not null)
            nextButton.Enabled = enable;
        if (exitButton is not null)
            exitButton.Enabled = enable;
    }

    /// <summary>The background follows the bracket at its own, slower rate.</summary>
    public void HandleOnScroll(ScrollArea area)
    {
        if (backgroundSprite is null)
            return;
        var p = backgroundSprite.Transform.LocalPosition;
        backgroundSprite.Transform.LocalPosition = p with { Y = backgroundYLimit * area.Value };
    }

    /// <summary>Waits while the source plays, then starts the scene's music.</summary>
    public IEnumerator WaitForVictorySound(AudioSource? source)
    {
        while (source is { IsPlaying: true })
            yield return null;
        backgroundMusic?.Play();
    }
}
