using Vqz.Engine.Loop;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tests.Tutorials;
using Vqz.Game.Tutorials;
using Vqz.Host;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Host;

/// <summary>The host's autoplay in the lessons' battles: it does what each step asks, so no lesson holds time still.</summary>
public sealed class BattleAutoplayLessonTests : BattleLessonTest
{
    public static TheoryData<bool, string, string[]> Battles => new()
    {
        // The first battle: its long press on the first button, then the tap that closes the descriptions.
        { false, BattleLesson.FirstBattleFlag, ["Tutorial_Battle_Part1 long-press hint on AbilityButton0"] },
        // The second battle against an opponent that outlasts the lesson: every swap hint's switcher and portrait.
        { true, BattleLesson.SecondBattleFlag, ["Tutorial_Battle_Part2 sees the swap", "Tutorial_Battle_Part2 sees the swap", "Tutorial_Battle_Part2 sees the swap", "Tutorial_Battle_Part2 ends"] },
    };

    [Theory]
    [MemberData(nameof(Battles))]
    public void Autoplay_does_what_each_lesson_step_asks_and_plays_the_battle_to_its_result(bool second, string completed, string[] steps)
    {
        if (second)
            StepIntoRun("runBattleTutorials", "tutorialFirstBattle", "tutorialCastAbility", "tutorialTofu");
        else
            StepIntoRun("runBattleTutorials");
        var leader = Make(Sample.Kestrix, second ? 3 : 1);
        List<Character> squad = [leader];
        if (second)
            squad.Add(Make(Sample.Glimmora));
        // A squad that outlasts the lesson; in the second battle an opponent that outlasts it too.
        foreach (var f in squad)
            f.hitPointsBonus = 100;
        var opponent = Make(second ? Sample.Brindlepup : Sample.Duskelle, second ? 3 : 1);
        if (second)
            opponent.hitPointsBonus = 300;
        Load(squad, [opponent]);
        var watcher = new BattleWatcher(static _ => { }, autoplay: true);
        var descriptionsViewed = false;

        for (var frame = 0; frame < 60 * 60 * 10 && !(bc is { battleEnded: true } && watcher.framesSinceResult > 0); frame++)
        {
            watcher.BeforeFrame();
            Step();
            watcher.AfterFrame();
            descriptionsViewed |= bc.isViewingAbilityDescriptions;
        }

        Assert.True(bc.battleEnded, $"the battle had no result; the lesson's last steps: {string.Join(" | ", reports.TakeLast(4))}");
        Assert.True(Player.instance.HasTriggered(completed), $"outcome {bc.outcome}; {string.Join(" | ", reports)}");
        var at = 0;
        foreach (var step in steps)
        {
            var i = reports.FindIndex(at, r => r == step);
            Assert.True(i >= 0, $"missing: {step}; the lesson's steps: {string.Join(" | ", reports)}");
            at = i + 1;
        }
        // The long press opened the descriptions (the first battle) and a tap closed them: time runs.
        Assert.Equal(!second, descriptionsViewed);
        Assert.Equal(1f, Time.TimeScale);
    }
}
