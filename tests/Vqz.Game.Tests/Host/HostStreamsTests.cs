using System.Diagnostics;

namespace Vqz.Game.Tests.Host;

/// <summary>
/// The built host as its own process, run by a shell as a user runs it: standard streams closed or full, and a fresh
/// folder under a TMPDIR that is not there.
/// </summary>
public sealed class HostStreamsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-streams-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Runs the host under bash with the shell text after it (redirections, a pipe), its temporary folder and home the
    /// test's own; its exit code and what reached the test on standard output and error.
    /// </summary>
    private (int code, string output, string error) Run(string shell, string tmp, params string[] args)
    {
        var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        var start = new ProcessStartInfo("bash", ["-c", $"set -o pipefail; \"$@\" {shell}", "bash", HostStopTests.DotnetHost(), Path.Combine(AppContext.BaseDirectory, "Vqz.Host.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            Environment = { ["TMPDIR"] = tmp, ["HOME"] = home, ["DOTNET_EnableDiagnostics"] = "0" },
        };
        start.Environment.Remove("VQZ_DATA_DIR");
        start.Environment.Remove("XDG_DATA_HOME");
        using var host = Process.Start(start)!;
        var error = host.StandardError.ReadToEndAsync();
        var output = host.StandardOutput.ReadToEnd();
        Assert.True(host.WaitForExit(TimeSpan.FromSeconds(120)), "the host did not end");
        return (host.ExitCode, output, error.Result);
    }

    private const string OutputLost = "The standard output cannot be written";

    [LinuxTheory]
    // A refusal: its line cannot be written, the code is the refusal's.
    [InlineData("2>&-", 2, null, "--bogus")]
    [InlineData("2>/dev/full", 2, null, "--bogus")]
    [InlineData("2>&-", 2, null, "--scene", "Moon")]
    [InlineData("2>/dev/full", 2, null, "--seed", "1", "--data-dir", "")]
    // The run's lines cannot be written: one line on standard error says so.
    [InlineData(">&-", 1, OutputLost, "--seed", "1", "--seconds", "1")]
    [InlineData(">/dev/full", 1, OutputLost, "--seed", "1", "--seconds", "1")]
    [InlineData(">/dev/full", 1, OutputLost, "--help")]
    [InlineData(">/dev/full 2>&-", 1, null, "--seed", "1", "--seconds", "1")]
    [InlineData(">&- 2>/dev/full", 1, null, "--seed", "1", "--seconds", "1")]
    // A reader that has read what it wanted leaves a run that goes on to its end.
    [InlineData("| head -1", 0, "", "--seed", "1", "--seconds", "1")]
    public void A_stream_that_cannot_be_written_gives_its_documented_code_one_line_at_most_and_no_crash(string shell, int code, string? error, params string[] args)
    {
        var tmp = Directory.CreateDirectory(Path.Combine(dir, "tmp")).FullName;

        var run = Run(shell, tmp, args);

        Assert.Equal(code, run.code);
        if (error is { Length: > 0 })
            Assert.StartsWith(error, Assert.Single(run.error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        else if (error is not null)
            Assert.Equal("", run.error);
        if (shell.StartsWith('|'))
            Assert.StartsWith("[host] data folder " + tmp, run.output, StringComparison.Ordinal);
        // Whatever the end, the run's fresh folder is gone.
        Assert.Empty(Directory.GetFileSystemEntries(tmp));
    }

    [LinuxTheory]
    [InlineData("--seed", "1", "--seconds", "0")]
    [InlineData("--scene", "GDPR", "--seconds", "0")]
    [InlineData("--input", "script.txt")]
    public void A_fresh_folder_under_a_TMPDIR_that_is_not_there_is_refused_and_nothing_is_made(params string[] args)
    {
        File.WriteAllLines(Path.Combine(dir, "script.txt"), ["wait 1"]);
        var tmp = Path.Combine(dir, "missing", "deeper");

        var run = Run("", tmp, [.. args.Select(a => a == "script.txt" ? Path.Combine(dir, a) : a)]);

        Assert.Equal((2, ""), (run.code, run.output));
        Assert.Equal($"No temporary folder: \"{tmp}/\" (TMPDIR, else /tmp) does not exist or is not a folder; make it, or give --data-dir DIR.", run.error.TrimEnd());
        Assert.False(Directory.Exists(Path.Combine(dir, "missing")));
    }
}
