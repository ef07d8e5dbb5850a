/*
 * Keeps one button in step with its meter, its bound figure and the player's touch. Init binds
 * figure and ability, lays out the pips and subscribes to the figure, while OnEnable and OnDisable
 * attach and detach the meter and touch handlers. Meter fill goes through TestActivation to
 * Activate or Deactivate, which tween scale and tint; these two, pausing and resuming first
 * complete both tweens that may be running, so no old tint overwrites the new colours. Figure
 * updates go through HandleCharacterUpdated, where AbilityButtonNumber works out the prediction
 * and its isBonus and isReduced choose between flame and arrows.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.BattleScreens;

/// <summary>
/// The button of one ability on a side's action meter: it lights up once the meter's fill reaches its position,
/// shows the ability's icon, charge pips and predicted number, and raises <see cref="Pressed"/> on a tap (or
/// <see cref="Press"/>) and <see cref="LongPressed"/> after half a second of real time held down.
/// </summary>
public sealed class AbilityButton : Component, IPoolable
{
    public const float LongPressSeconds = 0.5f;
    public const string PipTemplatePath = "Prefabs/Sprites/GUISprite";
    public const string PipSpriteName = "VQZ_battlebar_abilityicon_backing_tripple_light";

    /// <summary>The four colours a button paints itself with.</summary>
    public struct ColorSet
    {
        public Color activated;
        public Color deactivated;
        public Color disabled;
        public Color buffFire;

        /// <summary>
        /// Leaves buffFire white, as it is not a parameter; a caller who wants another value sets
        /// the field afterwards.
        /// </summary>
        public ColorSet(Color activated, Color deactivated, Color disabled)
        {
            this.activated = activated;
            this.deactivated = deactivated;
            this.disabled = disabled;
            buffFire = Color.White;
        }

        public ColorSet(Color color)
            : this(color, color, color)
        {
        }
    }

    /// <summary>
    /// Raised for a short tap whether or not the button is lit, so a listener that cares has to
    /// read isActivated itself.
    /// </summary>
    public event Action<AbilityButton>? Pressed;

    public event Action<AbilityButton>? LongPressed;

    /// <summary>
    /// Raised at the end of Init, after the new binding is in place. It also fires when just the
    /// figure changed, and its argument is null when no ability is bound.
    /// </summary>
    public event Action<AbilityData?>? AbilityChanged;

    public ActionMeter? actionMeter;
    public Sprite? tickSprite;
    public Sprite? tickLightSprite;
    public Sprite? backingSprite;
    public Sprite? iconSprite;
    public UiButton? uiItem;
    public Transform? buttonContainer;
    public Transform? chargesContainer;
    public Transform? buffFire;
    public Animator? buffFireAnimator;
    public Sprite? buffFireSprite;
    public Transform? debuffArrows;
    public AbilityButtonNumber? abilityButtonNumber;
    public BoxCollider2D? boxCollider2D;
    public Color activatedColor = Color.White;
    public Color deactivatedColor = new(131f / 255f, 131f / 255f, 131f / 255f, 1f);
    /// <summary>
    /// Awake sets Z of this and of deactivatedScale to 1, so X and Y are what can be tuned here.
    /// </summary>
    public Vector3 activatedScale = Vector3.One;
    public Vector3 deactivatedScale = new(0.75f, 0.75f, 1f);
    public bool playActivateSound = true;

    /// <summary>Whole percent (0–100) of the button along the bar.</summary>
    public int position;

    /// <summary>
    /// Changed only by Init, which moves the Updated subscription along with it; assigning it
    /// elsewhere would leave the handler on the old figure.
    /// </summary>
    [NotCopied]
    private Character? _character;

    [NotCopied]
    private AbilityData? _abilityData;

    /// <summary>
    /// The side of the threshold last acted on. The meter reports its fill repeatedly, and this
    /// flag limits the animation and sound to the moments when the threshold is crossed.
    /// </summary>
    [NotCopied]
    private bool _isActivated;

    private bool _canActivate = true;
    private bool _showDamageNumber = true;
    private bool _isFlipped;
    private ColorSet _colorSet;

    [NotCopied]
    private bool isDown;

    /// <summary>
    /// Set once a hold reaches the limit and cleared by release, cancel or disable. It keeps Update
    /// from raising LongPressed twice in one hold and keeps the release that follows from counting
    /// as a tap.
    /// </summary>
    [NotCopied]
    private bool isLongPress;

    [NotCopied]
    private float downTimer;

    /// <summary>
    /// Handle of the running scale and tint animation; clearActivation resets it to default on
    /// completion, so the field does not go on holding a finished sequence.
    /// </summary>
    [NotCopied]
    private Tween activationSequence;

    [NotCopied]
    private Tween redFlashSequence;

    /// <summary>
    /// Pips borrowed from ObjectPool by LayOutPips; Init hands them all back before it lays out
    /// another set. A pip's index is the number of charges needed before it: pip 0 lights at one
    /// charge, pip 2 at three.
    /// </summary>
    [NotCopied]
    private readonly List<SceneObject> chargeSprites = [];

    [NotCopied]
    private readonly Action<UiButton> onDown;

    [NotCopied]
    private readonly Action<UiButton> onRelease;

    [NotCopied]
    private readonly Action<UiButton> onCancelled;

    [NotCopied]
    private readonly Action<float> onMeterUpdated;

    [NotCopied]
    private readonly Action onMeterPaused;

    [NotCopied]
    private readonly Action onMeterResumed;

    [NotCopied]
    private readonly Action<Character, AbilityData, int> onChargeUpdated;

    [NotCopied]
    private readonly Action onCharacterUpdated;

    [NotCopied]
    private readonly Action clearActivation;

    [NotCopied]
    private readonly Action clearFlash;

    public AbilityButton()
    {
        // One delegate per handler is made here and kept, so repeated enabling, disabling and
        // rebinding subscribe and unsubscribe the same instance instead of creating new ones.
        onDown = HandleOnDown;
        onRelease = HandleOnRelease;
        onCancelled = HandleOnCancelled;
        onMeterUpdated = HandleMeterUpdated;
        onMeterPaused = HandleMeterPaused;
        onMeterResumed = HandleMeterResumed;
        onChargeUpdated = HandleAbilityChargeUpdated;
        onCharacterUpdated = HandleCharacterUpdated;
        clearActivation = () => activationSequence = default;
        clearFlash = () => redFlashSequence = default;
    }

    public Character? character => _character;

    /// <summary>The ability the button fires; assigning it binds the button to the current figure and that ability.</summary>
    public AbilityData? abilityData
    {
        get => _abilityData;
        // Without a figure, this stores the ability and raises AbilityChanged, but icon, sprites
        // and pips wait until Init is given a figure.
        set => Init(_character, value);
    }

    public bool isActivated => _isActivated;

    public bool canActivate
    {
        get => _canActivate;
        set
        {
            if (_canActivate == value)
                return;
            _canActivate = value;
            // Retests against the present fill instead of waiting for the next meter update:
            // allowing activation past the threshold lights the button now, and forbidding it dims
            // a lit one.
            if (actionMeter is not null)
                TestActivation(actionMeter.progress);
        }
    }

    public bool showDamageNumber
    {
        get => _showDamageNumber;
        // Stores the choice without redrawing; the badge follows at the next
        // HandleCharacterUpdated, which ForceUpdate can trigger.
        set => _showDamageNumber = value;
    }

    public bool isFlipped
    {
        get => _isFlipped;
        set
        {
            if (_isFlipped == value)
                return;
            _isFlipped = value;
            // Moves and mirrors the parts but leaves existing pips where they are. LayOutPips
            // reads the flip when Init runs, so set it before binding an ability with charges.
            ApplyFlip();
        }
    }

    /// <summary>A copy of the button's colours; assigning copies all four in.</summary>
    public ColorSet colorSet
    {
        get => _colorSet;
        // Repaints nothing by itself: the sprites take the new colours at the next activation,
        // deactivation, pause or resume. ResetColorSet, which Awake also calls, replaces whatever
        // was assigned.
        set => _colorSet = value;
    }

    public bool isShinyAbility => _character is not null && _abilityData is not null && _character.IsAbilityShiny(_abilityData);

    /// <summary>The charge pips now shown, in creation order.</summary>
    public IReadOnlyList<SceneObject> chargePips => chargeSprites;

    public bool isLongPressing => isLongPress;

    protected override void Awake()
    {
        // The meter has to be found before ResetColorSet, which takes the disabled colour from it.
        // A meter assigned beforehand is kept.
        actionMeter ??= SceneObject.GetComponentInParent<ActionMeter>(includeInactive: true);
        if (buffFireSprite is null && buffFireAnimator is not null)
            buffFireSprite = buffFireAnimator.GetComponent<Sprite>();
        ResetColorSet();
        activatedScale.Z = 1f;
        deactivatedScale.Z = 1f;
        // The button starts unlit, so scale and colours are put straight into the state that
        // Deactivate would otherwise animate to.
        if (buttonContainer is not null)
            buttonContainer.LocalScale = deactivatedScale;
        SetColor(backingSprite, _colorSet.deactivated);
        SetColor(iconSprite, _colorSet.deactivated);
        tickLightSprite?.SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (uiItem is not null)
        {
            uiItem.Pressed += onDown;
            uiItem.Released += onRelease;
            uiItem.Cancelled += onCancelled;
        }
        if (actionMeter is null)
            return;
        actionMeter.Updated += onMeterUpdated;
        actionMeter.Paused += onMeterPaused;
        actionMeter.Resumed += onMeterResumed;
        actionMeter.AbilityChargeUpdated += onChargeUpdated;
        // Pause and resume events raised while the button was disabled were missed, so the colours
        // are set here from the meter's present state.
        if (actionMeter.isPaused)
            HandleMeterPaused();
        else
            HandleMeterResumed();
    }

    protected override void OnDisable()
    {
        if (uiItem is not null)
        {
            uiItem.Pressed -= onDown;
            uiItem.Released -= onRelease;
            uiItem.Cancelled -= onCancelled;
        }
        // The touch handlers are gone from here on and no release will arrive, so the hold is
        // dropped; otherwise it would go on counting once the button is enabled again.
        isDown = false;
        isLongPress = false;
        if (actionMeter is null)
            return;
        actionMeter.Updated -= onMeterUpdated;
        actionMeter.Paused -= onMeterPaused;
        actionMeter.Resumed -= onMeterResumed;
        actionMeter.AbilityChargeUpdated -= onChargeUpdated;
    }

    protected override void OnDestroy()
    {
        // The figure's subscription is made in Init, not OnEnable, and survives disabling. It
        // therefore ends here, or the figure would keep calling a destroyed button.
        if (_character is not null)
            _character.Updated -= onCharacterUpdated;
    }

    protected override void Update()
    {
        // The hold is counted in real time, which runs on under the pause screen: the press taken away there ends it.
        if (!isDown || isLongPress)
            return;
        downTimer += Time.UnscaledDeltaTime;
        if (downTimer >= LongPressSeconds)
        {
            // Set before the event is raised, so a listener that reads isLongPressing already sees
            // true.
            isLongPress = true;
            LongPressed?.Invoke(this);
        }
    }

    /// <summary>Binds the button to a figure and one of its abilities; with no figure it unbinds. The same pair does nothing.</summary>
    public void Init(Character? figure, AbilityData? ability)
    {
        if (ReferenceEquals(figure, _character) && ReferenceEquals(ability, _abilityData))
            return;
        foreach (var pip in chargeSprites)
        {
            // Undoes the UI layer that LayOutPips gave the pip, so it does not go back to the pool
            // still carrying it.
            pip.SetLayerRecursively(Vqz.Engine.Scene.Layers.NameToLayer("Default"));
            ObjectPool.PoolObject(pip);
        }
        chargeSprites.Clear();
        if (_character is not null)
            _character.Updated -= onCharacterUpdated;
        // Both fields are set before ResetSprites and HandleCharacterUpdated run, because these
        // read the fields, not the parameters; isShinyAbility, for one, asks the new figure.
        _character = figure;
        _abilityData = ability;
        if (figure is not null)
        {
            if (ability is not null)
            {
                iconSprite?.SetSprite(ability.iconSprite);
                ResetSprites();
                LayOutPips(ability.numChargesRequired);
            }
            figure.Updated += onCharacterUpdated;
            // Comes after LayOutPips so that the new pips exist when the present charge count is
            // read from the meter and shown on them.
            HandleCharacterUpdated();
        }
        AbilityChanged?.Invoke(ability);
    }

    /// <summary>Raises <see cref="Pressed"/> as a tap would, lit or not.</summary>
    public void Press() => Pressed?.Invoke(this);

    /// <summary>The refusal: backing and icon flash red and come back to the colours they had.</summary>
    public void FlashRed()
    {
        // Completing a flash still in progress brings the colours back first. Were it just
        // stopped, the new flash would start from a reddish tint and return to that.
        redFlashSequence.Kill(complete: true);
        var seq = Tweens.Sequence();
        // Four yoyo loops of 0.15 s go to red, back, to red and back, 0.6 s in all. The count must
        // stay even, as an odd one would end on red.
        if (backingSprite is not null)
            seq.Insert(0f, Tweens.Tint(backingSprite, Color.Red, 0.15f).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo));
        if (iconSprite is not null)
            seq.Insert(0f, Tweens.Tint(iconSprite, Color.Red, 0.15f).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo));
        redFlashSequence = seq.OnComplete(clearFlash);
    }

    public bool isFlashing => redFlashSequence.IsActive;

    public void ResetColorSet() =>
        _colorSet = new ColorSet(activatedColor, deactivatedColor, actionMeter?.disabledColor ?? ActionMeter.DefaultDisabledColor);

    public void ResetSprites()
    {
        if (_abilityData is not { } a)
            return;
        var shiny = isShinyAbility;
        string tick, backing;
        // Cast time is tested first, so an ability with both a cast time and charges gets the cast
        // look; charges decide only among abilities with no cast time.
        if (a.castTime > 0f)
        {
            tick = shiny ? "VQZ_battlebar_bar_tic_purplegold" : "VQZ_battlebar_bar_tic_cast";
            backing = shiny ? "VQZ_battlebar_abilityicon_backing_goldcast" : "VQZ_battlebar_abilityicon_backing_cast";
        }
        else if (a.numChargesRequired >= 1)
        {
            tick = shiny ? "VQZ_battlebar_bar_tic_gold" : "VQZ_battlebar_bar_tic";
            backing = shiny ? "VQZ_battlebar_abilityicon_backing_tripple_gold" : "VQZ_battlebar_abilityicon_backing_tripple";
        }
        else
        {
            tick = shiny ? "VQZ_battlebar_bar_tic_gold" : "VQZ_battlebar_bar_tic";
            backing = shiny ? "VQZ_battlebar_abilityicon_backing_gold" : "VQZ_battlebar_abilityicon_backing";
        }
        tickSprite?.SetSprite(tick);
        backingSprite?.SetSprite(backing);
    }

    /// <summary>
    /// Sets the plain look whatever the cast time or shininess, keeping just the distinction
    /// between abilities with and without charges. ResetSprites brings the full look back.
    /// </summary>
    public void SetStandardSprites()
    {
        if (_abilityData is not { } a)
            return;
        tickSprite?.SetSprite("VQZ_battlebar_bar_tic");
        backingSprite?.SetSprite(a.numChargesRequired > 0 ? "VQZ_battlebar_abilityicon_backing_tripple" : "VQZ_battlebar_abilityicon_backing");
    }

    public void ForceUpdate() => HandleCharacterUpdated();

    /// <summary>Refreshes the predicted-number badge, the flame, the arrows and the pips from the figure.</summary>
    public void HandleCharacterUpdated()
    {
        // The figure's updates still arrive while the button is inactive and are dropped here.
        if (!SceneObject.ActiveInHierarchy || _character is not { } figure || _abilityData is not { } ability)
            return;
        var attackLike = ability.type is AbilityType.Attack or AbilityType.Heal;
        // The two alternatives form one pattern, so both effects count only when the type is
        // StatusEffect. Such abilities get the flame or arrows but no visible number.
        var timed = ability.type == AbilityType.StatusEffect && ability.statusEffect is StatusEffectName.AttackDrone or StatusEffectName.Poison;
        if (!attackLike && !timed)
        {
            abilityButtonNumber?.SceneObject.SetActive(false);
            buffFire?.SceneObject.SetActive(false);
            debuffArrows?.SceneObject.SetActive(false);
        }
        else if (abilityButtonNumber is not null)
        {
            // Must run before isBonus and isReduced are read, since it computes the prediction
            // they report. It runs even when the badge is about to be hidden, because flame and
            // arrows depend on it.
            abilityButtonNumber.Init(ability, figure, BattleController.instance, position);
            abilityButtonNumber.SceneObject.SetActive(_showDamageNumber && attackLike);
            if (abilityButtonNumber.isBonus)
            {
                // A flame already showing restarts its intro from the first frame, so each refresh
                // that still finds a bonus is visible; a hidden one is just switched on.
                if (buffFire is { } fire && fire.SceneObject.ActiveSelf)
                    buffFireAnimator?.Play("intro", 0, 0f);
                else
                    buffFire?.SceneObject.SetActive(true);
                debuffArrows?.SceneObject.SetActive(false);
            }
            else if (abilityButtonNumber.isReduced)
            {
                debuffArrows?.SceneObject.SetActive(true);
                buffFire?.SceneObject.SetActive(false);
            }
            else
            {
                buffFire?.SceneObject.SetActive(false);
                debuffArrows?.SceneObject.SetActive(false);
            }
        }
        // Charges are otherwise pushed by the meter's event, so the count is pulled here to bring
        // pips up to date that were laid out after the last one.
        if (ability.numChargesRequired > 0 && actionMeter is not null)
            HandleAbilityChargeUpdated(figure, ability, actionMeter.GetAbilityChargeCount(figure, ability));
    }

    /// <summary>Lights one pip per charge of the bound ability (whichever figure of the side the charge is for).</summary>
    public void HandleAbilityChargeUpdated(Character figure, AbilityData ability, int charges)
    {
        if (!ReferenceEquals(ability, _abilityData))
            return;
        // With three pips and two charges, pips 0 and 1 are on and pip 2 is off. Zero charges turn
        // all off, and a count above the number of pips lights them all.
        for (var i = 0; i < chargeSprites.Count; i++)
            chargeSprites[i].SetActive(i < charges);
    }

    public void ResetObject()
    {
    }

    private void HandleOnDown(UiButton _)
    {
        isDown = true;
        downTimer = 0f;
    }

    private void HandleOnRelease(UiButton _)
    {
        // The flags are read, then cleared, and only then is Pressed raised, so a listener finds
        // the hold already over. A release whose press was cancelled or cut off by disabling has
        // isDown false and raises nothing.
        var wasLong = isLongPress;
        var wasDown = isDown;
        isDown = false;
        isLongPress = false;
        if (wasDown && !wasLong)
            Pressed?.Invoke(this);
    }

    // What came over the battle took the press: its release is no tap, and it never becomes a long press.
    private void HandleOnCancelled(UiButton _)
    {
        isDown = false;
        isLongPress = false;
    }

    private void HandleMeterUpdated(float fill) => TestActivation(fill);

    private void TestActivation(float fill)
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        // Fill is a fraction and position a whole percent. At position 50, a fill of 0.5 gives 50
        // and lights the button, as the threshold itself counts; 0.49 dims it again.
        var p = fill * 100f;
        if (!_isActivated)
        {
            if (_canActivate && p >= position)
                Activate();
        }
        else if (p < position || !_canActivate)
        {
            Deactivate();
        }
    }

    private void Activate()
    {
        if (_isActivated)
            return;
        // A red flash tints the same sprites, so it is completed first and cannot pull the colours
        // back while the new tint runs.
        redFlashSequence.Kill(complete: true);
        redFlashSequence = default;
        activationSequence.Kill(complete: true);
        // The threshold can be crossed while the meter is paused. The button then takes its lit
        // scale but keeps the disabled colour, and HandleMeterResumed paints the lit colour later.
        var colour = actionMeter is { isPaused: true } ? _colorSet.disabled : _colorSet.activated;
        activationSequence = Animate(activatedScale, colour, Ease.OutBack);
        tickLightSprite?.SceneObject.SetActive(true);
        if (playActivateSound)
            AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_batte_abilityavailable", AudioManager.SFX_GROUP);
        _isActivated = true;
    }

    private void Deactivate()
    {
        if (!_isActivated)
            return;
        redFlashSequence.Kill(complete: true);
        redFlashSequence = default;
        activationSequence.Kill(complete: true);
        var colour = actionMeter is { isPaused: true } ? _colorSet.disabled : _colorSet.deactivated;
        activationSequence = Animate(deactivatedScale, colour, Tweens.DefaultEase);
        tickLightSprite?.SceneObject.SetActive(false);
        _isActivated = false;
    }

    private Tween Animate(Vector3 scale, Color colour, Ease colourEase)
    {
        // Everything is inserted at time 0, so scale and tints run side by side for 0.25 s. The
        // scale uses OutBack in both directions; colourEase affects just the tints.
        var seq = Tweens.Sequence();
        if (buttonContainer is not null)
            seq.Insert(0f, Tweens.Scale(buttonContainer, scale, 0.25f).SetEase(Ease.OutBack));
        if (backingSprite is not null)
            seq.Insert(0f, Tweens.Tint(backingSprite, colour, 0.25f).SetEase(colourEase));
        if (iconSprite is not null)
            seq.Insert(0f, Tweens.Tint(iconSprite, colour, 0.25f).SetEase(colourEase));
        if (tickSprite is not null)
            seq.Insert(0f, Tweens.Tint(tickSprite, colour, 0.25f).SetEase(colourEase));
        return seq.OnComplete(clearActivation);
    }

    private void HandleMeterPaused()
    {
        // Completed, not just stopped, so the container reaches its full target scale instead of
        // staying halfway, and no tint runs on over the disabled colours set below.
        activationSequence.Kill(complete: true);
        activationSequence = default;
        redFlashSequence.Kill(complete: true);
        redFlashSequence = default;
        SetColor(tickSprite, _colorSet.disabled);
        SetColor(tickLightSprite, _colorSet.disabled);
        SetColor(backingSprite, _colorSet.disabled);
        SetColor(iconSprite, _colorSet.disabled);
    }

    private void HandleMeterResumed()
    {
        activationSequence.Kill(complete: true);
        activationSequence = default;
        redFlashSequence.Kill(complete: true);
        redFlashSequence = default;
        SetColor(tickSprite, _colorSet.activated);
        SetColor(tickLightSprite, Color.White);
        // The lit flag may have changed during the pause, so backing and icon are coloured from
        // its present value, not from what they showed before.
        var c = _isActivated ? _colorSet.activated : _colorSet.deactivated;
        SetColor(backingSprite, c);
        SetColor(iconSprite, c);
    }

    private void LayOutPips(int n)
    {
        if (n <= 0)
            return;
        // Centres the row of pips, 30 degrees apart, on straight up (90) or, when flipped,
        // straight down (-90). Three pips start at 30 + 90 = 120 and go to 90 and 60, left to
        // right; a single one sits at exactly 90.
        var angle = ((n - 1) * 30f * 0.5f) + (_isFlipped ? -90f : 90f);
        for (var i = 0; i < n; i++)
        {
            var pip = ObjectPool.GetObjectFromResource(PipTemplatePath, default, true);
            // If the pool yields nothing, the row stays short; pips already added are in
            // chargeSprites and go back to the pool at the next binding.
            if (pip is null)
                return;
            pip.GetComponent<Sprite>()?.SetSprite(PipSpriteName);
            pip.SetLayerRecursively(Vqz.Engine.Scene.Layers.NameToLayer("UI"));
            // Parented before scale and position are set, because both are local to the container.
            if (chargesContainer is not null)
                pip.Transform.SetParent(chargesContainer, worldPositionStays: false);
            pip.Transform.LocalScale = Vector3.One;
            var rad = angle * MathF.PI / 180f;
            // Polar to local coordinates at radius 31: 120 degrees gives about (-15.5, 26.8) and
            // 90 degrees gives (0, 31).
            pip.Transform.LocalPosition = new Vector3(31f * MathF.Cos(rad), 31f * MathF.Sin(rad), 0f);
            chargeSprites.Add(pip);
            angle -= 30f;
        }
    }

    private void ApplyFlip()
    {
        // Only Y changes sign with the flip, so X and Z keep the values they have.
        if (buttonContainer is not null)
            buttonContainer.LocalPosition = buttonContainer.LocalPosition with { Y = _isFlipped ? -11f : 11f };
        if (uiItem is not null)
            uiItem.Transform.LocalPosition = uiItem.Transform.LocalPosition with { Y = _isFlipped ? -30f : 30f };
        if (iconSprite is not null)
            iconSprite.FlipX = _isFlipped;
        if (backingSprite is not null)
            backingSprite.FlipY = _isFlipped;
        if (chargesContainer is not null)
            chargesContainer.LocalPosition = new Vector3(0f, 0f, -1f);
    }

    private static void SetColor(Sprite? sprite, Color c)
    {
        if (sprite is not null)
            sprite.Color = c;
    }
}
