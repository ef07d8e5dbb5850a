using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Collection;

/// <summary>
/// A mod chip drawn as a small model: the body's texture shows the chip's quality, the face's its cell of a 6 × 6
/// icon atlas. Pooled; the pool's reset puts it back on the interface layer with its collider on.
/// </summary>
public sealed class ModChipSelectPortrait : Component, IPoolable
{
    public const int AtlasCells = 6;

    public Animator? animator;
    public UiButton? uiItem;
    public Collider2D? uiItemCollider;
    public Renderer? bodyRenderer;
    public Renderer? faceRenderer;
    public Transform? modelContainer;

    private ModChipDefinition? _modChip;

    public ModChipDefinition? modChip
    {
        get => _modChip;
        set => Init(value);
    }

    public void Init(ModChipDefinition? chip)
    {
        if (ReferenceEquals(chip, _modChip))
            return;
        _modChip = chip;
        if (chip is null)
            return;
        if (bodyRenderer is not null)
            bodyRenderer.Material.MainTextureOffset = BodyOffset(chip.quality);
        if (faceRenderer is not null)
            faceRenderer.Material.MainTextureOffset = FaceOffset(chip.iconRow, chip.iconColumn);
    }

    /// <summary>Where the body texture shows a quality.</summary>
    public static Vector2 BodyOffset(ModChipQuality quality) => quality switch
    {
        ModChipQuality.Rare => new Vector2(0f, 0.66f),
        ModChipQuality.Legendary => new Vector2(0f, 0.33f),
        _ => Vector2.Zero,
    };

    /// <summary>Where the face texture shows an icon cell.</summary>
    public static Vector2 FaceOffset(int row, int column) => new((float)column / AtlasCells, 1f - ((float)row / AtlasCells));

    public void ResetObject()
    {
        SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI));
        if (uiItemCollider is not null)
            uiItemCollider.Enabled = true;
    }
}
