/*
 * Checks when routines started on a component resume, and what ends them early. Most tests start
 * the shared Steps iterator with some wait, move the frames on with Step and compare the logged
 * frame numbers. StartRoutine runs the body up to its first wait before it returns, so a log
 * already holds "step0@0" before any Step. The later tests cover stopping by hand, the end of the
 * owner and a refused start.
 */
using System.Collections;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Routines;

public class RoutineTests : WorldTest
{
    private sealed class Host : Component;

    private static Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// Logs before each wait and once after the last, so a full run leaves count + 1 entries. The
    /// same wait object is yielded on every turn, so a wait passed with a count above 1 has to work
    /// repeatedly.
    /// </summary>
    private static IEnumerator Steps(List<string> log, object? wait, int count = 3)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add($"step{i}@{Time.FrameCount}");
            yield return wait;
        }
        log.Add($"end@{Time.FrameCount}");
    }

    [Fact]
    public void A_started_routine_runs_to_its_first_wait_inside_the_start_call_and_resumes_each_frame()
    {
        var log = new List<string>();
        var host = NewHost();
        var r = host.StartRoutine(Steps(log, null));
        Assert.Equal(["step0@0"], log);
        Step(3);
        Assert.Equal(["step0@0", "step1@1", "step2@2", "end@3"], log);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// At 0.1 s a frame the unscaled half second is over in frame 5. The scaled one gains nothing
    /// in the 60 frozen frames and needs five more at scale 1, which gives frame 65.
    /// </summary>
    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_0_while_unscaled_waits_go_on()
    {
        var scaled = new List<string>();
        var unscaled = new List<string>();
        var host = NewHost();
        Time.TimeScale = 0f;
        host.StartRoutine(Steps(scaled, new WaitForSeconds(0.5f), 1));
        host.StartRoutine(Steps(unscaled, new WaitForUnscaledSeconds(0.5f), 1));
        Step(60, 0.1f);
        Assert.Equal(["step0@0"], scaled);
        Assert.Equal(["step0@0", "end@5"], unscaled);

        Time.TimeScale = 1f;
        Step(5, 0.1f);
        Assert.Equal(["step0@0", "end@65"], scaled);
    }

    /// <summary>
    /// The start call does not poll. Frames 1, 2 and 3 poll once each, and the third poll answers
    /// true, hence "end@3".
    /// </summary>
    [Fact]
    public void Custom_waits_are_polled_once_a_frame_from_the_next_frame()
    {
        var log = new List<string>();
        var polls = 0;
        var host = NewHost();
        host.StartRoutine(Steps(log, new WaitUntil(() => ++polls >= 3), 1));
        Assert.Equal(0, polls);
        Step(2);
        Assert.Equal(2, polls);
        Assert.Single(log);
        Step();
        Assert.Equal(["step0@0", "end@3"], log);
    }

    /// <summary>
    /// The nested body also runs to its first wait inside the start call, and the outer one goes on
    /// a frame after the nested end: end@2, then outer end@3.
    /// </summary>
    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer start");
        yield return Steps(log, null, 2);
        log.Add($"outer end@{Time.FrameCount}");
    }

    [Fact]
    public void A_routine_waits_for_a_nested_routine_to_finish()
    {
        var log = new List<string>();
        NewHost().StartRoutine(Outer(log));
        Step(4);
        Assert.Equal(["outer start", "step0@0", "step1@1", "end@2", "outer end@3"], log);
    }

    /// <summary>
    /// The second wait is yielded while the end of frame 1 is being handled, and must hold until
    /// the end of frame 2 instead of being met at once.
    /// </summary>
    [Fact]
    public void An_end_of_frame_wait_resumes_once_per_frame_at_its_end()
    {
        var log = new List<string>();
        var host = NewHost();
        host.StartRoutine(Steps(log, WaitForEndOfFrame.Instance, 2));
        Step();
        Assert.Equal(["step0@0", "step1@1"], log);
        Step();
        Assert.Equal(["step0@0", "step1@1", "end@2"], log);
    }

    /// <summary>
    /// After one frame each log has two entries. Stopping a by handle and b by name freezes theirs
    /// at two, while c reaches three before StopAllRoutines ends it.
    /// </summary>
    [Fact]
    public void Routines_stop_by_handle_by_name_and_all_at_once()
    {
        var a = new List<string>();
        var b = new List<string>();
        var c = new List<string>();
        var host = NewHost();
        var ra = host.StartRoutine(Steps(a, null, 10));
        host.StartRoutine(Steps(b, null, 10), "named");
        var rc = host.StartRoutine(Steps(c, null, 10));
        Step();
        host.StopRoutine(ra);
        host.StopRoutine("named");
        Step();
        Assert.Equal(2, a.Count);
        Assert.Equal(2, b.Count);
        Assert.Equal(3, c.Count);
        host.StopAllRoutines();
        Step();
        Assert.Equal(3, c.Count);
        Assert.True(ra.IsDone && ra.WasStopped && rc.IsDone);
    }

    public static TheoryData<string> Endings => new() { "disable", "deactivate", "destroy" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_dies_with_its_owner(string ending)
    {
        var log = new List<string>();
        var host = NewHost();
        var r = host.StartRoutine(Steps(log, null, 10));
        Step();
        switch (ending)
        {
            case "disable":
                host.Enabled = false;
                break;
            case "deactivate":
                host.SceneObject.SetActive(false);
                break;
            default:
                SceneObject.Destroy(host.SceneObject);
                break;
        }
        Step(3);
        Assert.True(r.IsDone);
        // Two entries exist before the ending, and one more resume is tolerated. A routine that
        // lived on through the three frames would have five.
        Assert.True(log.Count <= 3);
    }

    /// <summary>
    /// A refused start still hands back a handle, already done, so a caller can use it without a
    /// null check.
    /// </summary>
    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused_and_logged()
    {
        var host = NewHost();
        host.SceneObject.SetActive(false);
        var r = host.StartRoutine(Steps([], null));
        Assert.True(r.IsDone);
        Assert.True(Log.Contains("couldn't be started", LogLevel.Error));
    }
}
