/*
 * Writes a single tournament, Cup.json, into a temporary content folder, loads it through
 * Resources and checks both the result and the exact error lines logged. Load builds the JSON from
 * snippets, Describe turns the definition into a short string, and the theory compares that string
 * and the log with a row of Cases. A bad figure, reward or NPC uid costs only itself, while a
 * battle round left without figures, or a tofu round at the top, makes the tournament load as
 * null. The two facts cover repeated loads of a refused file and the battle filled from a round
 * that lost a figure.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Modes;

namespace Vqz.Game.Tests.Modes;

/// <summary>A tournament's rounds, figures, opponents and rewards as the load checks them.</summary>
public sealed class TournamentLoadCheckTests : WorldTest
{
    /// <summary>
    /// Opens each expected log line, so the rows spell out only the place and the reason. The name
    /// hides System.IO.File inside this class, which is why Load writes that type out in full.
    /// </summary>
    private const string File = "Content file \"Data/Tournaments/Cup\"";
    /// <summary>
    /// A valid figure of kind 4, which Describe shows as "4"; it survives in each row that uses it.
    /// </summary>
    private const string Good = """{ "characterUID": 4, "level": 3, "abilityUIDs": [0, 1], "hitPoints": 20 }""";
    /// <summary>
    /// A valid tofu round, refused only when it stands at rounds[0], the top of the ladder.
    /// </summary>
    private const string Tofu = """{ "type": "Tofu", "tofuData": [ { "weight": 1 } ] }""";

    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees the Cup.json of another.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("vqz-tournament-check-").FullName;

    public override void Dispose()
    {
        Directory.Delete(root, recursive: true);
        base.Dispose();
    }

    /// <summary>Loads the tournament from a content folder holding only it, the game's databases loaded before.</summary>
    private TournamentDefinition? Load(string rounds, string rewards)
    {
        // Has to run before the content root changes: the new root holds nothing but the cup, and
        // the load looks up figure kinds and NPCs in the game's databases.
        GameManager.instance.Init();
        var folder = Path.Combine(root, "Data", "Tournaments");
        Directory.CreateDirectory(folder);
        // With two dollar signs only double braces are filled in and single ones stay JSON. An
        // empty rewards string gives an empty array.
        System.IO.File.WriteAllText(Path.Combine(folder, "Cup.json"),
            $$"""{ "tournamentName": "Cup", "figureRewards": [ {{rewards}} ], "rounds": [ {{rounds}} ] }""");
        Resources.ContentRoot = root;
        return Resources.Load<TournamentDefinition>("Data/Tournaments/Cup");
    }

    /// <summary>Each round's figure kinds (or "tofu"), then the reward kinds; "refused" when the load gave none.</summary>
    private static string Describe(TournamentDefinition? cup) =>
        cup is null
            ? "refused"
            : string.Join(" | ", cup.rounds.Select(r => r.type == TournamentRoundType.Tofu ? "tofu" : string.Join(",", r.figures.Select(f => f.characterUID))))
              + " / rewards " + string.Join(",", cup.figureRewards.Select(r => r.characterUID));

    /// <summary>
    /// Columns are the rounds, the rewards, the text Describe must give and the error lines joined
    /// by newlines. In the first row figures[0] is kept while figures[1] (uid 999) and figures[2]
    /// (null) are dropped, so the round reads "4", the reward reads "7" and two lines are logged.
    /// Round numbers count from 0 at the top.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        {
            $$"""{ "opponentNPCIndex": 3, "figures": [ {{Good}}, { "characterUID": 999 }, null ] }""", """{ "characterUID": 7 }""",
            "4 / rewards 7",
            File + ": record (round 0), field \"figures[1].characterUID\": no figure kind has uid 999; the figure is left out.\n"
            + File + ": record (round 0), field \"figures[2]\": must not be null; the figure is left out."
        },
        {
            $$"""{ "opponentNPCIndex": 3, "figures": [ {{Good}} ] }, {{Tofu}}, { "opponentNPCIndex": 8, "figures": [ { "characterUID": 999 } ] }""", "",
            "refused",
            File + ": record (round 2), field \"figures[0].characterUID\": no figure kind has uid 999; the figure is left out.\n"
            + File + " is malformed at rounds[2].figures: a battle round needs at least one figure of a known kind; the tournament is refused"
        },
        {
            $$"""{ "opponentNPCIndex": 3, "figures": [ {{Good}} ] }, { "opponentNPCIndex": 8 }""", "",
            "refused",
            File + " is malformed at rounds[1].figures: a battle round needs at least one figure of a known kind; the tournament is refused"
        },
        {
            $$"""{{Tofu}}, { "opponentNPCIndex": 3, "figures": [ {{Good}} ] }""", "",
            "refused",
            File + " is malformed at rounds[0].type: the champion's round is a tofu round, but the ladder ends with a battle; the tournament is refused"
        },
        {
            $$"""{ "opponentNPCIndex": 404, "figures": [ {{Good}} ] }""", "",
            "4 / rewards ",
            File + ": record (round 0), field \"opponentNPCIndex\": no NPC has uid 404; the round shows no opponent's name or portrait."
        },
        {
            $$"""{ "opponentNPCIndex": 3, "figures": [ {{Good}} ] }""", """{ "characterUID": 999 }, { "characterUID": 12, "characterLvl": 0 }, { "characterUID": 12, "characterLvl": 3 }""",
            "4 / rewards 12",
            File + ": record (tournament), field \"figureRewards[0].characterUID\": no figure kind has uid 999; the reward is left out.\n"
            + File + ": record (tournament), field \"figureRewards[1].characterLvl\": must be 1 or more; the reward is left out."
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_figures_and_rewards_are_named_and_left_out_and_a_ladder_that_cannot_be_climbed_is_refused(
        string rounds, string rewards, string loaded, string lines)
    {
        var cup = Load(rounds, rewards);

        Assert.Equal(loaded, Describe(cup));
        // Only errors that name the cup are compared, as one joined text, so a missing, extra or
        // reordered line fails the case.
        Assert.Equal(lines, string.Join("\n", Log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains("Data/Tournaments/Cup", StringComparison.Ordinal))
            .Select(l => l.Message)));
    }

    [Fact]
    public void A_refused_tournament_is_named_once_and_loads_as_none_every_time()
    {
        // The round has no figures at all, which is refused just like a round whose figures were
        // all dropped.
        Assert.Null(Load("""{ "opponentNPCIndex": 3 }""", ""));
        Assert.Null(Resources.Load<TournamentDefinition>("Data/Tournaments/Cup"));
        Assert.Empty(Resources.LoadAll<TournamentDefinition>("Data/Tournaments"));

        // Three loads were asked for, one of them over the whole folder, but only one may log the
        // reason.
        Assert.Single(Log.Lines, l => l.Message.Contains("rounds[0].figures", StringComparison.Ordinal));
    }

    [Fact]
    public void The_battle_of_a_round_with_a_bad_figure_has_only_its_figures_of_a_known_kind()
    {
        // The unknown kind comes first, so the known one must be found behind it.
        var cup = Load($$"""{ "opponentNPCIndex": 3, "figures": [ { "characterUID": 999 }, {{Good}} ] }""", "")!;
        var battle = new BattleDefinition(BattleType.Tournament);

        TournamentController.FillBattleDefinition(battle, cup.rounds[0]);

        Assert.Equal(["Brindlepup"], battle.enemyTeam.Select(f => f.characterDefinition.characterName));
        // The load has already removed kind 999, so filling the battle meets no unknown figure to
        // report.
        Assert.DoesNotContain(Log.Lines, l => l.Message.StartsWith("Opponent figure", StringComparison.Ordinal));
    }
}
