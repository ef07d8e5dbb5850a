using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;

namespace Vqz.Game.Toolkit;

/// <summary>Queries of an animator's base layer.</summary>
public static class AnimatorExtensions
{
    /// <summary>The current state of layer 0 has not played to its end.</summary>
    public static bool IsPlaying(this Animator animator) => animator.GetCurrentStateInfo(0).NormalizedTime < 1f;

    public static float NormalizedTime(this Animator animator) => animator.GetCurrentStateInfo(0).NormalizedTime;

    public static bool IsName(this Animator animator, string name) => animator.GetCurrentStateInfo(0).IsName(name);

    /// <summary>The current state of layer 0 has any of the names, tested in order.</summary>
    public static bool IsNamed(this Animator animator, params string[] names)
    {
        var info = animator.GetCurrentStateInfo(0);
        foreach (var name in names)
        {
            if (info.IsName(name))
                return true;
        }
        return false;
    }

    /// <summary>The layer has the state "Base Layer." + <paramref name="stateName"/>.</summary>
    public static bool HasState(this Animator animator, int layerIndex, string stateName) =>
        animator.HasState(layerIndex, "Base Layer." + stateName);
}

/// <summary>
/// The staggered off-screen check shared by the city's throttled components: each object checks in its own slot of
/// frames, and far less often while far off screen, so a city full of props projects only a few positions a frame.
/// </summary>
internal static class OffScreenCheck
{
    private const int LastSlot = 18;
    private const int FirstRepeatedSlot = 2;
    private const float SlotSeconds = 0.016f;
    private const float FarRange = 6f;

    /// <summary>Hands out the class counter's slot: 0, 1, 2 ... 18, then 2 ... 18 again.</summary>
    internal static int TakeSlot(ref int totalIndex)
    {
        var slot = totalIndex;
        totalIndex++;
        if (totalIndex > LastSlot)
            totalIndex = FirstRepeatedSlot;
        return slot;
    }

    internal static bool IsDue(float lastCheck, float distanceFactor, int checkIndex) =>
        Time.GameTime - lastCheck > distanceFactor * checkIndex * SlotSeconds;

    /// <summary>Whether the position is within the range of the camera's viewport; far outside it the factor grows.</summary>
    internal static bool IsOnScreen(Camera camera, Vector3 position, Vector2 renderRange, float farFactor, out float distanceFactor)
    {
        var v = camera.WorldToViewportPoint(position);
        var min = renderRange.X;
        var max = renderRange.Y;
        distanceFactor = v.X < FarRange * min || v.X > FarRange * max || v.Y < FarRange * min || v.Y > FarRange * max ? farFactor : 1f;
        return v.X >= min && v.X <= max && v.Y >= min && v.Y <= max;
    }

    /// <summary>The city camera, or none outside the city.</summary>
    internal static Camera? CityCamera(CityController? city) => city?.pinchZoomer?.thisCamera;
}

/// <summary>Switches its object's animator off while the object is off the city camera's screen.</summary>
public sealed class AnimatorDisabler : Component
{
    private const float FarFactor = 5f;
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal int totalIndex;
    }

    private static WorldState S => GameWorld.Current.animatorDisabler;

    private static int totalIndex { get => S.totalIndex; set => S.totalIndex = value; }

    public Vector2 renderRange = new(-0.5f, 1.5f);
    public int checkIndex;
    public bool disabled;
    public float lastCheck;
    public float distanceFactor = 1f;
    private Camera? _mainCamera;
    private Animator? _animator;

    protected override void Start()
    {
        checkIndex = OffScreenCheck.TakeSlot(ref S.totalIndex);
        _animator = GetComponent<Animator>();
        _mainCamera = OffScreenCheck.CityCamera(CityController.instance);
    }

    protected override void Update()
    {
        if (_animator is null || _mainCamera is null || _animator.IsDestroyed || _mainCamera.IsDestroyed)
            return;
        if (!OffScreenCheck.IsDue(lastCheck, distanceFactor, checkIndex))
            return;
        lastCheck = Time.GameTime;
        var onScreen = OffScreenCheck.IsOnScreen(_mainCamera, Transform.Position, renderRange, FarFactor, out distanceFactor);
        if (onScreen && disabled)
        {
            disabled = false;
            _animator.Enabled = true;
        }
        else if (!onScreen && !disabled)
        {
            disabled = true;
            _animator.Enabled = false;
        }
        // Other code may have switched the animator: the next on-screen check must switch it back on.
        disabled = !_animator.Enabled;
    }

    [StaticReset]
    private static void ResetStatics() => totalIndex = 0;
}

/// <summary>Scrolls its renderer's texture by the offsets its own animation drives, only while on the city's screen.</summary>
public sealed class AnimatedMaterial : Component
{
    private const float FarFactor = 3f;
    private const float ForceSeconds = 1f;
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal int totalIndex;
    }

    private static WorldState S => GameWorld.Current.animatedMaterial;

    private static int totalIndex { get => S.totalIndex; set => S.totalIndex = value; }

    public float offsetX;
    public float offsetY;
    public Renderer? renderer;
    public Vector2 renderRange = new(-0.5f, 1.5f);
    public int checkIndex;
    public bool disabled;
    public float lastCheck;
    public float distanceFactor = 1f;
    public bool forceUpdate;
    public bool ignoreRenderCheck;
    private Camera? _mainCamera;
    private CityController? _cityController;
    private bool cityLookedUp;
    private CameraPinchZoomer? zoomer;
    private Routine? forceRoutine;

    protected override void Awake() => renderer = GetComponent<Renderer>();

    protected override void OnEnable()
    {
        LookUpCity();
        zoomer = _cityController?.pinchZoomer;
        if (zoomer is not null)
            zoomer.ZoomedIn += HandleZoomedIn;
    }

    protected override void OnDisable()
    {
        if (zoomer is not null)
            zoomer.ZoomedIn -= HandleZoomedIn;
        zoomer = null;
        forceUpdate = false;
    }

    protected override void Start() => checkIndex = OffScreenCheck.TakeSlot(ref S.totalIndex);

    protected override void LateUpdate()
    {
        if (_cityController is null || _cityController.IsDestroyed || ignoreRenderCheck || _mainCamera is null)
        {
            UpdateMaterial();
            return;
        }
        if (OffScreenCheck.IsDue(lastCheck, distanceFactor, checkIndex))
        {
            lastCheck = Time.GameTime;
            disabled = !OffScreenCheck.IsOnScreen(_mainCamera, Transform.Position, renderRange, FarFactor, out distanceFactor);
        }
        if (!disabled || forceUpdate)
            UpdateMaterial();
    }

    /// <summary>Writes the offsets to the renderer's own material.</summary>
    public void UpdateMaterial() => renderer?.Material.SetTextureOffset(Material.MainTextureProperty, new Vector2(offsetX, offsetY));

    /// <summary>Back in the street view: scroll for a moment whatever the check says, so nothing shows stale.</summary>
    public void HandleZoomedIn()
    {
        StopRoutine(forceRoutine);
        if (IsActiveAndEnabled)
            forceRoutine = StartRoutine(ForceUpdate());
    }

    public IEnumerator ForceUpdate()
    {
        forceUpdate = true;
        yield return new WaitForSeconds(ForceSeconds);
        forceUpdate = false;
    }

    private void LookUpCity()
    {
        if (cityLookedUp)
            return;
        cityLookedUp = true;
        _cityController = CityController.instance;
        _mainCamera = OffScreenCheck.CityCamera(_cityController);
    }

    [StaticReset]
    private static void ResetStatics() => totalIndex = 0;
}

/// <summary>Scrolls its renderer's texture by the offsets its own animation drives, every frame.</summary>
public sealed class AnimatedUVMaterial : Component
{
    public float offsetX;
    public float offsetY;
    public Renderer? renderer;

    protected override void Awake() => renderer = GetComponent<Renderer>();

    protected override void LateUpdate() =>
        renderer?.Material.SetTextureOffset(Material.MainTextureProperty, new Vector2(offsetX, offsetY));
}

/// <summary>Copies chosen rotation axes of another transform every frame, only while on the city's screen unless told otherwise.</summary>
public sealed class TransformLink : Component
{
    private const float FarFactor = 4f;
    private const float ForceSeconds = 3f;
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal int totalIndex;
    }

    private static WorldState S => GameWorld.Current.transformLink;

    private static int totalIndex { get => S.totalIndex; set => S.totalIndex = value; }

    public Transform? linkTo;
    public bool linkRotation;
    public bool linkRotationX = true;
    public bool linkRotationY = true;
    public bool linkRotationZ = true;
    public bool _ignoreDisable;
    public Vector2 renderRange = new(-0.2f, 1.2f);
    public int checkIndex;
    public bool disabled;
    public float lastCheck;
    public float distanceFactor = 1f;
    public bool forceUpdate;
    private Transform? _thisTransform;
    private Camera? _mainCamera;
    private CityController? _cityController;
    private CameraPinchZoomer? zoomer;
    private bool slotTaken;
    private Routine? forceRoutine;

    /// <summary>Link even while off screen.</summary>
    public bool ignoreDisable
    {
        get => _ignoreDisable;
        set => _ignoreDisable = value;
    }

    protected override void Awake() => _thisTransform = Transform;

    protected override void Start()
    {
        _cityController = CityController.instance;
        _mainCamera = OffScreenCheck.CityCamera(_cityController);
        StartRoutine(AfterFirstFrame());
    }

    protected override void OnDestroy()
    {
        if (zoomer is not null)
            zoomer.ZoomedIn -= HandleZoomedIn;
        zoomer = null;
    }

    // Switching off stops the force routine before it can end the forced time.
    protected override void OnDisable() => forceUpdate = false;

    private IEnumerator AfterFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        checkIndex = OffScreenCheck.TakeSlot(ref S.totalIndex);
        slotTaken = true;
        zoomer = _cityController?.pinchZoomer;
        if (zoomer is not null)
            zoomer.ZoomedIn += HandleZoomedIn;
    }

    protected override void LateUpdate()
    {
        if (linkTo is null)
            return;
        if (_cityController is null || _cityController.IsDestroyed)
        {
            if (linkRotation)
                LinkRotation();
            return;
        }
        if (slotTaken && _mainCamera is not null && OffScreenCheck.IsDue(lastCheck, distanceFactor, checkIndex))
        {
            lastCheck = Time.GameTime;
            disabled = !OffScreenCheck.IsOnScreen(_mainCamera, Transform.Position, renderRange, FarFactor, out distanceFactor);
        }
        if (linkRotation && (!disabled || forceUpdate || _ignoreDisable))
            LinkRotation();
    }

    // A pass that wrote back the very rotation it read changes nothing again until either rotation or the axes change.
    [NotCopied] private bool linkSettled;
    [NotCopied] private Quaternion settledOwn;
    [NotCopied] private Quaternion settledOther;
    [NotCopied] private int settledAxes;

    /// <summary>Takes the linked transform's local angles on the chosen axes and keeps its own on the others.</summary>
    public void LinkRotation()
    {
        if (linkTo is null)
            return;
        var self = _thisTransform ?? Transform;
        var ownRotation = self.LocalRotation;
        var otherRotation = linkTo.LocalRotation;
        var axes = (linkRotationX ? 1 : 0) | (linkRotationY ? 2 : 0) | (linkRotationZ ? 4 : 0);
        if (linkSettled && axes == settledAxes && Transform.SameBits(ownRotation, settledOwn) && Transform.SameBits(otherRotation, settledOther))
            return;
        var own = self.LocalEulerAngles;
        var other = linkTo.LocalEulerAngles;
        self.LocalEulerAngles = new Vector3(
            linkRotationX ? other.X : own.X,
            linkRotationY ? other.Y : own.Y,
            linkRotationZ ? other.Z : own.Z);
        linkSettled = Transform.SameBits(self.LocalRotation, ownRotation);
        settledOwn = ownRotation;
        settledOther = otherRotation;
        settledAxes = axes;
    }

    /// <summary>Back in the street view: link for a while whatever the check says.</summary>
    public void HandleZoomedIn()
    {
        StopRoutine(forceRoutine);
        forceRoutine = null;
        if (SceneObject.ActiveInHierarchy && IsActiveAndEnabled)
            forceRoutine = StartRoutine(ForceLinkUpdate());
    }

    public IEnumerator ForceLinkUpdate()
    {
        forceUpdate = true;
        yield return new WaitForSeconds(ForceSeconds);
        forceUpdate = false;
    }

    [StaticReset]
    private static void ResetStatics() => totalIndex = 0;
}

/// <summary>
/// The receiver of the animation events a clip sends by name: <see cref="HandleEvent"/> passes the event on to the
/// listeners of <see cref="EventTriggered"/>; the two sound handlers play the sound the event names.
/// </summary>
public sealed class AnimatorEventListener : Component
{
    // Each cast adds and removes its script's handlers here.
    [NotCopied]
    private readonly Listeners<Action<AnimationEvent>> eventTriggered = new();

    public event Action<AnimationEvent>? EventTriggered
    {
        add => eventTriggered.Add(value);
        remove => eventTriggered.Remove(value);
    }

    public void HandleEvent(AnimationEvent evt) => eventTriggered.Invoke(evt);

    /// <summary>Makes room for this many handlers (a battle body's casts add theirs mid-fight).</summary>
    public void ReserveHandlers(int capacity) => eventTriggered.Reserve(capacity);

    /// <summary>Plays the event's string parameter as a sound path.</summary>
    public void PlaySound(AnimationEvent evt) => Play(evt.StringParameter);

    /// <summary>
    /// Plays a numbered variant: the string parameter followed by a whole number from the float parameter (truncated)
    /// up to and including the int parameter.
    /// </summary>
    public void PlayRandomSound(AnimationEvent evt)
    {
        var n = EngineRandom.Range((int)evt.FloatParameter, evt.IntParameter + 1);
        Play(evt.StringParameter + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void Play(string path) =>
        AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
}

/// <summary>Starts a state of its animator at a random point whenever its object becomes active (so props do not move in step).</summary>
public sealed class AnimatorRandomStart : Component
{
    public Animator? animator;
    public string stateName = "";

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        if (animator is null)
            SceneObject.Destroy(this);
    }

    protected override void OnEnable()
    {
        if (animator is { IsDestroyed: false } && stateName.Length > 0)
            animator.Play(stateName, 0, EngineRandom.Value);
    }
}
