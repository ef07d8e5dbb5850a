using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.City.Controller;

/// <summary>
/// Gathers the presses and releases of the city's buttons into two events, so a touch that starts on a button is not
/// also taken as a tap on the map. SEAM until the city display lands: the relay itself, without the display's list.
/// </summary>
public sealed class CityButtonEventHelper : Component
{
    private static CityButtonEventHelper? _instance { get => GameWorld.Current.cityButtonEventHelper; set => GameWorld.Current.cityButtonEventHelper = value; }

    /// <summary>The buttons relayed, set with the scene.</summary>
    public List<UiButton?> touchDownEvents = [];

    [NotCopied]
    private readonly List<UiButton> _listened = [];

    public static CityButtonEventHelper? instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>A listed button was pressed.</summary>
    public event Action<UiButton>? UIItemOnDown;

    /// <summary>A listed button was released.</summary>
    public event Action<UiButton>? UIItemOnRelease;

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        foreach (var button in touchDownEvents)
        {
            if (button is null)
                continue;
            button.Pressed += HandlePressed;
            button.Released += HandleReleased;
            _listened.Add(button);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var button in _listened)
        {
            button.Pressed -= HandlePressed;
            button.Released -= HandleReleased;
        }
        _listened.Clear();
        UIItemOnDown = null;
        UIItemOnRelease = null;
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    internal void HandlePressed(UiButton button) => UIItemOnDown?.Invoke(button);

    internal void HandleReleased(UiButton button) => UIItemOnRelease?.Invoke(button);

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
