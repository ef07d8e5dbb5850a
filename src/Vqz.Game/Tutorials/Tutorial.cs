using System.Collections;
using Vqz.Engine.Input;
using Vqz.Engine.Platform;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Story;

namespace Vqz.Game.Tutorials;

/// <summary>
/// The first-play walkthrough of the open scene (one in the city, one in the shop): a machine over its steps. The
/// step in progress lives in memory; each finished step is kept in the save table under its name and "_Complete",
/// and every scene start resumes at the first step not finished. A step's lesson is a routine of this component
/// started by name, so setting a step again restarts it.
/// </summary>
public sealed partial class Tutorial : Component
{
    public enum Step
    {
        None = 0,
        FirstSwipe = 1,
        FindFirstShop = 2,
        ShopTutorialPart1 = 3,
        ShopTutorialPart2 = 4,
        ShopTutorialPart3 = 5,
        ShopTutorialPart4 = 6,
        ShopTutorialPart5 = 7,
        ShopTutorialPart6 = 8,
        ShopTutorialPart7 = 9,
        ShopTutorialPart8 = 10,
        CityBattleDuskelle = 11,
        CityBattleDuskellePart2 = 12,
        ShopTutorial2Start = 13,
        ShopTutorial2ChooseNextFigure = 14,
        ShopTutorial2SwipeToFront = 15,
        ShopTutorial2SwipeToBack = 16,
        ShopTutorial2PlaceInCart = 17,
        ShopTutorial2CheckOut = 18,
        ShopTutorial2Finished = 19,
        CityTutorialViewMapStart = 20,
        CityTutorialAfterJerkKidConvo = 21,
        CityTutorialFindBrindlepup = 22,
    }

    public const string CompleteSuffix = "_Complete";
    public const string GlintTutorialKey = "GAME_PLAYED_GLINT_TUTORIAL";
    public const string CommTutorialKey = Communicator.CommTutorialKey;
    public const string FirstMapTutorialKey = "GAME_PLAYED_FIRSTMAP_TUTORIAL";
    public const string WrongWayConversation = "CONVO_GameStartKestrix_WrongWay";

    /// <summary>The mission whose completion ends the walkthrough.</summary>
    public const int EndMission = 5;
    public const int ParkMission = 7;

    public const Step FirstStep = Step.FirstSwipe;
    public const Step LastStep = Step.CityTutorialFindBrindlepup;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Tutorial? instance;
        internal bool IgnoreNotifyReachedNode;
        internal Action<string>? Reported;
    }

    private static WorldState S => GameWorld.Current.tutorial;

    /// <summary>The walkthrough of the open scene, null when none.</summary>
    public static Tutorial? instance { get => S.instance; private set => S.instance = value; }

    /// <summary>Once true, the leader no longer reports the nodes it reaches, for the rest of the run.</summary>
    public static bool IgnoreNotifyReachedNode { get => S.IgnoreNotifyReachedNode; set => S.IgnoreNotifyReachedNode = value; }

    /// <summary>Each step set, lesson started and lesson finished, for whoever follows the walkthrough.</summary>
    public static event Action<string>? Reported { add => S.Reported += value; remove => S.Reported -= value; }

    // Scene settings.
    public Transform? cityNpcHolder;
    public SceneObject? tutorialDuskelleBattle1;
    public SceneObject? tutorialMissionNPC;
    public SceneObject? tutorialBrindlepup;
    public SceneObject? tutorialGlintObject;
    public bool cityScene;
    public bool shopScene;
    public int arabicLineWrapHeader = 40;
    public List<PathNode> disablePathNodes1 = [];
    public List<PathNode> enterParkPathNodes = [];
    public PathNode? tutorialGlintMoveToNode;

    [NotCopied] private TutorialHand? _tutorialHand;
    [NotCopied] private TutorialPopUp? _tutorialPopUp;
    [NotCopied] private TutorialPopUp? _tutorialPopUpShop;
    [NotCopied] private Step _currentStep;
    [NotCopied] private bool _isActive;

    /// <summary>Game time at which the wrong-way conversation last started.</summary>
    [NotCopied] public float lastWrongWayPlayed;
    [NotCopied] public bool playedGlintTutorial;
    [NotCopied] public SceneObject? findShopTapHand;
    [NotCopied] public SceneObject? tutorialDuskelleNPC1;
    [NotCopied] public SceneObject? tutorialDuskelleNPC;

    /// <summary>In the first shop's toss step, the Duskelle box has been tossed.</summary>
    [NotCopied] public bool hasTossedDuskelle;

    /// <summary>The step in progress; never saved.</summary>
    public Step currentStep
    {
        get => _currentStep;
        private set
        {
            _currentStep = value;
            S.Reported?.Invoke($"step {(int)value} {value}");
        }
    }

    /// <summary>
    /// True while a lesson that must not be interrupted runs (the city part of the second shop step, the map lesson,
    /// the glint and the communicator lessons). One flag for lessons that may run together: the first to end clears it.
    /// </summary>
    public bool isActive => _isActive;

    /// <summary>The pointing hand, made on first use and again whenever the kept one has been destroyed.</summary>
    public TutorialHand? tutorialHand => Kept(ref _tutorialHand, TutorialHand.TemplatePath);

    /// <summary>The pop-up of the city lessons, made as the hand is.</summary>
    public TutorialPopUp? tutorialPopUp => Kept(ref _tutorialPopUp, TutorialPopUp.TemplatePath);

    /// <summary>The pop-up of the shop lessons, made as the hand is.</summary>
    public TutorialPopUp? tutorialPopUpShop => Kept(ref _tutorialPopUpShop, TutorialPopUp.ShopTemplatePath);

    private static T? Kept<T>(ref T? kept, string template) where T : Component
    {
        if (kept is { IsDestroyed: false } && !kept.SceneObject.IsDestroyed)
            return kept;
        kept = Fresh<T>(template);
        return kept;
    }

    /// <summary>A new copy of a template, or none (logged) when the template is missing.</summary>
    internal static T? Fresh<T>(string template) where T : Component
    {
        if (Vqz.Engine.Assets.Resources.Load<SceneObject>(template) is not { } original)
            return null;
        return SceneObject.Instantiate(original).GetComponent<T>();
    }

    protected override void Awake()
    {
        instance = this;
        SetTutorial(Step.None);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void Start() => StartRoutine(Resume(), nameof(Resume));

    private IEnumerator Resume()
    {
        yield return null;
        if (shopScene)
            CompleteStep(Step.FindFirstShop);
        // In the city at game start the title screen resumes the walkthrough itself once it has closed.
        if (TitleScreenController.instance is not { titleScreenActive: true })
            ContinueFromPreviousTutorial();
    }

    protected override void Update()
    {
        if (Application.isDebugBuild && InputState.For(this).GetKeyDown(Key.EqualsSign))
            AbandonWalkthrough();
    }

    /// <summary>Sets the step and starts its lesson in this scene, stopping a running lesson of the same name first.</summary>
    public void SetTutorial(Step step)
    {
        currentStep = step;
        if (LessonFor(step) is not var (name, lesson))
            return;
        StopRoutine(name);
        StartLesson(name, lesson);
    }

    /// <summary>The lesson of a step in this scene: its routine's name and the routine; none when it has none here.</summary>
    private (string name, IEnumerator lesson)? LessonFor(Step step)
    {
        if (cityScene)
            return CityLessonFor(step);
        if (shopScene)
            return ShopLessonFor(step);
        return null;
    }

    private void StartLesson(string name, IEnumerator lesson) => StartRoutine(Reporting(name, lesson), name);

    /// <summary>Runs a lesson, announcing its start and its end.</summary>
    private static IEnumerator Reporting(string name, IEnumerator lesson)
    {
        S.Reported?.Invoke($"lesson {name} starts");
        while (lesson.MoveNext())
            yield return lesson.Current;
        S.Reported?.Invoke($"lesson {name} finished");
    }

    /// <summary>The first step, from the first to the last, whose completion value is 0; <see cref="Step.None"/> when all are finished.</summary>
    public Step GetPreviousTutorialStep()
    {
        for (var step = FirstStep; step <= LastStep; step++)
        {
            if (SaveUtility.GetInt(CompletionKey(step)) == 0)
                return step;
        }
        return Step.None;
    }

    /// <summary>Takes the walkthrough up again at its first unfinished step; in the city before its end the tutorial area closes.</summary>
    public void ContinueFromPreviousTutorial()
    {
        CheckCompletedShopTutorials();
        SetTutorial(GetPreviousTutorialStep());
        if (!EndMissionCompleted && cityScene)
            SetTutorialAreaOpen(false);
    }

    /// <summary>Once the walkthrough's end mission is completed, the second shop's steps count as finished.</summary>
    public void CheckCompletedShopTutorials()
    {
        if (!EndMissionCompleted)
            return;
        for (var step = Step.ShopTutorial2Start; step <= Step.ShopTutorial2Finished; step++)
            CompleteStep(step);
    }

    /// <summary>Marks the step finished in the save table; the file is written by the game's next save.</summary>
    public void CompleteStep(Step step) => MarkFinished(step);

    private static void MarkFinished(Step step) => SaveUtility.SetInt(CompletionKey(step), 1, save: false);

    /// <summary>Marks every step finished and writes the save file at once; the running step and lesson stay.</summary>
    public static void SkipAllTutorials() => FinishStepsBefore(LastStep + 1);

    /// <summary>
    /// The step a save of the game can stand at for a step: inside a shop lesson, which finishes its steps only at its
    /// end, the lesson's first step, so the lesson runs from its start; any other step itself.
    /// </summary>
    public static Step SavedStepFor(Step step) => step switch
    {
        > Step.ShopTutorialPart1 and <= Step.ShopTutorialPart8 => Step.ShopTutorialPart1,
        > Step.ShopTutorial2Start and <= Step.ShopTutorial2Finished => Step.ShopTutorial2Start,
        _ => step,
    };

    /// <summary>A save at a step: every step before it finished, so the walkthrough resumes there.</summary>
    public static void FinishStepsBefore(Step step)
    {
        for (var s = FirstStep; s < step; s++)
            MarkFinished(s);
        SaveUtility.Save();
    }

    public static string CompletionKey(Step step) => step + CompleteSuffix;

    public static bool EndMissionCompleted => Player.instance.HasMissionCompleted(EndMission);

    /// <summary>Sets or clears the uninterruptible flag; the city's pause button hides while it is set.</summary>
    internal void SetActiveLesson(bool active)
    {
        _isActive = active;
        CityController.instance?.pauseButton?.SceneObject.SetActive(!active);
    }

    /// <summary>Switches the nodes that keep the leader in the tutorial area on or off.</summary>
    private void SetTutorialAreaOpen(bool open)
    {
        foreach (var node in disablePathNodes1)
        {
            if (node is { IsDestroyed: false })
                node.SceneObject.SetActive(open);
        }
    }

    /// <summary>
    /// The development key: the walkthrough is abandoned at once, with its missions given as the story would and
    /// the park's mission a little later.
    /// </summary>
    private void AbandonWalkthrough()
    {
        StopAllRoutines();
        var player = Player.instance;
        player.CompleteMission(4, autoCollect: true);
        player.CompleteMission(EndMission, autoCollect: true);
        SetTutorialAreaOpen(true);
        for (var step = FirstStep; step <= LastStep; step++)
            CompleteStep(step);
        SetTutorial(Step.CityTutorialAfterJerkKidConvo);
        StartRoutine(CompleteParkMissionLater());
    }

    private static IEnumerator CompleteParkMissionLater()
    {
        yield return new WaitForSeconds(15f);
        Player.instance.CompleteMission(ParkMission, autoCollect: true);
    }

    /// <summary>A conversation counts as showing while the overlay exists and its object is active.</summary>
    private static bool ConversationShowing => DialogueTree.instance is { IsDestroyed: false } d && d.SceneObject.ActiveInHierarchy;

    [StaticReset]
    private static void ResetStatics()
    {
        instance = null;
        IgnoreNotifyReachedNode = false;
        S.Reported = null;
    }
}
