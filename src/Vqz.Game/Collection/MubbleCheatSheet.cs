using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>
/// The pooled panel beside the enhancement page's creature: the viewed figure, the icon of its class and the icons of
/// the five other classes, or a question mark for a figure without a class.
/// </summary>
public sealed class MubbleCheatSheet : Component, IPoolable
{
    public const string TemplatePath = "Prefabs/GUI/MubbleCheatSheet";

    /// <summary>The order the class icons are handed out in.</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly CharacterClass[] ClassOrder =
        [CharacterClass.Beast, CharacterClass.Cute, CharacterClass.DarkArts, CharacterClass.MartialArts, CharacterClass.Super, CharacterClass.Tech, CharacterClass.None];

    public Sprite? largePortraitSprite;
    public Sprite? smallPortraitSprite;
    public Sprite? classIconSprite;
    public TextLabel? toEnhanceText;
    public TextLabel? feedMeText;
    public SceneObject? questionMarkObj;
    public SceneObject? enhanceTable;
    public Sprite?[] remainingClassIconSprites = new Sprite?[5];

    [NotCopied]
    private Character? _character;

    public Character? character
    {
        get => _character;
        set => Init(value);
    }

    /// <summary>Shows the figure; nothing when it is the one shown.</summary>
    public void Init(Character? figure)
    {
        if (ReferenceEquals(figure, _character))
            return;
        _character = figure;
        Refresh();
    }

    public void ResetObject() => Transform.LocalScale = Vector3.One;

    private void Refresh()
    {
        if (_character is not { } figure)
            return;
        var kind = figure.characterDefinition;
        foreach (var portrait in (ReadOnlySpan<Sprite?>)[largePortraitSprite, smallPortraitSprite])
        {
            if (portrait is not null)
                SpriteNames.Show(portrait, kind.portraitSprite, kind.portraitSpriedId);
        }
        var own = figure.characterClass;
        if (own == CharacterClass.None || !ClassBonusBox.HasIcon(ClassBonusBox.classIconSpriteNames, figure, "Enhance page"))
        {
            questionMarkObj?.SetActive(true);
            enhanceTable?.SetActive(false);
            return;
        }
        questionMarkObj?.SetActive(false);
        enhanceTable?.SetActive(true);
        classIconSprite?.SetSprite(ClassBonusBox.classIconSpriteNames[own]);
        var k = 0;
        foreach (var other in ClassOrder)
        {
            if (other == own)
                continue;
            if (k >= remainingClassIconSprites.Length)
                break;
            remainingClassIconSprites[k++]?.SetSprite(ClassBonusBox.classIconSpriteNames[other]);
        }
    }
}

/// <summary>The pooled class chart the pause screen opens; either of its buttons puts it back.</summary>
public sealed class ClassChart : Component
{
    public UiButton? closeButton;
    public UiButton? backingButton;

    [NotCopied]
    private Action<UiButton>? _onClose;

    protected override void OnEnable()
    {
        _onClose ??= _ => HandleOnCloseClick();
        if (closeButton is not null)
            closeButton.Clicked += _onClose;
        if (backingButton is not null)
            backingButton.Clicked += _onClose;
    }

    protected override void OnDisable()
    {
        if (closeButton is not null)
            closeButton.Clicked -= _onClose;
        if (backingButton is not null)
            backingButton.Clicked -= _onClose;
    }

    public void HandleOnCloseClick() => ObjectPool.PoolObject(SceneObject);
}
