using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;

namespace Vqz.Game;

/// <summary>
/// The city camera's controller on the camera holder. SEAM until the city camera lands: the camera, the zoom-in
/// notice, the street-view rotation and the map view's pan limits; the views, gestures and approach come with it.
/// </summary>
public sealed class CameraPinchZoomer : Component
{
    private const float TurnSeconds = 0.4f;

    /// <summary>The camera that draws the city.</summary>
    public Camera? thisCamera;

    /// <summary>World limits of the holder's x and z while panning the map view; the district change sets them.</summary>
    public float panMinX = -13f;
    public float panMaxX = 22.5f;
    public float panMinZ = -28f;
    public float panMaxZ = 16f;

    /// <summary>True in the map view.</summary>
    [NotCopied] public bool isZoomedOut;

    [NotCopied]
    private Vector3 homeRotation;

    /// <summary>Raised when the camera leaves the map view for the street view.</summary>
    public event Action? ZoomedIn;

    /// <summary>The street-view rotation of the holder (Euler angles); in street view the holder turns there in 0.4 s.</summary>
    public Vector3 HomeRotation
    {
        get => homeRotation;
        set
        {
            homeRotation = value;
            if (!isZoomedOut)
                Tweens.RotateLocal(Transform, value, TurnSeconds).SetEase(Ease.OutSine);
        }
    }

    protected override void Awake() => homeRotation = Transform.LocalEulerAngles;

    /// <summary>Announces the return to the street view.</summary>
    internal void RaiseZoomedIn() => ZoomedIn?.Invoke();

    protected override void OnDestroy() => ZoomedIn = null;
}
