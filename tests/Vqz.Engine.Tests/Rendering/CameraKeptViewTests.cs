/*
 * Checks that a camera which has already projected something gives up-to-date results after its
 * placement, its settings or the screen change. Rig builds a camera, Change applies one named
 * change, and Projections gathers the results into a tuple that can be compared whole. The
 * reference is a second camera built after the change, which has nothing left over from before it.
 * Further tests pin when ViewStamp changes and that an instantiated copy projects from its own
 * place.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Rendering;

public class CameraKeptViewTests : WorldTest
{
    /// <summary>A camera under a holder, turned a little, the way the city's camera hangs; orthographic for a change of size.</summary>
    private static Camera Rig(string name, string change)
    {
        var holder = new SceneObject(name + "Holder");
        holder.Transform.Position = new Vector3(1f, 2f, -10f);
        var o = new SceneObject(name);
        o.Transform.SetParent(holder.Transform, worldPositionStays: false);
        o.Transform.LocalRotation = Rotations.Euler(10f, 20f, 0f);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        // The orthographic size has no effect on a perspective view, so that case must start
        // orthographic or its before and after would be equal.
        camera.Orthographic = change == "orthographic size";
        return camera;
    }

    private static void Change(Camera camera, string change)
    {
        // There is no default case: "screen" and the empty name leave the camera alone, and the
        // tests change the screen themselves.
        switch (change)
        {
            case "holder moves":
                // Only the parent moves, from (1, 2, -10) to (4, 2, -9); the camera's local values
                // stay the same, so the change has to be noticed through the hierarchy.
                camera.Transform.Parent!.Position += new Vector3(3f, 0f, 1f);
                break;
            case "camera turns":
                camera.Transform.LocalRotation = Rotations.Euler(10f, 35f, 0f);
                break;
            case "field of view":
                camera.FieldOfView = 40f;
                break;
            case "rectangle":
                camera.Rect = new Rect(0.25f, 0f, 0.5f, 1f);
                break;
            case "orthographic":
                camera.Orthographic = true;
                break;
            case "orthographic size":
                camera.OrthographicSize = 2f;
                break;
            case "near clip plane":
                camera.NearClipPlane = 1f;
                break;
            case "far clip plane":
                camera.FarClipPlane = 50f;
                break;
        }
    }

    /// <summary>Everything the camera works out from its placement, its settings and the screen.</summary>
    private static (Vector3, Vector3, Vector3, Vector3, Ray, Rect, float, Plane) Projections(Camera camera)
    {
        var point = new Vector3(2f, 1f, 4f);
        var screen = new Vector3(700f, 300f, 8f);
        Span<Plane> planes = stackalloc Plane[6];
        camera.CalculateFrustumPlanes(planes);
        // The mix lets each kind of change show in at least one element: the ray starts on the
        // near plane, and a frustum plane is included because projected points alone don't depend
        // on the far distance.
        return (camera.WorldToScreenPoint(point), camera.ScreenToWorldPoint(screen), camera.WorldToViewportPoint(point),
            camera.ViewportToWorldPoint(new Vector3(0.2f, 0.7f, 3f)), camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)),
            camera.PixelRect, camera.Aspect, planes[5]);
    }

    /// <summary>
    /// Each name except "screen" must match a case in Change, or the test would compare a camera
    /// that was never changed.
    /// </summary>
    public static TheoryData<string> Changes =>
        ["holder moves", "camera turns", "field of view", "rectangle", "orthographic", "orthographic size", "near clip plane",
            "far clip plane", "screen"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_camera_that_projected_before_a_change_projects_as_one_made_after_it(string change)
    {
        var used = Rig("Used", change);
        // Projecting before the change is essential: it gives the camera the chance to keep values
        // that the change must then make stale.
        var before = Projections(used);

        if (change == "screen")
            Screen.Width = 1280;
        else
            Change(used, change);
        // Built after the screen was resized, so in the "screen" case the Change call below does
        // nothing and the new width is already in effect.
        var made = Rig("Made", change);
        Change(made, change);

        var after = Projections(used);
        // Guards the next assertion: a change without any visible effect would make the two
        // cameras agree and prove nothing.
        Assert.NotEqual(before, after);
        Assert.Equal(Projections(made), after);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_view_stamp_moves_with_a_setting_or_the_screen_and_stands_while_only_the_placement_changes(string change)
    {
        var camera = Rig("Camera", change);
        var stamp = camera.ViewStamp;

        if (change == "screen")
            Screen.Height = 720;
        else
            Change(camera, change);

        var placementOnly = change is "holder moves" or "camera turns";
        // Compares two booleans, so it checks both directions: "camera turns" expects an equal
        // stamp, "field of view" expects a different one.
        Assert.Equal(placementOnly, camera.ViewStamp == stamp);
    }

    [Fact]
    public void The_view_stamp_stands_while_the_settings_are_set_again_to_what_they_hold()
    {
        // As the interface cameras do every frame.
        var camera = Rig("Camera", "");
        var stamp = camera.ViewStamp;

        // The self-assignments are deliberate: each runs the setter with the value already held,
        // which must not count as a change.
        camera.Orthographic = camera.Orthographic;
        camera.OrthographicSize = camera.OrthographicSize;
        camera.FieldOfView = camera.FieldOfView;
        camera.Rect = camera.Rect;
        camera.NearClipPlane = camera.NearClipPlane;
        camera.FarClipPlane = camera.FarClipPlane;
        Screen.Width = Screen.Width;

        Assert.Equal(stamp, camera.ViewStamp);
    }

    [Fact]
    public void A_copy_of_a_camera_projects_from_its_own_place()
    {
        var original = Rig("Original", "");
        // The original projects first, so that a copy wrongly reusing its results would be caught.
        _ = Projections(original);
        // The copy stands on its own, where the original's holder does not carry it.
        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<Camera>()!;

        var made = Rig("Made", "");
        // Dropping the parent without keeping the world position leaves the local position at the
        // origin and the local rotation intact, which is where the copy stands.
        made.Transform.SetParent(null, worldPositionStays: false);
        Assert.Equal(Projections(made), Projections(copy));
    }
}
