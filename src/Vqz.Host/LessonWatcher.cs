using Vqz.Game.Tutorials;

namespace Vqz.Host;

/// <summary>
/// Follows the triggered lessons in the host's output: each lesson that starts and ends, and each step the lesson
/// overlay shows or takes away (pop-ups with the thing they point at, headers, hands, the arrow, the black fade), and
/// each step of the pre-battle and battle lessons.
/// </summary>
internal sealed class LessonWatcher
{
    public const string Prefix = "[lesson] ";

    public LessonWatcher(Action<string> print)
    {
        TutorialBase.Reported += line => print(Prefix + line);
        TutorialManager.Reported += line => print(Prefix + line);
        BattleLesson.Reported += line => print(Prefix + line);
    }
}
