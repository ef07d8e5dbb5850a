/*
 * Checks how a Character turns base values, multipliers, bonuses, temporary increases and a
 * battle's team boost into the stats it shows, and how attack grows with an ability's position on
 * the meter. Figures come from a kind or from an opponent record; many tests then set the stat
 * fields directly and read the results. The team boost comes from the static
 * BattleController.battleDefinition, so it reaches a figure once that is assigned. The hit-point
 * setter also raises events, whose order EventLog records.
 */
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Modes;

namespace Vqz.Game.Tests.Data;

public sealed class CharacterStatsTests : WorldTest
{
    [Fact]
    public void A_figure_built_from_a_kind_starts_at_level_one_with_the_kinds_stats_and_first_two_abilities()
    {
        var kind = Sample.Kind(Sample.Kestrix);
        var figure = new Character(7, kind);

        Assert.Equal(7, figure.uid);
        Assert.Same(kind, figure.characterDefinition);
        Assert.Same(kind.levelTable, figure.levelTable);
        Assert.Equal(1, figure.level);
        Assert.Equal(kind.levelTable!.levelData[0].xpStart, figure.xp);
        Assert.Equal([26, 5, 5, 4, 4], new[] { figure.maxHitPoints, figure.attack, figure.speed, figure.luck, figure.dodge });
        Assert.Equal(26, figure.hitPoints);
        Assert.Equal([0, 1], figure.abilities.Select(a => a.uid));
        Assert.Equal(1, figure.lastRewardLevel);
        Assert.Empty(figure.selectedRewards);
        Assert.Null(figure.modChip);
        Assert.Equal(CharacterClass.Super, figure.characterClass);
    }

    /// <summary>
    /// 7 × 1.5 is 10.5, rounded up to 11. With the multiplier at -2 the product counts as nothing
    /// and only the bonus of 3 is left, yet a negative bonus may take a stat below zero, as the -2
    /// for attack shows. The product has to be single precision: 5 × 1.2f is exactly 6 there, but
    /// slightly more in double, which would round up to 7 before the bonus.
    /// </summary>
    [Theory]
    [InlineData(CharacterStatType.HitPoints, 7, 1.5f, 0, 11)]
    [InlineData(CharacterStatType.HitPoints, 7, -2f, 3, 3)]
    [InlineData(CharacterStatType.Attack, 10, 1.15f, 0, 12)]
    [InlineData(CharacterStatType.Attack, 0, 1f, -2, -2)]
    [InlineData(CharacterStatType.Speed, 5, 1.2f, 1, 7)]
    [InlineData(CharacterStatType.Luck, 9, 0.5f, 0, 5)]
    [InlineData(CharacterStatType.Dodge, 4, 1f, 2, 6)]
    public void A_stat_is_its_base_times_its_multiplier_rounded_up_plus_its_bonus(CharacterStatType stat, int baseValue, float multiplier, int bonus, int expected)
    {
        var f = Sample.Figure(Sample.Kestrix);
        switch (stat)
        {
            case CharacterStatType.HitPoints:
                (f.baseHitPoints, f.baseHitPointsMultiplier, f.hitPointsBonus) = (baseValue, multiplier, bonus);
                break;
            case CharacterStatType.Attack:
                (f.baseAttack, f.baseAttackMultiplier, f.attackBonus) = (baseValue, multiplier, bonus);
                break;
            case CharacterStatType.Speed:
                (f.baseSpeed, f.baseSpeedMultiplier, f.speedBonus) = (baseValue, multiplier, bonus);
                break;
            case CharacterStatType.Luck:
                (f.baseLuck, f.baseLuckMultiplier, f.luckBonus) = (baseValue, multiplier, bonus);
                break;
            case CharacterStatType.Dodge:
                (f.baseDodge, f.baseDodgeMultiplier, f.dodgeBonus) = (baseValue, multiplier, bonus);
                break;
        }
        Assert.Equal(expected, f.GetModifiedBaseStatByType(stat));
        Assert.Equal(baseValue, f.GetBaseStatByType(stat));
        Assert.Equal(bonus, f.GetStatBonusByType(stat));
    }

    [Fact]
    public void Temporary_increases_count_for_hit_points_and_attack_and_in_battle_bonuses_do_not()
    {
        var f = Sample.Figure(Sample.Kestrix);
        f.hitPointsTempIncrease = 10;
        f.attackTempIncrease = 2;
        // These three leave the attack and speed getters as they were: attack is 5 + 2, from the
        // temporary increase alone.
        f.tempAttackBonus = 5;
        f.tempSpeedBonus = 5;
        f.attackModifier = 3f;
        Assert.Equal(36, f.maxHitPoints);
        Assert.Equal(7, f.attack);
        Assert.Equal(5, f.speed);
    }

    [Fact]
    public void Out_of_range_stat_types_count_as_dodge_on_the_figure_and_as_luck_on_the_kind()
    {
        // Gearvolt has luck 3 and dodge 5, so the two fallbacks can be told apart; Kestrix has 4
        // for both.
        var f = Sample.Figure(Sample.Gearvolt);
        var odd = (CharacterStatType)7;
        Assert.Equal(f.baseDodge, f.GetBaseStatByType(odd));
        Assert.Equal(f.dodge, f.GetModifiedBaseStatByType(odd));
        Assert.Equal(f.characterDefinition.baseLuck, f.characterDefinition.GetBaseStatByType(odd));
        Assert.Equal(f.characterDefinition.baseLuck, f.characterDefinition.GetBaseStatByType(CharacterStatType.Luck));
        Assert.Equal(22 + 5, f.GetBaseStatPlusOffsetByType(CharacterStatType.HitPoints));
    }

    /// <summary>
    /// Each row names the boosted stat, then the five values expected with a boost of 3. The attack
    /// row keeps the plain values, since that boost shows only in the positional attack.
    /// </summary>
    [Theory]
    [InlineData(CharacterStatType.HitPoints, 26 + 3, 5, 5, 4, 4)]
    [InlineData(CharacterStatType.Attack, 26, 5, 5, 4, 4)]
    [InlineData(CharacterStatType.Speed, 26, 5, 8, 4, 4)]
    [InlineData(CharacterStatType.Luck, 26, 5, 5, 7, 4)]
    [InlineData(CharacterStatType.Dodge, 26, 5, 5, 4, 7)]
    public void The_pending_battles_team_boost_raises_the_boosted_stat_of_boosted_figures_but_never_attack(
        CharacterStatType stat, int hp, int attack, int speed, int luck, int dodge)
    {
        var boosted = Sample.Figure(Sample.Kestrix);
        var other = Sample.Figure(Sample.Kestrix, uid: 2);
        var battle = new BattleDefinition(BattleType.Normal) { playerStatTeamBoosted = stat, playerStatTeamBoostAmount = 3 };
        battle.playerCharactersTeamBoosted.Add(boosted);

        // Read before the battle is set as well as after, to show that an existing figure gains
        // the boost without being rebuilt.
        Assert.Equal(26, boosted.maxHitPoints);
        BattleController.battleDefinition = battle;
        Assert.Equal([hp, attack, speed, luck, dodge], new[] { boosted.maxHitPoints, boosted.attack, boosted.speed, boosted.luck, boosted.dodge });
        Assert.Equal([26, 5, 5, 4, 4], new[] { other.maxHitPoints, other.attack, other.speed, other.luck, other.dodge });
        // The attack boost enters the positional attack only: tier 1 × (5 + 3).
        Assert.Equal(stat == CharacterStatType.Attack ? 8 : 5, boosted.AttackAbilityPositionModified(10f));
    }

    /// <summary>
    /// Each tier covers 25 points of the meter and its upper edge still belongs to it: 25 is tier
    /// 1, 26 is tier 2. Position 0 counts as tier 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 5)]
    [InlineData(1f, 5)]
    [InlineData(25f, 5)]
    [InlineData(26f, 10)]
    [InlineData(50f, 10)]
    [InlineData(51f, 15)]
    [InlineData(75f, 15)]
    [InlineData(76f, 20)]
    [InlineData(100f, 20)]
    public void The_positional_attack_multiplies_the_base_attack_by_the_positions_tier(float position, int expected)
    {
        var f = Sample.Figure(Sample.Kestrix);
        Assert.Equal(expected, f.AttackAbilityPositionModified(position));
        f.baseAttackMultiplier = 1.5f;
        f.attackBonus = 2;
        f.attackTempIncrease = 1;
        f.attackModifier = 4f;
        // The tier multiplies the base before rounding, and bonus and temporary increase are added
        // last: at 51, 15 × 1.5 is 22.5, rounded up to 23, plus 3 makes 26. Rounding first would
        // give 8 × 3 + 3 = 27. attackModifier does not enter.
        Assert.Equal((int)MathF.Ceiling(expected * 1.5f) + 3, f.AttackAbilityPositionModified(position));
    }

    [Fact]
    public void The_positional_attack_of_an_ability_uses_its_slot_and_is_never_below_one()
    {
        var f = Sample.Figure(Sample.Kestrix);
        // Kestrix's slots: Power Punch at 20 (tier 1), Hero Shield at 45 (tier 2), Comet Dash at 70 (tier 3).
        Assert.Equal(15, f.AttackAbilityPositionModified(Sample.Ability(2)));
        Assert.Equal(3, f.GetPositionMultiplier(Sample.Ability(2)));
        // Ability 29 sits in none of Kestrix's slots: its attack is a plain 0, below the usual
        // minimum of 1, and its multiplier is 1. Asking by position needs no slot, so the
        // temporary bonus is returned there even at 99.
        Assert.Equal(0, f.AttackAbilityPositionModified(Sample.Ability(29)));
        Assert.Equal(1, f.GetPositionMultiplier(Sample.Ability(29)));
        f.tempAttackBonus = 4;
        Assert.Equal(4, f.GetTempAttackBonusForSlotPosition(Sample.Ability(0)));
        Assert.Equal(0, f.GetTempAttackBonusForSlotPosition(Sample.Ability(29)));
        Assert.Equal(4, f.GetTempAttackBonusForSlotPosition(99f));
        // The base gives 0 and the bonus takes it below zero, so the minimum of 1 has to be
        // applied after the bonus.
        f.baseAttack = 0;
        f.attackBonus = -5;
        Assert.Equal(1, f.AttackAbilityPositionModified(80f));
    }

    /// <summary>
    /// With 3 tiers each is a third of 100 wide, so 34 is already in tier 2; 0 is lifted to tier 1.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 1)]
    [InlineData(25, 4, 1)]
    [InlineData(26, 4, 2)]
    [InlineData(100, 4, 4)]
    [InlineData(0, 4, 1)]
    [InlineData(34, 3, 2)]
    [InlineData(100, 3, 3)]
    public void A_slots_position_tier_cuts_the_meter_into_equal_tiers(int position, int tiers, int expected) =>
        Assert.Equal(expected, AbilitySlot.PositionTier(position, tiers));

    [Fact]
    public void Setting_the_hit_points_raises_updates_hurts_deaths_and_heals_in_order()
    {
        var f = Sample.Figure(Sample.Kestrix);
        var log = new EventLog(f);

        f.hitPoints = f.hitPoints;
        Assert.Empty(log.Names);

        // The loss and the death each send their own pair of updates, so listeners hear Hurt, then
        // a second update, before Death.
        f.hitPoints = 0;
        Assert.Equal("Updated, UpdatedCharacter, Hurt, Updated, UpdatedCharacter, Death, DeathCharacter", log.Joined);
        Assert.True(f.isDead);
        Assert.False(f.isAlive);

        log.Clear();
        // -5 differs from the current 0, so the updates go out, but the value is held at 0 and
        // neither Hurt nor Death is raised again. Setting an equal value, as above, is silent.
        f.hitPoints = -5;
        Assert.Equal(0, f.hitPoints);
        Assert.Equal("Updated, UpdatedCharacter", log.Joined);

        log.Clear();
        // The maximum does not cap the setter: 40 over a maximum of 26 stands, and the ratio goes
        // above 1.
        f.hitPoints = 40;
        Assert.Equal("Updated, UpdatedCharacter, Healed", log.Joined);
        Assert.Equal(40, f.hitPoints);
        Assert.True(f.hitPoints > f.maxHitPoints);
        Assert.Equal(40f / 26f, f.hitPointsRatio);
    }

    [Fact]
    public void A_figure_made_from_an_opponent_record_takes_its_stats_abilities_and_chip()
    {
        var record = new TournamentRoundFigureData
        {
            characterUID = Sample.Zorrah,
            level = 4,
            abilityUIDs = [99, 98, 97],
            hitPoints = 40,
            attack = 9,
            speed = 6,
            luck = 3,
            dodge = 2,
            shinyRank = 2,
            modChipUID = 10,
        };
        var f = new Character(-1, record);

        Assert.Equal(4, f.level);
        Assert.Equal(f.levelTable.levelData[3].xpStart, f.xp);
        Assert.Equal(2, f.shinyRank);
        // The kind's first three slots supply the abilities; the record's uids give only their
        // number.
        Assert.Equal([15, 16, 17], f.abilities.Select(a => a.uid));
        // The Iron Core chip adds 5 hit points; the hit points were filled before it went in.
        Assert.Equal(45, f.maxHitPoints);
        Assert.Equal(40, f.hitPoints);
        Assert.Equal((int)MathF.Ceiling(9 * 1.1f), f.attack);
        Assert.Same(Sample.Chip(10), f.modChip);
        Assert.Empty(f.selectedRewards);
        Assert.Equal(1, f.lastRewardLevel);
    }

    [Fact]
    public void Kinds_with_fewer_ability_slots_than_asked_give_the_abilities_they_have()
    {
        Assert.Single(Sample.Figure(Sample.TinCanOrbo).abilities);
        var f = new Character(-1, new TournamentRoundFigureData { characterUID = Sample.Buzzelle, abilityUIDs = [1, 2, 3, 4], hitPoints = 20 });
        Assert.Equal([23, 24], f.abilities.Select(a => a.uid));
    }

    [Fact]
    public void Kind_derived_accessors_read_the_kind()
    {
        // Without an active transformation these come straight from the kind;
        // CharacterTransformationTests covers the other case.
        var f = Sample.Figure(Sample.Gearvolt);
        var kind = f.characterDefinition;
        Assert.Equal(kind.portraitSprite, f.portraitSprite);
        Assert.Equal(kind.battleCharacterPath, f.battleCharacterPath);
        Assert.Equal(ActionMeterSize.Medium, f.actionMeterSize);
        Assert.Same(kind.abilitySlots, f.abilitySlots);
        Assert.Equal(kind.playerCameraOffsetPosition, f.playerCameraOffsetPosition);
        Assert.Equal(kind.enemyCameraOffsetRotationZoomedOut, f.enemyCameraOffsetRotationZoomedOut);
        Assert.Equal(kind.tofuBubbleOffsetPosition, f.tofuBubbleOffsetPosition);
    }
}
