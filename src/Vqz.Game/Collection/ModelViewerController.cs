using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.Collection;

/// <summary>The stand-alone model viewer's controller: it hides the touch display and its exit button returns to the city.</summary>
public sealed class ModelViewerController : Component
{
    public TouchOverlay? touchDebugger;
    public UiButton? exitButton;

    [NotCopied]
    private Action<UiButton>? _onExit;

    protected override void Awake() => touchDebugger ??= SceneObject.FindObjectOfType<TouchOverlay>();

    protected override void Start() => touchDebugger?.SceneObject.SetActive(false);

    protected override void OnEnable()
    {
        if (exitButton is not null)
            exitButton.Clicked += _onExit ??= _ => HandleOnExitClick();
    }

    protected override void OnDisable()
    {
        if (exitButton is not null && _onExit is not null)
            exitButton.Clicked -= _onExit;
    }

    /// <summary>The exit was pressed: the viewer is being left and a second press finds nothing to do.</summary>
    [NotCopied]
    public bool usedButton;

    public void HandleOnExitClick()
    {
        if (usedButton)
            return;
        usedButton = true;
        LoadingScreenCover.LoadScene(InitController.CitySceneName, true);
    }
}
