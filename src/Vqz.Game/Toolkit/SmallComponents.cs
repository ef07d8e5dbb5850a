using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.Toolkit;

/// <summary>
/// Fits its object to the screen's shape: blends between the settings for two screen sizes by where the screen's
/// width-to-height ratio lies between theirs (clamped to the two), each time it is enabled.
/// </summary>
public sealed class Alignment : Component
{
    public Vector2[] ScreenSizes = [new(1080f, 1920f), new(1125f, 2436f)];
    public Vector3[] Position = [];
    public Vector2[] Size = [];
    public Vector3[] Scale = [Vector3.One, Vector3.One];

    protected override void OnEnable()
    {
        if (ScreenSizes.Length < 2)
            return;
        var a0 = Ratio(ScreenSizes[0]);
        var a1 = Ratio(ScreenSizes[1]);
        var screen = Screen.Width / (float)Screen.Height;
        var t = a1 != a0 ? Math.Clamp((screen - a0) / (a1 - a0), 0f, 1f) : 0f;
        if (GetComponent<RectTransform>() is { } rect)
        {
            if (Position.Length > 1)
            {
                var p = Vector3.Lerp(Position[0], Position[1], t);
                rect.AnchoredPosition = new Vector2(p.X, p.Y);
            }
            if (Size.Length > 1)
                rect.SizeDelta = Vector2.Lerp(Size[0], Size[1], t);
            return;
        }
        if (Position.Length > 1)
            Transform.LocalPosition = Vector3.Lerp(Position[0], Position[1], t);
        if (Scale.Length > 1)
            Transform.LocalScale = Vector3.Lerp(Scale[0], Scale[1], t);
    }

    private static float Ratio(Vector2 size) => size.Y != 0f ? size.X / size.Y : 0f;
}

/// <summary>Follows another transform's position, rotation and scale (each with an offset) after every frame's updates.</summary>
public sealed class ParentConstraint : Component
{
    public Transform? parent;
    public bool constrainPosition;
    public Vector3 positionOffset;
    public bool constrainRotation;
    public Vector3 rotationOffset;
    public bool constrainScale;
    public Vector3 scaleOffset;

    protected override void LateUpdate()
    {
        if (parent is null || parent.SceneObject.IsDestroyed)
            return;
        if (constrainPosition)
            Transform.Position = parent.Position + positionOffset;
        if (constrainRotation)
        {
            Transform.Rotation = parent.Rotation;
            Transform.LocalEulerAngles += rotationOffset;
        }
        if (constrainScale)
            Transform.LocalScale = parent.LocalScale + scaleOffset;
    }
}

/// <summary>Keeps a popping marker's scale in bounds: hides it once it has shrunk, caps it once it has grown.</summary>
public sealed class Clamp : Component
{
    public bool ScaleDownHide;
    public bool ForceBehind;
    public bool ForceScale;
    public float maxScale = 1f;

    protected override void LateUpdate()
    {
        var s = Transform.LocalScale;
        if (ForceScale)
        {
            if (s.X == 0.2f)
                Transform.LocalScale = new Vector3(0.35f, 0.2f, s.Z);
            return;
        }
        if (s.X <= 0.5f && s.Y <= 0.5f)
            s = new Vector3(0f, 0f, s.Z);
        if (s.X >= maxScale && s.Y >= maxScale)
            s = new Vector3(maxScale, maxScale, s.Z);
        if (ScaleDownHide)
            s = new Vector3(0f, 0f, s.Z);
        Transform.LocalScale = s;
        if (ForceBehind)
            Transform.Position = Transform.Position with { Z = -1f };
    }
}

/// <summary>Bobs its object up and down without end, out of step with its neighbours.</summary>
public sealed class SimpleBob : Component
{
    public float duration = 1f;
    public float deltaY = 10f;

    [NotCopied]
    private Tween _tween;

    public void Pause() => _tween.Pause();

    public void Resume() => _tween.Play();

    protected override void Start()
    {
        var y = Transform.LocalPosition.Y;
        _tween = Tweens.MoveLocalAxis(Transform, Axis.Y, y + deltaY, duration)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo);
        _tween.Goto(EngineRandom.Range(0f, duration));
    }

    protected override void OnDestroy() => _tween.Kill();
}

/// <summary>Jumps its object between two heights at a fixed interval, like an old game's sprite.</summary>
public sealed class RetroBob : Component
{
    public float startY;
    public float endY;
    public float interval = 0.5f;
    private bool _towardsEnd;
    private float _counter;

    protected override void OnEnable()
    {
        Transform.LocalPosition = Transform.LocalPosition with { Y = startY };
        _towardsEnd = true;
        _counter = interval;
    }

    protected override void Update()
    {
        _counter -= Time.DeltaTime;
        if (_counter > 0f)
            return;
        Transform.LocalPosition = Transform.LocalPosition with { Y = _towardsEnd ? endY : startY };
        _towardsEnd = !_towardsEnd;
        _counter += interval;
    }
}

/// <summary>Scrolls its object along x or y and wraps it over <see cref="length"/>, for endless backgrounds.</summary>
public sealed class Looper : Component
{
    /// <summary>The longest real frame an unscaled scroll takes, so a stall does not jump the scroll.</summary>
    public const float MaxUnscaledStep = 0.03f;

    public float length;
    public float speed;
    public bool useX;
    public bool useUnscaledTime;

    protected override void Awake()
    {
        if (length < 0f)
            length = -length;
    }

    protected override void Update()
    {
        var dt = useUnscaledTime ? MathF.Min(Time.UnscaledDeltaTime, MaxUnscaledStep) : Time.DeltaTime;
        var p = Transform.LocalPosition;
        var c = (useX ? p.X : p.Y) + (speed * dt);
        if (speed < 0f && c <= 0f)
            c += length;
        else if (speed > 0f && c >= length)
            c -= length;
        Transform.LocalPosition = useX ? p with { X = c } : p with { Y = c };
    }
}

/// <summary>Turns its object by <see cref="RotationAxis"/> (Euler degrees) in its own space every frame.</summary>
public sealed class RotateIt : Component
{
    public Vector3 RotationAxis;

    protected override void Update() => Transform.LocalRotation *= Rotations.Euler(RotationAxis);
}

/// <summary>Hangs its object under an interface camera anchor when it starts.</summary>
public sealed class AnchoredMenuItem : Component
{
    public CameraAnchor? cameraAnchor;
    public Vector3 localPositionToAnchor;

    protected override void Start()
    {
        if (cameraAnchor is null || cameraAnchor.IsDestroyed)
            return;
        Transform.SetParent(cameraAnchor.Transform, worldPositionStays: false);
        Transform.LocalPosition = localPositionToAnchor;
    }
}

/// <summary>Mirrors an animated pose front to back after every frame's updates.</summary>
public sealed class Dumb : Component
{
    public Animator? animator;

    protected override void LateUpdate()
    {
        if (animator?.Controller is null)
            return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Z = -p.Z };
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(-e.X, -e.Y, e.Z);
    }
}

public enum SelfDestructType
{
    Null = 0,
    Destroy = 1,
    Disable = 2,
    Pool = 3,
}

/// <summary>
/// Ends its object after <see cref="time"/> seconds: destroys it, deactivates it (under <see cref="parentHolder"/>
/// when set) or returns it to the object pool; the count starts again whenever the component is enabled.
/// </summary>
public sealed class SelfDestruct : Component
{
    public float time = 1f;
    public SelfDestructType destructType = SelfDestructType.Destroy;
    public Transform? parentHolder;
    public bool destroyComponent;

    /// <summary>Seconds left.</summary>
    public float _time;

    public void Init(float newTime, SelfDestructType type, Transform? parent, bool removeComponent)
    {
        time = newTime;
        destructType = type;
        parentHolder = parent;
        destroyComponent = removeComponent;
        _time = newTime;
    }

    /// <summary>Sets the seconds left, not the time it restarts with.</summary>
    public void SetTime(float newTime) => _time = newTime;

    protected override void Start() => _time = time;

    protected override void OnEnable() => _time = time;

    protected override void OnDisable() => _time = time;

    protected override void Update()
    {
        _time -= Time.DeltaTime;
        if (_time > 0f)
            return;
        switch (destructType)
        {
            case SelfDestructType.Disable:
                SceneObject.SetActive(false);
                if (parentHolder is not null)
                    Transform.SetParent(parentHolder, worldPositionStays: true);
                break;
            case SelfDestructType.Pool:
                ObjectPool.PoolObject(SceneObject);
                break;
            default:
                SceneObject.Destroy(SceneObject);
                break;
        }
        if (destroyComponent)
            SceneObject.Destroy(this);
    }
}

/// <summary>Sets its renderer's sorting when it starts and can give the renderer its original shared material back.</summary>
public sealed class RendererHelper : Component
{
    public string sortingLayerName = Renderer.DefaultSortingLayer;
    public int sortingOrder;
    public Renderer? _renderer;
    public Material? sharedMaterial;

    /// <summary>Puts the renderer back on its stored shared material, dropping any material made for it since.</summary>
    public void RevertToSharedMaterial()
    {
        if (_renderer is not null)
            _renderer.SharedMaterial = sharedMaterial;
    }

    protected override void Awake()
    {
        _renderer ??= GetComponent<Renderer>();
        sharedMaterial = _renderer?.SharedMaterial;
    }

    protected override void Start()
    {
        if (_renderer is null)
            return;
        _renderer.SortingLayerName = sortingLayerName;
        _renderer.SortingOrder = sortingOrder;
    }
}

/// <summary>Shows a button as unavailable: the button stops working and its sprite goes half transparent.</summary>
public sealed class QuickDisable : Component
{
    public UiButton? uiItem;
    public Sprite? sprite;

    protected override void Awake()
    {
        uiItem ??= GetComponent<UiButton>();
        sprite ??= GetComponentInChildren<Sprite>(includeInactive: true);
        if (uiItem is not null)
            uiItem.Enabled = false;
        if (sprite is not null)
            sprite.Color = sprite.Color with { A = 0.5f };
    }
}
