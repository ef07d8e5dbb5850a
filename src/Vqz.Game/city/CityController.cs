using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The city scene's controller. SEAM until the city-world issue lands: only the references the presentation toolkit
/// reads exist so far (the camera controller and the interface camera) and the flag the end of boot sets.
/// </summary>
public sealed class CityController : Component
{
    private static CityController? _instance;

    /// <summary>The city camera's controller.</summary>
    public CameraPinchZoomer? pinchZoomer;

    /// <summary>The city's interface camera.</summary>
    public Camera? guiCamera2;

    /// <summary>Set by the end of boot: the city's first opening comes straight from boot and runs its save repairs.</summary>
    public static bool fromInitScene;

    /// <summary>The controller while the city scene runs, none elsewhere.</summary>
    public static CityController? instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        fromInitScene = false;
    }
}

/// <summary>
/// The city camera's controller. SEAM until the city-world issue lands: the camera and the zoom-in notice exist so far.
/// </summary>
public sealed class CameraPinchZoomer : Component
{
    /// <summary>The camera that draws the city.</summary>
    public Camera? thisCamera;

    /// <summary>Raised when the camera leaves the map view for the street view.</summary>
    public event Action? ZoomedIn;

    /// <summary>Announces the return to the street view.</summary>
    internal void RaiseZoomedIn() => ZoomedIn?.Invoke();
}
