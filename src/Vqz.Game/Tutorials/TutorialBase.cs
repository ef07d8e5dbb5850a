using System.Collections;
using Vqz.Engine.Localization;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Game.Story;

namespace Vqz.Game.Tutorials;

/// <summary>
/// A lesson that teaches one feature the first time it comes up. It runs once per saved game, when every trigger it
/// waits for is set, never beside another lesson, and only when it agrees; saving is off while it runs and its own
/// trigger is saved at its end.
/// </summary>
public abstract class TutorialBase : Component
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal TutorialBase? _tutorialRunning;
        internal Action<string>? Reported;
    }

    private static WorldState S => GameWorld.Current.tutorialBase;

    private static TutorialBase? _tutorialRunning { get => S._tutorialRunning; set => S._tutorialRunning = value; }

    /// <summary>The lesson that runs; a destroyed one no longer counts.</summary>
    public static TutorialBase? tutorialRunning
    {
        get => _tutorialRunning is { IsDestroyed: false } running ? running : null;
        private set => _tutorialRunning = value;
    }

    /// <summary>Set when the lesson has run; a lesson whose trigger is set never runs again.</summary>
    public string triggerName = "";

    /// <summary>All of these must be set before the lesson may run.</summary>
    public string[] triggersRequired = [];

    [NotCopied] public Player? player;

    /// <summary>Each lesson that starts and ends, and what its steps show, for whoever follows the game.</summary>
    public static event Action<string>? Reported { add => S.Reported += value; remove => S.Reported -= value; }

    [NotCopied] private bool subscribed;

    [NotCopied] private bool finished;

    // The removal is deferred to the frame's end; the lesson must not start before it.
    [NotCopied] private bool ranBefore;

    public const int TextWrapWidth = 16;
    public const int TextWrapIncrement = 0;

    /// <summary>The dimming behind a lesson's headers.</summary>
    public const float HeaderFadeAlpha = 0.3f;

    /// <summary>Waits, looking each frame, until a scene change has begun.</summary>
    [ProcessWide("a stateless wait: its condition reads the current world")]
    protected static readonly WaitUntil SceneChangeBegun = new(static () => LoadingScreenCover.isLoading);

    /// <summary>A conversation counts as open while its overlay exists and is active in the hierarchy.</summary>
    public static bool ConversationOpen => DialogueTree.instance is { IsDestroyed: false } d && d.SceneObject.ActiveInHierarchy;

    /// <summary>Shows a lesson text as the header.</summary>
    protected static void Header(string key, float offset) => TutorialManager.ShowHeader(LessonText(key), offset);

    /// <summary>A text of the lessons, wrapped for right-to-left languages as the overlay's pop-ups and headers want.</summary>
    protected static string LessonText(string key) => Localizer.Get(key, TextCategory.Tutorials, TextWrapWidth, TextWrapIncrement);

    /// <summary>Places a lesson in the scene being built, on its own object with its scene settings.</summary>
    public static T Place<T>(SceneObject? parent, string triggerName, params string[] triggersRequired) where T : TutorialBase, new()
    {
        var o = new SceneObject(typeof(T).Name);
        if (parent is not null)
            o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // The settings must be in place before the lesson wakes: waking reads its own trigger.
        o.SetActive(false);
        var lesson = o.AddComponent<T>();
        lesson.triggerName = triggerName;
        lesson.triggersRequired = triggersRequired;
        o.SetActive(true);
        return lesson;
    }

    /// <summary>Asked once all required triggers are set; false leaves the lesson idle for this scene.</summary>
    protected abstract bool CanRunTutorial();

    /// <summary>The lesson's steps.</summary>
    protected abstract IEnumerator RunTutorial();

    protected override void Awake()
    {
        player = Player.instance;
        if (!player.HasTriggered(triggerName))
            return;
        ranBefore = true;
        SceneObject.Destroy(this);
    }

    protected override void Start()
    {
        if (!ranBefore)
            StartRoutine(Opening());
    }

    private IEnumerator Opening()
    {
        while (!LoadingScreenCover.allowInit)
            yield return null;
        if (tutorialRunning is not null)
        {
            StartRoutine(WaitInLine());
            yield break;
        }
        foreach (var trigger in triggersRequired)
        {
            if (player!.HasTriggered(trigger))
                continue;
            Subscribe();
            yield break;
        }
        if (CanRunTutorial())
            StartRoutine(WaitForTutorial());
    }

    private IEnumerator WaitInLine()
    {
        while (tutorialRunning is not null)
            yield return null;
        StartRoutine(Opening());
    }

    private void HandleTriggerSet(string name)
    {
        Unsubscribe();
        if (IsActiveAndEnabled)
            StartRoutine(Opening());
    }

    private IEnumerator WaitForTutorial()
    {
        tutorialRunning = this;
        player!.isSavingEnabled = false;
        S.Reported?.Invoke($"{GetType().Name} starts");
        yield return RunTutorial();
        finished = true;
        player.SetTrigger(triggerName);
        player.isSavingEnabled = true;
        player.Save();
        if (ReferenceEquals(_tutorialRunning, this))
            tutorialRunning = null;
        S.Reported?.Invoke($"{GetType().Name} ends");
    }

    private void Subscribe()
    {
        if (subscribed || player is null)
            return;
        player.TriggerSet += HandleTriggerSet;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!subscribed || player is null)
            return;
        player.TriggerSet -= HandleTriggerSet;
        subscribed = false;
    }

    // A lesson cut off by its scene ending gives saving back; its trigger stays unset so it comes again next visit.
    private void Abandon()
    {
        if (!ReferenceEquals(_tutorialRunning, this) || finished)
            return;
        _tutorialRunning = null;
        if (player is not null)
            player.isSavingEnabled = true;
        S.Reported?.Invoke($"{GetType().Name} ends unfinished");
    }

    protected override void OnDisable() => Abandon();

    protected override void OnDestroy()
    {
        Unsubscribe();
        Abandon();
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _tutorialRunning = null;
        S.Reported = null;
    }
}
