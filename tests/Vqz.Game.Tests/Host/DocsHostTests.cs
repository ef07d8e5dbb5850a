using System.Text.RegularExpressions;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>What the README and the docs show a reader can be run as shown: the scripts exist, the commands parse.</summary>
public sealed partial class DocsHostTests
{
    /// <summary>The checkout the tests were built from: the folder above the build output that holds the solution.</summary>
    private static readonly string Root = FindRoot();

    private static readonly string ScriptsFolder = Path.Combine(Root, "content", "Scripts");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vqz.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"No Vqz.slnx above {AppContext.BaseDirectory}.");
    }

    public static TheoryData<string> Documents() =>
        new(new[] { "README.md" }.Concat(Directory.GetFiles(Path.Combine(Root, "docs"), "*.md").Select(f => Path.GetRelativePath(Root, f))).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Documents))]
    public void Every_script_a_document_names_exists(string document)
    {
        var text = File.ReadAllText(Path.Combine(Root, document));

        var named = ScriptName().Matches(text).Select(m => m.Groups[1].Value).Distinct().ToList();

        Assert.All(named, name => Assert.True(File.Exists(Path.Combine(ScriptsFolder, name)), $"{document} names {name}, which is not in content/Scripts"));
    }

    [Fact]
    public void Every_shipped_script_has_its_section_in_the_roads()
    {
        var roads = File.ReadAllText(Path.Combine(Root, "docs", "roads.md"));
        var readme = File.ReadAllText(Path.Combine(Root, "README.md"));

        foreach (var script in Directory.GetFiles(ScriptsFolder, "*.txt").Select(Path.GetFileName))
        {
            Assert.True(roads.Contains($"### {script}", StringComparison.Ordinal) || HeadingNames(roads).Contains(script!), $"docs/roads.md has no section for {script}");
            Assert.Contains($"`{script}`", readme, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Each_shipped_script_has_one_row_in_the_readme_s_table_that_gives_exactly_the_options_it_runs_with()
    {
        var readme = File.ReadAllLines(Path.Combine(Root, "README.md"));
        var rows = readme.SkipWhile(l => l != "## Scripts").TakeWhile(l => l != "## The host")
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .Select(l => l.Split('|'))
            .SelectMany(cells => Backticked().Matches(cells[1]).Select(m => (script: m.Groups[1].Value, options: cells[3].Trim())))
            .ToList();

        foreach (var file in Directory.GetFiles(ScriptsFolder, "*.txt").Order(StringComparer.Ordinal))
        {
            var script = Path.GetFileName(file);
            var row = Assert.Single(rows, r => r.script == script);
            var runs = string.Join(' ', InputScript.RunOptions(File.ReadAllLines(file))!);
            Assert.True(row.options == (runs.Length == 0 ? "(none)" : $"`{runs}`"), $"README.md gives {script} the options {row.options}; it runs with \"{runs}\"");
        }
        Assert.All(rows, r => Assert.True(File.Exists(Path.Combine(ScriptsFolder, r.script)), $"README.md has a row for {r.script}, which is not in content/Scripts"));
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void Every_host_command_a_document_shows_parses(string document)
    {
        var lines = File.ReadAllLines(Path.Combine(Root, document));

        foreach (var line in lines.Where(l => l.TrimStart().StartsWith("dotnet run --project src/Vqz.Host", StringComparison.Ordinal)))
        {
            var args = HostArguments(line);
            var options = HostOptions.Parse(args);
            if (options.InputFile is { } input)
                Assert.True(File.Exists(Path.Combine(Root, input)), $"{document}: {line} plays {input}, which does not exist");
        }
    }

    [Fact]
    public void Every_script_command_the_docs_list_parses()
    {
        var host = File.ReadAllLines(Path.Combine(Root, "docs", "host.md"));
        var table = host.SkipWhile(l => l != "## Input scripts").TakeWhile(l => l != "## How a run ends")
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .Select(l => l.Split('|')[1]);
        var commands = table.SelectMany(cell => Backticked().Matches(cell).Select(m => m.Groups[1].Value)).ToList();

        Assert.NotEmpty(commands);
        var parsed = InputScript.Parse(commands.Select(Example).ToList(), "host.md");
        Assert.Equal(commands.Count, parsed.Count);
    }

    /// <summary>A command's placeholders filled in: names with a name, every other upper-case word with a number.</summary>
    private static string Example(string command) =>
        string.Join(' ', command.Split(' ').Select(word => word switch
        {
            "NAME" => "Thing",
            "on|off" => "on",
            _ when word.Length > 0 && word.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c)) && char.IsAsciiLetterUpper(word[0]) => "1",
            _ => word,
        }));

    /// <summary>The arguments after "--" of a shown command line, with a shell's temporary folder made real.</summary>
    private static string[] HostArguments(string line)
    {
        var dashes = line.IndexOf(" -- ", StringComparison.Ordinal);
        if (dashes < 0)
            return [];
        return line[(dashes + 4)..].Replace("\"$(mktemp -d)\"", Path.GetTempPath(), StringComparison.Ordinal)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Where(a => a != "[options]")
            .ToArray();
    }

    private static HashSet<string> HeadingNames(string markdown) =>
        markdown.Split('\n').Where(l => l.StartsWith("### ", StringComparison.Ordinal))
            .SelectMany(l => ScriptName().Matches(l).Select(m => m.Groups[1].Value)
                .Concat(l[4..].Split(',', ' ').Select(w => w.Trim()).Where(w => w.EndsWith(".txt", StringComparison.Ordinal))))
            .ToHashSet(StringComparer.Ordinal);

    [GeneratedRegex(@"(?:content/Scripts/|`)([a-z0-9-]+\.txt)\b")]
    private static partial Regex ScriptName();

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Backticked();
}
