/*
 * Shows one figure and follows it through its events: Init moves the subscriptions, Updated
 * redraws health, tint and lock through Refresh, Hurt plays the shake and Transformed changes the
 * picture. Colour and transparency are kept apart: Refresh writes colours but keeps each part's
 * alpha, while the alpha property writes only alpha and switches the object on or off with it. The
 * parent PortraitSwitcher places and fades the portrait, and its CharacterChanged event is
 * answered only while the portrait is enabled. Init doesn't update the class icon;
 * RefreshClassBonusIcon has to be called for that.
 */
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Modes;

namespace Vqz.Game.BattleScreens;

/// <summary>
/// One picture in a portrait strip: the figure's portrait, its hit points coloured from red through yellow to green,
/// a class-advantage icon against the opposing active figure, a lock for a knocked-out figure and a shake when hurt.
/// </summary>
public sealed class Portrait : Component
{
    /// <summary>
    /// Corners of the picture at scale 1, measured from the portrait's position. BottomLeft and
    /// TopRight multiply them by the current scale, so at 0.5 the lower-left corner lies 14 to the
    /// left and 15.5 below.
    /// </summary>
    public static readonly Vector3 bottomLeft = new(-28f, -31f, 0f);
    public static readonly Vector3 topRight = new(31f, 29f, 0f);
    public const string thumbsUpSpriteName = "menu_characterview_classdescription_thumbsup";
    public const string thumbsDownSpriteName = "menu_characterview_classdescription_thumbsdown";

    public Transform? contentHolder;
    public Sprite? portraitSprite;
    public TextLabel? healthText;
    public Sprite? classBonusSprite;
    public Sprite? lockSprite;
    public UiButton? uiItem;
    public BoxCollider2D? uiItemCollider;
    public Animator? shakeAnimation;

    [NotCopied]
    public PortraitSwitcher? portraitSwitcher;

    [NotCopied]
    private Character? _character;

    private float _alpha = 1f;

    [NotCopied]
    public Vector3 unboundedPosition;

    /// <summary>
    /// Works as a grey level: Refresh reads only R and writes it to all three channels, so a tinted
    /// colour would come out grey.
    /// </summary>
    private Color _portraitColor = Color.White;

    /// <summary>
    /// The handlers are created once in the constructor, so that -= removes the very delegates that
    /// += added.
    /// </summary>
    [NotCopied]
    private readonly Action onUpdated;

    [NotCopied]
    private readonly Action onHurt;

    [NotCopied]
    private readonly Action onTransformed;

    [NotCopied]
    private readonly Action<Character> onSelectionChanged;

    /// <summary>
    /// Null while disabled; the subscribed handler tests it and drops events until the next
    /// OnEnable.
    /// </summary>
    [NotCopied]
    private PortraitSwitcher? listening;

    // The strip this portrait stays subscribed to across enables (it answers only while enabled), so showing and
    // hiding portraits makes no delegates.
    [NotCopied]
    private PortraitSwitcher? subscribedTo;

    public Portrait()
    {
        onUpdated = Refresh;
        onHurt = HandleHurt;
        onTransformed = HandleTransformed;
        onSelectionChanged = s =>
        {
            if (listening is not null)
                HandleSelectionChanged(s);
        };
    }

    public Character? character => _character;

    public Color portraitColor
    {
        get => _portraitColor;
        set
        {
            _portraitColor = value;
            Refresh();
        }
    }

    public float alpha
    {
        get => _alpha;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            // Equal values stop here, so the active flag follows alpha only when alpha changes. If
            // other code has deactivated the object, setting the same alpha again doesn't bring it
            // back.
            if (v == _alpha)
                return;
            _alpha = v;
            SetAlpha(portraitSprite, v);
            if (healthText is not null)
                healthText.Color = healthText.Color with { A = v };
            SetAlpha(lockSprite, v);
            SetAlpha(classBonusSprite, v);
            // At zero the object is switched off and any press enlargement left on its content is
            // undone, so it comes back at normal size.
            if (v == 0f)
            {
                if (SceneObject.ActiveSelf)
                    SceneObject.SetActive(false);
                if (contentHolder is not null)
                    contentHolder.LocalScale = Vector3.One;
            }
            else if (!SceneObject.ActiveSelf)
            {
                SceneObject.SetActive(true);
            }
        }
    }

    /// <summary>The lower-left corner in the switcher's space.</summary>
    public Vector3 BottomLeft => Transform.LocalPosition + (bottomLeft * Transform.LocalScale);

    /// <summary>The upper-right corner in the switcher's space.</summary>
    public Vector3 TopRight => Transform.LocalPosition + (topRight * Transform.LocalScale);

    protected override void Awake()
    {
        uiItem ??= GetComponent<UiButton>();
        uiItemCollider ??= GetComponent<BoxCollider2D>();
        shakeAnimation ??= GetComponent<Animator>();
        portraitSwitcher = SceneObject.GetComponentInParent<PortraitSwitcher>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        listening = portraitSwitcher;
        if (listening is not null)
        {
            // The subscription outlives a disable, so enabling again under the same strip must not
            // add the handler a second time.
            if (!ReferenceEquals(subscribedTo, listening))
            {
                Unsubscribe();
                listening.CharacterChanged += onSelectionChanged;
                subscribedTo = listening;
            }
            // Changes raised while disabled were dropped, so catch up with the current selection.
            if (listening.selectedCharacter is { } s)
                HandleSelectionChanged(s);
        }
    }

    protected override void OnDisable() => listening = null;

    protected override void OnDestroy()
    {
        Unsubscribe();
        // Used for its first half, which takes the handlers off the figure.
        Init(null);
    }

    private void Unsubscribe()
    {
        if (subscribedTo is not null)
            subscribedTo.CharacterChanged -= onSelectionChanged;
        subscribedTo = null;
    }

    public void Init(Character? figure)
    {
        if (ReferenceEquals(figure, _character))
            return;
        if (_character is not null)
        {
            _character.Updated -= onUpdated;
            _character.Hurt -= onHurt;
            _character.Transformed -= onTransformed;
        }
        _character = figure;
        // With null only the figure's events are let go; the last picture and text stay.
        if (figure is null)
            return;
        portraitSprite?.SetSprite(figure.portraitSprite);
        figure.Updated += onUpdated;
        figure.Hurt += onHurt;
        figure.Transformed += onTransformed;
        Refresh();
    }

    public void Refresh()
    {
        if (_character is not { } f)
            return;
        if (healthText is not null)
        {
            var text = f.hitPoints.ToString(CultureInfo.InvariantCulture);
            if (healthText.Text != text)
                healthText.Text = text;
            var ratio = f.hitPointsRatio;
            // Below full health the colour runs from red at 0 to nearly yellow just under 1, with
            // 0.5 giving the midpoint. Green appears only at 1 or more.
            var c = ratio >= 1f ? Color.Green : Color.Lerp(Color.Red, Color.Yellow, ratio);
            healthText.Color = c with { A = healthText.Color.A };
        }
        if (portraitSprite is not null)
        {
            // Death darkens on top of the strip's grey: a portrait greyed to 160/255 (about 0.63)
            // drops to about 0.41 when its figure is dead.
            var v = _portraitColor.R * (f.isDead ? 0.65f : 1f);
            portraitSprite.Color = new Color(v, v, v, portraitSprite.Color.A);
        }
        lockSprite?.SceneObject.SetActive(IsLocked(f));
    }

    /// <summary>Knocked out; in a fig-flipper challenge every figure not fighting now is locked as well.</summary>
    private static bool IsLocked(Character f)
    {
        // The ordinary rule holds if any one of these applies: no challenge is active, it is of
        // another type, or there is no battle controller to tell who is fighting.
        if (!ChallengeModeManager.isChallengeModeActive ||
            ChallengeModeManager.modeDefinition?.challengeModeType != ChallengeModeType.FigFlipper ||
            BattleController.instance is not { } bc)
            return f.isKnockedOut;
        var active = ReferenceEquals(f, bc.playerCharacter?.character) || ReferenceEquals(f, bc.enemyCharacter?.character);
        return !active || f.isKnockedOut;
    }

    public void RefreshClassBonusIcon(CharacterClass opposingClass)
    {
        if (_character is not { } f || classBonusSprite is null)
            return;
        var cls = f.characterClass;
        // Strength is tried before weakness. When neither table links the two classes, the last
        // branch hides the icon left from an earlier opponent.
        if (AbilityScript.classStrengths.TryGetValue(cls, out var beats) && beats == opposingClass)
        {
            classBonusSprite.SetSprite(thumbsUpSpriteName);
            classBonusSprite.SceneObject.SetActive(true);
        }
        else if (AbilityScript.classWeaknesses.TryGetValue(cls, out var losesTo) && losesTo == opposingClass)
        {
            classBonusSprite.SetSprite(thumbsDownSpriteName);
            classBonusSprite.SceneObject.SetActive(true);
        }
        else
        {
            classBonusSprite.SceneObject.SetActive(false);
        }
    }

    /// <summary>Whether the class icon shows, and which way ("up", "down" or "").</summary>
    public string classIcon => classBonusSprite is { } s && s.SceneObject.ActiveSelf
        ? s.SpriteName == thumbsUpSpriteName ? "up" : "down"
        : "";

    private void HandleHurt()
    {
        // An animator without a "shake" state is left alone.
        if (shakeAnimation is not null && shakeAnimation.HasState(0, "shake"))
            shakeAnimation.Play("shake", 0, 0f);
    }

    private void HandleTransformed()
    {
        // Refresh doesn't set the picture, so a transformation has to replace it here.
        if (_character is not null)
            portraitSprite?.SetSprite(_character.portraitSprite);
    }

    private void HandleSelectionChanged(Character selected)
    {
        // For the character with this name the health number shows only while it is the selected
        // figure; for others the label's visibility isn't touched.
        if (_character?.characterDefinition?.characterName != BattleController.DezezuDov || healthText is null)
            return;
        healthText.SceneObject.SetActive(ReferenceEquals(selected, _character));
    }

    private static void SetAlpha(Sprite? sprite, float a)
    {
        if (sprite is not null)
            sprite.Color = sprite.Color with { A = a };
    }
}
