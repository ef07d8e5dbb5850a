using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>A road whose run line starts a new game, on a folder kept from a run before: the first run plays, the second is refused.</summary>
public sealed class HostNewGameFolderTests : WorldTest
{
    private readonly string dir = Path.Combine(Directory.CreateTempSubdirectory("vqz-host-new-game-").FullName, "own");

    public override void Dispose()
    {
        Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        base.Dispose();
    }

    private Dictionary<string, byte[]> Files() =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    /// <summary>The command played in this process, with VQZ_DATA_DIR naming the folder when asked: its code, its output, its line on standard error.</summary>
    private (int code, string output, string error) Run(string[] args, bool environment)
    {
        var options = HostOptions.Parse(args) with { EnvironmentVariable = name => environment && name == "VQZ_DATA_DIR" ? dir : null };
        Assert.Null(options.Check());
        var output = new StringWriter();
        try
        {
            return (new GameHost(options, output).Run(), output.ToString(), "");
        }
        catch (HostRefusal e)
        {
            return (2, output.ToString(), e.Message);
        }
    }

    [Theory]
    // The default road in the folder of VQZ_DATA_DIR, played whole the first time.
    [InlineData(null, true)]
    [InlineData(null, false, "--seconds", "3")]
    [InlineData("city-walk.txt", false, "--seconds", "3")]
    [InlineData("first-start.txt", false, "--seconds", "3", "--scene", "GDPR")]
    public void A_road_that_starts_a_new_game_plays_once_in_a_kept_folder_and_is_refused_there_after(string? script, bool environment, params string[] more)
    {
        string[] road = script is null ? [] : ["--input", HostText.ScriptPath(script)];
        string[] folder = environment ? [] : ["--data-dir", dir];

        var first = Run([.. road, "--seed", "1", .. folder, .. more], environment);

        Assert.Equal((0, ""), (first.code, first.error));
        Assert.Contains("[input] tap AcceptButton -> AcceptButton", first.output);
        var before = Files();
        Assert.Contains("prefs.json", before.Keys);

        var second = Run([.. road, "--seed", "1", .. folder, .. more], environment);

        Assert.Equal(2, second.code);
        Assert.Equal("", second.output);
        var name = script ?? "first-start.txt";
        // A script of one's own reads VQZ_DATA_DIR not: the way to play on from the save there names the folder.
        var what = environment
            ? "name a folder without one in VQZ_DATA_DIR, or unset it to play in a fresh one; a script without a \"# run:\" line, with --data-dir naming this folder, plays on from the save there"
            : "give a folder without one to --data-dir, or leave --data-dir out to play in a fresh one; a script without a \"# run:\" line plays on from the save there";
        var held = Path.GetRelativePath(dir, SavePresets.HeldSave(dir)!.Value.Path);
        Assert.Equal(
            $"The data folder \"{dir}\" already holds a save (\"{held}\"), and {name}, whose \"# run:\" line starts a new game, plays only on a folder without one: {what}.",
            second.error);
        var after = Files();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
        // The line docs/host.md shows for the default road's second run.
        if (environment)
            Assert.Contains(second.error.Replace(dir, "DIR", StringComparison.Ordinal), File.ReadAllLines(Path.Combine(DocsHostTests.Root, "docs", "host.md")));
    }

    [Fact]
    public void A_script_without_a_run_line_and_a_scene_of_its_own_play_on_the_folder_s_save()
    {
        Assert.Equal(0, Run(["--seed", "1", "--seconds", "3", "--data-dir", dir], environment: false).code);
        var own = Path.Combine(Path.GetDirectoryName(dir)!, "own.txt");
        File.WriteAllLines(own, ["wait 1"]);

        Assert.Equal(0, Run(["--input", own, "--seed", "1", "--data-dir", dir], environment: false).code);
        var prebattle = HostText.ScriptPath("prebattle-road.txt");
        Assert.Equal(0, Run([.. InputScript.RunOptions(File.ReadAllLines(prebattle))!, "--input", prebattle, "--data-dir", dir, "--seconds", "1"], environment: false).code);
    }
}
