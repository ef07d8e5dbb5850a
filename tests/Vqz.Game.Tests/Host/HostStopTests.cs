using System.Diagnostics;
using System.Runtime.InteropServices;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>A stop asked from outside the run (Ctrl-C, a kill) ends it at its next frame as a normal stop does.</summary>
public sealed class HostStopTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-stop-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    /// <summary>Asks for the stop, as the signal handler does, once the line is printed.</summary>
    private sealed class AskingWriter(StopRequest stop, string line) : StringWriter
    {
        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            if (value == line)
                stop.Ask("SIGINT", 130);
        }
    }

    [Fact]
    public void A_stop_asked_during_a_frame_ends_the_run_before_the_next_with_the_stopped_line_the_stage_s_save_and_the_signal_s_code()
    {
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, ["## Waiting", "wait 1", "tap 5 5", "wait 100"]);
        var data = Path.Combine(dir, "data");
        var stop = new StopRequest();
        var output = new AskingWriter(stop, "[input] tap 5 5 -> nothing there");

        var code = new GameHost(HostOptions.Parse(["--input", script, "--data-dir", data, "--seed", "1", "--quiet"]), output) { Stop = stop }.Run();

        Assert.Equal(130, code);
        var lines = HostText.Lines(output.ToString()).Where(l => l.Length > 0).ToList();
        // The tap's frame is the 61st: the run ends before a 62nd.
        Assert.Equal("[host] stopped after 61 frames (1.02 s): SIGINT asked the host to stop", lines[^1]);
        Assert.StartsWith("[save] after Waiting: ", lines[^2], StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.False(stop.Ask("SIGTERM", 143));
    }

    /// <summary>A clock of the test's own, in milliseconds.</summary>
    private sealed class Clock : TimeProvider
    {
        public long Now { get; set; }

        public override long GetTimestamp() => Now;

        public override long TimestampFrequency => 1000;
    }

    [Theory]
    [InlineData("SIGTERM", 100, true)]
    [InlineData("SIGTERM", 600, false)]
    [InlineData("SIGINT", 100, false)]
    public void The_same_signal_again_within_a_moment_is_the_same_request_and_a_later_one_or_another_ends_the_process(string again, long afterMilliseconds, bool same)
    {
        var clock = new Clock { Now = 5000 };
        var stop = new StopRequest(clock);
        var fresh = new Vqz.Engine.Platform.FreshFolder(Directory.CreateDirectory(Path.Combine(dir, "fresh")).FullName, new Vqz.Engine.Platform.DataFolder());
        stop.Fresh = fresh;
        Assert.True(stop.Ask("SIGTERM", 143));
        clock.Now += afterMilliseconds;

        Assert.Equal(same, stop.Ask(again, again == "SIGINT" ? 130 : 143));

        // A second request deletes the fresh folder as the process ends; the same one leaves it to the run's end.
        Assert.Equal(same, Directory.Exists(fresh.Path));
        Assert.Equal("SIGTERM asked the host to stop", stop.Stop?.Why);
    }

    /// <summary>A data folder whose writes of the preferences ask for a stop, as a signal heard during them would.</summary>
    private sealed class AskingAtPreferences(StopRequest stop) : Vqz.Engine.Platform.DataFolder
    {
        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            base.WriteDurably(path, bytes);
            if (Path.GetFileName(path) == "prefs.json.tmp")
                stop.Ask("SIGTERM", 143);
        }
    }

    [Fact]
    public void A_signal_heard_as_the_run_writes_its_last_preferences_stops_it_with_the_signal_s_line_and_code()
    {
        var stop = new StopRequest();
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = HostEntry.Run(["--scene", "GDPR", "--seconds", "0.5", "--data-dir", Path.Combine(dir, "data"), "--seed", "1", "--quiet"], output, error, stop: stop, folder: new AskingAtPreferences(stop));

        Assert.Equal("", error.ToString());
        Assert.Equal(143, code);
        Assert.Equal("[host] stopped after 30 frames (0.5 s): SIGTERM asked the host to stop", HostText.Lines(output.ToString()).Last(l => l.Length > 0));
        // The run's end is closed: a signal now is a second request, which ends the process.
        Assert.False(stop.Ask("SIGINT", 130));
    }

    [LinuxFact]
    public void Sigint_stops_the_default_run_with_the_stopped_line_and_removes_its_temporary_folder() => Signalled(2, "SIGINT", 130);

    [LinuxFact]
    public void Sigterm_stops_the_default_run_with_the_stopped_line_and_removes_its_temporary_folder() => Signalled(15, "SIGTERM", 143);

    [LinuxFact]
    public void Sighup_stops_the_default_run_with_the_stopped_line_and_removes_its_temporary_folder() => Signalled(1, "SIGHUP", 129);

    /// <summary>Starts the built host as its own process with no options, signals it once it has named its data folder.</summary>
    private void Signalled(int signal, string name, int exitCode)
    {
        using var host = StartHost();
        var error = host.StandardError.ReadToEndAsync();
        try
        {
            var data = DataFolderOf(host);

            Assert.Equal(0, kill(host.Id, signal));
            var rest = host.StandardOutput.ReadToEnd();
            Assert.True(host.WaitForExit(TimeSpan.FromSeconds(60)), "the host did not end after " + name);

            Assert.Equal("", error.Result);
            Assert.EndsWith($": {name} asked the host to stop", HostText.Lines(rest).Last(l => l.Length > 0), StringComparison.Ordinal);
            Assert.Equal(exitCode, host.ExitCode);
            Assert.False(Directory.Exists(data), $"{data} is left behind");
        }
        finally
        {
            if (!host.HasExited)
                host.Kill(entireProcessTree: true);
        }
    }

    [LinuxFact]
    public void A_host_started_with_sighup_ignored_as_nohup_starts_it_plays_on_through_a_hangup()
    {
        using var host = StartHost(diagnostics: false, ignoreHangUp: true, "--seconds", "2", "--realtime", "--seed", "1", "--quiet");
        var error = host.StandardError.ReadToEndAsync();
        try
        {
            _ = DataFolderOf(host);

            Assert.Equal(0, kill(host.Id, 1));
            var rest = host.StandardOutput.ReadToEnd();
            Assert.True(host.WaitForExit(TimeSpan.FromSeconds(60)), "the host did not end");

            Assert.Equal("", error.Result);
            Assert.EndsWith(": its seconds are up", HostText.Lines(rest).Last(l => l.Length > 0), StringComparison.Ordinal);
            Assert.Equal(0, host.ExitCode);
        }
        finally
        {
            if (!host.HasExited)
                host.Kill(entireProcessTree: true);
        }
    }

    [LinuxTheory]
    [InlineData(2, 2, new[] { 130 })]
    [InlineData(2, 15, new[] { 130, 143 })]
    public void A_second_signal_ends_the_default_run_at_once_and_its_temporary_folder_goes_with_it(int first, int second, int[] exitCodes)
    {
        using var host = StartHost();
        var error = host.StandardError.ReadToEndAsync();
        try
        {
            var data = DataFolderOf(host);

            // The second comes while the first's stop is under way: the process ends on it, or on the run's end if that came first.
            Assert.Equal(0, kill(host.Id, first));
            Assert.Equal(0, kill(host.Id, second));
            _ = host.StandardOutput.ReadToEnd();
            Assert.True(host.WaitForExit(TimeSpan.FromSeconds(60)), "the host did not end after two signals");

            Assert.Contains(host.ExitCode, exitCodes);
            Assert.False(Directory.Exists(data), $"{data} is left behind");
        }
        finally
        {
            if (!host.HasExited)
                host.Kill(entireProcessTree: true);
        }
    }

    [LinuxTheory]
    [InlineData(2, 15)]
    [InlineData(15, 2)]
    public void A_second_signal_leaves_none_of_the_runtime_s_own_files_in_the_temporary_folder(int first, int second)
    {
        // The runtime's diagnostics are on, as a user's are: it makes its debugger's pipes and its diagnostics socket there.
        using var host = StartHost(diagnostics: true);
        var error = host.StandardError.ReadToEndAsync();
        try
        {
            Assert.StartsWith("[host] data folder ", host.StandardOutput.ReadLine(), StringComparison.Ordinal);
            Assert.Equal(3, RuntimeFiles(host.Id).Length);

            Assert.Equal(0, kill(host.Id, first));
            Assert.Equal(0, kill(host.Id, second));
            _ = host.StandardOutput.ReadToEnd();
            Assert.True(host.WaitForExit(TimeSpan.FromSeconds(60)), "the host did not end after two signals");

            // Ended by the second signal at once, or by the run's own end when that came first: the shell's code either way.
            Assert.Contains(host.ExitCode, new[] { 128 + first, 128 + second });
            Assert.Empty(RuntimeFiles(host.Id));
            Assert.Equal("", error.Result);
        }
        finally
        {
            if (!host.HasExited)
                host.Kill(entireProcessTree: true);
        }
    }

    /// <summary>The runtime's files of the process in the test's temporary folder, by the names it gives them.</summary>
    private string[] RuntimeFiles(int pid) =>
        [.. Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Where(f => f!.StartsWith($"clr-debug-pipe-{pid}-", StringComparison.Ordinal)
            || f.StartsWith($"dotnet-diagnostic-{pid}-", StringComparison.Ordinal))!];

    [LinuxTheory]
    [InlineData("[host] data folder ")]
    [InlineData("[input] tap AcceptButton -> AcceptButton")]
    public void A_road_in_stages_killed_after_its_start_leaves_a_folder_the_same_command_refuses(string killedAt)
    {
        var script = HostText.ScriptPath(RoadPlay.WholeGameScript);
        var data = Path.Combine(dir, "data");
        string[] command = [.. InputScript.RunOptions(File.ReadAllLines(script))!, "--input", script, "--data-dir", data];
        using (var host = StartHost(command))
        {
            try
            {
                while (host.StandardOutput.ReadLine() is { } line && !line.StartsWith(killedAt, StringComparison.Ordinal))
                {
                }
                Assert.Equal(0, kill(host.Id, 9));
                Assert.True(host.WaitForExit(TimeSpan.FromSeconds(60)), "the host did not end on SIGKILL");
            }
            finally
            {
                if (!host.HasExited)
                    host.Kill(entireProcessTree: true);
            }
        }
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = HostEntry.Run(command, output, error);

        Assert.Equal(2, code);
        Assert.Equal("", output.ToString());
        Assert.StartsWith($"The data folder \"{data}\" already holds a run of {RoadPlay.WholeGameScript} ", error.ToString(), StringComparison.Ordinal);
    }

    [LinuxFact]
    public void A_run_holds_its_data_folder_against_another_process_while_it_plays_and_a_sigkill_leaves_no_lock_behind()
    {
        var data = Path.Combine(dir, "held");
        using (var host = StartHost("--data-dir", data, "--seconds", "600", "--realtime", "--seed", "1", "--quiet"))
        {
            try
            {
                Assert.Equal(data, DataFolderOf(host));
                var (output, error) = (new StringWriter(), new StringWriter());

                Assert.Equal(2, HostEntry.Run(["--data-dir", data, "--seconds", "0"], output, error));

                Assert.Equal("", output.ToString());
                Assert.Equal($"The data folder \"{data}\" is in use: another run of the host holds it; wait for it to end, or give another folder to --data-dir.", error.ToString().TrimEnd());
                Assert.Equal(0, kill(host.Id, 9));
                Assert.True(host.WaitForExit(TimeSpan.FromSeconds(60)), "the host did not end on SIGKILL");
            }
            finally
            {
                if (!host.HasExited)
                    host.Kill(entireProcessTree: true);
            }
        }
        // The system let go of the killed run's hold: nothing stale stays behind.
        using var next = new Vqz.Engine.Platform.DataFolder();
        next.Hold(data);
        Assert.Equal(data, next.Root);
    }

    [LinuxFact]
    public void Two_starts_of_one_road_on_one_fresh_folder_play_it_once_and_the_refused_one_leaves_the_folder_to_the_other()
    {
        var script = Path.Combine(dir, "road.txt");
        File.WriteAllLines(script, ["## One", "wait 1"]);
        var data = Path.Combine(dir, "shared", "data");
        string[] command = ["--input", script, "--data-dir", data, "--seed", "1", "--quiet"];

        using var first = StartHost(command);
        using var second = StartHost(command);
        var runs = new[] { first, second }.Select(host => (Output: host.StandardOutput.ReadToEndAsync(), Error: host.StandardError.ReadToEndAsync(), Host: host)).ToList();
        try
        {
            Assert.All(runs, run => Assert.True(run.Host.WaitForExit(TimeSpan.FromSeconds(120)), "a host did not end"));

            // Whichever came second is refused with one line: the folder is held, or it holds the other's run.
            Assert.Equal([0, 2], runs.Select(run => run.Host.ExitCode).Order());
            var refused = runs.Single(run => run.Host.ExitCode == 2);
            Assert.Equal("", refused.Output.Result);
            var line = Assert.Single(refused.Error.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"The data folder \"{data}\" ", line, StringComparison.Ordinal);
            Assert.Contains("[host] stopped after", runs.Single(run => run.Host.ExitCode == 0).Output.Result);
            Assert.Matches("^road:[0-9a-f]{64} road.txt$", Assert.Single(File.ReadAllLines(Path.Combine(data, "host-road"))));
        }
        finally
        {
            foreach (var run in runs.Where(run => !run.Host.HasExited))
                run.Host.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Starts the built host as its own process with the arguments, in a temporary folder of the test's own; a test run
    /// started in a script's background ignores Ctrl-C and its children would too: env puts it back.
    /// </summary>
    private Process StartHost(params string[] args) => StartHost(diagnostics: false, ignoreHangUp: false, args);

    private Process StartHost(bool diagnostics) => StartHost(diagnostics, ignoreHangUp: false);

    /// <param name="diagnostics">
    /// The runtime's diagnostics on (its pipes and socket in the temporary folder), else off. The temporary folder is
    /// then named from the host's working folder: the runtime makes none of its files under a long path (a socket's
    /// name has a bound of its own), and the test's folder may be of any length.
    /// </param>
    /// <param name="ignoreHangUp">Started with SIGHUP ignored, as under nohup.</param>
    private Process StartHost(bool diagnostics, bool ignoreHangUp, params string[] args) =>
        Process.Start(new ProcessStartInfo("env", [.. ignoreHangUp ? ["--default-signal=INT,TERM", "--ignore-signal=HUP"] : new[] { "--default-signal=INT,TERM,HUP" },
            DotnetHost(), Path.Combine(AppContext.BaseDirectory, "Vqz.Host.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
            Environment = { ["TMPDIR"] = diagnostics ? "." : dir, ["DOTNET_EnableDiagnostics"] = diagnostics ? "1" : "0" },
        })!;

    /// <summary>The data folder the host names on its first line; it has been made.</summary>
    private static string DataFolderOf(Process host)
    {
        var first = host.StandardOutput.ReadLine();
        Assert.NotNull(first);
        Assert.StartsWith("[host] data folder ", first, StringComparison.Ordinal);
        var data = first["[host] data folder ".Length..first.LastIndexOf(", seed ", StringComparison.Ordinal)];
        Assert.True(Directory.Exists(data), $"{data} was not made");
        return data;
    }

    /// <summary>The dotnet program the tests run under, which runs the host's built assembly.</summary>
    internal static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path
        : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
