/*
 * Builds its test rows from the shipped chip records and checks each triggered effect in a running
 * battle. TriggeredEffects reads the raw JSON, while the first theory fetches the same chip
 * through Sample and takes the expected numbers from it. That theory loads two squads into the
 * static bc, attaches recording listeners, makes the trigger happen, compares the records with the
 * effect, waits out its time and plays the battle to its end. The order matters: starting values
 * are read before the trigger, and the records are checked before time runs on. The second theory
 * needs only the chip uids and lets the computer play both sides.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Abilities;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Data.ModChipEffectTriggerType;
using static Vqz.Game.Data.ModChipEffectType;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// Every effect of a shipped mod chip with a battle trigger, worn in a battle: its trigger happens, the effect acts on
/// the side it names, what it made is gone by the end of its time, and the battle still ends. And a battle of two
/// squads wearing the same shipped chip ends, for every chip.
/// </summary>
public sealed class ShippedModChipTableTests : WorldTest
{
    /// <summary>Seconds past an effect's time by which what it made must be gone (fades and last ticks).</summary>
    private const float Margin = 2f;

    /// <summary>Kinds of effect that name their side: each is also worn on the opponent's side.</summary>
    private static bool Sided(ModChipEffectType type) => type is DoDamage or DoHeal or ModChipEffectType.StatusEffect;

    /// <summary>Triggers a benched wearer meets too (a whole-party hit reaches the bench): a sided effect is also worn there.</summary>
    private static readonly ModChipEffectTriggerType[] OnTheBench = [OnDodge, OnDamageReceived, OnDefeated];

    /// <summary>
    /// The file may hold an enum as a number, as a name or not at all. A missing property arrives
    /// here as null and takes the caller's default, so an effect without a triggerType counts as
    /// OnEquip. A name the enum lacks throws in Enum.Parse, which stops the rows from being built.
    /// </summary>
    private static T EnumOf<T>(JsonNode? node, T absent) where T : struct, Enum => node switch
    {
        null => absent,
        _ when node.GetValueKind() == JsonValueKind.Number => (T)Enum.ToObject(typeof(T), node.GetValue<int>()),
        _ => Enum.Parse<T>(node.GetValue<string>()),
    };

    /// <summary>
    /// An item without a "$type" reads as null, matches nothing and is passed over.
    /// </summary>
    private static IEnumerable<JsonNode> ShippedChips() =>
        ShippedItems().Where(i => (string?)i!["$type"] == nameof(ModChipDefinition)).Select(i => i!);

    /// <summary>Chip uid, the effect's place in the chip's list, the side of its wearer and whether it is benched, from the shipped file.</summary>
    public static TheoryData<int, int, bool, bool> TriggeredEffects()
    {
        var rows = new TheoryData<int, int, bool, bool>();
        foreach (var chip in ShippedChips())
        {
            // A chip without an effects list adds no rows here, though Chips still yields it for
            // the whole battle.
            var effects = chip["effects"]?.AsArray() ?? [];
            // The index counts skipped effects too, because the test uses it to look up the same
            // effect in Sample.Chip(chip).effects.
            for (var i = 0; i < effects.Count; i++)
            {
                var (uid, trigger) = ((int)chip["uid"]!, EnumOf(effects[i]!["triggerType"], OnEquip));
                if (trigger == OnEquip)
                    continue;
                rows.Add(uid, i, false, false);
                if (!Sided(EnumOf(effects[i]!["effectType"], StatBonus)))
                    continue;
                rows.Add(uid, i, true, false);
                // A DoDamage effect on OnDodge therefore gets four rows, the same effect on OnHit
                // two, and a CoinDropChance effect one whatever its trigger.
                if (OnTheBench.Contains(trigger))
                {
                    rows.Add(uid, i, false, true);
                    rows.Add(uid, i, true, true);
                }
            }
        }
        return rows;
    }

    public static TheoryData<int> Chips() => [.. ShippedChips().Select(c => (int)c["uid"]!)];

    /// <summary>The shipped kinds in play that may wear the chip, in file order.</summary>
    private static List<int> Wearers(int chip) =>
    [
        .. ShippedKinds().Where(k => k!["isActive"]?.GetValue<bool>() != false).Select(k => (int)k!["uid"]!)
            .Where(k => Make(k, ChipWearerLevel, chip) is { modChip: { } c } f && c.CanEquip(f)),
    ];

    /// <summary>The seconds the chip's effect lasts, from the record its slot makes it from; none for untimed effects.</summary>
    private static float? Time(ModChipEffect e) => e.effectType switch
    {
        ModChipEffectType.ActionMeter => e.floatValue,
        ModChipEffectType.StatusEffect when StatusEffectReads.IsTimed(e.statusEffect) => e.numbers.floatValue1,
        _ => null,
    };

    /// <summary>
    /// These buffs are left out of the check that everything made is gone in time.
    /// </summary>
    private static bool Untimed(StatusEffect e) => e is TeamStatBuff or CharacterStatBuff;

    /// <summary>
    /// Reads through the meter at each call, so the answer changes after a swap or a fall. Code
    /// that needs the figure from before the trigger must keep it in a local.
    /// </summary>
    private static Character Active(ActionMeter meter) => meter.character!.character!;

    [Theory]
    [MemberData(nameof(TriggeredEffects))]
    public void A_shipped_chip_effect_acts_on_its_side_when_its_trigger_happens_and_the_battle_still_ends(int chip, int index, bool onEnemy, bool benched)
    {
        // The place was counted in the JSON, so this relies on the loaded chip keeping its effects
        // in file order.
        var effect = Sample.Chip(chip).effects[index];
        var trigger = effect.triggerType;
        var wearer = Make(Wearers(chip)[0], ChipWearerLevel, chip);
        var mate = Make(wearer.characterDefinition.uid == Sample.Glimmora ? Sample.Kestrix : Sample.Glimmora);
        // Swap-in triggers happen by bringing the wearer in; every other wearer starts the battle unless benched.
        Character[] wearers = benched || trigger is OnActive or OnFirstActive ? [mate, wearer] : [wearer, mate];
        // Two on each side, so that a fallen figure leaves a partner and the battle can go on
        // after OnDefeated and OnDefeatOpponent.
        Character[] others = [Make(Sample.Brindlepup), Make(Sample.Ozwin)];
        Load(onEnemy ? others : wearers, onEnemy ? wearers : others);
        RunUntilStarted();
        var opponentAI = bc.enemyActionMeter!.GetComponent<PlayerAI>()!;
        // Kept off while the effect is examined, so that the opponent's own casts don't mix into
        // the recorded effects, heals and counters. It is switched on again for the closing fight.
        opponentAI.isEnabled = false;
        var all = bc.playerParty.Concat(bc.enemyParty).ToList();
        foreach (var f in all)
            f.tempDodgeBonus = -1000;
        // From here on sides are named from the wearer's point of view: own is the wearer's meter,
        // also when the wearer sits on the opponent's side.
        var (own, other) = onEnemy ? (bc.enemyActionMeter!, bc.playerActionMeter!) : (bc.playerActionMeter!, bc.enemyActionMeter!);
        var targetMeter = effect.targetType == TargetType.Friendly ? own : other;
        var what = $"chip {chip} effect {index} ({trigger} {effect.effectType} {effect.statusEffect}) worn {(benched ? "benched " : "")}on the {(onEnemy ? "opponent's" : "player's")} side";
        // A dance needs a speed buff on the wearer's meter.
        if (trigger == OnDanceTick && !own.statusEffects.Exists(e => e is ActionMeterSpeedModifier { type: StatusEffectType.Buff }))
            StatusEffectManager.instance.AddActionMeterStatusEffect(own, new ActionMeterSpeedModifier(own, 1, 30f));

        // Room to heal on both sides.
        wearer.hitPoints -= 10;
        Active(other).hitPoints -= 10;
        // Each entry has either a meter or a figure, and the other is null, since effects can be
        // held by both.
        var made = new List<(ActionMeter? Meter, Character? Figure, StatusEffect Effect)>();
        var heals = new List<(Character Figure, int Amount)>();
        var counters = new List<(Character Figure, int Damage)>();
        // The listeners stay attached for the rest of the battle, so this flag is what closes the
        // list of made effects. Heals and counters need no such flag, as they are checked before
        // any more time runs.
        var recording = true;
        foreach (var meter in new[] { own, other })
            meter.StatusEffectAdded += e => { if (recording) made.Add((meter, null, e)); };
        foreach (var f in all)
        {
            f.StatusEffectAdded += e => { if (recording) made.Add((null, f, e)); };
            f.HealReceived += h => heals.Add((f, h.amount));
            f.DamageReceived += h =>
            {
                // Only counter hits are kept, because Acted recognises a DoDamage effect by them.
                if (h.isCounter)
                    counters.Add((f, h.damage));
            };
        }
        var drops = BattleObjectManager.instance;
        var intro = trigger == OnBattleIntroStarted;
        // An intro trigger has already happened during RunUntilStarted, so values read now would
        // include its effect. The chances are then compared with 0 and the go bonus with 1: an
        // intro CoinDropChance of 15 must show 0.15.
        var before = (Coin: intro ? 0f : drops.spawnChanceCoinBonus, Tofu: intro ? 0f : drops.spawnChanceTofuBonus,
            Go: intro ? 1f : bc.goTapBonusMultiplier, Currency: Player.instance.currency);
        var processed = intro ? 0 : ChipTriggersProcessed(trigger);
        // Fixed before the trigger, which may itself fell or swap out the active figure.
        var counterTarget = Active(targetMeter);
        // A friendly heal is expected on the wearer, even a benched one, and not on whoever is
        // fighting for that side.
        var healTarget = effect.targetType == TargetType.Friendly ? wearer : Active(other);
        InterruptResult? interrupt = null;
        HealResult? outgoing = null;
        // Null for every other kind of effect, which also turns off the wrong-side check further
        // down.
        var effectClass = effect.effectType == ModChipEffectType.StatusEffect ? ShippedAbilityTableTests.EffectClass(effect.statusEffect) : null;
        bool OnTarget((ActionMeter? Meter, Character? Figure, StatusEffect Effect) m) =>
            ReferenceEquals(m.Meter, targetMeter) || ReferenceEquals(m.Figure, targetMeter.character?.character);

        // Compares what was recorded with the effect's own numbers, so a right kind with a wrong
        // amount fails. Chances are stored as fractions of whole percents and get a small float
        // tolerance. ModifyHealResult is reckoned on the heal of 10 that Happen gives: with
        // intValue 1 and floatValue 1.5 it is 1.5 * 11 = 16.5, rounded up to 17. A kind without an
        // arm throws, so a new one can't pass unchecked.
        bool Acted() => effect.effectType switch
        {
            DoDamage => counters.Exists(c => ReferenceEquals(c.Figure, counterTarget) && c.Damage == effect.intValue),
            DoHeal => heals.Exists(h => ReferenceEquals(h.Figure, healTarget) && h.Amount == effect.intValue),
            ModChipEffectType.StatusEffect => made.Exists(m => m.Effect.GetType() == effectClass && OnTarget(m)),
            ModChipEffectType.ActionMeter => made.Exists(m => m.Effect is ActionMeterSpeedModifier s && s.bonus == effect.intValue && ReferenceEquals(m.Meter, own)),
            CoinDropChance => MathF.Abs(drops.spawnChanceCoinBonus - (before.Coin + (effect.intValue * 0.01f))) < 1e-4f,
            TofuDropChance => MathF.Abs(drops.spawnChanceTofuBonus - (before.Tofu + (effect.intValue * 0.01f))) < 1e-4f,
            GoBonus => MathF.Abs(bc.goTapBonusMultiplier - (before.Go + effect.floatValue)) < 1e-4f,
            CancelInterrupt => interrupt is { isInterrupted: false },
            ModifyHealResult => outgoing?.amount == (int)MathF.Ceiling(effect.floatValue * (10 + effect.intValue)),
            DropCoins => Player.instance.currency == before.Currency + effect.intValue,
            // A chip's tofu drop does nothing in a battle: no tofu, no change of the chance.
            DropTofu => ChipTriggersProcessed(trigger) > processed && drops.GetAllObjects<TofuPickup>().Count == 0 && drops.spawnChanceTofuBonus == before.Tofu,
            _ => throw new InvalidOperationException($"{what}: no check for {effect.effectType}"),
        };

        var opponent = Active(other);
        // Brings the trigger about once. Hits carry both source and target, so that the wearer is
        // on the right end of them, and cases that start a fall or a swap run frames until it is
        // over.
        void Happen()
        {
            switch (trigger)
            {
                case OnDamageReceived or OnIncomingDamage:
                    wearer.DoDamage(new DamageResult(1, ImpactType.None, true) { source = opponent, target = wearer });
                    break;
                case OnDodge:
                    wearer.DoDamage(new DamageResult(1, ImpactType.None, true) { source = opponent, target = wearer, isDodged = true });
                    break;
                case OnLuckyDuckHit:
                    opponent.DoDamage(new DamageResult(2, ImpactType.None, true) { source = wearer, target = opponent, luckBonusDamage = 1 });
                    // The dodge is set on the result itself and does not depend on a roll.
                    break;
                case OnHit:
                    opponent.DoDamage(new DamageResult(2, ImpactType.None, true) { source = wearer, target = opponent });
                    break;
                case OnDefeatOpponent:
                    // The damage equals the remaining hit points, just enough to fell the
                    // opponent. The wait also covers the wallet's particle systems, so Acted looks
                    // only once they are gone.
                    opponent.DoDamage(new DamageResult(opponent.hitPoints, ImpactType.None, true) { source = wearer, target = opponent });
                    Harness.RunUntil(() => !bc.waiting && bc.walletGUI!.particleAttractor!.numParticleSystems == 0, 1200, what: what + ": the fall and its burst");
                    break;
                case OnDefeated or OnDeathComplete:
                    wearer.DoDamage(new DamageResult(wearer.hitPoints, ImpactType.Small, true) { source = opponent, target = wearer });
                    Harness.RunUntil(() => !bc.waiting, 1200, what: what + ": the battle to go on after the wearer's fall");
                    break;
                case OnActive or OnFirstActive:
                    (onEnemy ? bc.enemyPortraits : bc.playerPortraits)!.SelectCharacter(wearer, false);
                    Harness.RunUntil(() => ReferenceEquals(Active(own), wearer) && !bc.waiting, 1200, what: what + ": the wearer to come in");
                    break;
                case OnIncomingInterrupt:
                    // The result is kept in a local because Acted reads it after the chip has had
                    // its chance to change it; the heal below is kept for the same reason.
                    wearer.DoInterrupt(interrupt = new InterruptResult(true, true));
                    break;
                case OnOutgoingHeal or OnHeal:
                    wearer.DoHeal(outgoing = new HealResult(wearer, wearer, 10));
                    break;
                case OnDanceTick:
                    // A tick can't be dealt by hand, so frames run until the processed count rises
                    // above the earlier reading, for 420 frames at most.
                    Harness.RunUntil(() => ChipTriggersProcessed(OnDanceTick) > processed, 60 * 7, what: what + ": a dance tick");
                    break;
                case OnBattleIntroStarted:
                    // Nothing to do: RunUntilStarted has already played the intro.
                    break;
                default:
                    Assert.Fail($"{what}: no way to make {trigger} happen in a battle");
                    break;
            }
        }

        // These can be sent again without a fall or a swap in between. They get up to 40 more
        // tries, ending at the first that acts; the others get just one.
        var repeatable = trigger is OnDamageReceived or OnDodge or OnLuckyDuckHit or OnIncomingInterrupt or OnOutgoingHeal;
        Happen();
        for (var i = 0; repeatable && i < 40 && !Acted(); i++)
            Happen();
        recording = false;

        if (SilentChipTriggers.Contains(trigger))
        {
            // For a silent trigger the expected result is nothing at all: the processed count
            // stands still, and no effect or counter appears.
            Assert.Equal(processed, ChipTriggersProcessed(trigger));
            Assert.Empty(made);
            Assert.Empty(counters);
        }
        else
        {
            Assert.True(Acted(), $"{what}: did not act on its side; it made {string.Join(", ", made.Select(m => m.Effect.GetType().Name))}");
            // Acting on the right side is not enough: the same class of effect must not turn up on
            // the other side as well.
            if (effectClass is not null)
                Assert.DoesNotContain(made, m => m.Effect.GetType() == effectClass && !OnTarget(m));
            if (effect.effectType == DoHeal)
                Assert.All(heals, h => Assert.Same(healTarget, h.Figure));
            if (effect.effectType == DoDamage)
                Assert.All(counters, c => Assert.Same(counterTarget, c.Figure));
        }

        var timed = made.FindAll(m => !Untimed(m.Effect));
        if (timed.Count > 0)
        {
            // An effect with no time of its own gets only the margin. One of 5 seconds is looked
            // at after 7.
            var time = Time(effect) ?? 0f;
            Harness.RunFor(time + Margin);
            var left = timed.FindAll(m => !m.Effect.isRemoved);
            Assert.True(left.Count == 0, $"{what}: still there {time + Margin} s later: {string.Join(", ", left.Select(m => m.Effect.GetType().Name))}");
        }

        // Brought low, with the computer on both sides, the battle comes to its end.
        foreach (var f in all)
        {
            // Only lowers: a figure that has already fallen keeps its 0 and is not brought back.
            if (f.hitPoints > 10)
                f.hitPoints = 10;
        }
        // The player's side is given a computer only if it has none, so that two never steer the
        // same meter.
        if (bc.playerActionMeter!.GetComponent<PlayerAI>() is null)
            bc.playerActionMeter.SceneObject.AddComponent<PlayerAI>();
        opponentAI.isEnabled = true;
        Harness.RunUntil(() => bc.battleEnded, 60 * 60 * 3, what: what + ": the battle's end");
    }

    [Theory]
    [MemberData(nameof(Chips))]
    public void A_battle_of_two_squads_wearing_the_same_shipped_chip_ends(int chip)
    {
        // A chip that just one kind may wear gives squads of one.
        var kinds = Wearers(chip).Take(2).ToList();
        // Squads are passed as functions that make new figures at each call, so the two sides
        // share none.
        LoadAiVersusAi(1, () => kinds.ConvertAll(k => Make(k, ChipWearerLevel, chip)), () => kinds.ConvertAll(k => Make(k, ChipWearerLevel, chip)));
        // Without this the battle could end with the chip never having been worn, and the test
        // would prove nothing.
        Assert.All(bc.playerParty.Concat(bc.enemyParty), f => Assert.Same(Sample.Chip(chip), f.modChip));

        Harness.RunUntil(() => bc.battleEnded, 60 * 60 * 5, what: $"the battle of two squads wearing chip {chip} to end");
    }
}
