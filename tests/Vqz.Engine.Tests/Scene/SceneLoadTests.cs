/*
 * Checks when scene loads take effect and what they leave alive. Two registered builders each make
 * one object whose recorder writes its callbacks to a journal, and the load and unload events
 * write to the same list, so one sequence shows how they interleave. `LoadScene` and
 * `LoadSceneAsync` only file a request that a later `Step` carries out, while `LoadSceneNow` gives
 * a test its starting scene at once.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Scene;

public class SceneLoadTests : WorldTest
{
    private readonly List<string> journal = [];

    public SceneLoadTests()
    {
        SceneManager.Register("One", () => Build("one"));
        SceneManager.Register("Two", () => Build("two"));
        SceneManager.SceneLoaded += n => journal.Add("loaded " + n);
        SceneManager.SceneUnloaded += n => journal.Add("unloaded " + n);
    }

    private void Build(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<Recorder>().journal = journal;
    }

    [Fact]
    public void A_load_destroys_the_old_scene_before_building_the_new_one_at_the_start_of_the_next_frame()
    {
        SceneManager.LoadScene("One");
        // The request alone changes nothing; the name becomes "One" only in the step that follows.
        Assert.Equal("", SceneManager.ActiveSceneName);
        Step();
        Assert.Equal("One", SceneManager.ActiveSceneName);
        // Drops the entries of the first load, so the list below holds the swap alone.
        journal.Clear();

        SceneManager.LoadScene("Two");
        Step();
        Assert.Equal(
            ["one.OnDisable", "one.OnDestroy", "unloaded One", "two.Awake", "two.OnEnable", "loaded Two", "two.Start", "two.Update", "two.LateUpdate"],
            journal);
        Assert.Null(SceneObject.Find("one"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive()
    {
        SceneManager.LoadSceneNow("One");
        var keeper = new SceneObject("keeper");
        var child = new SceneObject("child");
        child.Transform.SetParent(keeper.Transform);
        // Only the child is marked, yet its parent must survive the load too.
        SceneObject.DontDestroyOnLoad(child);
        SceneManager.LoadScene("Two");
        Step();
        Assert.False(keeper.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Equal("DontDestroyOnLoad", child.SceneName);
        Assert.True(SceneObject.Find("one") is null);
    }

    [Fact]
    public void An_asynchronous_load_waits_at_0_9_while_activation_is_held_and_completes_in_a_later_frame()
    {
        SceneManager.LoadSceneNow("One");
        var op = SceneManager.LoadSceneAsync("Two");
        op.AllowSceneActivation = false;
        // Progress is 0 until a frame has run, then stays at 0.9 however many frames pass, until
        // activation is allowed.
        Assert.Equal(0f, op.Progress);
        Step();
        Assert.Equal(0.9f, op.Progress);
        Step(10);
        Assert.False(op.IsDone);
        Assert.Equal("One", SceneManager.ActiveSceneName);

        op.AllowSceneActivation = true;
        Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Two", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_nothing_changes()
    {
        SceneManager.LoadSceneNow("One");
        SceneManager.LoadScene("Nowhere");
        var op = SceneManager.LoadSceneAsync("Nowhere");
        Step();
        // A failed request still ends, so code waiting on the operation isn't left waiting.
        Assert.True(op.IsDone);
        Assert.Equal("One", SceneManager.ActiveSceneName);
        Assert.True(Log.Contains("Scene 'Nowhere' couldn't be loaded", LogLevel.Error));
    }
}
