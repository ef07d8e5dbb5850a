/*
 * Checks the aids that keep the city view readable: fading buildings that block a tracked object,
 * the tap marker's life, the spread-out checks of object disablers, and a floor that fades when
 * seen from below. Scenes are built by hand around a camera, usually one looking straight down,
 * and time is advanced through steps or timed runs before the state is read. The deobstructor
 * tests share the helpers for view and building, while the marker tests start from a walking city
 * with one tap already made.
 */
using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.City;

public sealed class ViewAidTests : WorldTest
{
    private sealed class View
    {
        public Camera camera = null!;
        public ViewDeobstructor aid = null!;
        public SceneObject leader = null!;
    }

    /// <summary>A camera 20 above the origin looking down, the leader on the ground under it, tracked by the deobstructor.</summary>
    private static View Looking()
    {
        var v = new View();
        var cameraObject = new SceneObject("CityCamera");
        cameraObject.Transform.Position = new Vector3(0f, 20f, 0f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        v.camera = cameraObject.AddComponent<Camera>();
        v.leader = new SceneObject("Leader");
        v.aid = cameraObject.AddComponent<ViewDeobstructor>();
        v.aid.trackObjects.Add(v.leader.Transform);
        return v;
    }

    /// <summary>
    /// The collider gives the view check something to hit on the buildings layer, and the named
    /// material is the shared one a fade must give back. The box is 2 units wide, so at (0, 5, 0)
    /// it fills heights 4 to 6 on the line from the camera at 20 to the leader at 0.
    /// </summary>
    private static MeshRenderer Building(string name, Vector3 at)
    {
        var o = new SceneObject(name) { Layer = Layers.NameToLayer(GameLayers.Buildings) };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(name);
        return renderer;
    }

    [Fact]
    public void A_building_between_the_camera_and_the_leader_fades_to_a_tenth_and_returns_to_its_shared_material()
    {
        var v = Looking();
        var building = Building("Shop", new Vector3(0f, 5f, 0f));
        var shared = building.SharedMaterial!;

        Step(2);
        Assert.True(building.HasOwnMaterial);
        Assert.Equal(ViewDeobstructor.TransparentShader, building.Material.Shader);
        // By now the fade must have run its full course, so the alpha is compared with its end
        // value and not with a range.
        Harness.RunFor(0.45f);
        Assert.Equal(0.1f, building.Material.Color.A, 3);

        // The line to the leader now passes height 5 at x = 22.5, far outside the box's -1 to 1.
        v.leader.Transform.Position = new Vector3(30f, 0f, 0f);
        Harness.RunFor(0.2f);
        // The collider leaves the list first; the shared material is back only after the further
        // time allowed below for fading in.
        Assert.Empty(v.aid.previousCollidersList);
        Harness.RunFor(0.4f);
        Assert.Same(shared, building.SharedMaterial);
        Assert.False(building.HasOwnMaterial);
    }

    [Fact]
    public void A_building_in_front_of_either_of_two_tracked_objects_stays_faded_through_each_check()
    {
        var v = Looking();
        var marker = new SceneObject("Marker");
        marker.Transform.Position = new Vector3(6f, 0f, 0f);
        v.aid.AddTarget(marker.Transform);
        // The repeat is deliberate: the count of 2 at the end stands for the leader plus the
        // marker once.
        v.aid.AddTarget(marker.Transform);
        var building = Building("Shop", new Vector3(0f, 5f, 0f));
        Step(2);
        var fade = building.Material;

        // The line to the marker crosses height 5 at x = 4.5 and misses the building, while the
        // line to the leader hits it. A clear result for one target must not release what blocks
        // the other, and the fade must keep the same material instance instead of starting again.
        for (var i = 0; i < 10; i++)
        {
            Step(4);
            Assert.Same(fade, building.Material);
            Assert.Contains(building.GetComponent<Collider>()!, v.aid.previousCollidersList);
        }
        Assert.Equal(2, v.aid.trackObjects.Count);
    }

    [Fact]
    public void While_paused_nothing_is_checked_and_a_reset_restores_every_faded_building_at_once()
    {
        var v = Looking();
        var building = Building("Shop", new Vector3(0f, 5f, 0f));
        var shared = building.SharedMaterial;
        Harness.RunFor(0.5f);
        v.aid.paused = true;
        v.leader.Transform.Position = new Vector3(30f, 0f, 0f);
        Harness.RunFor(0.5f);
        // The leader has moved clear, so an alpha still at 0.1 shows that the pause holds back the
        // release.
        Assert.Equal(0.1f, building.Material.Color.A, 3);

        // No step follows before the asserts, so the reset must do its whole work inside the call,
        // even while paused.
        v.aid.ResetAllObstructionsNow();

        Assert.Same(shared, building.SharedMaterial);
        Assert.Empty(v.aid.previousCollidersList);
    }

    [Fact]
    public void A_destroyed_tracked_object_is_tested_at_the_screen_centre()
    {
        var v = Looking();
        v.leader.Transform.Position = new Vector3(30f, 0f, 0f);
        var building = Building("Shop", new Vector3(0f, 5f, 0f));
        Step(3);
        Assert.False(building.HasOwnMaterial);

        // With the leader alive at x = 30 the building was left alone. Once it is destroyed the
        // test point becomes the screen centre, and that line runs straight down through the
        // building.
        SceneObject.Destroy(v.leader);
        Step(5);

        Assert.True(building.HasOwnMaterial);
        Assert.Single(v.aid.previousCollidersList);
    }

    /// <summary>
    /// Order matters here: LookDown supplies the camera that ScreenOf projects with, and the
    /// deobstructor must be on the city before the tap for the new marker to be tracked. Single
    /// also fails if the tap made no marker or several. Node B lies at x = 10, so taps at 4 and 6
    /// land partway along the link.
    /// </summary>
    private static (WalkKit kit, TapWaypointIndicator marker) Marked(float tapX)
    {
        var kit = WalkKit.Build("A 0 0 | B 10 0 | C 0 10", "A-B A-C");
        kit.LookDown();
        kit.city.viewDeobstructer = kit.city.pinchZoomer!.SceneObject.AddComponent<ViewDeobstructor>();
        kit.leader.HandleTap(kit.ScreenOf(new Vector3(tapX, 0f, 0f)));
        var marker = SceneObject.FindObjectsOfType<TapWaypointIndicator>().Single();
        return (kit, marker);
    }

    [Fact]
    public void The_marker_plays_out_when_the_leader_reaches_it_and_goes_back_to_the_pool_after_its_outro()
    {
        var (kit, marker) = Marked(4f);
        Assert.Contains(marker.Transform, kit.city.viewDeobstructer!.trackObjects);
        Step(5);
        Assert.False(marker.exiting);

        kit.WalkUntilStill();
        Step();
        Assert.True(marker.exiting);
        Assert.True(marker.SceneObject.ActiveSelf);

        // After the outro the marker is switched off, not destroyed, and must also have left the
        // tracked list.
        Harness.RunFor(0.5f);
        Assert.False(marker.SceneObject.ActiveSelf);
        Assert.DoesNotContain(marker.Transform, kit.city.viewDeobstructer.trackObjects);
    }

    [Fact]
    public void The_marker_plays_out_at_once_when_its_waypoint_is_abandoned()
    {
        var (kit, marker) = Marked(6f);
        // One unit from A the tapped point at x = 6 is still ahead, so the marker cannot have been
        // reached yet.
        kit.WalkUntilAway("A", 1f);
        Assert.False(marker.exiting);

        kit.leader.Move(90f, true);
        kit.leader.StopMove(false, false);
        kit.leader.Move(180f, true);
        Step(2);

        Assert.True(marker.exiting);
    }

    [Fact]
    public void Object_disablers_take_slots_0_and_1_then_cycle_through_2_to_18()
    {
        var slots = new List<int>();
        for (var i = 0; i < 22; i++)
        {
            // The step after each creation lets the disabler take its slot before the next one
            // exists. Slots 0 and 1 plus the 17 values 2 to 18 use up 19 objects, so the last
            // three of the 22 get 2, 3 and 4.
            var d = new SceneObject("Far" + i).AddComponent<ObjectDisabler>();
            Step();
            slots.Add(d.checkIndex);
        }
        Assert.Equal([0, 1, .. Enumerable.Range(2, 17), 2, 3, 4], slots);
    }

    /// <summary>
    /// The far interval is 4 x 0.288 = 1.152 seconds; x = 900 puts the objects well outside the
    /// downward view.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.288f)]
    [InlineData(900f, 1.152f)]
    public void Object_disabler_18_checks_every_0_288_s_and_four_times_less_often_far_outside_the_view(float x, float interval)
    {
        var city = CityKit.Controller();
        var cameraObject = new SceneObject("CityCamera");
        cameraObject.Transform.Position = new Vector3(0f, 20f, 0f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        city.pinchZoomer!.thisCamera = cameraObject.AddComponent<Camera>();
        ObjectDisabler d = null!;
        // Nineteen disablers are made so that the last one, kept in d, receives slot 18.
        for (var i = 0; i <= 18; i++)
        {
            var o = new SceneObject("Far" + i);
            o.Transform.Position = new Vector3(x, 0f, 0f);
            d = o.AddComponent<ObjectDisabler>();
            d.objectToDisable = new SceneObject("Detail" + i);
        }
        Step(2);
        Assert.Equal(18, d.checkIndex);
        Harness.RunFor(2f);

        var checks = new List<float>();
        var last = d.lastCheck;
        for (var f = 0; f < 400; f++)
        {
            Step();
            if (d.lastCheck != last)
            {
                checks.Add(d.lastCheck - last);
                last = d.lastCheck;
            }
        }
        // A check can land only on a frame, so a gap may exceed the interval by up to one frame;
        // the extra 0.001 absorbs float rounding.
        Assert.All(checks.Skip(1), gap => Assert.InRange(gap, interval, interval + Harness.DefaultDelta + 1e-3f));
        Assert.Equal(x == 0f, d.objectToDisable!.ActiveSelf);
        Assert.Equal(x != 0f, d.disabled);
    }

    [Fact]
    public void A_base_hider_reversed_halfway_takes_half_its_fade_time_to_return()
    {
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, -10f, 0f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 4f);
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Floor");
        var hider = floor.AddComponent<BaseHider>();
        hider.checkCamera = camera;
        Step();

        // The camera below looks up at the floor, which fades out; a quarter of a second brings it
        // to about half.
        Harness.RunFor(0.25f);
        Assert.InRange(renderer.Material.Color.A, 0.4f, 0.6f);

        cameraObject.Transform.Position = new Vector3(0f, 10f, 0f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        // From about half alpha the way back takes about 0.25 seconds: not finished at 0.2,
        // finished at 0.27. A return that always took the full fade time would still be
        // see-through then.
        Harness.RunFor(0.2f);
        Assert.True(renderer.Material.Color.A < 1f);
        Harness.RunFor(0.07f);
        Assert.Equal(1f, renderer.Material.Color.A, 3);
    }
}
