/*
 * Checks the two effects that keep a player from using an ability button: AbilityBlocker, which
 * covers a button of a meter with a waffle, and CharacterAbilityBlocker, which chills the button
 * of one figure's ability. Each test starts a battle through BattleKit, hands the effect to
 * StatusEffectManager, and then steps frames or changes the meter. The results are read from the
 * effect, its button and the static blockedButtons table.
 */
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class AbilityBlockerTests : WorldTest
{
    /// <summary>
    /// A blocker does its work only once the manager has added it to the meter, so callers read
    /// button and waffle from the returned object.
    /// </summary>
    private static AbilityBlocker Block(ActionMeter meter, float duration)
    {
        var b = new AbilityBlocker(meter, duration);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, b);
        return b;
    }

    private static int ActiveButtons(ActionMeter meter) => meter.abilityButtons.Count(b => b.SceneObject.ActiveSelf);

    [Fact]
    public void Waffles_cover_free_buttons_then_take_over_the_one_ending_soonest_on_their_own_meter_only()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var other = bc.enemyActionMeter!;
        // With 1 s this one ends sooner than all the others. A search for the soonest end that
        // looked beyond its own meter would take this button.
        var foreign = Block(other, 1f);
        var n = ActiveButtons(meter);
        var blockers = new List<AbilityBlocker>();
        // One blocker per active button, lasting 10, 11, 12 s and so on, which makes blockers[0]
        // the one to end soonest.
        for (var i = 0; i < n; i++)
            blockers.Add(Block(meter, 10f + i));
        Assert.Equal(n, blockers.Select(b => b.button).Distinct().Count());
        Assert.All(blockers, b => Assert.Same(meter, b.button!.GetComponentInParent<ActionMeter>()));
        Assert.All(blockers, b => Assert.False(b.button!.canActivate));
        // No button is free any more, so the new blocker removes blockers[0] and takes its button.
        var extra = Block(meter, 20f);
        Assert.True(blockers[0].isRemoved);
        Assert.Same(blockers[0].button, extra.button);
        Assert.False(foreign.isRemoved);
        Assert.Same(foreign, AbilityBlocker.blockedButtons[foreign.button!]);
    }

    [Fact]
    public void A_waffle_sinks_while_the_battle_runs_and_frees_its_button_when_it_ends()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var b = Block(meter, 1f);
        // Kept in a local because the blocker's own waffle is null after its end. Its button stays
        // set, so it can still serve as the key into blockedButtons below.
        var waffle = b.waffle!;
        Harness.Step(30);
        Assert.InRange(waffle.LocalPosition.Y, -9f, -7f);
        Harness.RunUntil(() => b.isRemoved, 600, what: "the waffle's end");
        Assert.False(AbilityBlocker.blockedButtons.ContainsKey(b.button!));
        Assert.Null(b.waffle);
    }

    [Fact]
    public void A_waffle_without_time_stays_unmoved_until_removed()
    {
        StartThreeVersusThree();
        // A negative duration means no end: the time neither runs out nor moves the waffle, and
        // only Remove frees the button.
        var b = Block(bc.enemyActionMeter!, -1f);
        var y = b.waffle!.LocalPosition.Y;
        Harness.Step(120);
        Assert.False(b.isRemoved);
        Assert.Equal(y, b.waffle!.LocalPosition.Y);
        b.Remove();
        Assert.Empty(AbilityBlocker.blockedButtons);
    }
}

public sealed class CharacterAbilityBlockerTests : WorldTest
{
    /// <summary>A battle whose player figure has a figure ability blocker of 30 s on its meter's first ability button.</summary>
    private static (ActionMeter meter, Character figure, AbilityButton button, CharacterAbilityBlocker chill) ChillFirstButton()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var figure = bc.playerCharacter!.character!;
        // The blocker is tied to an ability and not to a button, so the button chosen has to carry
        // ability data.
        var button = meter.abilityButtons.First(b => b.SceneObject.ActiveSelf && b.abilityData is not null);
        var chill = new CharacterAbilityBlocker(figure, meter, button.abilityData!, 30f);
        StatusEffectManager.instance.AddCharacterStatusEffect(figure, chill);
        return (meter, figure, button, chill);
    }

    [Fact]
    public void A_chilled_button_stays_dim_past_a_waffle_and_is_given_back_on_a_swap_and_at_the_end()
    {
        var (meter, figure, button, chill) = ChillFirstButton();
        Assert.Same(button, chill.button);
        Assert.NotNull(chill.snowFlakeParticles);
        Assert.Equal(CharacterAbilityBlocker.chilledColor, button.colorSet.activated);
        Assert.True(StatusEffectManager.instance.CharacterHasAbilityBlockerOnButton(figure, button));
        // A full meter would normally light its buttons in the next frame, so a button that stays
        // dark shows the chill at work.
        meter.progress = 1f;
        Harness.Step();
        Assert.False(button.canActivate);
        var benchedBody = bc.benchedPlayerCharacters[0];
        benchedBody.character ??= bc.playerParty[1];
        var home = meter.character;
        // Assigning the character is the swap. The chill belongs to the figure, so it lets go of
        // the button while another figure holds the meter and finds the same button again when its
        // own returns.
        meter.character = benchedBody;
        Assert.Null(chill.button);
        Assert.Null(chill.snowFlakeParticles);
        meter.character = home;
        Assert.Same(button, chill.button);
        chill.Remove();
        Assert.NotEqual(CharacterAbilityBlocker.chilledColor, button.colorSet.activated);
    }

    [Fact]
    public void A_chilled_button_let_light_again_from_elsewhere_is_dimmed_again_the_next_frame_even_while_the_battle_waits()
    {
        var (meter, _, button, chill) = ChillFirstButton();
        meter.progress = 1f;
        Harness.Step();
        bc.StartWaiting();

        // A waffle on the same button that ended in the meantime would have let it light.
        button.canActivate = true;
        // The meter is full, so allowing the button lights it at once, without a frame.
        Assert.True(button.isActivated);
        // The chill has to run its update in this frame although StartWaiting holds the battle.
        Harness.Step();

        Assert.False(button.canActivate);
        Assert.False(button.isActivated);
        bc.EndWaiting();
        chill.Remove();
    }
}
