/*
 * Builds the player-facing text for levels, abilities, shiny effects and mod chips. Each
 * description method looks up a localized template, counts its placeholders and returns it
 * untouched when there are none. Otherwise it builds an array of ready-formatted strings, in which
 * index 0 feeds {0}, and hands it to Fill. Numbers are formatted with the invariant culture, so
 * their digits and decimal point don't vary with the device's settings. Nothing is cached, so
 * every call reads the data and the current language afresh.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Game.Data;

namespace Vqz.Game.Toolkit;

/// <summary>The game's shared text colours.</summary>
public static class VQZColors
{
    public static readonly Color MAX_LEVEL_TEXT_COLOR = new(1f, 0.89411765f, 0.28235295f, 1f);
}

/// <summary>Looks up ability, shiny-effect and mod chip descriptions and fills their numbered placeholders from the data.</summary>
public static partial class VQZParseHelper
{
    private const int WrapWidth = 24;

    /// <summary>
    /// Matches one digit in braces and counts occurrences, not distinct numbers: "{0} of {0}" gives
    /// 2. The surplus value is harmless, since formatting ignores arguments the text doesn't use.
    /// </summary>
    [GeneratedRegex("{[0-9]}")]
    private static partial Regex Placeholder();

    /// <summary>A figure's level as its labels show it: "LVL", a blank and the level, in the language's reading order.</summary>
    public static string GetLevelText(int level, int wrapWidth = 0)
    {
        var lvl = Localizer.Get("LVL", TextCategory.MenusGui, wrapWidth);
        var n = level.ToString(CultureInfo.InvariantCulture);
        return Localizer.CurrentLanguage == LanguageCode.AR ? n + " " + lvl : lvl + " " + n;
    }

    /// <summary>
    /// Values depend on the figure as well as the ability, so the same ability can read differently
    /// for two figures.
    /// </summary>
    public static string GetAbilityEffectText(AbilityData ability, Character figure)
    {
        var text = Lookup(ability.effectDescriptionKey);
        var n = Placeholder().Count(text);
        if (n == 0)
            return text;
        // A figure without a slot for this ability still gets a text, worked out with position 0
        // and multiplier 1.
        var slot = figure.GetAbilitySlot(ability);
        var position = slot?.position ?? 0f;
        var multiplier = slot?.positionMultiplier ?? 1;
        var values = new string[n];
        for (var i = 0; i < n; i++)
        {
            switch (ability.type)
            {
                case AbilityType.Attack:
                    var d = figure.HitAmount(ability.damage, position);
                    // Only {1} of a life-stealing attack shows the healing; the other placeholders
                    // show the damage. With 50 damage and a share of 0.25 the floor gives 12,
                    // unless minLifeSteal is higher.
                    values[i] = i == 1 && ability.damageType == DamageType.LifeSteal
                        ? Int(Math.Max(ability.minLifeSteal, (int)MathF.Floor(d * ability.lifeStealPercent)))
                        : Int(d);
                    break;
                case AbilityType.BuffOrDebuff:
                    values[i] = Buff(ability.statType, ability.bonus, figure.baseAttack, multiplier);
                    break;
                case AbilityType.StatusEffect:
                    // The team buff takes its amount from intValue1, not from bonus as a plain
                    // buff does. Other status effects blank their placeholders.
                    values[i] = ability.statusEffect == StatusEffectName.TeamStatBuff
                        ? Buff(ability.statType, ability.intValue1, figure.baseAttack, multiplier)
                        : "";
                    break;
                case AbilityType.ActionMeter:
                    values[i] = ability.actionMeterEffect == ActionMeterEffect.Fill ? Int(Math.Abs(ability.GetHealthCost(figure))) : "";
                    break;
                case AbilityType.Heal:
                    values[i] = Int(Math.Abs(ability.healAmount));
                    break;
                default:
                    // The remaining types have no values to show, so the text goes back with its
                    // placeholders still in it.
                    return text;
            }
        }
        return Fill(text, values, ability.effectDescriptionKey);
    }

    public static string GetShinyEffectDescription(AbilityData ability)
    {
        var text = Lookup(ability.shinyEffectDescriptionKey);
        var n = Placeholder().Count(text);
        if (n == 0)
            return text;
        var value = ShinyValue(ability);
        var values = new string[n];
        Array.Fill(values, value);
        return Fill(text, values, ability.shinyEffectDescriptionKey);
    }

    public static string GetModChipDescription(ModChipDefinition modChip)
    {
        var text = Lookup(modChip.itemDescriptionKey);
        // Counts opening braces rather than using the placeholder pattern.
        var n = text.Count(static c => c == '{');
        if (n == 0)
            return text;
        var values = new string[n];
        // Slots that no effect fills stay empty, so their placeholders vanish from the text.
        Array.Fill(values, "");
        var k = 0;
        var effects = modChip.effects;
        // Here i is an order position claimed by the effects and k the next free slot. They part
        // when a position is unclaimed: orders 0 and 2 fill {0} and {1}.
        for (var i = 0; i < effects.Count && k < n; i++)
        {
            ModChipEffect? effect = null;
            foreach (var e in effects)
            {
                // One effect can claim two positions, one for its int value and one for its float
                // value. If several claim the same position, the first in the list wins.
                if (e.effectOrderIntVal == i || e.effectOrderFloatVal == i)
                {
                    effect = e;
                    break;
                }
            }
            if (effect is null)
                continue;
            var percent = effect.effectType is ModChipEffectType.StatMultiplier or ModChipEffectType.CastTimeMultiplier;
            // The int value wins when both orders equal i. Multipliers are stored as factors, so
            // 1.25 reads "125%".
            var value = effect.effectOrderIntVal == i
                ? (percent ? Int(effect.intValue * 100) + "%" : Int(effect.intValue))
                : (percent ? Float(effect.floatValue * 100f) + "%" : Float(effect.floatValue));
            if (value.Length > 0)
                values[k++] = value;
        }
        return Fill(text, values, modChip.itemDescriptionKey);
    }

    /// <summary>
    /// Returns an empty string when there is nothing to show, which blanks the placeholders.
    /// </summary>
    private static string ShinyValue(AbilityData ability)
    {
        var shiny = ability.shinyEffect;
        if (shiny is null)
            return "";
        switch (shiny.effectType)
        {
            case AbilityShinyEffectType.AddStatusEffect:
                // The stored fraction becomes a whole percentage, with halves rounded to the even
                // number: 0.125 gives 12.5 and shows "12%".
                return shiny.statusEffect == StatusEffectName.ActionMeterDepleter && shiny.statusEffectData is { } data
                    ? Int((int)MathF.Round(data.floatValue1 * 100f)) + "%"
                    : "";
            case AbilityShinyEffectType.ModifyAbilityValues:
                switch (ability.type)
                {
                    case AbilityType.Attack or AbilityType.Heal:
                        // Shows the difference from the normal ability, without its sign: 12
                        // against 10 reads "2".
                        return Int(Math.Abs(shiny.intValue1 - ability.intValue1));
                    case AbilityType.StatusEffect when ability.statusEffect == StatusEffectName.AttackDrone:
                        return shiny.intValue1 != ability.intValue1 ? Int(Math.Abs(shiny.intValue1 - ability.intValue1)) : "";
                    case AbilityType.StatusEffect when ability.statusEffect == StatusEffectName.Poison:
                        // Only the first differing field is shown, so the order of these three
                        // checks decides which change the player reads about.
                        if (shiny.floatValue1 != ability.floatValue1)
                            return Float(MathF.Abs(shiny.floatValue1 - ability.floatValue1));
                        if (shiny.intValue1 != ability.intValue1)
                            return Int(Math.Abs(shiny.intValue1 - ability.intValue1));
                        if (shiny.floatValue2 != ability.floatValue2)
                            return Float(MathF.Abs(shiny.floatValue2 - ability.floatValue2));
                        return "";
                    default:
                        return "";
                }
            default:
                return "";
        }
    }

    private static string Buff(CharacterStatType stat, int b, int baseAttack, int multiplier)
    {
        if (stat != CharacterStatType.Attack)
            return Int(Math.Abs(b));
        // From 1 up, the bonus is added to the full scaled attack; at 0 or below, its size is
        // added to half of it, rounded down. With attack 15 and multiplier 1, a bonus of 3 gives
        // 18 and -3 gives 7 + 3 = 10.
        return b >= 1 ? Int(b + (baseAttack * multiplier)) : Int((int)MathF.Floor(multiplier * baseAttack * 0.5f) - b);
    }

    private static string Lookup(string key) => Localizer.Get(key, TextCategory.AbilsChipsAchvsLdbs, WrapWidth, 0).Trim();

    private static string Fill(string text, string[] values, string key)
    {
        try
        {
            // The string array serves as the argument list itself. A placeholder number at or past
            // its length throws, and the catch then returns the raw text so that the screen still
            // shows something.
            return string.Format(CultureInfo.InvariantCulture, text, values);
        }
        catch (FormatException)
        {
            Log.Error($"The description \"{key}\" has placeholders that do not count up from {{0}}: \"{text}\"");
            return text;
        }
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A value as a player reads it: single-precision noise left out, so 0.15 × 100 shows 15.</summary>
    internal static string Float(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
}
