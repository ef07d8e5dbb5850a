using System.Diagnostics;

namespace Vqz.Game.Tests.Host;

/// <summary>The host's ahead-of-time publish profile compiles for the machine that publishes, not for one fixed machine.</summary>
public sealed class PublishProfileTests
{
    [Theory]
    [InlineData("linux-arm64")]
    [InlineData("osx-arm64")]
    public void The_ready_to_run_profile_compiles_for_the_publishing_machine_s_runtime(string machine) =>
        Assert.Equal(machine, ProfileRuntime($"-p:NETCoreSdkRuntimeIdentifier={machine}"));

    /// <summary>The runtime identifier the host project evaluates to under the profile, as an SDK on such a machine sees it.</summary>
    private static string ProfileRuntime(string property)
    {
        var project = Path.Combine(DocsHostTests.Root, "src", "Vqz.Host", "Vqz.Host.csproj");
        var start = new ProcessStartInfo(HostStopTests.DotnetHost(), ["msbuild", project, "-nologo", "-getProperty:RuntimeIdentifier", "-p:PublishProfile=ReadyToRun", property])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var msbuild = Process.Start(start)!;
        var error = msbuild.StandardError.ReadToEndAsync();
        var output = msbuild.StandardOutput.ReadToEnd().Trim();
        Assert.True(msbuild.WaitForExit(TimeSpan.FromMinutes(2)), "msbuild did not end");
        Assert.True(msbuild.ExitCode == 0, output + error.Result);
        return output;
    }
}
