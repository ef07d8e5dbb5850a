/*
 * Checks how ability, shiny and mod chip descriptions get their numbers: which value goes into
 * which placeholder, how it is calculated and how it is written. The constructor loads an extra
 * text table and the game data before each test. Tests then take a sample figure, ability or chip,
 * often change a few of its values, and compare the finished text. The last test sweeps the
 * shipped data in two languages for placeholders left open and for localisation complaints in the
 * log.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Localization;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public sealed class VQZParseHelperTests : WorldTest
{
    // Texts for cases the shipped abilities do not have (a depleting shiny, a poison, a text with spaces around it).
    private const string FixtureTable = """
        Key,Category,en,ar
        FIX_STATUS,"ABILS,CHIPS,ACHVS,LDBS",Summons {0} drones.,
        FIX_DEPLETE,"ABILS,CHIPS,ACHVS,LDBS",Drains {0} of the meter.,
        FIX_POISON,"ABILS,CHIPS,ACHVS,LDBS",Poisons {0} more.,
        FIX_PLAIN,"ABILS,CHIPS,ACHVS,LDBS","   Just words, {no number}.   ",
        FIX_CHIP,"ABILS,CHIPS,ACHVS,LDBS",{0} then {1},
        """;

    /// <summary>
    /// The table has to be registered before Localizer.Setup reads its texts, otherwise the FIX_
    /// keys would be unknown.
    /// </summary>
    public VQZParseHelperTests()
    {
        Resources.RegisterAsset("Localization/Fixture", new TextAsset("Fixture", FixtureTable));
        Localizer.Setup();
        GameManager.instance.Init();
    }

    /// <summary>The part of an attack's damage that comes from the figure (its slot, attack modifier and temporary bonus).</summary>
    private static int FigureBonus(Character figure, AbilityData ability)
    {
        // Only the product is rounded down, and the temporary bonus is added afterwards: a
        // modified position value of 3 with a modifier of 1.5 and a bonus of 1 gives 4 + 1 = 5.
        // The ability must be in one of the figure's slots.
        var position = figure.GetAbilitySlot(ability)!.position;
        return (int)MathF.Floor(figure.AttackAbilityPositionModified(position) * figure.attackModifier) + figure.GetTempAttackBonusForSlotPosition(position);
    }

    /// <summary>
    /// The stolen health is the fraction of the damage, but at least intValue2: 0.3 * 10 gives 3,
    /// while 0.1 * 10 gives 1 and is raised to 2.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "Deals 10 damage and steals 3 health.")]
    [InlineData(0.1f, "Deals 10 damage and steals 2 health.")]
    public void A_life_steal_attack_shows_its_damage_and_the_stolen_health(float fraction, string expected)
    {
        var figure = Sample.Figure(Sample.Duskelle);
        var mindControl = Sample.Ability(7);
        Assert.Equal(DamageType.LifeSteal, mindControl.damageType);
        // Taking the figure's share off beforehand brings the total to exactly 10, whatever the
        // sample figure's own values are.
        mindControl.intValue1 = 10 - FigureBonus(figure, mindControl);
        mindControl.intValue2 = 2;
        mindControl.floatValue1 = fraction;
        Assert.Equal(expected, VQZParseHelper.GetAbilityEffectText(mindControl, figure));
    }

    [Fact]
    public void An_attack_shows_the_damage_the_figure_deals_with_it()
    {
        var figure = Sample.Figure(Sample.Kestrix);
        var punch = Sample.Ability(0);
        // The expected number is worked out from the data, so a change to the figure or the
        // ability does not break the test.
        Assert.Equal($"Deals {punch.damage + FigureBonus(figure, punch)} damage.", VQZParseHelper.GetAbilityEffectText(punch, figure));
    }

    /// <summary>
    /// With slot multiplier 3 and base attack 5 the buff is 2 + 3 * 5 = 17. The debuff takes half
    /// of 15, rounded down to 7, and shows 2 + 7 = 9 without a sign.
    /// </summary>
    [Theory]
    [InlineData(2, "Raises the team's power by 17.")]
    [InlineData(-2, "Raises the team's power by 9.")]
    public void An_attack_buff_grows_with_the_slot_and_the_base_attack_and_a_debuff_with_half_of_them(int bonus, string expected)
    {
        var figure = Sample.Figure(Sample.Brindlepup);
        figure.baseAttack = 5;
        var howl = Sample.Ability(13);
        figure.GetAbilitySlot(howl)!.position = 60;
        // Pins the multiplier that position 60 yields, since the expected numbers rest on it.
        Assert.Equal(3, figure.GetAbilitySlot(howl)!.positionMultiplier);
        howl.intValue1 = bonus;
        Assert.Equal(expected, VQZParseHelper.GetAbilityEffectText(howl, figure));
    }

    [Fact]
    public void Other_stats_heals_and_meter_fills_show_plain_amounts()
    {
        var shroudrick = Sample.Figure(Sample.Shroudrick);
        Assert.Equal("Lowers the enemy's dodge by 3.", VQZParseHelper.GetAbilityEffectText(Sample.Ability(31), shroudrick));
        Assert.Equal("Heals the whole team by 6.", VQZParseHelper.GetAbilityEffectText(Sample.Ability(9), Sample.Figure(Sample.Glimmora)));
        var zorrah = Sample.Figure(Sample.Zorrah);
        var focus = Sample.Ability(17);
        // The text gives the cost as a positive amount whatever sign the ability returns, hence
        // Abs.
        Assert.Equal($"Costs {Math.Abs(focus.GetHealthCost(zorrah))} health to fill the meter.", VQZParseHelper.GetAbilityEffectText(focus, zorrah));
    }

    [Fact]
    public void A_status_effect_ability_fills_its_placeholders_only_as_a_team_stat_buff()
    {
        var figure = Sample.Figure(Sample.Buzzelle);
        var drone = Sample.Ability(24);
        drone.effectDescriptionKey = "FIX_STATUS";
        // The double space is intended: the placeholder is replaced by nothing and the spaces
        // around it stay.
        Assert.Equal("Summons  drones.", VQZParseHelper.GetAbilityEffectText(drone, figure));

        drone.statusEffect = StatusEffectName.TeamStatBuff;
        drone.statType = CharacterStatType.Luck;
        // A negative value is shown by its size, so -4 becomes 4.
        drone.intValue1 = -4;
        Assert.Equal("Summons 4 drones.", VQZParseHelper.GetAbilityEffectText(drone, figure));
    }

    [Fact]
    public void A_text_without_placeholders_comes_back_trimmed_and_otherwise_unchanged()
    {
        var ability = Sample.Ability(19);
        // This text has spaces at both ends and braces around words. The spaces go, but the braces
        // must survive, as only numbered ones are placeholders.
        ability.effectDescriptionKey = "FIX_PLAIN";
        Assert.Equal("Just words, {no number}.", VQZParseHelper.GetAbilityEffectText(ability, Sample.Figure(Sample.Tinkrit)));
        Assert.Equal("Turns into the jet form.", VQZParseHelper.GetAbilityEffectText(Sample.Ability(20), Sample.Figure(Sample.Tinkrit)));
    }

    [Fact]
    public void Shiny_texts_show_the_difference_the_shiny_rank_makes()
    {
        Assert.Equal("Shiny: deals 3 more damage and cannot be dodged.", VQZParseHelper.GetShinyEffectDescription(Sample.Ability(0)));
        Assert.Equal("Shiny: cannot be interrupted.", VQZParseHelper.GetShinyEffectDescription(Sample.Ability(1)));

        var deplete = Sample.Ability(4);
        deplete.shinyEffectDescriptionKey = "FIX_DEPLETE";
        deplete.shinyEffect = new AbilityShinyEffect
        {
            effectType = AbilityShinyEffectType.AddStatusEffect,
            statusEffect = StatusEffectName.ActionMeterDepleter,
            statusEffectData = new StatusEffectData { floatValue1 = 0.25f },
        };
        // The depleter's fraction is written as a percentage, 0.25 as 25%. With the other status
        // effect the same data is ignored and the placeholder ends up empty.
        Assert.Equal("Drains 25% of the meter.", VQZParseHelper.GetShinyEffectDescription(deplete));
        deplete.shinyEffect.statusEffect = StatusEffectName.ActionMeterSpeedModifier;
        Assert.Equal("Drains  of the meter.", VQZParseHelper.GetShinyEffectDescription(deplete));
    }

    /// <summary>
    /// Values are compared in the order floatValue1, then intValue1, and the first difference is
    /// shown: 0.75 - 0.5 = 0.25. Once the floats match, 5 - 2 = 3 is used, and with nothing left to
    /// differ the placeholder stays empty.
    /// </summary>
    [Fact]
    public void A_poison_shiny_shows_the_first_value_that_differs()
    {
        var poison = Sample.Ability(32);
        poison.statusEffect = StatusEffectName.Poison;
        poison.floatValue1 = 0.5f;
        poison.intValue1 = 2;
        poison.floatValue2 = 1f;
        poison.shinyEffectDescriptionKey = "FIX_POISON";
        var shiny = new AbilityShinyEffect { effectType = AbilityShinyEffectType.ModifyAbilityValues, floatValue1 = 0.75f, intValue1 = 5, floatValue2 = 1f };
        poison.shinyEffect = shiny;
        Assert.Equal("Poisons 0.25 more.", VQZParseHelper.GetShinyEffectDescription(poison));
        // The ability holds this same object, so changing it here is enough for the next call.
        shiny.floatValue1 = 0.5f;
        Assert.Equal("Poisons 3 more.", VQZParseHelper.GetShinyEffectDescription(poison));
        shiny.intValue1 = 2;
        Assert.Equal("Poisons  more.", VQZParseHelper.GetShinyEffectDescription(poison));
    }

    /// <summary>
    /// These rows pin shipped texts and numbers, so rewording or rebalancing one of these chips
    /// means changing its row too.
    /// </summary>
    [Theory]
    [InlineData(10, "+5 health and +10% power.")]
    [InlineData(11, "Casts 25% faster.")]
    [InlineData(15, "Heals 2 more and heals stronger.")]
    [InlineData(17, "Fills 1 bar while dancing and 5 when swapped in.")]
    [InlineData(19, "10% more coin drops and 15% more tofu drops.")]
    [InlineData(21, "Stuns the attacker for 1.5 seconds after a dodge.")]
    [InlineData(14, "Ignores interruptions.")]
    public void Mod_chip_descriptions_fill_their_values_in_effect_order(int chip, string expected) =>
        Assert.Equal(expected, VQZParseHelper.GetModChipDescription(Sample.Chip(chip)));

    [Fact]
    public void A_stat_multiplier_shows_as_a_percentage_and_extra_values_are_dropped()
    {
        var chip = Sample.Chip(22);
        chip.itemDescriptionKey = "FIX_CHIP";
        // The order fields say which placeholder a value fills, and -1 keeps a value out. Sorted
        // by order the values are 50% (0), 4 (1), 7 (2) and 9 (8), although 7 is listed before 4.
        // The text has two placeholders, so 7 and 9 are dropped.
        chip.effects =
        [
            new ModChipEffect { effectType = ModChipEffectType.StatMultiplier, floatValue = 0.5f, effectOrderFloatVal = 0, effectOrderIntVal = -1 },
            new ModChipEffect { effectType = ModChipEffectType.StatBonus, intValue = 7, effectOrderIntVal = 2, effectOrderFloatVal = -1 },
            new ModChipEffect { effectType = ModChipEffectType.DoHeal, intValue = 4, effectOrderIntVal = 1, effectOrderFloatVal = -1 },
            new ModChipEffect { effectType = ModChipEffectType.DoHeal, intValue = 9, effectOrderIntVal = 8, effectOrderFloatVal = -1 },
        ];
        Assert.Equal("50% then 4", VQZParseHelper.GetModChipDescription(chip));
    }

    [Fact]
    public void Arabic_descriptions_fill_the_same_placeholders()
    {
        // Code and language are two separate settings and are changed together, after the
        // constructor has set up the localizer.
        Localizer.CurrentLanguageCode = "ar";
        Localizer.CurrentLanguage = LanguageCode.AR;
        var text = VQZParseHelper.GetModChipDescription(Sample.Chip(11));
        // Looks for the number alone, so the translation can be reworded freely.
        Assert.Contains("25%", text);
        Assert.DoesNotContain("{", text);
    }

    [Theory]
    [InlineData("en", LanguageCode.EN)]
    [InlineData("ar", LanguageCode.AR)]
    public void Every_shipped_description_has_its_text_and_fills_every_placeholder(string code, LanguageCode language)
    {
        Localizer.CurrentLanguageCode = code;
        Localizer.CurrentLanguage = language;
        var db = GameManager.instance;
        var texts = new List<string>();
        foreach (var kind in db.characterDatabase!.characters)
        {
            // A fresh figure per kind keeps the data free of changes, and each of its ability
            // slots adds two texts, the effect and the shiny one.
            var figure = new Character(1, kind);
            foreach (var slot in kind.abilitySlots)
            {
                var ability = db.abilityDatabase!.GetAbility(slot.abilityId)!;
                texts.Add(VQZParseHelper.GetAbilityEffectText(ability, figure));
                texts.Add(VQZParseHelper.GetShinyEffectDescription(ability));
            }
        }
        foreach (var chip in db.itemDatabase!.modChips)
            texts.Add(VQZParseHelper.GetModChipDescription(chip));
        Assert.All(texts, t => Assert.DoesNotContain("{", t));
        // Comes after all texts have been built, because the log fills up while they are looked
        // up. A warning or error that mentions localisation fails the test even when the texts
        // themselves look complete.
        Assert.DoesNotContain(Vqz.Engine.Diagnostics.Log.Lines, l => l.Level != Vqz.Engine.Diagnostics.LogLevel.Info && l.Message.Contains("Localisation", StringComparison.Ordinal));
    }
}
