/*
 * Passes presses to PauseManager and hides or shows its own object on that manager's Paused event,
 * whose handler stays attached from Start to OnDestroy because hiding disables the component and
 * the resume must still reach it.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Core;

/// <summary>The on-screen pause button: a press asks for a pause (with its sound, even when refused); hidden while paused.</summary>
public sealed class PauseButton : Component
{
    public const string PressSound = "Audio/SFX/sfx_gui_pausebutton";

    public UiButton? uiItem;

    [NotCopied]
    private PauseManager? listening;

    protected override void Awake() => uiItem ??= GetComponent<UiButton>();

    protected override void OnEnable()
    {
        if (uiItem is not null)
            uiItem.Pressed += OnPressed;
    }

    protected override void OnDisable()
    {
        if (uiItem is not null)
            uiItem.Pressed -= OnPressed;
    }

    protected override void Start()
    {
        // Kept in a field so that OnDestroy detaches from this same manager; reading instance
        // there could make a new one, or give null after quitting.
        listening = PauseManager.instance;
        if (listening is not null)
            listening.Paused += OnPaused;
    }

    protected override void OnDestroy()
    {
        if (listening is not null)
            listening.Paused -= OnPaused;
    }

    private void OnPressed(UiButton _)
    {
        PauseManager.instance?.Pause();
        AudioManager.instance?.PlayClipFromResources(PressSound, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
    }

    private void OnPaused(bool paused) => SceneObject.SetActive(!paused);
}
