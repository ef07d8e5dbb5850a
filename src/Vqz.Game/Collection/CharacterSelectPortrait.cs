using Vqz.Engine.Animation;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

public enum CharacterSelectPortraitMode
{
    Normal = 0,
    Equipped = 1,
    Unknown = 2,
}

/// <summary>
/// A cell of the tower's portrait grids, bound to an owned figure (portrait, level, experience, favourite icon and new
/// tag, following the figure's changes) or to a kind (its portrait alone). Its mode marks a figure in the squad or
/// tints a kind never owned black behind a question mark.
/// </summary>
public sealed class CharacterSelectPortrait : Component
{
    /// <summary>The level text's right-to-left wrap width.</summary>
    public const int LevelWrapWidth = 16;

    public const string IntroState = "Intro";

    public ClipPlayer? animator;
    public UiButton? uiItem;
    public Sprite? portraitSprite;
    public Sprite? equippedSprite;
    public Sprite? xpBackSprite;
    public SlicedSprite? xpFillSprite;
    public TextLabel? levelText;
    public TextLabel? questionMarkText;
    public Sprite? favoriteIcon;
    public SceneObject? newTag;
    public float xpFillMaxWidth = 100f;
    public bool isPlayerCharacter = true;

    private CharacterSelectPortraitMode _mode;

    [NotCopied]
    private Character? _character;

    [NotCopied]
    private CharacterDefinition? _characterDefinition;

    [NotCopied]
    private Action? _onUpdated;

    public Character? character
    {
        get => _character;
        set => Init(value);
    }

    public CharacterDefinition? characterDefinition
    {
        get => _characterDefinition;
        set => Init(value);
    }

    /// <summary>The cell's mode; setting it applies it at once.</summary>
    public CharacterSelectPortraitMode mode
    {
        get => _mode;
        set
        {
            _mode = value;
            UpdateMode();
        }
    }

    protected override void Awake()
    {
        _onUpdated = Refresh;
        questionMarkText?.SceneObject.SetActive(false);
        newTag?.SetActive(false);
    }

    protected override void OnDestroy() => Unfollow();

    /// <summary>Binds the cell to an owned figure; nothing when it is bound to it already. None only unbinds.</summary>
    public void Init(Character? figure)
    {
        if (figure is not null && ReferenceEquals(figure, _character))
            return;
        Unfollow();
        _character = figure;
        _characterDefinition = null;
        isPlayerCharacter = true;
        if (figure is null)
            return;
        figure.Updated += _onUpdated ??= Refresh;
        Refresh();
    }

    /// <summary>Binds the cell to a kind: its portrait, without level, experience, favourite icon or new tag.</summary>
    public void Init(CharacterDefinition? kind)
    {
        if (kind is not null && ReferenceEquals(kind, _characterDefinition))
            return;
        Unfollow();
        _character = null;
        isPlayerCharacter = false;
        _characterDefinition = kind;
        if (kind is null)
            return;
        if (portraitSprite is not null)
            SpriteNames.Show(portraitSprite, kind.portraitSprite, kind.portraitSpriedId);
        levelText?.SceneObject.SetActive(false);
        xpBackSprite?.SceneObject.SetActive(false);
        xpFillSprite?.SceneObject.SetActive(false);
        favoriteIcon?.SceneObject.SetActive(false);
        newTag?.SetActive(false);
    }

    /// <summary>Marks and tint of the mode: the in-squad mark for Equipped, black behind a question mark for Unknown.</summary>
    public void UpdateMode()
    {
        questionMarkText?.SceneObject.SetActive(false);
        equippedSprite?.SceneObject.SetActive(false);
        if (portraitSprite is not null)
            portraitSprite.Color = Color.White;
        switch (_mode)
        {
            case CharacterSelectPortraitMode.Unknown:
                if (portraitSprite is not null)
                    portraitSprite.Color = Color.Black;
                questionMarkText?.SceneObject.SetActive(true);
                break;
            case CharacterSelectPortraitMode.Equipped:
                equippedSprite?.SceneObject.SetActive(true);
                break;
        }
    }

    /// <summary>Shows the end of the intro at once (cells filled after the page opened).</summary>
    public void SkipIntro() => animator?.Play(IntroState, 1f);

    private void Refresh()
    {
        if (_character is not { } figure)
            return;
        if (portraitSprite is not null)
            SpriteNames.Show(portraitSprite, figure.portraitSprite, figure.characterDefinition.portraitSpriedId);
        if (levelText is not null)
        {
            levelText.SceneObject.SetActive(true);
            levelText.Text = VQZParseHelper.GetLevelText(figure.level, LevelWrapWidth);
            levelText.Color = figure.isMaxLevel ? VQZColors.MAX_LEVEL_TEXT_COLOR : Color.White;
        }
        xpBackSprite?.SceneObject.SetActive(true);
        if (xpFillSprite is not null)
        {
            xpFillSprite.SceneObject.SetActive(true);
            var progress = figure.isMaxLevel ? 1f : figure.currentLevelProgress;
            xpFillSprite.Dimensions = xpFillSprite.Dimensions with { X = xpFillMaxWidth * progress };
        }
        favoriteIcon?.SceneObject.SetActive(figure.isFavorite);
        newTag?.SetActive(!figure.isViewed);
    }

    private void Unfollow()
    {
        if (_character is not null && _onUpdated is not null)
            _character.Updated -= _onUpdated;
    }
}
