/*
 * Checks the camera that switches between a near street view and a far map view, and the follower
 * that keeps its holder on the leader. Build wires the holder, its child camera and the gestures
 * by hand and returns a Rig with an empty event list; MapView goes on from there into map view.
 * The tests call the zoomer directly or inject touches, let time run through Harness, then compare
 * target distance, holder transform and event names. Targets change at once while the turns ease,
 * so angle checks wait first. The last test takes a whole controller from CityKit.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Prefs;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Movement;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.City;

public sealed class CityCameraTests : WorldTest
{
    private static readonly Vector2 Centre = new(960f, 540f);

    private sealed class Rig
    {
        public CameraPinchZoomer zoomer = null!;
        public CameraFollow follow = null!;
        public SceneObject leader = null!;
        public SwipeManager swipes = null!;
        /// <summary>
        /// Filled by the handlers Build attaches, in the order the events are raised, so a test can
        /// compare the sequence as well as the content.
        /// </summary>
        public readonly List<string> events = [];

        /// <summary>
        /// Reads the distance the camera is heading for, not where it is now, so it can be checked
        /// right after a zoom call without running any frames.
        /// </summary>
        public float Z => zoomer.targetPosition.Z;
    }

    /// <summary>A camera holder looking down at 35° with its camera 12 behind, the gestures under it, following a leader.</summary>
    private static Rig Build(Action<Rig>? before = null)
    {
        var rig = new Rig { leader = new SceneObject("Leader") };
        rig.swipes = new SceneObject("SwipeManager").AddComponent<SwipeManager>();
        var holder = new SceneObject("CameraHolder");
        // The holder stays inactive until its references are set and the caller's hook has run, so
        // the components first become active with their wiring complete.
        holder.SetActive(false);
        holder.Transform.LocalEulerAngles = new Vector3(35f, 0f, 0f);
        var cameraObject = new SceneObject("CityCamera");
        cameraObject.Transform.SetParent(holder.Transform, worldPositionStays: false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -12f);
        var camera = cameraObject.AddComponent<Camera>();
        var gestures = new SceneObject("Gestures");
        gestures.Transform.SetParent(holder.Transform, worldPositionStays: false);
        rig.zoomer = holder.AddComponent<CameraPinchZoomer>();
        rig.zoomer.thisCamera = camera;
        rig.zoomer.scaleGesture = gestures.AddComponent<PinchGesture>();
        rig.zoomer.panGesture = gestures.AddComponent<PanGesture>();
        // Both tap gestures sit on one object and differ in the number of taps alone, which is
        // what tells a single tap from a double one.
        gestures.AddComponent<TapGesture>().NumberOfTapsRequired = 1;
        gestures.AddComponent<TapGesture>().NumberOfTapsRequired = 2;
        rig.follow = holder.AddComponent<CameraFollow>();
        rig.follow.follow = rig.leader.Transform;
        // The hook is the last chance to change a setting before activation; MapView uses it to
        // set panMaxX.
        before?.Invoke(rig);
        holder.SetActive(true);
        var z = rig.zoomer;
        z.ZoomStarted += () => rig.events.Add("ZoomStarted");
        z.ZoomFinished += () => rig.events.Add("ZoomFinished");
        z.ZoomedOut += () => rig.events.Add("ZoomedOut");
        z.ZoomedIn += () => rig.events.Add("ZoomedIn");
        z.ZoomedOutMoveFinished += () => rig.events.Add("ZoomedOutMoveFinished");
        z.ZoomedInMoveFinished += () => rig.events.Add("ZoomedInMoveFinished");
        z.CamReachedTargetPos += () => rig.events.Add("CamReachedTargetPos");
        z.SingleTap += _ => rig.events.Add("SingleTap");
        // Two steps let start-up settle. Clearing the list afterwards means a test sees just the
        // events its own actions cause.
        Harness.Step(2);
        rig.events.Clear();
        return rig;
    }

    /// <summary>
    /// The two numbers are finger distances: a growing one spreads and zooms in, a shrinking one
    /// zooms out. The callback runs while the fingers are still down, which is how tests read state
    /// in the middle of a pinch.
    /// </summary>
    private static void Pinch(float from, float to, float seconds, Action? beforeRelease = null) =>
        Fingers.Pinch(Centre, from, to, seconds, beforeRelease);

    [Fact]
    public void Zooming_in_in_street_view_or_out_in_map_view_raises_nothing()
    {
        var rig = Build();
        rig.zoomer.ZoomIn(true);
        Assert.Empty(rig.events);

        // This call really changes the view and does raise events, so they are cleared before the
        // repeated call that must stay silent.
        rig.zoomer.ZoomOut(true);
        rig.events.Clear();
        rig.zoomer.ZoomOut(true);
        Assert.Empty(rig.events);
        Assert.True(rig.zoomer.isZoomedOut);
    }

    [Fact]
    public void Map_view_turns_the_holder_down_stops_following_and_street_view_turns_it_back()
    {
        var rig = Build();
        rig.zoomer.ZoomOut(false);
        // Distance, factor and following switch within the call itself. The tilt eases from 35° to
        // 75°, hence the half second before it is checked to one decimal.
        Assert.Equal((-50f, 2f, false), (rig.Z, rig.zoomer.zoomFactor, rig.follow.Enabled));
        Harness.RunFor(0.5f);
        Assert.Equal(75f, rig.zoomer.Transform.LocalEulerAngles.X, 1);

        rig.zoomer.ZoomIn(false);
        Assert.Equal((-12f, 1f, true), (rig.Z, rig.zoomer.zoomFactor, rig.follow.Enabled));
        Harness.RunFor(0.5f);
        Assert.Equal(35f, rig.zoomer.Transform.LocalEulerAngles.X, 1);
        // Arrivals of the camera are filtered out, so what remains is the order of the view
        // changes: each one is announced, then its turn is reported finished.
        Assert.Equal(["ZoomedOut", "ZoomedOutMoveFinished", "ZoomedIn", "ZoomedInMoveFinished"],
            rig.events.Where(e => e != "CamReachedTargetPos"));
    }

    [Fact]
    public void A_slow_spreading_pinch_in_street_view_springs_back_to_the_home_distance()
    {
        var rig = Build();
        var during = 0f;
        // Spreading 160 over a full second is too slow to switch views. The target comes a little
        // nearer than -12 while the fingers are down and returns to exactly -12 on release.
        Pinch(300f, 460f, 1f, () => during = rig.Z);

        Assert.True(during > -12f && during < -10f);
        Assert.Equal(-12f, rig.Z);
        Assert.False(rig.zoomer.isZoomedOut);
        Assert.Equal(["ZoomStarted", "ZoomFinished"], rig.events.Where(e => e.StartsWith("Zoom", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A change of 100 in a tenth of a second switches the view if its direction leads to the other
    /// one: closing goes to the map, spreading to the street. Spreading in street view or closing
    /// in map view ends where it began, and a change of 40 in the same time is too small to switch.
    /// </summary>
    [Theory]
    [InlineData(false, 400f, 300f, true, -50f)]
    [InlineData(false, 300f, 400f, false, -12f)]
    [InlineData(true, 300f, 400f, false, -12f)]
    [InlineData(true, 400f, 300f, true, -50f)]
    [InlineData(false, 400f, 360f, false, -12f)]
    public void A_quick_pinch_switches_views_where_there_is_a_view_to_switch_to(bool startInMap, float from, float to, bool endsInMap, float endZ)
    {
        var rig = Build();
        if (startInMap)
            rig.zoomer.ZoomOut(false);

        Pinch(from, to, 0.1f);

        Assert.Equal((endsInMap, endZ), (rig.zoomer.isZoomedOut, rig.Z));
    }

    [Fact]
    public void A_spread_nearer_than_the_damping_distance_moves_only_part_of_the_finger_travel()
    {
        var rig = Build();
        // Starting one unit nearer than the home distance of -12 puts the pinch in the damped
        // range.
        rig.zoomer.targetPosition = new Vector3(0f, 0f, -11f);
        var during = 0f;

        Pinch(400f, 480f, 0.6f, () => during = rig.Z);

        // The fingers spread by 80, which is divided by the screen density and scaled by 0.15. At
        // 160 dots per inch that is 0.075, so the target would stand at -10.925 before release.
        Assert.Equal(-11f + (80f / Screen.Dpi * 0.15f), during, 3);
    }

    [Fact]
    public void With_pinching_not_allowed_nothing_is_raised_and_swipes_stay_on()
    {
        var rig = Build();
        rig.zoomer.AllowPinchZoom(PinchZoomBan.Lesson, false);
        var swipesOff = false;

        // This closing pinch is larger than the one that switches to the map when allowed, so the
        // ban is what keeps the view unchanged.
        Pinch(400f, 200f, 0.1f, () => swipesOff = !rig.swipes.Enabled);

        Assert.Empty(rig.events);
        Assert.False(swipesOff);
        Assert.False(rig.zoomer.isZoomedOut);
    }

    [Fact]
    public void A_pinch_switches_swipes_off_while_it_lasts()
    {
        var rig = Build();
        var swipesOff = false;
        Pinch(300f, 360f, 0.5f, () => swipesOff = !rig.swipes.Enabled);
        Assert.True(swipesOff);
        Assert.True(rig.swipes.Enabled);
    }

    /// <summary>
    /// The limit has to go in through Build's hook, before activation. One second lets the turn
    /// into map view finish, and its events are then dropped.
    /// </summary>
    private static Rig MapView(float panMax = 22.5f)
    {
        var rig = Build(r => r.zoomer.panMaxX = panMax);
        rig.zoomer.ZoomOut(false);
        Harness.RunFor(1f);
        rig.events.Clear();
        return rig;
    }

    [Fact]
    public void A_drag_in_map_view_pans_the_holder_against_the_finger_within_the_limits()
    {
        var rig = MapView(panMax: 3f);
        var start = rig.zoomer.Transform.Position;

        // The finger goes left by 200 and the holder goes right, so the map appears to stick to
        // the finger; the height must not change.
        Harness.Swipe(new Vector2(1200f, 540f), new Vector2(1000f, 540f), 0.3f);
        var panned = rig.zoomer.Transform.Position;
        Assert.True(panned.X > start.X);
        Assert.Equal(start.Y, panned.Y, 3);

        // A far longer drag would carry the holder past the limit of 3. Waiting 1.5 seconds also
        // outlasts the glide, so the final position shows that gliding respects the limit too.
        Harness.Swipe(new Vector2(1800f, 540f), new Vector2(100f, 540f), 0.3f);
        Harness.RunFor(1.5f);
        Assert.Equal(3f, rig.zoomer.Transform.Position.X, 3);
    }

    [Fact]
    public void A_flick_glides_on_for_up_to_a_second_and_a_release_after_holding_still_does_not()
    {
        var rig = MapView();
        // 100 in a tenth of a second is a flick. The glide is still moving the holder after 0.5
        // seconds and has ended by 1.1, after which the position stays exactly the same.
        Harness.Swipe(new Vector2(1100f, 540f), new Vector2(1000f, 540f), 0.1f);
        var released = rig.zoomer.Transform.Position.X;
        Assert.True(rig.zoomer.underInteria);
        Harness.RunFor(0.5f);
        var gliding = rig.zoomer.Transform.Position.X;
        Assert.True(gliding > released);
        Harness.RunFor(0.6f);
        Assert.False(rig.zoomer.underInteria);
        var stopped = rig.zoomer.Transform.Position.X;
        Step(10);
        Assert.Equal(stopped, rig.zoomer.Transform.Position.X);

        // The second drag is injected by hand to put a pause before the release: six moves of 20
        // bring the finger from 1100 to 980, it rests there for 0.2 seconds and lifts at the same
        // point, leaving no motion to glide on.
        InputState.InjectTouchDown(0, new Vector2(1100f, 540f));
        Step();
        for (var i = 1; i <= 6; i++)
        {
            InputState.InjectTouchMove(0, new Vector2(1100f - (20f * i), 540f));
            Step();
        }
        Harness.RunFor(0.2f);
        InputState.InjectTouchUp(0, new Vector2(980f, 540f));
        Step();
        Assert.False(rig.zoomer.underInteria);
        Assert.Equal(Vector3.Zero, rig.zoomer.panDelta);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_double_tap_in_map_view_returns_to_street_view_unless_forbidden(bool allowed, bool staysInMap)
    {
        var rig = MapView();
        rig.zoomer.allowDoubleClickZoomIn = allowed;

        Harness.Tap(Centre);
        Harness.Tap(Centre);

        Assert.Equal(staysInMap, rig.zoomer.isZoomedOut);
        // A single tap is reported whether or not the double tap is allowed to change the view.
        Assert.Contains("SingleTap", rig.events);
    }

    [Fact]
    public void Taps_in_street_view_raise_no_single_tap()
    {
        var rig = Build();
        Harness.Tap(Centre);
        // The extra steps leave time for a tap that is reported late, while a second one might
        // still follow.
        Step(30);
        Assert.DoesNotContain("SingleTap", rig.events);
    }

    [Fact]
    public void Each_change_of_the_target_position_raises_one_arrival()
    {
        var rig = Build();
        // Each two-second run is longer than the move needs, so an arrival raised again on later
        // frames would show up as an extra entry.
        rig.zoomer.targetPosition = new Vector3(0f, 0f, -13f);
        Harness.RunFor(2f);
        rig.zoomer.targetPosition = new Vector3(0f, 0f, -11f);
        Harness.RunFor(2f);

        Assert.Equal(["CamReachedTargetPos", "CamReachedTargetPos"], rig.events);
        Assert.Equal(-11f, rig.zoomer.cameraTransform!.LocalPosition.Z, 1);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_follower_eases_only_when_the_stored_preference_says_so(int? approach, bool eases)
    {
        // The preference must be stored before Build, because the follower has already taken it
        // over when Build returns. With nothing stored it behaves as for 0.
        if (approach is { } value)
            Preferences.SetInt(CameraFollow.ApproachPref, value);
        var rig = Build();
        Assert.Equal(eases, rig.follow.approach);

        // After one step an easing follower is somewhere between 0 and 4, while the other one
        // already stands on the leader.
        rig.leader.Transform.Position = new Vector3(4f, 0f, 0f);
        Step();
        var x = rig.zoomer.Transform.Position.X;
        Assert.Equal(eases, x is > 0f and < 4f);
        Assert.Equal(!eases, MathF.Abs(x - 4f) < 1e-4f);
    }

    [Fact]
    public void The_camera_angle_button_cycles_through_the_angles_and_wraps()
    {
        var city = CityKit.Controller(setup: c => c.cameraAngles.AddRange([new Vector3(35f, 0f, 0f), new Vector3(40f, 30f, 0f), new Vector3(40f, -30f, 0f)]));
        Step();
        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            city.HandleOnCameraAngleClick();
            seen.Add(city.curCameraAngleIndex);
        }
        // Three angles starting from index 0 give 1, 2, then 0 again, then 1, so the home rotation
        // ends as the second angle.
        Assert.Equal([1, 2, 0, 1], seen);
        Assert.Equal(new Vector3(40f, 30f, 0f), city.pinchZoomer!.HomeRotation);
        Harness.RunFor(0.5f);
        Assert.Equal(30f, city.pinchZoomer.Transform.LocalEulerAngles.Y, 1);
    }
}
