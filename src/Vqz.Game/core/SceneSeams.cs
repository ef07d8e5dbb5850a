using Vqz.Engine.Scene;

namespace Vqz.Game;

// The smallest forms of the pause manager and the pause screen and button that the battle uses.
// Their own issues replace them with the complete pieces; the battle relies only on what is here.

/// <summary>The game's pause state, kept across scenes.</summary>
public sealed class PauseManager
{
    private static PauseManager? _instance;

    private bool _isPaused;

    public static PauseManager instance => _instance ??= new PauseManager();

    /// <summary>Raised with true on pausing and false on resuming.</summary>
    public event Action<bool>? Paused;

    /// <summary>Whether pausing (and resuming) is allowed now.</summary>
    public bool isEnabled { get; set; } = true;

    public bool isPaused => _isPaused;

    public void Pause()
    {
        if (!isEnabled || _isPaused)
            return;
        _isPaused = true;
        Paused?.Invoke(true);
    }

    public void Resume()
    {
        if (!isEnabled || !_isPaused)
            return;
        _isPaused = false;
        Paused?.Invoke(false);
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}

/// <summary>The pause menu of a scene; its home button leaves the scene.</summary>
public sealed class PauseScreen : Component
{
    public event Action? HomeClicked;

    /// <summary>The home button: announces the exit (the scene change itself belongs to the pause screen's issue).</summary>
    public void OnHomeClicked() => HomeClicked?.Invoke();
}

/// <summary>The on-screen pause button.</summary>
public sealed class PauseButton : Component
{
    public void OnClick() => PauseManager.instance.Pause();
}
