/*
 * Runs the host in this process to check which data folder it plays in, when it refuses a folder
 * that holds a save or a road record, and that a refusal leaves the folder's files as they were.
 * Tests go through HostEntry.Run where the exit code and error text matter, and use GameHost
 * directly where they replace the environment, stop the run or catch its refusal. Files takes the
 * snapshots that are compared before and after a refused start. AssertRefused needs a road already
 * played in dir, so each use follows RunRoad or a copied folder.
 */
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

    /// <summary>
    /// Maps each file's path, relative to dir, to its bytes, so two snapshots can be compared by
    /// name and by content. Empty folders do not show in it.
    /// </summary>
    private Dictionary<string, byte[]> Files() =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    /// <summary>A player's own save, a few coins into the game, written by the game.</summary>
    private void WriteOwnSave()
    {
        // The world is reset and both paths are pointed at dir before the player is saved, so that
        // the save lands in the folder the test then hands to the host.
        GameWorld.Reset(seed: 1);
        Vqz.Engine.Platform.Application.FilesDirectory = dir;
        Vqz.Engine.Platform.Application.PersistentDataPath = dir;
        GameSetup.Configure();
        Player.instance.AddCurrency(5);
        Player.instance.Save();
    }

    /// <summary>
    /// The first value is the file that already stands in the folder; the rest of each row gathers
    /// in start as the command's options.
    /// </summary>
    [Theory]
    [InlineData("saves/VQZ.sav", "--past-walkthrough")]
    [InlineData("saves/VQZ.sav", "--walkthrough-step", "3")]
    [InlineData("saves/VQZ.sav", "--preset", "game-end")]
    [InlineData("prefs.json", "--scene", "VantorTower", "--preset", "tower-detail")]
    public void A_start_from_a_save_is_refused_on_a_folder_that_holds_one_and_changes_nothing_there(string held, params string[] start)
    {
        // A bare JSON object is enough here: the preset is refused because the preferences file
        // exists, whatever it holds.
        if (held == "prefs.json")
            File.WriteAllText(Path.Combine(dir, held), "{}");
        else
            WriteOwnSave();
        var before = Files();
        // Nothing is written in the folder, not even a file made and deleted again: its time stays.
        var time = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Set after the save is written, because making an entry in a folder changes that folder's
        // time. It watches dir itself; the comparison of files covers what lies below.
        Directory.SetLastWriteTimeUtc(dir, time);
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = HostEntry.Run([.. start, "--seed", "1", "--seconds", "1", "--data-dir", dir], output, error);

        Assert.Equal(2, code);
        Assert.Equal("", output.ToString());
        // The message names the option that would write the save, not the scene before it. The
        // last row is therefore cut to "--preset tower-detail", while "--walkthrough-step 3" stays
        // whole.
        var option = string.Join(' ', start.SkipWhile(a => a == "--scene" || a == "VantorTower"));
        Assert.Equal(
            $"The data folder \"{dir}\" already holds a save (\"{held}\"), which {option} would write over: give a folder without one to --data-dir, or leave --data-dir out to play in a fresh one.",
            error.ToString().TrimEnd());
        var after = Files();
        // The names are compared first, so an added or removed file fails here and the lookup by
        // key below always finds its entry.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
        Assert.Equal(time, Directory.GetLastWriteTimeUtc(dir));
    }

    [Fact]
    public void A_script_without_a_data_folder_plays_in_a_fresh_one_each_time_that_is_gone_at_its_end_and_the_user_s_stays_untouched()
    {
        var own = Directory.CreateDirectory(Path.Combine(dir, "own")).FullName;
        // Answers in place of the process's environment. It offers the user's own folder, which a
        // run with a script must pass over for a fresh one.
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
            // The first line has the form "[host] data folder PATH, seed N"; the range keeps what
            // lies between the prefix and ", seed ".
            folders.Add(folder["[host] data folder ".Length..folder.IndexOf(", seed ", StringComparison.Ordinal)]);
        }

        Assert.NotEqual(folders[0], folders[1]);
        // The folders are looked for after both runs have returned, since each exists while its
        // own run plays.
        Assert.All(folders, f => Assert.False(Directory.Exists(f)));
        Assert.Empty(Directory.GetFileSystemEntries(own));
    }

    /// <summary>
    /// Plays the command in this process with the environment given: its exit code, its lines after the first with the
    /// data folder as DIR, and the data folder the first names.
    /// </summary>
    private static (int code, string[] lines, string folder) Played(string[] args, Func<string, string?> environment)
    {
        var options = HostOptions.Parse(args) with { EnvironmentVariable = environment };
        // Check returns null when it has nothing to refuse, so a refused command fails here and
        // not later as a missing first line.
        Assert.Null(options.Check());
        var output = new StringWriter();
        var code = new GameHost(options, output).Run();
        var lines = HostText.Lines(output.ToString());
        Assert.StartsWith("[host] data folder ", lines[0], StringComparison.Ordinal);
        var folder = lines[0]["[host] data folder ".Length..lines[0].IndexOf(", seed ", StringComparison.Ordinal)];
        // A fresh folder has another name in each run. Dropping the first line and writing DIR for
        // the name elsewhere lets the lines of two runs be compared directly.
        return (code, [.. lines[1..].Select(l => l.Replace(folder, "DIR", StringComparison.Ordinal))], folder);
    }

    [Theory]
    [InlineData("--seed", "1")]
    [InlineData("--seed", "1", "--quiet")]
    [InlineData("--seed", "1", "--seconds", "2")]
    [InlineData("--seed", "1", "--realtime", "--seconds", "0.25")]
    public void A_command_that_names_no_script_scene_or_start_plays_the_default_road_with_what_it_adds_in_a_fresh_folder(params string[] added)
    {
        var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        string? Environment(string name) => name == "HOME" ? home : null;

        // The same options are played twice, once naming the demonstration script and once naming
        // nothing; the second must behave as the first.
        var road = Played([.. added, "--input", GameHost.DemonstrationScript], Environment);
        var plain = Played(added, Environment);

        Assert.Equal(0, plain.code);
        // The road's first line, at its first frame.
        Assert.Contains("[input] wait 1.5", plain.lines);
        // Each row fixes the seed, so the two runs must agree line for line, in real time as well.
        Assert.Equal(road.lines, plain.lines);
        Assert.StartsWith(Path.GetTempPath(), plain.folder, StringComparison.Ordinal);
        Assert.False(Directory.Exists(plain.folder));
        // HOME names a folder that exists, and the run must still leave nothing in it.
        Assert.Empty(Directory.GetFileSystemEntries(home));
    }

    /// <summary>
    /// The first row passes no values, so added is an empty array and the host starts with no
    /// arguments at all.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("--seed", "1", "--seconds", "2")]
    public void The_default_road_plays_in_the_folder_VQZ_DATA_DIR_names(params string[] added)
    {
        // The folder is not made beforehand: the run has to make it, and unlike a fresh temporary
        // folder it must still be there at the end with the preferences in it.
        var own = Path.Combine(dir, "own");
        string? Environment(string name) => name == "VQZ_DATA_DIR" ? own : null;

        var run = Played(added, Environment);

        Assert.Equal(0, run.code);
        Assert.Equal(own, run.folder);
        Assert.True(File.Exists(Path.Combine(own, SavePresets.PreferencesFileName)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("gone")]
    public void A_home_that_is_unset_empty_or_missing_is_not_read_the_default_road_plays_in_a_fresh_folder(string? home)
    {
        var gone = Path.Combine(dir, "gone");
        // A row cannot hold a path below dir, which is known only at run time, so the word "gone"
        // is exchanged here for a path that is never made; null and "" pass through as they are.
        // XDG_DATA_HOME is a relative path in each case, and the run must not play there either.
        string? Environment(string name) => name switch { "HOME" => home == "gone" ? gone : home, "XDG_DATA_HOME" => "relative/share", _ => null };

        var run = Played(["--seed", "1", "--seconds", "0.5"], Environment);

        Assert.Equal(0, run.code);
        Assert.StartsWith(Path.GetTempPath(), run.folder, StringComparison.Ordinal);
        Assert.False(Directory.Exists(run.folder));
        // A missing home must not be created by looking for a data folder in it.
        Assert.False(Directory.Exists(gone));
    }

    [Fact]
    public void A_fresh_folder_is_deleted_when_the_run_is_refused_after_making_it()
    {
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, ["wait 1"]);
        var tmp = Path.GetTempPath();
        // Taken before the run, so that folders already in the shared temporary directory are not
        // counted against it.
        var before = Directory.GetDirectories(tmp, "vqz-*").ToHashSet();

        // Calling Run on the host itself lets the refusal reach the test as an exception, where
        // its message can be read.
        var e = Assert.Throws<OptionRefusal>(() => new GameHost(HostOptions.Parse(["--scene", "Moon", "--input", script]), TextWriter.Null).Run());

        Assert.StartsWith("--scene 'Moon' is not a scene", e.Message, StringComparison.Ordinal);
        // Other tests make their own folders meanwhile: only a folder of the host's own naming that stayed would be this run's.
        Assert.DoesNotContain(Directory.GetDirectories(tmp, "vqz-*").Except(before), f => Path.GetFileName(f).Length == "vqz-".Length + 32);
    }

    /// <summary>The shipped road's own command on the folder, with more options given (a stop); what it printed and wrote on standard error.</summary>
    private (int code, string output, string error) RunRoad(string script, params string[] more)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var file = HostText.ScriptPath(script);
        // The script's own options come first, as its command has them, and the extra ones last.
        // The script must carry options, since a null from RunOptions cannot be spread.
        var code = HostEntry.Run([.. InputScript.RunOptions(File.ReadAllLines(file))!, "--input", file, "--data-dir", dir, .. more], output, error);
        return (code, output.ToString(), error.ToString());
    }

    private string Refusal(string script) =>
        $"The data folder \"{dir}\" already holds a run of {script} (its record \"{RoadRecord.FileName}\"); a road in stages plays only from its own start: give a fresh folder to --data-dir, or leave --data-dir out to play in a fresh one.";

    /// <summary>The same command again on the folder: refused before any scene loads, the folder as it was.</summary>
    private void AssertRefused(string script)
    {
        // The snapshot includes the record and saves of the earlier run, so the check below covers
        // them byte for byte.
        var before = Files();

        var (code, output, error) = RunRoad(script);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal(Refusal(script), error.TrimEnd());
        var after = Files();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
    }

    [Theory]
    [InlineData(RoadPlay.WholeGameScript, "10")]
    [InlineData(RoadPlay.AfterWalkthroughScript, "30")]
    public void A_road_in_stages_stopped_on_its_folder_is_refused_there_by_the_same_command(string script, string seconds)
    {
        var (code, _, error) = RunRoad(script, "--seconds", seconds);
        // A stop by --seconds counts as a normal end, with exit code 0 and no error text; the
        // refusal that follows is due to the record left behind.
        Assert.Equal((0, ""), (code, error));

        AssertRefused(script);
    }

    [Fact]
    public void A_road_in_stages_played_past_its_last_stage_is_refused_on_its_folder_as_a_stopped_one()
    {
        // Fills dir with the data folder of a road that RoadPlay has played, as it stood after the
        // named stage, so the test starts from a finished road without running one itself.
        RoadPlay.AfterWalkthrough.CopyDataFolderAfter("Title and credits", dir);

        AssertRefused(RoadPlay.AfterWalkthroughScript);
    }

    [Theory]
    [InlineData(RoadPlay.WholeGameScript)]
    [InlineData(RoadPlay.AfterWalkthroughScript)]
    public void The_road_record_is_the_only_thing_in_the_folder_when_the_host_names_its_data_folder(string script)
    {
        var stop = new StopRequest();
        string[]? held = null;
        // The callback runs inside the host's first WriteLine, so the folder is listed at that
        // very moment, and the stop is asked for before the host goes on.
        var output = new FirstLineWriter(() =>
        {
            held = [.. Directory.GetFileSystemEntries(dir).Select(Path.GetFileName)!];
            stop.Ask("SIGINT", 130);
        });
        var file = HostText.ScriptPath(script);

        var code = new GameHost(HostOptions.Parse([.. InputScript.RunOptions(File.ReadAllLines(file))!, "--input", file, "--data-dir", dir]), output) { Stop = stop }.Run();

        // The exit code is the 130 handed to Ask, which shows that the run ended by that request
        // and not by itself.
        Assert.Equal(130, code);
        // The save a start option writes, the consent's preferences and every other write of the game come later.
        Assert.NotNull(held);
        Assert.Equal([RoadRecord.FileName], held);
        // The record is a single line: "road:", 64 lowercase hexadecimal digits, a space and the
        // script's file name.
        Assert.Matches($"^road:[0-9a-f]{{64}} {script}$", Assert.Single(File.ReadAllLines(Path.Combine(dir, RoadRecord.FileName))));
    }

    /// <summary>Calls back once, as the first line is written.</summary>
    private sealed class FirstLineWriter(Action first) : StringWriter
    {
        /// <summary>
        /// The field starts with the constructor's callback and is set to null once it has been
        /// used.
        /// </summary>
        private Action? first = first;

        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            // Exchange takes the callback out before calling it, so a line written later, or from
            // within the callback, finds null and calls nothing. The line is already in the text
            // by then.
            Interlocked.Exchange(ref first, null)?.Invoke();
        }
    }

    [Fact]
    public void Another_script_in_stages_plays_on_a_road_s_folder_and_is_added_to_its_record_which_refuses_both_after()
    {
        // Ten seconds are enough to leave both a save and a record in the folder, which the rest
        // of the test builds on.
        Assert.Equal(0, RunRoad(RoadPlay.WholeGameScript, "--seconds", "10").code);
        // A script of one's own without a run line names no start: it plays on the road's save, as a second start does.
        Assert.False(SavePresets.HeldSave(dir)?.LookFailed);
        // Assert.False also fails on null, so this proves that the folder holds a save, and that
        // looking at it did not fail.
        var own = Path.Combine(dir, "own.txt");
        File.WriteAllLines(own, ["## Looking round", "wait 1"]);
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = HostEntry.Run(["--input", own, "--seed", "1", "--data-dir", dir], output, error);

        Assert.Equal((0, ""), (code, error.ToString()));
        Assert.Contains("[stage] Looking round", output.ToString());
        // Cuts each record line after its first space, leaving the script's name. The order shows
        // that the second script was added below the first and did not replace it.
        Assert.Equal([RoadPlay.WholeGameScript, "own.txt"], File.ReadAllLines(Path.Combine(dir, RoadRecord.FileName)).Select(l => l[(l.IndexOf(' ') + 1)..]));
        // The road must still be refused now that its line is no longer the last in the record.
        AssertRefused(RoadPlay.WholeGameScript);
        // Again, from the start it played from or from another.
        Assert.Equal(2, HostEntry.Run(["--input", own, "--seed", "1", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
        // Another scene does not make it another road: the script is in the record, so it is
        // refused whatever start is given.
        Assert.Equal(2, HostEntry.Run(["--input", own, "--seed", "1", "--scene", "VantorTower", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
    }
}
