/*
 * Covers the tournament tracker's bookkeeping and the reading of tournament definitions from JSON.
 * The tracker is static, so a test moves it through TrackTournament, StartTournament,
 * CompleteCurrentRound and FinishTournament in that order, then reads the shared state back:
 * active tournament, started flag and last completed round. The misuse cases break that order and
 * expect an error line with the state untouched. The content tests write a small tournament file
 * into a temporary content root, load it through Resources and check the defaults, the trimming
 * and the logged errors.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Battle;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;

namespace Vqz.Game.Tests.Modes;

public sealed class TournamentTrackerTests : WorldTest
{
    /// <summary>
    /// Builds the party from the battle scene's test squad, then drops its members to 1 hit point,
    /// so a later comparison with maxHitPoints shows that healing took place.
    /// </summary>
    private static void WoundParty()
    {
        foreach (var (kind, level) in BattleScene.TestPlayerSquad)
            Player.instance.activeParty.Add(new Character(BattleScene.TestFigure(kind, level)));
        foreach (var c in Player.instance.activeParty)
            c.hitPoints = 1;
    }

    [Fact]
    public void Four_rounds_play_from_the_last_index_up_to_the_champion()
    {
        var cup = TournamentFixtures.Ladder(TournamentRoundType.Battle, TournamentRoundType.Tofu, TournamentRoundType.Battle, TournamentRoundType.Battle);
        TournamentTracker.TrackTournament(cup);
        // Tracking alone does not make the tournament active; that takes StartTournament.
        Assert.False(TournamentTracker.isTournamentActive);
        TournamentTracker.StartTournament();
        Assert.True(TournamentTracker.isTournamentActive);

        var played = new List<int>();
        while (!TournamentTracker.isTournamentComplete)
        {
            // The index is read before the round is completed, because completing it moves
            // currentRoundIndex on to the next one down.
            played.Add(TournamentTracker.currentRoundIndex);
            Assert.Same(cup.rounds[TournamentTracker.currentRoundIndex], TournamentTracker.currentRound);
            TournamentTracker.CompleteCurrentRound();
        }
        Assert.Equal([3, 2, 1, 0], played);
        // lastRoundCompleted counts in order of play from 0, opposite to the index: after four
        // rounds it is 3, while the round just played had index 0.
        Assert.Equal(3, TournamentTracker.lastRoundCompleted);
    }

    public static TheoryData<string, string> Misuses => new()
    {
        { "same", "This tournament is already being tracked" },
        { "none twice", "This tournament is already being tracked" },
        { "start untracked", "There is no active tournament being tracked. Start tracking a tournament before starting it." },
        { "start twice", "Tournament is already started" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_is_logged_as_an_error_and_changes_nothing(string misuse, string error)
    {
        var cup = TournamentFixtures.Ladder(TournamentRoundType.Battle, TournamentRoundType.Battle);
        // These two cases need a running tournament. One completed round puts the count at 0,
        // apart from the idle value of -1, so a misuse that reset it would show in the comparison.
        if (misuse is "same" or "start twice")
        {
            TournamentTracker.TrackTournament(cup);
            TournamentTracker.StartTournament();
            TournamentTracker.CompleteCurrentRound();
        }
        var before = (TournamentTracker.activeTournament, TournamentTracker.isTournamentStarted, TournamentTracker.lastRoundCompleted);

        switch (misuse)
        {
            case "same": TournamentTracker.TrackTournament(cup); break;
            // An idle tracker already holds null as its active tournament, so tracking null counts
            // as tracking the same one again.
            case "none twice": TournamentTracker.TrackTournament(null); break;
            // Serves both start cases; the setup above decides whether the tracker has nothing to
            // start or has started already.
            default: TournamentTracker.StartTournament(); break;
        }

        Assert.Equal(before, (TournamentTracker.activeTournament, TournamentTracker.isTournamentStarted, TournamentTracker.lastRoundCompleted));
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Error && l.Message == error);
    }

    [Fact]
    public void Tracking_another_tournament_clears_the_start_but_keeps_the_count()
    {
        TournamentFixtures.RunLadder();
        TournamentTracker.CompleteCurrentRound();
        // The first ladder's completed round leaves the count at 0, and tracking the new cup does
        // not put it back to -1. FinishTournament does that, as the next test shows.
        TournamentTracker.TrackTournament(TournamentFixtures.Ladder(TournamentRoundType.Battle));
        Assert.False(TournamentTracker.isTournamentStarted);
        Assert.Equal(0, TournamentTracker.lastRoundCompleted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Finishing_heals_the_squad_and_leaves_the_tracker_idle_even_when_it_was(bool running)
    {
        WoundParty();
        TournamentFixtures.RunLadder(running);
        // With running false no round is completed first, yet finishing must still heal the squad,
        // reset the count and log its line.
        if (running)
            TournamentTracker.CompleteCurrentRound();

        TournamentTracker.FinishTournament();

        Assert.All(Player.instance.activeParty, c => Assert.Equal(c.maxHitPoints, c.hitPoints));
        Assert.Null(TournamentTracker.activeTournament);
        Assert.False(TournamentTracker.isTournamentActive);
        Assert.Equal(-1, TournamentTracker.lastRoundCompleted);
        Assert.Contains(Log.Lines, l => l.Message == "Active Tournament Ended");
    }

    [Fact]
    public void A_second_win_keeps_the_first_completion_day()
    {
        var cup = TournamentFixtures.Ladder(TournamentRoundType.Battle);
        var player = Player.instance;
        player.AddCompletedTournament(cup);
        var day = player.GetTournamentCompletedData(cup)!.dayCompleted;
        // Moving the day on makes the two wins distinguishable: a second win that overwrote the
        // record would give day + 3 instead of day.
        player.SetCurrentDay(day + 3);
        player.AddCompletedTournament(cup);

        Assert.Single(player.completedTournaments);
        Assert.Equal(day, player.GetTournamentCompletedData(cup)!.dayCompleted);
    }
}

public sealed class TournamentContentTests : WorldTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the tests do not share a folder or its
    /// Cup.json.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("vqz-tournament-data-").FullName;

    public override void Dispose()
    {
        Directory.Delete(root, recursive: true);
        base.Dispose();
    }

    private TournamentDefinition? Load(string json)
    {
        var folder = Path.Combine(root, "Data", "Tournaments");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Cup.json"), json);
        // The figure and NPC databases come from the shipped content; only the tournament from this folder.
        GameManager.instance.Init();
        // Must come after Init: from here on content is looked up in the temporary folder, which
        // holds just the one tournament.
        Resources.ContentRoot = root;
        return Resources.Load<TournamentDefinition>("Data/Tournaments/Cup");
    }

    [Fact]
    public void A_tofu_list_longer_than_the_four_kinds_is_reported_and_cut()
    {
        var cup = Load("""
            { "tournamentName": "Cup", "rounds": [ { "type": "Battle", "opponentNPCIndex": 3, "figures": [ { "characterUID": 4 } ] },
              { "type": "Tofu", "tofuData": [ { "weight": 1 }, { "weight": 2 }, { "weight": 3 }, { "weight": 4 }, { "weight": 5 } ] } ] }
            """)!;

        // The five weights differ, so this proves which entries survive: the first four, in file
        // order, with 5 dropped. The message calls the second round "round 1" because rounds are
        // numbered from 0.
        Assert.Equal([1, 2, 3, 4], cup.rounds[1].tofuData.Select(t => t.weight));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error
            && l.Message == "Content file \"Data/Tournaments/Cup\": record (round 1), field \"tofuData\": holds 5 entries, more than the four tofu kinds; only its first four entries are used.");
    }

    [Fact]
    public void Defaults_and_missing_conversations()
    {
        var cup = Load("""{ "tournamentName": "Cup", "preConversationName": "CONVO_NOT_THERE", "rounds": [ { "opponentNPCIndex": 3, "figures": [ { "characterUID": 4 } ] }, { "type": "Tofu", "tofuData": [ { } ] } ] }""")!;

        var round = cup.rounds[1];
        // The second round gives just a type and one empty tofu entry, so the values compared here
        // and in the next two checks are defaults.
        Assert.Equal((5, 0, ""), (round.opponentDifficulty, round.opponentNPCIndex, round.battleThemePath));
        Assert.Equal((50, 5, 10), (round.tofuData[0].weight, round.tofuData[0].minValue, round.tofuData[0].maxValue));
        Assert.Equal((-1, TimeOfDay.Both, CityDistrictType.None), (cup.tournamentOrder, cup.timeOfDay, cup.district));
        // A conversation that cannot be found leaves the field null and logs a line, while the
        // rest of the tournament still loads. Just the start of that line is compared.
        Assert.Null(cup.preConversation);
        Assert.Contains(Log.Lines, l => l.Message.StartsWith("Content file \"Data/Tournaments/Cup\": record (tournament), field \"preConversation\"", StringComparison.Ordinal));
    }
}
