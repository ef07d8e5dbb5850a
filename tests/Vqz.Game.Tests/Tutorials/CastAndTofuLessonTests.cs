/*
 * Plays real battles up to the point where the cast lesson or the tofu lesson steps in, and checks
 * what each one holds, shows and gives back. StartBattle steps one frame into the run, loads one
 * character per side and waits for the battle to start. The cast tests then tap abilities as they
 * light up and follow the lesson through stopped time, two taps and the completed cast. The tofu
 * tests create bubbles and watch the forced result and the hand attached to it. Lesson progress is
 * read from the player's triggers and from the reports recorded by the base class.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Tests.Abilities;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Tutorials;

public sealed class CastAndTofuLessonTests : BattleLessonTest
{
    /// <summary>A battle one frame into the run, with the other battle lessons' flags already set.</summary>
    private void StartBattle(params string[] triggers)
    {
        // The flags go in before the battle loads, because a lesson whose flag is already set is
        // absent from a newly loaded battle. With no arguments none are set here.
        StepIntoRun(triggers);
        Load([Make(Sample.Kestrix)], [Make(Sample.Brindlepup)]);
        RunUntilStarted();
    }

    /// <summary>
    /// A tap counts only when the button is lit, the battle is not waiting and no other cast is
    /// running, so all three are awaited before tapping.
    /// </summary>
    private static void TapWhenLit(AbilityButton button)
    {
        Harness.RunUntil(() => button.isActivated && !bc.waiting && !Meter.isCasting, 3000, what: $"{button.Name} to light");
        Tap(button);
    }

    [Fact]
    public void The_cast_lesson_waits_past_instant_abilities_stops_time_at_half_the_cast_and_holds_the_opponent_until_the_ability_is_used()
    {
        StartBattle();
        var punch = ButtonOf(Meter, "Power Punch");
        var shield = ButtonOf(Meter, "Hero Shield");

        // Power Punch goes off without a cast, so the lesson must neither report a step nor hold
        // the opponent.
        TapWhenLit(punch);
        RunUntilFree();
        Assert.DoesNotContain(reports, r => r.StartsWith("Tutorial_Battle_CastAbility", StringComparison.Ordinal));
        Assert.True(OpponentAI.isEnabled);

        TapWhenLit(shield);
        Step();
        Assert.False(OpponentAI.isEnabled);
        // The button's position is a percentage of the meter's width, and the lesson stops halfway
        // there: with a width of 400 and a position of 50 the cast ends at 200 and time stops at
        // 100. The fill grows frame by frame and can overshoot, hence the margin of 3 in the range
        // check.
        var half = Meter.maxWidth * shield.position * 0.01f * 0.5f;
        Harness.RunUntil(() => Time.TimeScale == 0f, 600, what: "time to stop at half the cast");
        var cast = Meter.fillCastSprite!;
        Assert.InRange(cast.width, half, half + 3f);
        Step();
        var popup = Assert.Single(Popups);
        // The pop-up sits at the right end of the cast fill, 10 units above its origin.
        Assert.Equal(cast.Transform.Position.X + cast.width, popup.Transform.Position.X, 2);
        Assert.Equal(cast.Transform.Position.Y + 10f, popup.Transform.Position.Y, 2);
        Assert.False(PauseManager.instance!.isEnabled);

        // The first tap only changes the text and time stays stopped; the second lets time run
        // again. The opponent is held beyond that, until the cast completes and the trigger is
        // set.
        Harness.Tap(Anywhere);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(Vqz.Engine.Localization.Localizer.Get("PURPLECHARGE2", Vqz.Engine.Localization.TextCategory.Tutorials), popup.messageText!.Text);
        Harness.Tap(Anywhere);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(OpponentAI.isEnabled);
        Assert.False(Player.instance.HasTriggered("tutorialCastAbility"));

        Harness.RunUntil(() => Player.instance.HasTriggered("tutorialCastAbility"), 600, what: "the cast to complete");
        Assert.True(OpponentAI.isEnabled);
        Assert.True(PauseManager.instance.isEnabled);
        Assert.Empty(Popups);

        // The trigger is set by now, so a second battle must come up without the lesson.
        Load([Make(Sample.Kestrix)], [Make(Sample.Brindlepup)]);
        RunUntilStarted();
        Assert.Null(SceneObject.FindObjectOfType<Tutorial_Battle_CastAbility>());
    }

    [Fact]
    public void The_cast_lessons_text_moves_on_with_each_tap_while_another_finger_rests_in_empty_space()
    {
        StartBattle();
        TapWhenLit(ButtonOf(Meter, "Power Punch"));
        RunUntilFree();
        TapWhenLit(ButtonOf(Meter, "Hero Shield"));
        // The other finger goes down before the text shows, where a touch meets nothing, and rests there.
        var resting = new Vector2(100f, 540f);
        Assert.Null(InterfaceInput.TopObject(resting));
        // This touch is not lifted during the test, so both taps below arrive while it is down and
        // must still count.
        InputState.InjectTouchDown(1, resting);
        Harness.RunUntil(() => Time.TimeScale == 0f, 600, what: "time to stop at half the cast");
        Step();
        var popup = Assert.Single(Popups);

        Harness.Tap(Anywhere);
        Assert.Equal(Vqz.Engine.Localization.Localizer.Get("PURPLECHARGE2", Vqz.Engine.Localization.TextCategory.Tutorials), popup.messageText!.Text);
        Harness.Tap(Anywhere);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_cast_lesson_leaves_an_opponent_another_lesson_holds_idle_as_it_found_it()
    {
        StartBattle();
        // Switched off before the lesson begins, so the lesson has to restore the earlier value
        // and not simply switch the opponent on at the end.
        OpponentAI.isEnabled = false;
        TapWhenLit(ButtonOf(Meter, "Hero Shield"));
        Harness.RunUntil(() => Time.TimeScale == 0f, 600, what: "time to stop at half the cast");
        Step();
        Harness.Tap(Anywhere);
        Harness.Tap(Anywhere);

        Harness.RunUntil(() => Player.instance.HasTriggered("tutorialCastAbility"), 600, what: "the cast to complete");
        Assert.False(OpponentAI.isEnabled);
    }

    [Fact]
    public void The_tofu_lesson_lands_its_bubble_on_Spicy_hides_its_hand_with_the_bubble_and_is_done_when_the_tofu_is_used()
    {
        StartBattle();
        // The opponent stays idle, so the battle does not wait and the bubble stays up.
        OpponentAI.isEnabled = false;
        RunUntilFree();
        var bubble = TofuTests.NewBubble();
        // The index is final only once the roulette stops; the extra step gives the lesson a frame
        // to put up its hand.
        Harness.RunUntil(() => !bubble.Spinning, 600, what: "the roulette to stop");
        Step();
        Assert.Equal((int)TofuType.Spicy, bubble.currentIndex);
        var hands = Assert.Single(SceneObject.FindObjectsOfType<TutorialHands>());
        // Sharing the sprite's parent is what makes the hand vanish and return with the bubble,
        // and sharing its layer keeps both drawn by the same cameras.
        Assert.Same(bubble.tofuSprite!.Transform.Parent, hands.Transform.Parent);
        Assert.Equal(bubble.SceneObject.Layer, hands.SceneObject.Layer);
        Assert.True(hands.tapHand!.ActiveSelf);

        bubble.Hide();
        Assert.False(hands.SceneObject.ActiveSelf);
        bubble.Show();
        Assert.True(hands.SceneObject.ActiveSelf);
        Assert.True(hands.tapHand.ActiveSelf);
        Assert.False(Player.instance.HasTriggered("tutorialTofu"));

        TofuTests.TapBubble(bubble);
        Step();
        Assert.True(Player.instance.HasTriggered("tutorialTofu"));
        // Once the tofu is used, the hand no longer hangs on the bubble.
        Assert.NotSame(bubble.tofuSprite.Transform.Parent, hands.Transform.Parent);
        Assert.Contains("Tutorial_Battle_Tofu sets \"tutorialTofu\"", reports);
    }

    [Fact]
    public void Only_the_lessons_bubble_is_forced_the_next_one_spins_freely()
    {
        StartBattle();
        // The force flag is compared right after each bubble is created, so no roulette has to
        // finish.
        var first = TofuTests.NewBubble();
        Assert.True(first.forceTofu);
        var second = TofuTests.NewBubble();
        Assert.False(second.forceTofu);
    }
}
