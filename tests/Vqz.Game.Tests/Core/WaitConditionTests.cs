/*
 * Checks that wait conditions hold a routine for the right time, and that a layer set on a root
 * reaches its whole tree. Each wait test starts a condition through Wait, drives frames with Step
 * and reads IsDone on the returned routine. Time and input are static, so they must be set before
 * the frames they should affect.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

public class WaitConditionTests : WorldTest
{
    private sealed class Host : Component;

    private static Routine Wait(IWaitCondition condition) =>
        new SceneObject("host").AddComponent<Host>().StartRoutine(Until(condition));

    /// <summary>
    /// Yields once and then ends, so the routine is done only when the condition has let it go on.
    /// </summary>
    private static IEnumerator Until(IWaitCondition condition)
    {
        yield return condition;
    }

    [Fact]
    public void Waiting_seconds_independently_runs_on_real_time_even_when_paused()
    {
        Time.TimeScale = 0f;
        var none = Wait(new WaitForSecondsIndependent(0f));
        var second = Wait(new WaitForSecondsIndependent(1f));
        Step(1, 0.1f);
        Assert.True(none.IsDone);
        // Nine frames of 0.1 make 0.9, just short of one second; the tenth completes it although
        // the time scale is 0.
        Step(8, 0.1f);
        Assert.False(second.IsDone);
        Step(1, 0.1f);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void A_tap_in_the_frame_the_wait_begins_does_not_count()
    {
        InputState.InjectTouchDown(0, Vector2.One);
        Step();
        var host = new SceneObject("host").AddComponent<Host>();
        Assert.True(InputState.For(host).PrimaryPointerDown);
        // The wait starts while the first press still reads as down, so only a release and a new
        // press can end it.
        var r = Wait(new WaitForTap(host));
        InputState.InjectTouchUp(0, Vector2.One);
        Step(3);
        Assert.False(r.IsDone);
        InputState.InjectTouchDown(0, Vector2.One);
        Step();
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Waiting_for_inactive_looks_at_the_object_s_own_flag()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var r = Wait(new WaitForInactive(child));
        // Switching off the parent leaves the child's own flag set, so the wait must go on.
        parent.SetActive(false);
        Step(3);
        Assert.False(r.IsDone);
        child.SetActive(false);
        Step();
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Layers_are_set_through_the_whole_tree()
    {
        var root = new SceneObject("r");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        root.SetLayerRecursively(5);
        Assert.All(new[] { root, a, b }, o => Assert.Equal(5, o.Layer));
    }
}
