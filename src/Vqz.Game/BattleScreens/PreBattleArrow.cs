using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Data;
using Vqz.Game.Shop;

namespace Vqz.Game.BattleScreens;

/// <summary>One placing slot of the handheld console: the figure placed on it and the model standing there.</summary>
public sealed class PreBattleArrow : Component
{
    /// <summary>The tag of the slots' colliders, which a drop looks for.</summary>
    public const string Tag = "PreBattleArrow";

    /// <summary>The slot's button (tap and press).</summary>
    public UiButton? uiItem;

    /// <summary>The highlight arrow, shown while the slot is free and a figure is on offer.</summary>
    public Sprite? sprite;

    /// <summary>Where a placed model stands.</summary>
    public Transform? figurePositionTransform;

    /// <summary>The glow under a placed figure.</summary>
    public Renderer? effect;

    /// <summary>The model standing on the slot, or none.</summary>
    public ShopFigureModel? figureModel { get; set; }

    /// <summary>The figure placed on the slot, or none.</summary>
    public Character? character { get; set; }

    /// <summary>The object of the model standing on the slot, or none.</summary>
    public SceneObject? model => figureModel?.SceneObject;

    public Vector3 figurePosition => (figurePositionTransform ?? Transform).Position;

    public bool isGlowOn => effect is { Enabled: true };

    public void SetGlow(bool on)
    {
        if (effect is not null)
            effect.Enabled = on;
    }
}
