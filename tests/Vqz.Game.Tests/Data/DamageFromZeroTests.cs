using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Data;

/// <summary>
/// Every number content gives as damage or as a heal lies from 0, whoever deals it: a negative one is named with file,
/// record and field and 0 used. And no hit, whatever its parts add up to, raises a figure's hit points, and no heal
/// lowers them.
/// </summary>
public sealed class DamageFromZeroTests : WorldTest
{
    private const string Items = "Data/Items/ItemDatabase";
    private const string Abilities = "Data/Abilities/AllAbilities";
    private const string Challenges = "Data/Challenges/ChallengeModeDatabase";

    private readonly string root = Path.Combine(Path.GetTempPath(), "vqz-damage-" + Guid.NewGuid().ToString("N"));

    private static AbilityData? Ability(int uid) => GameManager.instance.abilityDatabase!.GetAbility(uid);

    private static ModChipEffect? ChipEffect(int uid) => (GameManager.instance.itemDatabase!.GetItem(uid) as ModChipDefinition)?.effects[0];

    /// <summary>One row per place content gives damage or a heal: the file, changes (member path and JSON value; "-" removes it), the line and what the game then holds.</summary>
    public static TheoryData<string, string[], string, Func<object?>, object?> Cases => new()
    {
        // A poison's total over its ticks, from the ability's own numbers, its secondary and its shiny numbers.
        {
            Abilities, ["abilities[44].intValue1", "-1000000"],
            "record abilities[44] (uid 86 \"Venom Jab\"), field \"intValue1\": Poison deals this as damage, which must lie between 0 and 1000000; 0 is used",
            () => Ability(86)?.intValue1, 0
        },
        {
            Abilities, ["abilities[6].secondaryStatusEffectData.intValue1", "-5"],
            "record abilities[6] (uid 6 \"Shadow Kiss\"), field \"secondaryStatusEffectData.intValue1\": Poison deals this as damage",
            () => Ability(6)?.secondaryStatusEffectData?.intValue1, 0
        },
        {
            Abilities, ["abilities[44].shinyEffect", """{ "triggerType": "OnHit", "effectType": "ModifyAbilityValues", "intValue1": -5, "floatValue1": 6, "floatValue2": 1 }"""],
            "field \"shinyEffect.intValue1\": Poison deals this as damage", () => Ability(86)?.shinyEffect?.intValue1, 0
        },
        // A drone's total, from an ability and from a shiny effect's own record.
        { Abilities, ["abilities[24].intValue1", "-5"], "record abilities[24] (uid 24 \"Honey Drone\"), field \"intValue1\": AttackDrone deals this as damage", () => Ability(24)?.intValue1, 0 },
        {
            Abilities, ["abilities[4].shinyEffect.statusEffect", "\"AttackDrone\"", "abilities[4].shinyEffect.statusEffectData", """{ "intValue1": -1, "floatValue1": 6, "floatValue2": 1 }"""],
            "field \"shinyEffect.statusEffectData.intValue1\": AttackDrone deals this as damage", () => Ability(4)?.shinyEffect?.statusEffectData?.intValue1, 0
        },
        // A smoke's strike back.
        { Abilities, ["abilities[32].intValue1", "-3"], "record abilities[32] (uid 32 \"Smoke Bomb\"), field \"intValue1\": Smokescreen deals this as damage", () => Ability(32)?.intValue1, 0 },
        // A chip's drone, its smoke and its own damage.
        {
            Items, ["items[15].effects[0].statusEffectData.intValue1", "-1"],
            "record items[15] (uid 23 \"Drone Link\"), field \"effects[0].statusEffectData.intValue1\": AttackDrone deals this as damage", () => ChipEffect(23)?.numbers.intValue1, 0
        },
        {
            Items, ["items[13].effects[0].statusEffect", "\"Smokescreen\"", "items[13].effects[0].floatValue", "-", "items[13].effects[0].statusEffectData", """{ "intValue1": -2, "floatValue1": 3 }"""],
            "field \"effects[0].statusEffectData.intValue1\": Smokescreen deals this as damage", () => ChipEffect(21)?.numbers.intValue1, 0
        },
        {
            Items, ["items[4].effects[0].intValue", "-3"],
            "record items[4] (uid 12 \"Thorn Plate\"), field \"effects[0].intValue\": the chip's DoDamage deals this as damage, which must lie between 0 and 10000; 0 is used",
            () => ChipEffect(12)?.intValue, 0
        },
        // Heals: a heal ability's amount and its shiny one, a bubble's heal when it breaks, a chip's heal (Second Wind's)
        // and what a chip adds to a heal and multiplies it by.
        {
            Abilities, ["abilities[9].intValue1", "-6"], "record abilities[9] (uid 9 \"Sparkle Heal\"), field \"intValue1\": must lie between 0 and 1000000; 0 is used",
            () => Ability(9)?.intValue1, 0
        },
        {
            Abilities, ["abilities[34].shinyEffect", """{ "triggerType": "OnHit", "effectType": "ModifyAbilityValues", "intValue1": -5 }"""],
            "record abilities[34] (uid 34 \"Cassette Rewind\"), field \"shinyEffect.intValue1\": must lie between 0 and 1000000; 0 is used", () => Ability(34)?.shinyEffect?.intValue1, 0
        },
        {
            Abilities, ["abilities[1].intValue1", "-1"],
            "record abilities[1] (uid 1 \"Hero Shield\"), field \"intValue1\": ProtectionBubble heals this, which must lie between 0 and 1000000; 0 is used", () => Ability(1)?.intValue1, 0
        },
        {
            Items, ["items[12].effects[0].intValue", "-8"],
            "record items[12] (uid 20 \"Second Wind\"), field \"effects[0].intValue\": the chip's DoHeal heals this, which must lie between 0 and 10000; 0 is used",
            () => ChipEffect(20)?.intValue, 0
        },
        {
            Items, ["items[7].effects[0].intValue", "-2"],
            "record items[7] (uid 15 \"Healing Boost\"), field \"effects[0].intValue\": the chip's ModifyHealResult heals this, which must lie between 0 and 10000; 0 is used",
            () => ChipEffect(15)?.intValue, 0
        },
        {
            Items, ["items[7].effects[0].floatValue", "-1.5"],
            "record items[7] (uid 15 \"Healing Boost\"), field \"effects[0].floatValue\": must be a number between 0 and 1000000; 0 is used", () => ChipEffect(15)?.floatValue, 0f
        },
        // The teeth's bite: the rule set is refused.
        {
            Challenges, ["_items[0]._easyModeValues._intValue1", "-1"], "field \"_easyModeValues._intValue1\": must lie between 0 and 10000",
            () => GameManager.instance.challengeModeDatabase!.GetItem(0) is null ? "refused" : "loaded", "refused"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_negative_damage_number_is_named_with_file_record_and_field_and_0_used(string file, string[] changes, string line, Func<object?> holds, object? expected)
    {
        ContentCopy.ConfigureWithChanges(root, file, changes);

        Assert.Equal(expected, holds());
        ContentCopy.AssertNamed(file, line);
    }

    [Theory]
    [InlineData(-4, 0, 0)]
    [InlineData(3, -10, 0)]
    [InlineData(0, 0, -1000)]
    [InlineData(int.MinValue, int.MinValue, int.MinValue)]
    public void A_hit_whose_parts_add_up_below_0_takes_nothing_and_adds_nothing(int damage, int luck, int classBonus)
    {
        var target = Sample.Figure(Sample.Gearvolt);
        target.hitPoints -= 2;
        var before = target.hitPoints;
        var hit = new DamageResult(damage, ImpactType.Normal, true) { luckBonusDamage = luck, classBonusDamage = classBonus };

        target.DoDamage(hit);

        Assert.Equal(0, hit.totalDamage);
        Assert.Equal(before, target.hitPoints);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tick_of_a_negative_total_heals_no_one_even_a_lucky_one(bool isDrone)
    {
        StartThreeVersusThree();
        var meter = bc.enemyActionMeter!;
        var caster = bc.playerCharacter!.character!;
        var target = bc.enemyCharacter!.character!;
        caster.tempLuckBonus = 1000;
        target.tempDodgeBonus = -1000;
        target.hitPoints -= 2;
        var before = target.hitPoints;
        TickingDamage effect = isDrone
            ? new AttackDrone(ObjectPool.GetObjectFromResource<Drone>(EffectContent.DronePath), meter, caster, 3f, -1_000_000, 1f)
            : new Poison(ObjectPool.GetObjectFromResource<PoisonPellet>(EffectContent.PelletPath), meter, caster, 3f, -1_000_000, 1f);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, effect);

        Harness.RunUntil(() => effect.isRemoved, 600, what: "the last tick");

        Assert.True(target.hitPoints <= before, $"{target.hitPoints} hit points after the ticks, {before} before");
    }

    /// <summary>
    /// A heal whose numbers come below 0 where they meet: made so (a chip's heal whose number escaped the load), or
    /// taken there by the healer's Healing Boost adding and multiplying, also past the integer's end.
    /// </summary>
    [Theory]
    [InlineData(-5, 2, 1.5f)]
    [InlineData(6, 2, -1.5f)]
    [InlineData(int.MaxValue, 2, 1.5f)]
    public void A_heal_whose_numbers_come_below_0_takes_no_hit_points(int amount, int added, float factor)
    {
        var healer = Make(Sample.Glimmora, 3, HealingBoost);
        Load([healer, Make(Sample.Kestrix)], [Make(Sample.Brindlepup)]);
        RunUntilStarted();
        var boost = ChipEffect(HealingBoost)!;
        boost.intValue = added;
        boost.floatValue = factor;
        healer.hitPoints -= 2;
        var before = healer.hitPoints;
        var heals = new List<int>();
        healer.HealReceived += h => heals.Add(h.amount);

        healer.DoHeal(new HealResult(healer, healer, amount));

        Assert.True(healer.hitPoints >= before, $"{healer.hitPoints} hit points after the heal, {before} before");
        Assert.True(heals.Single() >= 0, $"the heal shows {heals.Single()}");
    }

    private const int HealingBoost = 15;

    public override void Dispose()
    {
        ContentCopy.Delete(root);
        base.Dispose();
    }
}
