using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The title screen laid over the city. SEAM until the title-screen issue lands: only what the scene change and the
/// localised labels read exists so far (the due flag, the live controller and its language notice), and what the
/// pause manager and the pause screen's title button use (whether the title shows, and showing it).
/// </summary>
public sealed class TitleScreenController : Component
{
    /// <summary>The title screen is due when the city opens (set by the end of boot and by a data reset).</summary>
    public static bool shouldShowTitleScreen;

    private static TitleScreenController? _instance;

    /// <summary>The live controller (the first one created), or none.</summary>
    public static TitleScreenController? instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>Whether the title screen shows; the pause manager refuses to pause meanwhile.</summary>
    public bool titleScreenActive { get; private set; }

    /// <summary>Shows the title screen. SEAM: only marks it shown; the show sequence comes with the title screen.</summary>
    public void ShowTitleScreen(bool setRandomCameraPos, bool cameFromLaunchScreen) => titleScreenActive = true;

    /// <summary>Raised after the player switched the language on the game settings page.</summary>
    public event Action? LanguageChanged;

    /// <summary>Tells the labels that the language was switched.</summary>
    internal void RaiseLanguageChanged() => LanguageChanged?.Invoke();

    /// <summary>Raised when the title screen has closed over the city.</summary>
    public event Action? TitleScreenClosed;

    /// <summary>Marks the title screen closed and tells the city. SEAM: the close sequence comes with the title screen.</summary>
    internal void RaiseTitleScreenClosed()
    {
        titleScreenActive = false;
        TitleScreenClosed?.Invoke();
    }

    protected override void Awake()
    {
        if (instance is null)
            _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
        LanguageChanged = null;
        TitleScreenClosed = null;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        shouldShowTitleScreen = false;
        _instance = null;
    }
}
