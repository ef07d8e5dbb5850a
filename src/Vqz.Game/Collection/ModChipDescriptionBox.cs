/*
 * Fills the name, description and token of one chip through Init, which skips labels or a portrait
 * that are not set. Without a chip both labels read NoChipText.
 */
using Vqz.Engine.Animation;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>A mod chip's name, full description and token.</summary>
public sealed class ModChipDescriptionBox : Component
{
    public const string NoChipText = "n/a";

    public Animator? animator;
    public ModChipSelectPortrait? modchipPortrait;
    public Sprite? chipColorSprite;
    public TextLabel? nameText;
    public TextLabel? descriptionText;

    /// <summary>The chip shown; setting it stores the chip without redrawing.</summary>
    public ModChipDefinition? modChip { get; set; }

    public void Init(ModChipDefinition? chip)
    {
        // The stored chip decides whether anything is drawn: a chip already set through modChip,
        // or null while none is stored, returns here and leaves the labels as they are.
        if (ReferenceEquals(chip, modChip))
            return;
        modChip = chip;
        if (nameText is not null)
            nameText.Text = chip is null ? NoChipText : Localizer.Get(chip.codeNameKey, TextCategory.AbilsChipsAchvsLdbs, 0);
        if (descriptionText is not null)
            descriptionText.Text = chip is null ? NoChipText : VQZParseHelper.GetModChipDescription(chip);
        // Clearing the box leaves the token showing the previous chip.
        if (chip is not null)
            modchipPortrait?.Init(chip);
    }
}
