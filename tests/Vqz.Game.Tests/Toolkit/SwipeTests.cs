/*
 * Feeds simulated touches to the swipe detector, the touch service and the finger trail, and
 * checks what they report. Detector collects reported swipes in a list, while GroundCamera sets up
 * a camera whose centre ray hits the ground at the origin. Injected input is seen by the
 * components on the next Step, so each injection is followed by one before anything is asserted.
 * The trail tests use an interface camera and the game settings instead of the detector.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public class SwipeTests : WorldTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<SwipeResult> swipes = [];

    private SwipeManager Detector()
    {
        var d = new SceneObject("Swipes").AddComponent<SwipeManager>();
        // Listening starts before the first frame, so no swipe can be missed.
        d.SwipeOccurred += swipes.Add;
        Step();
        return d;
    }

    /// <summary>A main camera 10 units above the ground looking straight down, with the touch service.</summary>
    private static Camera GroundCamera()
    {
        // The tag and the order matter: the camera exists before the touch service is added, and
        // one test expects the service to have picked up exactly this camera.
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0f, 10f, 0f);
        obj.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var camera = obj.AddComponent<Camera>();
        new SceneObject("Input").AddComponent<InputHelper>();
        Step();
        return camera;
    }

    private static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>
    /// Distance is judged in inches, pixels / dpi. At 320 dpi, 96 pixels are 0.3 inches and count,
    /// while 90 pixels are about 0.28 and do not. The slow row covers a full inch, but over a whole
    /// second, so too little of it falls within the last moments.
    /// </summary>
    [Theory]
    [InlineData(160f, 160f, 0.15f, true)]
    [InlineData(160f, 160f, 1f, false)]
    [InlineData(320f, 96f, 0.1f, true)]
    [InlineData(320f, 90f, 0.1f, false)]
    public void A_swipe_needs_its_distance_within_the_last_moments(float dpi, float pixels, float seconds, bool swipes)
    {
        Screen.Dpi = dpi;
        Detector();
        Harness.Swipe(Centre, Centre + new Vector2(pixels, 0f), seconds);
        // The parameter hides the field of the same name, hence this.swipes for the recorded list.
        Assert.Equal(swipes, this.swipes.Count == 1);
        if (!swipes)
            return;
        var s = this.swipes[0];
        Assert.Equal(new Vector2(1f, 0f), s.direction2D);
        Assert.Equal(pixels, s.magnitude, 2);
        Assert.Equal(pixels / dpi, s.length, 4);
        Assert.Equal(Centre, s.start2D);
        Assert.Equal(Centre + new Vector2(pixels, 0f), s.end2D);
    }

    [Fact]
    public void A_touch_held_through_a_pause_of_the_detector_is_not_taken_for_a_swipe()
    {
        Screen.Dpi = 160f;
        var d = Detector();
        InputState.InjectTouchDown(0, Centre);
        // The finger must already be down when the detector is switched off, as this frame starts
        // the press that has to be forgotten.
        Step();
        // A pinch suspends swipes while its fingers are down.
        d.Enabled = false;
        Step(3);
        d.Enabled = true;
        // The finger moves 200 pixels in six frames, 1.25 inches at 160 dpi, which is far enough
        // for a swipe. Only the interruption keeps it from counting, so a detector that is
        // switched on again must not take up a finger already down.
        for (var i = 1; i <= 6; i++)
        {
            InputState.InjectTouchMove(0, Centre + new Vector2(200f * i / 6f, 0f));
            Step();
        }
        InputState.InjectTouchUp(0, Centre + new Vector2(200f, 0f));
        Step();
        Assert.Empty(swipes);
        Assert.False(d.isDown);
    }

    /// <summary>
    /// The rows lie on either side of the two-second limit. The movement afterwards is the same
    /// quick one, so the holding time alone decides.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.1f, false)]
    public void A_press_held_two_seconds_or_more_never_swipes(float held, bool swipes)
    {
        Detector();
        InputState.InjectTouchDown(0, Centre);
        Harness.RunFor(held);
        Harness.Swipe(Centre, Centre + new Vector2(0f, 300f), 0.1f);
        Assert.Equal(swipes, this.swipes.Count == 1);
    }

    [Fact]
    public void The_swipe_is_also_given_on_the_ground_and_turned_by_the_camera_s_roll()
    {
        var camera = GroundCamera();
        Detector();
        Harness.Swipe(Centre, Centre + new Vector2(200f, 0f), 0.1f);
        var s = swipes[0];
        // The camera stands at (0, 10, 0) looking down, so the screen centre meets the ground at
        // the origin, within rounding. A swipe to the right ends on the ground at a positive x.
        Assert.True(Vector3.Distance(Vector3.Zero, s.worldStart) < 1e-3f, s.worldStart.ToString());
        Assert.True(s.worldEnd.X > 1f && MathF.Abs(s.worldEnd.Y) < 1e-3f, s.worldEnd.ToString());
        Assert.True(Vector3.Distance(Vector3.UnitX, s.worldDirection) < 1e-5f);

        // Rolled by 90 degrees (and tilted off the vertical, where the roll reads back on its own).
        camera.Transform.LocalEulerAngles = new Vector3(60f, 0f, 90f);
        // The list still holds the first swipe, so this one is entry 1. The 90 degree roll turns
        // the screen direction (1, 0) into (0, 1), and the 60 degree tilt leaves no trace in it.
        Harness.Swipe(Centre, Centre + new Vector2(200f, 0f), 0.1f);
        Assert.True(Vector3.Distance(Vector3.UnitY, swipes[1].worldDirection) < 1e-5f, swipes[1].worldDirection.ToString());
    }

    [Fact]
    public void A_disabled_detector_swipes_nothing_and_a_destroyed_one_forgets_its_listeners()
    {
        var d = Detector();
        Assert.Same(d, SwipeManager.instance);
        d.Enabled = false;
        Harness.Swipe(Centre, Centre + new Vector2(300f, 0f), 0.1f);
        Assert.Empty(swipes);

        d.Enabled = true;
        SceneObject.Destroy(d.SceneObject);
        // Destruction is given a frame to take effect before the static instance is checked and a
        // further swipe is made.
        Step();
        Assert.Null(SwipeManager.instance);
        Harness.Swipe(Centre, Centre + new Vector2(300f, 0f), 0.1f);
        Assert.Empty(swipes);
    }

    /// <summary>
    /// Slots number the current fingers from 0, whatever id the touch has: id 7 is slot 0 here.
    /// Down, held and up are separate answers, so GetButton is still false in the frame of the
    /// press and turns true one frame later. An empty slot gives a zero position and no press.
    /// </summary>
    [Fact]
    public void Touch_questions_go_by_finger_slot()
    {
        var receiver = new SceneObject("Receiver").AddComponent<InputHelper>();
        InputState.InjectTouchDown(7, new Vector2(10f, 20f));
        Step();
        Assert.True(InputHelper.GetButtonDown(receiver, 0));
        Assert.False(InputHelper.GetButton(receiver, 0));
        Assert.Equal(new Vector3(10f, 20f, 0f), InputHelper.GetPosition(receiver, 0));
        Assert.Equal(Vector3.Zero, InputHelper.GetPosition(receiver, 1));
        Step();
        Assert.True(InputHelper.GetButton(receiver, 0));
        InputState.InjectTouchUp(7, new Vector2(10f, 20f));
        Step();
        Assert.True(InputHelper.GetButtonUp(receiver, 0));
        Assert.False(InputHelper.GetButtonDown(receiver, 1));
    }

    [Fact]
    public void The_ground_point_under_the_pointer_is_found_once_per_physics_step()
    {
        // With 0.5 s between physics steps an ordinary frame passes without one, which makes a
        // kept point distinguishable from a fresh one.
        PhysicsWorld.FixedDeltaTime = 0.5f;
        var camera = GroundCamera();
        var helper = InputHelper.instance!;
        Assert.Same(camera, helper.mainCamera);
        InputState.InjectTouchDown(0, Centre);
        Step();
        Assert.True(Vector3.Distance(Vector3.Zero, helper.worldPoint) < 1e-3f);

        camera.Transform.Position = new Vector3(3f, 10f, 0f);
        Step();
        // The camera has moved by 3 along x, yet the stored point remains at the origin until a
        // physics step comes round. ScreenToWorldPoint, asked afterwards, gives the same renewed
        // point.
        Assert.True(Vector3.Distance(Vector3.Zero, helper.worldPoint) < 1e-3f);
        Harness.RunFor(0.5f);
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 0f), helper.worldPoint) < 1e-3f, helper.worldPoint.ToString());
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 0f), helper.ScreenToWorldPoint(Centre)) < 1e-3f);
    }

    [Fact]
    public void A_finger_trail_follows_its_finger_and_returns_to_the_pool_after_its_time()
    {
        // Following a finger needs this setting off; with it on, the trail is meant for finished
        // swipes.
        GameManager.instance.gameSettings!.useSwipeFXOnlyOnSwipe = false;
        var gui = CameraHelperTests.InterfaceCamera();
        var obj = new SceneObject("SwipeTrail");
        var trail = obj.AddComponent<SwipeTrail>();
        trail.trail = obj.AddComponent<TrailRenderer>();
        trail.trail.Time = 0.25f;
        Step();
        InputState.InjectTouchDown(3, new Vector2(100f, 100f));
        // The touch must be known to the input before the trail is told to follow it.
        Step();
        trail.SetTargetTouch(3);
        InputState.InjectTouchMove(3, new Vector2(400f, 300f));
        Step();
        Assert.Equal(gui.ScreenToWorldPoint(new Vector3(400f, 300f, 0f)) with { Z = 0f }, obj.Transform.Position);

        InputState.InjectTouchUp(3, new Vector2(400f, 300f));
        Step();
        // Lifting the finger releases the touch at once, marked by id -1, but the object stays out
        // until the drawn trail has faded. After 0.3 s, more than the trail time of 0.25 s, it is
        // back in the pool, switched off and with allowedToMove reset for its next use.
        Assert.Equal((-1, false), (trail.targetTouchId, trail.allowedToMove));
        Harness.RunFor(0.3f);
        Assert.True(trail.allowedToMove);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(1, ObjectPool.instance!.PooledCount("SwipeTrail"));
    }

    [Fact]
    public void A_swipe_trail_draws_the_swipe_only_with_the_setting_on()
    {
        var gui = CameraHelperTests.InterfaceCamera();
        var obj = new SceneObject("SwipeTrail");
        var trail = obj.AddComponent<SwipeTrail>();
        trail.trail = obj.AddComponent<TrailRenderer>();
        trail.trail.Time = 0.2f;
        var swipe = new SwipeResult { start = new Vector3(100f, 100f, 0f), end = new Vector3(900f, 500f, 0f) };
        GameManager.instance.gameSettings!.useSwipeFXOnlyOnSwipe = false;
        trail.StartTrail(swipe);
        // With the setting off, StartTrail has to leave the object where it was, at the origin.
        Assert.Equal(Vector3.Zero, obj.Transform.Position);

        GameManager.instance.gameSettings!.useSwipeFXOnlyOnSwipe = true;
        trail.StartTrail(swipe);
        Assert.Equal(gui.ScreenToWorldPoint(swipe.start) with { Z = 0f }, obj.Transform.Position);
        // The jump to the start is immediate, while the way to the end takes time: 0.25 s is
        // enough for a trail time of 0.2 s.
        Harness.RunFor(0.25f);
        Assert.True(Vector3.Distance(gui.ScreenToWorldPoint(swipe.end) with { Z = 0f }, obj.Transform.Position) < 1e-3f);
    }
}
