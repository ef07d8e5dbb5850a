/*
 * Runs the end of a battle while something else is still in progress and checks that nothing is
 * left over. The first test opens a screen or mode that stops time, calls EndGame directly and
 * expects all of it closed and time running. The second lets the battle end by itself through two
 * falls, the later one during the slow motion of the earlier, and then looks at the winning body.
 */
using Vqz.Engine.Loop;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>The closing of a battle: what stands open when it runs ends with it, and a body that fell does not celebrate.</summary>
public sealed class BattleClosingTests : WorldTest
{
    [Theory]
    [InlineData("the pause")]
    [InlineData("a description")]
    [InlineData("the select mode")]
    public void What_stands_open_when_the_closing_runs_ends_with_it_and_time_runs_on(string open)
    {
        Load([Make(Sample.Kestrix), Make(Sample.Glimmora)], [Make(Sample.Brindlepup)]);
        RunUntilStarted();
        switch (open)
        {
            case "the pause":
                PauseManager.instance!.Pause();
                break;
            case "a description":
                LongPress(ButtonOf(bc.playerActionMeter!, "Power Punch"));
                break;
            // Any other name lands here, so a new case needs its own branch or it will quietly
            // test the select mode.
            default:
                Tap(bc.playerPortraits!.boxCollider2D!);
                break;
        }
        // Without this check the test could pass with nothing open, as there would be no stop for
        // the closing to lift.
        Assert.True(TimeKeeper.isStopped, $"{open} stops time before the closing");

        bc.EndGame();
        Harness.Step();

        Assert.False(PauseManager.isGamePaused);
        Assert.False(bc.pauseScreen!.SceneObject.ActiveSelf, "the pause screen stands over the closed battle");
        Assert.False(bc.isViewingAbilityDescriptions);
        Assert.False(bc.playerPortraits!.IsSelectMode);
        Assert.Empty(TimeKeeper.stops);
        Assert.True(Time.TimeScale > 0f);
    }

    /// <summary>The other side's last figure falls, and in the end's slow motion this side's front figure falls too.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_front_figure_that_fell_in_the_end_s_slow_motion_neither_dances_nor_stands_idle(bool victory)
    {
        // The winning side gets two figures, so it still has one standing after its front figure
        // falls and the result stays as given.
        Character[] two = [Make(Sample.Kestrix), Make(Sample.Glimmora)], one = [Make(Sample.Brindlepup)];
        Load(victory ? two : one, victory ? one : two);
        RunUntilStarted();
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        var (loser, winner) = victory ? (bc.enemyCharacter!, bc.playerCharacter!) : (bc.playerCharacter!, bc.enemyCharacter!);
        Fell(loser.character!);
        // The second fall must come while time is slowed and the battle has not yet ended.
        Harness.RunUntil(() => TimeKeeper.runningScale < 1f, 120, what: "the last fall's slow motion");
        Fell(winner.character!);

        Harness.RunUntil(() => BattleController.battleResult is not null, 600, what: "the battle's end");
        // Gives the victory dance or idle pose time to start, if one were wrongly going to.
        Harness.RunFor(1f);

        Assert.Equal(victory, BattleController.battleResult!.isVictory);
        // No swap has replaced the body, so the checks below look at the one that fell.
        Assert.Same(winner, victory ? bc.playerCharacter : bc.enemyCharacter);
        Assert.Equal(0f, winner.dancingWeight);
        Assert.False(winner.animator.IsName("idle"), "the fallen body got up to stand idle");
    }
}
