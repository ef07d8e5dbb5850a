/*
 * Pins how the action meter fills, spends and refuses, and how its buttons, charges and status
 * effects follow the figure it is bound to. Each test loads a battle first, since the meter is
 * read from bc only after that, then sets progress or bonuses directly and steps the harness so
 * that frame-driven state such as button activation catches up. Presses go through the buttons,
 * and the results are read back from the meter, the buttons, the figure or the log. Where a test
 * needs an ability to finish, it waits with RunUntilFree before it reads the outcome.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

public sealed class ActionMeterTests : WorldTest
{
    /// <summary>
    /// The expected times follow 10 - 1.22 * bonus, divided by the modifier: a bonus of 1 gives
    /// 8.78, -2 gives 12.44, and a modifier of 0.5 doubles 10 to 20. A bonus of 8 gives 10 - 9.76 =
    /// 0.24, and 9 gives the same, because the time stops shrinking there instead of going below
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 10f)]
    [InlineData(1, 1f, 8.78f)]
    [InlineData(0, 0.5f, 20f)]
    [InlineData(8, 1f, 0.24f)]
    [InlineData(9, 1f, 0.24f)]
    [InlineData(-2, 1f, 12.44f)]
    public void In_size_mode_a_full_bar_takes_ten_seconds_less_the_bonus_whatever_the_speed(int bonus, float modifier, float seconds)
    {
        StartThreeVersusThree();
        var m = bc.playerActionMeter!;
        m.fillSpeedBonus = bonus;
        m.fillSpeedModifier = modifier;
        // FillRate leaves the modifier out, so the test multiplies it in to get the real time for
        // a full bar.
        Assert.Equal(seconds, ActionMeter.SizeModeFillLength / (m.FillRate() * m.fillSpeedModifier), 3);
    }

    [Fact]
    public void A_bar_fills_in_ten_seconds_of_running_time()
    {
        StartThreeVersusThree();
        var m = bc.playerActionMeter!;
        m.progress = 0f;
        // A step is a sixtieth of a second here, so 300 steps are five seconds and half a bar. The
        // next 320 go 20 steps past the full ten seconds, which shows that the fill stops at
        // exactly 1.
        Harness.Step(300);
        Assert.Equal(0.5f, m.progress, 2);
        Harness.Step(320);
        Assert.Equal(1f, m.progress);
    }

    /// <summary>
    /// The figure's speed of 5 is added to the bonus before the lookup: 5 + 0 gives 11.1 seconds, 5
    /// + 5 gives 5, and 5 + 8 = 13 gives 1.34. Sums of -15 and 35 lie outside the table and take
    /// its end values, 16 and 1.34.
    /// </summary>
    [Theory]
    [InlineData(0, 11.1f)]
    [InlineData(5, 5f)]
    [InlineData(8, 1.34f)]
    [InlineData(-20, 16f)]
    [InlineData(30, 1.34f)]
    public void Outside_size_mode_the_speed_sum_picks_the_time_from_the_table_clamped_to_it(int bonus, float seconds)
    {
        GameManager.instance.gameSettings!.actionMeterSizeEnabled = false;
        StartThreeVersusThree();
        var m = bc.playerActionMeter!;
        m.fillSpeedBonus = bonus;
        // The expected times hold only for a base speed of 5, so a change in the sample data fails
        // here rather than as a puzzling time below.
        Assert.Equal(5, bc.playerParty[0].speed);
        Assert.Equal(seconds, m.maxWidth / m.FillRate(), 3);
    }

    /// <summary>
    /// The setter keeps the modifier between 0.05 and 2. The lower bound keeps a set value of 0
    /// from stopping the fill altogether.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f)]
    [InlineData(0f, 0.05f)]
    [InlineData(0.7f, 0.7f)]
    public void The_fill_speed_modifier_is_clamped(float set, float stored)
    {
        StartThreeVersusThree();
        var m = bc.playerActionMeter!;
        m.fillSpeedModifier = set;
        Assert.Equal(stored, m.fillSpeedModifier);
    }

    [Fact]
    public void Lowering_the_cap_below_the_fill_cuts_it_and_the_fill_stops_at_the_cap()
    {
        StartThreeVersusThree();
        var m = bc.playerActionMeter!;
        m.progress = 0.9f;
        var updates = new List<float>();
        m.Updated += updates.Add;
        m.maxScaleFactor = 0.5f;
        // The cap's setter cuts the fill from 0.9 to 0.5 and raises Updated once with the new
        // value, before any frame runs.
        Assert.Equal([0.5f], updates);
        // Two seconds would add about 0.2 to an uncapped bar, so an unchanged 0.5 shows that the
        // cap holds during filling as well as on direct writes.
        Harness.Step(120);
        Assert.Equal(0.5f, m.progress);
        m.progress = 5f;
        Assert.Equal(0.5f, m.progress);
        m.progress = -1f;
        Assert.Equal(0f, m.progress);
    }

    [Fact]
    public void Refused_presses_give_the_sound_and_the_red_flash_and_presses_while_busy_do_nothing()
    {
        StartThreeVersusThree();
        var m = bc.playerActionMeter!;
        m.progress = 0.1f;
        // The button works out isActivated during a frame, so a step must follow each direct write
        // to progress before the button is read or pressed.
        Harness.Step();
        var punch = ButtonOf(m, "Power Punch");
        Assert.False(punch.isActivated);
        punch.Press();
        Assert.True(punch.isFlashing);
        Assert.Contains(Vqz.Engine.Audio.AudioSystem.Played, p => p.ClipPath == "Audio/SFX/sfx_battle_abilitynotready");
        Harness.Step(120);
        Assert.False(punch.isFlashing);

        m.progress = 1f;
        Harness.Step();
        // With a full bar the press would be affordable, so the missing flash and the unspent fill
        // show that a disabled meter ignores the press instead of refusing it. The paused meter
        // below is enabled again first, so that the pause alone is what blocks the press.
        m.isEnabled = false;
        punch.Press();
        Assert.False(punch.isFlashing);
        Assert.Equal(1f, m.progress, 2);
        m.isEnabled = true;
        m.Pause();
        punch.Press();
        Assert.Equal(1f, m.progress, 2);
        m.Resume();
    }

    [Fact]
    public void A_spent_chunk_is_put_away_and_the_next_cast_shows_it_again_with_the_fills_look()
    {
        StartThreeVersusThree();
        // The opponent's AI is switched off so that only the player's own casts touch the bar and
        // the timing.
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        var m = bc.playerActionMeter!;
        var punch = ButtonOf(m, "Power Punch");
        var bar = m.fillSprite!.Transform.Parent!;
        // Counts the chunks under the bar whether they are active or not, so a chunk that was put
        // away is still found.
        List<SceneObject> Chunks() => Enumerable.Range(0, bar.ChildCount).Select(i => bar.GetChild(i).SceneObject).Where(o => o.Name == "FillChunk").ToList();

        Fill(m);
        Harness.Step();
        punch.Press();
        Harness.Step();
        var chunk = Assert.Single(Chunks());
        Assert.True(chunk.ActiveSelf);
        RunUntilFree();
        Harness.RunFor(1f);
        Assert.False(chunk.ActiveSelf);

        Fill(m);
        Harness.Step();
        punch.Press();
        Harness.Step();
        // Finding the same single object again proves that the chunk is reused; a newly made one
        // would leave two in the list.
        Assert.Same(chunk, Assert.Single(Chunks()));
        Assert.True(chunk.ActiveSelf);
        // The look is compared after the second cast, because a reused chunk could otherwise still
        // carry the colour or sprite of its earlier use.
        Assert.Equal(m.fillSprite!.slicedSprite!.Color, chunk.GetComponent<SlicedSprite>()!.Color);
        Assert.Equal(m.fillSprite.slicedSprite.SpriteId, chunk.GetComponent<SlicedSprite>()!.SpriteId);
    }

    [Fact]
    public void A_single_use_ability_is_refused_after_its_use()
    {
        Load([Make(Sample.Duskelle)], [Make(Sample.Brindlepup, 8)]);
        RunUntilStarted();
        var m = bc.playerActionMeter!;
        var nightfall = ButtonOf(m, "Nightfall");
        Assert.Equal(1, nightfall.abilityData!.numUses);
        Fill(m);
        Harness.Step();
        nightfall.Press();
        RunUntilFree();
        Assert.Equal(1, bc.GetAbilityUseCount(bc.playerParty[0], nightfall.abilityData));
        // The bar is filled again so that the use count of 1 out of 1 is the only reason left to
        // refuse the second press.
        Fill(m);
        Harness.Step();
        var before = m.progress;
        nightfall.Press();
        Assert.True(nightfall.isFlashing);
        Assert.Equal(before, m.progress);
    }

    [Fact]
    public void A_health_cost_that_cannot_be_paid_is_refused_and_pulses_the_portraits_hit_points()
    {
        Load([Make(Sample.Gearvolt)], [Make(Sample.Brindlepup, 8)]);
        RunUntilStarted();
        var m = bc.playerActionMeter!;
        var drain = ButtonOf(m, "Battery Drain");
        var figure = bc.playerParty[0];
        var cost = drain.abilityData!.GetHealthCost(figure);
        // A cost rounded down to 0 would make the refusal below impossible, so the sample must
        // cost at least one hit point.
        Assert.True(cost >= 1);
        // Hit points equal to the cost are not enough, since paying would leave the figure at 0.
        // The boundary is the case tested here.
        figure.hitPoints = cost;
        Fill(m);
        Harness.Step();
        drain.Press();
        Assert.True(drain.isFlashing);
        Assert.False(m.isCasting);
        // The pulse changes the text's scale over time, so a frame has to pass before the scale
        // differs from 1.
        Harness.Step();
        Assert.NotEqual(1f, bc.playerPortraits!.selectedPortrait!.healthText!.Transform.LocalScale.X);
    }

    [Fact]
    public void An_ability_with_three_charges_runs_the_charge_script_twice_and_then_its_own()
    {
        Load([Make(Sample.Zorrah)], [Make(Sample.Brindlepup, 8)]);
        RunUntilStarted();
        var m = bc.playerActionMeter!;
        var focus = ButtonOf(m, "Focus");
        var charges = new List<int>();
        var lit = new List<int>();
        // Records every count the meter reports, including the drop to 0 when the full charge is
        // spent.
        m.AbilityChargeUpdated += (_, _, n) => charges.Add(n);
        for (var i = 0; i < 3; i++)
        {
            Fill(m);
            Harness.Step();
            Tap(focus);
            RunUntilFree();
            lit.Add(focus.chargePips.Count(p => p.ActiveSelf));
        }
        // The third press reports 3 and then 0 as the ability itself runs. The pips are read only
        // after each round has ended, so they show 1, 2 and then 0, and never 3.
        Assert.Equal([1, 2, 3, 0], charges);
        Assert.Equal([1, 2, 0], lit);
        Assert.Equal(0, m.GetAbilityChargeCount(bc.playerParty[0], focus.abilityData));
        Assert.Equal(3, focus.chargePips.Count);
    }

    [Fact]
    public void The_same_stun_in_a_row_weakens_and_anything_else_restores_it()
    {
        StartThreeVersusThree();
        var m = bc.playerActionMeter!;
        var stun = Sample.Ability(8);
        stun.type = AbilityType.StatusEffect;
        stun.statusEffect = StatusEffectName.ActionMeterDisabler;
        var factors = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            // The factor is read after each use: the first stun leaves it at 1, and each repeat
            // takes off 0.1, giving 0.9 and 0.8. The other ability puts it back to 1.
            m.OnAbilityUsed(stun);
            factors.Add(m.stunDurationFactor);
        }
        m.OnAbilityUsed(Sample.Ability(0));
        factors.Add(m.stunDurationFactor);
        // Rounding hides the small float error that repeated subtraction leaves.
        Assert.Equal([1f, 0.9f, 0.8f, 1f], factors.Select(f => MathF.Round(f, 3)));
        Assert.True(Log.Contains("Stun Duration Factor is now 0.9"));
        Assert.True(Log.Contains("Stun Duration Factor is now 0.8"));
        m.OnAbilityUsed(stun);
        m.OnAbilityUsed(stun);
        // Assigning the same body again still runs the setter's reset, so the weakened factor
        // returns to 1 without a real change of figure.
        m.character = m.character;
        Assert.Equal(1f, m.stunDurationFactor);
    }

    [Fact]
    public void A_figure_with_two_abilities_shows_two_buttons_at_their_slots_and_the_rest_hide()
    {
        Load([Make(Sample.Buzzelle), Make(Sample.Tinkrit)], [Make(Sample.Brindlepup, 8)]);
        RunUntilStarted();
        var m = bc.playerActionMeter!;
        var shown = m.abilityButtons.Where(b => b.SceneObject.ActiveSelf).ToList();
        Assert.Equal([35, 65], shown.Select(b => b.position));
        // A button's position is a percentage of the meter's fill width: 35 on a width of 204 puts
        // it at x = 71.4.
        Assert.Equal(204f * 0.35f, shown[0].Transform.LocalPosition.X, 3);
        Assert.False(m.abilityButtons[2].SceneObject.ActiveSelf);
        Assert.Null(m.abilityButtons[3].abilityData);

        bc.playerPortraits!.SelectCharacter(bc.playerParty[1], false);
        RunUntilFree();
        Assert.Equal([20, 50, 75], m.abilityButtons.Where(b => b.SceneObject.ActiveSelf).Select(b => b.position));
        // The back sprite is 22 wider than the fill, and button positions are measured against the
        // fill's 204, not against this 226.
        Assert.Equal(226f, m.backSprite!.Dimensions.X);
        Assert.Equal(204f, m.maxWidth);
    }

    [Fact]
    public void Meter_effects_are_kept_found_and_removed_by_type()
    {
        StartThreeVersusThree();
        var m = bc.playerActionMeter!;
        var buff = new TeamStatBuff(m, CharacterStatType.Luck, 2, 0f);
        var debuff = new TeamStatBuff(m, CharacterStatType.Luck, -2, 0f);
        StatusEffectManager.instance.AddActionMeterStatusEffect(m, buff);
        StatusEffectManager.instance.AddActionMeterStatusEffect(m, debuff);
        Assert.Same(buff, m.GetStatusEffect<TeamStatBuff>());
        Assert.True(m.HasStatusEffect(StatusEffectType.Debuff));
        // The +2 and the -2 cancel out in the figure's bonus, yet both effects stay in the list.
        // Removing the buff therefore leaves -2, and removing the rest returns the bonus to 0.
        Assert.Equal(0, bc.playerParty[0].tempLuckBonus);
        var updates = 0;
        m.Updated += _ => updates++;
        m.RemoveAllStatusEffectsByType(StatusEffectType.Buff);
        Assert.Equal(1, updates);
        Assert.Equal([debuff], m.statusEffects);
        Assert.Equal(-2, bc.playerParty[0].tempLuckBonus);
        m.RemoveAllStatusEffects();
        Assert.Empty(m.statusEffects);
        Assert.Equal(0, bc.playerParty[0].tempLuckBonus);
    }

    [Fact]
    public void Charges_survive_a_swap_and_a_swap_rebinds_the_meter_once()
    {
        Load([Make(Sample.Zorrah), Make(Sample.Kestrix)], [Make(Sample.Brindlepup, 8)]);
        RunUntilStarted();
        var m = bc.playerActionMeter!;
        // Here the opponent's meter itself is disabled, so nothing from that side can interrupt
        // the two charges or the swaps.
        bc.enemyActionMeter!.isEnabled = false;
        var zorrah = bc.playerParty[0];
        var focus = ButtonOf(m, "Focus").abilityData!;
        for (var i = 0; i < 2; i++)
        {
            Fill(m);
            Harness.Step();
            ButtonOf(m, "Focus").Press();
            RunUntilFree();
        }
        var changes = 0;
        // Subscribed only after the charging, so that the count covers the first swap alone.
        m.CharacterChanged += () => changes++;
        bc.playerPortraits!.SelectCharacter(bc.playerParty[1], false);
        RunUntilFree();
        Assert.Equal(1, changes);
        // Charges are kept per figure and ability, so the figure that came in has none while the
        // other's two wait for its return.
        Assert.Equal(0, m.GetAbilityChargeCount(bc.playerParty[1], focus));
        bc.playerPortraits!.SelectCharacter(zorrah, false);
        RunUntilFree();
        Assert.Same(zorrah, m.character!.character);
        Assert.Equal(2, m.GetAbilityChargeCount(zorrah, focus));
    }

    [Fact]
    public void A_transformation_lays_the_buttons_out_at_once_and_only_the_new_body_rebinds()
    {
        Load([Make(Sample.Tinkrit)], [Make(Sample.Brindlepup, 8)]);
        RunUntilStarted();
        var m = bc.playerActionMeter!;
        var changes = 0;
        m.CharacterChanged += () => changes++;
        var body = m.character!;
        body.character!.Transform("mech");
        // The new positions are read without a step in between, because the layout must change
        // within the Transform call itself. CharacterChanged stays silent until the body is
        // assigned to the meter.
        Assert.Equal([25, 55, 80], m.abilityButtons.Where(b => b.SceneObject.ActiveSelf).Select(b => b.position));
        Assert.Equal(0, changes);
        m.character = body;
        Assert.Equal(1, changes);
    }
}
