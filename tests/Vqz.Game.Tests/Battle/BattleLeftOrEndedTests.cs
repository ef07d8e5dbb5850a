/*
 * Drives whole battles on the test harness and cuts them short, through the pause screen's home
 * button or by the last figure's death, to check that nothing still pending takes effect. Each
 * test loads a battle with the kit, attaches counters to the events it watches, and sets up
 * something half done: a falling body, a thrown bone, a held finger or a queued strike back. It
 * then ends the battle and looks for late effects, in most tests by stepping until the
 * controller's static instance is null. Counters go on before the exit so that the scene's last
 * moments are counted too.
 */
using Vqz.Engine.Loop;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>A battle left through the pause screen, or ended, is over for good: it ends once and touches no figure after.</summary>
public sealed class BattleLeftOrEndedTests : WorldTest
{
    private static void Kill(Character f) => f.DoDamage(new DamageResult(f.hitPoints, ImpactType.Normal, true));

    /// <summary>
    /// Needs a running battle that is not paused. It only asks for the exit: the scene goes some
    /// steps later, so callers must keep stepping to see what happens in between.
    /// </summary>
    private static void LeaveThroughThePauseScreen()
    {
        PauseManager.instance!.Pause();
        bc.pauseScreen!.homeButton!.SimulateClick();
    }

    private static void RunUntilTheSceneChanges() =>
        Harness.RunUntil(() => BattleController.instance is null, 1200, what: "the battle scene to go");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_while_the_last_body_falls_ends_the_battle_once_and_records_no_result(bool enemyFalls)
    {
        Load([Make(Sample.Kestrix)], [Make(Sample.Brindlepup)]);
        RunUntilStarted();
        var ended = 0;
        bc.BattleEnded += () => ended++;
        // The screens' objects are taken while the controller still exists, since the loop below
        // outlives it. They may be destroyed with the scene, hence the IsDestroyed check before
        // ActiveSelf.
        var screens = new[] { bc.victoryScreen!.SceneObject, bc.defeatScreen!.SceneObject };
        var opened = 0;
        Kill(enemyFalls ? bc.enemyParty[0] : bc.playerParty[0]);
        // Left near the end of the fall: the slow motion is over and the body has well under a second left to fall.
        Harness.RunUntil(() => Time.TimeScale >= 1f, 600, what: "the end of the slow motion");
        Harness.RunFor(0.75f);
        Assert.Null(BattleController.battleResult);
        LeaveThroughThePauseScreen();
        // Counting inside the condition samples both screens at each poll, so one that opened
        // briefly and closed again would still show up.
        Harness.RunUntil(() =>
        {
            opened += screens.Count(s => !s.IsDestroyed && s.ActiveSelf);
            return BattleController.instance is null;
        }, 1200, what: "the battle scene to go");
        Assert.Equal(1, ended);
        Assert.Null(BattleController.battleResult);
        Assert.Equal(0, opened);
    }

    [Fact]
    public void An_ability_playing_when_the_player_leaves_lands_nothing_on_the_reset_figures()
    {
        StartThreeVersusThree();
        var opponent = bc.enemyActionMeter!;
        // With its AI off the opponent uses nothing by itself, so the toss pressed below is the
        // one ability in play.
        opponent.GetComponent<PlayerAI>()!.isEnabled = false;
        var party = bc.playerParty;
        var hurt = 0;
        foreach (var f in party)
            f.Hurt += () => hurt++;
        var used = false;
        opponent.AbilityUsed += (_, _, _) => used = true;
        Fill(opponent);
        Step();
        ButtonOf(opponent, "Bone Toss").Press();
        Harness.RunUntil(() => used, 600, what: "the opponent's toss");
        // The bone is on its way: it would hit a moment after the exit, before the scene changes.
        Harness.RunFor(1f);
        // Shows the bone has not landed yet. Without this the zero after the exit could not tell a
        // cancelled hit from one already counted.
        Assert.Equal(0, hurt);
        LeaveThroughThePauseScreen();
        RunUntilTheSceneChanges();
        Assert.Equal(0, hurt);
        Assert.All(party, f => Assert.Equal(f.maxHitPoints, f.hitPoints));
    }

    [Fact]
    public void A_swap_chosen_in_the_select_mode_the_exit_closes_does_not_run_after_the_exit()
    {
        StartThreeVersusThree();
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        var strip = bc.playerPortraits!;
        Tap(strip.boxCollider2D!);
        var other = strip.portraits.First(p => !ReferenceEquals(p.character, strip.selectedCharacter) && p.uiItemCollider is { Enabled: true });
        var at = ScreenCentre(other.uiItemCollider!);
        var body = bc.playerCharacter;
        var swaps = 0;
        bc.CharacterSwapOutStart += _ => swaps++;
        bc.CharacterSwappedOut += _ => swaps++;
        // A finger on another figure's portrait when the player leaves: the exit's hold closes the select mode.
        Vqz.Engine.Input.InputState.InjectTouchDown(0, at);
        // The step lets the strip take the touch before the exit. The finger is not lifted
        // afterwards.
        Step();
        LeaveThroughThePauseScreen();
        Assert.False(strip.IsSelectMode);
        Harness.RunUntil(() =>
        {
            if (BattleController.instance is not { } c)
                return true;
            Assert.Same(body, c.playerCharacter);
            return false;
        }, 1200, what: "the battle scene to go");
        Assert.Equal(0, swaps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_strike_back_queued_in_the_last_waiting_never_lands_once_the_battle_is_over(bool leave)
    {
        var hero = Make(Sample.Kestrix);
        Load([hero], [Make(Sample.Brindlepup)]);
        RunUntilStarted();
        var foe = bc.enemyParty[0];
        var meter = bc.enemyActionMeter!;
        // The effect goes on before the dodged hit, because that hit is what makes the foe strike
        // back.
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new Smokescreen(null, meter, 30f, 25, 4));
        // Waiting must begin before the hit, so that the strike back is queued instead of landing
        // at once.
        bc.ForceStartWaiting();
        foe.DoDamage(new DamageResult(hero, foe) { damage = 5, isDodged = true });
        if (leave)
        {
            LeaveThroughThePauseScreen();
        }
        else
        {
            Kill(foe);
            bc.CheckCharacterDeath();
            Harness.RunUntil(() => bc.battleEnded, 1200, what: "the battle's end");
        }
        Assert.Equal(hero.maxHitPoints, hero.hitPoints);
        // The end of that waiting, as the ability that dealt the hit would end it.
        bc.ForceEndWaiting();
        Assert.Equal(hero.maxHitPoints, hero.hitPoints);
        // Ending the waiting after the battle is over must not let play go on, so the flag stays
        // set.
        Assert.True(bc.waiting);
    }
}
