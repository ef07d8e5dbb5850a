using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;

namespace Vqz.Game.Toolkit;

/// <summary>Fades a sprite's alpha; a fade to nothing switches the object off.</summary>
public sealed class SimpleSpriteFader : Component
{
    public Tween? fadeTween;
    public Action? onComplete;
    public Sprite? _sprite;
    public UiButton? _uiItem;
    public Collider2D? _collider2D;
    public bool _useIndependentTime;

    public Sprite? sprite => _sprite;

    public UiButton? uiItem => _uiItem;

    public Collider2D? collider2D => _collider2D;

    /// <summary>Fade in time that ignores the time scale; switching it also switches a running fade.</summary>
    public bool useIndependentTime
    {
        get => _useIndependentTime;
        set
        {
            if (_useIndependentTime == value)
                return;
            _useIndependentTime = value;
            if (fadeTween is { IsActive: true } running)
                running.SetUnscaled(value);
        }
    }

    protected override void Awake()
    {
        _sprite ??= GetComponent<Sprite>();
        _uiItem ??= GetComponent<UiButton>();
        _collider2D ??= GetComponent<Collider2D>();
    }

    /// <summary>Fades to the alpha over the time; a fade already running is dropped with its callback.</summary>
    public void FadeTo(float alpha, float duration, Action? onComplete)
    {
        if (fadeTween is { IsActive: true } running)
            running.Kill();
        fadeTween = null;
        this.onComplete = onComplete;
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
        if (_sprite is null)
            return;
        fadeTween = Tweens.Fade(_sprite, alpha, duration)
            .SetEase(Ease.Linear)
            .SetUnscaled(_useIndependentTime)
            .SetTarget(this)
            .OnComplete(FadeComplete);
    }

    private void FadeComplete()
    {
        fadeTween = null;
        if (_sprite is not null && _sprite.Color.A <= 0f)
            SceneObject.SetActive(false);
        var callback = onComplete;
        onComplete = null;
        callback?.Invoke();
    }
}

/// <summary>Flips its sprite upside down and back every <see cref="delay"/> seconds.</summary>
public sealed class SpriteFlicker : Component
{
    public Sprite? sprite;
    public float delay = 0.1f;
    public float delayCounter;

    protected override void Awake()
    {
        sprite ??= GetComponent<Sprite>();
        delayCounter = delay;
    }

    protected override void Update()
    {
        delayCounter -= Time.DeltaTime;
        if (delayCounter > 0f)
            return;
        if (sprite is not null)
            sprite.Scale = sprite.Scale with { Y = -sprite.Scale.Y };
        delayCounter += delay;
    }
}

/// <summary>Sizes a sliced sprite by a logical size; below its minimum it scales instead, so the borders never overlap.</summary>
public sealed class SlicedSpriteHelper : Component
{
    public float minWidth = 50f;
    public float minHeight = 50f;
    public float _width;
    public float _height;
    public Vector3 _baseScale = Vector3.One;
    public bool isInitialized;
    private SlicedSprite? _slicedSprite;

    public SlicedSprite? slicedSprite => _slicedSprite ??= GetComponent<SlicedSprite>();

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
            if (_width == value || slicedSprite is not { } s)
                return;
            _width = value;
            var height = s.Dimensions.Y;
            if (value < minWidth)
            {
                s.Dimensions = new Vector2(minWidth, height);
                s.Scale = s.Scale with { X = _baseScale.X * value / minWidth };
            }
            else
            {
                s.Scale = s.Scale with { X = _baseScale.X };
                s.Dimensions = new Vector2(value, height);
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
            if (_height == value || slicedSprite is not { } s)
                return;
            _height = value;
            var w = s.Dimensions.X;
            if (value < minHeight)
            {
                s.Dimensions = new Vector2(w, minHeight);
                s.Scale = s.Scale with { Y = _baseScale.Y * value / minHeight };
            }
            else
            {
                s.Scale = s.Scale with { Y = _baseScale.Y };
                s.Dimensions = new Vector2(w, value);
            }
        }
    }

    protected override void Awake() => Init();

    private void Init()
    {
        if (isInitialized || slicedSprite is not { } s)
            return;
        isInitialized = true;
        _baseScale = s.Scale;
        _width = s.Dimensions.X;
        _height = s.Dimensions.Y;
    }
}

/// <summary>Cycles its sprite through a list of sprite names, one step per <see cref="delay"/> seconds.</summary>
public sealed class SpriteRoulette : Component
{
    public Sprite? sprite;
    public List<string> spriteNames = [];
    public float delay = 0.08f;
    public Routine? spinEnumerator;
    public int index;
    public int prevIndex;

    protected override void Awake() => sprite ??= GetComponent<Sprite>();

    public void StartRoulette()
    {
        if (spinEnumerator is { IsDone: false } || sprite is null)
            return;
        spinEnumerator = StartRoutine(Spin());
    }

    public void StopRoulette()
    {
        StopRoutine(spinEnumerator);
        spinEnumerator = null;
    }

    private IEnumerator Spin()
    {
        var wait = new WaitForSeconds(delay);
        while (true)
        {
            yield return wait;
            if (spriteNames.Count == 0 || sprite is null)
                continue;
            index++;
            if (index >= spriteNames.Count)
                index = 0;
            sprite.SetSprite(spriteNames[index]);
            prevIndex = index;
        }
    }
}

/// <summary>A tint colour front for the sprite's own material ("_TintColor").</summary>
public sealed class SpriteTintAdapter : Component, IColorTarget
{
    public const string TintProperty = "_TintColor";

    public Sprite? sprite;
    public Color _tintColor = new(1f, 1f, 1f, 0f);
    private Renderer? _spriteRenderer;

    public Color tintColor
    {
        get => _tintColor;
        set
        {
            if (_tintColor == value)
                return;
            _tintColor = value;
            _spriteRenderer ??= sprite?.Renderer;
            _spriteRenderer?.Material.SetColor(TintProperty, value);
        }
    }

    /// <summary>The tint, for colour tweens (a tween of the tint then needs no getter and setter of its own).</summary>
    Color IColorTarget.Color
    {
        get => tintColor;
        set => tintColor = value;
    }

    protected override void Awake() => sprite ??= GetComponent<Sprite>();
}

/// <summary>Rebuilds its sprite whenever it is switched on.</summary>
public sealed class SpriteForceRebuild : Component
{
    protected override void OnEnable() => GetComponent<Sprite>()?.ForceBuild();
}

/// <summary>Plays animator states for a button's press, release and click.</summary>
public sealed class ButtonAnimationItem : Component
{
    public UiButton? uiItem;
    public Animator? animator;
    public string downStateName = "";
    public string upStateName = "";
    public string clickStateName = "";

    protected override void Awake() => uiItem ??= GetComponent<UiButton>();

    protected override void OnEnable()
    {
        if (uiItem is null)
            return;
        uiItem.Pressed += HandlePressed;
        uiItem.Released += HandleReleased;
        uiItem.Clicked += HandleClicked;
    }

    protected override void OnDisable()
    {
        if (uiItem is null)
            return;
        uiItem.Pressed -= HandlePressed;
        uiItem.Released -= HandleReleased;
        uiItem.Clicked -= HandleClicked;
    }

    private void HandlePressed(UiButton _) => Play(downStateName);

    private void HandleReleased(UiButton _) => Play(upStateName);

    private void HandleClicked(UiButton _) => Play(clickStateName);

    private void Play(string state)
    {
        if (animator is { IsDestroyed: false } && state.Length > 0)
            animator.Play(state, -1, 0f);
    }
}

/// <summary>A button of a backing sprite and a text that greys out while disabled.</summary>
public sealed class SimpleTextButton : Component
{
    public Sprite? backing;
    public TextBase? textLabel;
    public UiButton? uiItem;
    public Color disabledColor = Color.Grey;
    public Color disabledTextColor = Color.Grey;
    public bool _isEnabled = true;

    public bool isEnabled
    {
        get => _isEnabled;
        set
        {
            if (_isEnabled == value)
                return;
            _isEnabled = value;
            Refresh();
        }
    }

    protected override void Awake() => Refresh();

    public void Refresh()
    {
        if (uiItem is not null)
            uiItem.Enabled = _isEnabled;
        if (backing is not null)
            backing.Color = _isEnabled ? Color.White : disabledColor;
        if (textLabel is not null)
            textLabel.Color = _isEnabled ? Color.White : disabledTextColor;
    }
}

/// <summary>Sprites that content names by name, with a sprite id kept for records without one.</summary>
public static class SpriteNames
{
    /// <summary>Shows the named sprite, or the id's when the name is empty; nothing when neither is set.</summary>
    public static void Show(Sprite sprite, string name, int id)
    {
        if (name.Length > 0)
            sprite.SetSprite(name);
        else if (id >= 0)
            sprite.SetSprite(id);
    }
}
