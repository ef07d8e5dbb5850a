/*
 * Drives stat and fill-speed bonuses to both ends of the integer range and checks that they stop
 * there instead of wrapping round. The first tests work on a lone figure, through stacked buffs
 * and an equipped chip. The later ones need a started battle, because meters, timed effects and
 * ability scripts take part. Timed effects must also give back only the part that fitted, and the
 * last test follows a full bonus into each calculation that reads it.
 */
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

/// <summary>
/// Temporary stat bonuses each within the amounts' bound add up past the integer's end after some two thousand
/// stacks: the sums hold at the end, and so do the hits and rolls that add them to a stat.
/// </summary>
public sealed class StackedBonusTests : WorldTest
{
    /// <summary>
    /// Stacks times Buff has to exceed int.MaxValue, or a round from zero would stop short of the
    /// end. Lowering either constant can therefore make the tests miss the case they are for.
    /// </summary>
    private const int Stacks = 2_200;
    private const int Buff = AbilityData.MaxValue;

    /// <summary>
    /// Adds the same permitted amount again and again through DoBuff, so the end is reached by the
    /// game's own addition and not by setting the field.
    /// </summary>
    private static void Stack(Character f, CharacterStatType stat, int amount)
    {
        for (var i = 0; i < Stacks; i++)
            f.DoBuff(new BuffResult(stat, amount, null, f, false));
    }

    /// <summary>
    /// Every stat not named here reads the dodge bonus, so a new stat needs its own arm before it
    /// joins the theory.
    /// </summary>
    private static int Bonus(Character f, CharacterStatType stat) => stat switch
    {
        CharacterStatType.Attack => f.tempAttackBonus,
        CharacterStatType.Speed => f.tempSpeedBonus,
        CharacterStatType.Luck => f.tempLuckBonus,
        _ => f.tempDodgeBonus,
    };

    [Theory]
    [InlineData(CharacterStatType.Attack)]
    [InlineData(CharacterStatType.Speed)]
    [InlineData(CharacterStatType.Luck)]
    [InlineData(CharacterStatType.Dodge)]
    public void Stacked_bonuses_hold_at_the_integer_ends(CharacterStatType stat)
    {
        var f = Sample.Figure(Sample.Kestrix);
        Stack(f, stat, Buff);
        Assert.Equal(int.MaxValue, Bonus(f, stat));

        // Two rounds are needed: the first mostly undoes the positive total, and only the second
        // can carry the sum down to int.MinValue.
        Stack(f, stat, -Buff);
        Stack(f, stat, -Buff);
        Assert.Equal(int.MinValue, Bonus(f, stat));
    }

    /// <summary>What a chip's bonus of the stat adds to: the bonus itself and the stat it enters.</summary>
    private static (int Bonus, int Stat) Permanent(Character f, CharacterStatType stat) => stat switch
    {
        CharacterStatType.HitPoints => (f.hitPointsBonus, f.maxHitPoints),
        CharacterStatType.Attack => (f.attackBonus, f.attack),
        CharacterStatType.Speed => (f.speedBonus, f.speed),
        CharacterStatType.Luck => (f.luckBonus, f.luck),
        _ => (f.dodgeBonus, f.dodge),
    };

    /// <summary>A chip's stat bonus on a figure whose bonus of that stat already stands one short of the integer's end.</summary>
    [Theory]
    [InlineData(CharacterStatType.HitPoints, 1)]
    [InlineData(CharacterStatType.Attack, 1)]
    [InlineData(CharacterStatType.Speed, 1)]
    [InlineData(CharacterStatType.Luck, 1)]
    [InlineData(CharacterStatType.Dodge, 1)]
    [InlineData(CharacterStatType.Speed, -1)]
    public void A_chips_stat_bonus_holds_at_the_integer_ends_and_so_does_the_stat(CharacterStatType stat, int sign)
    {
        var f = Sample.FigureWithChipSlot(Sample.Zorrah);
        var chip = Sample.Chip(10);
        // The chip carries the largest stat the content check allows, with the sign of the case,
        // so it overshoots the single step that is left.
        chip.effects = [new ModChipEffect { statType = stat, intValue = sign * ContentCheck.MaxStat }];
        var end = sign > 0 ? int.MaxValue : int.MinValue;
        // Leaves room for exactly one more: with sign 1 the bonus starts at int.MaxValue - 1, with
        // sign -1 at int.MinValue + 1.
        switch (stat)
        {
            case CharacterStatType.HitPoints: f.hitPointsBonus = end - sign; break;
            case CharacterStatType.Attack: f.attackBonus = end - sign; break;
            case CharacterStatType.Speed: f.speedBonus = end - sign; break;
            case CharacterStatType.Luck: f.luckBonus = end - sign; break;
            default: f.dodgeBonus = end - sign; break;
        }

        f.EquipModChip(chip);

        var (bonus, value) = Permanent(f, stat);
        Assert.Equal(end, bonus);
        // The stat also contains the figure's own value, so only its size and sign are checked; a
        // wrapped sum would come out with the opposite sign. The cast to long matters because -1
        // times int.MinValue does not fit in an int.
        Assert.True(sign * (long)value >= int.MaxValue / 2, $"the stat is {value}");
    }

    /// <summary>A dance on a meter whose fill-speed bonus stands one short of the integer's end, and the figure's speed there.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_meters_fill_speed_bonus_holds_at_the_integer_ends_and_its_end_gives_back_what_it_added(int sign)
    {
        StartThreeVersusThree();
        GameManager.instance.gameSettings!.actionMeterSizeEnabled = false;
        var meter = bc.playerActionMeter!;
        var end = sign > 0 ? int.MaxValue : int.MinValue;
        // Only 1 of the dance's 5 fits, in the direction of sign, before the end is reached.
        meter.fillSpeedBonus = end - sign;
        var dance = new ActionMeterSpeedModifier(meter, sign * 5, 30f);

        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, dance);
        Assert.Equal(end, meter.fillSpeedBonus);
        var figure = bc.playerCharacter!.character!;
        // Puts the figure's own speed bonus at the same end, so FillRate has to combine two
        // extreme values without wrapping.
        figure.speedBonus = end;
        var atEnd = meter.FillRate();

        dance.Remove();
        // Giving back the full 5 would leave the bonus 4 away from where it started; only the 1
        // that was added may go.
        Assert.Equal(end - sign, meter.fillSpeedBonus);
        // The largest speeds fill as the fastest bar, the smallest as the slowest.
        meter.fillSpeedBonus = 0;
        // A speed bonus of 100 either way already meets the limit of the fill rate, so the extreme
        // rate read earlier must equal this one. A wrapped sum would have landed at the opposite
        // limit.
        figure.speedBonus = sign * 100;
        Assert.Equal(meter.FillRate(), atEnd);
    }

    /// <summary>A timed bonus of each kind on a figure whose dodge bonus stands just short of the integer's end.</summary>
    [Theory]
    [InlineData("character buff")]
    [InlineData("team buff")]
    [InlineData("smoke")]
    public void A_timed_bonus_that_meets_the_integer_end_gives_back_on_its_end_only_what_it_added(string kind)
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var figure = bc.playerCharacter!.character!;
        // Leaves room for 10 of the 1000 that each effect tries to add. Taking back the full 1000
        // at the end would leave the bonus 990 below Was.
        const int Was = int.MaxValue - 10;
        figure.tempDodgeBonus = Was;
        StatusEffect effect = kind switch
        {
            "character buff" => new CharacterStatBuff(figure, meter, CharacterStatType.Dodge, 1000, 0f),
            "team buff" => new TeamStatBuff(meter, CharacterStatType.Dodge, 1000, 0f),
            _ => new Smokescreen(ObjectPool.GetObjectFromResource<SmokeBomb>(EffectContent.SmokePath), meter, 30f, 1000, 0),
        };
        // A character buff is registered on its figure, while the team buff and the smoke are
        // registered on the meter and reach the same figure from there.
        if (effect is CharacterStatBuff buff)
            StatusEffectManager.instance.AddCharacterStatusEffect(figure, buff);
        else
            StatusEffectManager.instance.AddActionMeterStatusEffect(meter, effect);
        Assert.Equal(int.MaxValue, figure.tempDodgeBonus);

        effect.Remove();
        Assert.Equal(Was, figure.tempDodgeBonus);
    }

    /// <summary>
    /// Binds a script to the current battle without playing it, so its calculations can be called
    /// directly. The battle must be started first, and the caller cleans the script up.
    /// </summary>
    private static AbilityScript_Default Bind(AbilityData ability)
    {
        var s = new AbilityScript_Default();
        s.Init(ability, bc.playerCharacter!, bc.enemyCharacter!, bc.playerParty, bc.enemyParty, 20f);
        return s;
    }

    /// <summary>What the figure with the largest bonuses gets on each path that adds a bonus to a stat.</summary>
    public static TheoryData<string> Readers => ["ability hit", "splash hit", "ability luck", "ability dodge", "tick luck", "tick dodge", "smoke dodge"];

    [Theory]
    [MemberData(nameof(Readers))]
    public void The_figure_with_the_largest_bonuses_keeps_them_where_they_are_added_to_a_stat(string path)
    {
        StartThreeVersusThree();
        var caster = bc.playerCharacter!.character!;
        var target = bc.enemyCharacter!.character!;
        // Low starting values keep dodge and luck out of the cases that don't raise them, so a
        // dodge or a lucky hit can only come from the stacked bonus under test.
        target.tempDodgeBonus = -1000;
        caster.tempLuckBonus = -1000;
        var ability = Sample.Ability(0);
        var s = Bind(ability);
        switch (path)
        {
            case "ability hit":
                Stack(caster, CharacterStatType.Attack, Buff);
                // The attack stat is added to a bonus that is already at the end, so a wrapped sum
                // would be hugely negative and fail the comparison.
                Assert.True(s.AttackAmount(caster, ability) >= int.MaxValue / 2);
                break;
            case "splash hit":
                Stack(caster, CharacterStatType.Attack, Buff);
                Assert.True(s.GetSplashDamage(bc.playerCharacter!, bc.enemyCharacter!, ability).damage >= int.MaxValue / 2);
                break;
            case "ability luck":
                Stack(caster, CharacterStatType.Luck, Buff);
                Assert.True(s.GetDamageResult(caster, target, 7, ImpactType.Normal, false).luckBonusDamage > 0);
                break;
            case "ability dodge":
                Stack(target, CharacterStatType.Dodge, Buff);
                Assert.True(s.GetDamageResult(caster, target, 7, ImpactType.Normal, false).isDodged);
                break;
            // The poison hits later, from its own tick, so its result is caught through
            // DamageReceived instead of a return value. The bonus is stacked before the poison is
            // made.
            case "tick luck" or "tick dodge":
                if (path == "tick luck")
                    Stack(caster, CharacterStatType.Luck, Buff);
                else
                    Stack(target, CharacterStatType.Dodge, Buff);
                var hits = new List<DamageResult>();
                target.DamageReceived += hits.Add;
                var meter = bc.enemyActionMeter!;
                var poison = new Poison(ObjectPool.GetObjectFromResource<PoisonPellet>(EffectContent.PelletPath), meter, caster, 1f, 10, 1f);
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, poison);
                Vqz.Engine.Testing.Harness.RunUntil(() => hits.Count > 0, 300, what: "the poison's tick");
                Assert.True(path == "tick luck" ? hits[0].luckBonusDamage > 0 : hits[0].isDodged);
                break;
            default:
                // The smoke's 25 finds no room on a bonus already at the end, so the value must
                // stay exactly at int.MaxValue.
                Stack(caster, CharacterStatType.Dodge, Buff);
                var smoke = new Smokescreen(ObjectPool.GetObjectFromResource<SmokeBomb>(EffectContent.SmokePath), bc.playerActionMeter!, 30f, 25, 0);
                StatusEffectManager.instance.AddActionMeterStatusEffect(bc.playerActionMeter!, smoke);
                Assert.Equal(int.MaxValue, caster.tempDodgeBonus);
                break;
        }
        s.CleanUp();
    }
}
