/*
 * Plays the first-battle.txt script through a GameHost in this process and checks its printed
 * lines, in order, from the walkthrough's step 11 to step 12. The run's options come from the
 * script itself, and its data goes to a temporary folder that each test instance makes and Dispose
 * removes. A second test needs no run: it checks that HostOptions.Parse refuses walkthrough steps
 * it cannot take.
 */
using Vqz.Game.Core;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

public sealed class FirstBattleHostTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-first-battle-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void The_first_battle_road_plays_the_pre_battle_and_battle_lessons_to_the_victory_and_the_walkthroughs_next_step()
    {
        var script = Path.Combine(GameSetup.DefaultContentRoot, "Scripts", "first-battle.txt");
        var options = InputScript.RunOptions(File.ReadAllLines(script))!;
        Assert.Contains("--walkthrough-step", options);
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse([.. options, "--input", script, "--data-dir", dir, "--quiet"]), output).Run();

        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(0, code);
        // Index of the first line not yet searched. Each match moves it past itself, so the
        // expected lines must come in this order, others may stand between them, and one printed
        // line cannot satisfy two expectations.
        var at = 0;
        void Next(string line)
        {
            // After a match on the last line, at equals lines.Count; FindIndex accepts that start
            // and returns -1, so the assertion below still reports the missing line.
            var i = lines.FindIndex(at, l => l.StartsWith(line, StringComparison.Ordinal));
            Assert.True(i >= 0, $"missing after line {at}: {line}\n" + string.Join("\n", lines.Where(l => l.StartsWith("[lesson]", StringComparison.Ordinal) || l.StartsWith("[walkthrough]", StringComparison.Ordinal))));
            at = i + 1;
        }
        Next("[walkthrough] step 11 CityBattleDuskelle");
        Next("[walkthrough] Duskelle placed (First Battle)");
        Next("[scene] loaded PreBattle");
        Next("[lesson] Tutorial_PreBattle_Part1 drag hint from SquadSlot0 to CenterArrow");
        Next("[lesson] Tutorial_PreBattle_Part1 arrow over GoButton");
        Next("[scene] loaded Battle");
        Next("[lesson] Tutorial_Battle_Part1 starts");
        Next("[lesson] Tutorial_Battle_Part1 arrow over AbilityButton1");
        Next("[lesson] Tutorial_Battle_CastAbility pop-up PURPLECHARGE2");
        Next("[lesson] Tutorial_Battle_Part1 stops the battle at the cast's camera");
        Next("[lesson] Tutorial_Battle_Part1 pops in AbilityButton0");
        Next("[lesson] Tutorial_Battle_Part1 long-press hint on AbilityButton0");
        Next("[screen] ability description opens");
        Next("[lesson] Tutorial_Battle_Part1 points at the coin");
        Next("[lesson] Tutorial_Battle_Part1 ends");
        Next("[lesson] Tutorial_Battle_Part1 sets \"tutorialFirstBattle\"");
        Next("[battle] result: victory");
        Next("[scene] loaded CityTest");
        Next("[walkthrough] step 12 CityBattleDuskellePart2");
        Next("[talk] closed");
        // Next skips whatever it is not looking for, so an error printed between two expected
        // lines would go unnoticed without this check.
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("23")]
    [InlineData("eleven")]
    public void A_walkthrough_step_outside_the_walkthrough_is_refused(string step) =>
        Assert.Contains("--walkthrough-step", Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--walkthrough-step", step])).Message, StringComparison.Ordinal);
}
