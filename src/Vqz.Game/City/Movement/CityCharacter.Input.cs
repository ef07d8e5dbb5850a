using System.Collections;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Movement;

// Swipes and taps: a swipe picks a direction, a tap on the ground splices a waypoint into the nearest link.
public sealed partial class CityCharacter
{
    public const string MagnifierButtonName = "MagnifyingGlass_Button";
    public const string WaypointIndicatorPath = "Prefabs/City/Tap_WaypointIndicator";
    public const string TapEffectFolder = "Prefabs/City/";
    public const string SfxFolder = "Audio/SFX/";

    /// <summary>A tap this near the figure stops it instead of sending it.</summary>
    private const float TapStopDistance = 0.35f;

    public MoveSwipeType moveSwipeType = MoveSwipeType.Screen;
    public TapGesture? tapGesture;
    public CameraPinchZoomer? pinchZoomer;

    /// <summary>How far past the ground plane a tap's surface ray reaches.</summary>
    public float extraRayDist = 18.5f;

    public string[] tapSFXRegular = ["sfx_controls_tap_regualr_1", "sfx_controls_tap_regualr_2", "sfx_controls_tap_regualr_3", "sfx_controls_tap_regualr_4"];
    public string[] tapSFXSand = ["sfx_controls_tap_sand_1", "sfx_controls_tap_sand_2", "sfx_controls_tap_sand_3", "sfx_controls_tap_sand_4"];
    public string[] tapSFXWater = ["sfx_controls_tap_water_1", "sfx_controls_tap_water_2", "sfx_controls_tap_water_3", "sfx_controls_tap_water_4"];

    [NotCopied] public bool isZooming;

    /// <summary>The city button under the finger, from its press until two frame ends after its release.</summary>
    [NotCopied] public UiButton? touchStartedOnButton;

    /// <summary>The tap waypoints, newest first.</summary>
    [NotCopied] public List<PathNode> waypointGroup = new(2);

    [NotCopied] public bool pathingToTemporaryWaypoint;

    [NotCopied] private bool _inputSubscribed;
    [NotCopied] private readonly RaycastHit[] _hits = new RaycastHit[16];
    [NotCopied] private readonly Collider2D[] _uiHits = new Collider2D[8];

    private CameraPinchZoomer? Zoomer => pinchZoomer ?? CityController.instance?.pinchZoomer;

    protected override void OnEnable()
    {
        if (tapGesture is not null)
            tapGesture.Tapped += HandleTapped;
        if (Zoomer is { } zoomer)
        {
            zoomer.ZoomStarted += HandleZoomStarted;
            zoomer.ZoomFinished += HandleZoomFinished;
        }
    }

    protected override void OnDisable()
    {
        if (tapGesture is not null)
            tapGesture.Tapped -= HandleTapped;
        if (Zoomer is { } zoomer)
        {
            zoomer.ZoomStarted -= HandleZoomStarted;
            zoomer.ZoomFinished -= HandleZoomFinished;
        }
        isZooming = false;
    }

    private void SubscribeInput()
    {
        _inputSubscribed = true;
        if (SwipeManager.instance is { } swipes)
            swipes.SwipeOccurred += HandleSwipeOccurred;
        if (CityButtonEventHelper.instance is { } buttons)
        {
            buttons.UIItemOnDown += HandleUIItemOnDown;
            buttons.UIItemOnRelease += HandleUIItemOnRelease;
        }
    }

    private void UnsubscribeInput()
    {
        if (!_inputSubscribed)
            return;
        _inputSubscribed = false;
        if (SwipeManager.instance is { } swipes)
            swipes.SwipeOccurred -= HandleSwipeOccurred;
        if (CityButtonEventHelper.instance is { } buttons)
        {
            buttons.UIItemOnDown -= HandleUIItemOnDown;
            buttons.UIItemOnRelease -= HandleUIItemOnRelease;
        }
    }

    public void HandleUIItemOnDown(UiButton button) => touchStartedOnButton = button;

    public void HandleUIItemOnRelease(UiButton button) => StartRoutine(ClearButtonAfterRelease());

    private IEnumerator ClearButtonAfterRelease()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        touchStartedOnButton = null;
    }

    // A pinch is no tap: the finger that landed first must not set a waypoint or walk the leader on its own.
    public void HandleZoomStarted() => isZooming = true;

    public void HandleZoomFinished() => isZooming = false;

    /// <summary>A swipe walks the figure along the link pointing its way, unless something else holds the touch.</summary>
    public void HandleSwipeOccurred(SwipeResult swipe)
    {
        if (isZooming || Zoomer is { isZoomedOut: true } || touchStartedOnButton is not null || !allowInput || ListOpen()
            || CityReward.showingRewards)
            return;
        HideSquad();
        if (GameManager.instance.gameSettings?.swipeSFX is { Length: > 0 } sounds)
            PlaySfx(sounds);
        var screen = MathF.Atan2(swipe.end.Y - swipe.start.Y, swipe.end.X - swipe.start.X) * PathNode.RadToDeg;
        var ground = MathF.Atan2(swipe.worldEnd.Z - swipe.worldStart.Z, swipe.worldEnd.X - swipe.worldStart.X) * PathNode.RadToDeg;
        switch (moveSwipeType)
        {
            case MoveSwipeType.World:
                Move(ground, true);
                break;
            case MoveSwipeType.Screen:
                Move(screen, true);
                break;
            default:
                if (!Move(screen, true))
                    Move(ground, true);
                break;
        }
    }

    private void HandleTapped(TapGesture gesture) => HandleTap(gesture.ScreenPosition);

    /// <summary>A tap on the ground sends the figure there; taps on buttons do nothing and a few situations only stop it.</summary>
    public void HandleTap(Vector2 screenPosition)
    {
        var fromMagnifier = touchStartedOnButton is { } pressed && pressed.Name == MagnifierButtonName;
        if (touchStartedOnButton is not null && !fromMagnifier)
            return;
        HideSquad();
        if (CityController.instance?.pinchZoomer?.thisCamera is not { } camera)
            return;
        var ray = camera.ScreenPointToRay(screenPosition);
        var ground = Geometry.PlaneFrom(Vector3.UnitY, Transform.Position);
        if (!ground.Raycast(ray, out var planeDistance))
            return;
        var tapPoint = ray.GetPoint(planeDistance);
        var blocked = !fromMagnifier && (BlockedInScene(ray, planeDistance) || BlockedOnInterface(screenPosition));
        if (!allowInput || blocked)
            return;
        if (Vector3.Distance(tapPoint, Transform.Position) <= TapStopDistance || Zoomer is { isZoomedOut: true } || fromMagnifier
            || DialogueTree.instance is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true } || !allowTapToMove || ListOpen()
            || TitleScreenController.instance is { titleScreenActive: true } || CityReward.showingRewards)
        {
            StopMove(true, true);
            return;
        }
        ShowTapEffect(ray, planeDistance, tapPoint);
        MoveToTappedPoint(tapPoint);
    }

    /// <summary>The first collider along the ray whose object has a working button blocks the tap; a glint also stops the figure.</summary>
    private bool BlockedInScene(Ray ray, float planeDistance)
    {
        var count = PhysicsWorld.RaycastNonAlloc(ray, _hits, planeDistance);
        for (var i = 0; i < count; i++)
        {
            var obj = _hits[i].SceneObject;
            _hits[i] = default;
            if (obj.GetComponent<UiButton>() is not { IsActiveAndEnabled: true })
                continue;
            if (obj.GetComponent<CityGlint>() is not null)
                StopMove(true, true);
            for (var k = i + 1; k < count; k++)
                _hits[k] = default;
            return true;
        }
        return false;
    }

    /// <summary>A working button of the display under the tap, seen through the interface cameras, blocks it.</summary>
    private bool BlockedOnInterface(Vector2 screenPosition)
    {
        if (GUICamera.instance?.camera is not { } gui || CityController.instance?.guiCamera2 is not { } gui2)
            return false;
        var viewport = gui.ScreenToViewportPoint(new Vector3(screenPosition, 0f));
        var world = gui2.ViewportToWorldPoint(viewport);
        var count = Physics2D.OverlapPointNonAlloc(new Vector2(world.X, world.Y), _uiHits, 1 << Layers.NameToLayer("UI"));
        var blocked = false;
        for (var i = 0; i < count; i++)
        {
            blocked |= _uiHits[i].GetComponent<UiButton>() is { IsActiveAndEnabled: true };
            _uiHits[i] = null!;
        }
        return blocked;
    }

    /// <summary>The communicator's mission or mail list is open.</summary>
    private static bool ListOpen() => CityController.instance?.communicator is { IsDestroyed: false, PopUpActive: true };

    private static void HideSquad() => CityController.instance?.mySquad?.HideNow();

    private static void PlaySfx(string[] names) =>
        AudioManager.instance?.PlayClipFromResources(SfxFolder + names[EngineRandom.Range(0, names.Length)], AudioManager.SFX_GROUP);

    /// <summary>The tap's effect and sound by the first surface the ray meets: beach, water, city, a building or nothing.</summary>
    private void ShowTapEffect(Ray ray, float planeDistance, Vector3 tapPoint)
    {
        var mask = (1 << Layers.NameToLayer("Buildings")) | (1 << Layers.NameToLayer("TapSurface"));
        var count = PhysicsWorld.RaycastNonAlloc(ray, _hits, planeDistance + extraRayDist, mask);
        var (effect, sounds, position, rotation) = TapLook(count > 0 ? _hits[0] : null, tapPoint);
        for (var i = 0; i < count; i++)
            _hits[i] = default;
        if (ObjectPool.GetObjectFromResource(TapEffectFolder + effect, position, true) is { } obj)
            obj.Transform.Rotation = rotation;
        if (sounds is { Length: > 0 })
            PlaySfx(sounds);
    }

    /// <summary>The effect, sounds, place and turn of a tap's effect for the first surface hit (none: open ground).</summary>
    public (string effect, string[]? sounds, Vector3 position, Quaternion rotation) TapLook(RaycastHit? hit, Vector3 tapPoint)
    {
        if (hit is not { } h)
            return ("Tap_Particle_01", tapSFXRegular, tapPoint, Quaternion.Identity);
        var surface = h.SceneObject.GetComponent<TapSurface>();
        if (h.SceneObject.Layer == Layers.NameToLayer("TapSurface"))
        {
            return surface?.surfaceType switch
            {
                TapSurfaceType.Beach => ("Tap_Particle_Beach", tapSFXSand, tapPoint, Quaternion.Identity),
                TapSurfaceType.Water => ("Tap_Particle_Water", tapSFXWater, tapPoint, Quaternion.Identity),
                TapSurfaceType.City => ("Tap_Particle_01", tapSFXRegular, tapPoint, Quaternion.Identity),
                _ => ("Tap_Particle_01", null, tapPoint, Quaternion.Identity),
            };
        }
        var forward = h.Normal == -Vector3.UnitZ ? Vector3.UnitY : Vector3.UnitZ;
        var sounds = surface?.surfaceType switch
        {
            TapSurfaceType.Beach => tapSFXSand,
            TapSurfaceType.Water => tapSFXWater,
            TapSurfaceType.None => null,
            _ => tapSFXRegular,
        };
        return ("Tap_Particle_01", sounds, h.Point, Rotations.LookRotation(forward, h.Normal));
    }

    /// <summary>Splices a waypoint into the link nearest the point, marks it and walks there.</summary>
    public void MoveToTappedPoint(Vector3 point)
    {
        StopMove(false, false);
        var nearest = CityController.instance?.GetNearestPathNodeToPosition(point, true);
        if (nearest is null || !NearestPointOnLinks(nearest, point, out var spot, out var far))
        {
            StopMove(true, true);
            return;
        }
        var waypoint = NewTemporaryNode("TemporaryWaypointNode", spot);
        waypoint.forceStop = true;
        waypointGroup.Insert(0, waypoint);
        LinkWaypoint(waypoint, nearest, far);
        allNodes.Add(waypoint);
        pathingToTemporaryWaypoint = true;
        for (var k = waypointGroup.Count - 1; k >= 1; k--)
        {
            var older = waypointGroup[k];
            waypointGroup.RemoveAt(k);
            if (older is null || older.IsDestroyed || ReferenceEquals(older, currentNode))
                continue;
            RemoveFromGraph(older);
            SceneObject.Destroy(older.SceneObject);
        }
        ObjectPool.GetObjectFromResource<TapWaypointIndicator>(WaypointIndicatorPath, spot, true)?.Init(this, waypoint);
        MoveToNode(waypoint);
    }

    /// <summary>
    /// The point of the node's links (to real, active nodes) nearest the tapped point, and that link's far node. A
    /// point beyond a node's end of a link, or a link or tap lying on a node, gives that node.
    /// </summary>
    public static bool NearestPointOnLinks(PathNode node, Vector3 tapped, out Vector3 spot, out PathNode? far)
    {
        spot = default;
        far = null;
        var best = float.PositiveInfinity;
        var n = node.Transform.Position;
        foreach (var linked in node.connectedNodes)
        {
            if (linked is not { IsDestroyed: false } || linked.isTemporary || !linked.SceneObject.ActiveInHierarchy)
                continue;
            var candidate = NearestOnSegment(n, linked.Transform.Position, tapped);
            var d = Vector3.Distance(candidate, tapped);
            if (d < best)
            {
                best = d;
                spot = candidate;
                far = linked;
            }
        }
        return far is not null;
    }

    private static Vector3 NearestOnSegment(Vector3 n, Vector3 l, Vector3 t)
    {
        var h = Vector3.Distance(n, l);
        var a = Vector3.Distance(t, n);
        var b = Vector3.Distance(t, l);
        // The angle formulas divide by these lengths: a tap on a node or a link of no length lands on the node.
        if (h == 0f || a == 0f)
            return n;
        if (b == 0f)
            return l;
        var atN = MathF.Acos(Math.Clamp(((h * h) + (a * a) - (b * b)) / (2f * h * a), -1f, 1f)) * PathNode.RadToDeg;
        var atL = MathF.Acos(Math.Clamp(((h * h) + (b * b) - (a * a)) / (2f * h * b), -1f, 1f)) * PathNode.RadToDeg;
        if (atN > 90f)
            return n;
        if (atL > 90f)
            return l;
        var s = (h + a + b) / 2f;
        var height = 2f * MathF.Sqrt(MathF.Max(0f, s * (s - h) * (s - a) * (s - b))) / h;
        var along = MathF.Sqrt(MathF.Max(0f, (a * a) - (height * height)));
        return n + ((l - n) / h * along);
    }

    /// <summary>Links the waypoint into the graph; on the link the figure stands on it joins the figure's own node.</summary>
    private void LinkWaypoint(PathNode waypoint, PathNode near, PathNode? far)
    {
        if (currentNode is { isTemporary: true } current && current.IsNodeConnectedOrBackup(near) && current.IsNodeConnectedOrBackup(far))
        {
            var here = current.Transform.Position;
            var at = waypoint.Transform.Position;
            if (Vector3.Distance(here, near.Transform.Position) < Vector3.Distance(at, near.Transform.Position))
            {
                LinkBothWays(waypoint, current);
                LinkBothWays(waypoint, far);
                waypoint.SetBackupNode(near);
            }
            else if (far is not null && Vector3.Distance(here, far.Transform.Position) < Vector3.Distance(at, far.Transform.Position))
            {
                LinkBothWays(waypoint, current);
                LinkBothWays(waypoint, near);
                waypoint.SetBackupNode(far);
            }
            return;
        }
        LinkBothWays(waypoint, near);
        LinkBothWays(waypoint, far);
    }

    private static void LinkBothWays(PathNode a, PathNode? b)
    {
        if (b is null)
            return;
        a.AddConnectedNode(b);
        b.AddConnectedNode(a);
    }

    /// <summary>After the frame: a waypoint the figure is no longer on its way to leaves the graph.</summary>
    protected override void LateUpdate()
    {
        if (!pathingToTemporaryWaypoint || waypointGroup.Count == 0)
            return;
        var newest = waypointGroup[0];
        if (newest is not null && !newest.IsDestroyed && IsNodeOnPath(newest))
            return;
        if (newest is { IsDestroyed: false })
        {
            RemoveFromGraph(newest);
            SceneObject.Destroy(newest.SceneObject);
        }
        waypointGroup.RemoveAt(0);
        pathingToTemporaryWaypoint = false;
    }
}
