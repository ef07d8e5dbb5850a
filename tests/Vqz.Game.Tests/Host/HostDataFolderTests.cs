using Vqz.Game.Core;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>Which data folder a run plays in, what a start from a save may write there, and a road started again on its own folder.</summary>
public sealed class HostDataFolderTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-folders-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    private Dictionary<string, byte[]> Files() =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    /// <summary>A player's own save, a few coins into the game, written by the game.</summary>
    private void WriteOwnSave()
    {
        GameWorld.Reset(seed: 1);
        Vqz.Engine.Platform.Application.FilesDirectory = dir;
        Vqz.Engine.Platform.Application.PersistentDataPath = dir;
        GameSetup.Configure();
        Player.instance.AddCurrency(5);
        Player.instance.Save();
    }

    [Theory]
    [InlineData("saves/VQZ.sav", "--past-walkthrough")]
    [InlineData("saves/VQZ.sav", "--walkthrough-step", "3")]
    [InlineData("saves/VQZ.sav", "--preset", "game-end")]
    [InlineData("prefs.json", "--scene", "VantorTower", "--preset", "tower-detail")]
    public void A_start_from_a_save_is_refused_on_a_folder_that_holds_one_and_changes_nothing_there(string held, params string[] start)
    {
        if (held == "prefs.json")
            File.WriteAllText(Path.Combine(dir, held), "{}");
        else
            WriteOwnSave();
        var before = Files();
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = HostEntry.Run([.. start, "--seed", "1", "--seconds", "1", "--data-dir", dir], output, error);

        Assert.Equal(2, code);
        Assert.Equal("", output.ToString());
        var option = string.Join(' ', start.SkipWhile(a => a == "--scene" || a == "VantorTower"));
        Assert.Equal(
            $"The data folder \"{dir}\" already holds a save (\"{held}\"), which {option} would write over: give a folder without one to --data-dir, or leave --data-dir out to play in a fresh one.",
            error.ToString().TrimEnd());
        var after = Files();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
    }

    [Fact]
    public void A_script_without_a_data_folder_plays_in_a_fresh_one_each_time_that_is_gone_at_its_end_and_the_user_s_stays_untouched()
    {
        var own = Directory.CreateDirectory(Path.Combine(dir, "own")).FullName;
        string? Environment(string name) => name == "VQZ_DATA_DIR" ? own : null;
        var options = HostOptions.Parse([.. InputScript.RunOptions(File.ReadAllLines(HostText.ScriptPath("first-start.txt")))!, "--input", HostText.ScriptPath("first-start.txt")])
            with
        { EnvironmentVariable = Environment };

        var folders = new List<string>();
        for (var run = 0; run < 2; run++)
        {
            var output = new StringWriter();
            Assert.Null(options.Check());
            Assert.Equal(0, new GameHost(options, output).Run());
            var text = output.ToString();
            Assert.Contains("[input] tap AcceptButton -> AcceptButton", text);
            var folder = HostText.Lines(text)[0];
            Assert.StartsWith("[host] data folder " + Path.GetTempPath(), folder, StringComparison.Ordinal);
            folders.Add(folder["[host] data folder ".Length..folder.IndexOf(", seed ", StringComparison.Ordinal)]);
        }

        Assert.NotEqual(folders[0], folders[1]);
        Assert.All(folders, f => Assert.False(Directory.Exists(f)));
        Assert.Empty(Directory.GetFileSystemEntries(own));
    }

    [Fact]
    public void A_fresh_folder_is_deleted_when_the_run_is_refused_after_making_it()
    {
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, ["wait 1"]);
        var tmp = Path.GetTempPath();
        var before = Directory.GetDirectories(tmp, "vqz-*").ToHashSet();

        var e = Assert.Throws<OptionRefusal>(() => new GameHost(HostOptions.Parse(["--scene", "Moon", "--input", script]), TextWriter.Null).Run());

        Assert.StartsWith("--scene 'Moon' is not a scene", e.Message, StringComparison.Ordinal);
        // Other tests make their own folders meanwhile: only a folder of the host's own naming that stayed would be this run's.
        Assert.DoesNotContain(Directory.GetDirectories(tmp, "vqz-*").Except(before), f => Path.GetFileName(f).Length == "vqz-".Length + 32);
    }

    /// <summary>A road, the stage it stopped after, the stage it plays on with, and the seconds the test gives it (none: to its end).</summary>
    public static TheoryData<string, string, string, string[]> PlayOn => new()
    {
        { RoadPlay.WholeGameScript, "Challenge", "Title and credits", [] },
        { RoadPlay.AfterWalkthroughScript, "Communicator mission", "Tunnel", ["--seconds", "60"] },
    };

    [Theory]
    [MemberData(nameof(PlayOn))]
    public void The_same_command_on_the_folder_a_road_stopped_in_after_a_stage_plays_on_from_the_next(string script, string stage, string next, string[] seconds)
    {
        var road = RoadPlay.Of(script);
        var saved = HostText.Lines(road.PrintedUpTo(stage)).Last(l => l.StartsWith("[save] after ", StringComparison.Ordinal));
        var options = InputScript.RunOptions(File.ReadAllLines(HostText.ScriptPath(script)))!;

        var (code, text, record) = road.PlayedOnAfter(stage, seconds);

        Assert.Equal(0, code);
        Assert.DoesNotContain("[error]", text);
        var preset = options.Contains("--past-walkthrough") ? "; --past-walkthrough is not written again" : "";
        HostText.AssertInOrder(text,
        [
            "[save] the data folder holds: " + saved[$"[save] after {stage}: ".Length..],
            $"[host] {script} ended the stage \"{stage}\" on this data folder: a second start, then on from the stage \"{next}\"{preset}",
            "[stage] Start again", "[title] GO", "[save] after Start again: ", "[stage] " + next, $"[save] after {next}: ", "[host] stopped after ",
        ]);
        Assert.DoesNotContain("AcceptButton", text);
        Assert.Equal(["[stage] Start again", "[stage] " + next], HostText.Lines(text).Where(l => l.StartsWith("[stage] ", StringComparison.Ordinal)).Take(2));
        Assert.Equal(script, record[0]);
    }

    [Fact]
    public void A_road_stopped_before_the_title_s_go_starts_again_through_the_second_start_to_the_stage_after_go()
    {
        RoadPlay.WholeGame.CopyDataFolderAfter("Consent", dir);
        var file = HostText.ScriptPath(RoadPlay.WholeGameScript);
        var output = new StringWriter();

        var code = new GameHost(HostOptions.Parse([.. InputScript.RunOptions(File.ReadAllLines(file))!, "--input", file, "--data-dir", dir, "--seconds", "40"]), output).Run();

        Assert.Equal(0, code);
        HostText.AssertInOrder(output.ToString(),
        [
            "[host] whole-game.txt ended the stage \"Consent\" on this data folder: a second start, then on from the stage \"Opening conversation\"",
            "[stage] Start again", "[input] tap SkipButton -> SkipButton", "[title] GO",
            "[stage] Opening conversation", "[talk] Kestrix: DLG_GAMESTARTKESTRIX_1",
        ]);
        Assert.DoesNotContain("[stage] Boot and intro", output.ToString());
    }

    [Fact]
    public void A_road_record_naming_a_stage_the_script_does_not_have_is_refused_naming_the_record()
    {
        File.WriteAllLines(Path.Combine(dir, RoadRecord.FileName), [RoadPlay.WholeGameScript, "No such stage"]);
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = HostEntry.Run(["--input", HostText.ScriptPath(RoadPlay.WholeGameScript), "--seed", "1", "--data-dir", dir], output, error);

        Assert.Equal(2, code);
        Assert.Equal($"The road record \"{Path.Combine(dir, RoadRecord.FileName)}\" says whole-game.txt ended the stage \"No such stage\" there, which the script does not have.", error.ToString().TrimEnd());
    }
}
