/*
 * Checks that the second battle's lesson goes straight to its practice when no other figure could
 * answer the swap hint. The squad is either the leader alone or the leader with a figure at 0 hit
 * points, and both cases must end with one living figure, running time and a usable button.
 */
using Vqz.Engine.Loop;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Tutorials;

/// <summary>The leader in front with no other living figure: the first swap hint would stop time for good.</summary>
public sealed class SecondBattleLessonSwapGuardTests : BattleLessonTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_no_other_living_figure_the_first_swap_is_left_out_and_the_practice_runs(bool fallenSecond)
    {
        StepIntoRun("runBattleTutorials", "tutorialFirstBattle", "tutorialCastAbility", "tutorialTofu");
        var leader = Make(Sample.Kestrix);
        // The extra hit points on both sides keep the battle from ending before the checks are
        // made.
        leader.hitPointsBonus = 100;
        List<Character> squad = [leader];
        if (fallenSecond)
        {
            var fallen = Make(Sample.Glimmora);
            fallen.hitPoints = 0;
            squad.Add(fallen);
        }
        var opponent = Make(Sample.Brindlepup, 1);
        opponent.hitPointsBonus = 300;
        // A tournament battle keeps the fallen figure down.
        Load(squad, [opponent], fallenSecond ? BattleType.Tournament : BattleType.Normal);
        RunUntilStarted();
        Step(2);

        Assert.Equal(1, bc.numAliveInPlayerParty);
        Assert.Contains("Tutorial_Battle_Part2 leaves out a swap: no other figure can come in", reports);
        Assert.Contains("Tutorial_Battle_Part2 practice", reports);
        // No arrow report, no pop-up and a time scale of 1 together show that the hint was left
        // out, not shown and then withdrawn.
        Assert.DoesNotContain(reports, r => r.StartsWith("Tutorial_Battle_Part2 arrow over", StringComparison.Ordinal));
        Assert.Empty(Popups);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains(Meter.abilityButtons, b => b.boxCollider2D!.Enabled);
    }
}
