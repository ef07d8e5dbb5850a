/*
 * Drives the challenge arena through the host with input scripts and reads the printed lines. One
 * test writes its own short script to check the introduction's talk lines; the other plays the
 * content's challenge script and follows one round from the arena through the drawn rule and the
 * battle back to the city, by the index of each expected line.
 */
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

public sealed class ChallengeHostTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-challenge-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Quick_taps_through_the_introduction_print_each_line_once_under_its_own_key()
    {
        // The second of two quick taps passes the line in the frame the first one has typed it out.
        var script = Path.Combine(dir, "quick-taps.txt");
        File.WriteAllLines(script, ["wait 3", "tap 960 540", "key back", "wait 1", "tap 960 540", "tap 960 540", "wait 3"]);
        var output = new StringWriter();
        // The saves go to a subfolder because the script file already lies in the test's folder.
        var code = new GameHost(HostOptions.Parse(["--scene", "Challenge", "--input", script, "--data-dir", Path.Combine(dir, "data"), "--seed", "1"]), output).Run();

        Assert.Equal(0, code);
        var talk = HostText.Lines(output.ToString()).Where(l => l.StartsWith("[talk] ", StringComparison.Ordinal));
        // The whole sequence is compared, so a line printed twice, skipped or shown under its
        // neighbour's key fails.
        Assert.Equal(["[talk] DrLumox: DLG_PXD_INTRO_1", "[talk] Kestrix: DLG_PXD_INTRO_2", "[talk] DrLumox: DLG_PXD_INTRO_3"], talk);
    }

    [Fact]
    public void The_challenge_road_draws_a_rule_fights_under_it_comes_back_and_leaves_for_the_city()
    {
        var script = Path.Combine(GameSetup.DefaultContentRoot, "Scripts", "challenge.txt");
        // The script's first line is a comment naming the options it is meant to run with; this
        // makes sure it still belongs to the scene started below.
        Assert.StartsWith("# run: --scene Challenge ", File.ReadLines(script).First(), StringComparison.Ordinal);
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse(["--scene", "Challenge", "--input", script, "--data-dir", dir, "--seed", "1", "--quiet"]), output).Run();

        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(0, code);
        // Gives the index of the first match at or after from. FindIndex returns -1 when there is
        // none, and the failure then prints the challenge lines to show how far the road came.
        int At(Func<string, bool> match, string what, int from = 0)
        {
            var i = lines.FindIndex(from, l => match(l));
            Assert.True(i >= 0, "missing: " + what + "\n" + string.Join("\n", lines.Where(l => l.StartsWith("[challenge]", StringComparison.Ordinal))));
            return i;
        }
        bool Starts(string l, string text) => l.StartsWith(text, StringComparison.Ordinal);
        var arena = At(l => Starts(l, "[challenge] arena: rank level 1, 0 points, streak 0, hard door locked"), "the arena");
        var intro = At(l => l == "[challenge] first visit: the introduction \"CONVO_PXD_INTRO\"", "the introduction");
        var door = At(l => Starts(l, "[challenge] the easy door hands over a battle against Easy Door: "), "the easy door");
        var preBattle = At(l => l == "[scene] loaded PreBattle", "the pre-battle screen", door);
        var draw = At(l => Starts(l, "[challenge] the roulette draws "), "the draw", preBattle);
        // The rule is read from the output, not fixed here: the first word after the prefix is the
        // name that the later lines must carry.
        var rule = lines[draw]["[challenge] the roulette draws ".Length..].Split(' ')[0];
        var go = At(l => l == $"[challenge] the battle starts the rule {rule} at go", "the rule at go", draw);
        var result = At(l => Starts(l, "[battle] result: "), "the battle's end", go);
        // Other rules must print a line of their own between go and the result; SurpriseSquad is
        // exempt from that.
        if (rule != nameof(ChallengeModeType.SurpriseSquad))
            Assert.InRange(At(l => Starts(l, $"[challenge] {rule}: "), "the rule acting", go), go, result);
        // Searching from the result matters, as the first arena line begins with the same text.
        var back = At(l => Starts(l, "[challenge] arena: "), "the arena again", result);
        var city = At(l => l == "[challenge] leaving the arena for \"CityTest\"", "the city exit", back);
        // Sorting must leave the indices as they are. This adds the order of arena, introduction
        // and door, which were each searched from the top.
        Assert.Equal([arena, intro, door, preBattle, draw, go, result, back, city], new[] { arena, intro, door, preBattle, draw, go, result, back, city }.Order());
        // The road reaches the arena twice, so a single match shows that the return does not count
        // as a first visit.
        Assert.Single(lines, l => Starts(l, "[challenge] first visit"));
        Assert.DoesNotContain(lines, l => Starts(l, "[error]"));
    }
}
