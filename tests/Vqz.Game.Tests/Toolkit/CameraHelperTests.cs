/*
 * Checks the camera helpers: interface anchors, camera lookup, letterbox bars, camera shake,
 * texture choice by resolution, and sorting, skybox clearing and facing. Small builders assemble
 * the scene objects, and the tests then advance frames with Step or Harness.RunFor and compare
 * positions and component state. Setting Time.TimeScale to zero tells effects on real time from
 * those on game time. Several components act as soon as they are added or activated, so the order
 * of setup within a test matters.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public class CameraHelperTests : WorldTest
{
    /// <summary>An interface camera 10 units in front of the interface, laying 1920 by 1080 over the default screen.</summary>
    internal static GUICamera InterfaceCamera(Action<SceneObject>? children = null)
    {
        var obj = new SceneObject("GUICamera");
        // Inactive while it is put together, so that anchors added by the children callback are
        // already in place when the GUICamera wakes.
        obj.SetActive(false);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        obj.AddComponent<Camera>();
        obj.AddComponent<InterfaceCamera>();
        var gui = obj.AddComponent<GUICamera>();
        children?.Invoke(obj);
        obj.SetActive(true);
        return gui;
    }

    [Fact]
    public void The_nine_anchors_sit_at_their_points_of_the_view_and_are_made_once()
    {
        var gui = InterfaceCamera();
        Assert.Same(gui, GUICamera.instance);
        // The anchors are held as functions, so each one is first asked for inside the loop.
        // Expected points are half of 1920 by 1080 either side of the centre, for example 960 and
        // 540 for the upper right.
        var anchors = new (Func<Transform> get, AnchorPoint point, float x, float y)[]
        {
            (() => gui.anchorLowerLeft, AnchorPoint.LowerLeft, -960f, -540f),
            (() => gui.anchorLowerCenter, AnchorPoint.LowerCenter, 0f, -540f),
            (() => gui.anchorLowerRight, AnchorPoint.LowerRight, 960f, -540f),
            (() => gui.anchorMiddleLeft, AnchorPoint.MiddleLeft, -960f, 0f),
            (() => gui.anchorMiddleCenter, AnchorPoint.MiddleCenter, 0f, 0f),
            (() => gui.anchorMiddleRight, AnchorPoint.MiddleRight, 960f, 0f),
            (() => gui.anchorUpperLeft, AnchorPoint.UpperLeft, -960f, 540f),
            (() => gui.anchorUpperCenter, AnchorPoint.UpperCenter, 0f, 540f),
            (() => gui.anchorUpperRight, AnchorPoint.UpperRight, 960f, 540f),
        };
        foreach (var (get, point, x, y) in anchors)
        {
            var anchor = get();
            Assert.Equal($"Anchor ({point})", anchor.SceneObject.Name);
            Assert.Same(gui.Transform, anchor.Parent);
            Assert.Equal(point, anchor.SceneObject.GetComponent<CameraAnchor>()!.Point);
            Assert.True(Vector3.Distance(new Vector3(x, y, 0f), anchor.Position) < 1e-3f, $"{point}: {anchor.Position}");
            Assert.Same(anchor, gui.GetAnchor(point));
        }
        // Each anchor was fetched by property and again through GetAnchor, so nine children prove
        // that no second one was made.
        Assert.Equal(9, gui.Transform.ChildCount);
        // The camera stands at z -10, so a depth of 10 lands on the plane z 0, and the top right
        // pixel maps to the same point as the upper right anchor.
        Assert.True(Vector3.Distance(new Vector3(960f, 540f, 0f), gui.ScreenToWorldPoint(new Vector3(1920f, 1080f, 10f))) < 1e-3f);
    }

    [Fact]
    public void Anchors_placed_under_the_camera_are_taken_and_a_second_of_one_point_is_removed()
    {
        CameraAnchor? first = null, second = null, deeper = null;
        var gui = InterfaceCamera(cam =>
        {
            CameraAnchor Add(string name, Transform parent)
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(parent, worldPositionStays: false);
                var a = o.AddComponent<CameraAnchor>();
                a.Point = AnchorPoint.UpperLeft;
                return a;
            }
            first = Add("TopLeft", cam.Transform);
            second = Add("TopLeft again", cam.Transform);
            // This one shares the point but hangs under the first anchor, not directly under the
            // camera, so it does not count as a duplicate and must survive.
            deeper = Add("Nested", first.Transform);
        });
        Step();
        Assert.Same(first!.Transform, gui.anchorUpperLeft);
        Assert.True(second!.SceneObject.IsDestroyed);
        Assert.False(deeper!.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Cameras_are_found_by_layer_by_what_they_see_and_by_nearness()
    {
        static Camera Cam(string name, Vector3 at, Vector3 euler, int layers, float depth)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.Transform.LocalEulerAngles = euler;
            var c = o.AddComponent<Camera>();
            c.CullingMask = layers;
            c.Depth = depth;
            return c;
        }
        var ahead = Cam("Ahead", Vector3.Zero, Vector3.Zero, 1 << 8, 0f);
        // Pitched by -90 degrees, this camera looks straight up and sees none of the objects
        // below, though it draws their layer 8.
        var up = Cam("Up", new Vector3(0f, 0f, -20f), new Vector3(-90f, 0f, 0f), 1 << 8 | 1 << 9, -1f);
        // Both cameras draw layer 8, and the answer is the one with the lower Depth, -1 against 0.
        Assert.Same(up, CameraUtility.GetCameraForLayer(1 << 8));
        Assert.Same(up, CameraUtility.GetCameraForLayer(1 << 9));
        Assert.Null(CameraUtility.GetCameraForLayer(1 << 3));

        var drawn = new SceneObject("Drawn") { Layer = 8 };
        drawn.Transform.Position = new Vector3(0f, 0f, 10f);
        drawn.AddComponent<MeshRenderer>();
        // Has no renderer, so it must be matched to a camera by its position alone.
        var bare = new SceneObject("Bare") { Layer = 8 };
        bare.Transform.Position = new Vector3(1f, 0f, 10f);
        var unseen = new SceneObject("Unseen") { Layer = 8 };
        // Behind both cameras, so nearness decides: about 50.0 units to Up against 53.1 to Ahead.
        unseen.Transform.Position = new Vector3(0f, -50f, -18f);
        var elsewhere = new SceneObject("Elsewhere") { Layer = 3 };
        Assert.Same(ahead, CameraUtility.GetCameraRenderingObject(drawn));
        Assert.Same(ahead, CameraUtility.GetCameraRenderingObject(bare));
        Assert.Same(up, CameraUtility.GetCameraRenderingObject(unseen));
        Assert.Null(CameraUtility.GetCameraRenderingObject(elsewhere));

        // Made only after the lookups, since its mask of -1 covers every layer and it would have
        // been found for layer 3 as well.
        var beside = Cam("Beside", new Vector3(5f, 0f, 0f), Vector3.Zero, -1, 0f);
        var mapped = CameraUtility.GetWorldPositionInCamera(new Vector3(1f, 2f, 10f), ahead, beside);
        // The point keeps its place relative to the camera: (1, 2, 10) as seen from the origin
        // becomes (6, 2, 10) for a camera 5 units to the right.
        Assert.True(Vector3.Distance(new Vector3(6f, 2f, 10f), mapped) < 1e-3f, mapped.ToString());
    }

    /// <summary>
    /// Builds a bar resting at 200 above or below the centre with its renderer off. The direction
    /// is set before the step, as the on-screen position, 120 units nearer the centre, depends on
    /// it.
    /// </summary>
    private static CinemaBars Bar(bool bottom)
    {
        var obj = new SceneObject("Bar");
        obj.Transform.LocalPosition = new Vector3(3f, bottom ? -200f : 200f, 1f);
        obj.AddComponent<MeshRenderer>().Enabled = false;
        var bar = obj.AddComponent<CinemaBars>();
        bar.movingUpOrDown = bottom;
        Step();
        return bar;
    }

    [Fact]
    public void A_letterbox_bar_slides_in_smoothly_on_real_time()
    {
        var bar = Bar(bottom: false);
        Assert.Equal(new Vector3(3f, 80f, 1f), bar.onScreenLocalPosition);
        // With game time stopped, only a slide that runs on real time can move the bar.
        Time.TimeScale = 0f;
        bar.ShowCinemaBars(0.5f);
        var renderer = bar.GetComponent<Renderer>()!;
        Assert.True(renderer.Enabled);
        Step(1, 0.125f);
        // A quarter of the way through, smoothing gives 3 × 0.0625 - 2 × 0.015625 = 0.15625 of the
        // 120 units, so the bar is at 181.25. Halfway, the share is exactly one half, which gives
        // 140.
        Assert.Equal(200f - (120f * 0.15625f), bar.Transform.LocalPosition.Y, 3);
        Step(1, 0.125f);
        Assert.Equal(140f, bar.Transform.LocalPosition.Y, 3);
        Step(2, 0.125f);
        Assert.Equal(bar.onScreenLocalPosition, bar.Transform.LocalPosition);

        bar.ShowCinemaBars(1f);
        Step();
        // The bar is already shown, so the second call is ignored and the first duration stays.
        Assert.Equal(0.5f, bar.lerpTime);
    }

    [Fact]
    public void A_letterbox_bar_slides_out_after_its_delay_and_switches_off()
    {
        var bar = Bar(bottom: true);
        Assert.Equal(-80f, bar.onScreenLocalPosition.Y);
        // A duration of zero puts the bar in place within the call, with no step needed.
        bar.ShowCinemaBars(0f);
        Assert.Equal(bar.onScreenLocalPosition, bar.Transform.LocalPosition);

        // The slide takes 0.2 seconds after a delay of 0.5. At 0.45 the bar has not moved, and at
        // 0.75 it is past the end at 0.7.
        bar.HideCinemaBars(0.2f, 0.5f);
        Harness.RunFor(0.45f);
        Assert.Equal(bar.onScreenLocalPosition, bar.Transform.LocalPosition);
        Harness.RunFor(0.3f);
        Assert.Equal(bar.idleLocalPosition, bar.Transform.LocalPosition);
        Assert.False(bar.GetComponent<Renderer>()!.Enabled);

        bar.HideCinemaBars(1f, 0.1f);
        Harness.RunFor(0.2f);
        // Hiding a bar that is already hidden changes nothing, so the duration is still 0.2.
        Assert.Equal(0.2f, bar.lerpTime);
    }

    private static CameraShake Shaker()
    {
        var obj = new SceneObject("Camera");
        obj.AddComponent<Camera>();
        var shake = obj.AddComponent<CameraShake>();
        Step();
        return shake;
    }

    [Fact]
    public void A_shake_decays_step_by_step_on_real_time_and_puts_the_camera_back()
    {
        var shake = Shaker();
        Assert.Same(shake, CameraShake.instance);
        shake.UseUnscaledTime = true;
        Time.TimeScale = 0f;
        shake.SetPositionIntensity(1f, 0f, 0f);
        // Weaker than the shake already set, so it does not replace it and the intensity stays at
        // 1.
        shake.SetPositionIntensity(new Vector3(-0.5f, 0f, 0f));
        Assert.True(Log.Contains("Position Intensity Set"));
        Assert.Equal(new Vector3(1f, 0f, 0f), shake.positionIntensity);

        Step(1, 0.02f);
        var x = shake.thisCamera!.Transform.LocalPosition.X;
        // The offset may go either way, so only its size is checked, between half and the whole of
        // the intensity.
        Assert.InRange(MathF.Abs(x), 0.5f, 1f);
        // After 35 steps in all, 0.70 seconds, the camera still shakes. The 36th ends it and sets
        // both offset and intensity back to zero.
        Step(34, 0.02f);
        Assert.True(shake.isShaking);
        Step(1, 0.02f);
        Assert.False(shake.isShaking);
        Assert.Equal(Vector3.Zero, shake.thisCamera.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, shake.positionIntensity);
    }

    [Fact]
    public void A_shake_on_game_time_waits_while_the_game_is_paused()
    {
        var shake = Shaker();
        shake.SetPositionIntensity(new Vector3(0f, 2f, 0f), 0.5f, new Vector3(0f, 0f, -3f));
        Time.TimeScale = 0f;
        Step(20, 0.02f);
        // The intensity of 2 is scaled by 0.5 to 1, and twenty paused steps do not wear it down.
        // The offset of -3 on z is applied even so.
        Assert.Equal(new Vector3(0f, 1f, 0f), shake.positionIntensity);
        Assert.Equal(-3f, shake.thisCamera!.Transform.LocalPosition.Z);
        Time.TimeScale = 1f;
        Step(20, 0.02f);
        Assert.False(shake.isShaking);
    }

    [Theory]
    [InlineData("1x", false, "gui_atlas-1x", false)]
    [InlineData("4x", false, "gui_atlas-4x", true)]
    [InlineData("4x", true, "gui_atlas_etc-4x", true)]
    [InlineData("2x", true, "gui_atlas_KO-2x", true, "gui_atlas_KO-1x")]
    [InlineData("2x", false, "water_day", false, "water_day")]
    public void A_material_gets_the_texture_of_the_device_s_resolution(string resolution, bool etc, string shown, bool kept, string authored = "gui_atlas-1x")
    {
        // Resolution and format support are set before the component is added, because it swaps
        // the texture on being added; the name is checked without a step.
        SpriteToolkit.Resolution = resolution;
        TextureSupport.SetSupported(TextureFormat.Etc2Rgba8, etc);
        var material = new Material("Atlas") { MainTexture = Resources.Load<Texture>("Textures/" + authored) };
        var obj = new SceneObject("Board");
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        var adjust = obj.AddComponent<ResolutionAdjust>();
        Assert.Equal(shown, material.MainTexture!.Name);
        Assert.Equal(kept ? material.MainTexture : null, adjust.loadedTexture);
        Step();
        // The component stays only while it holds a texture it loaded itself. With nothing to
        // swap, it is gone after one step.
        Assert.Equal(kept, obj.GetComponent<ResolutionAdjust>() is not null);
    }

    [Fact]
    public void Sorting_skybox_clearing_and_facing_follow_their_cameras()
    {
        var main = new SceneObject("Main") { Tag = Camera.MainCameraTag };
        main.Transform.Position = new Vector3(3f, 5f, 4f);
        var camera = main.AddComponent<Camera>();
        main.AddComponent<CameraSort>().sortOrder = TransparencySortMode.Orthographic;
        var clear = main.AddComponent<ManualSkyboxClear>();
        var card = new SceneObject("Card");
        card.Transform.Position = new Vector3(0f, 1f, 0f);
        card.AddComponent<FaceCamera>();
        Step();
        Assert.Equal(TransparencySortMode.Orthographic, camera.TransparencySortMode);
        Assert.Equal(Time.FrameCount, clear.lastClearFrame);
        // From card to camera is (3, 4, 4). Without the height that is (3, 0, 4), of length 5, or
        // (0.6, 0, 0.8). Forward is the opposite, so the card stays upright and its forward axis
        // points away from the camera.
        Assert.True(Vector3.Distance(new Vector3(-0.6f, 0f, -0.8f), card.Transform.Forward) < 1e-4f, card.Transform.Forward.ToString());
    }
}
