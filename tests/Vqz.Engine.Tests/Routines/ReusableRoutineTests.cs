/*
 * Pins down how a ReusableRoutine restarts its body on a parked iterator instead of making a new
 * one. The Caster component holds two such routines: the body of cast waits some frames, yields
 * inner as a nested run and then yields ReusableRoutine.End. Starting happens through Start with
 * the owning component, and Step from the base class then moves the frames on. The tests read the
 * caster's log and counters to see which iterator ran, when it ended and how many were made.
 */
using System.Collections;
using Vqz.Engine.Loop;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Routines;

/// <summary>
/// Sharing this collection keeps xUnit from running these tests in parallel with others in it.
/// </summary>
[Collection(AllocationCounts.Name)]
public class ReusableRoutineTests : WorldTest
{
    /// <summary>A component whose reusable body counts its iterators and logs each run's steps.</summary>
    private sealed class Caster : Component
    {
        public readonly List<string> log = [];
        /// <summary>
        /// Raised once per iterator made, not per run, so it stays at 1 while starts reuse a parked
        /// iterator.
        /// </summary>
        public int iterators;
        public int frames = 2;
        /// <summary>
        /// Must be set when allocations are measured, as building the log strings would itself
        /// allocate.
        /// </summary>
        public bool quiet;
        public int innerRuns;
        public int runs;
        public readonly ReusableRoutine cast;
        public readonly ReusableRoutine inner;

        public Caster()
        {
            cast = new ReusableRoutine(Runs);
            inner = new ReusableRoutine(InnerRuns);
        }

        private IEnumerator Runs()
        {
            // Sits outside the loop, so the number belongs to the iterator: a second run that logs
            // "start1" again proves reuse.
            var made = ++iterators;
            while (true)
            {
                if (!quiet)
                    log.Add($"start{made}@{Time.FrameCount}");
                for (var i = 0; i < frames; i++)
                    yield return null;
                // Yielding the ReusableRoutine itself starts a nested run, and this body goes on
                // once that run has ended.
                yield return inner;
                runs++;
                if (!quiet)
                    log.Add($"end{made}@{Time.FrameCount}");
                // Ends the run but leaves the iterator suspended inside the loop, so the next
                // start goes on from here to the top of it. Leaving the loop would finish the
                // iterator for good.
                yield return ReusableRoutine.End;
            }
        }

        private IEnumerator InnerRuns()
        {
            while (true)
            {
                yield return WaitForSeconds.Of(0.05f);
                innerRuns++;
                if (!quiet)
                    log.Add($"inner@{Time.FrameCount}");
                yield return ReusableRoutine.End;
            }
        }
    }

    private static Caster NewCaster() => new SceneObject("caster").AddComponent<Caster>();

    [Fact]
    public void A_reusable_body_runs_again_from_the_top_of_its_loop_on_the_same_iterator()
    {
        var c = NewCaster();
        c.cast.Start(c);
        Assert.Equal(["start1@0"], c.log);
        Step(8);
        c.cast.Start(c);
        Step(8);
        // Two frames, then the inner run's wait of three frames; the end counts as the run's end, as a yield break would.
        Assert.Equal(["start1@0", "inner@5", "end1@6", "start1@8", "inner@13", "end1@14"], c.log);
        Assert.Equal(1, c.iterators);
    }

    /// <summary>
    /// Iterator 1 is stopped in mid-run and not taken up again, so the next start makes number 2.
    /// That one is still running when the third start comes, which makes number 3.
    /// </summary>
    [Fact]
    public void A_run_stopped_midway_leaves_no_iterator_and_overlapping_runs_each_get_one_that_is_parked_after()
    {
        var c = NewCaster();
        c.cast.Start(c);
        Step();
        c.StopAllRoutines();
        c.cast.Start(c);
        Assert.Equal(2, c.iterators);
        c.cast.Start(c);
        Assert.Equal(3, c.iterators);
        Step(8);
        Assert.Equal(["start1@0", "start2@1", "start3@1"], c.log[..3]);
        Assert.Equal(["end2@8", "end3@8"], c.log.Where(l => l.StartsWith("end", StringComparison.Ordinal)));
        // Both runs ended and both iterators are parked: two overlapping starts need no new one, a third does.
        c.cast.Start(c);
        c.cast.Start(c);
        Assert.Equal(3, c.iterators);
        c.cast.Start(c);
        Assert.Equal(4, c.iterators);
    }

    /// <summary>
    /// Child a waits from frame 0 and ends in frame 1, and its parent goes on in frame 2. The
    /// second pair starts in frame 3 and must show the same spacing, 4 and 5.
    /// </summary>
    [Fact]
    public void A_nested_routine_lets_its_parent_go_on_in_the_check_after_its_end_and_its_handle_is_used_again()
    {
        var log = new List<string>();
        var host = new SceneObject("host").AddComponent<Caster>();
        IEnumerator Child(string name)
        {
            yield return null;
            log.Add($"{name} child end@{Time.FrameCount}");
        }
        IEnumerator Parent(string name)
        {
            yield return Child(name);
            log.Add($"{name} parent@{Time.FrameCount}");
        }
        host.StartRoutine(Parent("a"));
        Step(3);
        host.StartRoutine(Parent("b"));
        Step(3);
        Assert.Equal(["a child end@1", "a parent@2", "b child end@4", "b parent@5"], log);
    }

    [Fact]
    public void Starting_reusable_runs_with_nested_runs_and_shared_waits_allocates_nothing_once_warm()
    {
        var casters = Enumerable.Range(0, 20).Select(_ => NewCaster()).ToList();
        casters.ForEach(c => c.quiet = true);
        void Frames(int n)
        {
            for (var f = 0; f < n; f++)
            {
                foreach (var c in casters)
                {
                    // Ten frames between starts leave a run time to end, so one iterator per
                    // caster is enough.
                    if (Time.FrameCount % 10 == 0)
                        c.cast.Start(c);
                }
                Step();
            }
        }
        // Warm-up: the first runs make the iterators and whatever else is kept for reuse, which
        // must not count in the measured stretch.
        Frames(60);
        Vqz.Engine.Testing.Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        // Taken before any assertion, so that what the assertions allocate stays out of the
        // figure.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.All(casters, c => Assert.Equal(1, c.iterators));
        // Starts fall in frames 0 to 50 during warm-up, which is 6, and in frames 60 to 650 after
        // it, which is 60: 66 in all.
        Assert.All(casters, c => Assert.Equal((66, 66), (c.runs, c.innerRuns)));
    }
}
