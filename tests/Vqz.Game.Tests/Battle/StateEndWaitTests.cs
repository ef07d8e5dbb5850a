using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>A wait on a body's state ends with the state: by its end event, or wherever something else cuts it.</summary>
public sealed class StateEndWaitTests : WorldTest
{
    public enum Cut
    {
        /// <summary>Nothing: the state plays to its end event.</summary>
        None,

        /// <summary>A light hit's reaction plays over it.</summary>
        SmallHit,

        /// <summary>A fall plays the death over it.</summary>
        Fall,

        /// <summary>The body is put away (its animator stops with it).</summary>
        Hidden,

        /// <summary>The state starts again from its beginning: still the state, so the wait goes on to its event.</summary>
        Restart,
    }

    [Theory]
    [InlineData(Cut.None)]
    [InlineData(Cut.SmallHit)]
    [InlineData(Cut.Fall)]
    [InlineData(Cut.Hidden)]
    [InlineData(Cut.Restart)]
    public void A_wait_on_a_swap_out_ends_with_its_complete_or_where_it_is_cut(Cut cut)
    {
        StartThreeVersusThree();
        var body = bc.enemyCharacter!;
        var figure = body.character!;
        body.Play("swap out", 0f);
        var wait = new StateEndWait().For(body, "swap out", "complete");
        Harness.Step(10);
        Assert.True(wait.KeepWaiting);

        switch (cut)
        {
            case Cut.SmallHit:
                figure.DoDamage(new DamageResult(1, ImpactType.Small, true));
                break;
            case Cut.Fall:
                Fell(figure);
                break;
            case Cut.Hidden:
                body.animator.SceneObject.SetActive(false);
                break;
            case Cut.Restart:
                body.Play("swap out", 0f);
                break;
        }

        if (cut is Cut.SmallHit or Cut.Fall or Cut.Hidden)
        {
            Assert.False(wait.KeepWaiting);
            return;
        }
        // The swap out lasts 30 frames: 20 more, or 30 after a restart.
        var left = cut == Cut.Restart ? 30 : 20;
        Harness.Step(left - 2);
        Assert.True(wait.KeepWaiting);
        Harness.Step(3);
        Assert.False(wait.KeepWaiting);
    }

    [Fact]
    public void A_wait_given_again_gives_up_the_earlier_one_and_waits_for_the_new_state()
    {
        StartThreeVersusThree();
        var body = bc.enemyCharacter!;
        body.Play("swap out", 0f);
        var wait = new StateEndWait().For(body, "swap out", "complete");
        Harness.Step(5);
        body.Play("swap in", 0f);
        wait.For(body, "swap in", "complete");
        Harness.Step(30);
        // "swap out" would have completed by now; the wait is for the swap in's 36 frames.
        Assert.True(wait.KeepWaiting);
        Harness.Step(7);
        Assert.False(wait.KeepWaiting);
    }
}
