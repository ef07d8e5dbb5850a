/*
 * Fixes the order in which the engine calls component hooks, routines and frame systems, and when
 * activation and destruction take effect. Recorder components write "label.Hook" entries to a
 * journal, and the tests compare it after one or more Steps, often clearing it first so that just
 * the frame of interest remains. Where several components matter they share one journal, which
 * makes their relative order visible. The last tests look up components through the hierarchy and
 * resolve layers and tags by name.
 */
using System.Collections;
using Vqz.Engine.Loop;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Scene;

public class LifecycleTests : WorldTest
{
    /// <summary>
    /// Adds the two routine phases to what Recorder logs. Both loops wait before they write, so
    /// starting them adds no entry within Start itself.
    /// </summary>
    private sealed class Phases : Recorder
    {
        protected override void Start()
        {
            base.Start();
            StartRoutine(Frames());
            StartRoutine(EndOfFrame());
        }

        private IEnumerator Frames()
        {
            while (true)
            {
                yield return null;
                journal.Add($"{label}.Routine");
            }
        }

        private IEnumerator EndOfFrame()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                journal.Add($"{label}.EndOfFrame");
            }
        }
    }

    /// <summary>
    /// Stands for an engine system: its entry shows where AfterLateUpdate falls between the late
    /// updates and the end of the frame.
    /// </summary>
    private sealed class Late(List<string> journal) : IFrameSystem
    {
        public void Tick() => journal.Add("systems");
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        var journal = new List<string>();
        var o = new SceneObject("A");
        var c = o.AddComponent<Phases>();
        // Replaces the journal after Awake and OnEnable have run, so those two entries do not
        // reach the shared list.
        c.journal = journal;
        c.label = "a";
        GameLoop.AddSystem(FramePhase.AfterLateUpdate, new Late(journal));

        Step();
        // The first frame also contains Start, which launches the routines. Dropping its entries
        // leaves a settled frame to compare.
        journal.Clear();
        Step();

        Assert.Equal(["a.Update", "a.Routine", "a.LateUpdate", "systems", "a.EndOfFrame"], journal);
    }

    /// <summary>
    /// AddComponent calls Awake and OnEnable before it returns, while Start waits for the next
    /// frame and comes just ahead of the first Update.
    /// </summary>
    [Fact]
    public void Awake_and_enable_run_when_added_and_start_runs_in_the_next_frame_before_the_first_update()
    {
        var o = new SceneObject("a");
        var c = o.AddComponent<Recorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], c.journal);

        Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], c.journal);
    }

    /// <summary>
    /// Makes its object once, from inside Update, and keeps the recorder so the test can read what
    /// ran in that same frame.
    /// </summary>
    private sealed class Spawner : Component
    {
        public Recorder? spawned;

        protected override void Update()
        {
            if (spawned is not null)
                return;
            spawned = new SceneObject("b").AddComponent<Recorder>();
        }
    }

    /// <summary>
    /// The new object wakes within the running frame but gets no Start, Update or LateUpdate there.
    /// All three come in the second Step.
    /// </summary>
    [Fact]
    public void An_object_created_during_a_frame_first_updates_in_the_next_frame()
    {
        var spawner = new SceneObject("S").AddComponent<Spawner>();
        Step();
        var b = spawner.spawned!;
        Assert.Equal(["b.Awake", "b.OnEnable"], b.journal);
        Step();
        Assert.Equal(["b.Awake", "b.OnEnable", "b.Start", "b.Update", "b.LateUpdate"], b.journal);
    }

    /// <summary>
    /// The child's own flag stays on while its parent is off, and that is enough to hold back Awake
    /// for three frames. Activating the parent wakes it inside the SetActive call, and Start
    /// follows in the next frame.
    /// </summary>
    [Fact]
    public void An_inactive_object_wakes_when_first_activated_and_starts_only_while_active()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        var c = child.AddComponent<Recorder>();
        c.label = "c";
        Step(3);
        Assert.Empty(c.journal);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], c.journal);
        Step();
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], c.journal);

        c.journal.Clear();
        parent.SetActive(false);
        Step();
        Assert.Equal(["c.OnDisable"], c.journal);
    }

    /// <summary>Switches two other components on from its start, or from its update once asked to.</summary>
    private sealed class Switcher : Recorder
    {
        /// <summary>
        /// Switched on in array order, which is why a.OnEnable comes before c.OnEnable in the
        /// journal.
        /// </summary>
        public Component[] others = [];
        /// <summary>
        /// False makes Start do the switching. Start runs once, so later frames switch nothing on
        /// until this is set.
        /// </summary>
        public bool inUpdate;

        protected override void Start()
        {
            base.Start();
            if (!inUpdate)
                SwitchOn();
        }

        protected override void Update()
        {
            base.Update();
            if (inUpdate)
                SwitchOn();
        }

        private void SwitchOn()
        {
            foreach (var c in others)
                c.Enabled = true;
        }
    }

    [Fact]
    public void A_component_switched_on_during_a_phase_runs_in_it_only_when_created_after_the_one_running()
    {
        var journal = new List<string>();
        // Gives the recorders one journal, without which the order between components could not be
        // compared.
        Recorder Make(Recorder r, string label)
        {
            r.journal = journal;
            r.label = label;
            return r;
        }
        var a = Make(new SceneObject("a").AddComponent<Recorder>(), "a");
        var s = (Switcher)Make(new SceneObject("s").AddComponent<Switcher>(), "s");
        var c = Make(new SceneObject("c").AddComponent<Recorder>(), "c");
        // Can be set this late because Start, which reads it, does not run before the first Step.
        s.others = [a, c];
        a.Enabled = false;
        c.Enabled = false;
        journal.Clear();

        Step();
        // The order of creation is a, s, c. The start pass has gone by a when s runs, so a must
        // wait a frame, and without its Start it gets no Update or LateUpdate either. The pass has
        // yet to reach c, which therefore joins in fully.
        Assert.Equal(["s.Start", "a.OnEnable", "c.OnEnable", "c.Start", "s.Update", "c.Update", "s.LateUpdate", "c.LateUpdate"], journal);
        journal.Clear();
        Step();
        // The Start that a missed comes first in this frame, ahead of every Update.
        Assert.Equal(["a.Start", "a.Update", "s.Update", "c.Update", "a.LateUpdate", "s.LateUpdate", "c.LateUpdate"], journal);

        a.Enabled = false;
        c.Enabled = false;
        // Runs a frame with both switched off while inUpdate is still false, so the next one
        // begins from a settled state.
        Step();
        s.inUpdate = true;
        journal.Clear();
        Step();
        // This time a has already had its Start, so it misses just the Update pass that had gone
        // by it and still takes part in LateUpdate.
        Assert.Equal(["s.Update", "a.OnEnable", "c.OnEnable", "c.Update", "a.LateUpdate", "s.LateUpdate", "c.LateUpdate"], journal);
    }

    /// <summary>
    /// The frame between the two switches adds no entry, and switching back on calls OnEnable
    /// alone, without a second Awake.
    /// </summary>
    [Fact]
    public void Disabling_a_component_runs_its_disable_hook_and_stops_its_updates()
    {
        var c = new SceneObject("A").AddComponent<Recorder>();
        c.label = "a";
        Step();
        c.journal.Clear();
        c.Enabled = false;
        Step();
        c.Enabled = true;
        Assert.Equal(["a.OnDisable", "a.OnEnable"], c.journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_object_is_gone_from_lookups_at_once()
    {
        var o = new SceneObject("Doomed");
        var c = o.AddComponent<Recorder>();
        c.label = "d";
        var child = new SceneObject("Kid");
        child.Transform.SetParent(o.Transform);
        Step();
        c.journal.Clear();

        // Marks the object for destruction. Look-ups pass over it, its child and its component
        // from now on, though IsDestroyed stays false and no hook has run.
        SceneObject.Destroy(o);
        Assert.False(o.IsDestroyed);
        Assert.Null(SceneObject.Find("Doomed"));
        Assert.Null(SceneObject.Find("Kid"));
        Assert.Null(SceneObject.FindObjectOfType<Recorder>());
        Assert.Empty(c.journal);

        Step();
        Assert.True(o.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(c.IsDestroyed);
        // The frame that completes the destruction runs no Update or LateUpdate for the doomed
        // component, just its two closing hooks.
        Assert.Equal(["d.OnDisable", "d.OnDestroy"], c.journal);
    }

    [Fact]
    public void Destroy_immediate_runs_the_hooks_at_once_and_a_delayed_destroy_waits_scaled_time()
    {
        var o = new SceneObject("n");
        var c = o.AddComponent<Recorder>();
        SceneObject.DestroyImmediate(o);
        Assert.True(o.IsDestroyed);
        Assert.Equal(["n.Awake", "n.OnEnable", "n.OnDisable", "n.OnDestroy"], c.journal);

        var later = new SceneObject("Later");
        SceneObject.Destroy(later, 0.5f);
        // Half a second is 30 frames of 1/60 s. The test looks after 29 and after 31, so float
        // rounding at exactly 30 cannot decide it.
        Step(29, 1f / 60f);
        Assert.False(later.IsDestroyed);
        Step(2, 1f / 60f);
        Assert.True(later.IsDestroyed);
    }

    /// <summary>
    /// Switching off the middle object makes the leaf inactive in the hierarchy, though its own
    /// flag is on. Searches that skip the inactive miss it, while Transform.Find on the parent
    /// reaches it regardless.
    /// </summary>
    [Fact]
    public void Look_ups_find_components_on_self_children_and_parents_including_inactive_when_asked()
    {
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(mid.Transform);
        var r = leaf.AddComponent<Recorder>();
        mid.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Same(r, leaf.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Same(leaf, root.Transform.Find("Mid/Leaf")!.SceneObject);
        Assert.Null(SceneObject.Find("Leaf"));
        Assert.Same(leaf, SceneObject.FindIncludingInactive("Root/Mid/Leaf"));
        Assert.Single(SceneObject.FindObjectsOfType<Recorder>(includeInactive: true));
        Assert.Empty(SceneObject.FindObjectsOfType<Recorder>());
    }

    [Fact]
    public void Tags_and_layers_are_found_by_name()
    {
        Layers.Define(8, "TapSurface");
        var o = new SceneObject("Meter") { Tag = "Enemy", Layer = Layers.NameToLayer("TapSurface") };
        Assert.Same(o, SceneObject.FindWithTag("Enemy"));
        Assert.Equal(8, o.Layer);
        Assert.Equal("UI", Layers.LayerToName(5));
        // A mask sets one bit per layer number: 5 gives 32 and 8 gives 256, together 288.
        Assert.Equal((1 << 5) | (1 << 8), Layers.GetMask("UI", "TapSurface"));
        // An unknown name answers -1, which is no valid layer number, so callers must check for it
        // before shifting by it.
        Assert.Equal(-1, Layers.NameToLayer("Nowhere"));
    }
}
