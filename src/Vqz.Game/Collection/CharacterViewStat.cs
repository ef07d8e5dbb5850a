using System.Globalization;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Data;
using Vqz.Game.Shop;

namespace Vqz.Game.Collection;

/// <summary>One stat of a figure as a number and a clipped fill: yellow above the figure's own value, red below.</summary>
public sealed class CharacterViewStat : Component
{
    public const float FillSeconds = 0.25f;

    public Sprite? backingSprite;
    public ClippedSprite? fillSprite;
    public Sprite? iconSprite;
    public TextLabel? valueText;
    public UiButton? uiItem;
    public bool isAnimated = true;
    public float statFillSpriteMin = 0.21f;
    public float statFillSpriteMax = 0.73f;

    [NotCopied]
    public Tween? barTween;

    /// <summary>The stat the bar shows; set by the layout that places it.</summary>
    public CharacterStatType statType { get; internal set; }

    protected override void Awake() => uiItem ??= GetComponent<UiButton>();

    /// <summary>Shows the figure's current stat, coloured against its own base value.</summary>
    public void Init(Character figure)
    {
        var stat = Known(statType);
        var offset = figure.GetBaseStatOffsetByType(stat);
        var value = figure.GetModifiedBaseStatByType(stat) + offset;
        var reference = figure.GetBaseStatByType(stat) + offset;
        if (valueText is not null)
        {
            valueText.Text = value.ToString(CultureInfo.InvariantCulture);
            valueText.Color = value > reference ? Color.Yellow : value < reference ? Color.Red : Color.White;
        }
        Fill(value, figure.characterDefinition);
    }

    /// <summary>Shows the kind's base value of the stat plus its display offset, in the text's current colour.</summary>
    public void Init(CharacterDefinition kind)
    {
        var stat = Known(statType);
        var value = kind.GetBaseStatByType(stat) + kind.GetBaseStatOffsetByType(stat);
        if (valueText is not null)
            valueText.Text = value.ToString(CultureInfo.InvariantCulture);
        Fill(value, kind);
    }

    /// <summary>A shop figure shows no stats here.</summary>
    public void Init(ShopFigure shopFigure)
    {
    }

    /// <summary>The stat's localised name.</summary>
    public string GetLocalizedStatType() => Localizer.Get(StatKey(statType), TextCategory.MenusGui);

    /// <summary>The key of a stat's name; a stat outside the known ones counts as dodge.</summary>
    public static string StatKey(CharacterStatType stat) => Known(stat) switch
    {
        CharacterStatType.HitPoints => "HEALTH",
        CharacterStatType.Attack => "POWER",
        CharacterStatType.Speed => "SPEED",
        CharacterStatType.Luck => "LUCK",
        _ => "DODGESTAT",
    };

    /// <summary>The clip width for a value against the kind's maximum of the stat.</summary>
    public float FillWidth(int value, CharacterDefinition kind)
    {
        var max = Maximum(kind, Known(statType));
        var t = max <= 0 ? 1f : Math.Clamp((float)value / max, 0f, 1f);
        return statFillSpriteMin + ((statFillSpriteMax - statFillSpriteMin) * t);
    }

    private void Fill(int value, CharacterDefinition kind)
    {
        if (fillSprite is not { } fill)
            return;
        var to = new Rect(0f, 0f, FillWidth(value, kind), 1f);
        if (!isAnimated)
        {
            fill.ClipRect = to;
            return;
        }
        barTween?.Kill();
        var target = new System.Numerics.Vector4(to.X, to.Y, to.Width, to.Height);
        barTween = Tweens.To(() => AsVector(fill.ClipRect), v => fill.ClipRect = new Rect(v.X, v.Y, v.Z, v.W), target, FillSeconds)
            .SetEase(Ease.OutSine)
            .SetTarget(fill)
            .OnComplete(() => barTween = null);
    }

    private static System.Numerics.Vector4 AsVector(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static CharacterStatType Known(CharacterStatType stat) =>
        stat is >= CharacterStatType.HitPoints and <= CharacterStatType.Dodge ? stat : CharacterStatType.Dodge;

    private static int Maximum(CharacterDefinition kind, CharacterStatType stat) => stat switch
    {
        CharacterStatType.HitPoints => kind.maxHitPoints,
        CharacterStatType.Attack => kind.maxAttack,
        CharacterStatType.Speed => kind.maxSpeed,
        CharacterStatType.Luck => kind.maxLuck,
        _ => kind.maxDodge,
    };
}
