using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.Toolkit;

/// <summary>
/// The interface camera of a scene, with its nine screen anchors: the anchors placed under the camera are taken
/// when it wakes (the first of each point; a second one of the same point is destroyed), missing ones are made on
/// first use.
/// </summary>
public sealed class GUICamera : Component
{
    private static GUICamera? _instance { get => GameWorld.Current.gUICamera; set => GameWorld.Current.gUICamera = value; }

    public Camera? thisCamera;

    [NotCopied]
    private readonly Dictionary<AnchorPoint, Transform> anchorDict = [];

    [NotCopied]
    private readonly List<CameraAnchor> _found = [];

    public static GUICamera? instance => _instance;

    public Camera? camera => thisCamera;

    public Transform anchorLowerLeft => GetAnchor(AnchorPoint.LowerLeft);

    public Transform anchorLowerCenter => GetAnchor(AnchorPoint.LowerCenter);

    public Transform anchorLowerRight => GetAnchor(AnchorPoint.LowerRight);

    public Transform anchorMiddleLeft => GetAnchor(AnchorPoint.MiddleLeft);

    public Transform anchorMiddleCenter => GetAnchor(AnchorPoint.MiddleCenter);

    public Transform anchorMiddleRight => GetAnchor(AnchorPoint.MiddleRight);

    public Transform anchorUpperLeft => GetAnchor(AnchorPoint.UpperLeft);

    public Transform anchorUpperCenter => GetAnchor(AnchorPoint.UpperCenter);

    public Transform anchorUpperRight => GetAnchor(AnchorPoint.UpperRight);

    /// <summary>The screen point carried into the interface's world through this camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPosition)
    {
        if (thisCamera is null)
            return Vector3.Zero;
        return InterfaceCamera.Of(thisCamera) is { } ui ? ui.ScreenToWorldPoint(screenPosition) : thisCamera.ScreenToWorldPoint(screenPosition);
    }

    /// <summary>The anchor of the point, made now under the camera when there is none yet.</summary>
    public Transform GetAnchor(AnchorPoint point)
    {
        if (anchorDict.TryGetValue(point, out var existing) && !existing.SceneObject.IsDestroyed)
            return existing;
        var obj = new SceneObject("Anchor (" + point + ")") { Layer = SceneObject.Layer };
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -Transform.LocalPosition.Z);
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        var anchor = obj.AddComponent<CameraAnchor>();
        if (thisCamera is not null)
            anchor.Bind(thisCamera, point);
        else
            anchor.Point = point;
        anchorDict[point] = obj.Transform;
        return obj.Transform;
    }

    protected override void Awake()
    {
        _instance = this;
        thisCamera = GetComponent<Camera>();
        _found.Clear();
        SceneObject.GetComponentsInChildren(_found, includeInactive: true);
        foreach (var anchor in _found)
        {
            if (anchor.Transform.Parent != Transform)
                continue;
            if (anchorDict.ContainsKey(anchor.Point))
                SceneObject.Destroy(anchor.SceneObject);
            else
                anchorDict[anchor.Point] = anchor.Transform;
        }
        _found.Clear();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}

/// <summary>Finds the camera that shows a layer or an object, and maps positions between two cameras.</summary>
public static class CameraUtility
{
    /// <summary>The first enabled camera whose culling mask shares a layer with the mask, or null.</summary>
    public static Camera? GetCameraForLayer(int layerMask)
    {
        var all = Camera.AllCameras;
        for (var i = 0; i < all.Count; i++)
        {
            if ((all[i].CullingMask & layerMask) != 0)
                return all[i];
        }
        return null;
    }

    /// <summary>
    /// The camera that shows the object: one that renders its layer and sees its renderer, else one whose view holds a
    /// unit box at its position, else the nearest that renders its layer; null when no camera renders its layer.
    /// </summary>
    public static Camera? GetCameraRenderingObject(SceneObject obj)
    {
        var all = Camera.AllCameras;
        var layer = obj.Layer;
        var renderer = obj.GetComponentInChildren<Renderer>();
        if (renderer is not null)
        {
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].IncludesLayer(layer) && renderer.IsVisibleFrom(all[i]))
                    return all[i];
            }
        }
        var position = obj.Transform.Position;
        var box = new Bounds(position, Vector3.One);
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].IncludesLayer(layer) && all[i].IsInView(box))
                return all[i];
        }
        Camera? nearest = null;
        var best = float.PositiveInfinity;
        for (var i = 0; i < all.Count; i++)
        {
            if (!all[i].IncludesLayer(layer))
                continue;
            var d = Vector3.DistanceSquared(all[i].Transform.Position, position);
            if (d < best)
            {
                best = d;
                nearest = all[i];
            }
        }
        return nearest;
    }

    /// <summary>The world point the target camera shows at the screen position where the source camera shows the position.</summary>
    public static Vector3 GetWorldPositionInCamera(Vector3 position, Camera sourceCamera, Camera targetCamera) =>
        targetCamera.ScreenToWorldPoint(sourceCamera.WorldToScreenPoint(position));

    /// <summary>
    /// Where the camera's ray through the screen point meets the horizontal plane at the height, whichever side of the
    /// camera that is; the ray's origin when the ray runs parallel to the plane.
    /// </summary>
    public static Vector3 GetWorldPositionOnPlane(Vector3 screenPosition, float height, Camera camera)
    {
        var ray = camera.ScreenPointToRay(screenPosition);
        if (MathF.Abs(ray.Direction.Y) < 1e-6f)
            return ray.Origin;
        return ray.GetPoint((height - ray.Origin.Y) / ray.Direction.Y);
    }
}
