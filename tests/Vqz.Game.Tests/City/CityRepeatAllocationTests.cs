/*
 * Measures the bytes allocated by two things that recur while the leader walks: a building fading
 * out of the camera's way, and a landmark being switched off and on. Each test wraps one full
 * cycle in a local function, runs it unmeasured first so that one-time allocations are spent, and
 * then expects zero from Allocated. Afterwards it checks that the reused objects still behave,
 * since a cached copy could be stale.
 */
using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.City;

/// <summary>What a walking leader makes happen again and again allocates nothing once it has happened before.</summary>
[Collection(AllocationCounts.Name)]
public sealed class CityRepeatAllocationTests : WorldTest
{
    /// <summary>
    /// Counts the calling thread alone, so work that act hands to another thread goes unseen. The
    /// collection runs before the first reading and stays out of the difference.
    /// </summary>
    private static long Allocated(Action act)
    {
        Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        act();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_building_faded_out_and_in_again_takes_its_shared_material_as_it_is_now_and_allocates_nothing()
    {
        var cameraObject = new SceneObject("CityCamera");
        cameraObject.Transform.Position = new Vector3(0f, 20f, 0f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        cameraObject.AddComponent<Camera>();
        var leader = new SceneObject("Leader");
        var aid = cameraObject.AddComponent<ViewDeobstructor>();
        aid.trackObjects.Add(leader.Transform);
        var building = new SceneObject("Shop") { Layer = Layers.NameToLayer(GameLayers.Buildings) };
        building.Transform.Position = new Vector3(0f, 5f, 0f);
        building.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var renderer = building.AddComponent<MeshRenderer>();
        var shared = new Material("Shop") { Color = new Color(1f, 0f, 0f, 1f) };
        renderer.SharedMaterial = shared;

        // The building spans heights 4 to 6 on the line from the camera at 20 down to the origin,
        // so the leader is hidden there and clear of it at x = 30.
        void Round()
        {
            leader.Transform.Position = Vector3.Zero;
            Harness.RunFor(0.5f);
            leader.Transform.Position = new Vector3(30f, 0f, 0f);
            Harness.RunFor(0.6f);
        }

        Round();
        Assert.Same(shared, renderer.SharedMaterial);
        // Changed between rounds, so a fade material kept from the first round would show the old
        // red and no glow at the end.
        shared.Color = new Color(0f, 1f, 0f, 1f);
        shared.SetFloat("_Glow", 2f);
        Round();

        Assert.Equal(0, Allocated(Round));
        leader.Transform.Position = Vector3.Zero;
        Harness.RunFor(0.5f);
        var fade = renderer.Material;
        Assert.NotSame(shared, fade);
        Assert.Equal("Shop (Instance)", fade.Name);
        Assert.Equal(ViewDeobstructor.TransparentShader, fade.Shader);
        Assert.Equal(new Color(0f, 1f, 0f, 0.1f), fade.Color);
        Assert.Equal(2f, fade.GetFloat("_Glow"));
    }

    [Fact]
    public void A_landmark_switched_off_and_on_again_allocates_nothing_and_still_hears_the_exit_once()
    {
        var (city, landmark) = CityKit.MarkBesideLeader();
        Harness.RunFor(0.5f);
        var holder = landmark.SceneObject;

        // A frame runs after each switch, so the work done in reaction to it falls inside the
        // measurement as well.
        void Flip()
        {
            holder.SetActive(false);
            Step();
            holder.SetActive(true);
            Step();
        }

        Flip();
        Assert.Equal(0, Allocated(Flip));
        var icon = landmark.icon!;
        Assert.Contains(icon, city.landmarkIcons);

        city.ExitCityScene();
        Assert.Null(landmark.icon);
        Assert.DoesNotContain(icon, city.landmarkIcons);
    }
}
