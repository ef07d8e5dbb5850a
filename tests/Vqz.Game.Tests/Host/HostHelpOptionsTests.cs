/*
 * Reads the option names from the "# run:" lines of the shipped scripts and checks, one test row
 * per name, that the host's --help lists each.
 */
using Vqz.Game.Core;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>What the shipped scripts run with is what --help tells a player about.</summary>
public sealed class HostHelpOptionsTests
{
    public static TheoryData<string> ScriptOptions()
    {
        var data = new TheoryData<string>();
        // A script for which RunOptions gives null adds nothing, and the "--" filter drops the
        // options' values.
        var options = Directory.GetFiles(Path.Combine(GameSetup.DefaultContentRoot, "Scripts"), "*.txt")
            .SelectMany(f => InputScript.RunOptions(File.ReadAllLines(f)) ?? [])
            .Where(static o => o.StartsWith("--", StringComparison.Ordinal))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal);
        foreach (var o in options)
            data.Add(o);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScriptOptions))]
    public void Help_lists_every_option_a_shipped_script_runs_with_among_its_options(string option)
    {
        var (output, error) = (new StringWriter(), new StringWriter());

        Assert.Equal(0, HostEntry.Run(["--help"], output, error));

        // Among the options, not only in the usage line.
        var help = output.ToString();
        var section = help[help.IndexOf("options:", StringComparison.Ordinal)..help.IndexOf("input script, one command", StringComparison.Ordinal)];
        // The line break, two spaces and closing space make this match a whole name at the start
        // of an entry, not a longer option or a mention in a description.
        Assert.Contains(Environment.NewLine + "  " + option + " ", section.ReplaceLineEndings(), StringComparison.Ordinal);
    }
}
