using System.Globalization;
using System.Text;
using Vqz.Engine.Localization;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>
/// The short mod chip description of the figure pop-up and the detail page's chip slot: the chip's text with its
/// numbered placeholders replaced by the effect values in effect order.
/// </summary>
public static class ModChipShortDescription
{
    private const int WrapWidth = 16;

    public static string Of(ModChipDefinition chip)
    {
        var values = Values(chip);
        var text = Localizer.Get(chip.itemDescriptionKey, TextCategory.AbilsChipsAchvsLdbs, WrapWidth).Trim();
        return Fill(text, values);
    }

    /// <summary>Value i is the first effect whose int or float order is i; none leaves it empty.</summary>
    public static string[] Values(ModChipDefinition chip)
    {
        var effects = chip.effects;
        var values = new string[effects.Count];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = "";
            foreach (var e in effects)
            {
                if (e.effectOrderIntVal != i && e.effectOrderFloatVal != i)
                    continue;
                var percent = e.effectType is ModChipEffectType.StatMultiplier or ModChipEffectType.CastTimeMultiplier;
                values[i] = e.effectOrderIntVal == i
                    ? (percent ? e.intValue * 100 : e.intValue).ToString(CultureInfo.InvariantCulture)
                    : VQZParseHelper.Float(percent ? e.floatValue * 100f : e.floatValue);
                if (percent)
                    values[i] += "%";
                break;
            }
        }
        return values;
    }

    /// <summary>
    /// Replaces "{n}" by value n as plain text. A placeholder without a value becomes empty and any other brace stays
    /// as written, so an authoring slip in a translation never stops the text from showing.
    /// </summary>
    public static string Fill(string text, IReadOnlyList<string> values)
    {
        if (text.IndexOf('{') < 0)
            return text;
        var sb = new StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '{')
            {
                var j = i + 1;
                while (j < text.Length && char.IsAsciiDigit(text[j]))
                    j++;
                if (j > i + 1 && j < text.Length && text[j] == '}')
                {
                    if (int.TryParse(text.AsSpan(i + 1, j - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < values.Count)
                        sb.Append(values[n]);
                    i = j + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }
}
