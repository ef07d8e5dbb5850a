/*
 * Checks what Resources keeps between loads and across Engine.Reset, and when it must go back to
 * the files. Each test runs on its own temporary content root, filled by the constructor and
 * removed by Dispose, with the previous static root restored. The usual pattern is to load, change
 * either the object or the file, reset, load again, and compare both identity and content. Data
 * assets are handed out again after a reset only if nobody changed them, while parsed controllers
 * and texts last until their file changes.
 */
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;

namespace Vqz.Engine.Tests.Assets;

public sealed class ResourcesTests : WorldTest, IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("vqz-content-").FullName;
    private readonly string? previousRoot;

    /// <summary>
    /// Data asset that reports a bad count by logging instead of throwing, so it still loads.
    /// </summary>
    public sealed class Tuning : IDataAsset
    {
        public int count;
        public string title = "";
        public List<float> steps = [];
        public List<Stage> stages = [];
        public Dictionary<string, Stage> named = [];
        public int[] marks = [];
        public string? loadedFrom;

        public void OnLoaded(string path)
        {
            loadedFrom = path;
            if (count < 0)
                Log.Error($"\"{path}\": count must not be negative");
        }
    }

    /// <summary>
    /// Data asset for the tests of reuse after a reset. Its fields cover a plain value, objects in
    /// a list, a dictionary and an array, so a change can be made at each depth.
    /// </summary>
    public sealed class Kept : IDataAsset
    {
        public int count;
        public List<Stage> stages = [];
        public Dictionary<string, int> named = [];
        public int[] marks = [];
        /// <summary>
        /// The attribute keeps this field out of the check for changes, since OnLoaded writes it
        /// anew on each load.
        /// </summary>
        [FilledOnLoad] public string? heard;

        public void OnLoaded(string path) => heard = path;
    }

    public sealed class Stage
    {
        public string name = "";
        public List<int> costs = [];
    }

    public ResourcesTests()
    {
        previousRoot = Resources.ContentRoot;
        Resources.ContentRoot = root;
        Write("Data/Tuning.json", """{ "count": 3, "title": "x", "steps": [0.5, 1] }""");
        Write("Data/Bad.json", """{ "count": "three" }""");
        Write("Data/Set/a.txt", "alpha");
        Write("Data/Set/sub/b.txt", "beta");
    }

    public void Dispose()
    {
        Resources.ContentRoot = previousRoot;
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Unlike the path given to Resources.Load, the relative path here includes the extension.
    /// </summary>
    private void Write(string relative, string text)
    {
        var file = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void A_data_asset_is_read_once_and_hears_that_it_was_loaded()
    {
        var t = Resources.Load<Tuning>("Data/Tuning")!;
        Assert.Equal(3, t.count);
        Assert.Equal([0.5f, 1f], t.steps);
        Assert.Equal("Data/Tuning", t.loadedFrom);
        Assert.Same(t, Resources.Load<Tuning>("Data/Tuning"));
        // Unloading drops the kept object at once, so the next load makes a new one without any
        // reset.
        Resources.UnloadAsset(t);
        Assert.NotSame(t, Resources.Load<Tuning>("Data/Tuning"));
    }

    [Fact]
    public void A_data_asset_changed_in_play_is_read_as_the_file_says_after_a_reset_and_its_load_is_heard_again()
    {
        Write("Data/Deep.json", """{ "count": 2, "steps": [1], "stages": [ { "name": "a", "costs": [1, 2] } ], "named": { "b": { "name": "b", "costs": [3] } }, "marks": [7] }""");
        var t = Resources.Load<Tuning>("Data/Deep")!;
        // Changes every level, from the plain count to lists inside list items and dictionary
        // values. A copy that shared any inner collection with the changed object would show 9,
        // \"changed\" or a missing cost below.
        t.count = 9;
        t.steps.Add(2f);
        t.stages[0].name = "changed";
        t.stages[0].costs.Add(5);
        t.named["b"].costs.Clear();
        t.marks[0] = 0;
        t.loadedFrom = null;

        Engine.Reset(1);
        var again = Resources.Load<Tuning>("Data/Deep")!;
        Assert.NotSame(t, again);
        Assert.Equal((2, "Data/Deep"), (again.count, again.loadedFrom));
        Assert.Equal([1f], again.steps);
        Assert.Equal("a", again.stages[0].name);
        Assert.Equal([1, 2], again.stages[0].costs);
        Assert.Equal([3], again.named["b"].costs);
        Assert.Equal([7], again.marks);

        Write("Data/Negative.json", """{ "count": -1 }""");
        Resources.Load<Tuning>("Data/Negative");
        Engine.Reset(1);
        // OnLoaded only logged the negative count, so the asset is still handed out after the
        // reset, with the value as the file has it.
        Assert.Equal(-1, Resources.Load<Tuning>("Data/Negative")!.count);
        Assert.True(Log.Contains("\"Data/Negative\": count must not be negative", LogLevel.Error));
    }

    [Fact]
    public void A_malformed_data_asset_answers_null_with_an_error_naming_file_and_field()
    {
        Assert.Null(Resources.Load<Tuning>("Data/Bad"));
        Assert.True(Log.Contains("Content file \"Data/Bad\" is malformed at $.count", LogLevel.Error));
    }

    private const string KeptJson = """{ "count": 1, "stages": [ { "name": "a", "costs": [1] } ], "named": { "b": 2 }, "marks": [7] }""";

    [Fact]
    public void A_data_asset_nobody_changed_is_handed_out_again_after_a_reset()
    {
        Write("Data/Kept.json", KeptJson);
        var first = Resources.Load<Kept>("Data/Kept")!;

        // What its load fills in may differ: the load fills it in again.
        first.heard = null;
        Engine.Reset(1);
        var again = Resources.Load<Kept>("Data/Kept")!;
        // The same object must return even though heard was set to null, and the next line shows
        // that OnLoaded ran on it again.
        Assert.Same(first, again);
        Assert.Equal("Data/Kept", again.heard);
    }

    /// <summary>
    /// Each name picks one change in the switch below, and marks takes the default branch. One
    /// change alone, however deep, must be enough to get a new object.
    /// </summary>
    [Theory]
    [InlineData("count")]
    [InlineData("stage name")]
    [InlineData("stage cost")]
    [InlineData("named")]
    [InlineData("marks")]
    public void A_data_asset_changed_anywhere_is_copied_afresh_after_a_reset(string change)
    {
        Write("Data/Kept.json", KeptJson);
        var changed = Resources.Load<Kept>("Data/Kept")!;
        switch (change)
        {
            case "count": changed.count = 5; break;
            case "stage name": changed.stages[0].name = "z"; break;
            case "stage cost": changed.stages[0].costs.Add(2); break;
            case "named": changed.named["b"] = 3; break;
            default: changed.marks[0] = 0; break;
        }

        Engine.Reset(1);
        var fresh = Resources.Load<Kept>("Data/Kept")!;
        Assert.NotSame(changed, fresh);
        // These are the values in KeptJson; the 1 in the middle is the number of costs, which the
        // stage cost case had raised to 2.
        Assert.Equal((1, "a", 1, 2, 7), (fresh.count, fresh.stages[0].name, fresh.stages[0].costs.Count, fresh.named["b"], fresh.marks[0]));
    }

    [Fact]
    public void Load_all_finds_every_asset_under_a_folder_in_path_order()
    {
        var texts = Resources.LoadAll<TextAsset>("Data/Set");
        Assert.Equal(["alpha", "beta"], texts.Select(t => t.Text));
        // An asset registered in memory counts as part of the folder although no file stands
        // behind it.
        Resources.RegisterAsset("Data/Set/c", new TextAsset("c", "gamma"));
        Assert.Equal(3, Resources.LoadAll<TextAsset>("Data/Set").Count);
    }

    [Fact]
    public void Load_all_sees_files_added_and_removed_under_the_folder_since_it_last_looked()
    {
        Assert.Equal(2, Resources.LoadAll<TextAsset>("Data/Set").Count);
        Write("Data/Set/deeper/d.txt", "delta");
        // No reset comes between the write and this call, so a new subfolder must be noticed at
        // once. Order goes by whole path: a, then deeper/d, then sub/b, which is why delta comes
        // before beta.
        Assert.Equal(["alpha", "delta", "beta"], Resources.LoadAll<TextAsset>("Data/Set").Select(t => t.Text));

        File.Delete(Path.Combine(root, "Data/Set/sub/b.txt"));
        Write("Data/Set/deeper/e.txt", "epsilon");
        Engine.Reset(1);
        Assert.Equal(["alpha", "delta", "epsilon"], Resources.LoadAll<TextAsset>("Data/Set").Select(t => t.Text));
        // A folder that does not exist gives an empty list, and that answer must not stick once
        // the folder appears.
        Assert.Empty(Resources.LoadAll<TextAsset>("Data/Later"));
        Write("Data/Later/f.txt", "phi");
        Assert.Single(Resources.LoadAll<TextAsset>("Data/Later"));
    }

    private static string Controller(string state) =>
        $$"""{ "layers": [ { "name": "Base Layer", "states": [ { "name": "{{state}}", "length": 1, "loop": true } ] } ] }""";

    [Fact]
    public void A_parsed_content_file_outlives_a_reset_until_it_changes_and_another_folder_has_its_own()
    {
        const string path = "Animation/Controllers/Kept";
        Write(path + ".json", Controller("idle"));
        var controller = Resources.Load<AnimatorController>(path)!;
        var text = Resources.Load<TextAsset>("Data/Set/a")!;

        Engine.Reset(1);
        // The file is unchanged, so the reset must give back the same parsed object instead of
        // reading it again.
        Assert.Same(controller, Resources.Load<AnimatorController>(path));
        Assert.Same(text, Resources.Load<TextAsset>("Data/Set/a"));

        Write(path + ".json", Controller("dance"));
        Engine.Reset(1);
        // The file now names another state, so the controller kept from before must not be used.
        Assert.Equal("dance", Resources.Load<AnimatorController>(path)!.Layers[0].States[0].Name);

        var other = Directory.CreateTempSubdirectory("vqz-content-").FullName;
        try
        {
            // The same relative path under another root must be read from that root, not answered
            // with what was kept for the first one.
            Resources.ContentRoot = other;
            Directory.CreateDirectory(Path.Combine(other, "Animation/Controllers"));
            File.WriteAllText(Path.Combine(other, path + ".json"), Controller("dance"));
            Engine.Reset(1);
            var fixture = Resources.Load<AnimatorController>(path)!;
            Assert.NotSame(controller, fixture);
            Assert.Equal("dance", fixture.Layers[0].States[0].Name);
        }
        finally
        {
            // Put back before the folder is deleted, and in a finally block, so that a failed
            // assert neither leaves the root changed nor the folder behind.
            Resources.ContentRoot = root;
            Directory.Delete(other, recursive: true);
        }
    }

    [Fact]
    public void A_text_file_found_once_is_looked_for_again_when_it_is_gone()
    {
        Assert.Equal("alpha", Resources.Load<TextAsset>("Data/Set/a")!.Text);
        File.Delete(Path.Combine(root, "Data/Set/a.txt"));
        Engine.Reset(1);
        Assert.Null(Resources.Load<TextAsset>("Data/Set/a"));

        // The same path without its extension can be served by another text type, so the lookup
        // must try again after having found nothing.
        Write("Data/Set/a.csv", "x,y");
        Engine.Reset(1);
        Assert.Equal("x,y", Resources.Load<TextAsset>("Data/Set/a")!.Text);
    }
}
