/*
 * Holds the README and the Markdown files in docs to what the host, the script reader and the
 * shipped scripts really do. The tests cut pieces out of the documents with shared helpers and
 * generated patterns, then compare them with live values: constants, parsed options, files in
 * content/Scripts, or the output RoadPlay gives for a script. Document and script paths start at
 * Root, which is found once from the build output. Headings, table columns and some exact phrases
 * serve as search keys here, so a change to a document's layout or wording may need a matching
 * change in its test.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>What the README and the docs show a reader can be run as shown: the scripts exist, the commands parse.</summary>
public sealed partial class DocsHostTests : WorldTest
{
    /// <summary>The checkout the tests were built from: the folder above the build output that holds the solution.</summary>
    internal static readonly string Root = FindRoot();

    /// <summary>
    /// Must stay below Root: static fields are initialized in the order they are written, and
    /// Path.Combine throws on a null first part.
    /// </summary>
    private static readonly string ScriptsFolder = Path.Combine(Root, "content", "Scripts");

    /// <summary>
    /// Climbs from the folder of the running tests until a folder holds Vqz.slnx. It depends on the
    /// build output lying inside the checkout; from anywhere else the climb ends at the drive's
    /// root and throws, which fails the type's initialization and with it the tests that use it.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vqz.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"No Vqz.slnx above {AppContext.BaseDirectory}.");
    }

    /// <summary>
    /// Gives the README and the Markdown files directly in docs, not in its subfolders, as paths
    /// relative to Root. They are ordered ordinally because the file system promises no order for
    /// GetFiles.
    /// </summary>
    public static TheoryData<string> Documents() =>
        new(new[] { "README.md" }.Concat(Directory.GetFiles(Path.Combine(Root, "docs"), "*.md").Select(f => Path.GetRelativePath(Root, f))).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Documents))]
    public void Every_script_a_document_names_exists(string document)
    {
        var text = File.ReadAllText(Path.Combine(Root, document));

        // Only names written after a backtick or after content/Scripts/ are found; a bare name in
        // running text is not checked.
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
            // The first test finds a script that opens its heading; HeadingNames finds one that
            // shares a heading with others and stands later in it.
            Assert.True(roads.Contains($"### {script}", StringComparison.Ordinal) || HeadingNames(roads).Contains(script!), $"docs/roads.md has no section for {script}");
            Assert.Contains($"`{script}`", readme, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Each_shipped_script_has_one_row_in_the_readme_s_table_that_gives_exactly_the_options_it_runs_with()
    {
        var readme = File.ReadAllLines(Path.Combine(Root, "README.md"));
        // Splitting "| `a.txt` | text | `--seed 1` |" at the bars leaves an empty cell 0, the
        // scripts in cell 1 and the options in cell 3. A row that names two scripts gives two
        // entries with the same options. The table's header row is passed over because it does not
        // open with a backtick.
        var rows = readme.SkipWhile(l => l != "## Scripts").TakeWhile(l => l != "## The host")
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .Select(l => l.Split('|'))
            .SelectMany(cells => Backticked().Matches(cells[1]).Select(m => (script: m.Groups[1].Value, options: cells[3].Trim())))
            .ToList();

        foreach (var file in Directory.GetFiles(ScriptsFolder, "*.txt").Order(StringComparer.Ordinal))
        {
            var script = Path.GetFileName(file);
            // Fails on no row as well as on two rows for the same script.
            var row = Assert.Single(rows, r => r.script == script);
            // A null from RunOptions makes Join throw, so a shipped script without run options to
            // read fails the test here; an empty result is fine and is written "(none)" in the
            // table.
            var runs = string.Join(' ', InputScript.RunOptions(File.ReadAllLines(file))!);
            Assert.True(row.options == (runs.Length == 0 ? "(none)" : $"`{runs}`"), $"README.md gives {script} the options {row.options}; it runs with \"{runs}\"");
        }
        // The check the other way round: the loop above starts from the files and would not notice
        // a row for a script that is gone.
        Assert.All(rows, r => Assert.True(File.Exists(Path.Combine(ScriptsFolder, r.script)), $"README.md has a row for {r.script}, which is not in content/Scripts"));
    }

    [Fact]
    public void Every_run_line_the_roads_give_after_a_script_s_name_is_that_script_s_whole_run_line()
    {
        // Two checks share this text. The first compares each quoted run line with its script's
        // own. The second makes the match fill the heading from index 4, just after "### ", to its
        // end: in "### a.txt (`--seed 1`)", 22 characters long, it must start at 4 and be 18 long.
        var roads = File.ReadAllText(Path.Combine(Root, "docs", "roads.md"));

        // Line breaks become single spaces first, because the pattern wants exactly one space
        // between names and options and the prose may wrap there. Each name in a list such as
        // "a.txt, b.txt" is paired with the same options.
        var given = QuotedRunLine().Matches(WhiteSpace().Replace(Prose(roads), " "))
            .SelectMany(m => ScriptWord().Matches(m.Groups["names"].Value).Select(name => (script: name.Value, options: m.Groups["options"].Value)))
            .ToList();

        // Without this, a change in how the document quotes run lines could leave nothing to
        // compare and the loop would pass.
        Assert.NotEmpty(given);
        // The script's name is put on both sides, so that a failed comparison says which script it
        // is about.
        foreach (var (script, options) in given)
            Assert.Equal($"{script}: {string.Join(' ', InputScript.RunOptions(File.ReadAllLines(Path.Combine(ScriptsFolder, script)))!)}", $"{script}: {options}");
        // A heading gives options only so: a part of a run line, copied, is refused.
        foreach (var heading in roads.Split('\n').Where(l => l.StartsWith("### ", StringComparison.Ordinal) && l.Contains('`', StringComparison.Ordinal)))
            Assert.True(QuotedRunLine().Match(heading) is { Success: true } m && m.Index == 4 && m.Length == heading.TrimEnd().Length - 4, $"docs/roads.md heading \"{heading}\" quotes something other than its scripts' run line");
    }

    [Fact]
    public void Every_heading_of_the_roads_gives_its_scripts_run_line_when_they_share_one_that_names_options()
    {
        var headings = File.ReadAllLines(Path.Combine(Root, "docs", "roads.md")).Where(l => l.StartsWith("### ", StringComparison.Ordinal) && l.Contains(".txt", StringComparison.Ordinal));

        foreach (var heading in headings)
        {
            // Run lines are compared after joining, so two scripts that both run with "--seed 1"
            // leave one entry here, while "--seed 1" and "--seed 2" leave two.
            var lines = ScriptWord().Matches(heading).Select(m => string.Join(' ', InputScript.RunOptions(File.ReadAllLines(Path.Combine(ScriptsFolder, m.Value)))!)).Distinct().ToList();
            // Matches only a list of exactly one entry that is not empty. Differing run lines, or
            // one shared line without options, give null, and the heading must then hold no
            // backtick at all.
            var shared = lines is [{ Length: > 0 } line] ? line : null;
            Assert.True(shared is null ? !heading.Contains('`', StringComparison.Ordinal) : heading.EndsWith($" (`{shared}`)", StringComparison.Ordinal),
                $"docs/roads.md heading \"{heading}\" should give {(shared is null ? "no run line" : $"its scripts' run line (`{shared}`)")}");
        }
    }

    /// <summary>A row of a document's option table, by the option it opens with.</summary>
    private static string OptionRow(string document, string option) =>
        Assert.Single(File.ReadAllLines(Path.Combine(Root, document)), l => l.StartsWith($"| `{option}` |", StringComparison.Ordinal));

    [Fact]
    public void The_seconds_rows_give_the_bound_once_and_the_default_with_a_script_and_without()
    {
        foreach (var document in new[] { "README.md", "docs/host.md" })
        {
            var row = OptionRow(document, "--seconds N");
            // The word boundaries keep the bound from being counted inside a longer number, and
            // Single refuses a row that leaves it out or gives it twice.
            Assert.Single(Regex.Matches(row, $@"\b{InputScript.LongestSeconds}\b"));
            // At most once, not exactly once: a row may leave this wording out.
            Assert.True(Regex.Matches(row, "ten game minutes").Count <= 1, $"{document}: {row}");
            foreach (var said in new[] { "road comes to rest", "`--scene Battle` is over", "else after 10 s" })
                Assert.Contains(said, row.Replace("has come to rest", "comes to rest", StringComparison.Ordinal), StringComparison.Ordinal);
            // The default road plays a script: its run is no run "without a script".
            Assert.DoesNotContain("without a script", row, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_host_doc_lists_every_shipped_script_that_starts_a_new_game_and_no_other()
    {
        const string document = "docs/host.md", opening = "- A script whose `# run:` line starts a new game";
        var text = File.ReadAllText(Path.Combine(Root, document));
        var at = text.IndexOf(opening, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{document} has no \"{opening}\"");
        // Line endings are made uniform so that the searches for a blank line and for the next
        // bullet below also work on a file with CRLF endings.
        var rest = text[at..].ReplaceLineEndings("\n");
        // The paragraph ends at the first blank line or at the next top-level bullet, whichever
        // comes sooner. IndexOf gives -1 for the one that is missing, which the filter drops
        // before Min could choose it; with neither present, Min throws on the empty sequence.
        var paragraph = rest[..new[] { rest.IndexOf("\n\n", StringComparison.Ordinal), rest.IndexOf("\n- ", StringComparison.Ordinal) }.Where(i => i > 0).Min()];
        var listed = ScriptWord().Matches(paragraph).Select(m => m.Value);
        // A script counts as starting a new game when its parsed options do not start from a
        // preset and its scene is the first one, either named or by default.
        var newGames = Directory.GetFiles(ScriptsFolder, "*.txt")
            .Where(f => HostOptions.Parse(InputScript.RunOptions(File.ReadAllLines(f))!) is { StartsFromPreset: false } o && (o.Scene ?? GameSetup.FirstScene) == GameSetup.FirstScene)
            .Select(Path.GetFileName);

        // Both sides are sorted, so the paragraph may list the scripts in any order; repeats are
        // kept, so naming one twice fails.
        Assert.Equal(newGames.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_host_doc_gives_a_user_s_rules_of_the_data_folder_and_the_architecture_how_the_folder_is_kept()
    {
        var host = SectionOf("docs/host.md", "## Data folders and starts from a save");
        var architecture = SectionOf("docs/architecture.md", "## The data folder");

        foreach (var rule in new[] { "`--past-walkthrough`, `--walkthrough-step N` and `--preset NAME` each write", "A road in stages", "starts a new game", "`NAME.corrupt`" })
            Assert.Contains(rule, host, StringComparison.Ordinal);
        // Each of these must be in the architecture document and absent from the host document's
        // section, so moving such a detail into the user's rules fails just as dropping it does.
        foreach (var keeping in new[] { "`flock`", "`.vqz-write-check`", "`fsync`", "A link there is not followed", "`VQZ.bak.tmp`" })
        {
            Assert.Contains(keeping, architecture, StringComparison.Ordinal);
            Assert.DoesNotContain(keeping, host, StringComparison.Ordinal);
        }
    }

    /// <summary>A document's section from its heading to the next heading of that level or above, on one line.</summary>
    private static string SectionOf(string document, string heading)
    {
        var lines = File.ReadAllLines(Path.Combine(Root, document));
        // The index of the first space is the number of # signs: 2 for "## The data folder". A
        // "### " line below it has 3 and stays in the section, while another "## " or a "# " line
        // ends it.
        var level = heading.IndexOf(' ', StringComparison.Ordinal);
        var body = lines.SkipWhile(l => l != heading).Skip(1)
            .TakeWhile(l => !(l.StartsWith('#') && l.IndexOf(' ', StringComparison.Ordinal) is var own && own > 0 && own <= level && l[..own].All(c => c == '#')));
        // A missing heading would give an empty body, and a caller's check that a text is absent
        // would then pass; this stops it first.
        Assert.Contains(heading, lines);
        return WhiteSpace().Replace(string.Join(' ', body), " ");
    }

    [Fact]
    public void The_docs_say_where_the_benchmarks_results_go_which_git_leaves_out()
    {
        const string Results = "BenchmarkDotNet.Artifacts/";

        Assert.Contains($"`{Results}` in the folder", WhiteSpace().Replace(File.ReadAllText(Path.Combine(Root, "docs", "architecture.md")), " "), StringComparison.Ordinal);
        // This looks for a whole line of .gitignore equal to the text, whereas the check above
        // looks for a piece of the document.
        Assert.Contains(Results, File.ReadAllLines(Path.Combine(Root, ".gitignore")));
    }

    [Fact]
    public void The_host_doc_says_what_may_be_added_to_a_run_line_as_the_host_keeps_it()
    {
        var text = SectionOf("docs/host.md", "## Input scripts");

        // The host's own sentence is plain text and the document sets option names in backticks,
        // so each name is wrapped before the search: --seed becomes `--seed`. The value after a
        // name is left as it is.
        Assert.Contains(OptionName().Replace(RunLine.MayBeAdded, "`$0`"), text, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void Every_link_a_document_gives_leads_to_a_file_and_a_heading_it_has(string document)
    {
        // Links are resolved from the folder of the document that holds them, not from Root, as a
        // Markdown reader does.
        var folder = Path.GetDirectoryName(Path.Combine(Root, document))!;

        foreach (var link in Link().Matches(Prose(File.ReadAllText(Path.Combine(Root, document)))).Cast<Match>())
        {
            // A link such as "(#some-heading)" has an empty file part and means the document
            // itself.
            var target = link.Groups["file"].Value.Length == 0 ? Path.Combine(Root, document) : Path.GetFullPath(Path.Combine(folder, link.Groups["file"].Value));
            Assert.True(File.Exists(target) || Directory.Exists(target), $"{document} links to {link.Value}, which is not there");
            if (link.Groups["anchor"].Success)
                Assert.True(Anchors(target).Contains(link.Groups["anchor"].Value), $"{document} links to {link.Value}, a heading its file does not have");
        }
    }

    [Fact]
    public void The_help_points_at_a_document_that_gives_the_rules_of_run_lines_and_data_folders()
    {
        // Distinct lets the help name the document more than once; the comparison below still
        // wants it to be the only one, which is why the last two checks can use the first entry.
        var named = Regex.Matches(HostOptions.HelpText, @"\bdocs/[a-z]+\.md\b").Select(m => m.Value).Distinct().ToList();

        Assert.Equal(["docs/host.md"], named);
        Assert.Contains("## Input scripts", File.ReadAllLines(Path.Combine(Root, named[0])));
        Assert.Contains("## Data folders and starts from a save", File.ReadAllLines(Path.Combine(Root, named[0])));
    }

    /// <summary>The anchors a Markdown file's headings give, as GitHub makes them.</summary>
    private static HashSet<string> Anchors(string file) =>
        File.ReadAllLines(file).Where(l => l.StartsWith('#'))
            .Select(l => new string([.. l.TrimStart('#').Trim().ToLowerInvariant().Where(c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_')]).Replace(' ', '-'))
            .ToHashSet(StringComparer.Ordinal);

    /// <summary>A Markdown link to a file of the checkout, perhaps to a heading in it: not to the web.</summary>
    [GeneratedRegex(@"\]\((?!https?:)(?<file>[^)#\s]*)(?:#(?<anchor>[^)\s]+))?\)")]
    private static partial Regex Link();

    [Fact]
    public void The_readme_names_every_scene_the_build_has_for_the_scene_option()
    {
        GameSetup.Configure();
        var row = Assert.Single(File.ReadAllLines(Path.Combine(Root, "README.md")), l => l.StartsWith("| `--scene NAME` |", StringComparison.Ordinal));

        // Cell 2 is the description of the option. Every backticked text in it is taken for a
        // scene name, so setting any other word there in backticks fails the comparison.
        var named = Backticked().Matches(row.Split('|')[2]).Select(m => m.Groups[1].Value);

        Assert.Equal(SceneManager.RegisteredScenes.Order(StringComparer.Ordinal), named.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void Every_host_command_a_document_shows_parses(string document)
    {
        var lines = File.ReadAllLines(Path.Combine(Root, document));

        foreach (var line in lines.Where(l => l.TrimStart().StartsWith("dotnet run --project src/Vqz.Host", StringComparison.Ordinal)))
        {
            var args = HostArguments(line);
            // For a command without an input file, getting through this call is the whole check.
            var options = HostOptions.Parse(args);
            if (options.InputFile is { } input)
            {
                // The script path is taken from Root, so the shown commands are meant to be run
                // from the checkout's top folder.
                Assert.True(File.Exists(Path.Combine(Root, input)), $"{document}: {line} plays {input}, which does not exist");
                // With the options of the script's run line: the host plays it, not refuses it.
                var refusal = RunLine.Refusal(options, input, InputScript.RunOptions(File.ReadAllLines(Path.Combine(Root, input))));
                Assert.True(refusal is null, $"{document}: {line}: {refusal}");
            }
        }
    }

    [Fact]
    public void Every_script_command_the_docs_list_parses()
    {
        var host = File.ReadAllLines(Path.Combine(Root, "docs", "host.md"));
        var table = host.SkipWhile(l => l != "## Input scripts").TakeWhile(l => l != "## How a run ends")
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .Select(l => l.Split('|')[1]);
        // One table cell may show several commands, each in its own backticks, and each becomes
        // one line of the script parsed below.
        var commands = table.SelectMany(cell => Backticked().Matches(cell).Select(m => m.Groups[1].Value)).ToList();

        Assert.NotEmpty(commands);
        // Example fills the placeholders first: "NAME" becomes "Thing", "on|off" becomes "on" and
        // an upper-case word such as "N" becomes "1", so that the reader gets lines of the kind a
        // user would write.
        var parsed = InputScript.Parse(commands.Select(Example).ToList(), "host.md");
        // Shows that each documented line gave a command of its own and that none was passed over.
        Assert.Equal(commands.Count, parsed.Count);
    }

    [Fact]
    public void The_docs_and_the_help_give_the_script_reader_s_bounds_exactly_in_characters()
    {
        var host = File.ReadAllText(Path.Combine(Root, "docs", "host.md"));
        // The only two character counts that either text may give. A figure of any other size
        // written before the word "characters" in the host document or the help fails the test,
        // even if it is about something else.
        int[] bounds = [InputScript.MaxLineLength, InputScript.MaxScriptLength];

        foreach (var (where, text) in new[] { ("docs/host.md", host), ("--help", HostOptions.HelpText) })
        {
            // Joining the lines lets a number and its "characters" stand on either side of a line
            // break. Thousands separators are accepted: "1,000 characters" is read as 1000. A set
            // is used because a bound may be given more than once.
            var said = CharacterCounts().Matches(text.ReplaceLineEndings(" ")).Select(m => int.Parse(m.Groups[1].Value, NumberStyles.AllowThousands, CultureInfo.InvariantCulture)).ToHashSet();
            Assert.True(said.SetEquals(bounds), $"{where} gives {string.Join(", ", said)} characters, the reader keeps {string.Join(", ", bounds)}");
        }
    }

    [Fact]
    public void The_docs_give_how_many_bad_lines_a_refused_script_names_and_the_line_that_counts_the_rest()
    {
        var host = WhiteSpace().Replace(File.ReadAllText(Path.Combine(Root, "docs", "host.md")), " ");
        // Two bad lines more than the limit are parsed, so after the named ones exactly one entry
        // must be left, the one that counts 2. The assertion then turns that count into N and the
        // first uncounted line number into L, the letters the document uses.
        var counted = Assert.Single(((BadScriptLines)Record.Exception(() => InputScript.Parse([.. Enumerable.Repeat("jump", InputScript.MostBadLinesNamed + 2)], "FILE"))!).Lines.Skip(InputScript.MostBadLinesNamed));

        Assert.Contains($"(the first {InputScript.MostBadLinesNamed} of them, and past those one more line that counts the rest, `{counted.Replace("2 ", "N ", StringComparison.Ordinal).Replace($"line {InputScript.MostBadLinesNamed + 1}.", "line L.", StringComparison.Ordinal)}`)", host);
    }

    [Fact]
    public void The_docs_give_the_cut_of_a_quoted_value_and_the_line_of_an_output_that_cannot_be_written_as_the_host_makes_them()
    {
        var host = File.ReadAllText(Path.Combine(Root, "docs", "host.md")).ReplaceLineEndings(" ");

        Assert.Contains($"past {Quote.LongestWhole} of its characters it keeps its first {Quote.Head}, `{Quote.Gap}`, and its last {Quote.Tail}.", host);
        Assert.Contains($"the longest path the system takes ({Quote.LongestPath}, counted in characters)", host);
        // The exception's message is the word the document uses as its placeholder, so the host's
        // own text can be compared as it stands.
        Assert.Contains($"`{OutputLost.Text(new IOException("REASON"))}`", host);
    }

    /// <summary>The sections of docs/roads.md by their headings, the text above the first one included.</summary>
    public static TheoryData<string> RoadSections() => new(RoadsSections().Select(s => s.heading));

    [Theory]
    [MemberData(nameof(RoadSections))]
    public void Every_line_a_section_of_the_roads_quotes_is_printed_by_the_road_it_is_quoted_from(string heading)
    {
        // Single also refuses two sections with the same heading, since the heading is the key
        // that the theory passes in.
        var (_, body) = Assert.Single(RoadsSections(), s => s.heading == heading);
        var roads = ScriptsOf(heading);

        // Each quote comes with the roads it is tied to, and every one of those must print it: a
        // line quoted before the text has named a script has to appear in the output of all
        // scripts in the heading.
        foreach (var (quote, from) in QuotesIn(body, roads))
        {
            Assert.True(from.Length > 0, $"docs/roads.md quotes \"{quote}\" under \"{heading}\", which names no road");
            foreach (var road in from)
                Assert.True(HostText.Lines(RoadPlay.Of(road).Output).Any(QuotedLine(quote).IsMatch), $"docs/roads.md quotes \"{quote}\" under \"{heading}\"; {road} prints no such line");
        }
    }

    [Fact]
    public void The_first_start_s_section_quotes_each_rack_move_and_toss_of_the_shop_lesson_in_order_each_toss_after_its_figure_s_name()
    {
        var (_, body) = Assert.Single(RoadsSections(), s => s.heading == "### " + FirstStart);
        var printed = HostText.Lines(RoadPlay.Of(FirstStart).Output);
        static bool MoveOrToss(string line) => RackMove().IsMatch(line) || Toss().IsMatch(line);
        // The matches themselves are kept, not only their text, because the check of names below
        // needs each one's position in the body.
        var quotes = Backticked().Matches(body).Where(m => MoveOrToss(m.Groups[1].Value)).ToList();

        // Compares complete sequences, so a move or toss that is left out, repeated or out of
        // order fails.
        Assert.Equal(printed.Where(MoveOrToss), quotes.Select(m => m.Groups[1].Value));
        // "[shop] rack 2: 2-0-1 Glimmora, 2-1-1 Gearvolt": the figure in each box.
        var figures = printed.Where(l => l.StartsWith("[shop] rack ", StringComparison.Ordinal))
            .SelectMany(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..].Split(", ").Select(box => box.Split(' ', 2)))
            .ToDictionary(box => box[0], box => box[1], StringComparer.Ordinal);
        // The figures come from the printed rack lines, keyed by box, and ToDictionary throws if a
        // box is printed twice. For the sample line above, a quoted toss of 2-0-1 looks up
        // Glimmora, so "Glimmora's" must be the last such name before the quote.
        foreach (var toss in quotes.Select(m => (at: m.Index, match: Toss().Match(m.Groups[1].Value))).Where(t => t.match.Success))
        {
            var before = body[..toss.at];
            // LastIndexOf gives -1 for a figure not yet named, so the greatest index belongs to
            // the one named nearest before the toss.
            var named = figures.Values.MaxBy(name => before.LastIndexOf(name + "'s", StringComparison.Ordinal));
            Assert.True(named == figures[toss.match.Groups[1].Value], $"docs/roads.md names {named} last before \"{toss.match.Value}\", the box of {figures[toss.match.Groups[1].Value]}");
        }
    }

    [Fact]
    public void The_first_start_road_prints_every_line_the_readme_quotes_from_it_its_default_command_and_its_scripts()
    {
        var printed = HostText.Lines(RoadPlay.Of(FirstStart).Output);
        var readme = File.ReadAllText(Path.Combine(Root, "README.md"));
        // The closing marks are plain text inside the README, not headings: the first part ends
        // where "dotnet test" is next written, the second at the script table's header.
        var quoted = Section(readme, "## Two commands", "dotnet test").Concat(Section(readme, "## Scripts", "| script |")).ToList();

        Assert.NotEmpty(quoted);
        Assert.All(quoted, quote => Assert.True(printed.Any(QuotedLine(quote).IsMatch), $"the first start prints no line \"{quote}\""));
    }

    [Fact]
    public void Every_scene_line_the_first_start_prints_has_the_shape_of_one_of_the_docs_examples()
    {
        var examples = KindRows()["[scene]"];
        // The second word is the verb, and it alone makes the shape; the scene's name may differ
        // from the example's.
        var shapes = examples.Select(e => e.Split(' ')[1]).ToHashSet(StringComparer.Ordinal);
        var scenes = HostText.Lines(RoadPlay.Of(FirstStart).Output).Where(l => l.StartsWith("[scene] ", StringComparison.Ordinal)).ToList();

        // Makes sure that the run includes an unloading, so that the check below covers that verb
        // too.
        Assert.Contains(scenes, l => l.StartsWith("[scene] unloaded ", StringComparison.Ordinal));
        // The pattern wants exactly three words, so a scene line with something added at its end
        // fails even when its verb is known.
        Assert.All(scenes, l => Assert.True(l.Split(' ') is [_, var verb, _] && shapes.Contains(verb), $"docs/host.md shows no line like \"{l}\""));
    }

    private const string FirstStart = RoadPlay.FirstStartScript;

    /// <summary>The kinds of line docs/host.md lists, each with the examples it shows.</summary>
    internal static Dictionary<string, List<string>> KindRows() =>
        File.ReadAllLines(Path.Combine(Root, "docs", "host.md"))
            .SkipWhile(l => l != "## What it prints")
            .Where(l => l.StartsWith("| `[", StringComparison.Ordinal))
            .Select(l => l.Split('|'))
            .SelectMany(cells => Backticked().Matches(cells[1]).Select(m => (kind: m.Groups[1].Value, examples: Backticked().Matches(cells[3]).Select(e => e.Groups[1].Value).ToList())))
            .ToDictionary(r => r.kind, r => r.examples, StringComparer.Ordinal);

    /// <summary>docs/roads.md cut at its headings, each part's text on one line without its code blocks.</summary>
    private static List<(string heading, string body)> RoadsSections()
    {
        var sections = new List<(string heading, List<string> lines)>();
        foreach (var line in Prose(File.ReadAllText(Path.Combine(Root, "docs", "roads.md"))).Split('\n'))
        {
            // A heading of any level opens a new part, and lines before the first heading are
            // dropped. The trailing carriage return is cut from a heading so that it equals the
            // text tests look it up by.
            if (line.StartsWith('#'))
                sections.Add((line.TrimEnd('\r'), []));
            else if (sections.Count > 0)
                sections[^1].lines.Add(line);
        }
        // Wrapped lines are joined with single spaces, so a quote broken over two lines of the
        // document can still match the one line a road prints.
        return [.. sections.Select(s => (s.heading, WhiteSpace().Replace(string.Join(' ', s.lines), " ")))];
    }

    /// <summary>The scripts a heading names.</summary>
    private static string[] ScriptsOf(string heading) => HeadingNames(heading).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The printed lines a section quotes, each with the roads it is quoted from: the heading's road the text named
    /// last before it, or every road of the heading when the text has named none yet.
    /// </summary>
    private static IEnumerable<(string quote, string[] from)> QuotesIn(string body, string[] roads)
    {
        // Starts as all the heading's roads and narrows as the text goes on. With roads a.txt and
        // b.txt, a quote at the start belongs to both; after `b.txt` is named, quotes belong to
        // b.txt until `a.txt` is named.
        var from = roads;
        foreach (var text in Backticked().Matches(body).Select(m => m.Groups[1].Value))
        {
            // Only the heading's own scripts change the source. Another script's name, or any
            // backticked text that does not open with a bracket, is passed over.
            if (roads.Contains(text))
                from = [text];
            else if (text.StartsWith('['))
                yield return (text, from);
        }
    }

    /// <summary>The printed lines a document quotes between two headings: the backticked texts that open with a kind.</summary>
    private static IEnumerable<string> Section(string document, string from, string to)
    {
        var start = document.IndexOf(from, StringComparison.Ordinal);
        Assert.True(start >= 0, $"no \"{from}\"");
        // The search begins after the opening text, so the end cannot be found inside it. If the
        // closing text is missing, the section runs to the end of the document.
        var end = document.IndexOf(to, start + from.Length, StringComparison.Ordinal);
        var text = WhiteSpace().Replace(Prose(document[start..(end < 0 ? document.Length : end)]), " ");
        return Backticked().Matches(text).Select(m => m.Groups[1].Value).Where(q => q.StartsWith('['));
    }

    /// <summary>A quoted line as a pattern: "..." stands for any text, SPEAKER and KEY for a word.</summary>
    private static Regex QuotedLine(string quote) =>
        new("^" + string.Join(".*", quote.Split("...").Select(part => Regex.Escape(part).Replace("SPEAKER", @"\S+", StringComparison.Ordinal).Replace("KEY", @"\S+", StringComparison.Ordinal))) + (quote.EndsWith("...", StringComparison.Ordinal) ? "" : "$"));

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
        // The mark has a space on both sides, so "--project" before it is not taken for it.
        // "dotnet run --project src/Vqz.Host -- --seed 1" gives "--seed" and "1"; a command
        // without the mark passes no arguments to the host.
        var dashes = line.IndexOf(" -- ", StringComparison.Ordinal);
        if (dashes < 0)
            return [];
        // The shell's expression holds a space, so it has to be replaced before the line is split.
        // The word "[options]" is a placeholder in usage lines and is dropped.
        return line[(dashes + 4)..].Replace("\"$(mktemp -d)\"", Path.GetTempPath(), StringComparison.Ordinal)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Where(a => a != "[options]")
            .ToArray();
    }

    /// <summary>
    /// Joins two ways of finding names, as headings may write them plain or in backticks.
    /// ScriptName finds the backticked ones and the split finds plain ones after a comma or space;
    /// Trim also removes a carriage return at the line's end. The set drops names found both ways.
    /// </summary>
    private static HashSet<string> HeadingNames(string markdown) =>
        markdown.Split('\n').Where(l => l.StartsWith("### ", StringComparison.Ordinal))
            .SelectMany(l => ScriptName().Matches(l).Select(m => m.Groups[1].Value)
                .Concat(l[4..].Split(',', ' ').Select(w => w.Trim()).Where(w => w.EndsWith(".txt", StringComparison.Ordinal))))
            .ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// The prefix is matched but left out of group 1, which holds the bare file name that can be
    /// joined to ScriptsFolder.
    /// </summary>
    [GeneratedRegex(@"(?:content/Scripts/|`)([a-z0-9-]+\.txt)\b")]
    private static partial Regex ScriptName();

    /// <summary>
    /// The text may run over a line break, so where two backticks pair up depends on every one
    /// before them; this is why callers with whole documents strip code blocks first or work on
    /// single rows.
    /// </summary>
    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Backticked();

    /// <summary>Script names, then options in brackets: "### a.txt, b.txt (`--seed 1`)" or "`a.txt` (`--seed 1`".</summary>
    [GeneratedRegex(@"(?<names>`?[a-z0-9-]+\.txt`?(?:, `?[a-z0-9-]+\.txt`?)*) \(`(?<options>--[^`]*)`\)?")]
    private static partial Regex QuotedRunLine();

    /// <summary>
    /// Needs no backtick or folder before the name, so it is meant for text already cut down to a
    /// heading, a paragraph or a list of names.
    /// </summary>
    [GeneratedRegex(@"[a-z0-9-]+\.txt")]
    private static partial Regex ScriptWord();

    [GeneratedRegex(@"--[a-z-]+")]
    private static partial Regex OptionName();

    /// <summary>The text without its code blocks, whose backticks would pair the prose's the wrong way round.</summary>
    private static string Prose(string markdown) => CodeBlock().Replace(markdown, "");

    /// <summary>
    /// Multiline ties the fences to the starts of lines, and Singleline lets the dot cross them.
    /// The lazy middle stops at the first closing fence; a greedy one would remove the prose
    /// between two blocks as well.
    /// </summary>
    [GeneratedRegex(@"^```[^\n]*\n(?:.*?\n)?```[^\n]*$", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex CodeBlock();

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhiteSpace();

    [GeneratedRegex(@"^\[shop\] the rig moves to rack \d+$")]
    private static partial Regex RackMove();

    /// <summary>
    /// Group 1 is the box, written as in the rack lines, and serves as the key to the figures.
    /// </summary>
    [GeneratedRegex(@"^\[shop\] (\d+-\d+-\d+) is tossed$")]
    private static partial Regex Toss();

    [GeneratedRegex(@"\b(\d[\d,]*) characters\b")]
    private static partial Regex CharacterCounts();
}
