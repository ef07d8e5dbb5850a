/*
 * Switches a two-camera battle view between split and merged, and stages the pooled backdrop for
 * close-ups. Update in SplitCameras compares the poses of the two cameras and, when the result
 * disagrees with _isSplit, toggles a camera rig, a mask and the divider's alpha, so the work runs
 * once per transition. InstantMerge and InstantSplit change state on request, and the lock stops
 * Update from reversing them. The angle, offset and scale setters write to the holders whatever
 * the split state. AbstractCamera works separately: it registers itself in the current GameWorld,
 * and Show borrows a background that Hide gives back.
 */
using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.BattleScreens;

/// <summary>
/// Shows the player's and the enemy's cameras on one screen, divided by a slanted divider whose angle, offset and
/// scale can be animated: split while the two cameras look from different places, one camera full-screen when they
/// coincide.
/// </summary>
public sealed class SplitCameras : Component
{
    public Camera? mainCamera;
    public Camera? secondaryCamera;
    public BattleCamera? player1Camera;
    public BattleCamera? player2Camera;
    public Transform? mainCameraMaskHolder;
    public Transform? secondaryCameraMaskHolder;
    public Transform? dividerHolder;
    public SceneObject? mainCameraMask;
    public SceneObject? secondaryCameraMask;
    public Renderer? dividerMesh;
    public float dividerFadeTime = 0.15f;
    public float splitDistanceThreshold = 1f;
    public float splitAngleThreshold = 1f;
    public bool mainIsMain = true;

    /// <summary>
    /// Starts true, so the first unlocked Update merges cameras that already coincide, and
    /// InstantSplit does nothing until this has become false.
    /// </summary>
    private bool _isSplit = true;
    private bool _isLocked;
    private float _angle;
    private Vector3 _offset;
    private float _splitScale = 1f;

    /// <summary>
    /// Assigning this writes only the flag; cameras, masks and divider stay as they are until a
    /// later transition touches them.
    /// </summary>
    public bool isSplit
    {
        get => _isSplit;
        set => _isSplit = value;
    }

    /// <summary>
    /// Stops Update alone: InstantMerge and InstantSplit still act while it is set, and neither of
    /// them clears it.
    /// </summary>
    public bool isLocked
    {
        get => _isLocked;
        set => _isLocked = value;
    }

    public float angle
    {
        get => _angle;
        set
        {
            if (value == _angle)
                return;
            _angle = value;
            ApplyAngle();
        }
    }

    public Vector3 offset
    {
        get => _offset;
        set
        {
            if (value == _offset)
                return;
            // Only X and Y reach the holders; Place keeps each holder's own Z, so their depth
            // order survives a move.
            _offset = value;
            Place(mainCameraMaskHolder);
            Place(secondaryCameraMaskHolder);
            Place(dividerHolder);
        }
    }

    public float splitScale
    {
        get => _splitScale;
        set
        {
            if (value == _splitScale)
                return;
            _splitScale = value;
            // The depth scale is read from the main mask holder, or 1 without one, and then given
            // to all three holders; only X and Y follow the value.
            var z = mainCameraMaskHolder?.LocalScale.Z ?? 1f;
            var s = new Vector3(value, value, z);
            if (mainCameraMaskHolder is not null)
                mainCameraMaskHolder.LocalScale = s;
            if (secondaryCameraMaskHolder is not null)
                secondaryCameraMaskHolder.LocalScale = s;
            if (dividerHolder is not null)
                dividerHolder.LocalScale = s;
        }
    }

    public Camera? activeMainCamera => mainIsMain ? mainCamera : secondaryCamera;

    protected override void Awake()
    {
        if (splitDistanceThreshold < 0f)
            splitDistanceThreshold = 0f;
        // The angle setter returns early for an unchanged value, so assigning the initial 0 would
        // never reach the holders; this call imposes the starting angle.
        ApplyAngle();
    }

    /// <summary>
    /// Only records which side counts as main; null or a camera that is neither of the two leaves
    /// the choice as it was, and no camera is switched here.
    /// </summary>
    public void SetMainCamera(Camera? camera)
    {
        if (camera is null)
            return;
        if (ReferenceEquals(camera, mainCamera))
            mainIsMain = true;
        else if (ReferenceEquals(camera, secondaryCamera))
            mainIsMain = false;
    }

    public void InstantMerge(bool doLock)
    {
        // An already merged view returns here, before doLock is read, so the lock is set only by a
        // call that really merges.
        if (!_isSplit)
            return;
        if (mainIsMain)
        {
            player2Camera?.EnableCameras(false);
            mainCameraMask?.SetActive(false);
        }
        else
        {
            player1Camera?.EnableCameras(false);
            secondaryCameraMask?.SetActive(false);
        }
        // Cameras and mask switch at once, but the divider still takes dividerFadeTime to fade
        // out.
        FadeDivider(0f);
        _isSplit = false;
        if (doLock)
            _isLocked = true;
    }

    public void InstantSplit()
    {
        if (_isSplit)
            return;
        // Turns back on the pair that InstantMerge turned off, which holds only if mainIsMain has
        // not changed between the two calls.
        if (mainIsMain)
        {
            mainCameraMask?.SetActive(true);
            player2Camera?.EnableCameras(true);
        }
        else
        {
            secondaryCameraMask?.SetActive(true);
            player1Camera?.EnableCameras(true);
        }
        FadeDivider(1f);
        _isSplit = true;
    }

    protected override void Update()
    {
        if (_isLocked || mainCamera is null || secondaryCamera is null)
            return;
        // The squared limit 1e-10 means a distance under 0.00001 units. The dot product is the
        // cosine of half the angle between the rotations, so the second limit allows roughly 0.05
        // degrees; Abs is needed because q and -q are the same rotation.
        var samePlace = Vector3.DistanceSquared(mainCamera.Transform.Position, secondaryCamera.Transform.Position) < 1e-10f &&
            MathF.Abs(Quaternion.Dot(mainCamera.Transform.LocalRotation, secondaryCamera.Transform.LocalRotation)) > 0.9999999f;
        if (_isSplit && samePlace)
        {
            player2Camera?.EnableCameras(false);
            mainCameraMask?.SetActive(false);
            FadeDivider(0f);
            _isSplit = false;
        }
        else if (!_isSplit && !samePlace)
        {
            mainCameraMask?.SetActive(true);
            player2Camera?.EnableCameras(true);
            FadeDivider(1f);
            _isSplit = true;
        }
    }

    private void FadeDivider(float alpha)
    {
        if (dividerMesh?.SharedMaterial is { } m)
            Tweens.Fade(m, alpha, dividerFadeTime);
    }

    private void ApplyAngle()
    {
        if (mainCameraMaskHolder is not null)
        {
            var e = mainCameraMaskHolder.LocalEulerAngles;
            mainCameraMaskHolder.LocalEulerAngles = new Vector3(e.X, e.Y, _angle);
        }
        if (secondaryCameraMaskHolder is not null)
        {
            var e = secondaryCameraMaskHolder.LocalEulerAngles;
            // The second mask is turned half a circle from the first so that it covers the
            // opposite side of the divider: an angle of 30 gives 30 for the main mask and divider,
            // and -150 here.
            secondaryCameraMaskHolder.LocalEulerAngles = new Vector3(e.X, e.Y, _angle - 180f);
        }
        if (dividerHolder is not null)
        {
            var e = dividerHolder.LocalEulerAngles;
            dividerHolder.LocalEulerAngles = new Vector3(e.X, e.Y, _angle);
        }
    }

    private void Place(Transform? holder)
    {
        if (holder is not null)
            holder.LocalPosition = new Vector3(_offset.X, _offset.Y, holder.LocalPosition.Z);
    }
}

/// <summary>Draws a stylised background behind an ability's close-up, with a quick white flash.</summary>
public sealed class AbstractCamera : Component
{
    private static AbstractCamera? _instance { get => GameWorld.Current.abstractCamera; set => GameWorld.Current.abstractCamera = value; }

    public Sprite? whiteFade;
    public Transform? centerAnchor;
    private Camera? _camera;

    [NotCopied]
    private SceneObject? background;

    /// <summary>
    /// A destroyed component still held in the world's slot reads as null here.
    /// </summary>
    public static AbstractCamera? instance => _instance is { IsDestroyed: false } ? _instance : null;

    public Camera? camera
    {
        get => _camera;
        set => _camera = value;
    }

    public SceneObject? currentBackground => background;

    protected override void Awake()
    {
        _instance = this;
        _camera ??= GetComponent<Camera>();
        whiteFade?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this component, so a successor that has already
        // registered is kept.
        if (_instance == this)
            _instance = null;
    }

    public void Show(SceneObject template)
    {
        var pool = ObjectPool.instance;
        // The template is registered first because GetObject looks the background up by the
        // template's name. Only one background is remembered, so call Hide before the next Show to
        // return it to the pool.
        pool?.AddType(template, 1);
        background = ObjectPool.GetObject(template.Name, Vector3.Zero, true);
        if (_camera is not null)
            _camera.Enabled = true;
        if (whiteFade is not null)
        {
            // The previous fade left the sprite transparent, so full white must be restored before
            // fading again.
            whiteFade.Color = Color.White;
            whiteFade.SceneObject.SetActive(true);
            Tweens.Fade(whiteFade, 0f, 0.2f).SetEase(Ease.InSine);
        }
        if (background is not null && centerAnchor is not null)
        {
            background.Transform.SetParent(centerAnchor, worldPositionStays: false);
            background.Transform.LocalPosition = Vector3.Zero;
            background.SetActive(true);
        }
    }

    public void Hide()
    {
        if (_camera is not null)
            _camera.Enabled = false;
        whiteFade?.SceneObject.SetActive(false);
        if (background is not null)
        {
            background.SetActive(false);
            ObjectPool.PoolObject(background);
            // Forgetting the object keeps a second Hide from pooling it twice.
            background = null;
        }
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
