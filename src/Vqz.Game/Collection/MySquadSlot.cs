using System.Globalization;
using Vqz.Engine.Animation;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>
/// One slot of a squad bar: the figure's portrait, its level and experience bar, and with <see cref="showHealth"/>
/// its hit points (green at full, red to yellow below) or the death mark. It follows the figure's changes.
/// </summary>
public sealed class MySquadSlot : Component
{
    public static readonly Color FullHealthColor = new(0f, 1f, 0f);
    public static readonly Color NoHealthColor = new(1f, 0f, 0f);
    public static readonly Color HealthColor = new(1f, 0.922f, 0.016f);

    /// <summary>The level text's right-to-left wrap width.</summary>
    public const int LevelWrapWidth = 16;

    public Sprite? backingSprite;
    public Sprite? portraitSprite;
    public SpriteTintAdapter? portraitSpriteTint;
    public TextLabel? levelText;
    public Sprite? xpBackingSprite;
    public SlicedSprite? xpFillSprite;
    public TextLabel? healthText;
    public Sprite? deathXSprite;
    public UiButton? uiItem;

    /// <summary>The touch item a drag out of the slot starts from (the pre-battle screen's).</summary>
    public UiButton? dragItem;
    public Collider2D? boxCollider2D;
    public SceneObject? arrowGrp;
    public Animator? arrowAnimator;
    public float xpFillMaxWidth = 100f;

    [NotCopied]
    private Character? _character;

    [NotCopied]
    private bool _showHealth;

    [NotCopied]
    private Renderer? _portraitRenderer;

    [NotCopied]
    private TitleScreenController? _languageSource;

    public Character? character
    {
        get => _character;
        set => Init(value);
    }

    /// <summary>Whether the slot shows the figure's hit points (or its death mark); a change refreshes the slot.</summary>
    public bool showHealth
    {
        get => _showHealth;
        set
        {
            if (_showHealth == value)
                return;
            _showHealth = value;
            HandleUpdated();
        }
    }

    /// <summary>The portrait's renderer, looked up once.</summary>
    public Renderer? portraitRenderer => _portraitRenderer ??= portraitSprite?.Renderer;

    protected override void Awake()
    {
        boxCollider2D ??= GetComponent<Collider2D>();
        _languageSource = TitleScreenController.instance;
        if (_languageSource is not null)
            _languageSource.LanguageChanged += HandleUpdated;
    }

    protected override void OnDestroy()
    {
        if (_character is not null)
            _character.Updated -= HandleUpdated;
        if (_languageSource is not null)
            _languageSource.LanguageChanged -= HandleUpdated;
        _languageSource = null;
        _character = null;
    }

    /// <summary>Binds the slot to a figure, or empties it: an empty slot hides its figure parts and takes no touches.</summary>
    public void Init(Character? figure)
    {
        if (ReferenceEquals(figure, _character))
            return;
        if (_character is not null)
            _character.Updated -= HandleUpdated;
        _character = figure;
        var filled = figure is not null;
        if (boxCollider2D is not null)
            boxCollider2D.Enabled = filled;
        portraitSprite?.SceneObject.SetActive(filled);
        levelText?.SceneObject.SetActive(filled);
        xpBackingSprite?.SceneObject.SetActive(filled);
        xpFillSprite?.SceneObject.SetActive(filled);
        if (figure is null)
        {
            // An empty slot keeps neither hit points nor a death mark on show.
            healthText?.SceneObject.SetActive(false);
            deathXSprite?.SceneObject.SetActive(false);
            return;
        }
        figure.Updated += HandleUpdated;
        HandleUpdated();
    }

    /// <summary>Redraws the slot from its figure; nothing for an empty slot.</summary>
    public void HandleUpdated()
    {
        if (_character is not { } figure)
            return;
        if (portraitSprite is not null)
            SpriteNames.Show(portraitSprite, figure.portraitSprite, figure.characterDefinition.portraitSpriedId);
        if (levelText is not null)
        {
            levelText.Text = VQZParseHelper.GetLevelText(figure.level, LevelWrapWidth);
            levelText.Color = figure.isMaxLevel ? VQZColors.MAX_LEVEL_TEXT_COLOR : Color.White;
        }
        if (xpFillSprite is not null)
        {
            var progress = figure.isMaxLevel ? 1f : figure.currentLevelProgress;
            xpFillSprite.Dimensions = xpFillSprite.Dimensions with { X = xpFillMaxWidth * progress };
        }
        var alive = !figure.isDead;
        healthText?.SceneObject.SetActive(_showHealth && alive);
        deathXSprite?.SceneObject.SetActive(_showHealth && !alive);
        if (_showHealth && alive && healthText is not null)
        {
            healthText.Text = figure.hitPoints.ToString(CultureInfo.InvariantCulture);
            var c = HealthTextColor(figure.hitPointsRatio);
            healthText.Color = c with { A = healthText.Color.A };
        }
    }

    /// <summary>Green at full hit points, else the blend from red at none to yellow at full.</summary>
    public static Color HealthTextColor(float ratio) =>
        ratio >= 1f ? FullHealthColor : Color.Lerp(NoHealthColor, HealthColor, ratio);
}
