/*
 * Feeds one-effect chips through the three description formatters and demands the same sentence
 * from each. The fractions matter: 0.15, 0.3 and 0.6 have no exact float form, so a careless
 * product with 100 could show stray digits, while 0.125 must keep its half as 12.5%.
 */
using Vqz.Game.Collection;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Collection;

/// <summary>A chip's percentage reads as a player reads it, in the short description as in the full one.</summary>
public sealed class ModChipPercentTests : WorldTest
{
    /// <summary>
    /// Runs before each case, ahead of the formatters that look up the description key.
    /// </summary>
    public ModChipPercentTests() => GameManager.instance.Init();

    [Theory]
    [InlineData(ModChipEffectType.CastTimeMultiplier, 0.15f, "Casts 15% faster.")]
    [InlineData(ModChipEffectType.CastTimeMultiplier, 0.3f, "Casts 30% faster.")]
    [InlineData(ModChipEffectType.StatMultiplier, 0.6f, "Casts 60% faster.")]
    [InlineData(ModChipEffectType.StatMultiplier, 0.125f, "Casts 12.5% faster.")]
    [InlineData(ModChipEffectType.CastTimeMultiplier, 0.25f, "Casts 25% faster.")]
    public void The_short_and_the_full_description_show_the_same_plain_percentage(ModChipEffectType type, float fraction, string expected)
    {
        // Needs no inventory or page: the formatters take the definition itself.
        var chip = new ModChipDefinition
        {
            itemDescriptionKey = "CHIP_QUICK_CAST_DESC",
            effects = [new ModChipEffect { effectType = type, floatValue = fraction, effectOrderFloatVal = 0 }],
        };

        Assert.Equal(expected, CharacterInfoBox.GetFormattedModChipDescription(chip));
        Assert.Equal(expected, CharacterViewModChipSlot.GetFormattedModChipDescription(chip));
        Assert.Equal(expected, VQZParseHelper.GetModChipDescription(chip));
    }
}
