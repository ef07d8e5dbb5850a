using Vqz.Engine.Animation;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;

namespace Vqz.Game;

// The smallest forms of the presentation toolkit's animator and sprite helpers that the battle needs. The
// toolkit's own versions take their place when they land; these keep exactly the behaviour the battle relies on.

/// <summary>Receives the animation events of the animator on its object and hands them on.</summary>
public sealed class AnimatorEventListener : Component
{
    public event Action<AnimationEvent>? EventTriggered;

    /// <summary>Called by name from animation events.</summary>
    public void HandleEvent(AnimationEvent evt) => EventTriggered?.Invoke(evt);

    /// <summary>Plays the event's string parameter as a sound path in the effects group.</summary>
    public void PlaySound(AnimationEvent evt) => AudioManager.instance?.PlayClipFromResources(evt.StringParameter, AudioManager.SFX_GROUP);
}

/// <summary>Queries on the base layer of an animator.</summary>
public static class AnimatorExtensions
{
    public static bool IsPlaying(this Animator animator) => animator.GetCurrentStateInfo(0).NormalizedTime < 1f;

    public static float NormalizedTime(this Animator animator) => animator.GetCurrentStateInfo(0).NormalizedTime;

    public static bool IsName(this Animator animator, string name) => animator.GetCurrentStateInfo(0).IsName(name);

    /// <summary>Whether the layer has the state "Base Layer." followed by the name.</summary>
    public static bool HasState(this Animator animator, int layerIndex, string stateName) =>
        animator.HasState(layerIndex, "Base Layer." + stateName);
}

/// <summary>Fades its sprite's alpha and switches its object off at alpha 0.</summary>
public sealed class SimpleSpriteFader : Component
{
    private Tween fadeTween;
    private Action? onComplete;
    private Sprite? _sprite;
    private UiButton? _uiItem;
    private bool _useIndependentTime;

    public Sprite? sprite => _sprite;

    public UiButton? uiItem => _uiItem;

    public bool useIndependentTime
    {
        get => _useIndependentTime;
        set => _useIndependentTime = value;
    }

    protected override void Awake()
    {
        _sprite ??= GetComponent<Sprite>();
        _uiItem ??= GetComponent<UiButton>();
    }

    public void FadeTo(float alpha, float duration, Action? complete = null)
    {
        fadeTween.Kill();
        onComplete = complete;
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
        if (_sprite is null)
            return;
        fadeTween = Tweens.Fade(_sprite, alpha, duration).SetEase(Ease.Linear).SetUnscaled(_useIndependentTime).OnComplete(FadeDone);
    }

    private void FadeDone()
    {
        fadeTween = default;
        if (_sprite is not null && _sprite.Color.A <= 0f)
            SceneObject.SetActive(false);
        var done = onComplete;
        onComplete = null;
        done?.Invoke();
    }
}

/// <summary>Flips its sprite vertically every <see cref="delay"/> seconds while enabled.</summary>
public sealed class SpriteFlicker : Component
{
    public Sprite? sprite;
    public float delay = 0.1f;
    private float delayCounter;

    protected override void Awake()
    {
        sprite ??= GetComponent<Sprite>();
        delayCounter = delay;
    }

    protected override void Update()
    {
        delayCounter -= Vqz.Engine.Loop.Time.DeltaTime;
        if (delayCounter > 0f || sprite is null)
            return;
        sprite.FlipY = !sprite.FlipY;
        delayCounter += delay;
    }
}

/// <summary>A sliced sprite's logical size: below the minimum the sprite is scaled instead, so its borders never overlap.</summary>
public sealed class SlicedSpriteHelper : Component
{
    public float minWidth = 50f;
    public float minHeight = 50f;
    private float _width;
    private float _height;
    private System.Numerics.Vector3 _baseScale;
    private bool isInitialized;
    private SlicedSprite? _slicedSprite;

    public SlicedSprite? slicedSprite
    {
        get
        {
            Init();
            return _slicedSprite;
        }
    }

    public float width
    {
        get
        {
            Init();
            return _width;
        }
        set
        {
            Init();
            if (value == _width || _slicedSprite is null)
                return;
            _width = value;
            var d = _slicedSprite.Dimensions;
            if (value < minWidth)
            {
                _slicedSprite.Dimensions = d with { X = minWidth };
                _slicedSprite.Scale = _slicedSprite.Scale with { X = _baseScale.X * value / minWidth };
            }
            else
            {
                _slicedSprite.Scale = _slicedSprite.Scale with { X = _baseScale.X };
                _slicedSprite.Dimensions = d with { X = value };
            }
        }
    }

    public float height
    {
        get
        {
            Init();
            return _height;
        }
        set
        {
            Init();
            if (value == _height || _slicedSprite is null)
                return;
            _height = value;
            var d = _slicedSprite.Dimensions;
            if (value < minHeight)
            {
                _slicedSprite.Dimensions = d with { Y = minHeight };
                _slicedSprite.Scale = _slicedSprite.Scale with { Y = _baseScale.Y * value / minHeight };
            }
            else
            {
                _slicedSprite.Scale = _slicedSprite.Scale with { Y = _baseScale.Y };
                _slicedSprite.Dimensions = d with { Y = value };
            }
        }
    }

    protected override void Awake() => Init();

    private void Init()
    {
        if (isInitialized)
            return;
        _slicedSprite = SceneObject.GetComponent<SlicedSprite>();
        if (_slicedSprite is null)
            return;
        isInitialized = true;
        _baseScale = _slicedSprite.Scale;
        _width = _slicedSprite.Dimensions.X;
        _height = _slicedSprite.Dimensions.Y;
    }
}

/// <summary>A front for the "_TintColor" of its sprite's own material.</summary>
public sealed class SpriteTintAdapter : Component, IColorTarget
{
    public Sprite? sprite;
    private Color _tintColor = new(1f, 1f, 1f, 0f);

    public Color tintColor
    {
        get => _tintColor;
        set
        {
            if (value == _tintColor)
                return;
            _tintColor = value;
            (sprite ??= GetComponent<Sprite>())?.Renderer?.Material.SetColor("_TintColor", value);
        }
    }

    Color IColorTarget.Color
    {
        get => tintColor;
        set => tintColor = value;
    }

    protected override void Awake() => sprite ??= GetComponent<Sprite>();
}
