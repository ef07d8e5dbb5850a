/*
 * Draws a lesson's aids over the running scene through two overlay cameras, one for each way of
 * scaling. The static calls reach the single overlay through instance, which takes one from the
 * pool on demand, and do nothing when none can be had. To place an aid, the code finds the camera
 * that renders the target, picks the overlay camera with OverlayFor, carries the target's screen
 * spot into that camera's world with Carry, and gives the aid the matching layer from LayerOf.
 * Highlights move the real object instead, so its layer and position are stored until _UnHighlight
 * puts them back.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tutorials;

/// <summary>
/// The lessons' overlay: dims the screen with a black fade, lifts chosen objects above it, and shows pop-ups, a header,
/// a pointing hand and an arrow. Each piece goes to the overlay camera whose scaling matches the camera that shows the
/// target, so it lines up with the target on every screen shape. Callers use the static front only.
/// </summary>
public sealed class TutorialManager : Component
{
    public const string TemplatePath = "Prefabs/GUI/Tutorial/TutorialManager";
    public const string PopupTemplatePath = "Prefabs/GUI/Tutorial/Tutorial_PopUp_Battle";
    public const string HandsTemplatePath = "Prefabs/GUI/Tutorial/Tutorial_Hands_Battle";
    public const string HeaderTemplatePath = "Prefabs/GUI/Tutorial/Tutorial_Header";
    public const string FitHeightLayer = GameLayers.TutorialFitHeight;
    public const string FitVisibleLayer = GameLayers.TutorialFitVisible;
    /// <summary>
    /// Darkness of the fade that the first highlight brings in.
    /// </summary>
    public const float HighlightAlpha = 0.6f;
    public const float FadeTime = 0.2f;
    /// <summary>
    /// Distance along Z from the overlay camera at which pop-ups, hands and arrows are placed.
    /// </summary>
    public const float OverlayDepth = 200f;
    /// <summary>
    /// World units per second along the drag path, so ends 600 units apart take 2 seconds.
    /// </summary>
    public const float DragSpeed = 300f;
    /// <summary>
    /// Seconds the pressed hand rests at the start before it moves.
    /// </summary>
    public const float DragHoldDelay = 0.25f;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal TutorialManager? _instance;
        internal Action<string>? Reported;
        /// <summary>
        /// Keeps the missing-template error to one log entry, although instance is asked again with
        /// every static call; ResetStatics allows it once more.
        /// </summary>
        internal bool _missingReported;
    }

    private static WorldState S => GameWorld.Current.tutorialManager;

    private static TutorialManager? _instance { get => S._instance; set => S._instance = value; }

    /// <summary>What the overlay shows and takes away, for whoever follows the game (nothing is logged).</summary>
    public static event Action<string>? Reported { add => S.Reported += value; remove => S.Reported -= value; }

    public InterfaceCamera? cameraFitHeight;
    public InterfaceCamera? cameraFitVisible;
    public SimpleSpriteFader? blackFade;

    /// <summary>
    /// Kept from Start so that OnDestroy unsubscribes from the same object it subscribed to.
    /// </summary>
    [NotCopied] public PauseManager? pauseManager;
    /// <summary>
    /// Maps each lifted object to the layer it had before. Its count also decides when the fade
    /// comes and goes.
    /// </summary>
    [NotCopied] public Dictionary<SceneObject, int> highlightedObjects = [];
    /// <summary>
    /// World positions from before the lift, under the same keys as highlightedObjects; the two are
    /// filled and emptied together.
    /// </summary>
    [NotCopied] public Dictionary<SceneObject, Vector3> objectPositions = [];
    [NotCopied] public List<TutorialPopup> activePopups = [];
    [NotCopied] public TutorialPopUp? activeHeader;
    [NotCopied] public TutorialHands? activeTutorialHands;
    /// <summary>
    /// Built from the same template as activeTutorialHands but held apart, so an arrow and a hand
    /// can be shown at once and removed separately.
    /// </summary>
    [NotCopied] public TutorialHands? activeArrow;

    // The targets of the drag shown, for the pages and tests that ask what is pointed out.
    [NotCopied] private Transform? dragFromTarget;
    [NotCopied] private Transform? dragToTarget;

    private static bool _missingReported { get => S._missingReported; set => S._missingReported = value; }

    /// <summary>
    /// The overlay of the running scene, taken from the pool when there is none; none when its template gives no
    /// overlay (the lessons then go on without pop-ups, hands or fades).
    /// </summary>
    public static TutorialManager? instance
    {
        get
        {
            if (_instance is { IsDestroyed: false })
                return _instance;
            var taken = ObjectPool.GetObjectFromResource(TemplatePath, Vector3.Zero, true);
            var made = taken?.GetComponent<TutorialManager>();
            if (made is null)
            {
                // An object without the component is of no use here, so it goes back to the pool
                // at once rather than staying in the scene.
                if (taken is not null)
                    ObjectPool.PoolObject(taken, instant: true);
                if (!_missingReported)
                {
                    var why = taken is null ? "gives no overlay" : $"has no {nameof(TutorialManager)}";
                    Log.Error($"The overlay template \"{TemplatePath}\" {why}; the lessons go on without their pop-ups, hands and fades.");
                }
                _missingReported = true;
                return null;
            }
            // Awake may have stored the instance already while the object was being taken; this
            // fills the field only if it is still null.
            _instance ??= made;
            return _instance;
        }
    }

    /// <summary>Where the drag hand shown starts, or none.</summary>
    public static Transform? dragFrom => _instance is { IsDestroyed: false } o && o.activeTutorialHands is not null ? o.dragFromTarget : null;

    /// <summary>Where the drag hand shown goes, or none.</summary>
    public static Transform? dragTo => _instance is { IsDestroyed: false } o && o.activeTutorialHands is not null ? o.dragToTarget : null;

    /// <summary>True while a tap or drag hand is shown.</summary>
    public static bool isShowingHand => _instance is { IsDestroyed: false, activeTutorialHands: not null };

    // Static front.

    public static void Highlight(SceneObject obj) => instance?._Highlight(obj);

    public static void UnHighlight(SceneObject obj) => instance?._UnHighlight(obj);

    public static void ShowBlackFade(float alpha) => instance?._ShowBlackFade(alpha);

    /// <summary>
    /// The removing calls go through instance as well, so even they take an overlay from the pool
    /// when the scene has none.
    /// </summary>
    public static void RemoveBlackFade() => instance?._RemoveBlackFade();

    public static void ShowPopup(string message, Transform target, TutorialPopup.TailPosition tailPosition, Vector3 offset) =>
        instance?._ShowPopup(message, target, tailPosition, offset);

    public static void RemoveAllPopups() => instance?._RemoveAllPopups();

    public static void ShowHeader(string message, float offset) => instance?._ShowHeader(message, offset);

    public static void RemoveHeader() => instance?._RemoveHeader();

    public static void ShowTap(Transform target, Vector3 offset) => instance?._ShowTap(target, offset);

    public static void ShowDrag(Transform? fromTarget, Transform? toTarget) => instance?._ShowDrag(fromTarget, toTarget);

    public static void RemoveTutorialHands() => instance?._RemoveTutorialHands();

    public static void ShowArrow(Transform target, TutorialArrowDirection direction, Vector3 offset) =>
        instance?._ShowArrow(target, direction, offset);

    public static void RemoveArrow() => instance?._RemoveArrow();

    // Lifecycle.

    protected override void Awake()
    {
        // The first living overlay wins: a second one destroys its whole object and leaves
        // _instance alone.
        if (_instance is { IsDestroyed: false } other && !ReferenceEquals(other, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void Start()
    {
        pauseManager = PauseManager.instance;
        if (pauseManager is not null)
            pauseManager.Paused += HandlePaused;
    }

    protected override void OnDestroy()
    {
        if (pauseManager is not null)
            pauseManager.Paused -= HandlePaused;
        // The check matters for a duplicate that Awake turned away: its destruction must not clear
        // the reference to the overlay in use.
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>Outside the tower the overlay is not drawn while the game is paused.</summary>
    public void HandlePaused(bool paused)
    {
        if (VantorTowerController.instance is not null)
            return;
        // Only the cameras are switched, so pop-ups, hands and highlights keep their state and are
        // there again when the game resumes.
        foreach (var camera in (ReadOnlySpan<InterfaceCamera?>)[cameraFitHeight, cameraFitVisible])
        {
            if (camera is { IsDestroyed: false })
                camera.Camera.Enabled = !paused;
        }
    }

    // Mapping a target onto the overlay.

    private InterfaceCamera OverlayFor(InterfaceCamera? targetToolkitCamera) =>
        targetToolkitCamera is { ScaleMode: InterfaceScaleMode.FitHeight } ? cameraFitHeight! : cameraFitVisible!;

    /// <summary>
    /// Counterpart of OverlayFor: an aid must be on the layer that belongs to the camera its
    /// position was worked out for. Targets whose camera is not a fit-height interface camera, or
    /// that have no camera at all, end up on the fit-visible pair.
    /// </summary>
    private int LayerOf(InterfaceCamera overlay) =>
        Layers.NameToLayer(ReferenceEquals(overlay, cameraFitHeight) ? FitHeightLayer : FitVisibleLayer);

    // The world point the overlay camera shows at the target's screen spot; without a camera showing the target the
    // position is taken as it stands.
    private static Vector3 Carry(Vector3 position, Camera? source, InterfaceCamera overlay) =>
        source is null ? position : overlay.ScreenToWorldPoint(source.WorldToScreenPoint(position));

    /// <summary>
    /// Keeps X and Y and replaces Z, so the target's own depth has no effect. With the camera at Z
    /// -10 the result lies at Z 190.
    /// </summary>
    private Vector3 AtOverlayDepth(Vector3 world, InterfaceCamera overlay) =>
        new(world.X, world.Y, overlay.Transform.Position.Z + OverlayDepth);

    /// <summary>
    /// Finds the overlay camera for a target and the camera to measure its screen spot with. The
    /// source is null when no camera renders the target, and Carry then leaves the position
    /// unchanged.
    /// </summary>
    private (InterfaceCamera overlay, Camera? source) MapToolkit(Transform target)
    {
        var camera = CameraUtility.GetCameraRenderingObject(target.SceneObject);
        var toolkit = InterfaceCamera.Of(camera);
        var overlay = OverlayFor(toolkit);
        return (overlay, toolkit?.Camera ?? camera);
    }

    // Highlights.

    public void _Highlight(SceneObject obj)
    {
        // A repeated call must stop here: it would store the lifted layer and position as the old
        // ones, and _UnHighlight could no longer restore the object.
        if (highlightedObjects.ContainsKey(obj))
            return;
        highlightedObjects[obj] = obj.Layer;
        objectPositions[obj] = obj.Transform.Position;
        // The camera is looked up before the layer and position change, while the object still
        // stands where its own scene shows it.
        var (overlay, source) = MapToolkit(obj.Transform);
        obj.SetLayerRecursively(LayerOf(overlay));
        obj.Transform.Position = Carry(obj.Transform.Position, source, overlay);
        S.Reported?.Invoke($"highlight {obj.Name}");
        // Only the step from none to one starts the fade. Highlighting A fades to 0.6 and adding B
        // leaves the fade alone; removing A keeps it, and removing B, the last, clears it.
        if (highlightedObjects.Count == 1)
            _ShowBlackFade(HighlightAlpha);
    }

    public void _UnHighlight(SceneObject obj)
    {
        // An object that is not highlighted is left untouched, so calling this twice does no harm
        // to its layer or position.
        if (!highlightedObjects.Remove(obj, out var layer))
            return;
        obj.SetLayerRecursively(layer);
        // The stored world position is written back, which discards any movement made while the
        // object was lifted.
        if (objectPositions.Remove(obj, out var position))
            obj.Transform.Position = position;
        S.Reported?.Invoke($"highlight of {obj.Name} removed");
        if (highlightedObjects.Count == 0)
            _RemoveBlackFade();
    }

    public void _ShowBlackFade(float alpha)
    {
        // Fades towards the given alpha over FadeTime. There is one fade for the overlay, so a
        // later call, including the one made by a first highlight, replaces the level asked for
        // before.
        blackFade?.FadeTo(alpha, FadeTime, null);
        // Written with the invariant culture, so 0.6 reads "black fade 0.6" whatever the player's
        // language.
        S.Reported?.Invoke(FormattableString.Invariant($"black fade {alpha:0.##}"));
    }

    /// <summary>
    /// Affects the fade alone; highlighted objects stay lifted until they are unhighlighted.
    /// </summary>
    public void _RemoveBlackFade()
    {
        blackFade?.FadeTo(0f, FadeTime, null);
        S.Reported?.Invoke("black fade removed");
    }

    // Pop-ups and the header.

    public void _ShowPopup(string message, Transform target, TutorialPopup.TailPosition tailPosition, Vector3 offset)
    {
        // Pop-ups add up: unlike the header, hand and arrow, a new one does not remove those
        // already shown.
        var popup = ObjectPool.GetObjectFromResource<TutorialPopup>(PopupTemplatePath, Vector3.Zero, true);
        if (popup is null)
            return;
        popup.SetMessage(message);
        popup.SetTailPosition(tailPosition);
        var camera = CameraUtility.GetCameraRenderingObject(target.SceneObject);
        var overlay = OverlayFor(InterfaceCamera.Of(camera));
        popup.SceneObject.SetLayerRecursively(LayerOf(overlay));
        // Done after the layer is set, so the box looks for its cameras with the pop-up already on
        // its overlay layer.
        popup.box?.ResetCameras();
        // The offset is added after the carry, so it counts in the overlay's world units and not
        // in those of the target's scene.
        popup.Transform.Position = AtOverlayDepth(Carry(target.Position, camera, overlay) + offset, overlay);
        activePopups.Add(popup);
        S.Reported?.Invoke($"pop-up \"{message}\" at {target.SceneObject.Name}, tail {tailPosition}");
    }

    public void _RemoveAllPopups()
    {
        if (activePopups.Count > 0)
            S.Reported?.Invoke("pop-ups removed");
        for (var i = activePopups.Count - 1; i >= 0; i--)
            ObjectPool.PoolObject(activePopups[i].SceneObject);
        // The list is emptied once its pop-ups are back in the pool, so none of them can be
        // returned a second time from here.
        activePopups.Clear();
    }

    public void _ShowHeader(string message, float offset)
    {
        // One header at a time: the old one goes back to the pool first, and it is gone even if
        // the template then gives no new one.
        _RemoveHeader();
        var header = ObjectPool.GetObjectFromResource<TutorialPopUp>(HeaderTemplatePath, Vector3.Zero, true);
        if (header is null)
            return;
        header.SetText(message);
        header.SceneObject.SetLayerRecursively(Layers.NameToLayer(FitVisibleLayer));
        // The header follows no target. It sits at the fit-visible camera's X and Y, moved
        // vertically by offset, and its Z is set to 0 instead of the overlay depth.
        var at = cameraFitVisible!.Transform.Position + new Vector3(0f, offset, 0f);
        header.Transform.Position = at with { Z = 0f };
        activeHeader = header;
        S.Reported?.Invoke($"header \"{message}\"");
    }

    public void _RemoveHeader()
    {
        if (activeHeader is null)
            return;
        ObjectPool.PoolObject(activeHeader.SceneObject);
        activeHeader = null;
        S.Reported?.Invoke("header removed");
    }

    // Hands and the arrow.

    private TutorialHands? TakeHands(InterfaceCamera overlay)
    {
        // The layer is set after the take, because it depends on the target's camera and pooled
        // hands may still carry another one. The result is null when the template gives no hands.
        var hands = ObjectPool.GetObjectFromResource<TutorialHands>(HandsTemplatePath, Vector3.Zero, true);
        hands?.SceneObject.SetLayerRecursively(LayerOf(overlay));
        return hands;
    }

    public void _ShowTap(Transform target, Vector3 offset)
    {
        // Tap and drag share one slot, so showing either first returns the hand shown before to
        // the pool.
        _RemoveTutorialHands();
        var (overlay, source) = MapToolkit(target);
        activeTutorialHands = TakeHands(overlay);
        activeTutorialHands?.ShowTap(AtOverlayDepth(Carry(target.Position, source, overlay) + offset, overlay));
        S.Reported?.Invoke($"tap hand at {target.SceneObject.Name}");
    }

    public void _ShowDrag(Transform? fromTarget, Transform? toTarget)
    {
        _RemoveTutorialHands();
        // With either end missing nothing is drawn, but the previous hand has already been
        // removed.
        if (fromTarget is null || toTarget is null)
            return;
        var fromCamera = CameraUtility.GetCameraRenderingObject(fromTarget.SceneObject);
        var toCamera = CameraUtility.GetCameraRenderingObject(toTarget.SceneObject);
        // One hand makes the whole trip, so both ends must use the same overlay camera. The
        // start's interface camera decides, and the end's is used only when the start has none.
        var overlay = OverlayFor(InterfaceCamera.Of(fromCamera) ?? InterfaceCamera.Of(toCamera));
        activeTutorialHands = TakeHands(overlay);
        if (activeTutorialHands is null)
            return;
        // Set only once a hand has been obtained, so dragFrom and dragTo do not name targets for a
        // drag that is not shown.
        dragFromTarget = fromTarget;
        dragToTarget = toTarget;
        // Each end is measured with the camera that shows it, since the two may differ. Both get
        // the same depth, so the hand moves in a plane facing the overlay and its travel time
        // depends on X and Y alone.
        var start = AtOverlayDepth(Carry(fromTarget.Position, fromCamera, overlay), overlay);
        var end = AtOverlayDepth(Carry(toTarget.Position, toCamera, overlay), overlay);
        activeTutorialHands.ShowDrag(start, end, DragSpeed, DragHoldDelay);
        S.Reported?.Invoke($"drag hand from {fromTarget.SceneObject.Name} to {toTarget.SceneObject.Name}");
    }

    public void _RemoveTutorialHands()
    {
        // The targets are cleared before the early return, so they are dropped even when no hand
        // is shown.
        dragFromTarget = null;
        dragToTarget = null;
        if (activeTutorialHands is null)
            return;
        ObjectPool.PoolObject(activeTutorialHands.SceneObject);
        activeTutorialHands = null;
        S.Reported?.Invoke("hand removed");
    }

    public void _ShowArrow(Transform target, TutorialArrowDirection direction, Vector3 offset)
    {
        // Replaces the earlier arrow and leaves a tap or drag hand in place.
        _RemoveArrow();
        var (overlay, source) = MapToolkit(target);
        activeArrow = TakeHands(overlay);
        activeArrow?.ShowArrow(AtOverlayDepth(Carry(target.Position, source, overlay) + offset, overlay), direction);
        S.Reported?.Invoke($"arrow {direction} at {target.SceneObject.Name}");
    }

    public void _RemoveArrow()
    {
        if (activeArrow is null)
            return;
        ObjectPool.PoolObject(activeArrow.SceneObject);
        activeArrow = null;
        S.Reported?.Invoke("arrow removed");
    }

    /// <summary>
    /// Clears this world's references and subscribers without destroying the overlay object itself;
    /// the next use of instance looks for one afresh.
    /// </summary>
    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        S._missingReported = false;
        S.Reported = null;
    }
}
