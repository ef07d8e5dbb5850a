/*
 * Checks the sample chips against the battle with one table, Carriers, that pairs a chip and its
 * wearer with a trigger and an effect type. The first test keeps the table complete and true to
 * the chip data, and the theory then takes each row through a battle, firing the trigger in a
 * switch and checking the effect. The last test covers the triggers in SilentChipTriggers, which
 * the table leaves out, and expects nothing to happen. A new trigger or effect type therefore
 * fails the first test until it has a row, and a new trigger also needs a case in the switch.
 */
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Data.ModChipEffectTriggerType;
using static Vqz.Game.Data.ModChipEffectType;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// The shipped chips, equipped on sample figures through their saved records: every trigger and every kind of
/// effect is carried by one of them and is seen acting in a battle when its trigger fires.
/// </summary>
public sealed class ModChipContentTests : WorldTest
{
    /// <summary>Chip item uid, the figure kind that wears it (one the chip's restrictions allow), trigger, effect.</summary>
    public static TheoryData<int, int, ModChipEffectTriggerType, ModChipEffectType> Carriers => new()
    {
        { 10, Sample.Kestrix, OnEquip, StatBonus },
        { 10, Sample.Kestrix, OnEquip, StatMultiplier },
        { 11, Sample.Kestrix, OnEquip, CastTimeMultiplier },
        { 12, Sample.Zorrah, OnDamageReceived, DoDamage },
        { 13, Sample.Zorrah, OnDefeatOpponent, DropCoins },
        { 13, Sample.Zorrah, OnLuckyDuckHit, DropTofu },
        { 30, Sample.Zorrah, OnLuckyDuckHit, DoDamage },
        { 14, Sample.Kestrix, OnIncomingInterrupt, CancelInterrupt },
        { 15, Sample.Glimmora, OnOutgoingHeal, ModifyHealResult },
        { 16, Sample.Glimmora, OnBattleIntroStarted, GoBonus },
        { 17, Sample.Kestrix, OnDanceTick, ModChipEffectType.ActionMeter },
        { 17, Sample.Kestrix, OnActive, ModChipEffectType.ActionMeter },
        { 18, Sample.Glimmora, OnFirstActive, ModChipEffectType.StatusEffect },
        { 19, Sample.Zorrah, OnActive, CoinDropChance },
        { 19, Sample.Zorrah, OnActive, TofuDropChance },
        { 20, Sample.Glimmora, OnDefeated, DoHeal },
        { 20, Sample.Glimmora, OnDodge, DoHeal },
        { 21, Sample.Kestrix, OnDodge, ModChipEffectType.StatusEffect },
        { 23, Sample.Gearvolt, OnFirstActive, ModChipEffectType.StatusEffect },
    };

    /// <summary>
    /// Dodge is the fallback arm, so a stat added to the enum without an arm here would silently be
    /// read as dodge.
    /// </summary>
    private static int Stat(Character c, CharacterStatType stat) => stat switch
    {
        CharacterStatType.HitPoints => c.maxHitPoints,
        CharacterStatType.Attack => c.attack,
        CharacterStatType.Speed => c.speed,
        CharacterStatType.Luck => c.luck,
        _ => c.dodge,
    };

    [Fact]
    public void Every_trigger_and_every_kind_of_effect_rides_on_a_sample_chip_its_wearer_may_equip()
    {
        var rows = Carriers.Select(r => ((int)r[0], (int)r[1], (ModChipEffectTriggerType)r[2], (ModChipEffectType)r[3])).ToList();
        // Compares whole sets, so a trigger missing from the table fails, and so does a silent
        // trigger that appears in it.
        Assert.Equal(Enum.GetValues<ModChipEffectTriggerType>().Except(SilentChipTriggers).Order(), rows.Select(r => r.Item3).Distinct().Order());
        Assert.Equal(Enum.GetValues<ModChipEffectType>().Order(), rows.Select(r => r.Item4).Distinct().Order());
        foreach (var (chip, kind, trigger, type) in rows)
        {
            var holder = Make(kind, ChipWearerLevel, chip);
            Assert.Same(Sample.Chip(chip), holder.modChip);
            // The wearer must be allowed to equip the chip at this level; a row that breaks the
            // chip's restrictions would test a combination the game does not permit.
            Assert.True(holder.modChip!.CanEquip(holder), $"chip {chip} on kind {kind}");
            Assert.Contains(holder.modChip.effects, e => e.triggerType == trigger && e.effectType == type);
        }
        // The triggers left out above still have to occur in the data, on chip 22, or the last
        // test would pass without testing anything.
        Assert.All(SilentChipTriggers, t => Assert.Contains(Sample.Chip(22).effects, e => e.triggerType == t));
    }

    [Theory]
    [MemberData(nameof(Carriers))]
    public void A_sample_chip_acts_in_a_battle_when_its_trigger_fires(int chip, int kind, ModChipEffectTriggerType trigger, ModChipEffectType type)
    {
        var holder = Make(kind, ChipWearerLevel, chip);
        // Takes the first match, so if a chip lists two effects with the same trigger and type,
        // the values checked below are those of the first.
        var effect = holder.modChip!.effects.First(e => e.triggerType == trigger && e.effectType == type);
        // Swap-in triggers are fired by bringing the wearer in; every other wearer starts the battle.
        var swapIn = trigger is OnActive or OnFirstActive;
        // Four candidates leave at least two after the wearer's own kind is removed, so the party
        // has no duplicate kind.
        int[] mates = [.. new[] { Sample.Kestrix, Sample.Glimmora, Sample.Zorrah, Sample.Brindlepup }.Where(k => k != kind).Take(2)];
        Character[] player = swapIn ? [Make(mates[0]), holder, Make(mates[1])] : [holder, Make(mates[0]), Make(mates[1])];
        Load(player, [Make(Sample.Brindlepup), Make(Sample.Gearvolt), Make(Sample.Ozwin)]);
        RunUntilStarted();
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        var meter = bc.playerActionMeter!;
        var opponent = bc.enemyCharacter!.character!;
        var counters = new List<DamageResult>();
        opponent.DamageReceived += h =>
        {
            // The test's own hits on the opponent raise this event too, so counters are picked out
            // by their flag.
            if (h.isCounter)
                counters.Add(h);
        };
        // Makes room for the heals checked below, which the maximum could otherwise cut short. The
        // field is set directly because DoDamage would fire the chip's damage trigger.
        holder.hitPoints -= 10;

        switch (trigger)
        {
            case OnEquip:
            {
                // Equip effects hold for the whole battle: against the same record without the chip.
                var plain = Make(kind, ChipWearerLevel);
                Assert.Same(holder, bc.playerCharacter!.character);
                if (type == CastTimeMultiplier)
                    Assert.Equal(plain.castTimeModifier + effect.floatValue, holder.castTimeModifier, 4);
                else if (type == StatBonus)
                    Assert.Equal(Stat(plain, effect.statType) + effect.intValue, Stat(holder, effect.statType));
                else
                    Assert.True(Stat(holder, effect.statType) > Stat(plain, effect.statType));
                break;
            }
            case OnDamageReceived:
                // A chance of one half: the counter comes within a few hits.
                for (var i = 0; i < 30 && counters.Count == 0; i++)
                    holder.DoDamage(new DamageResult(1, ImpactType.None, true));
                Assert.Equal(effect.intValue, Assert.Single(counters).damage);
                break;
            case OnDefeatOpponent:
            {
                var start = Player.instance.currency;
                opponent.DoDamage(new DamageResult(opponent.hitPoints, ImpactType.None, true) { source = holder, target = opponent });
                // Waits for the full sum and for the last particle system to finish, so that an
                // overpayment would be seen in the equality below.
                Harness.RunUntil(() => Player.instance.currency - start >= effect.intValue && bc.walletGUI!.particleAttractor!.numParticleSystems == 0, 1200);
                Assert.Equal(start + effect.intValue, Player.instance.currency);
                break;
            }
            case OnLuckyDuckHit:
                // The luck bonus damage marks this as a lucky hit, the event that the trigger
                // listens for.
                opponent.DoDamage(new DamageResult(2, ImpactType.None, true) { source = holder, target = opponent, luckBonusDamage = 1 });
                Assert.Equal(1, ChipTriggersProcessed(OnLuckyDuckHit));
                if (type == DoDamage)
                {
                    Assert.Equal(effect.intValue, Assert.Single(counters).damage);
                }
                else
                {
                    // A chip's tofu drop does nothing in a battle: no tofu, no change of the chances.
                    Assert.Empty(BattleObjectManager.instance.GetAllObjects<TofuPickup>());
                    Assert.Equal(0f, BattleObjectManager.instance.spawnChanceTofuBonus);
                }
                break;
            case OnIncomingInterrupt:
            {
                var kept = false;
                // The chip may let an interrupt through, so fresh ones are tried until one is
                // cancelled. Each try needs a new result object because the chip clears the flag
                // on the object itself.
                for (var i = 0; i < 30 && !kept; i++)
                {
                    var cut = new InterruptResult(true, true);
                    holder.DoInterrupt(cut);
                    kept = !cut.isInterrupted;
                }
                Assert.True(kept);
                break;
            }
            case OnOutgoingHeal:
            {
                var heal = new HealResult(holder, holder, 10);
                holder.DoHeal(heal);
                // The integer is added first, then the factor applied, and the product rounded up.
                // With an integer of 1 and a factor of 1.25, for example, (10 + 1) × 1.25 = 13.75
                // becomes 14.
                Assert.Equal((int)MathF.Ceiling(effect.floatValue * (10 + effect.intValue)), heal.amount);
                break;
            }
            case OnBattleIntroStarted:
                Assert.Equal(1, ChipTriggersProcessed(OnBattleIntroStarted));
                Assert.Equal(1f + effect.floatValue, bc.goTapBonusMultiplier, 4);
                break;
            case OnDanceTick:
            {
                // The swap-in bonus of the same chip is the speed buff the dance needs.
                var swapBonus = meter.GetStatusEffect<ActionMeterSpeedModifier>();
                Assert.NotNull(swapBonus);
                Harness.RunUntil(() => ChipTriggersProcessed(OnDanceTick) > 0, 60 * 4);
                var dance = meter.GetStatusEffect<ActionMeterSpeedModifier>()!;
                // The tick puts its own modifier on the meter, and since a meter holds one of this
                // type, the swap-in bonus has been replaced. Comparing instances shows this even
                // if both bonuses had the same value.
                Assert.NotSame(swapBonus, dance);
                Assert.Equal(effect.intValue, dance.bonus);
                break;
            }
            case OnActive or OnFirstActive:
            {
                // The wearer is still on the bench, so nothing may have fired yet. This ties the
                // single count after the swap to the swap itself.
                Assert.Equal(0, ChipTriggersProcessed(trigger));
                bc.playerPortraits!.SelectCharacter(holder, false);
                Harness.RunUntil(() => ReferenceEquals(bc.playerCharacter?.character, holder) && !bc.waiting, 1200);
                Assert.Equal(1, ChipTriggersProcessed(trigger));
                var drops = BattleObjectManager.instance;
                switch (type)
                {
                    case ModChipEffectType.ActionMeter:
                        Assert.Equal(effect.intValue, meter.GetStatusEffect<ActionMeterSpeedModifier>()!.bonus);
                        break;
                    case CoinDropChance:
                        // Drop chances are stored on the chip as whole percents, so an integer
                        // value of 10 adds 0.1.
                        Assert.Equal(effect.intValue * 0.01f, drops.spawnChanceCoinBonus, 4);
                        break;
                    case TofuDropChance:
                        Assert.Equal(effect.intValue * 0.01f, drops.spawnChanceTofuBonus, 4);
                        break;
                    // The guarded arm has to come before the plain one, which takes the remaining
                    // status effects and expects an attack drone on the opponent's meter.
                    case ModChipEffectType.StatusEffect when effect.statusEffect == StatusEffectName.TeamStatBuff:
                        Assert.True(meter.HasStatusEffect<TeamStatBuff>());
                        break;
                    case ModChipEffectType.StatusEffect:
                        Assert.True(bc.enemyActionMeter!.HasStatusEffect<AttackDrone>());
                        break;
                }
                break;
            }
            case OnDefeated:
                // The heal reaches the wearer as it falls: it gets back up with the heal's hit points.
                holder.DoDamage(new DamageResult(holder.hitPoints, ImpactType.None, true));
                Assert.Equal(1, ChipTriggersProcessed(OnDefeated));
                Assert.Equal(effect.intValue, holder.hitPoints);
                break;
            case OnDodge:
            {
                // A dodged hit costs no hit points, so the heal is the whole difference from this
                // value.
                var hp = holder.hitPoints;
                holder.DoDamage(new DamageResult(1, ImpactType.None, true) { isDodged = true });
                Assert.Equal(1, ChipTriggersProcessed(OnDodge));
                if (type == DoHeal)
                    Assert.Equal(hp + effect.intValue, holder.hitPoints);
                else
                    Assert.True(bc.enemyActionMeter!.HasStatusEffect<ActionMeterDisabler>());
                break;
            }
            default:
                // Fails loudly, because a row whose trigger has no case here would otherwise pass
                // without checking anything.
                Assert.Fail($"No way to fire {trigger} in this test.");
                break;
        }
    }

    [Fact]
    public void The_chip_of_triggers_no_battle_event_raises_never_acts_through_hits_heals_and_a_death()
    {
        var holder = Make(Sample.Kestrix, ChipWearerLevel, 22);
        Load([holder, Make(Sample.Glimmora), Make(Sample.Zorrah)], [Make(Sample.Brindlepup), Make(Sample.Gearvolt), Make(Sample.Ozwin)]);
        RunUntilStarted();
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        // Taken once the battle runs, so bonuses that belong to the level or to the start of the
        // battle are part of the baseline.
        var before = (holder.luck, holder.dodge, holder.speed, holder.baseLuckMultiplier);
        var opponent = bc.enemyCharacter!.character!;
        // One hit dealt, one taken, a heal and then a deadly hit, in that order because the heal
        // needs a living wearer with hit points missing.
        opponent.DoDamage(new DamageResult(1, ImpactType.None, true) { source = holder, target = opponent });
        holder.DoDamage(new DamageResult(5, ImpactType.None, true) { source = opponent, target = holder });
        holder.DoHeal(new HealResult(holder, holder, 3));
        holder.DoDamage(new DamageResult(holder.hitPoints, ImpactType.None, true));
        // Waits until another figure has taken over, so that effects delayed to the end of the
        // waiting phase have had their chance to act.
        Harness.RunUntil(() => !ReferenceEquals(bc.playerCharacter?.character, holder) && !bc.waiting, 1200, what: "the fallen wearer's replacement");
        Assert.Equal(before, (holder.luck, holder.dodge, holder.speed, holder.baseLuckMultiplier));
        // The wearer stays down, so the chip has not revived it the way a heal on defeat would.
        Assert.True(holder.isDead);
        Assert.All(SilentChipTriggers, t => Assert.Equal(0, ChipTriggersProcessed(t)));
    }
}
