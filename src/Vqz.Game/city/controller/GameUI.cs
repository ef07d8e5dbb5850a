using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The city's heads-up display. SEAM until the heads-up-display item lands: hiding it all, the communicator's
/// hiding and showing, and hiding the landmark icons; its slides, fades and the rest of its operations come with it.
/// </summary>
public sealed class GameUI : Component
{
    private static GameUI? _instance;

    public static GameUI? instance => _instance is { IsDestroyed: false } ? _instance : null;

    public SceneObject? magnifyingGlass;
    public SceneObject? vantorTowerButton;
    public SceneObject? walletGUI;
    public SceneObject? communicator;
    public MySquad? mySquad;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>Map button, tower button, wallet, squad panel and communicator out of view.</summary>
    public void HideAll()
    {
        magnifyingGlass?.SetActive(false);
        vantorTowerButton?.SetActive(false);
        walletGUI?.SetActive(false);
        mySquad?.HideNow();
        communicator?.SetActive(false);
    }

    /// <summary>The communicator out of view while a conversation shows.</summary>
    public void HideCommunicator() => communicator?.SetActive(false);

    /// <summary>The communicator back in view.</summary>
    public void ShowCommunicator() => communicator?.SetActive(true);

    /// <summary>Every landmark icon of the city is hidden but the one of the given object (none hides them all).</summary>
    public void HideAllLandmarksBut(SceneObject? objectToIgnore)
    {
        if (CityController.instance is not { } city)
            return;
        foreach (var icon in city.landmarkIcons)
        {
            if (icon.landmark is null)
                continue;
            var holder = icon.Transform.Parent?.SceneObject ?? icon.SceneObject;
            holder.SetActive(objectToIgnore is not null && ReferenceEquals(icon.landmark.SceneObject, objectToIgnore));
        }
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
