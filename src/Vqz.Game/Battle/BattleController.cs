/*
 * Sets a battle up and carries it through its intro until the fight runs. Start launches
 * OpenBattle, which fills both parties, stocks the object pool, takes the two opening bodies and
 * starts Intro. Intro spawns the squads while the player's camera plays its clip, whose events
 * reach IntroCameraEvent; "split" makes Split send the benches away and bring in portraits and
 * paused meters. Intro then resumes the meters and raises BattleStarted. The order matters:
 * pooling reads the parties, bodies come from the pool, and Intro relies on both active bodies.
 * Subscriptions on figures outlast the scene unless OnDestroy removes them.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.BattleScreens;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Battle;

/// <summary>
/// Runs the scene "Battle": builds the two squads from the pending battle, places the arena and the battle bodies,
/// plays the intro with its countdown, referees the running battle (waiting, casts, swaps, knock-outs, deaths) and
/// closes it with its result.
/// </summary>
public sealed partial class BattleController : Component, ISceneOverlay
{
    public const string SceneName = "Battle";
    public const string DezezuDov = "Dezezu Dov";
    public const string BattleThemeId = "battleTheme";

    /// <summary>
    /// The static values are kept on S; these properties only forward to it, so ResetStatics clears
    /// the stored values by assigning through them.
    /// </summary>
    private static BattleController? _instance { get => S._instance; set => S._instance = value; }

    /// <summary>The battle being fought, from the pre-battle screen's "Go" until a victory or the pause-screen exit.</summary>
    public static BattleDefinition? battleDefinition { get => S.battleDefinition; set => S.battleDefinition = value; }

    /// <summary>The outcome of the last finished battle; replaced at each battle end, never cleared.</summary>
    public static BattleResult? battleResult { get => S.battleResult; set => S.battleResult = value; }

    /// <summary>
    /// Gives null as soon as the controller is destroyed, even while _instance still refers to it,
    /// so callers need only a null check.
    /// </summary>
    public static BattleController? instance => _instance is { IsDestroyed: false } ? _instance : null;

    public event Action? BattleIntroStarted;

    public event Action? BattleStarted;

    // Tofu and status effects add and remove their handlers here in the middle of the fight.
    [NotCopied]
    private readonly Listeners<Action> battleEndedHandlers = new();

    /// <summary>
    /// Explicit accessors pass the handlers to the Listeners object, so OnDestroy empties this
    /// event with Clear while the ordinary events are set to null.
    /// </summary>
    public event Action? BattleEnded
    {
        add => battleEndedHandlers.Add(value);
        remove => battleEndedHandlers.Remove(value);
    }

    public event Action<Character>? CharacterSwapInStart;

    public event Action<Character>? CharacterSwappedIn;

    public event Action<Character>? CharacterSwapOutStart;

    public event Action<Character>? CharacterSwappedOut;

    public event Action? WaitingStarted;

    public event Action? WaitingEnded;

    // Scene references.
    public Camera? guiCamera;
    public BattleCamera? playerBattleCamera;
    public BattleCamera? enemyBattleCamera;
    public ActionMeter? playerActionMeter;
    public ActionMeter? enemyActionMeter;
    public PortraitSwitcher? playerPortraits;
    public PortraitSwitcher? enemyPortraits;
    public TextLabel? playerPortraitSwitcherTimer;
    public TextLabel? enemyPortraitSwitcherTimer;
    public SimpleSpriteFader? blackFade;
    public PauseButton? pauseButton;
    public DefeatScreen? defeatScreen;
    public VictoryScreen? victoryScreen;
    public PauseScreen? pauseScreen;
    public LevelUpScreen? levelUpScreen;
    public WalletGUI? walletGUI;
    public BattleCountdown? battleCountdown;
    public SplitCameras? splitCameras;

    // Tuning.
    public float goTapBonusMultiplier = 1f;
    /// <summary>
    /// Drives the player's camera during the intro. Intro waits for the default state of its first
    /// layer, so that layer and state must exist; with no controller set there is no wait, and the
    /// intro's remaining camera steps run at once.
    /// </summary>
    public AnimatorController? battleSpawnAnimController;
    public AnimatorController? battleVictoryAnimController;
    /// <summary>
    /// Relative to the opener, added on the player's side and subtracted on the enemy's. With an
    /// opener at x = 0, the player's second figure stands at 1.5 and the enemy's second at -1.5.
    /// </summary>
    public Vector3 secondCharacterOffset = new(1.5f, 0f, 0f);
    public Vector3 thirdCharacterOffset = new(-1.5f, 0f, 0f);
    /// <summary>
    /// Seconds between a body's particle burst and the body showing. With the defaults, three
    /// player figures burst at about 0, 0.5 and 1 second and show at about 3.5, 4 and 4.5.
    /// </summary>
    public float explosionDelay = 3.5f;
    public float spawnStaggerDelay = 0.5f;
    public float fadeStartDelay;
    public float fadeDuration = 1f;
    public Ease fadeEaseFunction = Ease.InSine;

    // Test set-up, used when nothing is handed over.
    public List<CharacterData> playerCharacters = [];
    public List<CharacterData> enemyCharacters = [];
    /// <summary>
    /// OpenBattle passes this to ChooseArena whether or not a battle was handed over, unlike the
    /// lists above.
    /// </summary>
    public int testBattleArena = -1;
    public PlayerAIType playerAIType = PlayerAIType.Default;

    // Run-time state.
    [NotCopied]
    private BattleCharacter? _playerCharacter;

    [NotCopied]
    private BattleCharacter? _enemyCharacter;

    /// <summary>
    /// Index 0 is the opener; Intro takes bench bodies for index 1 and up. OpenBattle replaces the
    /// list, then fills it with the figures themselves, not copies of them.
    /// </summary>
    [NotCopied]
    private List<Character> _playerParty = [];

    [NotCopied]
    private List<Character> _enemyParty = [];

    /// <summary>
    /// How often each figure came in standing, openers included. AnnounceIn raises the count just
    /// before it announces the figure.
    /// </summary>
    [NotCopied]
    private Dictionary<Character, int> swapInCounts = [];

    /// <summary>
    /// Ability uses per figure, then per ability. PrepareFigure gives every party figure its own
    /// inner book before the intro.
    /// </summary>
    [NotCopied]
    private Dictionary<Character, Dictionary<AbilityData, int>> abilityUseCounts = [];

    [NotCopied]
    private bool _battleStarted;

    [NotCopied]
    private bool _battleEnded;

    [NotCopied]
    private bool _isViewingAbilityDescriptions;

    [NotCopied]
    public bool ignoreLongPress;

    [NotCopied]
    public bool tofuUsed;

    [NotCopied]
    public AbilityInfoBox? infoBox;

    [NotCopied]
    public AbilityButton? selectedButton;

    /// <summary>
    /// Set by the "complete" step, whether the camera clip sent it or Intro made up for it.
    /// </summary>
    [NotCopied]
    private bool introCameraComplete;

    // The intro camera's "split" and "go" came: a clip cut before them owes them still.
    [NotCopied]
    private bool introSplit, introGo;

    /// <summary>
    /// Bodies Intro takes for the figures behind the opener. They are for show: Intro binds no
    /// figure to them, and Split sends them off.
    /// </summary>
    [NotCopied]
    public List<BattleCharacter> benchedPlayerCharacters = [];

    [NotCopied]
    public List<BattleCharacter> benchedEnemyCharacters = [];

    [NotCopied]
    private bool _waiting;

    [NotCopied]
    private AudioSource? _battleTheme;

    [NotCopied]
    private SceneObject? arena;

    [NotCopied]
    private bool? lastVictory;

    public BattleCharacter? playerCharacter => _playerCharacter;

    public BattleCharacter? enemyCharacter => _enemyCharacter;

    public List<Character> playerParty => _playerParty;

    public List<Character> enemyParty => _enemyParty;

    public bool battleStarted => _battleStarted;

    public bool battleEnded => _battleEnded;

    public bool isBattleRunning => _battleStarted && !_battleEnded;

    public AudioSource? battleTheme => _battleTheme;

    public bool waiting => _waiting;

    public bool isViewingAbilityDescriptions => _isViewingAbilityDescriptions;

    /// <summary>The arena placed for this battle, or none.</summary>
    public SceneObject? arenaObject => arena;

    /// <summary>The intro camera animation has ended.</summary>
    public bool isIntroComplete => introCameraComplete;

    /// <summary>How the finished battle went: true for a victory, false for a defeat, none while it runs.</summary>
    public bool? outcome => lastVictory;

    // Creation and subscriptions.

    protected override void Awake()
    {
        // Set first, so instance already answers with this controller during the rest of the
        // set-up.
        _instance = this;
        pauseButton ??= SceneObject.FindObjectOfType<PauseButton>(includeInactive: true);
        Hide(defeatScreen);
        Hide(victoryScreen);
        Hide(pauseScreen);
        playerPortraitSwitcherTimer?.SceneObject.SetActive(false);
        enemyPortraitSwitcherTimer?.SceneObject.SetActive(false);
        // Pausing is on: the scene before took its switch-offs with it. A pause carried across the change ends here.
        PauseManager.instance?.Resume();
        CacheHandlers();
    }

    /// <summary>
    /// Accepts a missing screen, and leaves one that is already inactive untouched.
    /// </summary>
    private static void Hide(Component? c)
    {
        if (c is not null && c.SceneObject.ActiveSelf)
            c.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Each subscription here has its counterpart in OnDisable, so add or remove them in pairs;
    /// otherwise switching the component off and on would leave handlers attached or attach them
    /// twice. Select mode and drag mode share handlers, so the battle treats both ways of handling
    /// portraits alike.
    /// </summary>
    protected override void OnEnable()
    {
        foreach (var m in Meters())
        {
            m.CastStarted += onCastStarted;
            m.AbilityUsed += onAbilityUsed;
            m.AbilityFinished += onAbilityFinished;
        }
        if (playerPortraits is not null)
        {
            playerPortraits.CharacterChanged += onPlayerSwap;
            playerPortraits.SelectModeEntered += onSelectModeEntered;
            playerPortraits.DragModeEntered += onSelectModeEntered;
            playerPortraits.SelectModeExited += onSelectModeExited;
            playerPortraits.DragModeExited += onSelectModeExited;
        }
        if (enemyPortraits is not null)
            enemyPortraits.CharacterChanged += onEnemySwap;
        if (PauseManager.instance is { } pause)
            pause.Paused += onPaused;
    }

    protected override void OnDisable()
    {
        foreach (var m in Meters())
        {
            m.CastStarted -= onCastStarted;
            m.AbilityUsed -= onAbilityUsed;
            m.AbilityFinished -= onAbilityFinished;
        }
        if (playerPortraits is not null)
        {
            playerPortraits.CharacterChanged -= onPlayerSwap;
            playerPortraits.SelectModeEntered -= onSelectModeEntered;
            playerPortraits.DragModeEntered -= onSelectModeEntered;
            playerPortraits.SelectModeExited -= onSelectModeExited;
            playerPortraits.DragModeExited -= onSelectModeExited;
        }
        if (enemyPortraits is not null)
            enemyPortraits.CharacterChanged -= onEnemySwap;
        if (PauseManager.instance is { } pause)
            pause.Paused -= onPaused;
        if (pauseScreen is not null)
            pauseScreen.HomeClicked -= onHomeClicked;
    }

    /// <summary>
    /// Covers what OnDisable leaves: the handlers on the figures and this controller's own events.
    /// The pause screen may already be destroyed when the scene goes, hence the check before
    /// touching it.
    /// </summary>
    protected override void OnDestroy()
    {
        SceneInput.Hide(this);
        if (pauseScreen is { IsDestroyed: false })
            pauseScreen.HomeClicked -= onHomeClicked;
        // The player's figures outlive the scene; a battle left without its closing must not stay subscribed to them.
        foreach (var f in _playerParty)
        {
            f.Updated -= onPlayerFigureUpdated;
            f.DeathCharacter -= onDeathCharacter;
        }
        foreach (var f in _enemyParty)
            f.DeathCharacter -= onDeathCharacter;
        BattleIntroStarted = null;
        BattleStarted = null;
        battleEndedHandlers.Clear();
        CharacterSwapInStart = null;
        CharacterSwappedIn = null;
        CharacterSwapOutStart = null;
        CharacterSwappedOut = null;
        WaitingStarted = null;
        WaitingEnded = null;
        // Only clears the reference if it is still this one; a controller that woke up before this
        // one was destroyed keeps its place.
        if (_instance == this)
            _instance = null;
    }

    /// <summary>
    /// Yields only the meters the scene has, so subscribing and unsubscribing need no null checks
    /// of their own.
    /// </summary>
    private IEnumerable<ActionMeter> Meters()
    {
        if (playerActionMeter is not null)
            yield return playerActionMeter;
        if (enemyActionMeter is not null)
            yield return enemyActionMeter;
    }

    protected override void Start() => StartRoutine(OpenBattle());

    // Set-up.

    /// <summary>The model path of a figure on the opponent's side: the form's (else the kind's) second path, else its first.</summary>
    public static string OpponentModelPath(Character figure)
    {
        // An active form decides alone: if its second path is empty, its own first path is used,
        // never the kind's second path.
        if (figure.activeTransformation is { } t)
            return t.battleCharacterPathP2.Length > 0 ? t.battleCharacterPathP2 : t.battleCharacterPath;
        var k = figure.characterDefinition;
        return k.battleCharacterPathP2.Length > 0 ? k.battleCharacterPathP2 : k.battleCharacterPath;
    }

    /// <summary>
    /// Looks at the kind only and ignores an active form. Pool counts and the bodies taken for the
    /// enemy side both go through it, so the path that was stocked is the path asked for.
    /// </summary>
    private static string KindOpponentPath(CharacterDefinition k) => k.battleCharacterPathP2.Length > 0 ? k.battleCharacterPathP2 : k.battleCharacterPath;

    /// <summary>
    /// Gives up before Intro starts if a kind does not exist, a side is empty or an opening body
    /// cannot be had; _battleStarted then stays false and the meters are never resumed from here.
    /// </summary>
    private IEnumerator OpenBattle()
    {
        // Entered with no hand-off (the scene loaded directly): the battle is made from the scene's test lists.
        battleDefinition ??= new BattleDefinition(BattleType.Normal) { playerAIType = playerAIType };
        tofuUsed = false;
        // Checks once per frame, so none of the loading and pooling below begins before the cover
        // allows it.
        while (!LoadingScreenCover.allowInit)
            yield return null;
        _playerParty = [];
        _enemyParty = [];
        swapInCounts = [];
        abilityUseCounts = [];

        // The arena is optional: with no database, no choice or no loadable template, the battle
        // goes on and arena stays null.
        var arenas = GameManager.instance.battleArenaDatabase;
        if (arenas is not null && arenas.arenas.Count > 0 && arenas.ChooseArena(testBattleArena) is { } chosen)
        {
            var template = Resources.Load<SceneObject>(chosen.templatePath);
            if (template is not null)
                arena = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        }

        // Read after the wait, during which the static value can change, so the code below still
        // allows for null.
        var definition = battleDefinition;
        if (definition is not null && pauseScreen is not null)
            pauseScreen.HomeClicked += onHomeClicked;

        // Each side falls back on its own: a handed-over player team can meet the scene's test
        // enemies, and the reverse. The kinds are checked before any Character is built from test
        // data, so an unknown kind ends the set-up early.
        var handedTeam = Player.instance.activeTeam;
        var handedEnemies = definition?.enemyTeam is { Count: > 0 } given ? given : null;
        IEnumerable<int> playerKinds = handedTeam.Count > 0 ? handedTeam.Select(BattleSquads.KindOf) : playerCharacters.Select(static d => d.characterUID);
        IEnumerable<int> enemyKinds = handedEnemies is not null ? handedEnemies.Select(BattleSquads.KindOf) : enemyCharacters.Select(static d => d.characterUID);
        if (!BattleSquads.KindsExist(playerKinds.Concat(enemyKinds)))
            yield break;

        // The list is copied but the figures are shared, so hit points and bonuses set below
        // change the player's own figures.
        var playerTeam = new List<Character>(handedTeam);
        if (playerTeam.Count == 0)
        {
            foreach (var d in playerCharacters)
                playerTeam.Add(new Character(d));
        }
        var enemyTeam = handedEnemies is not null ? new List<Character>(handedEnemies) : [];
        if (enemyTeam.Count == 0)
        {
            foreach (var d in enemyCharacters)
                enemyTeam.Add(new Character(d));
        }

        // Bodies to pool per model path, summed over both sides. If two player figures and one
        // enemy use the same path, it is counted 3, enough for all of them to stand in the intro
        // together.
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var easy = GameManager.instance.gameSettings?.easyBattles ?? false;
        var type = definition?.type ?? BattleType.Normal;
        // Runs to the length of the longer side, with each side guarding its own index: three
        // against one gives three rounds, and the enemy part is skipped in the last two.
        for (var i = 0; i < Math.Max(playerTeam.Count, enemyTeam.Count); i++)
        {
            if (i < playerTeam.Count)
            {
                var f = playerTeam[i];
                // In a tournament, a standing figure with 40 hit points and a team boost of 10
                // enters with 50, while a dead one gets nothing. In the other battle types
                // everyone enters with full hit points.
                _playerParty.Add(f);
                // A tournament carries hit points from round to round; one fallen in an earlier round stays down.
                if (type != BattleType.Tournament)
                    f.hitPoints = f.maxHitPoints;
                else if (!f.isDead)
                    f.hitPoints += f.hitPointsTeamBoost;
                // The figures live on after a battle, so attack changes left on them from an
                // earlier one are cleared before this one starts.
                f.tempAttackBonus = 0;
                f.attackModifier = 1f;
                // Attached after the resets above, so they do not reach this battle's handler.
                // OnDestroy takes it off again.
                f.Updated += onPlayerFigureUpdated;
                Count(counts, f.characterDefinition.battleCharacterPath);
                CountForms(counts, f.characterDefinition, static t => t.battleCharacterPath);
            }
            if (i < enemyTeam.Count)
            {
                var f = enemyTeam[i];
                _enemyParty.Add(f);
                // Easy battles leave each enemy a single hit point; without game settings the
                // option counts as off.
                f.hitPoints = easy ? 1 : f.maxHitPoints;
                Count(counts, KindOpponentPath(f.characterDefinition));
                CountForms(counts, f.characterDefinition, static t => t.battleCharacterPathP2.Length > 0 ? t.battleCharacterPathP2 : t.battleCharacterPath);
            }
        }

        // Given through the meter, so it needs the player's meter to exist; a bonus of zero or
        // less adds no effect.
        if (definition is { startingAttackBonus: > 0 } && playerActionMeter is not null)
            StatusEffectManager.instance.AddActionMeterStatusEffect(playerActionMeter,
                new TeamStatBuff(playerActionMeter, CharacterStatType.Attack, definition.startingAttackBonus, 0f));

        // Must come before the first TakeBody, which asks the pool for bodies by the names stocked
        // here.
        var pool = ObjectPool.instance;
        foreach (var (path, count) in counts)
        {
            pool?.AddType(path, count);
            PoolClipObjects(pool, path);
        }
        foreach (var (path, count) in BattleContent.FightPool)
            pool?.AddType(path, count);
        foreach (var f in _playerParty)
            PoolTossedProps(pool, f);
        foreach (var f in _enemyParty)
            PoolTossedProps(pool, f);
        PrepareFightBooks();

        // Covers both sources being empty: no team handed over and no test figures in the scene.
        if (_playerParty.Count == 0 || _enemyParty.Count == 0)
        {
            Log.Error("The battle has no figures on one side; it cannot start.");
            yield break;
        }

        var playerFirst = _playerParty[0];
        _playerCharacter = TakeBody(playerFirst.characterDefinition.battleCharacterPath, playerFirst, Vector3.One);
        if (playerBattleCamera is not null)
        {
            playerBattleCamera.offset.LocalPosition = playerFirst.characterDefinition.playerCameraOffsetPosition;
            playerBattleCamera.offset.LocalEulerAngles = playerFirst.characterDefinition.playerCameraOffsetRotation;
            playerBattleCamera.character = playerFirst;
        }
        var enemyFirst = _enemyParty[0];
        // The negative Z scale mirrors the body along that axis. Intro copies this scale to the
        // enemy's bench, so the whole side is mirrored alike.
        _enemyCharacter = TakeBody(KindOpponentPath(enemyFirst.characterDefinition), enemyFirst, new Vector3(1f, 1f, -1f));
        // Without both active bodies there is nothing to fight with.
        if (_playerCharacter is null || _enemyCharacter is null)
        {
            // Names one missing body in the message; if both are missing, it is the player's.
            var (missing, path) = _playerCharacter is null
                ? (playerFirst, playerFirst.characterDefinition.battleCharacterPath)
                : (enemyFirst, KindOpponentPath(enemyFirst.characterDefinition));
            BattleSquads.Refuse($"The battle cannot start: there is no battle body \"{path}\" for {missing.characterDefinition.characterName}.");
            yield break;
        }
        // The enemy's camera gets its fighter's controller right away. The player's camera first
        // has to play the spawn clip, so it gets its controller only at the intro's "complete".
        if (enemyBattleCamera is not null)
        {
            if (enemyBattleCamera.animator is not null && _enemyCharacter is not null)
                enemyBattleCamera.animator.Controller = _enemyCharacter.cameraController;
            if (_enemyCharacter is not null)
                enemyBattleCamera.avatar = _enemyCharacter.cameraAvatar;
            enemyBattleCamera.offset.LocalPosition = enemyFirst.characterDefinition.enemyCameraOffsetPosition;
            enemyBattleCamera.offset.LocalEulerAngles = enemyFirst.characterDefinition.enemyCameraOffsetRotation;
            enemyBattleCamera.character = enemyFirst;
        }

        if (playerActionMeter is not null)
        {
            foreach (var b in playerActionMeter.abilityButtons)
                b.LongPressed += onLongPressed;
        }

        // Any type other than Default selects the Shroudrick variant; Default, or no definition,
        // selects the plain one. The component sits on the enemy's meter, which is the one it
        // plays.
        if (enemyActionMeter is not null)
        {
            if (definition is not null && definition.playerAIType != PlayerAIType.Default)
                enemyActionMeter.SceneObject.AddComponent<PlayerAI_Shroudrick>();
            else
                enemyActionMeter.SceneObject.AddComponent<PlayerAI>();
        }
        // Done before Intro starts, so a chip that subscribes to this controller is attached
        // before BattleIntroStarted is raised.
        PrepareModChips();

        // Hidden while the squads spawn; Split switches them on again.
        playerActionMeter?.SceneObject.SetActive(false);
        enemyActionMeter?.SceneObject.SetActive(false);
        playerPortraits?.SceneObject.SetActive(false);
        enemyPortraits?.SceneObject.SetActive(false);
        StartRoutine(Intro());
    }

    /// <summary>
    /// What the fight's first casts, hits and swaps would otherwise make in the middle of it: the meters' scripts, the
    /// use books' rows and room for the handlers a figure's body, buttons and camera add when it comes in.
    /// </summary>
    private const int FightSources = 12;

    /// <summary>
    /// Needs both parties filled and the pool stocked. It only prepares damage texts already in the
    /// pool, so calling it earlier would leave their fonts for the first hit.
    /// </summary>
    private void PrepareFightBooks()
    {
        // Sounds overlap in a fight more than in a menu.
        AudioManager.instance?.EnsurePooledSources(FightSources);
        // The drop and text managers would otherwise be made at the first hit.
        _ = BattleObjectManager.instance;
        _ = BattleDisplayManager.instance;
        if (ObjectPool.instance is { } pool)
        {
            // The copies the fight makes and puts away wait under the pool too.
            pool.Transform.ReserveChildren(pool.Transform.ChildCount + 32);
            foreach (var o in pool.Pooled(Resources.NameOf(BattleDisplayManager.DamageTextPath)))
                o.GetComponent<DamageText>()?.PrepareFonts();
        }
        playerActionMeter?.PrepareScripts(_playerParty);
        enemyActionMeter?.PrepareScripts(_enemyParty);
        // Room for every figure of both sides, six for three against three, so counting swap-ins
        // does not make the dictionary grow during the fight.
        swapInCounts.EnsureCapacity(_playerParty.Count + _enemyParty.Count);
        foreach (var f in _playerParty)
            PrepareFigure(f);
        foreach (var f in _enemyParty)
            PrepareFigure(f);
    }

    private void PrepareFigure(Character f)
    {
        // Assigned by index, so preparing a figure again replaces its book with an empty one
        // instead of throwing.
        abilityUseCounts[f] = new Dictionary<AbilityData, int>(f.abilities.Count);
        f.ReserveBattleListeners();
        // The kind's slots in position order are sorted at the first shiny check, which a swap's buttons make.
        foreach (var a in f.abilities)
            f.IsAbilityShiny(a);
    }

    /// <summary>
    /// What a body's clips take from the pool, pooled before the fight (the first use would copy it in the middle of
    /// it): the props of its own clips' events and the backdrops its camera clips show behind an ability ("ShowAbstract").
    /// </summary>
    private static void PoolClipObjects(ObjectPool? pool, string bodyPath)
    {
        // Reads the loaded template without making a copy. A path that loads nothing, or something
        // without a BattleCharacter, is passed over silently; a missing opener is reported later
        // by OpenBattle.
        if (pool is null || Resources.Load<SceneObject>(bodyPath)?.GetComponent<BattleCharacter>() is not { } body)
            return;
        AbilityScript.PoolClipObjects(pool, body.animator?.Controller);
        AbilityScript.PoolClipObjects(pool, body.faceAnimator?.Controller);
        AbilityScript.PoolClipObjects(pool, body.extrasAnimator?.Controller);
        if (body.cameraController is not { } camera)
            return;
        foreach (var layer in camera.Layers)
        {
            foreach (var state in layer.States)
            {
                foreach (var e in state.Clip.Events)
                {
                    // Clip events name their method as text. Renaming ShowAbstract changes this
                    // comparison but not the clips, and their backdrops would then no longer be
                    // pooled.
                    if (e.FunctionName == nameof(BattleCamera.ShowAbstract) && e.ObjectParameter is SceneObject backdrop)
                        pool.AddType(backdrop, 1);
                }
            }
        }
    }

    /// <summary>Every chip of both squads starts listening to its triggers on its side's meter.</summary>
    private void PrepareModChips()
    {
        // Figures without a chip are passed over, and so is a whole side whose meter is missing.
        foreach (var f in _playerParty)
        {
            if (f.modChipSlot.modChip is not null && playerActionMeter is not null)
                f.modChipSlot.PrepareChipForBattle(this, playerActionMeter);
        }
        foreach (var f in _enemyParty)
        {
            if (f.modChipSlot.modChip is not null && enemyActionMeter is not null)
                f.modChipSlot.PrepareChipForBattle(this, enemyActionMeter);
        }
    }

    /// <summary>The props a figure's tossing abilities can throw, and the tosser that throws them, one of each pooled.</summary>
    private static void PoolTossedProps(ObjectPool? pool, Character figure)
    {
        if (pool is null)
            return;
        foreach (var ability in figure.abilities)
        {
            // Matched by the exact script name, so another ability that tosses props is not pooled
            // until its name is added here.
            if (ability.scriptName != "AbilityScript_BurpSurprise")
                continue;
            pool.AddType(ObjectTosser.TemplatePath, 1);
            foreach (var toss in ability.tossObjects)
            {
                // Skips null entries as well as empty paths.
                if (toss is { path.Length: > 0 })
                    pool.AddType(toss.path, 1);
            }
        }
    }

    /// <summary>
    /// The first figure on a path sets it to 1 and each further one adds 1; an empty path is not
    /// counted.
    /// </summary>
    private static void Count(Dictionary<string, int> counts, string path)
    {
        if (path.Length > 0)
            counts[path] = counts.GetValueOrDefault(path) + 1;
    }

    /// <summary>
    /// Adds a form's path only if it is not there yet: a path already counted 2 stays at 2, and two
    /// figures of one kind share a single pooled form body. The path is chosen by the caller
    /// because the sides prefer different models.
    /// </summary>
    private static void CountForms(Dictionary<string, int> counts, CharacterDefinition kind, Func<CharacterTransformation, string> formPath)
    {
        foreach (var t in kind.transformations)
        {
            var p = formPath(t);
            if (p.Length > 0)
                counts.TryAdd(p, 1);
        }
    }

    /// <summary>A pooled body for the figure, at the origin, shown, bound and watched.</summary>
    private BattleCharacter? TakeBody(string path, Character figure, Vector3 scale)
    {
        // Returns null when there is no pool or it hands out no body, leaving the figure unbound
        // and unwatched. OpenBattle refuses the battle in that case.
        var pool = ObjectPool.instance;
        var body = pool is null ? null : ObjectPool.GetObject<BattleCharacter>(pool.NameForPath(path), Vector3.Zero, true);
        if (body is null)
            return null;
        body.character = figure;
        // Deaths are watched from here on, so the bench bodies Intro takes straight from the pool
        // add no death handler.
        figure.DeathCharacter += onDeathCharacter;
        body.Transform.LocalScale = scale;
        return body;
    }

    // The intro.

    private IEnumerator Intro()
    {
        // Raised before any spawning or music, with the opening bodies already taken and the
        // meters and portraits still hidden.
        BattleIntroStarted?.Invoke();
        var definition = battleDefinition;
        var audio = AudioManager.instance;
        _battleTheme = audio?.PlayClipFromResources(definition?.battleThemePath ?? "Audio/Music/music_battle1", AudioManager.MUSIC_GROUP,
            BattleThemeId, 1f, 0f, true);
        audio?.PlayClipFromResources("Audio/SFX/sfx_battle_intro", AudioManager.SFX_GROUP, "", 1f, 0.25f);

        var settings = GameManager.instance.gameSettings;
        if (battleCountdown is not null)
        {
            // A negative number, or no definition, picks a random sound set; 0 and above ask for
            // that character's set.
            var uid = definition?.countdownCharacterUID ?? -1;
            battleCountdown.soundSet = uid < 0 ? settings?.GetRandomCountdownSoundSet() : settings?.GetSoundSetForCharacter(uid);
        }

        // The spawn clip takes over the camera here, and the listener goes on before Intro first
        // waits, so the clip's events find it attached.
        if (playerBattleCamera is not null)
        {
            if (playerBattleCamera.animator is not null)
                playerBattleCamera.animator.Controller = battleSpawnAnimController;
            playerBattleCamera.StartOffsetIn("fullscreen", 0);
            if (playerBattleCamera.animatorEventListener is not null)
                playerBattleCamera.animatorEventListener.EventTriggered += onIntroCameraEvent;
        }

        // Never null here, as OpenBattle starts Intro only with both opening bodies.
        var active = _playerCharacter!;
        for (var i = 1; i < _playerParty.Count; i++)
        {
            var f = _playerParty[i];
            var body = ObjectPool.GetObject<BattleCharacter>(Resources.NameOf(f.characterDefinition.battleCharacterPath), Vector3.Zero, true);
            if (body is null)
                continue;
            body.Transform.LocalScale = active.Transform.LocalScale;
            // Index 1 uses the second offset and every later index the third, so a fourth figure
            // would stand in the third one's place.
            body.Transform.LocalPosition = active.Transform.LocalPosition + (i == 1 ? secondCharacterOffset : thirdCharacterOffset);
            body.SetTint(Color.White);
            // Placed and tinted but hidden, because SpawnSequence shows the body only after its
            // burst. The enemy's bench is not hidden and stands there from the start.
            body.SceneObject.SetActive(false);
            benchedPlayerCharacters.Add(body);
        }
        var enemyActive = _enemyCharacter!;
        for (var i = 1; i < _enemyParty.Count; i++)
        {
            var f = _enemyParty[i];
            // This enemy gets no bench body. The index still advances, so an enemy at index 2
            // keeps the third place.
            if (f.characterDefinition.characterName == DezezuDov)
                continue;
            var body = ObjectPool.GetObject<BattleCharacter>(Resources.NameOf(KindOpponentPath(f.characterDefinition)), Vector3.Zero, true);
            if (body is null)
                continue;
            body.Transform.LocalScale = enemyActive.Transform.LocalScale;
            body.Transform.LocalPosition = enemyActive.Transform.LocalPosition - (i == 1 ? secondCharacterOffset : thirdCharacterOffset);
            // A random starting point keeps the enemies from idling in step.
            body.Play("idle", EngineRandom.Value);
            body.straightLookWeight = 1f;
            benchedEnemyCharacters.Add(body);
        }

        enemyActive.straightLookWeight = 1f;
        active.SetTint(Color.White);
        active.SceneObject.SetActive(false);
        // Started without being waited for, so the spawns overlap: with the defaults and two on
        // the bench, the staggering is over after about 1.5 seconds, before the first body shows
        // at 3.5.
        StartRoutine(SpawnSequence(active));
        yield return new WaitForSeconds(spawnStaggerDelay);
        foreach (var bench in benchedPlayerCharacters)
        {
            StartRoutine(SpawnSequence(bench));
            yield return new WaitForSeconds(spawnStaggerDelay);
        }

        // The intro camera's clip ends with its "complete", or where anything cuts it: what it still owed is done then.
        if (playerBattleCamera?.animator is { } introAnimator && battleSpawnAnimController is { } spawn)
            yield return new StateEndWait().For(introAnimator, playerBattleCamera.animatorEventListener, spawn.Layers[0].DefaultState.Name, "complete");
        // Does what the clip still owed, in the clip's order. If it was cut after "split", only
        // "go" and "complete" follow; a second "split" would set up the portraits again and send
        // the same bench bodies to the pool twice. The 0 makes Split's movements take no time.
        // Countdown numbers are not made up for.
        if (!introCameraComplete)
        {
            if (!introSplit)
                IntroCameraEvent("split", 0);
            if (!introGo)
                IntroCameraEvent("go", 0);
            IntroCameraEvent("complete", 0);
        }

        // Removed only after the missing steps were made up, so a late clip event cannot repeat
        // them.
        if (playerBattleCamera?.animatorEventListener is { } listener)
            listener.EventTriggered -= onIntroCameraEvent;
        if (battleCountdown is { isBonusTap: true } && playerActionMeter is { } meter)
        {
            // A bonus of 0.25 with a multiplier of 1 fills a quarter of the meter, while a
            // multiplier of 5 would give 1.25 and is capped at a full 1. The fill lasts as long as
            // the wait below, so it is about done when the meter resumes.
            var to = MathF.Min(1f, (settings?.goTapBonus ?? 0.25f) * goTapBonusMultiplier);
            Tweens.To(() => meter.progress, v => meter.progress = v, to, 0.25f).SetEase(Ease.Linear);
        }
        yield return new WaitForSeconds(0.25f);

        // Both meters were paused by ShowMeter. _battleStarted is set before the event, so
        // handlers of BattleStarted already find the battle started.
        playerActionMeter?.Resume();
        enemyActionMeter?.Resume();
        _battleStarted = true;
        BattleStarted?.Invoke();
        // The figure each side has in comes in with the start: the opener, or the one a swap in the countdown
        // brought in; one still swapping in is announced by its swap's end.
        if (!playerSwapping)
            AnnounceIn(_playerCharacter?.character ?? _playerParty[0]);
        if (!enemySwapping)
            AnnounceIn(_enemyCharacter?.character ?? _enemyParty[0]);
        // An opener that fell during the intro is taken up now that the battle runs: its replacement's swap
        // announces the figure that comes in.
        TakeUpFalls();
    }

    /// <summary>
    /// A figure that comes in standing (an opener at the start, a swap's figure at its end) is counted and announced;
    /// one that fell before it was in (in the intro, in its own swap in) never came in and takes no part.
    /// </summary>
    private void AnnounceIn(Character figure)
    {
        // The count is raised before the event, so a listener sees 1 the first time a figure comes
        // in.
        if (figure.isDead)
            return;
        CountSwapIn(figure);
        CharacterSwappedIn?.Invoke(figure);
    }

    /// <summary>A body appears in a burst of particles and fades out of its white tint.</summary>
    private IEnumerator SpawnSequence(BattleCharacter body)
    {
        // The burst appears on the ground, at height 0, below the body's top point, or below its
        // root if it has none. The body is still hidden at this time.
        var top = (body.top ?? body.Transform).Position;
        ObjectPool.GetObject("Spawn_ParticleSystem", new Vector3(top.X, 0f, top.Z));
        yield return new WaitForSeconds(explosionDelay);
        body.SceneObject.SetActive(true);
        body.straightLookWeight = 1f;
        if (playerBattleCamera?.camera is { } cam)
            Tweens.ShakePosition(cam.Transform, 0.35f, new Vector3(0.25f), 35, 70f, false);
        // Both fades are inserted at the same start time, so body and face lose their tint
        // together; a body without one of the materials fades the other alone.
        var seq = Tweens.Sequence();
        if (body.sharedMat is { } mat)
            seq.Insert(fadeStartDelay, Tweens.Fade(() => mat.GetColor("_TintColor"), c => mat.SetColor("_TintColor", c), 0f, fadeDuration).SetEase(fadeEaseFunction));
        if (body.sharedFaceMat is { } face)
            seq.Insert(fadeStartDelay, Tweens.Fade(() => face.GetColor("_TintColor"), c => face.SetColor("_TintColor", c), 0f, fadeDuration).SetEase(fadeEaseFunction));
        yield return seq.WaitForCompletion();
    }

    /// <summary>The intro camera animation's events: "split", "countdown", "go" and "complete".</summary>
    public void HandleIntroCameraEventTriggered(AnimationEvent evt) => IntroCameraEvent(evt.StringParameter, evt.IntParameter);

    /// <summary>
    /// The number depends on the name: frames for "split", the figure to show for "countdown", and
    /// unused for "go" and "complete". Other names do nothing. Intro calls this directly for steps
    /// the clip did not deliver.
    /// </summary>
    private void IntroCameraEvent(string name, int n)
    {
        switch (name)
        {
            case "split":
                introSplit = true;
                Split(n);
                break;
            case "countdown":
                battleCountdown?.ShowNumber(n);
                break;
            case "go":
                introGo = true;
                battleCountdown?.ShowGo();
                // Challenge mode is set up at "go", before the meters resume, and also when Intro
                // makes up for a missing "go".
                if (battleDefinition is { type: BattleType.Challenge })
                    ChallengeModeManager.instance.Init();
                break;
            case "complete":
                // Hands the player's camera from the spawn clip to the controller of the figure
                // now in, which may have changed since the opening.
                if (playerBattleCamera?.animator is { } a && _playerCharacter is { } p)
                {
                    a.Controller = p.cameraController;
                    playerBattleCamera.avatar = p.cameraAvatar;
                }
                introCameraComplete = true;
                break;
        }
    }

    /// <summary>
    /// Frames count as sixtieths of a second: 30 gives 0.5 seconds, and the meters and portraits
    /// then take 0.625 to slide in.
    /// </summary>
    private void Split(int frames)
    {
        var d = frames / 60f;
        playerBattleCamera?.StartOffsetOut(frames);
        // At most two bodies a side leave, which matches a party of three with its opener staying.
        for (var i = 0; i < benchedPlayerCharacters.Count && i < 2; i++)
            StartRoutine(ExitSequence(benchedPlayerCharacters[i]));
        for (var i = 0; i < benchedEnemyCharacters.Count && i < 2; i++)
            StartRoutine(ExitSequence(benchedEnemyCharacters[i]));
        // Lets both active bodies' straight look fade from the 1 set during the intro to 0 over
        // the length of the split.
        foreach (var body in new[] { _playerCharacter, _enemyCharacter })
        {
            if (body is not null)
                Tweens.To(() => body.straightLookWeight, v => body.straightLookWeight = v, 0f, d).SetTarget(body);
        }
        // Read crosswise: each side's portraits show their class bonus against the opposing side's
        // active figure.
        var playerOpener = _playerCharacter?.character;
        var enemyOpener = _enemyCharacter?.character;
        if (playerPortraits is not null)
        {
            playerPortraits.SceneObject.SetActive(true);
            playerPortraits.Init(_playerParty);
            if (enemyOpener is not null)
                playerPortraits.RefreshClassBonusIcons(enemyOpener.characterClass);
        }
        if (enemyPortraits is not null)
        {
            enemyPortraits.SceneObject.SetActive(true);
            enemyPortraits.Init(_enemyParty);
            if (playerOpener is not null)
                enemyPortraits.RefreshClassBonusIcons(playerOpener.characterClass);
        }
        ShowMeter(playerActionMeter, _playerCharacter);
        ShowMeter(enemyActionMeter, _enemyCharacter);
        SlideIn(playerActionMeter?.Transform, -300f, d);
        SlideIn(playerPortraits?.Transform, -300f, d);
        SlideIn(enemyActionMeter?.Transform, 300f, d);
        SlideIn(enemyPortraits?.Transform, 300f, d);
    }

    /// <summary>
    /// Shows the meter bound to its body but paused, so nothing charges until Intro resumes it.
    /// </summary>
    private static void ShowMeter(ActionMeter? meter, BattleCharacter? body)
    {
        if (meter is null)
            return;
        meter.SceneObject.SetActive(true);
        meter.character = body;
        meter.Pause();
    }

    private static void SlideIn(Transform? t, float from, float d)
    {
        if (t is null)
            return;
        // The current place is taken as the goal: a meter at x = 100 starts at -200 and returns to
        // 100. A second call during the slide would take a halfway point for the goal.
        var place = t.LocalPosition;
        t.LocalPosition = place + new Vector3(from, 0f, 0f);
        Tweens.MoveLocal(t, place, d * 1.25f).SetEase(Ease.OutBack);
    }

    /// <summary>A bench body of the intro leaves: its "swap out" plays through, then it goes back to the pool.</summary>
    private static IEnumerator ExitSequence(BattleCharacter body)
    {
        // Two frames pass before the time is read, so that it belongs to "swap out"; a value left
        // from the previous state could already be 1 or more and end the wait at once.
        body.Play("swap out", 0f);
        yield return null;
        yield return null;
        while (body.animator.NormalizedTime() < 1f)
            yield return null;
        ObjectPool.PoolObject(body.SceneObject);
    }

    private void CountSwapIn(Character f) => swapInCounts[f] = swapInCounts.GetValueOrDefault(f) + 1;

    /// <summary>
    /// Also clears battleResult, which a battle's end only replaces, and drops the pending battle,
    /// so the next OpenBattle without a hand-off builds its own definition.
    /// </summary>
    [StaticReset]
    private static void ResetStatics()
    {
        battleDefinition = null;
        battleResult = null;
        _instance = null;
    }
}
