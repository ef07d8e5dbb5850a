using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Tutorials;

/// <summary>What the battle lessons' tests share: the lesson's reported steps, its hands and pop-ups, the two meters.</summary>
public abstract class BattleLessonTest : WorldTest
{
    protected static readonly Vector2 Anywhere = new(960f, 700f);

    protected readonly List<string> reports = [];

    protected static List<TutorialHands> Hands => SceneObject.FindObjectsOfType<TutorialHands>();

    protected static List<TutorialPopup> Popups => SceneObject.FindObjectsOfType<TutorialPopup>();

    protected static ActionMeter Meter => bc.playerActionMeter!;

    protected static PlayerAI OpponentAI => bc.enemyActionMeter!.GetComponent<PlayerAI>()!;

    /// <summary>One frame into the run (the lessons leave the first frame alone), the given flags set, the lessons' steps recorded.</summary>
    protected void StepIntoRun(params string[] triggers)
    {
        Step();
        foreach (var trigger in triggers)
            Player.instance.SetTrigger(trigger);
        BattleLesson.Reported += reports.Add;
    }

}
