using Vqz.Game.Core;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>A road in stages plays only from its own start: never on another road's save, never twice on one folder, whatever its script is called.</summary>
public sealed class HostRoadStartTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-road-start-").FullName;

    /// <summary>Where the tests' own copies of scripts lie, beside the data folder.</summary>
    private readonly string scripts = Directory.CreateTempSubdirectory("vqz-host-road-scripts-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        Directory.Delete(scripts, recursive: true);
        base.Dispose();
    }

    private Dictionary<string, byte[]> Files() =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    private static readonly string WholeGame = HostText.ScriptPath(RoadPlay.WholeGameScript);

    /// <summary>The file played with the whole game's own options (and more) on the folder, as the command line would.</summary>
    private (int code, string output, string error) Play(string file, params string[] more)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = HostEntry.Run([.. InputScript.RunOptions(File.ReadAllLines(WholeGame))!, "--input", file, "--data-dir", dir, .. more], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Refused at once, one line on standard error that starts as given, and the folder as it was.</summary>
    private void AssertRefused((int code, string output, string error) run, Dictionary<string, byte[]> before, string refusal)
    {
        Assert.Equal(2, run.code);
        Assert.Equal("", run.output);
        Assert.StartsWith(refusal, run.error, StringComparison.Ordinal);
        Assert.Single(HostText.Lines(run.error.TrimEnd()));
        var after = Files();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
    }

    [Fact]
    public void The_whole_game_on_a_folder_that_holds_another_road_s_save_is_refused_at_once_naming_what_it_holds()
    {
        var cityDay = HostText.ScriptPath("city-day.txt");
        var (output, error) = (new StringWriter(), new StringWriter());
        Assert.Equal(0, HostEntry.Run([.. InputScript.RunOptions(File.ReadAllLines(cityDay))!, "--input", cityDay, "--data-dir", dir, "--seconds", "3", "--quiet"], output, error));
        var before = Files();
        Assert.Contains(Path.Combine("saves", "VQZ.sav"), before.Keys);

        var run = Play(WholeGame);

        AssertRefused(run, before,
            $"The data folder \"{dir}\" already holds a save (\"{Path.Combine("saves", "VQZ.sav")}\"), which {RoadPlay.WholeGameScript}, a road in stages, would play on instead of its own start: give a folder without one to --data-dir, or leave --data-dir out to play in a fresh one.");
        Assert.False(File.Exists(Path.Combine(dir, RoadRecord.FileName)));
    }

    [Fact]
    public void A_road_in_stages_is_refused_on_a_folder_that_holds_only_the_user_s_preferences()
    {
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{}");
        var before = Files();

        AssertRefused(Play(WholeGame), before, $"The data folder \"{dir}\" already holds a save (\"prefs.json\"), which {RoadPlay.WholeGameScript}, a road in stages,");
    }

    /// <summary>The whole game handed over another way: its file under another name, a link, its text changed where the host reads no command.</summary>
    private string Way(string way)
    {
        var copy = Path.Combine(scripts, way + ".txt");
        var lines = File.ReadAllLines(WholeGame);
        switch (way)
        {
            case "same":
                return WholeGame;
            case "renamed":
                File.Copy(WholeGame, copy);
                break;
            case "link":
                File.CreateSymbolicLink(copy, WholeGame);
                break;
            case "retyped":
                // Line breaks of another system, blank lines, a comment changed and one added, spaces around a command.
                File.WriteAllText(copy, string.Join("\r\n", lines.SelectMany(l => l.StartsWith("# ", StringComparison.Ordinal) && !l.StartsWith("# run:", StringComparison.Ordinal)
                    ? ["# a comment of my own", ""]
                    : new[] { l.StartsWith("wait ", StringComparison.Ordinal) ? "  " + l + "   # waits" : l })) + "\r\n");
                break;
            default:
                throw new ArgumentException(way);
        }
        return copy;
    }

    [Theory]
    [InlineData(false, "same", false)]
    [InlineData(false, "same", true)]
    [InlineData(true, "same", false)]
    [InlineData(true, "same", true)]
    [InlineData(false, "renamed", false)]
    [InlineData(false, "link", true)]
    [InlineData(true, "retyped", false)]
    public void A_road_in_stages_started_again_on_its_folder_is_refused_however_it_is_named_or_started(bool firstAtFirstScene, string way, bool againAtFirstScene)
    {
        string[] AtFirstScene(bool named) => named ? ["--scene", GameSetup.FirstScene] : [];
        // A run stopped before the consent is accepted: nothing but the record and the preferences are in the folder.
        var first = Play(WholeGame, ["--seconds", "0.5", .. AtFirstScene(firstAtFirstScene)]);
        Assert.Equal((0, ""), (first.code, first.error));
        Assert.Contains(RoadRecord.FileName, Files().Keys);
        var file = Way(way);
        var before = Files();

        var run = Play(file, AtFirstScene(againAtFirstScene));

        var name = Path.GetFileName(file);
        AssertRefused(run, before, $"The data folder \"{dir}\" already holds a run of {name} (its record \"{RoadRecord.FileName}\"{(name == RoadPlay.WholeGameScript ? "" : $", which names it {RoadPlay.WholeGameScript}")}); a road in stages plays only from its own start:");
    }

    [Theory]
    [InlineData("tap Kestrix  LVL 1", "tap Kestrix LVL 1", true)]
    [InlineData("tap Kestrix\tLVL 1", "hold Kestrix LVL 1 1", false)]
    [InlineData("tap  Kestrix LVL 1", "tap Kestrix LVL 1", true)]
    [InlineData("wait for Kestrix  LVL 1", "wait for Kestrix LVL 1", true)]
    [InlineData("wait  1", "wait 1", true)]
    [InlineData("wait 1.0", "wait 1", true)]
    [InlineData("wait 01", "wait 1", true)]
    [InlineData("wait 1e0", "wait 1", true)]
    [InlineData("wait -0", "wait 0", true)]
    [InlineData("wait 1.5", "wait 1", false)]
    [InlineData("tap 960.0 0540", "tap 960 540", true)]
    [InlineData("tap 540 960", "tap 960 540", false)]
    [InlineData("hold Go Button 1.00", "hold Go Button 1", true)]
    [InlineData("swipe 800 540 1200.0 540 0.150", "swipe 800 540 1200 540 0.15", true)]
    [InlineData("pinch 960 540 400 100 0.20", "pinch 960 540 400.0 100 .2", true)]
    [InlineData("pinch 960 540 400 100 0.2", "pinch 960 540 100 400 0.2", false)]
    public void Two_roads_are_one_only_when_their_commands_do_the_same(string one, string other, bool same)
    {
        // A tap, a hold and a wait for read a name's words alike, however they are set apart.
        static string Key(string line) => RoadRecord.Key(InputScript.Parse(["## Stage", line], "road.txt"));

        Assert.Equal(same, Key(one) == Key(other));
    }

    [LinuxFact]
    public void A_road_in_stages_handed_over_an_open_file_descriptor_is_refused_on_its_folder_by_its_file_s_name()
    {
        Assert.Equal(0, Play(WholeGame, "--seconds", "0.5").code);
        var before = Files();
        using var script = new FileStream(WholeGame, FileMode.Open, FileAccess.Read);
        var fd = (int)script.SafeFileHandle.DangerousGetHandle();

        var run = Play($"/dev/fd/{fd}");

        // Named by the file open there, not by the descriptor's number.
        AssertRefused(run, before, $"The data folder \"{dir}\" already holds a run of {RoadPlay.WholeGameScript} (its record \"{RoadRecord.FileName}\");");
    }
}
