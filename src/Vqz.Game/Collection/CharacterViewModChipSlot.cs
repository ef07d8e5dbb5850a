/*
 * Shows one mod chip as a description and a token borrowed from the object pool. Init stores the
 * chip and Refresh draws it: the first chip borrows a token, later chips reuse it, and null
 * returns it to the pool and shows the localised "no chip" text.
 */
using System.Numerics;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Collection;

/// <summary>The figure page's mod chip: a pooled token and the chip's short description, or "no chip".</summary>
public sealed class CharacterViewModChipSlot : Component
{
    public UiButton? uiItem;
    public TextLabel? descriptionText;
    public Transform? modChipContainer;

    [NotCopied]
    public ModChipSelectPortrait? modChipPortrait;

    [NotCopied]
    private ModChipDefinition? _modChip;

    public ModChipDefinition? modChip
    {
        get => _modChip;
        set => Init(value);
    }

    /// <summary>
    /// Needed for a slot that starts empty: Init(null) returns early there because the chip is
    /// already null, so this call writes the "no chip" text.
    /// </summary>
    protected override void Start() => Refresh();

    /// <summary>The chip's short description, the same as the figure pop-up's.</summary>
    public static string GetFormattedModChipDescription(ModChipDefinition chip) => ModChipShortDescription.Of(chip);

    public void Init(ModChipDefinition? chip)
    {
        if (ReferenceEquals(chip, _modChip))
            return;
        _modChip = chip;
        Refresh();
    }

    private void Refresh()
    {
        if (_modChip is not { } chip)
        {
            if (descriptionText is not null)
                descriptionText.Text = Localizer.Get("NOMODCHIP", TextCategory.MenusGui);
            if (modChipPortrait is { } held)
            {
                // Undoes the move to UI2 made when the token was borrowed, before the pool can
                // lend it to another user.
                held.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI));
                ObjectPool.PoolObject(held.SceneObject);
            }
            modChipPortrait = null;
            return;
        }
        if (descriptionText is not null)
            descriptionText.Text = GetFormattedModChipDescription(chip);
        // Parenting and layer are set once per borrowed token; going from one chip to another
        // skips this block and only runs Init below.
        if (modChipPortrait is null)
        {
            modChipPortrait = ObjectPool.GetObjectFromResource<ModChipSelectPortrait>(CharacterInfoBox.ModChipTemplatePath);
            if (modChipPortrait is { } token)
            {
                token.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI2));
                // Presses go to the slot's own button, under the token.
                if (token.uiItemCollider is not null)
                    token.uiItemCollider.Enabled = false;
                var t = token.Transform;
                t.SetParent(modChipContainer, worldPositionStays: false);
                t.LocalPosition = Vector3.Zero;
                t.LocalScale = Vector3.One;
            }
        }
        // The token stays null when the pool has none to give; the description is then shown
        // alone.
        modChipPortrait?.Init(chip);
    }
}
