/*
 * Exercises the model viewer and its camera with injected touches and with values written straight
 * into their fields. Open builds a small scene and stores the viewer and camera that the tests
 * share; Drag and Pinch then play finger movements over several frames. Since turning, coasting,
 * snapping and zooming develop over time, the tests compare rotations or distances before and
 * after stepping. The last test builds the stand-alone controller by itself and does not call
 * Open.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Physics;
using Vqz.Engine.Platform;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Collection;

public sealed class ModelViewerTests : WorldTest
{
    /// <summary>
    /// Both fields are null until Open has run, so a test that uses them has to call it first.
    /// </summary>
    private ModelViewer viewer = null!;
    private ModelViewerCamera viewerCamera = null!;

    /// <summary>
    /// Reads the current world rotation. Quaternion is a struct, so a value kept in a local stays
    /// as a snapshot while the model turns on.
    /// </summary>
    private Quaternion Rotation => viewer.Transform.Rotation;

    /// <summary>A model in front of a perspective camera three units away, the camera taking pinches.</summary>
    private void Open(Action<ModelViewer>? setUp = null)
    {
        (viewer, viewerCamera) = CollectionFixture.Build(() =>
        {
            var cameraObject = new SceneObject("ViewerCamera");
            cameraObject.Transform.Position = new Vector3(0f, 0f, -3f);
            var camera = cameraObject.AddComponent<Camera>();
            var pinch = cameraObject.AddComponent<PinchGesture>();
            var vc = cameraObject.AddComponent<ModelViewerCamera>();
            vc.scaleGesture = pinch;
            var gestures = new SceneObject("Gestures");
            var model = new SceneObject("Model");
            var v = model.AddComponent<ModelViewer>();
            v.tapGesture = gestures.AddComponent<TapGesture>();
            v.rotateGesture = gestures.AddComponent<RotateGesture>();
            // Runs once the gestures are in place and before the first frame, so presets, speeds
            // or a hit area apply from the start.
            setUp?.Invoke(v);
            return (v, vc);
        });
        Harness.Step();
    }

    /// <summary>
    /// The angle of the turn between two rotations, from 0 to 180 degrees. Abs is needed because q
    /// and -q are the same rotation, and Min because rounding can push the dot product above 1,
    /// where Acos gives NaN. Rotations 90 degrees apart have a dot product of about 0.707, which
    /// gives 90.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f)) * 180f / MathF.PI;

    /// <summary>A one-finger drag across the screen, one inch a frame for the given frames, then held still.</summary>
    private static void Drag(Vector2 from, int frames, float dx = 160f)
    {
        // The finger stays down at the end, so a test can inspect the held state; one that wants a
        // release must inject it.
        InputState.InjectTouchDown(0, from);
        Harness.Step();
        for (var i = 1; i <= frames; i++)
        {
            InputState.InjectTouchMove(0, from + new Vector2(dx * i, 0f));
            Harness.Step();
        }
    }

    [Fact]
    public void A_drag_turns_the_model_and_it_coasts_to_a_stop_after_the_release()
    {
        Open();
        var start = Rotation;
        Drag(new Vector2(500f, 500f), 1);
        var afterDrag = Rotation;
        // AngleBetween folds at 180, so a turn of 200 degrees reads as 160. The lower bound of 150
        // therefore accepts real turns from 150 to 210.
        Assert.InRange(AngleBetween(start, afterDrag), 150f, 210f);

        // Released where the drag ended, 500 + 160 = 660, so the release adds no movement of its
        // own.
        InputState.InjectTouchUp(0, new Vector2(660f, 500f));
        Harness.Step();
        Assert.False(viewer.isDown);
        var coasting = Rotation;
        Harness.Step();
        // More than one degree in a single frame without a finger down is the coasting; four
        // seconds later a frame must turn it by less than 0.01.
        Assert.True(AngleBetween(coasting, Rotation) > 1f);

        Harness.RunFor(4f);
        var rest = Rotation;
        Harness.Step();
        Assert.True(AngleBetween(rest, Rotation) < 0.01f);
    }

    [Fact]
    public void On_release_the_model_settles_exactly_on_the_nearest_preset()
    {
        Open(v => v.snappingRotations = [Vector3.Zero, new Vector3(0f, 90f, 0f), new Vector3(0f, 180f, 0f)]);
        // At 80 degrees the presets lie 80, 10 and 100 degrees away, so 90 is the nearest. The
        // finger then goes down and up on the same spot, which keeps a drag from changing that
        // choice.
        viewer.Transform.Rotation = Rotations.Euler(0f, 80f, 0f);

        InputState.InjectTouchDown(0, new Vector2(500f, 500f));
        Harness.Step();
        InputState.InjectTouchUp(0, new Vector2(500f, 500f));
        Harness.Step();
        // The flag is set while the model is easing towards its target and cleared on arrival,
        // which is how the end of the movement is recognised below.
        Assert.True(viewer.resetRotation);
        Harness.RunFor(5f);

        Assert.False(viewer.resetRotation);
        Assert.True(AngleBetween(Rotations.Euler(0f, 90f, 0f), Rotation) < 0.01f);
    }

    [Fact]
    public void A_tap_eases_the_model_back_and_resets_the_camera_unless_tap_reset_is_off()
    {
        Open();
        var initial = viewer.initialRotation;
        viewer.Transform.Rotation = Rotations.Euler(30f, 40f, 0f);
        // Moves the camera's targets off their defaults, so that the reset has something visible
        // to undo.
        viewerCamera.desiredDistance = 4f;
        viewerCamera.targetOffset = Vector3.One;

        viewer.doubleTapToReset = false;
        viewer.HandleTapped();
        Assert.False(viewer.resetRotation);

        viewer.doubleTapToReset = true;
        viewer.HandleTapped();
        // The camera's targets are back at once, without a frame in between, while the model needs
        // time to ease home.
        Assert.Equal(viewerCamera.defaultDistance, viewerCamera.desiredDistance);
        Assert.Equal(Vector3.Zero, viewerCamera.targetOffset);
        Harness.RunFor(5f);
        Assert.False(viewer.resetRotation);
        Assert.True(AngleBetween(initial, Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_r_key_resets_only_in_a_development_run(bool development, bool resets)
    {
        Open();
        Application.isDebugBuild = development;
        // Turned away from its initial pose, so that a reset has some way to go and its flag is
        // still set after the one frame.
        viewer.Transform.Rotation = Rotations.Euler(30f, 40f, 0f);
        InputState.InjectKey(Key.R);
        Harness.Step();
        Assert.Equal(resets, viewer.resetRotation);
    }

    [Fact]
    public void Idle_the_model_turns_by_itself_at_its_speeds()
    {
        Open(v =>
        {
            v.autoRotate = true;
            v.autoRotateSpeedX = 10f;
            v.autoRotateSpeedY = 0f;
        });
        Harness.RunFor(1f);
        // Ten degrees a second for one second gives about 10; the margin takes in the frame that
        // Open has already run.
        Assert.InRange(viewer.Transform.LocalEulerAngles.X, 9.5f, 10.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_a_hit_area_a_press_elsewhere_never_starts_a_drag(bool onHitArea)
    {
        UiButton? area = null;
        Open(v =>
        {
            var ui = CollectionFixture.InterfaceCamera(GameLayers.UI);
            var o = new SceneObject("HitArea") { Layer = Layers.NameToLayer(GameLayers.UI) };
            // Measured from the screen's centre at (960, 540), this lands on (300, 300), and the
            // 200 wide collider reaches from 200 to 400. A drag of 50 pixels from its middle stays
            // inside.
            o.Transform.Position = new Vector3(-660f, -240f, 0f);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(200f, 200f);
            area = o.AddComponent<UiButton>();
            v.hitArea = area;
            v.useHitArea = true;
        });
        var start = Rotation;
        // The hit area covers the screen around (300, 300).
        Drag(onHitArea ? new Vector2(300f, 300f) : new Vector2(1500f, 800f), 1, dx: 50f);

        // Drag leaves the finger down, so isDown still tells whether the press was accepted.
        Assert.Equal(onHitArea, viewer.isDown);
        Assert.Equal(onHitArea, AngleBetween(start, Rotation) > 1f);
        Assert.NotNull(area);
    }

    [Fact]
    public void A_twist_with_both_fingers_on_vertical_lines_counts_as_no_angle()
    {
        // The two points of each pair share the same x, so a slope taken as dy / dx would divide
        // by zero; the result has to be a plain 0.
        Assert.Equal(0f, ModelViewer.TwistDegrees(new Vector2(5f, 0f), new Vector2(5f, 10f), new Vector2(7f, 0f), new Vector2(7f, 10f)));
        // The first pair forms a level line and the second falls at 45 degrees, so the difference
        // comes out as 0 - (-45) = 45.
        Assert.Equal(45f, ModelViewer.TwistDegrees(new Vector2(0f, 0f), new Vector2(10f, 0f), new Vector2(0f, 0f), new Vector2(10f, -10f)), 0.01f);
    }

    [Fact]
    public void Two_fingers_turn_the_model_about_the_cameras_axis_and_stop_the_drag()
    {
        Open();
        // Written directly in place of a twist gesture. Both touches go down before the step, so
        // the viewer meets them in the same frame and uses up the delta, leaving 0.
        viewer.rotateDelta = 30f;
        InputState.InjectTouchDown(0, new Vector2(400f, 500f));
        InputState.InjectTouchDown(1, new Vector2(600f, 500f));
        Harness.Step();

        // About the camera's forward axis (the model's z here) by -30 degrees.
        Assert.Equal(0f, viewer.rotateDelta);
        Assert.False(viewer.isDown);
        var e = viewer.Transform.EulerAngles;
        // Euler angles are read here in the range from 0 to 360, so -30 appears as 330.
        Assert.Equal(330f, e.Z, 0.01f);
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(-50f)]
    [InlineData(5000f)]
    [InlineData(-5000f)]
    public void However_fast_the_pinch_the_camera_keeps_within_its_limits(float inchesPerFrame)
    {
        Open();
        for (var i = 0; i < 30; i++)
        {
            // Set again before each frame, so the pinch goes on for all thirty. The limits are
            // checked within the loop, since an overshoot could be corrected by the last frame.
            viewerCamera.zoomDelta = inchesPerFrame;
            Harness.Step();
            Assert.InRange(viewerCamera.desiredDistance, viewerCamera.minDistance, viewerCamera.maxDistance);
            Assert.InRange(viewerCamera.currentDistance, viewerCamera.minDistance, viewerCamera.maxDistance);
            Assert.InRange(viewerCamera.desiredFOV, viewerCamera.minFOV, viewerCamera.maxFOV);
            Assert.InRange(viewerCamera.currentFOV, viewerCamera.minFOV, viewerCamera.maxFOV);
        }
        // A positive delta brings the camera closer and ends at the minimum distance, a negative
        // one at the maximum.
        var limit = inchesPerFrame > 0f ? viewerCamera.minDistance : viewerCamera.maxDistance;
        Assert.Equal(limit, viewerCamera.desiredDistance);
        var distance = Vector3.Distance(viewerCamera.Transform.Position, viewer.Transform.Position);
        // Ties the number to the scene: the camera must really stand that far from the model, not
        // just report it.
        Assert.Equal(viewerCamera.currentDistance, distance, 0.01f);
    }

    /// <summary>Two fingers side by side about the centre, from one spread to another over the frames.</summary>
    private static void Pinch(Vector2 centre, float from, float to, int frames)
    {
        // Each finger sits half the spread from the centre. From 200 to 600 about x = 960 they
        // start at 860 and 1060, part by 20 more pixels a frame over 20 frames, and end at 660 and
        // 1260. Both are lifted at the end.
        InputState.InjectTouchDown(0, centre - new Vector2(from / 2f, 0f));
        InputState.InjectTouchDown(1, centre + new Vector2(from / 2f, 0f));
        Harness.Step();
        for (var i = 1; i <= frames; i++)
        {
            var spread = from + ((to - from) * i / frames);
            InputState.InjectTouchMove(0, centre - new Vector2(spread / 2f, 0f));
            InputState.InjectTouchMove(1, centre + new Vector2(spread / 2f, 0f));
            Harness.Step();
        }
        InputState.InjectTouchUp(0, centre - new Vector2(to / 2f, 0f));
        InputState.InjectTouchUp(1, centre + new Vector2(to / 2f, 0f));
        Harness.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Spreading_the_fingers_brings_the_camera_closer_and_narrows_the_view_only_with_zoom_on(bool zoom)
    {
        Open();
        viewerCamera.zoomEnabled = zoom;
        Pinch(new Vector2(960f, 540f), 200f, 600f, 20);
        // Gives the current distance and view time to follow the values the pinch asked for.
        Harness.RunFor(1f);

        if (zoom)
        {
            Assert.True(viewerCamera.currentDistance < viewerCamera.defaultDistance - 0.1f);
            Assert.True(viewerCamera.currentFOV < viewerCamera.defaultFOV - 1f);
        }
        else
        {
            // The same pinch with zoom off must leave both values at their defaults.
            Assert.Equal(viewerCamera.defaultDistance, viewerCamera.currentDistance, 0.001f);
            Assert.Equal(viewerCamera.defaultFOV, viewerCamera.currentFOV, 0.001f);
        }
    }

    [Fact]
    public void The_debug_labels_read_distance_and_view_rounded_down()
    {
        Open();
        Assert.Empty(viewerCamera.DebugLabels);
        viewerCamera.showDebugGUI = true;
        // No frame runs between writing the values and reading the labels, so the camera cannot
        // replace them. Ordinary rounding would give 2.35 and 45.68; cutting off after two places
        // gives 2.34 and 45.67.
        viewerCamera.currentDistance = 2.349f;
        viewerCamera.currentFOV = 45.678f;
        Assert.Equal(["Distance: 2.34", "FOV: 45.67"], viewerCamera.DebugLabels);
    }

    [Fact]
    public void The_stand_alone_viewer_hides_the_touch_display_and_its_exit_returns_to_the_city_once()
    {
        var controller = CollectionFixture.Build(() =>
        {
            new SceneObject("TouchDisplay").AddComponent<TouchOverlay>();
            var o = new SceneObject("ModelViewerController");
            var c = o.AddComponent<ModelViewerController>();
            c.exitButton = new SceneObject("ExitButton").AddComponent<UiButton>();
            return c;
        });
        Harness.Step();
        // The test does not assign touchDebugger; after one frame the controller must hold the
        // overlay and have hidden it.
        Assert.False(controller.touchDebugger!.SceneObject.ActiveSelf);

        // Both clicks come without a frame between them, so the second reaches the button before a
        // scene change could remove it.
        controller.exitButton!.SimulateClick();
        controller.exitButton.SimulateClick();

        Assert.Equal(GameSettings.DefaultCitySceneName, LoadingScreenCover.nextScene);
        // The exit answers once: the cover is not even asked a second time.
        Assert.DoesNotContain(Vqz.Engine.Diagnostics.Log.Lines, l => l.Message.Contains("refused", StringComparison.Ordinal));
    }
}
