/*
 * Plays one whole tournament through the host with a fixed seed and follows its log from the first
 * visit to the return to the city. The local function Next moves a cursor through the printed
 * lines, so its calls must stay in the order the events happen. Rounds are numbered downwards,
 * from 3 at the bottom of the ladder to 0 for the champion.
 */
using Vqz.Game.Core;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

public sealed class TournamentHostTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-tournament-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void The_tournament_road_climbs_the_ladder_through_a_tofu_round_to_the_victory_and_the_city()
    {
        var script = Path.Combine(GameSetup.DefaultContentRoot, "Scripts", "tournament.txt");
        // The scene is passed by hand below, so this guards against the script's own run line
        // naming another one; the trailing space rules out longer scene names.
        Assert.StartsWith("# run: --scene Tournament ", File.ReadLines(script).First(), StringComparison.Ordinal);
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse(["--scene", "Tournament", "--input", script, "--data-dir", dir, "--seed", "13", "--quiet"]), output).Run();

        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(0, code);
        var at = 0;
        void Next(string start)
        {
            // Matching by prefix from the cursor lets line endings vary and skips unrelated
            // output, but a line that was already passed cannot match again.
            var i = lines.FindIndex(at, l => l.StartsWith(start, StringComparison.Ordinal));
            Assert.True(i >= 0, "missing after line " + at + ": " + start + "\n" + string.Join("\n", lines.Where(l => l.StartsWith("[tournament]", StringComparison.Ordinal))));
            at = i + 1;
        }
        Next("[tournament] PetShopTournament, 4 rounds, first visit: at round 3");
        Next("[tournament] first visit: the host's introduction \"MrPlovoConvo_Tournaments_1\"");
        Next("[tournament] round 3 ");
        Next("[tournament] next: a battle against Speedy");
        Next("[scene] loaded PreBattle");
        // A new player's first battle meets the tofu lesson: its roulette lands on Spicy.
        Next("[lesson] Tutorial_Battle_Tofu lands the roulette on Spicy");
        Next("[battle] result: victory");
        Next("[tournament] PetShopTournament, 4 rounds, back from a won battle: at round 3");
        Next("[tournament] round done, moving up to round 2");
        Next("[tournament] next: a battle against Stray Dog");
        Next("[battle] result: victory");
        // Round 1 is settled by the roulette and not by a battle, which is why four rounds yield
        // only three victory lines here.
        Next("[tournament] round done, moving up to round 1 (a tofu round)");
        Next("[tournament] the tofu roulette stops on Spicy");
        Next("[tournament] round done, moving up to round 0 (a battle against Brindlepup, the champion)");
        Next("[battle] result: victory");
        Next("[tournament] the champion is beaten: PetShopTournament is won");
        Next("[tournament] victory: the trophy of PetShopTournament");
        Next("[tournament] reward revealed: Buzzelle, a new figure");
        Next("[tournament] reward revealed: Tin Can Orbo, a new figure");
        Next("[tournament] leaving the tournament for \"CityTest\" (tracker idle)");
        Next("[scene] loaded CityTest");
        // The ordered search would not notice a repeat, so this makes sure that coming back from a
        // battle is not announced as a first visit.
        Assert.Single(lines, l => l.StartsWith("[tournament] first visit:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }
}
