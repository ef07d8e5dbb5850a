using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;

namespace Vqz.Game.Tutorials;

/// <summary>
/// The lessons placed in the pre-battle and battle scenes. The first pair runs once the walkthrough has asked for
/// the battle lessons; the second pair also needs the first battle won, so the two never meet in one visit.
/// </summary>
public static class BattleLessonContent
{
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly string[] FirstLessonTriggers = [BattleLesson.BattleTutorialsFlag];

    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly string[] SecondLessonTriggers = [BattleLesson.BattleTutorialsFlag, BattleLesson.FirstBattleFlag];

    public static void AddPreBattleLessons(SceneObject root, PreBattleController controller)
    {
        var lessons = new SceneObject("PreBattleLessons");
        lessons.Transform.SetParent(root.Transform, worldPositionStays: false);
        var first = lessons.AddComponent<Tutorial_PreBattle_Part1>();
        first.preBattleController = controller;
        first.triggersRequired = [.. FirstLessonTriggers];
        var second = lessons.AddComponent<Tutorial_PreBattle_Part2>();
        second.preBattleController = controller;
        second.triggersRequired = [.. SecondLessonTriggers];
    }

    public static void AddBattleLessons(BattleController controller)
    {
        var lessons = new SceneObject("BattleLessons");
        var first = lessons.AddComponent<Tutorial_Battle_Part1>();
        first.battleController = controller;
        first.triggersRequired = [.. FirstLessonTriggers];
        var second = lessons.AddComponent<Tutorial_Battle_Part2>();
        second.battleController = controller;
        second.triggersRequired = [.. SecondLessonTriggers];
        lessons.AddComponent<Tutorial_Battle_CastAbility>().battleController = controller;
        lessons.AddComponent<Tutorial_Battle_Tofu>().battleController = controller;
    }
}
