/*
 * Pins the screen defaults and the camera's geometry: projection to pixels and back, viewport
 * rectangles, rays, frustum tests, camera order and renderer visibility. MakeCamera places a
 * camera with round numbers, so the expected values can be worked out by hand, and AssertClose
 * absorbs floating-point error. Most expectations assume the 1920 by 1080 screen that the first
 * test checks. Depth in a projected point is the distance along the camera's forward axis in world
 * units, which is what lets a pixel be turned back into a world point.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Rendering;

public class CameraTests : WorldTest
{
    /// <summary>
    /// At the default 90 degrees the half height of the view equals the depth, because tan 45 is 1;
    /// the size is the half height of an orthographic view.
    /// </summary>
    private static Camera MakeCamera(string name, Vector3 position, bool orthographic = false, float fov = 90f, float size = 5f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<Camera>();
        c.Orthographic = orthographic;
        c.FieldOfView = fov;
        c.OrthographicSize = size;
        return c;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-2f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_screen_starts_at_1920_by_1080_and_160_dpi_and_never_reports_a_dpi_of_0()
    {
        Assert.Equal((1920, 1080, 160f), (Screen.Width, Screen.Height, Screen.Dpi));
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        // A value of 0 isn't kept: it reads back as 160, so code dividing by the dpi has a usable
        // number.
        Screen.Dpi = 0f;
        Assert.Equal(160f, Screen.Dpi);
    }

    [Theory]
    // Perspective, 90 degrees: at depth 10 the view is 20 high and 35.56 wide on a 16:9 screen.
    [InlineData(false, 0f, 0f, -10f, 0f, 4f, 2.5f, 0f, 1176f, 675f, 10f)]
    // The same view turned a quarter round y: forward is +x, right is -z.
    [InlineData(false, 0f, 0f, 0f, 90f, 10f, 2.5f, -4f, 1176f, 675f, 10f)]
    // Orthographic, half height 5: the view is 10 high and 17.78 wide whatever the depth.
    [InlineData(true, 0f, 0f, -10f, 0f, 2f, -1f, 0f, 1176f, 432f, 10f)]
    [InlineData(true, 1f, 1f, -3f, 0f, 3f, 0f, 7f, 1176f, 432f, 10f)]
    public void A_camera_projects_a_world_point_to_its_pixel_and_back(bool ortho, float cx, float cy, float cz, float yaw,
        float px, float py, float pz, float sx, float sy, float sz)
    {
        var cam = MakeCamera("Cam", new Vector3(cx, cy, cz), ortho);
        cam.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        Step();

        var screen = cam.WorldToScreenPoint(new Vector3(px, py, pz));
        // In the first row the half height at depth 10 is 10 and the half width 17.78, so x is 960
        // + 4 / 17.78 * 960 = 1176 and y is 540 + 2.5 / 10 * 540 = 675. In the orthographic rows
        // the offset (2, -1) gives 960 + 2 / 8.89 * 960 = 1176 and 540 - 1 / 5 * 540 = 432.
        AssertClose(new Vector3(sx, sy, sz), screen);
        AssertClose(new Vector3(px, py, pz), cam.ScreenToWorldPoint(screen));
        var viewport = cam.WorldToViewportPoint(new Vector3(px, py, pz));
        // Viewport coordinates are fractions of the screen, such as 1176 / 1920 = 0.6125, while z
        // stays a distance; the smaller numbers call for a tighter tolerance.
        AssertClose(new Vector3(sx / 1920f, sy / 1080f, sz), viewport, 1e-4f);
        AssertClose(new Vector3(px, py, pz), cam.ViewportToWorldPoint(viewport));
    }

    [Fact]
    public void A_viewport_rectangle_shifts_and_narrows_the_projection()
    {
        var cam = MakeCamera("Cam", new Vector3(0f, 0f, -10f));
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Step();

        Assert.Equal(new Rect(960f, 0f, 960f, 1080f), cam.PixelRect);
        // A point straight ahead lands in the middle of the camera's own rectangle, 960 + 480, not
        // in the middle of the screen.
        AssertClose(new Vector3(1440f, 540f, 10f), cam.WorldToScreenPoint(Vector3.Zero));
        // Half as wide: the aspect is 960:1080, so x = 4 is 0.225 of the viewport right of its centre.
        AssertClose(new Vector3(1656f, 675f, 10f), cam.WorldToScreenPoint(new Vector3(4f, 2.5f, 0f)));
        AssertClose(new Vector3(4f, 2.5f, 0f), cam.ScreenToWorldPoint(new Vector3(1656f, 675f, 10f)));
        // Pixel 100 lies left of the rectangle, which starts at 960.
        Assert.False(cam.ContainsScreenPoint(new Vector2(100f, 100f)));
    }

    [Fact]
    public void A_screen_point_ray_starts_on_the_near_plane_and_passes_through_the_projected_point()
    {
        var persp = MakeCamera("Persp", new Vector3(0f, 0f, -10f));
        var ortho = MakeCamera("Ortho", new Vector3(0f, 0f, -10f), orthographic: true);
        Step();

        var ray = persp.ScreenPointToRay(new Vector2(1176f, 675f));
        Assert.Equal(-10f + persp.NearClipPlane, ray.Origin.Z, 3);
        // Solves for the ray parameter where z is 0, the plane of the target point, so the check
        // doesn't depend on the length of the direction.
        var t = (0f - ray.Origin.Z) / ray.Direction.Z;
        AssertClose(new Vector3(4f, 2.5f, 0f), ray.GetPoint(t));

        var flat = ortho.ScreenPointToRay(new Vector2(1176f, 432f));
        // Orthographic rays all run along the camera's forward axis; the pixel moves the origin
        // sideways instead of tilting the direction.
        AssertClose(Vector3.UnitZ, flat.Direction, 1e-5f);
        AssertClose(new Vector3(2f, -1f, -10f + ortho.NearClipPlane), flat.Origin);
    }

    [Fact]
    public void Frustum_planes_keep_boxes_in_view_and_reject_those_outside_or_behind()
    {
        var cam = MakeCamera("Cam", Vector3.Zero, fov: 60f);
        cam.FarClipPlane = 100f;
        Step();

        Assert.True(cam.IsInView(new Bounds(new Vector3(0f, 0f, 10f), Vector3.One)));
        Assert.False(cam.IsInView(new Bounds(new Vector3(0f, 0f, -10f), Vector3.One)));
        // With a 60 degree view the half height at depth 10 is about 5.8, so a unit box at height
        // 30 is well outside.
        Assert.False(cam.IsInView(new Bounds(new Vector3(0f, 30f, 10f), Vector3.One)));
        Assert.False(cam.IsInView(new Bounds(new Vector3(0f, 0f, 200f), Vector3.One)));
        // A big box straddling the edge is partly in view.
        Assert.True(cam.IsInView(new Bounds(new Vector3(0f, 8f, 10f), new Vector3(4f))));
    }

    private sealed class PreRenderCounter : Component, IPreRender
    {
        /// <summary>
        /// Names are kept rather than a count, to show that the hook runs for the camera on its own
        /// object and not for the others.
        /// </summary>
        public readonly List<string> seen = [];

        public void OnPreRender(Camera camera) => seen.Add(camera.Name);
    }

    [Fact]
    public void Cameras_come_in_depth_then_creation_order_the_main_one_by_tag_and_pre_render_hooks_run_each_frame()
    {
        var back = MakeCamera("Back", Vector3.Zero);
        var front = MakeCamera("Front", Vector3.Zero);
        var middle = MakeCamera("Middle", Vector3.Zero);
        front.Depth = 5f;
        middle.Depth = 1f;
        // Shares depth 1 with Middle but is created later, which makes creation order the
        // tie-break.
        var second = MakeCamera("Second", Vector3.Zero);
        second.Depth = 1f;
        second.SceneObject.Tag = Camera.MainCameraTag;
        var hook = back.SceneObject.AddComponent<PreRenderCounter>();
        // Carries the main tag while disabled, so it must be left out of the list, the main-camera
        // lookup and rendering alike.
        var hidden = MakeCamera("Hidden", Vector3.Zero);
        hidden.SceneObject.Tag = Camera.MainCameraTag;
        hidden.Enabled = false;

        Assert.Equal(["Back", "Middle", "Second", "Front"], Camera.AllCameras.Select(c => c.Name));
        Assert.Same(second, Camera.Main);

        Step(2);
        Assert.Equal(["Back", "Back"], hook.seen);
        Assert.Equal(2, front.LastRenderedFrame);
        Assert.Equal(0, hidden.LastRenderedFrame);

        second.SceneObject.SetActive(false);
        // The only other camera with the tag is disabled, so none is left to find.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void A_renderer_is_visible_from_a_camera_that_draws_its_layer_and_sees_its_bounds()
    {
        var cam = MakeCamera("Cam", new Vector3(0f, 0f, -10f));
        cam.CullingMask = 1 << Layers.NameToLayer("UI");
        var box = new SceneObject("Box").AddComponent<MeshRenderer>();
        Step();

        // The box is straight ahead but on a layer outside the mask, so the layer alone hides it.
        Assert.False(box.IsVisibleFrom(cam));
        box.SceneObject.Layer = Layers.NameToLayer("UI");
        Assert.True(box.IsVisibleFrom(cam));
        // Behind the camera at z -10; the answer follows at once, with no frame stepped in
        // between.
        box.Transform.Position = new Vector3(0f, 0f, -20f);
        Assert.False(box.IsVisibleFrom(cam));
    }
}
