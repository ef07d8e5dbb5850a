/*
 * Plays the lesson of the second battle, which teaches swapping figures, the meter's fill and the
 * attack text. StartSecondBattle loads two sturdy figures, and the one listed first stands in
 * front: the leader there brings a swap hint at once, another figure starts with the practice.
 * Swap and UseLit carry out one whole player action each and wait until the battle is free again,
 * so calls can follow one another. The tests also cover the guard for the last living figure and
 * what a defeat leaves behind.
 */
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Tutorials;

public sealed class SecondBattleLessonTests : BattleLessonTest
{
    private static PortraitSwitcher Switcher => bc.playerPortraits!;

    private static Character Front => bc.playerCharacter!.character!;

    /// <summary>
    /// Also asserts that exactly one pop-up is open, so reading the text fails when there is none
    /// or a second one.
    /// </summary>
    private static string PopupText => Assert.Single(Popups).messageText!.Text;

    private static string Tutorials(string key) => Localizer.Get(key, TextCategory.Tutorials);

    /// <summary>The second battle as the walkthrough hands it over, one frame into the run, the cast and tofu lessons done.</summary>
    private (Character first, Character second) StartSecondBattle(int frontKind, int otherKind)
    {
        StepIntoRun("runBattleTutorials", "tutorialFirstBattle", "tutorialCastAbility", "tutorialTofu");
        // Figures and an opponent that outlast the lesson.
        var first = Make(frontKind);
        var second = Make(otherKind);
        first.hitPointsBonus = 100;
        second.hitPointsBonus = 100;
        var opponent = Make(Sample.Brindlepup, 1);
        opponent.hitPointsBonus = 300;
        Load([first, second], [opponent]);
        RunUntilStarted();
        Step(2);
        return (first, second);
    }

    /// <summary>A press and release on the strip opens the select mode; a tap on another figure's portrait swaps it in.</summary>
    private static void Swap(Character to)
    {
        Tap(Switcher.boxCollider2D!);
        Harness.RunFor(0.4f);
        // Matching the character is not enough, as a portrait may be faded or locked. Rounding the
        // alpha accepts values above one half: 0.6 gives 1, while 0.5 rounds to the even 0 and is
        // refused.
        var portrait = Switcher.portraits.FirstOrDefault(p => ReferenceEquals(p.character, to) && p.uiItemCollider!.Enabled && MathF.Round(p.alpha) >= 1f);
        Assert.NotNull(portrait);
        Tap(portrait!.uiItemCollider!);
        Harness.RunUntil(() => ReferenceEquals(Front, to) && !bc.waiting, 1200, what: "the swap");
        Step();
    }

    /// <summary>
    /// Takes the first button that is both lit and open to touch, since the lesson can lock a
    /// button that is lit. Waiting for a free battle afterwards lets the next call start cleanly.
    /// </summary>
    private static void UseLit()
    {
        var button = Harness.RunUntil(() => !bc.waiting && !Meter.isCasting && Meter.abilityButtons.Any(b => b.isActivated && b.boxCollider2D!.Enabled), 3000, what: "a lit button") >= 0
            ? Meter.abilityButtons.First(b => b.isActivated && b.boxCollider2D!.Enabled)
            : null;
        Tap(button!);
        RunUntilFree();
    }

    [Fact]
    public void With_the_leader_in_front_it_swaps_practises_swaps_shows_the_fill_the_first_button_and_the_attack_then_guards()
    {
        var (leader, other) = StartSecondBattle(Sample.Kestrix, Sample.Glimmora);

        // The first swap hint: time stopped, the buttons off, the switcher open to a press.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(Tutorials("TUTORIAL_BATTLE_8"), PopupText);
        Assert.All(Meter.abilityButtons, b => Assert.False(b.boxCollider2D!.Enabled));
        Assert.True(Switcher.boxCollider2D!.Enabled);
        Assert.Equal(0f, BattleObjectManager.instance.spawnChanceTofu);
        Assert.All(bc.playerParty.Concat(bc.enemyParty), f => Assert.Equal((0f, 0f), (f.luckModifier, f.dodgeModifier)));

        Tap(Switcher.boxCollider2D);
        Step();
        Assert.True(Switcher.IsSelectMode);
        Assert.Empty(Popups);
        // The leader is in front already, so its portrait can't be chosen. The fade and the strip
        // are closed to touches as well until the swap is made.
        Assert.All(Switcher.portraits.Where(p => ReferenceEquals(p.character, leader)), p => Assert.False(p.uiItemCollider!.Enabled));
        Assert.False(Switcher.blackFade!.collider2D!.Enabled);
        Assert.False(Switcher.boxCollider2D.Enabled);
        Assert.False(TutorialManager.isShowingHand);
        // The hand over the portrait comes with a short delay: it is absent right after the press
        // and there 0.3 seconds later.
        Harness.RunFor(0.3f);
        Assert.True(TutorialManager.isShowingHand);

        var portrait = Switcher.portraits.First(p => ReferenceEquals(p.character, other) && MathF.Round(p.alpha) >= 1f);
        Tap(portrait.uiItemCollider!);
        Harness.RunUntil(() => ReferenceEquals(Front, other) && !bc.waiting, 1200, what: "the first swap");
        Step();
        Assert.False(TutorialManager.isShowingHand);
        // After the swap the fade takes touches again and the portraits are locked, so the
        // practice can't be left by another swap.
        Assert.True(Switcher.blackFade.collider2D.Enabled);
        Assert.All(Switcher.portraits, p => Assert.False(p.uiItemCollider!.Enabled));
        Assert.True(PauseManager.instance!.isEnabled);

        // Practice: two abilities; then a second of running battle in which a paused meter does not count.
        UseLit();
        UseLit();
        Meter.Pause();
        Harness.RunFor(2f);
        Assert.Empty(Popups);
        Meter.Resume();
        Harness.RunUntil(() => Popups.Count == 1, 1200, what: "the second swap hint");
        Assert.Equal(Tutorials("TUTORIAL_BATTLE_8"), PopupText);
        // The meter stands still for as long as the hint is open, and the swap starts it again.
        Assert.False(Meter.isEnabled);

        Swap(leader);
        Assert.True(Meter.isEnabled);

        // The fill's text at the end of the fill.
        Harness.RunUntil(() => Popups.Count == 1, 600, what: "the meter's text");
        Assert.Equal(0f, Time.TimeScale);
        var fill = Meter.fillSprite!;
        var text = Assert.Single(Popups);
        Assert.Equal(Tutorials("TUTORIAL_BATTLE_11"), text.messageText!.Text);
        // The text is placed at the end of the fill, found as the fill's x position plus its
        // current width.
        Assert.Equal(fill.Transform.Position.X + fill.width, text.Transform.Position.X, 2);
        Harness.Tap(Anywhere);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Meter.abilityButtons[1].boxCollider2D!.Enabled);

        // The first button, with the opponent idle.
        var first = Meter.abilityButtons[0];
        // A lit button alone could come before the lesson's arrow, so the wait asks for both.
        Harness.RunUntil(() => first.isActivated && Hands.Count == 1, 3000, what: "the arrow over the first button");
        Assert.False(OpponentAI.isEnabled);
        Tap(first);
        RunUntilFree();

        // The last swap has no tap hint.
        Harness.RunUntil(() => Popups.Count == 1, 600, what: "the last swap hint");
        Assert.Equal(Tutorials("TUTORIAL_BATTLE_12"), PopupText);
        Tap(Switcher.boxCollider2D);
        // The first swap showed its hand within 0.3 seconds, so 0.4 seconds without one means that
        // none is coming.
        Harness.RunFor(0.4f);
        Assert.False(TutorialManager.isShowingHand);
        var back = Switcher.portraits.First(p => ReferenceEquals(p.character, other) && p.uiItemCollider!.Enabled && MathF.Round(p.alpha) >= 1f);
        Tap(back.uiItemCollider!);
        Harness.RunUntil(() => Popups.Count == 1, 1200, what: "the attack text");

        var name = Localizer.Get(other.characterDefinition.characterNameKey, TextCategory.NpcsFigs);
        // The text holds a placeholder for the localized name of the figure just swapped in, so
        // the expected text is built the same way.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Tutorials("TUTORIAL_BATTLE_13"), name), PopupText);
        Assert.Equal(0f, Time.TimeScale);
        Harness.Tap(Anywhere);
        Harness.RunFor(0.1f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Switcher.boxCollider2D.Enabled);
        Assert.True(OpponentAI.isEnabled);
        Assert.Contains("Tutorial_Battle_Part2 ends", reports);

        // The guard: one living figure at 10 hit points or fewer stops the opponent; above, it acts again.
        leader.DoDamage(new DamageResult(leader.hitPoints, ImpactType.Normal, true));
        // The leader has to fall first, because the guard looks at hit points only when a single
        // figure is left. The values 10 and 11 then test both sides of its limit.
        Harness.RunUntil(() => bc.numAliveInPlayerParty == 1 && !bc.waiting, 1200, what: "the knock-out");
        other.hitPoints = 10;
        Assert.False(OpponentAI.isEnabled);
        other.hitPoints = 11;
        Assert.True(OpponentAI.isEnabled);
    }

    [Fact]
    public void Another_figure_in_front_starts_with_the_practice_which_ends_when_it_falls_to_ten_hit_points()
    {
        // The kinds are passed the other way round, which puts the leader in second place and
        // removes the opening swap hint.
        var (front, _) = StartSecondBattle(Sample.Glimmora, Sample.Kestrix);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(Popups);
        Assert.Contains("Tutorial_Battle_Part2 practice", reports);

        // Falling to 10 hit points ends the practice without any ability used. The hint is still
        // missing after 0.9 seconds and must follow shortly, which pins the delay to about one
        // second.
        front.hitPoints = 10;
        Harness.RunFor(0.9f);
        Assert.Empty(Popups);
        Harness.RunUntil(() => Popups.Count == 1, 30, what: "the swap hint a second later");
        Assert.Equal(Tutorials("TUTORIAL_BATTLE_8"), PopupText);
    }

    [Fact]
    public void A_lost_battle_still_completes_the_lesson_and_gives_the_modifiers_back()
    {
        var (leader, other) = StartSecondBattle(Sample.Kestrix, Sample.Glimmora);
        // Answers the opening hint first, since time stands still until the swap is made.
        Swap(other);
        Assert.Contains("Tutorial_Battle_Part2 sees the swap", reports);

        // The order follows the field: after the swap the other figure is in front and falls
        // first, then the leader comes in and falls.
        foreach (var f in new[] { other, leader })
        {
            f.DoDamage(new DamageResult(f.hitPoints, ImpactType.Normal, true));
            // The first knock-out ends with the battle free again, the second may end the battle
            // itself, so either one stops the wait.
            Harness.RunUntil(() => !bc.waiting || bc.battleEnded, 1200, what: "the knock-out");
        }
        Harness.RunUntil(() => bc.battleEnded, 1200, what: "the defeat");
        Assert.False(bc.outcome);
        // Unlike the first lesson, this one counts as done after a defeat: its flag is set and
        // runBattleTutorials is cleared, as after a victory in the first battle.
        Assert.True(Player.instance.HasTriggered("tutorialSecondBattle"));
        Assert.False(Player.instance.HasTriggered("runBattleTutorials"));
        Assert.All([leader, other], f => Assert.Equal((1f, 1f), (f.luckModifier, f.dodgeModifier)));
    }
}
