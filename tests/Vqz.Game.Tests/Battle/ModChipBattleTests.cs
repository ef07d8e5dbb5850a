/*
 * Puts hand-made mod chips on figures in running battles and checks what their effects do, how
 * often a trigger is processed, and that a chip's changes are taken back when it is released. E
 * builds an effect, StartWithChip inserts the chip and starts the battle, and the tests then hit,
 * heal, swap or defeat figures to raise events. Results are read from the controller bc, the two
 * action meters, the figures and the wallet. Trigger counts come from the log through Processed,
 * so they depend on the wording of the log message.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

public sealed class ModChipBattleTests : WorldTest
{
    /// <summary>
    /// The defaults describe an effect that is certain to act, on the holder's own side. The stat
    /// defaults to Attack, which is why tests that give a StatBonus without naming a stat read
    /// f.attack.
    /// </summary>
    private static ModChipEffect E(ModChipEffectTriggerType trigger, ModChipEffectType type, int i = 0, float f = 0f,
        TargetType target = TargetType.Friendly, float probability = 1f, CharacterStatType stat = CharacterStatType.Attack) =>
        new() { triggerType = trigger, effectType = type, intValue = i, floatValue = f, targetType = target, probability = probability, statType = stat };

    /// <summary>A 3-versus-3 battle whose first player figure (or, with onEnemy, first opponent) carries the chip.</summary>
    private static Character StartWithChip(bool onEnemy, params ModChipEffect[] effects)
    {
        var player = new[] { Make(Sample.Kestrix), Make(Sample.Glimmora), Make(Sample.Zorrah) };
        var enemy = new[] { Make(Sample.Brindlepup), Make(Sample.Gearvolt), Make(Sample.Ozwin) };
        var holder = onEnemy ? enemy[0] : player[0];
        // Inserted before Load, because the battle prepares its chips as it starts and the intro
        // triggers have already fired when RunUntilStarted returns.
        holder.modChipSlot.Insert(new ModChipDefinition { effects = [.. effects] });
        Load(player, enemy);
        RunUntilStarted();
        // With its AI off the opponent uses no abilities, so the hits and events are those the
        // test makes itself.
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        return holder;
    }

    /// <summary>
    /// Matches by substring, so a trigger whose name merely begins with the given name would be
    /// counted too.
    /// </summary>
    private static int Processed(string trigger) => Harness.LogText().Count(l => l.Contains("Process Mod Chip effects for " + trigger));

    [Fact]
    public void Two_counter_effects_during_a_waiting_phase_hit_the_opponent_once_for_their_sum_when_waiting_ends()
    {
        var f = StartWithChip(false,
            E(ModChipEffectTriggerType.OnDamageReceived, ModChipEffectType.DoDamage, 4, target: TargetType.Enemy),
            E(ModChipEffectTriggerType.OnDamageReceived, ModChipEffectType.DoDamage, 6, target: TargetType.Enemy));
        var opponent = bc.enemyCharacter!.character!;
        var hits = new List<DamageResult>();
        opponent.DamageReceived += hits.Add;
        // Counter damage is held back while the battle waits, so the opponent has taken no hit
        // until ForceEndWaiting.
        bc.ForceStartWaiting();
        f.DoDamage(new DamageResult(1, ImpactType.None, true));
        Assert.Empty(hits);
        bc.ForceEndWaiting();
        var counter = Assert.Single(hits);
        // 4 + 6 arrive as one hit of 10. It is marked as a counter, the kind of hit that does not
        // raise OnDamageReceived, so two chips of this sort cannot answer each other without end.
        Assert.Equal((10, true, ImpactType.Small), (counter.damage, counter.isCounter, counter.impactType));
        Assert.Equal(1, Processed("OnDamageReceived"));
    }

    [Fact]
    public void Dodged_and_counter_hits_never_trigger_on_damage_received()
    {
        var f = StartWithChip(false, E(ModChipEffectTriggerType.OnDamageReceived, ModChipEffectType.DoDamage, 4, target: TargetType.Enemy));
        // One hit is dodged and the other is itself a counter; each flag alone is enough to keep
        // the trigger from being processed.
        f.DoDamage(new DamageResult(1, ImpactType.None, true) { isDodged = true });
        f.DoDamage(new DamageResult(1, ImpactType.None, true) { isCounter = true });
        Assert.Equal(0, Processed("OnDamageReceived"));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 40)]
    public void A_trigger_processes_once_per_event_and_an_effect_acts_by_its_probability(float probability, int expected)
    {
        var f = StartWithChip(false, E(ModChipEffectTriggerType.OnDodge, ModChipEffectType.GoBonus, f: 0.5f, probability: probability));
        for (var i = 0; i < 40; i++)
            f.DoDamage(new DamageResult(1, ImpactType.None, true) { isDodged = true });
        // The trigger is logged for each of the 40 dodges even at probability 0, since the roll
        // belongs to the effect and not to the trigger. Each success adds 0.5 to a multiplier that
        // starts at 1, so 40 successes give 21 and none leaves 1.
        Assert.Equal(40, Processed("OnDodge"));
        Assert.Equal(1f + (0.5f * expected), bc.goTapBonusMultiplier, 3);
    }

    [Fact]
    public void A_half_chance_acts_about_half_the_time()
    {
        var f = StartWithChip(false, E(ModChipEffectTriggerType.OnDodge, ModChipEffectType.CoinDropChance, 1, probability: 0.5f));
        for (var i = 0; i < 400; i++)
            f.DoDamage(new DamageResult(1, ImpactType.None, true) { isDodged = true });
        // Each success adds 1 percent, or 0.01, so 400 rolls at one half should give about 200 ×
        // 0.01 = 2. The range accepts 150 to 250 successes, five standard deviations of 10 either
        // way, so a chance failure is very unlikely.
        Assert.InRange(BattleObjectManager.instance.spawnChanceCoinBonus, 1.5f, 2.5f);
    }

    [Fact]
    public void Drop_chances_and_the_go_bonus_rise_with_the_intro_and_are_released_when_leaving_through_the_pause_screen()
    {
        StartWithChip(false,
            E(ModChipEffectTriggerType.OnBattleIntroStarted, ModChipEffectType.CoinDropChance, 10),
            E(ModChipEffectTriggerType.OnBattleIntroStarted, ModChipEffectType.TofuDropChance, 20),
            E(ModChipEffectTriggerType.OnFirstActive, ModChipEffectType.GoBonus, f: 0.5f));
        var drops = BattleObjectManager.instance;
        // The integer values are whole percents, so 10 and 20 become 0.1 and 0.2, while the go
        // bonus adds 0.5 to its starting value of 1.
        Assert.Equal((0.1f, 0.2f, 1.5f), (drops.spawnChanceCoinBonus, drops.spawnChanceTofuBonus, bc.goTapBonusMultiplier), new ApproxTuple());
        Assert.Equal(1, Processed("OnBattleIntroStarted"));
        Assert.True(Log.Contains("Added listener for OnFirstActive"));

        // Kept in a local so that the checks after leaving still read this battle's controller,
        // whatever bc refers to by then.
        var controller = bc;
        PauseManager.instance!.Pause();
        controller.pauseScreen!.homeButton!.SimulateClick();
        // Leaving by the home button must undo the same amounts, down to 0, 0 and 1, or they would
        // carry over into later battles.
        Assert.Equal((0f, 0f, 1f), (drops.spawnChanceCoinBonus, drops.spawnChanceTofuBonus, controller.goTapBonusMultiplier), new ApproxTuple());
        Assert.All(controller.playerParty, m => Assert.False(m.modChipSlot.isBattleReady));
        Assert.Empty(controller.playerParty[0].modChipSlot.triggerCheckList);
    }

    [Fact]
    public void Stats_raised_by_triggers_during_a_battle_return_to_their_values_before_it_and_unfired_effects_are_not_reversed()
    {
        var player = new[] { Make(Sample.Kestrix), Make(Sample.Glimmora), Make(Sample.Zorrah) };
        var f = player[0];
        f.modChipSlot.Insert(new ModChipDefinition
        {
            effects =
            [
                E(ModChipEffectTriggerType.OnEquip, ModChipEffectType.StatBonus, 3, stat: CharacterStatType.Speed),
                E(ModChipEffectTriggerType.OnDamageReceived, ModChipEffectType.StatBonus, 5),
                E(ModChipEffectTriggerType.OnDamageReceived, ModChipEffectType.StatMultiplier, f: 0.1f, stat: CharacterStatType.Luck),
                E(ModChipEffectTriggerType.OnDodge, ModChipEffectType.StatBonus, 7, stat: CharacterStatType.Dodge),
            ],
        });
        // Read after the insert, so the baseline holds whatever the equip effect has already done
        // to speed. That bonus belongs to wearing the chip and has to survive the end of the
        // battle.
        var before = (f.attack, f.speed, f.luck, f.dodge, f.baseLuckMultiplier);
        Load(player, [Make(Sample.Brindlepup), Make(Sample.Gearvolt), Make(Sample.Ozwin)]);
        RunUntilStarted();
        f.DoDamage(new DamageResult(1, ImpactType.None, true));
        f.DoDamage(new DamageResult(1, ImpactType.None, true));
        // Triggered bonuses stack per event: two hits of 5 each make 10. The release must
        // therefore undo the total and not one application.
        Assert.Equal(before.attack + 10, f.attack);
        bc.ResetBattleStuff();
        // The dodge effect never fired, so taking back its 7 anyway would leave dodge below its
        // baseline. The luck multiplier is compared as well as luck itself, because the second
        // damage effect changes luck by a factor.
        Assert.Equal(before, (f.attack, f.speed, f.luck, f.dodge, f.baseLuckMultiplier));
        // The reset ends the battle's hold on the chip but leaves it equipped and active.
        Assert.True(f.modChipSlot.isActivated);
    }

    [Fact]
    public void On_active_effects_apply_on_swap_in_and_reverse_on_swap_out()
    {
        var f = StartWithChip(false, E(ModChipEffectTriggerType.OnActive, ModChipEffectType.GoBonus, f: 0.25f));
        Assert.Equal(1.25f, bc.goTapBonusMultiplier, 3);
        bc.playerPortraits!.SelectCharacter(bc.playerParty[1], false);
        // The swap runs over several steps, so wait both for the new figure and for the waiting
        // phase to end before reading the bonus.
        Harness.RunUntil(() => !ReferenceEquals(bc.playerCharacter?.character, f) && !bc.waiting, 1200);
        Assert.Equal(1f, bc.goTapBonusMultiplier, 3);
        bc.ResetBattleStuff();
        // The swap-out has already taken the 0.25 back. A reset that took it back again would end
        // at 0.75.
        Assert.Equal(1f, bc.goTapBonusMultiplier, 3);
    }

    [Fact]
    public void A_heal_result_is_modified_and_an_interruption_cancelled()
    {
        var f = StartWithChip(false,
            E(ModChipEffectTriggerType.OnOutgoingHeal, ModChipEffectType.ModifyHealResult, 2, 1.5f),
            E(ModChipEffectTriggerType.OnIncomingInterrupt, ModChipEffectType.CancelInterrupt));
        var heal = new HealResult(f, f, 10);
        f.DoHeal(heal);
        // The integer is added before the factor is applied: (10 + 2) × 1.5 = 18. The other order
        // would give 17.
        Assert.Equal(18, heal.amount);
        // The chip cancels an interrupt by clearing the flag on the result object passed in, so
        // the test keeps its reference and reads it afterwards.
        var interrupt = new InterruptResult(true, true);
        f.DoInterrupt(interrupt);
        Assert.False(interrupt.isInterrupted);
        Assert.True(Log.Contains("Added listener for OnIncomingInterrupt"));
    }

    [Theory]
    [InlineData(TargetType.Friendly, true)]
    [InlineData(TargetType.Enemy, false)]
    public void A_status_effect_lands_on_the_meter_or_figure_of_the_target_side(TargetType target, bool onPlayer)
    {
        // The side is seen from the chip's holder, here a player figure: Friendly means the
        // player's side and Enemy the opponent's. TeamStatBuff attaches to that side's action
        // meter, while KnockedOut attaches to its active figure, so one dodge checks both places.
        var buff = E(ModChipEffectTriggerType.OnDodge, ModChipEffectType.StatusEffect, 5, target: target);
        buff.statusEffect = StatusEffectName.TeamStatBuff;
        var knock = E(ModChipEffectTriggerType.OnDodge, ModChipEffectType.StatusEffect, f: 2f, target: target);
        knock.statusEffect = StatusEffectName.KnockedOut;
        var f = StartWithChip(false, buff, knock);
        f.DoDamage(new DamageResult(1, ImpactType.None, true) { isDodged = true });
        var meter = onPlayer ? bc.playerActionMeter! : bc.enemyActionMeter!;
        var figure = (onPlayer ? bc.playerCharacter : bc.enemyCharacter)!.character!;
        Assert.True(meter.HasStatusEffect<TeamStatBuff>());
        Assert.True(figure.HasStatusEffect<KnockedOut>());
    }

    [Theory]
    [InlineData(StatusEffectName.ActionMeterDisabler)]
    [InlineData(StatusEffectName.ActionMeterSpeedModifier)]
    [InlineData(StatusEffectName.AttackDrone)]
    [InlineData(StatusEffectName.BuffDropper)]
    [InlineData(StatusEffectName.Smokescreen)]
    [InlineData(StatusEffectName.AbilityBlocker)]
    [InlineData(StatusEffectName.Cuteness)]
    [InlineData(StatusEffectName.Cute)]
    public void Each_status_effect_kind_is_created_with_the_chip_values_on_the_enemy_side(StatusEffectName name)
    {
        // The values 7, 4, 5, 0.125 and 3 all differ, so an assertion below also shows which field
        // a status effect was built from.
        var e = E(ModChipEffectTriggerType.OnDodge, ModChipEffectType.StatusEffect, 7, 4f, TargetType.Enemy);
        e.statusEffect = name;
        e.statusEffectData = new StatusEffectData { floatValue1 = 5f, floatValue2 = 0.125f, intValue1 = 3 };
        // The drone is the one kind here that also gets a content path, from which its object is
        // made.
        if (name == StatusEffectName.AttackDrone)
            e.statusEffectData.stringValue1 = EffectContent.DronePath;
        var f = StartWithChip(false, e);
        f.DoDamage(new DamageResult(1, ImpactType.None, true) { isDodged = true });
        var meter = bc.enemyActionMeter!;
        var figure = bc.enemyCharacter!.character!;
        switch (name)
        {
            case StatusEffectName.ActionMeterDisabler:
                // No step runs between the dodge and this check, so the time remaining is still
                // the full float value of the effect.
                Assert.Equal(4f, meter.GetStatusEffect<ActionMeterDisabler>()!.timeRemaining);
                break;
            case StatusEffectName.ActionMeterSpeedModifier:
                var speed = meter.GetStatusEffect<ActionMeterSpeedModifier>()!;
                // The bonus is the effect's integer value. A positive one counts as a buff even
                // though it was put on the enemy side.
                Assert.Equal((7, true, StatusEffectType.Buff), (speed.bonus, speed.isBonus, speed.type));
                break;
            case StatusEffectName.AttackDrone:
                var drone = meter.GetStatusEffect<AttackDrone>()!.drone!;
                Assert.True(drone.SceneObject.ActiveSelf);
                // The drone sits on the opponent's meter but takes its scale from the player's
                // active figure.
                Assert.Equal(bc.playerCharacter!.Transform.LocalScale, drone.Transform.LocalScale);
                break;
            case StatusEffectName.BuffDropper:
                Assert.True(meter.HasStatusEffect<BuffDropper>());
                break;
            case StatusEffectName.Smokescreen:
                var smoke = meter.GetStatusEffect<Smokescreen>()!;
                // Both numbers come from the status effect data and not from the effect's own 7
                // and 4. The 0.125 is turned into percent and ends as the whole number 12.
                Assert.Equal((5f, 12), (smoke.duration, smoke.dodgeBonus));
                break;
            case StatusEffectName.AbilityBlocker:
                Assert.True(meter.HasStatusEffect<AbilityBlocker>());
                break;
            case StatusEffectName.Cuteness:
                Assert.True(meter.HasStatusEffect<Cuteness>());
                break;
            case StatusEffectName.Cute:
                // This kind attaches to the figure, unlike the others in this switch, which are
                // found on the meter.
                Assert.True(figure.HasStatusEffect<Cute>());
                break;
        }
    }

    [Fact]
    public void The_meter_speed_bonus_comes_on_swap_in_and_only_the_chips_own_modifier_is_taken_back()
    {
        var e = E(ModChipEffectTriggerType.OnActive, ModChipEffectType.ActionMeter, 2, -1f);
        e.actionMeterEffect = ActionMeterEffect.SpeedBonus;
        var f = StartWithChip(false, e);
        var meter = bc.playerActionMeter!;
        var own = meter.GetStatusEffect<ActionMeterSpeedModifier>();
        Assert.Equal(2, own!.bonus);
        // The fill speed bonus without the chip's 2, to compare with once both modifiers are gone.
        var baseBonus = meter.fillSpeedBonus - 2;

        // An ability's dance replaces the chip's; the swap-out must leave that one alone.
        var dance = new ActionMeterSpeedModifier(meter, 5, -1f);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, dance);
        bc.playerPortraits!.SelectCharacter(bc.playerParty[1], false);
        Harness.RunUntil(() => !ReferenceEquals(bc.playerCharacter?.character, f) && !bc.waiting, 1200);
        // A meter holds one modifier of this type, so adding the dance removed the chip's own. The
        // swap-out has to compare instances; removing by type would take the dance away.
        Assert.Same(dance, meter.GetStatusEffect<ActionMeterSpeedModifier>());
        Assert.True(own.isRemoved);
        dance.Remove();
        // Removing the dance takes back its 5. Had the swap-out subtracted the chip's 2 a second
        // time, the total would end 2 below the base.
        Assert.Equal(baseBonus, meter.fillSpeedBonus);
    }

    [Fact]
    public void The_meter_speed_bonus_is_removed_when_the_slot_is_released()
    {
        var e = E(ModChipEffectTriggerType.OnFirstActive, ModChipEffectType.ActionMeter, 3, -1f);
        e.actionMeterEffect = ActionMeterEffect.SpeedBonus;
        var f = StartWithChip(false, e);
        var meter = bc.playerActionMeter!;
        Assert.True(meter.HasStatusEffect<ActionMeterSpeedModifier>());
        var baseBonus = meter.fillSpeedBonus - 3;
        // Releases the slot directly, with no swap and no end of battle, so the release alone has
        // to find and remove the modifier.
        f.modChipSlot.UnprepareChipForBattle();
        Assert.False(meter.HasStatusEffect<ActionMeterSpeedModifier>());
        Assert.Equal(baseBonus, meter.fillSpeedBonus);
    }

    [Fact]
    public void A_dance_tick_with_a_speed_buff_on_the_meter_fires()
    {
        var f = StartWithChip(false, E(ModChipEffectTriggerType.OnDanceTick, ModChipEffectType.GoBonus, f: 1f));
        var meter = bc.playerActionMeter!;
        // A dance tick takes effect only while the meter carries a speed buff, so the test
        // supplies one that has nothing to do with the chip.
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new ActionMeterSpeedModifier(meter, 1, -1f));
        // Stops at the first tick, well before a second one is due, which makes the exact count of
        // 1 and the multiplier 1 + 1 = 2 reliable.
        Harness.RunUntil(() => Processed("OnDanceTick") > 0, 60 * 5);
        Assert.Equal(1, Processed("OnDanceTick"));
        Assert.Equal(2f, bc.goTapBonusMultiplier, 3);
        Assert.Same(f, bc.playerCharacter!.character);
    }

    [Fact]
    public void Defeating_an_opponent_bursts_fifty_coins_over_twenty_particles_into_the_wallet()
    {
        var f = StartWithChip(false, E(ModChipEffectTriggerType.OnDefeatOpponent, ModChipEffectType.DropCoins, 50));
        var coins = ObjectPool.GetObjectFromResource<Vqz.Engine.Rendering.ParticleSystem>(AbilityScript_MoneyTalks.CoinParticlePath, default, false)!;
        // The system is taken from the pool, capped at 20 particles and put back at once, so that
        // the burst picks up this same instance with the cap in place.
        coins.MaxParticles = 20;
        ObjectPool.PoolObject(coins.SceneObject, instant: true);
        var start = Player.instance.currency;
        var before = new List<int>();
        // Each entry is the gain so far, read before the destroyed particle's own coins are
        // credited. The 20 particles therefore give 20 readings, the first of them 0.
        bc.walletGUI!.particleAttractor!.ParticleDestroyed += () => before.Add(Player.instance.currency - start);
        var opponent = bc.enemyCharacter!.character!;
        opponent.DoDamage(new DamageResult(opponent.hitPoints, ImpactType.None, true) { source = f, target = opponent });
        Harness.RunUntil(() => Player.instance.currency - start >= 50 && bc.walletGUI.particleAttractor.numParticleSystems == 0, 1200);
        Harness.Step();
        // Appending the final gain gives 21 totals, and the differences between neighbours are the
        // 20 single credits.
        var totals = before.Append(Player.instance.currency - start).ToList();
        var credits = totals.Skip(1).Zip(totals, (a, b) => a - b).ToList();
        // 50 coins over 20 particles is 2 each with 10 left over. The first ten particles pay one
        // more: 10 × 3 + 10 × 2 = 50.
        Assert.Equal([.. Enumerable.Repeat(3, 10), .. Enumerable.Repeat(2, 10)], credits);
        Assert.Equal(start + 50, Player.instance.currency);
        // The slot's remainder has to be used up, or it would add coins to a later burst.
        Assert.Equal(0, f.modChipSlot.leftover);
    }

    [Fact]
    public void Two_bursts_at_once_pay_each_particle_once_and_only_their_own_coins()
    {
        var f = StartWithChip(false, E(ModChipEffectTriggerType.OnDefeatOpponent, ModChipEffectType.DropCoins, 50));
        var start = Player.instance.currency;
        var attractor = bc.walletGUI!.particleAttractor!;
        // Another coin source pulled into the same wallet at the same time.
        var other = ObjectPool.GetObjectFromResource<Vqz.Engine.Rendering.ParticleSystem>(AbilityScript_MoneyTalks.CoinParticlePath, default, false)!;
        other.SetBursts([new Vqz.Engine.Rendering.ParticleBurst(0f, 7)]);
        other.SceneObject.SetActive(true);
        attractor.AttractParticleSystem(other);
        // Both fall with no step in between, so their bursts are in the air together and share the
        // attractor with the seven foreign particles.
        foreach (var opponent in bc.enemyParty.Take(2))
            opponent.DoDamage(new DamageResult(opponent.hitPoints, ImpactType.None, true) { source = f, target = opponent });
        Harness.RunUntil(() => attractor.numParticleSystems == 0, 1200);
        Harness.Step(5);
        // Two bursts of 50 make 100. Particles credited by both bursts would push the sum above
        // that, and so would paying for the seven that belong to neither.
        Assert.Equal(start + 100, Player.instance.currency);
    }

    [Fact]
    public void A_chip_left_prepared_by_a_battle_scene_that_went_away_acts_again_in_the_next_battle()
    {
        var f = StartWithChip(false,
            E(ModChipEffectTriggerType.OnBattleIntroStarted, ModChipEffectType.GoBonus, f: 0.5f),
            E(ModChipEffectTriggerType.OnBattleIntroStarted, ModChipEffectType.StatBonus, 3));
        // Read during the battle, so the chip's 3 is already included.
        var attack = f.attack;

        // The next battle's scene replaces this one without the battle's own release.
        Load([f, Make(Sample.Glimmora), Make(Sample.Zorrah)], [Make(Sample.Brindlepup), Make(Sample.Gearvolt), Make(Sample.Ozwin)]);
        RunUntilStarted();

        // A slot that still took itself for prepared would skip the intro trigger and leave the
        // multiplier at 1.
        Assert.Equal(1.5f, bc.goTapBonusMultiplier, 3);
        // The old battle's 3 has to be taken back before the new battle adds its own, otherwise
        // attack would end 3 higher.
        Assert.Equal(attack, f.attack);
        // The slot must follow the new controller, since the go bonus is applied to that object
        // and the old scene is gone.
        Assert.Same(bc, f.modChipSlot.battleController);
    }

    [Fact]
    public void A_chip_changed_during_a_battle_takes_the_old_chips_triggers_back_and_listens_for_its_own()
    {
        var f = StartWithChip(false, E(ModChipEffectTriggerType.OnBattleIntroStarted, ModChipEffectType.GoBonus, f: 0.5f));
        Assert.Equal(1.5f, bc.goTapBonusMultiplier, 3);

        f.modChipSlot.Insert(new ModChipDefinition { effects = [E(ModChipEffectTriggerType.OnDodge, ModChipEffectType.GoBonus, f: 0.25f)] });

        // Inserting takes back the old chip's 0.5 at once. The new chip adds nothing yet, because
        // no dodge has happened.
        Assert.Equal(1f, bc.goTapBonusMultiplier, 3);
        Assert.Equal([ModChipEffectTriggerType.OnDodge], f.modChipSlot.triggerCheckList.Keys);
        // The new chip is made ready for the running battle by the insert itself, without waiting
        // for the next one to load.
        Assert.True(f.modChipSlot.isBattleReady);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Triggers_sharing_an_event_are_processed_in_the_order_the_chip_lists_them(bool firstActiveListedFirst)
    {
        // The same swap-in at battle start raises both triggers, so the order in the log can only
        // come from the order in the chip.
        ModChipEffect[] both = [E(ModChipEffectTriggerType.OnFirstActive, ModChipEffectType.GoBonus, f: 0.5f),
            E(ModChipEffectTriggerType.OnActive, ModChipEffectType.GoBonus, f: 0.25f)];
        StartWithChip(false, firstActiveListedFirst ? both : [both[1], both[0]]);
        var order = Harness.LogText().Where(l => l.Contains("Process Mod Chip effects for On")).ToList();
        // The text in front of the message is cut off at "Process", so the comparison does not
        // depend on how a log line begins.
        Assert.Equal(firstActiveListedFirst
            ? ["Process Mod Chip effects for OnFirstActive", "Process Mod Chip effects for OnActive"]
            : ["Process Mod Chip effects for OnActive", "Process Mod Chip effects for OnFirstActive"],
            order.Select(l => l[l.IndexOf("Process", StringComparison.Ordinal)..]));
    }

    [Fact]
    public void A_burst_cut_off_by_leaving_its_battle_does_not_spoil_the_next_battles_burst()
    {
        var f = StartWithChip(false, E(ModChipEffectTriggerType.OnDefeatOpponent, ModChipEffectType.DropCoins, 50));
        var opponent = bc.enemyCharacter!.character!;
        opponent.DoDamage(new DamageResult(opponent.hitPoints, ImpactType.None, true) { source = f, target = opponent });
        // One step gets the burst under way, so the reset cuts it off while its coins are still
        // unpaid.
        Harness.Step();
        bc.ResetBattleStuff();
        Load([f, Make(Sample.Glimmora), Make(Sample.Zorrah)], [Make(Sample.Brindlepup), Make(Sample.Gearvolt), Make(Sample.Ozwin)]);
        RunUntilStarted();
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        // Read after the second battle has started, so anything the first burst did pay is not
        // counted.
        var start = Player.instance.currency;
        opponent = bc.enemyCharacter!.character!;
        opponent.DoDamage(new DamageResult(opponent.hitPoints, ImpactType.None, true) { source = f, target = opponent });
        Harness.RunUntil(() => Player.instance.currency - start >= 50 && bc.walletGUI!.particleAttractor!.numParticleSystems == 0, 1200);
        // A few more steps give a stray credit from the first burst time to show before the exact
        // sum is checked.
        Harness.Step(5);
        Assert.Equal(start + 50, Player.instance.currency);
    }

    [Fact]
    public void A_burst_without_a_wallet_gives_its_particle_system_back_to_the_pool()
    {
        var f = StartWithChip(false, E(ModChipEffectTriggerType.OnDefeatOpponent, ModChipEffectType.DropCoins, 50));
        // Fetched and returned at once to learn which instance the pool will hand to the burst.
        var coins = ObjectPool.GetObjectFromResource<Vqz.Engine.Rendering.ParticleSystem>(AbilityScript_MoneyTalks.CoinParticlePath, default, false)!;
        ObjectPool.PoolObject(coins.SceneObject, instant: true);
        // With no wallet there is no attractor to collect the particles and finish the burst, so
        // the burst has to return its system by itself.
        bc.walletGUI = null;
        var opponent = bc.enemyCharacter!.character!;
        opponent.DoDamage(new DamageResult(opponent.hitPoints, ImpactType.None, true) { source = f, target = opponent });
        Harness.Step(2);
        // Getting the same instance again shows that it went back; had it stayed out, the pool
        // would have to supply a different one.
        Assert.Same(coins, ObjectPool.GetObjectFromResource<Vqz.Engine.Rendering.ParticleSystem>(AbilityScript_MoneyTalks.CoinParticlePath, default, false));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_opponent_skips_its_own_speed_up_while_its_chip_bonus_is_on_its_meter(bool withChip)
    {
        // The case without the chip bonus uses the same battle and the same chip shape, but with
        // value 0 and probability 0 the effect never acts.
        var e = E(ModChipEffectTriggerType.OnFirstActive, ModChipEffectType.ActionMeter, withChip ? 2 : 0, -1f,
            probability: withChip ? 1f : 0f);
        e.actionMeterEffect = ActionMeterEffect.SpeedBonus;
        StartWithChip(true, e);
        var ai = bc.enemyActionMeter!.GetComponent<PlayerAI>()!;
        var button = ai.actionMeter!.abilityButtons[0];
        var orig = button.abilityData!;
        // A stand-alone speed-up for the opponent. Charges, cast time, animation and script come
        // from the ability it replaces, so the button stays usable and the buff is what differs.
        var dance = new AbilityData
        {
            abilityName = "Dance",
            type = AbilityType.StatusEffect,
            statusEffect = StatusEffectName.ActionMeterSpeedModifier,
            intValue1 = 2,
            numChargesRequired = orig.numChargesRequired,
            castTime = orig.castTime,
            animName = orig.animName,
            targetType = TargetType.Friendly,
            scriptName = orig.scriptName,
        };
        button.abilityData = dance;
        // Confirms the starting condition before counting: the buff is on the meter exactly when
        // the chip gives it.
        Assert.Equal(withChip, ai.actionMeter.GetStatusEffect<ActionMeterSpeedModifier>() is { isBonus: true });
        var dances = 0;
        // Repeats the decision up to 40 times because one choice proves little, and stops early if
        // the opponent's attacks end the battle.
        for (var i = 0; i < 40 && !bc.battleEnded; i++)
        {
            Fill(ai.actionMeter);
            Step();
            // Forgets the previous choice and its counter, so that each round decides afresh and a
            // dance in one round does not influence the next.
            ai.lastUsedAbility = null;
            ai.numAbilitiesToSwapCount = 0;
            ai.MakeDecision();
            if (ReferenceEquals(ai.lastUsedAbility, dance))
                dances++;
            // The dance itself is not under test: keep the meter as the chip left it.
            if (!withChip)
                ai.actionMeter.RemoveStatusEffect<ActionMeterSpeedModifier>();
            Harness.RunUntil(() => bc.battleEnded || (!ai.actionMeter.isCasting && !bc.waiting), 6000);
            // Removed again after the cast, since the buff may land only when the cast finishes
            // and would then make the AI skip the dance in the next round.
            if (!withChip)
                ai.actionMeter.RemoveStatusEffect<ActionMeterSpeedModifier>();
        }
        if (withChip)
            Assert.Equal(0, dances);
        else
            Assert.True(dances > 0);
    }

    [Fact]
    public void Defeating_an_opponent_heals_the_figure()
    {
        var f = StartWithChip(false, E(ModChipEffectTriggerType.OnDefeatOpponent, ModChipEffectType.DoHeal, 5));
        // Lowers the hit points first, so the heal of 5 is not swallowed by the maximum.
        f.DoDamage(new DamageResult(20, ImpactType.None, true));
        var hp = f.hitPoints;
        var opponent = bc.enemyCharacter!.character!;
        opponent.DoDamage(new DamageResult(opponent.hitPoints, ImpactType.None, true) { source = f, target = opponent });
        Assert.Equal(hp + 5, f.hitPoints);
        Assert.True(Log.Contains("Added listener for OnDefeatOpponent"));
    }

    [Fact]
    public void A_dance_tick_without_a_speed_buff_fires_nothing_but_waits_another_three_seconds()
    {
        var f = StartWithChip(false, E(ModChipEffectTriggerType.OnDanceTick, ModChipEffectType.GoBonus, f: 1f));
        var slot = f.modChipSlot;
        var rewinds = 0;
        // 420 steps cover about seven seconds, enough for the three-second countdown to run out at
        // least twice.
        for (var i = 0; i < 60 * 7; i++)
        {
            var was = slot.danceTickCounter;
            Step();
            if (slot.danceTickCounter > was)
            {
                rewinds++;
                // The counter runs down and rises only when it is rewound. The rise is slightly
                // under three seconds because the time of that same step is already taken off.
                Assert.InRange(slot.danceTickCounter - was, 2.9f, 3f);
            }
        }
        Assert.InRange(rewinds, 2, 3);
        // The countdown was rewound, yet no trigger was processed: without a speed buff a tick
        // costs nothing but the wait.
        Assert.Equal(0, Processed("OnDanceTick"));
        bc.ResetBattleStuff();
        // The routine has to end with the battle, or it would keep counting for a slot that has
        // been released.
        Assert.Null(f.modChipSlot.danceTickRoutine);
    }

    [Fact]
    public void Chips_of_both_sides_are_released_at_the_end_of_a_whole_battle()
    {
        var player = new[] { Make(Sample.Kestrix), Make(Sample.Glimmora), Make(Sample.Zorrah) };
        var enemy = new[] { Make(Sample.Brindlepup), Make(Sample.Gearvolt), Make(Sample.Ozwin) };
        // The chips sit on figures that do not open the battle, so being ready after one step
        // shows that whole parties are prepared and not just the active figures.
        player[1].modChipSlot.Insert(new ModChipDefinition { effects = [E(ModChipEffectTriggerType.OnDamageReceived, ModChipEffectType.StatBonus, 2)] });
        enemy[2].modChipSlot.Insert(new ModChipDefinition { effects = [E(ModChipEffectTriggerType.OnDamageReceived, ModChipEffectType.DoDamage, 1, target: TargetType.Enemy)] });
        var attack = player[1].attack;
        Load(player, enemy);
        Harness.Step();
        // The player's side gets an AI as well, so the battle plays itself to a real end. The
        // limit of 72,000 steps keeps a stuck battle from running forever.
        bc.playerActionMeter!.SceneObject.AddComponent<PlayerAI>();
        Assert.True(player[1].modChipSlot.isBattleReady && enemy[2].modChipSlot.isBattleReady);
        Harness.RunUntil(() => bc.battleEnded, 60 * 60 * 20);
        Assert.False(player[1].modChipSlot.isBattleReady || enemy[2].modChipSlot.isBattleReady);
        // Each hit taken may have raised attack by 2, however many there were, and the end of the
        // battle has to take back the whole sum.
        Assert.Equal(attack, player[1].attack);
    }

    private sealed class ApproxTuple : IEqualityComparer<(float, float, float)>
    {
        /// <summary>
        /// Compares component by component with a tolerance of 0.0001, since the chances and
        /// multipliers are sums of floats and need not be exact.
        /// </summary>
        public bool Equals((float, float, float) x, (float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-4f && MathF.Abs(x.Item2 - y.Item2) < 1e-4f && MathF.Abs(x.Item3 - y.Item3) < 1e-4f;

        /// <summary>
        /// Tuples that count as equal within the tolerance could have different hashes of their
        /// own, so a constant keeps equality and hash consistent.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
