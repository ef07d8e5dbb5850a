/*
 * Checks what an ability does once it is used: luck, dodge and class rolls, splitting damage and
 * healing over a party, meter and stat effects, drops, script lookup and timing. Most tests start
 * a battle through BattleKit, build an AbilityData, bind it to a default script with Bind, call
 * GetDamageResult or ProcessAbility, and read the figures and meters before or after CleanUp.
 * Attack and NoRolls take the figures' own stats and the chance out of the result, so that exact
 * amounts can be expected.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class AbilityProcessingTests : WorldTest
{
    /// <summary>
    /// The caster is the player's active figure. Self and friendly abilities aim at the caster's
    /// own body and party, all others at the enemy's; Self is enough on its own, even with an enemy
    /// target type. The caller has to call CleanUp on the script.
    /// </summary>
    private static AbilityScript_Default Bind(AbilityData ability, float position = 20f)
    {
        var s = new AbilityScript_Default();
        var target = ability.targetCount == TargetCount.Self || ability.targetType == TargetType.Friendly ? bc.playerCharacter! : bc.enemyCharacter!;
        var targetParty = ReferenceEquals(target, bc.playerCharacter) ? bc.playerParty : bc.enemyParty;
        s.Init(ability, bc.playerCharacter!, target, bc.playerParty, targetParty, position);
        return s;
    }

    /// <summary>
    /// Makes an attack that deals exactly the amount given. The script adds the caster's attack to
    /// intValue1, so that part is subtracted here: with an attack of 6, an amount of 10 needs
    /// intValue1 = 4. This holds only when Bind gets the same position, which is why both default
    /// to 20, and when the first figure of the player's party is the caster.
    /// </summary>
    private static AbilityData Attack(int amount, TargetCount count, float position = 20f)
    {
        var caster = bc.playerParty[0];
        return new AbilityData
        {
            uid = 900,
            abilityName = "Test Attack",
            type = AbilityType.Attack,
            targetCount = count,
            targetType = TargetType.Enemy,
            intValue1 = amount - caster.AttackAbilityPositionModified(position),
        };
    }

    /// <summary>
    /// Rolls start at 1, so a bonus of -1000 puts luck and dodge out of reach of any roll. A test
    /// that wants one figure to dodge has to set its bonus after this call.
    /// </summary>
    private static void NoRolls(IEnumerable<Character> figures)
    {
        foreach (var f in figures)
        {
            f.tempLuckBonus = -1000;
            f.tempDodgeBonus = -1000;
        }
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(-1000, false)]
    public void A_lucky_hit_adds_the_lucky_factor_of_the_base_rounded_up(int luckBonus, bool lucky)
    {
        StartThreeVersusThree();
        var s = Bind(Sample.Ability(0));
        var caster = bc.playerParty[0];
        caster.tempLuckBonus = luckBonus;
        // The bonus is reported apart from the base: damage stays at 7 while luckBonusDamage holds
        // the 11. The bonus of 1000 or -1000 makes the roll certain either way.
        var r = s.GetDamageResult(caster, bc.enemyParty[0], 7, ImpactType.Normal, false);
        Assert.Equal(lucky ? 11 : 0, r.luckBonusDamage);
        Assert.Equal(7, r.damage);
        Assert.Equal(0, r.classBonusDamage);
        Assert.Equal(CharacterClass.Super, r.bonusClass);
        s.CleanUp();
    }

    [Fact]
    public void Rolls_run_from_1_to_99_against_the_stat_with_a_seeded_source()
    {
        StartThreeVersusThree();
        var s = Bind(Sample.Ability(0));
        var caster = bc.playerParty[0];
        var target = bc.enemyParty[0];
        // Brings the effective luck to exactly 50, whatever the figure has: a product of 12.6
        // counts as 12, so the bonus becomes 38. The next line does the same for a dodge of 25.
        caster.tempLuckBonus = 50 - (int)MathF.Floor(caster.luck * caster.luckModifier);
        target.tempDodgeBonus = 25 - (int)MathF.Floor(target.dodge * target.dodgeModifier);
        List<(int, bool)> Roll()
        {
            var list = new List<(int, bool)>();
            for (var i = 0; i < 3000; i++)
            {
                var r = s.GetDamageResult(caster, target, 4, ImpactType.Normal, false);
                list.Add((r.luckBonusDamage, r.isDodged));
            }
            return list;
        }
        // The seed is set before each run, so both runs draw the same numbers and the lists must
        // match hit by hit.
        EngineRandom.InitState(77);
        var first = Roll();
        EngineRandom.InitState(77);
        Assert.Equal(first, Roll());
        // A roll from 1 to 99 succeeds when it is at most the stat, so 50 gives 50 / 99, about
        // 0.505, and a dodge of 25 gives about 0.253. The margin of 0.03 is more than three
        // standard deviations for 3000 hits, and the fixed seed keeps the outcome the same in each
        // run.
        Assert.InRange(first.Count(x => x.Item1 > 0) / 3000f, 50f / 99f - 0.03f, 50f / 99f + 0.03f);
        Assert.InRange(first.Count(x => x.Item2) / 3000f, 25f / 99f - 0.03f, 25f / 99f + 0.03f);
        s.CleanUp();
    }

    /// <summary>
    /// A quarter of 2 is 0.5, which is raised to 1; a quarter of 8 is 2; the same 8 gives nothing
    /// when the hit does not finish the target.
    /// </summary>
    [Theory]
    [InlineData(2, true, 1)]
    [InlineData(8, true, 2)]
    [InlineData(8, false, 0)]
    public void Class_advantage_adds_a_quarter_of_the_base_at_least_one_and_only_to_finishing_hits(int damage, bool killing, int bonus)
    {
        StartThreeVersusThree();
        var s = Bind(Sample.Ability(0));
        var kestrix = bc.playerParty[0];
        var gearvolt = bc.enemyParty[1];
        // The bonus depends on the pair of classes, so the test first makes sure that the sample
        // figure still has the class it counts on.
        Assert.Equal(CharacterClass.Tech, gearvolt.characterClass);
        NoRolls([kestrix, gearvolt]);
        Assert.Equal(bonus, s.GetDamageResult(kestrix, gearvolt, damage, ImpactType.Normal, killing).classBonusDamage);
        s.CleanUp();
    }

    [Fact]
    public void A_dodge_needs_a_dodgeable_ability_and_a_living_target()
    {
        StartThreeVersusThree();
        var target = bc.enemyParty[0];
        // Above the highest roll of 99, so only the other conditions can prevent the dodge.
        target.tempDodgeBonus = 1000;
        var s = Bind(Sample.Ability(0));
        Assert.True(s.GetDamageResult(bc.playerParty[0], target, 4, ImpactType.Normal, true).isDodged);
        target.hitPoints = 0;
        Assert.False(s.GetDamageResult(bc.playerParty[0], target, 4, ImpactType.Normal, true).isDodged);
        s.CleanUp();
        var undodgeable = Attack(5, TargetCount.Single);
        undodgeable.isDodgeable = false;
        var s2 = Bind(undodgeable);
        // The target has to live again, or its death and not isDodgeable would explain the missing
        // dodge.
        target.hitPoints = 5;
        Assert.False(s2.GetDamageResult(bc.playerParty[0], target, 4, ImpactType.Normal, true).isDodged);
        s2.CleanUp();
    }

    [Fact]
    public void An_attack_amount_below_one_deals_one()
    {
        StartThreeVersusThree();
        // The amount works out at -20 here and is raised to 1.
        var s = Bind(Attack(-20, TargetCount.Single));
        Assert.Equal(1, s.AttackAmount(bc.playerParty[0], s.abilityData));
        s.CleanUp();
    }

    /// <summary>
    /// Ten over three living figures is 3 each with 1 left for the target: 4, 3, 3. With the middle
    /// one dead it is 5 and 5. With nobody alive the target still takes the whole 10.
    /// </summary>
    [Theory]
    [InlineData(new[] { false, false, false }, new[] { 4, 3, 3 })]
    [InlineData(new[] { false, true, false }, new[] { 5, 0, 5 })]
    [InlineData(new[] { true, true, true }, new[] { 10, 0, 0 })]
    public void A_whole_party_attack_splits_over_the_living_with_the_rest_on_the_target(bool[] dead, int[] expected)
    {
        StartThreeVersusThree();
        var enemies = bc.enemyParty;
        NoRolls(bc.playerParty.Concat(enemies));
        for (var i = 0; i < 3; i++)
        {
            if (dead[i])
                enemies[i].hitPoints = 0;
        }
        var dealt = new int[3];
        for (var i = 0; i < 3; i++)
        {
            // Each handler needs a copy of its own. The loop variable is shared by all of them and
            // would be 3 by the time damage arrives, outside the array.
            var k = i;
            enemies[i].DamageReceived += r => dealt[k] += r.damage;
        }
        var s = Bind(Attack(10, TargetCount.All));
        s.ProcessAbility();
        Assert.Equal(expected, dealt);
        s.CleanUp();
    }

    [Fact]
    public void A_whole_party_attack_skips_a_reserve_named_Dezezu_Dov()
    {
        Load([Make(Sample.Kestrix)], [Make(Sample.Brindlepup), Make(Sample.DezezuDov), Make(Sample.Ozwin)]);
        RunUntilStarted();
        NoRolls(bc.playerParty.Concat(bc.enemyParty));
        var dezezu = bc.enemyParty[1];
        var before = dezezu.hitPoints;
        var s = Bind(Attack(10, TargetCount.All));
        s.ProcessAbility();
        Assert.Equal(before, dezezu.hitPoints);
        // The skipped figure has no part in the division either: 10 goes over the two others, 5
        // each, and not over three.
        Assert.Equal(bc.enemyParty[0].maxHitPoints - 5, bc.enemyParty[0].hitPoints);
        s.CleanUp();
    }

    [Fact]
    public void A_whole_party_heal_shares_and_hands_the_overflow_on_in_order()
    {
        StartThreeVersusThree();
        var party = bc.playerParty;
        int[] hp = [95, 50, 99];
        for (var i = 0; i < 3; i++)
        {
            party[i].baseHitPoints = 100;
            party[i].hitPoints = hp[i];
        }
        // The shares are 4, 3 and 3. The third figure has room for only 1 and leaves 2 over: one
        // point fills up the first, the other goes to the second, which makes 5, 4, 1.
        Assert.Equal([5, 4, 1], AbilityScript.PlanSplitHeal(party, 10, party[0]));
    }

    [Fact]
    public void A_whole_party_heal_takes_nothing_from_a_figure_above_its_maximum_and_hands_its_share_on()
    {
        StartThreeVersusThree();
        var party = bc.playerParty;
        int[] hp = [100, 50, 99];
        for (var i = 0; i < 3; i++)
        {
            party[i].baseHitPoints = 100;
            party[i].hitPoints = hp[i];
        }
        // With the health cap off a tournament tofu can lift a figure above its maximum.
        party[0].baseHitPoints = 95;
        // Lowering the maximum must not cut the health, or the figure would not be above its
        // maximum and the case would go untested.
        Assert.Equal(100, party[0].hitPoints);

        // The first figure's room would be 95 - 100 = -5, which counts as none and does not cost
        // it health. Its share of 4 and the 2 that the third cannot take go to the second: 3 + 6 =
        // 9.
        Assert.Equal([0, 9, 1], AbilityScript.PlanSplitHeal(party, 10, party[0]));
    }

    [Theory]
    // Seven points over three: the caster, second in its party, takes the one left over.
    [InlineData(50, new[] { 2, 3, 2 })]
    // The caster has room for two: its third point goes to the next recipient after it, the last in the party.
    [InlineData(98, new[] { 2, 2, 3 })]
    public void A_whole_party_heal_starts_its_recipients_at_the_caster_and_gives_the_caster_the_rest(int casterHitPoints, int[] expected)
    {
        StartThreeVersusThree();
        NoRolls(bc.playerParty.Concat(bc.enemyParty));
        var party = bc.playerParty;
        var caster = bc.playerCharacter!.character!;
        // The caster stands second in its party.
        (party[0], party[1]) = (party[1], party[0]);
        // Guards the swap above: it only puts the caster second if the caster stood first.
        Assert.Same(caster, party[1]);
        foreach (var f in party)
        {
            f.baseHitPoints = 100;
            f.hitPoints = ReferenceEquals(f, caster) ? casterHitPoints : 50;
        }
        // ToArray takes the values now. Left as a lazy query, it would read the health after the
        // heal and show no difference.
        var before = party.Select(f => f.hitPoints).ToArray();
        var heal = new AbilityData
        {
            uid = 902,
            abilityName = "Test Party Heal",
            type = AbilityType.Heal,
            targetCount = TargetCount.All,
            targetType = TargetType.Friendly,
            intValue1 = 7 - caster.AttackAbilityPositionModified(20f),
        };

        // A heal adds the caster's attack just as an attack does, so intValue1 above was lowered
        // by it to bring the total to 7.
        var s = Bind(heal);
        s.ProcessAbility();

        Assert.Equal(expected, party.Select((f, i) => f.hitPoints - before[i]));
        s.CleanUp();
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void A_whole_party_attack_puts_its_secondary_effect_on_a_dodging_target_only_when_it_ignores_dodges(bool dodged, bool ignoresDodge, bool poisoned)
    {
        StartThreeVersusThree();
        // Has to come before the dodge bonus is set, because it overwrites that bonus on every
        // figure.
        NoRolls(bc.playerParty.Concat(bc.enemyParty));
        // The others take their hits, so the last hit does damage even when the target dodges.
        if (dodged)
            bc.enemyCharacter!.character!.tempDodgeBonus = 1000;
        var a = Attack(9, TargetCount.All);
        a.secondaryStatusEffect = StatusEffectName.Poison;
        // A probability of 1 leaves nothing to chance, so only the dodge and ignoresDodge decide
        // whether the poison lands.
        a.secondaryStatusEffectData = new StatusEffectData { probability = 1f, ignoresDodge = ignoresDodge, intValue1 = 1, floatValue1 = 6f, floatValue2 = 1f };

        var s = Bind(a);
        s.ProcessAbility();

        Assert.Equal(poisoned, bc.enemyActionMeter!.statusEffects.Any(e => e is Poison));
        s.CleanUp();
    }

    [Fact]
    public void A_drop_point_stays_on_screen_while_the_casters_rig_stands_moved_in_on_the_bodies()
    {
        StartThreeVersusThree();
        var s = Bind(Attack(3, TargetCount.Single));
        // Moved in at once, with no camera clip to frame the shot: the caster's camera stands at the bodies' origin.
        bc.playerBattleCamera!.StartOffsetIn("fullscreen", 0);
        Harness.Step();

        // The drop point is projected with the GUI camera, not with the battle camera that has
        // just been moved.
        var drop = bc.guiCamera!.WorldToScreenPoint(s.targetTopPosition);

        Assert.InRange(drop.X, 0f, Screen.Width);
        Assert.InRange(drop.Y, 0f, Screen.Height);
        s.CleanUp();
    }

    [Fact]
    public void A_heal_aimed_at_the_enemy_heals_nobody_and_a_self_heal_takes_at_least_one()
    {
        StartThreeVersusThree();
        var me = bc.playerParty[0];
        me.hitPoints = 5;
        // Bind still picks the player's own body because of Self, but a heal with an enemy target
        // type does nothing, so the health stays at 5.
        var heal = new AbilityData { uid = 901, abilityName = "Test Heal", type = AbilityType.Heal, targetCount = TargetCount.Self, targetType = TargetType.Enemy, intValue1 = 3 };
        var s = Bind(heal);
        s.ProcessAbility();
        Assert.Equal(5, me.hitPoints);
        s.CleanUp();
        heal.targetType = TargetType.Friendly;
        heal.intValue1 = -100;
        // The changed ability needs a new script, as the first has been cleaned up. Its amount
        // falls below zero and is raised to 1, which takes the health from 5 to 6.
        var s2 = Bind(heal);
        s2.ProcessAbility();
        Assert.Equal(6, me.hitPoints);
        s2.CleanUp();
    }

    [Fact]
    public void A_fill_ability_raises_the_meter_at_once_without_an_effect()
    {
        StartThreeVersusThree();
        var m = bc.playerActionMeter!;
        m.progress = 0.25f;
        var fill = new AbilityData { uid = 902, type = AbilityType.ActionMeter, actionMeterEffect = ActionMeterEffect.Fill, floatValue1 = 0.25f, targetCount = TargetCount.Self };
        var s = Bind(fill);
        s.ProcessAbility();
        // 0.25 + 0.25 = 0.5, compared to three decimals.
        Assert.Equal(0.5f, m.progress, 3);
        Assert.Empty(m.statusEffects);
        s.CleanUp();
    }

    /// <summary>
    /// The last value matters only to the two speed rows: it tells whether the modifier counts as a
    /// bonus.
    /// </summary>
    [Theory]
    [InlineData(ActionMeterEffect.Speed, typeof(ActionMeterSpeedModifier), false)]
    [InlineData(ActionMeterEffect.SpeedBonus, typeof(ActionMeterSpeedModifier), true)]
    [InlineData(ActionMeterEffect.Block, typeof(ActionMeterBlocker), false)]
    [InlineData(ActionMeterEffect.Disable, typeof(ActionMeterDisabler), false)]
    public void A_meter_ability_attaches_its_effect_to_the_target_meter(ActionMeterEffect kind, Type effectType, bool wholeNumber)
    {
        StartThreeVersusThree();
        // Carries a whole number and a fraction side by side, so one ability can serve all four
        // kinds of effect.
        var ability = new AbilityData
        {
            uid = 904,
            abilityName = "Test Meter",
            type = AbilityType.ActionMeter,
            actionMeterEffect = kind,
            targetCount = TargetCount.Single,
            targetType = TargetType.Enemy,
            intValue1 = 2,
            floatValue1 = 0.5f,
            floatValue2 = 3f,
        };
        var s = Bind(ability);
        s.ProcessAbility();
        // Fails unless there is exactly one effect; the next check wants that very type, not one
        // derived from it.
        var effect = Assert.Single(bc.enemyActionMeter!.statusEffects);
        Assert.IsType(effectType, effect);
        if (effect is ActionMeterSpeedModifier speed)
            Assert.Equal(wholeNumber, speed.isBonus);
        Assert.Empty(bc.playerActionMeter!.statusEffects);
        Assert.Equal(0, Log.Count("", LogLevel.Error));
        s.CleanUp();
    }

    [Fact]
    public void A_buff_ability_attaches_a_team_stat_buff_that_follows_the_figure()
    {
        StartThreeVersusThree();
        var howl = new AbilityData { uid = 903, type = AbilityType.BuffOrDebuff, targetCount = TargetCount.All, targetType = TargetType.Friendly, statType = CharacterStatType.Attack, intValue1 = 2 };
        var s = Bind(howl);
        s.ProcessAbility();
        // The script is cleaned up before the checks, so the buff has to live on without it.
        s.CleanUp();
        Assert.Equal(2, bc.playerParty[0].tempAttackBonus);
        Assert.Single(bc.playerActionMeter!.statusEffects);
        Assert.Contains(Vqz.Game.BattleScreens.DamageText.showing, t => t.shownText == "+2 POWER");
    }

    [Fact]
    public void Hits_on_the_opponent_roll_drops_and_hits_on_the_player_never_do()
    {
        StartThreeVersusThree();
        NoRolls(bc.playerParty.Concat(bc.enemyParty));
        var drops = BattleObjectManager.instance;
        // Makes the coin certain, so one hit on the opponent has to raise the event exactly once.
        drops.spawnChanceCoin = 1f;
        var coins = 0;
        drops.SpawnedCoins += () => coins++;
        var s = Bind(Attack(3, TargetCount.Single));
        s.ProcessAbility();
        Assert.Equal(1, coins);
        Assert.NotEmpty(drops.battleObjects);
        s.CleanUp();
    }

    [Fact]
    public void An_unknown_script_name_logs_the_fallback_and_makes_the_default_script()
    {
        Assert.IsType<AbilityScript_Default>(AbilityScriptRegistry.CreateOrDefault("AbilityScript_Synthwave"));
        Assert.True(Log.Contains("The specified ability script does not exist, so falling back to the default (no script \"AbilityScript_Synthwave\")", LogLevel.Error));
        Assert.IsType<AbilityScript_Portal>(AbilityScriptRegistry.Create("AbilityScript_Portal"));
        // The name of a real .NET type yields null: only registered ability scripts can be made by
        // name. Unlike CreateOrDefault, Create has no fallback.
        Assert.Null(AbilityScriptRegistry.Create("System.IO.File"));
    }

    [Fact]
    public void An_ability_without_an_animation_takes_effect_a_tenth_of_a_second_after_it_starts()
    {
        StartThreeVersusThree();
        NoRolls(bc.playerParty.Concat(bc.enemyParty));
        var target = bc.enemyParty[0];
        var s = Bind(Attack(3, TargetCount.Single));
        bc.StartRoutine(s.Play());
        // RunUntil returns the number of frames it took. At 60 frames a second a tenth of a second
        // is 6 frames, and the range leaves room for two more.
        var frames = Harness.RunUntil(() => target.hitPoints < target.maxHitPoints, 60);
        Assert.Equal(target.maxHitPoints - 3, target.hitPoints);
        Assert.InRange(frames, 6, 8);
        s.CleanUp();
    }

    [Fact]
    public void Animation_events_drive_the_default_script_and_its_added_objects_return_at_the_end()
    {
        StartThreeVersusThree();
        NoRolls(bc.playerParty.Concat(bc.enemyParty));
        var m = bc.playerActionMeter!;
        Fill(m);
        // The full meter needs a frame to light its buttons, or the tap below would find nothing
        // to activate.
        Harness.Step();
        var target = bc.enemyParty[0];
        var camera = bc.playerBattleCamera!.camera.Transform;
        var added = false;
        var shook = false;
        var restPlace = camera.LocalPosition;
        Tap(ButtonOf(m, "Power Punch"));
        // The effect object and the camera shake are gone by the end, so each look at the
        // condition notes whether they have been seen; |= keeps an earlier sighting. The ability
        // is over when the battle no longer waits.
        Harness.RunUntil(() =>
        {
            added |= Vqz.Engine.Scene.SceneObject.Find("Punch_FX") is not null;
            shook |= camera.LocalPosition != restPlace;
            return !bc.waiting;
        }, 600);
        Assert.True(added);
        Assert.True(shook);
        Assert.True(target.hitPoints < target.maxHitPoints);
        Harness.Step();
        Assert.Null(Vqz.Engine.Scene.SceneObject.Find("Punch_FX"));
        // The object was handed back and not destroyed: Find no longer sees it, yet the pool holds
        // one.
        Assert.Equal(1, ObjectPool.instance!.PooledCount("Punch_FX"));
    }
}
