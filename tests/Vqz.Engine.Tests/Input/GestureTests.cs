/*
 * Drives the pinch, rotate, pan and tap gestures and the touch overlay with injected touches, and
 * checks the events and states that result. A test adds components to one shared holder object,
 * subscribes to their events, then injects touches and runs frames. Injected touches count from
 * the next Step, so the order is inject first, Step after. Events are mostly collected as strings,
 * which pins their order as well as their values. Distances are in pixels, while the thresholds
 * are in inches and so depend on Screen.Dpi.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;

namespace Vqz.Engine.Tests.Input;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps the tests that count
/// allocations from running beside each other.
/// </summary>
[Collection(AllocationCounts.Name)]
public class GestureTests : WorldTest
{
    private readonly SceneObject holder;

    /// <summary>
    /// The object is made in the constructor body, which runs after the constructor of WorldTest; a
    /// field initialiser would run before it.
    /// </summary>
    public GestureTests() => holder = new("Gestures");

    /// <summary>Puts two fingers down, moves them along the given paths one frame a step, then lifts them.</summary>
    private static void TwoFingers(Func<int, (Vector2 a, Vector2 b)> at, int steps)
    {
        // Step 0 of the path is the touch-down position; the moves then use steps 1 to the given
        // count.
        var (a0, b0) = at(0);
        InputState.InjectTouchDown(0, a0);
        InputState.InjectTouchDown(1, b0);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            var (a, b) = at(i);
            InputState.InjectTouchMove(0, a);
            InputState.InjectTouchMove(1, b);
            Step();
        }
        // The lift repeats the last position, so the closing frame adds no movement and the end
        // events carry the figures of the last move.
        var (ae, be) = at(steps);
        InputState.InjectTouchUp(0, ae);
        InputState.InjectTouchUp(1, be);
        Step();
    }

    /// <summary>
    /// The fingers are 200 + 40 * i px apart on a level line around (600, 375), so the distance
    /// changes and the angle does not.
    /// </summary>
    private static (Vector2, Vector2) Spread(int i) => (new Vector2(500 - (20 * i), 375), new Vector2(700 + (20 * i), 375));

    /// <summary>
    /// The fingers sit at opposite ends of a 200 px line that turns 10 degrees a step around its
    /// centre, so the angle changes and the distance does not.
    /// </summary>
    private static (Vector2, Vector2) Turn(int i)
    {
        var angle = i * 10f * MathF.PI / 180f;
        var arm = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 100f;
        var centre = new Vector2(600, 375);
        return (centre - arm, centre + arm);
    }

    [Fact]
    public void A_two_finger_spread_pinches_with_the_scale_of_the_distances()
    {
        var pinch = holder.AddComponent<PinchGesture>();
        var rotate = holder.AddComponent<RotateGesture>();
        var events = new List<string>();
        pinch.Started += g => events.Add($"start {g.Scale:0.00}");
        pinch.Changed += g => events.Add($"change {g.Scale:0.00} step {g.DeltaScale:0.000}");
        pinch.Ended += g => events.Add($"end {g.Scale:0.00} {g.State}");
        rotate.Started += _ => events.Add("rotate");

        // 200 px apart, then 40 px further apart each frame up to 400 px.
        TwoFingers(Spread, 5);

        // The first move already passes the threshold, so start and the first change come in one
        // frame. Scale is measured against the distance at touch down, 240 / 200 = 1.20 up to 400
        // / 200 = 2.00, while the step compares with the frame before, as in 280 / 240 = 1.167. No
        // "rotate" appears because the line between the fingers stays level.
        Assert.Equal(
            ["start 1.20", "change 1.20 step 1.200", "change 1.40 step 1.167", "change 1.60 step 1.143",
             "change 1.80 step 1.125", "change 2.00 step 1.111", "end 2.00 Ended"],
            events);
        Assert.Equal(400f, pinch.Distance, 3);
        Assert.Equal(new Vector2(600, 375), pinch.ScreenPosition);
    }

    [Fact]
    public void A_pinch_starts_only_once_the_distance_changed_by_its_threshold()
    {
        Screen.Dpi = 400f; // 0.1 inch = 40 px
        var pinch = holder.AddComponent<PinchGesture>();
        var started = 0;
        pinch.Started += _ => started++;

        // 10 px closer each frame: the threshold is crossed at the fourth step.
        InputState.InjectTouchDown(0, new Vector2(400, 300));
        InputState.InjectTouchDown(1, new Vector2(800, 300));
        Step();
        for (var i = 1; i <= 3; i++)
        {
            InputState.InjectTouchMove(1, new Vector2(800 - (10 * i), 300));
            Step();
        }
        // After three steps the fingers are 370 px apart, 30 px less than at first, so the gesture
        // is still only Possible.
        Assert.Equal(0, started);
        Assert.Equal(GestureState.Possible, pinch.State);
        // This brings the distance to 360 px, exactly 40 px less than the first 400, so reaching
        // the threshold is enough. The scale still counts from the first distance and not from the
        // threshold: 360 / 400 = 0.9.
        InputState.InjectTouchMove(1, new Vector2(760, 300));
        Step();
        Assert.Equal(1, started);
        Assert.Equal(0.9f, pinch.Scale, 4);
    }

    [Fact]
    public void A_two_finger_turn_rotates_by_its_angle()
    {
        var rotate = holder.AddComponent<RotateGesture>();
        var pinch = holder.AddComponent<PinchGesture>();
        var events = new List<string>();
        rotate.Started += g => events.Add($"start {g.Angle:0}");
        rotate.Changed += g => events.Add($"change {g.Angle:0} {g.DeltaAngle:0}");
        rotate.Ended += g => events.Add($"end {g.Angle:0}");
        pinch.Started += _ => events.Add("pinch");

        TwoFingers(Turn, 3);

        // The first 10 degrees start the rotation and are reported as its first change too, so
        // nothing of the turn is lost. The angle is the total since touch down, the second figure
        // the turn of that frame alone.
        Assert.Equal(["start 10", "change 10 10", "change 20 10", "change 30 10", "end 30"], events);
    }

    [Fact]
    public void A_clockwise_turn_across_the_half_circle_keeps_counting()
    {
        var rotate = holder.AddComponent<RotateGesture>();
        // Start pointing left (180 degrees) and turn 40 degrees clockwise, across the -180/180 seam.
        TwoFingers(i => Turn(18 - i), 4);
        // The line goes from 180 down to 140 degrees in four steps, so the signed total is -40;
        // counted the long way round it would be 320.
        Assert.Equal(-40f, rotate.Angle, 3);
        Assert.Equal(GestureState.Ended, rotate.State);
    }

    [Fact]
    public void A_pan_reports_start_changes_and_end_with_current_and_previous_positions()
    {
        var pan = holder.AddComponent<PanGesture>();
        var events = new List<string>();
        var travelled = Vector2.Zero;
        pan.Started += g => events.Add($"start {g.ScreenPosition.X}");
        pan.Changed += g =>
        {
            events.Add($"change {g.PreviousScreenPosition.X}->{g.ScreenPosition.X}");
            travelled += g.ScreenPosition - g.PreviousScreenPosition;
        };
        pan.Ended += g => events.Add($"end {g.ScreenPosition.X}");

        Harness.Swipe(new Vector2(100, 100), new Vector2(300, 100), 4 / 60f);

        // At 60 frames a second the swipe makes four moves of 50 px. Start and the first change
        // fall in the same frame, and that change counts from the touch-down position 100 rather
        // than from where the threshold was crossed. The changes therefore add up to the whole 200
        // px.
        Assert.Equal(["start 150", "change 100->150", "change 150->200", "change 200->250", "change 250->300", "end 300"], events);
        Assert.Equal(new Vector2(200, 0), travelled);
    }

    [Fact]
    public void A_switched_off_pan_stays_quiet_and_a_pan_under_way_ends_when_switched_off()
    {
        var pan = holder.AddComponent<PanGesture>();
        var events = new List<string>();
        pan.Started += _ => events.Add("start");
        pan.Changed += _ => events.Add("change");
        pan.Ended += g => events.Add("end " + g.State);

        // Switched off before the touch begins, the pan must not report even a complete swipe.
        pan.Enabled = false;
        Harness.Swipe(new Vector2(100, 100), new Vector2(300, 100), 0.1f);
        Assert.Empty(events);

        pan.Enabled = true;
        InputState.InjectTouchDown(0, new Vector2(100, 100));
        Step();
        InputState.InjectTouchMove(0, new Vector2(200, 100));
        Step();
        // Switching off in the middle of a pan ends it as Cancelled instead of Ended, and the move
        // and the lift that follow add no further event.
        pan.Enabled = false;
        InputState.InjectTouchMove(0, new Vector2(300, 100));
        Step();
        InputState.InjectTouchUp(0, new Vector2(300, 100));
        Step();
        Assert.Equal(["start", "change", "end Cancelled"], events);
    }

    /// <summary>
    /// Notes the state of the pan in each of its own updates, which shows what other components can
    /// read during a frame.
    /// </summary>
    private sealed class PanWatcher : Component
    {
        public PanGesture? pan;
        public List<string> seen = [];

        /// <summary>
        /// The pan must be assigned before the first frame runs, or this throws on null.
        /// </summary>
        protected override void Update() => seen.Add(pan!.State.ToString());
    }

    [Fact]
    public void Gestures_are_recognised_before_the_frames_updates()
    {
        var pan = holder.AddComponent<PanGesture>();
        var watcher = holder.AddComponent<PanWatcher>();
        watcher.pan = pan;
        Harness.Swipe(new Vector2(100, 100), new Vector2(200, 100), 2 / 60f);
        // Two moves make four frames: down, move, move, lift. Each update sees the state that
        // belongs to its own frame; were gestures recognised after the updates, each state would
        // show one frame late and "Ended" would be missing.
        Assert.Equal(["Possible", "Began", "Changed", "Ended"], watcher.seen);
    }

    [Theory]
    [InlineData(100f, 15f, true)] // 0.1 inch is 10 px
    [InlineData(326f, 15f, false)] // 0.1 inch is 32.6 px
    [InlineData(326f, 33f, true)]
    public void The_pan_threshold_is_in_inches(float dpi, float drag, bool pans)
    {
        Screen.Dpi = dpi;
        var pan = holder.AddComponent<PanGesture>();
        var started = false;
        pan.Started += _ => started = true;
        // The whole drag happens in a single move frame, so only its length against the threshold
        // decides.
        Harness.Swipe(new Vector2(100, 100), new Vector2(100 + drag, 100), 1 / 60f);
        Assert.Equal(pans, started);
    }

    [Fact]
    public void A_second_finger_ends_a_one_finger_pan()
    {
        var pan = holder.AddComponent<PanGesture>();
        var ended = 0;
        pan.Ended += _ => ended++;
        InputState.InjectTouchDown(0, new Vector2(100, 100));
        Step();
        InputState.InjectTouchMove(0, new Vector2(200, 100));
        Step();
        // Makes sure that a pan is really running, as otherwise the end counted below would prove
        // nothing.
        Assert.True(pan.IsUnderWay);
        // The first finger stays down and still, so it is the arrival of the second one that ends
        // the pan.
        InputState.InjectTouchDown(1, new Vector2(400, 400));
        Step();
        Assert.Equal(1, ended);
        Assert.False(pan.IsUnderWay);
    }

    /// <summary>
    /// Puts a single-tap and a double-tap gesture on the same object, both writing to one list, so
    /// that a test sees what each makes of the same touches.
    /// </summary>
    private (TapGesture single, TapGesture twice, List<string> taps) Taps()
    {
        var single = holder.AddComponent<TapGesture>();
        var twice = holder.AddComponent<TapGesture>();
        twice.NumberOfTapsRequired = 2;
        var taps = new List<string>();
        single.Tapped += g => taps.Add($"tap {g.ScreenPosition.X}");
        twice.Tapped += g => taps.Add($"double {g.ScreenPosition.X}");
        return (single, twice, taps);
    }

    [Fact]
    public void A_single_tap_is_not_a_double_tap_and_two_quick_taps_are()
    {
        var (_, _, taps) = Taps();

        Harness.Tap(new Vector2(300, 300));
        // Half a second is longer than the pause a double tap allows, so this tap cannot pair with
        // the ones that follow.
        Harness.RunFor(0.5f);
        Assert.Equal(["tap 300"], taps);

        taps.Clear();
        Harness.Tap(new Vector2(300, 300));
        Step(6); // 0.1 s between the taps
        Harness.Tap(new Vector2(310, 305));
        // The single-tap gesture does not hold a tap back to see whether another follows: it
        // reports both, and the double tap comes on top at the position of the second tap. The
        // taps lie about 11 px apart, so they need not hit the same point.
        Assert.Equal(["tap 300", "tap 310", "double 310"], taps);
    }

    [Theory]
    [InlineData(0.4f, 0f)] // too long a pause
    [InlineData(0.05f, 200f)] // too far apart (0.5 inch is 163 px)
    public void Two_taps_too_slow_or_too_far_apart_are_no_double_tap(float pause, float apart)
    {
        // Each row breaks one limit and keeps the other: 0.4 s at the same place, or 200 px apart
        // after only 0.05 s.
        var (_, _, taps) = Taps();
        Harness.Tap(new Vector2(300, 300));
        Harness.RunFor(pause);
        Harness.Tap(new Vector2(300 + apart, 300));
        Assert.DoesNotContain(taps, t => t.StartsWith("double", StringComparison.Ordinal));
        // Both still count as single taps.
        Assert.Equal(2, taps.Count);
    }

    [Fact]
    public void A_drag_or_a_long_press_is_no_tap()
    {
        var (_, _, taps) = Taps();
        // The swipe is quick but travels 100 px; the press after it stays in place but lasts 0.6
        // s. Either one alone would leave an entry in the list if it were taken for a tap.
        Harness.Swipe(new Vector2(300, 300), new Vector2(400, 300), 0.1f);
        InputState.InjectTouchDown(0, new Vector2(300, 300));
        Harness.RunFor(0.6f);
        InputState.InjectTouchUp(0, new Vector2(300, 300));
        Step();
        Assert.Empty(taps);
    }

    [Fact]
    public void A_two_finger_touch_is_no_tap()
    {
        var (_, _, taps) = Taps();
        // The fingers do not move and lift soon, so their number alone rules the tap out.
        TwoFingers(_ => (new Vector2(300, 300), new Vector2(500, 300)), 1);
        Assert.Empty(taps);
    }

    [Fact]
    public void The_touch_overlay_marks_the_fingers_while_switched_on()
    {
        var overlay = holder.AddComponent<TouchOverlay>();
        InputState.InjectTouchDown(3, new Vector2(10, 20));
        Step();
        Assert.Equal([new Vector2(10, 20)], overlay.Markers);
        overlay.Enabled = false;
        // The markers are gone without another frame, although the finger is still down.
        Assert.Empty(overlay.Markers);
    }

    [Fact]
    public void Following_a_pinch_allocates_nothing()
    {
        var pinch = holder.AddComponent<PinchGesture>();
        var rotate = holder.AddComponent<RotateGesture>();
        var pan = holder.AddComponent<PanGesture>();
        var tap = holder.AddComponent<TapGesture>();
        var steps = 0;
        pinch.Changed += _ => steps++;
        InputState.InjectTouchDown(0, new Vector2(500, 375));
        InputState.InjectTouchDown(1, new Vector2(700, 375));
        Step();
        // Moves the fingers 2 px further apart sideways each frame, while the first one also
        // climbs 3 px a frame and drops back every 40 frames. Distance and angle both change, so
        // pinch and rotation are kept busy together.
        void Frame(int i)
        {
            InputState.InjectTouchMove(0, new Vector2(500 - i, 375 + (i % 40 * 3)));
            InputState.InjectTouchMove(1, new Vector2(700 + i, 375));
            Step();
        }
        // These frames are a warm-up: the gestures start here, and one-time allocations happen
        // before the count begins.
        for (var i = 1; i <= 60; i++)
            Frame(i);

        Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 61; i <= 120; i++)
            Frame(i);
        // The difference is taken before the assertions, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the pinch was really followed: nearly all of the 120 frames must have raised
        // a change, less the first few that lead up to the threshold. The checks below show that
        // two fingers drive the rotation but neither the pan nor the tap.
        Assert.True(steps >= 100);
        Assert.True(rotate.IsUnderWay);
        Assert.False(pan.IsUnderWay);
        Assert.Equal(GestureState.Idle, tap.State);
    }
}
