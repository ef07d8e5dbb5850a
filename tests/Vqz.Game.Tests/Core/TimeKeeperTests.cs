/*
 * Checks how TimeKeeper derives Time.TimeScale from the stops held and from runningScale. A stop
 * is identified by its reason together with its holder, and the scale is 0 while at least one is
 * held. Once none is left, the scale is runningScale again. Loading another scene clears the stops
 * and resets runningScale to 1.
 */
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

public sealed class TimeKeeperTests : WorldTest
{
    /// <summary>
    /// Two bare objects serve as holders, told apart by reference alone.
    /// </summary>
    private readonly object screen = new();
    private readonly object other = new();

    [Theory]
    [InlineData(TimeStop.Pause, TimeStop.Description)]
    [InlineData(TimeStop.Description, TimeStop.SelectMode)]
    [InlineData(TimeStop.Lesson, TimeStop.Pause)]
    public void Time_runs_again_only_when_the_last_stop_is_released(TimeStop first, TimeStop second)
    {
        TimeKeeper.Stop(first, screen);
        TimeKeeper.Stop(second, screen);
        Assert.Equal(0f, Time.TimeScale);

        TimeKeeper.Release(first, screen);
        // With Pause and Description held, releasing Pause leaves Description, so the scale is
        // still 0.
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(TimeKeeper.IsStoppedBy(first));
        Assert.True(TimeKeeper.IsStoppedBy(second));

        TimeKeeper.Release(second, screen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(TimeKeeper.isStopped);
    }

    [Fact]
    public void A_stop_is_its_holders_own_asking_twice_keeps_one_and_releasing_what_was_never_asked_changes_nothing()
    {
        TimeKeeper.Stop(TimeStop.SelectMode, screen);
        TimeKeeper.Stop(TimeStop.SelectMode, screen);
        TimeKeeper.Stop(TimeStop.SelectMode, other);
        TimeKeeper.Release(TimeStop.Pause, screen);
        TimeKeeper.Release(TimeStop.SelectMode, other);
        // A plain counter would not do: three asks for SelectMode and one matching release would
        // leave two, and the single release below could not start time again.
        Assert.Equal(0f, Time.TimeScale);

        TimeKeeper.Release(TimeStop.SelectMode, screen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_slow_motion_changed_while_time_stands_waits_for_the_last_release()
    {
        TimeKeeper.runningScale = 0.25f;
        Assert.Equal(0.25f, Time.TimeScale);
        TimeKeeper.Stop(TimeStop.Description, screen);
        TimeKeeper.runningScale = 0.6f;
        // The new 0.6 is only remembered here; written straight to the time scale, it would set a
        // stopped game moving.
        Assert.Equal(0f, Time.TimeScale);

        TimeKeeper.Release(TimeStop.Description, screen);
        Assert.Equal(0.6f, Time.TimeScale);
        TimeKeeper.runningScale = float.NaN;
        // NaN is not passed on to the time scale; normal speed takes its place.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_scene_that_goes_takes_its_stops_and_its_slow_motion_with_it()
    {
        SceneManager.Register("Stopped", static () => { });
        SceneManager.Register("Next", static () => { });
        SceneManager.LoadSceneNow("Stopped");
        TimeKeeper.runningScale = 0.25f;
        TimeKeeper.Stop(TimeStop.Pause, screen);
        TimeKeeper.Stop(TimeStop.Description, other);

        // Neither holder releases its stop, so the scene change alone has to clear both.
        SceneManager.LoadSceneNow("Next");

        Assert.False(TimeKeeper.isStopped);
        Assert.Equal(1f, TimeKeeper.runningScale);
        Assert.Equal(1f, Time.TimeScale);
    }
}
