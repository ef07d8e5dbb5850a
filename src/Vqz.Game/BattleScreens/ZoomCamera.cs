using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Game.BattleScreens;

/// <summary>
/// A zoom factor on a perspective camera: above 1 narrows the view the way an interface camera's zoom shrinks its
/// visible rectangle (the view's height at any depth is divided by the factor).
/// </summary>
public sealed class ZoomCamera : Component
{
    private float _zoomFactor = 1f;
    private float _fieldOfView = 60f;

    /// <summary>The camera it drives; the object gets one when it has none.</summary>
    public Camera Camera { get; private set; } = null!;

    /// <summary>The vertical field of view at a zoom factor of 1, in degrees.</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set
        {
            _fieldOfView = value;
            Apply();
        }
    }

    /// <summary>Above 1 zooms in (less of the world shows).</summary>
    public float ZoomFactor
    {
        get => _zoomFactor;
        set
        {
            _zoomFactor = MathF.Max(1e-4f, value);
            Apply();
        }
    }

    protected override void Awake()
    {
        Camera = GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        _fieldOfView = Camera.FieldOfView;
        Apply();
    }

    private void Apply()
    {
        if (Camera is not { IsDestroyed: false } cam)
            return;
        var halfTan = MathF.Tan(_fieldOfView * 0.5f * MathF.PI / 180f) / _zoomFactor;
        cam.FieldOfView = 2f * MathF.Atan(halfTan) * 180f / MathF.PI;
    }
}
