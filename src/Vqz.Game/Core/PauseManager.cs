using Vqz.Engine.Scene;
using Vqz.Game.Story;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Core;

/// <summary>
/// The game's one pause state, kept across scenes: decides whether a pause is allowed and announces pausing and
/// resuming. The city and battle controllers answer by showing their pause screens and stopping game time.
/// </summary>
public sealed class PauseManager : Component
{
    public const string ObjectName = "PauseManager";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal PauseManager? _instance;
        internal bool applicationDidQuit;
    }

    private static WorldState S => GameWorld.Current.pauseManager;

    private static PauseManager? _instance { get => S._instance; set => S._instance = value; }

    /// <summary>Set when the application quits; no manager is made afterwards.</summary>
    public static bool applicationDidQuit { get => S.applicationDidQuit; set => S.applicationDidQuit = value; }

    /// <summary>Raised with true on pausing and false on resuming.</summary>
    public event Action<bool>? Paused;

    [NotCopied]
    private bool paused;

    /// <summary>The manager, made on first use; null once the application quits.</summary>
    public static PauseManager? instance
    {
        get
        {
            if (_instance is { IsDestroyed: false })
                return _instance;
            if (applicationDidQuit)
                return null;
            new SceneObject(ObjectName).AddComponent<PauseManager>();
            return _instance;
        }
    }

    public bool isPaused => paused;

    /// <summary>Whether the game stands paused; asking makes no manager (none made means none paused).</summary>
    public static bool isGamePaused => _instance is { IsDestroyed: false, paused: true };

    /// <summary>
    /// While false a pause is refused. Who switches pausing off is kept by <see cref="TimeKeeper"/>, each switch-off
    /// let go by its own holder, so one owner's "on" cannot undo another's "off".
    /// </summary>
    public bool isEnabled => !TimeKeeper.isPausingOff;

    protected override void Awake()
    {
        if (_instance is not { IsDestroyed: false })
            _instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    // Going to the background asks for a pause; coming back leaves the game paused until the player resumes.
    protected override void OnApplicationPause(bool pause)
    {
        if (pause)
            Pause();
    }

    protected override void OnApplicationQuit() => applicationDidQuit = true;

    /// <summary>Pauses unless a pause is not allowed now; a refusal is silent.</summary>
    public void Pause()
    {
        if (IsPauseRefused())
            return;
        paused = true;
        Paused?.Invoke(true);
    }

    /// <summary>
    /// Ends the pause; never refused: a lesson that switched pausing off in the frame the pause opened would
    /// otherwise leave its stop standing with no screen to end it.
    /// </summary>
    public void Resume()
    {
        if (!paused)
            return;
        paused = false;
        Paused?.Invoke(false);
    }

    public void Toggle()
    {
        if (paused)
            Resume();
        else
            Pause();
    }

    private bool IsPauseRefused()
    {
        if (SceneManager.ActiveSceneName is "ShopTest" or "PreBattle" or "Loading")
            return true;
        if (TitleScreenController.instance is { titleScreenActive: true })
            return true;
        // Until the new scene may open its controls are not live: a pause screen there would stand over nothing.
        if (LoadingScreenCover.isLoading || LoadingScreenCover.isChanging)
            return true;
        if (DialogueTree.instance is { IsDestroyed: false } dialogue && dialogue.SceneObject.ActiveInHierarchy)
            return true;
        if (Tutorial.instance is { IsDestroyed: false, isActive: true })
            return true;
        return !isEnabled || paused;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        applicationDidQuit = false;
    }
}
