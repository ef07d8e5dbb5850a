/*
 * Plays the shipped challenge script through a real GameHost with its output caught in a
 * StringWriter, then checks the printed log. The script's own run options come first, followed by
 * the input file and a temporary data folder that Dispose deletes. The challenge lines are
 * filtered out of the log and walked in order, each search starting where the last match was
 * found, so the points, streaks and rank-ups must follow one another.
 */
using Vqz.Game.Core;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

public sealed class ChallengeWinsHostTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-challenge-wins-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Three_easy_wins_in_a_row_pay_their_streaks_count_the_coins_fill_the_bar_and_rank_up_with_the_band_rewards()
    {
        var script = Path.Combine(GameSetup.DefaultContentRoot, "Scripts", "challenge-wins.txt");
        var options = InputScript.RunOptions(File.ReadAllLines(script))!;
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse([.. options, "--input", script, "--data-dir", dir]), output).Run();

        // StringWriter ends lines as the platform does, so a trailing \r is cut; the exact
        // comparisons below would fail with it.
        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(0, code);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        var challenge = lines.Where(l => l.StartsWith("[challenge] ", StringComparison.Ordinal) && !l.Contains(": tofu", StringComparison.Ordinal)).ToList();
        string Story() => string.Join("\n", challenge);
        Assert.True(lines.Count(l => l.StartsWith("[battle] result: victory", StringComparison.Ordinal)) == 3, Story());

        // Finds a whole line at or after the given index and returns its index for the next
        // search. On failure it prints the challenge lines.
        int At(string line, int from)
        {
            var i = challenge.FindIndex(from, l => l == line);
            Assert.True(i >= 0, $"missing \"{line}\" after line {from}:\n{Story()}");
            return i;
        }
        var at = At("[challenge] win: +100 points, 100 stored", 0);
        // The count includes the coins the first fight paid.
        at = At("[challenge] coins counted up to 1165", at);
        at = At("[challenge] bar filled to 100/150 at rank level 1", at);
        at = At("[challenge] arena: rank level 1, 100 points, streak 1, hard door locked", at);
        at = At("[challenge] win: +100 points, 200 stored", at);
        at = At("[challenge] streak bonus: +10 points, 210 stored", at);
        // 200 points and the streak's 10 make 210; the level takes 150 and 60 carry over.
        at = At("[challenge] rank up to level 2, 60 points carried over", at);
        at = At("[challenge] level 1 rewards: 100 coins", at);
        at = At("[challenge] reports VQZ_JOINTODAY", at);
        at = At("[challenge] arena: rank level 2, 60 points, streak 2, hard door locked", at);
        // 60 carried over, 100 for the third win and 15 for the streak make 175, so the next
        // rank-up leaves 25.
        at = At("[challenge] streak bonus: +15 points, 175 stored", at);
        at = At("[challenge] rank up to level 3, 25 points carried over", at);
        At("[challenge] level 2 rewards: 100 coins", at);
        // The same screen point meets different buttons: one count matches the three wins, the
        // other the two rank-ups.
        Assert.Equal(3, lines.Count(l => l == "[input] tap 960 350 -> RewardBoxNextButton"));
        Assert.Equal(2, lines.Count(l => l == "[input] tap 960 350 -> RewardNextButton"));
    }
}
