/*
 * Checks the values that battle records hold straight after construction, and that the static
 * hand-off between scenes is cleared by a world reset. No battle is loaded: figures come from the
 * sample data and records are built directly. Related values are compared as one tuple, so a
 * changed default fails in the test for its record.
 */
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Battle;

public sealed class BattleRecordsTests : WorldTest
{
    [Fact]
    public void A_fresh_battle_definition_pays_the_default_rewards_with_empty_lists()
    {
        var d = new BattleDefinition(BattleType.Tournament);
        Assert.Equal(BattleType.Tournament, d.type);
        Assert.Equal((50, 50, "Audio/Music/music_battle1", -1), (d.xpReward, d.coinReward, d.battleThemePath, d.countdownCharacterUID));
        Assert.Empty(d.enemyTeam);
        Assert.Empty(d.playerCharactersTeamBoosted);
        Assert.Null(d.battleConditions);
        Assert.Equal((CharacterStatType.HitPoints, 0, PlayerAIType.Default, CityDistrictType.None), (d.playerStatTeamBoosted, d.playerStatTeamBoostAmount, d.playerAIType, d.districtLocation));
        Assert.Equal((CharacterName.Kestrix, ""), (d.enemyCharacterName, d.enemyGUID));
    }

    [Fact]
    public void Damage_records_take_their_defaults_from_their_constructor()
    {
        var a = Sample.Figure(Sample.Kestrix);
        var b = Sample.Figure(Sample.Gearvolt);
        var plain = new DamageResult(a, b);
        Assert.Equal((0, false, ImpactType.Normal, true, true, false, CharacterClass.None), (plain.damage, plain.isDodged, plain.impactType, plain.isKillingBlow, plain.isDirect, plain.isCounter, plain.bonusClass));
        Assert.Null(plain.abilityData);

        // This form takes an amount and no figures, so the source is null. The last argument sets
        // the killing-blow flag, which is true by default in the form above.
        var counter = new DamageResult(3, ImpactType.Small, false);
        Assert.Null(counter.source);
        Assert.Equal((ImpactType.Small, false, true), (counter.impactType, counter.isKillingBlow, counter.isDirect));

        // The total adds the three parts: 4 base damage, 1 class bonus and 6 luck bonus give 11.
        var classy = new DamageResult(4, 1, CharacterClass.Super, a, b) { luckBonusDamage = 6 };
        Assert.Equal(11, classy.totalDamage);
        Assert.Equal((CharacterClass.Super, ImpactType.Normal, true), (classy.bonusClass, classy.impactType, classy.isKillingBlow));
    }

    [Fact]
    public void A_heal_record_measures_what_fits_under_the_maximum_when_it_is_made()
    {
        var target = Sample.Figure(Sample.Kestrix);
        var atFull = new HealResult(null, target, 10);
        Assert.Equal((0, true, true), (atFull.adjustedAmount, atFull.full, atFull.display));
        target.hitPoints -= 3;
        // The figure is 3 below its maximum, so 3 of the 10 points fit. Full describes the figure
        // before the heal, which is why it is false although this heal would fill it.
        var partial = new HealResult(null, target, 10);
        Assert.Equal((3, false), (partial.adjustedAmount, partial.full));
        // With no target there is no room to measure, so the adjusted amount stays 0 while the
        // asked amount is kept.
        var bare = new HealResult(7);
        Assert.Equal((7, 0, true, false), (bare.amount, bare.adjustedAmount, bare.display, bare.full));
    }

    [Theory]
    [InlineData(CharacterStatType.Attack, "POWER")]
    [InlineData(CharacterStatType.Luck, "LUCK")]
    [InlineData(CharacterStatType.Dodge, "DODGE")]
    [InlineData(CharacterStatType.Speed, "")]
    [InlineData(CharacterStatType.HitPoints, "")]
    public void A_buff_record_names_its_stat_for_display(CharacterStatType stat, string key)
    {
        // The two constructors differ in argument order: a whole-number bonus follows the stat, a
        // fractional modifier comes before it. Both must give the same key, which is empty for
        // Speed and HitPoints.
        var bonus = new BuffResult(stat, 2, null, null, true);
        var step = new BuffResult(0.1f, stat, null, null, false);
        Assert.Equal((key, true), (bonus.statTypeKey, bonus.isBonus));
        Assert.Equal((key, false, 0.1f), (step.statTypeKey, step.isBonus, step.modifier));
    }

    [Fact]
    public void The_battle_hand_off_is_cleared_by_the_world_reset()
    {
        // Both are filled first, so the nulls afterwards show that the reset cleared them.
        BattleController.battleDefinition = new BattleDefinition(BattleType.Normal);
        BattleController.battleResult = new BattleResult(true);
        GameWorld.Reset();
        Assert.Null(BattleController.battleDefinition);
        Assert.Null(BattleController.battleResult);
    }
}
