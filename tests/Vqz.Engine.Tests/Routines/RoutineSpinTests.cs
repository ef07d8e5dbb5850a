using System.Collections;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Routines;

/// <summary>A routine that never waits is stopped so that the frame ends; one that goes on a while past ended routines is not.</summary>
public class RoutineSpinTests : WorldTest
{
    private sealed class Host : Component;

    private static IEnumerator Nothing()
    {
        yield break;
    }

    /// <summary>Yields a routine that ends at once, again and again, from its second frame on.</summary>
    private static IEnumerator Spin(List<int> turns)
    {
        yield return null;
        // A way out far past any sane loop, so that a scheduler without the guard fails these tests instead of hanging them.
        for (var i = 0; i < 1_000_000; i++)
        {
            turns.Add(Time.FrameCount);
            yield return Nothing();
        }
    }

    private static IEnumerator PastEnded(int times, List<string> log)
    {
        for (var i = 0; i < times; i++)
            yield return Nothing();
        log.Add($"went past {times}@{Time.FrameCount}");
    }

    private static IEnumerator Ticks(List<int> frames)
    {
        while (true)
        {
            yield return null;
            frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void A_routine_that_resumes_for_ever_without_waiting_is_stopped_with_an_error_naming_it_and_the_frame_goes_on()
    {
        var host = new SceneObject("Overlay").AddComponent<Host>();
        var turns = new List<int>();
        var ticks = new List<int>();
        host.StartRoutine(Ticks(ticks));
        var from = Log.Lines.Count;
        var spinning = host.StartRoutine(Spin(turns), "LineLoop");
        Step(3);

        var error = Assert.Single(Log.Lines.Skip(from), l => l.Level == LogLevel.Error).Message;
        Assert.StartsWith("Routine 'LineLoop' on 'Overlay' went on ", error, StringComparison.Ordinal);
        Assert.True(spinning.IsDone && spinning.WasStopped);
        // It spun in one frame only, and the owner's other routine went on in that frame and the ones after.
        var frame = turns[0];
        Assert.All(turns, f => Assert.Equal(frame, f));
        Assert.Equal(3, ticks.Count);
        Assert.Contains(frame, ticks);
    }

    [Fact]
    public void A_nested_routine_stopped_for_spinning_lets_the_routine_that_waits_for_it_go_on()
    {
        var log = new List<string>();
        new SceneObject("Overlay").AddComponent<Host>().StartRoutine(Parent(log));
        Step(3);

        Assert.Equal(["parent goes on"], log);
        // Unnamed, it is named by the method it was made from.
        Assert.True(Log.Contains("Routine 'RoutineSpinTests.Spin' on 'Overlay' went on ", LogLevel.Error));
    }

    private static IEnumerator Parent(List<string> log)
    {
        yield return Spin([]);
        log.Add("parent goes on");
    }

    [Fact]
    public void A_routine_that_goes_past_a_thousand_routines_ending_at_once_in_one_frame_runs_to_its_end()
    {
        var log = new List<string>();
        new SceneObject("Loader").AddComponent<Host>().StartRoutine(PastEnded(1000, log));
        Step();

        Assert.Equal(["went past 1000@0"], log);
        Assert.False(Log.Contains("without waiting", LogLevel.Error));
    }
}
