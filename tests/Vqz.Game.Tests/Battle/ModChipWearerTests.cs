using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// The shipped chips that heal and stun, worn in a battle: Second Wind (20) stands its fallen wearer up, Stun Gun
/// (21) stuns on a dodge. What they do serves the wearer's own side, in or benched, and never keeps a battle from
/// going on or from ending.
/// </summary>
public sealed class ModChipWearerTests : WorldTest
{
    private const int SecondWind = 20;
    private const int StunGun = 21;

    private static DamageResult Lethal(Character f) => new(f.hitPoints, ImpactType.Small, true) { target = f };

    private static DamageResult Dodged(Character f) => new(1, ImpactType.Normal, true) { target = f, isDodged = true };

    /// <summary>Loads the squads (the first figure of each side in), with nobody playing either side.</summary>
    private static void Start(Character[] player, Character[] enemy)
    {
        Load(player, enemy);
        RunUntilStarted();
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
    }

    [Fact]
    public void A_second_wind_wearer_gets_up_from_its_first_fall_of_each_battle_only()
    {
        var wearer = Make(Sample.Glimmora, ChipWearerLevel, SecondWind);
        var heal = Sample.Chip(SecondWind).effects.First(e => e.triggerType == ModChipEffectTriggerType.OnDefeated).intValue;
        for (var battle = 0; battle < 2; battle++)
        {
            Start([wearer, Make(Sample.Kestrix)], [Make(Sample.Brindlepup), Make(Sample.Gearvolt)]);
            // Both falls within an ability's waiting, which takes them up at its end.
            bc.ForceStartWaiting();
            wearer.DoDamage(Lethal(wearer));
            Assert.Equal(heal, wearer.hitPoints);
            wearer.DoDamage(Lethal(wearer));
            Assert.True(wearer.isDead, $"battle {battle}: the wearer got up from its second fall with {wearer.hitPoints} hit points");
            bc.ResetBattleStuff();
        }
    }

    [Fact]
    public void Two_squads_that_each_hold_a_second_wind_wearer_end_their_battle()
    {
        LoadAiVersusAi(1, () => [Make(Sample.Kestrix, ChipWearerLevel, SecondWind)], () => [Make(Sample.Brindlepup, ChipWearerLevel, SecondWind)]);
        var falls = 0;
        foreach (var f in bc.playerParty.Concat(bc.enemyParty))
            f.Death += () => falls++;

        Harness.RunUntil(() => bc.battleEnded, 60 * 60 * 5, what: "the battle of two wearers to end");

        // Each wearer got up at most once: three falls at most, the last one for good.
        Assert.InRange(falls, 1, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wearer_felled_by_a_drone_tick_gets_up_and_the_battle_goes_on(bool onEnemy)
    {
        var wearer = Make(Sample.Glimmora, ChipWearerLevel, SecondWind);
        Character[] wearers = [wearer, Make(Sample.Kestrix)];
        Character[] others = [Make(Sample.Brindlepup), Make(Sample.Gearvolt)];
        Start(onEnemy ? others : wearers, onEnemy ? wearers : others);
        var meter = onEnemy ? bc.enemyActionMeter! : bc.playerActionMeter!;
        var caster = (onEnemy ? bc.playerCharacter : bc.enemyCharacter)!.character;
        wearer.hitPoints = 1;
        // One tick: the wearer falls to it while the battle runs, outside any ability.
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new AttackDrone(null, meter, caster, 0.6f, 1, 0.5f));

        Harness.RunUntil(() => wearer.hitPoints > 1, 120, what: "the drone's tick to fell the wearer and the chip to stand it up");

        Harness.RunUntil(() => !bc.waiting, 180, what: "the battle to go on after the wearer got up");
        Assert.Same(wearer, (onEnemy ? bc.enemyCharacter : bc.playerCharacter)!.character);
        Assert.False(bc.playerActionMeter!.isPaused || bc.enemyActionMeter!.isPaused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Benched_wearers_act_for_their_own_side_when_they_dodge_and_fall(bool onEnemy)
    {
        var stunner = Make(Sample.Kestrix, ChipWearerLevel, StunGun);
        var healer = Make(Sample.Glimmora, ChipWearerLevel, SecondWind);
        Character[] wearers = [Make(Sample.Zorrah), stunner, healer];
        Character[] others = [Make(Sample.Brindlepup), Make(Sample.Gearvolt), Make(Sample.Ozwin)];
        Start(onEnemy ? others : wearers, onEnemy ? wearers : others);
        var (own, other) = onEnemy ? (bc.enemyActionMeter!, bc.playerActionMeter!) : (bc.playerActionMeter!, bc.enemyActionMeter!);
        var (ownActive, otherActive) = (own.character!.character!, other.character!.character!);
        foreach (var f in new[] { healer, ownActive, otherActive })
            f.hitPoints -= 10;
        var hitPoints = (ownActive.hitPoints, otherActive.hitPoints);

        // A whole-party hit dodged on the bench (a Comet Dash), then a fall there.
        stunner.DoDamage(Dodged(stunner));
        healer.DoDamage(Dodged(healer));
        var dodged = healer.hitPoints;
        healer.DoDamage(Lethal(healer));

        Assert.True(other.HasStatusEffect<ActionMeterDisabler>(), "the stun did not reach the other side's meter");
        Assert.False(own.HasStatusEffect<ActionMeterDisabler>(), "the stun reached the wearer's own meter");
        var chip = Sample.Chip(SecondWind).effects;
        Assert.Equal(healer.maxHitPoints - 10 + chip.First(e => e.triggerType == ModChipEffectTriggerType.OnDodge).intValue, dodged);
        Assert.Equal(chip.First(e => e.triggerType == ModChipEffectTriggerType.OnDefeated).intValue, healer.hitPoints);
        Assert.Equal(hitPoints, (ownActive.hitPoints, otherActive.hitPoints));
        // A benched figure's fall swaps nobody.
        Assert.False(bc.waiting);
    }
}
