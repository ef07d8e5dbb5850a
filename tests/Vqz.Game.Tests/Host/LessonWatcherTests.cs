/*
 * Runs a small lesson under a LessonWatcher and compares everything it reports with an exact list.
 * The watcher writes through lines.Add, while PointingLesson drives the overlay through
 * TutorialManager in three stretches parted by yields.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Game.Tutorials;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

public sealed class LessonWatcherTests : WorldTest
{
    private sealed class PointingLesson : TutorialBase
    {
        /// <summary>
        /// Has to be set before the lesson runs, since the pop-up and the arrow both point at it.
        /// </summary>
        public Transform? target;

        protected override bool CanRunTutorial() => true;

        protected override IEnumerator RunTutorial()
        {
            TutorialManager.ShowBlackFade(0.3f);
            TutorialManager.ShowHeader("Read me", 234f);
            yield return null;
            TutorialManager.RemoveHeader();
            TutorialManager.RemoveBlackFade();
            TutorialManager.ShowPopup("Tap here", target!, TutorialPopup.TailPosition.Top, Vector3.Zero);
            TutorialManager.ShowArrow(target!, TutorialArrowDirection.Up, Vector3.Zero);
            yield return null;
            TutorialManager.RemoveAllPopups();
            TutorialManager.RemoveArrow();
            // Removing what is not shown shows nothing.
            TutorialManager.RemoveAllPopups();
            // No hand was shown, so a line printed here would be one too many for the exact
            // comparison.
            TutorialManager.RemoveTutorialHands();
        }
    }

    [Fact]
    public void The_watcher_prints_a_lesson_s_start_each_thing_the_overlay_shows_or_takes_away_and_its_end()
    {
        var lines = new List<string>();
        // Created before the lesson is activated, so that its start is reported too.
        _ = new LessonWatcher(lines.Add);
        var target = new SceneObject("TowerButton");
        var o = new SceneObject("Lesson");
        // Inactive while the component is added, so the trigger name and target are in place
        // before the lesson can start.
        o.SetActive(false);
        var lesson = o.AddComponent<PointingLesson>();
        lesson.triggerName = "tutorialPointing";
        lesson.target = target.Transform;
        o.SetActive(true);

        // Two yields split the lesson, so five steps leave room for it to finish.
        Step(5);

        Assert.Equal(
        [
            "[lesson] PointingLesson starts",
            "[lesson] black fade 0.3",
            "[lesson] header \"Read me\"",
            "[lesson] header removed",
            "[lesson] black fade removed",
            "[lesson] pop-up \"Tap here\" at TowerButton, tail Top",
            "[lesson] arrow Up at TowerButton",
            "[lesson] pop-ups removed",
            "[lesson] arrow removed",
            "[lesson] PointingLesson ends",
        ], lines);
    }
}
