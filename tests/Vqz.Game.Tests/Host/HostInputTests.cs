using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>Input files and data folders the host cannot use: one line naming them and exit code 2, never a crash.</summary>
public sealed class HostInputTests : WorldTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-input-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static (int Code, string[] Errors, string Output) Run(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = HostEntry.Run(args, output, error);
        return (code, error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), output.ToString());
    }

    [Theory]
    [InlineData("missing.txt", "there is no such file")]
    [InlineData("scripts", "is a folder, not an input script")]
    public void An_input_script_that_is_missing_or_a_folder_exits_2_with_one_line_naming_it(string name, string problem)
    {
        Directory.CreateDirectory(Path.Combine(dir, "scripts"));
        var input = Path.Combine(dir, name);

        var (code, errors, output) = Run("--input", input, "--data-dir", Path.Combine(dir, "data"));

        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        Assert.Contains(input, line);
        Assert.Contains(problem, line);
        Assert.Empty(output);
    }

    [Theory]
    [InlineData("file", "is a file")]
    [InlineData("file/saves", "lies under")]
    [InlineData("/sys/vqz-data", "cannot be made")]
    [InlineData("/proc/vqz-data/saves", "cannot be made")]
    public void A_data_folder_that_is_a_file_lies_under_one_or_cannot_be_made_exits_2_with_one_line(string folder, string problem)
    {
        File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
        var dataDir = Path.Combine(dir, folder);

        var (code, errors, _) = Run("--data-dir", dataDir, "--seconds", "0");

        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        Assert.Contains(dataDir, line);
        Assert.Contains(problem, line);
    }

    [Fact]
    public void An_empty_data_folder_is_refused()
    {
        var (code, errors, _) = Run("--data-dir", "", "--seconds", "0");
        Assert.Equal(2, code);
        Assert.Equal("--data-dir needs a folder, not an empty name.", errors[0]);
    }

    [Fact]
    public void A_home_folder_that_does_not_exist_gives_a_clear_refusal_instead_of_a_relative_data_folder()
    {
        string[] names = ["HOME", "XDG_DATA_HOME", "VQZ_DATA_DIR"];
        var saved = names.Select(Environment.GetEnvironmentVariable).ToArray();
        try
        {
            Environment.SetEnvironmentVariable("HOME", Path.Combine(dir, "gone"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/share");
            Environment.SetEnvironmentVariable("VQZ_DATA_DIR", null);

            var (code, errors, output) = Run("--seconds", "0");

            Assert.Equal(2, code);
            var line = Assert.Single(errors);
            Assert.Contains(Path.Combine(dir, "gone"), line);
            Assert.Contains("--data-dir", line);
            Assert.Empty(output);
        }
        finally
        {
            for (var i = 0; i < names.Length; i++)
                Environment.SetEnvironmentVariable(names[i], saved[i]);
        }
    }
}
