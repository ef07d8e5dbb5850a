/*
 * Checks when TutorialBase starts, refuses, queues and ends a lesson, using a small lesson whose
 * coroutine waits until the test sets release. Lesson builds one on an inactive object, fills in
 * its settings and then activates it. The tests step frames and read the lesson's counters, the
 * static TutorialBase.tutorialRunning, the player's saving flag and the stored triggers. One
 * lesson runs at a time, and saving is off until it ends or is destroyed.
 */
using System.Collections;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Tutorials;

/// <summary>When triggered lessons run, with small test lessons whose steps wait for the test to let them finish.</summary>
public sealed class TutorialBaseTests : WorldTest
{
    private sealed class TestLesson : TutorialBase
    {
        public bool canRun = true;
        /// <summary>
        /// Counts the calls of CanRunTutorial, which tells a lesson that was refused (1) from one
        /// that was never asked (0).
        /// </summary>
        public int asked;
        public int runs;
        /// <summary>
        /// Lets the coroutine leave its loop the next time it is resumed. Set before the start, it
        /// lets the lesson run through without waiting.
        /// </summary>
        public bool release;
        public bool running;

        protected override bool CanRunTutorial()
        {
            asked++;
            return canRun;
        }

        protected override IEnumerator RunTutorial()
        {
            runs++;
            running = true;
            while (!release)
                yield return null;
            running = false;
        }
    }

    private static TestLesson Lesson(string trigger, bool canRun = true, params string[] required)
    {
        var o = new SceneObject("Lesson_" + trigger);
        // Inactive while it is built, so the lesson wakes at SetActive(true) with its trigger,
        // requirements and canRun already filled in.
        o.SetActive(false);
        var lesson = o.AddComponent<TestLesson>();
        lesson.triggerName = trigger;
        lesson.triggersRequired = required;
        lesson.canRun = canRun;
        o.SetActive(true);
        return lesson;
    }

    [Fact]
    public void A_lesson_without_requirements_runs_once_the_cover_allows_start_up_and_saves_its_trigger_at_the_end()
    {
        var player = Player.instance;
        LoadingScreenCover.allowInit = false;
        var lesson = Lesson("tutorialA");
        Step(3);
        Assert.Equal(0, lesson.runs);

        // The lesson has no requirements, so the closed cover is what held it back; one frame
        // after it allows start-up the lesson runs.
        LoadingScreenCover.allowInit = true;
        Step();
        Assert.True(lesson.running);
        Assert.Same(lesson, TutorialBase.tutorialRunning);
        Assert.False(player.isSavingEnabled);

        lesson.release = true;
        // Two frames are enough for the coroutine to see release and for the base class to clear
        // the running lesson, turn saving on and store the trigger.
        Step(2);
        Assert.False(lesson.running);
        Assert.Null(TutorialBase.tutorialRunning);
        Assert.True(player.isSavingEnabled);
        Assert.Contains("tutorialA", SaveUtility.LoadPlayerData()!.triggers);
        Assert.Equal(1, lesson.runs);
    }

    [Fact]
    public void Saving_during_a_lesson_writes_nothing()
    {
        var player = Player.instance;
        var lesson = Lesson("tutorialA");
        Step();
        Assert.True(lesson.running);
        player.SetTrigger("somethingElse");
        player.Save();
        // There may be no save at all at this point, and the empty list lets the check pass in
        // that case too.
        Assert.DoesNotContain("somethingElse", SaveUtility.LoadPlayerData()?.triggers ?? []);

        lesson.release = true;
        Step(2);
        Assert.Contains("somethingElse", SaveUtility.LoadPlayerData()!.triggers);
    }

    [Fact]
    public void A_lesson_waiting_for_two_triggers_rechecks_both_on_every_trigger_set()
    {
        var player = Player.instance;
        var lesson = Lesson("tutorialA", true, "first", "second");
        Step(2);
        player.SetTrigger("second");
        Step(2);
        // One of the two triggers is still missing, so CanRunTutorial must not even be asked.
        Assert.Equal(0, lesson.asked);

        player.SetTrigger("unrelated");
        Step();
        Assert.Equal(0, lesson.asked);

        player.SetTrigger("first");
        Step();
        Assert.Equal(1, lesson.asked);
        Assert.True(lesson.running);
    }

    [Fact]
    public void Two_ready_lessons_run_one_after_the_other()
    {
        var a = Lesson("tutorialA");
        var b = Lesson("tutorialB");
        Step(3);
        // Exclusive or: exactly one of the two runs. Which one is left open, so the next line
        // sorts them into first and second.
        Assert.True(a.running ^ b.running);
        var (first, second) = a.running ? (a, b) : (b, a);

        first.release = true;
        Step();
        // The second lesson must not start in the frame right after the release; it has two more
        // frames to do so.
        Assert.False(second.running);
        Step(2);
        Assert.True(second.running);
        Assert.Same(second, TutorialBase.tutorialRunning);
    }

    [Fact]
    public void A_refused_lesson_stays_idle_for_the_scene()
    {
        var player = Player.instance;
        var lesson = Lesson("tutorialA", false);
        Step(3);
        // A trigger set after the refusal must not lead to a second question.
        player.SetTrigger("anything");
        Step(3);
        Assert.Equal(1, lesson.asked);
        Assert.Equal(0, lesson.runs);
        Assert.Null(TutorialBase.tutorialRunning);
    }

    [Fact]
    public void A_finished_lesson_destroys_itself_when_it_next_wakes()
    {
        var first = Lesson("tutorialA");
        first.release = true;
        Step(3);
        Assert.Equal(1, first.runs);

        // Uses the same trigger as the finished lesson, as when the player returns to a scene; the
        // stored trigger makes it destroy itself instead of running.
        var again = Lesson("tutorialA");
        Step(3);
        Assert.True(again.IsDestroyed);
        Assert.Equal(0, again.runs);
    }

    [Fact]
    public void A_lesson_cut_off_by_its_scene_leaves_saving_on_and_runs_again_later()
    {
        var player = Player.instance;
        var lesson = Lesson("tutorialA");
        Step();
        Assert.True(lesson.running);

        SceneObject.Destroy(lesson.SceneObject);
        Step();
        Assert.True(player.isSavingEnabled);
        Assert.Null(TutorialBase.tutorialRunning);
        Assert.False(player.HasTriggered("tutorialA"));

        // The trigger was not set when the first lesson was cut off, so a new lesson of the same
        // name may run.
        var next = Lesson("tutorialA");
        Step();
        Assert.True(next.running);
    }
}
