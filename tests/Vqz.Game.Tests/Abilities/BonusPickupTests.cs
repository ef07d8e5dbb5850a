/*
 * Checks the heart and fire pickups from spawn to effect: a heart heals the figure standing for
 * its side, and a fire hangs an attack TeamStatBuff on that side's action meter. The tests of the
 * pickups themselves start a battle, spawn one through BattleObjectManager and either call
 * Collected() directly or tap it and let the harness run. The last two tests reach the same
 * pickups through their sources: a shiny ability effect, a breaking ProtectionBubble and a
 * BuffDropper. The battle has to be started first, because sides, meters and figures are read from
 * bc.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class BonusPickupTests : WorldTest
{
    /// <summary>
    /// The null-forgiving mark checks nothing at run time, so a failed spawn shows up only at the
    /// test's first use of the pickup.
    /// </summary>
    private static T Spawn<T>(string path, bool isPlayer) where T : BattlePickup =>
        BattleObjectManager.instance.SpawnPickupAt<T>(path, Vector3.Zero, isPlayer)!;

    /// <summary>
    /// Searches the whole list of played clips, so it tells whether a sound was played at all, not
    /// when or how often.
    /// </summary>
    private static bool Played(string path) => AudioSystem.Played.Any(p => p.ClipPath == path);

    /// <summary>
    /// 45 × 0.25 = 11.25 rounds up to 12, and 16 × 0.25 = 4 is lifted to the minimum of 5. The last
    /// two rows are 15 on paper, but neither 0.15f nor 0.3f is exact; both lie slightly above, so
    /// rounding up the raw float product could give 16. They pin the result to 15.
    /// </summary>
    [Theory]
    [InlineData(45, 5, 0.25f, 12)]
    [InlineData(16, 5, 0.25f, 5)]
    [InlineData(100, 4, 0.15f, 15)]
    [InlineData(50, 4, 0.3f, 15)]
    public void A_heart_heals_its_sides_figure_a_share_of_its_maximum_rounded_up_and_at_least_the_minimum(int max, int min, float percent, int healed)
    {
        StartThreeVersusThree();
        var figure = bc.enemyCharacter!.character!;
        // The maximum is moved to the row's value through the temporary increase, whatever the
        // figure's own maximum is. Starting from 1 hit point leaves room for the full heal, so the
        // cap cannot hide a wrong amount.
        figure.hitPointsTempIncrease += max - figure.maxHitPoints;
        figure.hitPoints = 1;
        var heart = Spawn<HeartPickup>(HeartPickup.TemplatePath, false);
        heart.bonusDropSettings = new BonusDropSettings { heartHealMin = min, heartHealPercent = percent };
        var amounts = new List<int>();
        // Collecting the amounts in a list proves that there was exactly one heal as well as its
        // size.
        figure.HealReceived += r => amounts.Add(r.amount);
        heart.Collected();
        Assert.Equal([healed], amounts);
        Assert.Equal(1 + healed, figure.hitPoints);
        Assert.True(Played(HeartPickup.HealSoundPath));
    }

    [Fact]
    public void A_heart_for_a_knocked_out_figure_heals_nobody_and_plays_no_sound()
    {
        StartThreeVersusThree();
        var figure = bc.playerCharacter!.character!;
        var heart = Spawn<HeartPickup>(HeartPickup.TemplatePath, true);
        // The figure is knocked out only after the heart exists, so the check has to happen on
        // collection. Both parties are listened to, so a heal passed on to a benched or opposing
        // figure would be counted too.
        figure.hitPoints = 0;
        var heals = 0;
        foreach (var f in bc.playerParty.Concat(bc.enemyParty))
            f.HealReceived += _ => heals++;
        heart.Collected();
        Assert.Equal(0, heals);
        Assert.Equal(0, figure.hitPoints);
        Assert.False(Played(HeartPickup.HealSoundPath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fire_puts_the_tier_of_the_average_level_as_an_attack_bonus_on_its_sides_meter(bool isPlayer)
    {
        StartThreeVersusThree();
        Assert.Equal(3, bc.averageCharacterLevelInBattle);
        var fire = Spawn<FirePickup>(FirePickup.TemplatePath, isPlayer);
        // Level 3 reaches the tiers starting at 1 and 3 but not the one at 4, so the bonus must be
        // 5. The three bonuses differ, which makes the number alone show which tier was chosen.
        fire.bonusDropSettings = new BonusDropSettings
        {
            blueFireTiers = [new SpicyTofuTier { minLevel = 1, bonus = 2 }, new SpicyTofuTier { minLevel = 3, bonus = 5 }, new SpicyTofuTier { minLevel = 4, bonus = 9 }],
        };
        var own = isPlayer ? bc.playerActionMeter! : bc.enemyActionMeter!;
        var other = isPlayer ? bc.enemyActionMeter! : bc.playerActionMeter!;
        fire.Collected();
        var buff = Assert.Single(own.statusEffects.OfType<TeamStatBuff>());
        // The bonus is flat: the tier goes into statBonus while the multiplier part stays 0.
        Assert.Equal((CharacterStatType.Attack, 5, 0f), (buff.statType, buff.statBonus, buff.statModifier));
        Assert.Empty(other.statusEffects.OfType<TeamStatBuff>());
        Assert.True(Played(FirePickup.SpicySoundPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pickup_collected_after_the_battle_has_ended_heals_and_attaches_nothing(bool heart)
    {
        StartThreeVersusThree();
        BattlePickup pickup = heart ? Spawn<HeartPickup>(HeartPickup.TemplatePath, true) : Spawn<FirePickup>(FirePickup.TemplatePath, true);
        var heals = 0;
        foreach (var f in bc.playerParty)
            f.HealReceived += _ => heals++;
        // The pickup is spawned while the battle still runs, so only its collection falls after
        // the end.
        bc.EndGame();
        pickup.Collected();
        Assert.Equal(0, heals);
        Assert.Empty(bc.playerActionMeter!.statusEffects.OfType<TeamStatBuff>());
        Assert.False(Played(HeartPickup.HealSoundPath) || Played(FirePickup.SpicySoundPath));
    }

    /// <summary>
    /// Level 0 lies below even the minLevel of 1 that comes back, so the fallback for an empty list
    /// does not depend on the level.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 1)]
    [InlineData(0, 1, 1)]
    public void Without_tiers_the_fire_gives_a_bonus_of_one(int level, int minLevel, int bonus)
    {
        var tier = new BonusDropSettings { blueFireTiers = [] }.GetBlueFireTier(level);
        Assert.Equal((minLevel, bonus), (tier.minLevel, tier.bonus));
    }

    [Fact]
    public void The_fire_takes_the_last_tier_in_list_order_that_the_level_reaches()
    {
        var s = new BonusDropSettings
        {
            blueFireTiers = [new SpicyTofuTier { minLevel = 1, bonus = 1 }, new SpicyTofuTier { minLevel = 6, bonus = 2 }, new SpicyTofuTier { minLevel = 12, bonus = 3 }],
        };
        // Levels 1 and 5 stay in the first tier, 6 and 11 in the second, and 40 takes the third.
        // Level 6 giving 2 shows that minLevel itself already counts as reached.
        Assert.Equal([1, 1, 2, 2, 3], new[] { 1, 5, 6, 11, 40 }.Select(l => s.GetBlueFireTier(l).bonus));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_pickup_flies_to_its_sides_portrait_button_or_meter(bool isPlayer)
    {
        StartThreeVersusThree();
        var heart = Spawn<HeartPickup>(HeartPickup.TemplatePath, isPlayer);
        var fire = Spawn<FirePickup>(FirePickup.TemplatePath, isPlayer);
        var portraits = isPlayer ? bc.playerPortraits! : bc.enemyPortraits!;
        Assert.Equal(portraits.uiItem!.Transform.Position, heart.GetDestination());
        var back = (isPlayer ? bc.playerActionMeter! : bc.enemyActionMeter!).backSprite!;
        // The shift scales with the width of the meter's back sprite: with a width of 8 the
        // player's fire would aim 4 to the right of its position and the enemy's 3 to the left.
        // The check for a positive width keeps the comparison from passing with no shift at all.
        var shift = back.Dimensions.X * (isPlayer ? 0.5f : -0.375f);
        Assert.True(back.Dimensions.X > 0f);
        Assert.Equal(back.Transform.Position + new Vector3(shift, 0f, 0f), fire.GetDestination());
    }

    [Fact]
    public void A_tapped_heart_flies_home_keeping_its_depth_and_then_heals()
    {
        StartThreeVersusThree();
        var figure = bc.playerCharacter!.character!;
        figure.hitPoints = 1;
        var heart = Spawn<HeartPickup>(HeartPickup.TemplatePath, true);
        Harness.Step();
        Tap(heart.boxCollider2D!);
        var to = heart.GetDestination();
        // Only X and Y come from the destination; the heart keeps the depth it has after the tap.
        var depth = heart.Transform.Position.Z;
        // Arrival and healing are separate moments. After 0.7 seconds the heart is already at its
        // goal but the figure still has 1 hit point; the heal and the removal from battleObjects
        // follow within the next 0.5 seconds.
        Harness.RunFor(0.7f);
        Assert.Equal(new Vector3(to.X, to.Y, depth), heart.Transform.Position);
        Assert.Equal(1, figure.hitPoints);
        Harness.RunFor(0.5f);
        Assert.True(figure.hitPoints > 1);
        Assert.DoesNotContain(heart.SceneObject, BattleObjectManager.instance.battleObjects);
    }

    /// <summary>
    /// intValue2 picks the kind of drop, and the value 2 yields no pickup. intValue1 is the amount,
    /// which ends up in healAmount or attackAmount depending on that kind.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(HeartPickup))]
    [InlineData(1, typeof(FirePickup))]
    [InlineData(2, null)]
    public void A_shiny_buff_drop_spawns_a_heart_or_a_fire_at_the_target_for_the_casters_side(int kind, Type? expected)
    {
        StartThreeVersusThree();
        var ability = new AbilityData
        {
            type = AbilityType.Attack,
            shinyEffect = new AbilityShinyEffect { effectType = AbilityShinyEffectType.DropBuff, intValue1 = 3, intValue2 = kind },
        };
        var s = new AbilityScript_Default();
        s.Init(ability, bc.playerCharacter!, bc.enemyCharacter!, bc.playerParty, bc.enemyParty, 20f);
        s.ProcessShinyEffect();
        var pickups = BattleObjectManager.instance.GetAllObjects<BattlePickup>();
        if (expected is null)
        {
            Assert.Empty(pickups);
            return;
        }
        var p = Assert.Single(pickups);
        Assert.IsType(expected, p);
        // The ability hits the enemy, yet the pickup belongs to the caster's side, here the
        // player's.
        Assert.True(p.isPlayerPickup);
        Assert.Equal(3, p is HeartPickup h ? h.healAmount : ((FirePickup)p).attackAmount);
        var at = s.GetCenterPosition(bc.enemyCharacter!);
        // The drop appears over the target's centre, but its Z is a fixed -175 instead of the
        // target's own depth.
        Assert.Equal(new Vector3(at.X, at.Y, -175f), p.Transform.Position);
        s.CleanUp();
    }

    [Fact]
    public void A_breaking_bubble_drops_a_real_heart_and_a_beat_box_a_real_fire_with_their_amounts()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new ProtectionBubble(EffectContent.BubblePath, meter, 10f, 5));
        var guarded = bc.playerCharacter!.character!;
        // Any hit breaks this bubble, and its heal figure of 5 travels on to the heart. No
        // substitute template is registered in this class, so the search by HeartPickup finds the
        // real component.
        guarded.DoDamage(new DamageResult(bc.enemyParty[0], guarded) { damage = 6 });
        var heart = Assert.Single(BattleObjectManager.instance.GetAllObjects<HeartPickup>());
        Assert.Equal((true, 5), (heart.isPlayerPickup, heart.healAmount));

        var box = ObjectPool.GetObjectFromResource<Beatbox>(BuffDropper.DefaultPath);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new BuffDropper(box, meter, BeatBoxType.AttackUp, 4, 10f, 0.5f));
        // At an interval of 0.5 seconds, 0.6 seconds hold one drop and not yet a second, which
        // Assert.Single depends on.
        Harness.RunFor(0.6f);
        var fire = Assert.Single(BattleObjectManager.instance.GetAllObjects<FirePickup>());
        Assert.Equal((true, 4), (fire.isPlayerPickup, fire.attackAmount));
    }
}
