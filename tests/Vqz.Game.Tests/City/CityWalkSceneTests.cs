/*
 * Opens the sample city and checks it in three ways: the references its parts hold to each other,
 * the map button in both directions, and the memory a walking frame allocates. Each test opens its
 * own city through OpenCity and then moves it on with Harness, because clips, taps and walking
 * advance only as frames are stepped.
 */
using System.Numerics;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;

namespace Vqz.Game.Tests.City;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so no other class of
/// this collection runs while bytes are counted here.
/// </summary>
[Collection(AllocationCounts.Name)]
public sealed class CityWalkSceneTests : WorldTest
{
    private static CityController OpenCity() => CityKit.OpenCity();

    [Fact]
    public void The_city_wires_the_leader_the_camera_rig_the_view_aids_and_the_card()
    {
        var city = OpenCity();
        var leader = city.cityCharacter!;
        var zoomer = city.pinchZoomer!;

        Assert.Equal("DT_Plaza", leader.CurrentNode!.Name);
        // The leader starts on the stop clip and reaches the idle loop only after some frames, so
        // the clip is read on both sides of the one second run.
        Assert.Equal("idle_stop", leader.animator!.currentClip!.name);
        Harness.RunFor(1f);
        Assert.Equal("idle", leader.animator.currentClip!.name);
        Assert.True(new[] { "idle", "idle_stop", "run_side", "run_back", "run_front" }.All(leader.animator.ContainsClip));
        Assert.NotNull(leader.tapGesture);
        Assert.Same(zoomer, leader.pinchZoomer);
        Assert.NotNull(zoomer.scaleGesture);
        Assert.NotNull(zoomer.panGesture);
        Assert.NotNull(zoomer.singleTapGesture);
        Assert.NotNull(zoomer.doubleTapGesture);
        Assert.Same(leader.Transform, zoomer.CameraFollow!.follow);
        Assert.Contains(leader.Transform, city.viewDeobstructer!.trackObjects);
        Assert.NotNull(DayNightCard.instance!.dayPlateSpriteCollectionData);
        Assert.NotNull(DayNightCard.instance.waterRenderer);
        Assert.NotNull(city.swipeManager);
    }

    [Fact]
    public void The_map_button_toggles_the_map_view()
    {
        var city = OpenCity();
        Harness.RunFor(1f);

        Harness.Tap(CityCharacter.MagnifierButtonName);
        Assert.True(city.pinchZoomer!.isZoomedOut);
        Harness.RunFor(0.5f);
        Harness.Tap(CityCharacter.MagnifierButtonName);
        Assert.False(city.pinchZoomer.isZoomedOut);
    }

    [Fact]
    public void A_steady_city_frame_with_the_leader_walking_and_the_camera_following_allocates_nothing()
    {
        var city = OpenCity();
        Harness.RunFor(3f);
        var leader = city.cityCharacter!;
        // South from the plaza: two straight legs of 5 to the beach's top.
        Assert.True(leader.Move(-90f, true));
        // The walk gets half a second to start, so what beginning a move allocates stays out of
        // the count.
        Harness.RunFor(0.5f);

        // Frame by frame, so a failure says which frames made something (it failed once in a full run, never alone).
        var frames = new long[90];
        // The result array already exists here, so its own bytes are not charged to the first
        // frame.
        Harness.CollectFully();
        for (var i = 0; i < frames.Length; i++)
        {
            // The counter only grows and covers this thread alone, so the difference around a step
            // is what that step allocated here, whatever other threads do.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Harness.Step();
            frames[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Without this check, a leader who had stopped early would let idle frames pass for
        // walking ones.
        Assert.True(leader.IsMoving);
        Assert.Equal("DT_South", leader.CurrentNode!.Name);
        // The holder follows after the updates; the leg's tween moves the leader after that, a frame's step ahead.
        Assert.True(Vector3.Distance(city.cameraHolder!.Position, leader.Transform.Position) <= 2f * Harness.DefaultDelta * leader.moveSpeed);
        Assert.True(frames.All(b => b == 0), "bytes by frame: " + string.Join(", ", frames.Select((b, i) => (b, i)).Where(f => f.b != 0).Select(f => $"{f.i}: {f.b}")));
    }
}
