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

/// <summary>Pulls the particles of registered systems to itself; each arriving particle is announced.</summary>
public sealed class ParticleAttractor : Component
{
    /// <summary>One system being attracted.</summary>
    public sealed class AttractedParticleSystem(ParticleSystem system, float moveDelay)
    {
        public readonly ParticleSystem pSystem = system;
        public Particle[] particles = new Particle[Math.Max(1, system.MaxParticles)];
        public readonly List<Particle> tempParticles = [];
        public float speed;
        public float velocity;
        public float moveDelay = moveDelay;
    }

    public event Action? ParticleDestroyed;

    public event Action<ParticleSystem>? ParticleDestroyedParticleSystem;

    public event Action? AllParticlesDestroyed;

    public readonly List<AttractedParticleSystem> pSystems = [];
    public float startSpeed = 10f;
    public float acceleration = 1.1f;
    public float delay;
    private bool isAttracting;

    public int numParticleSystems => pSystems.Count;

    public void AttractParticleSystem(ParticleSystem system)
    {
        foreach (var p in pSystems)
        {
            if (ReferenceEquals(p.pSystem, system))
                return;
        }
        pSystems.Add(new AttractedParticleSystem(system, delay + 0.01f));
    }

    protected override void LateUpdate()
    {
        var any = false;
        var dt = Vqz.Engine.Loop.Time.DeltaTime;
        var target = Transform.Position;
        foreach (var rec in pSystems)
        {
            var ps = rec.pSystem;
            if (ps.IsDestroyed || ps.ParticleCount == 0)
                continue;
            any = true;
            if (rec.moveDelay > 0f)
            {
                rec.moveDelay -= dt;
                if (rec.moveDelay <= 0f)
                {
                    rec.velocity = 0f;
                    rec.speed = startSpeed;
                    isAttracting = true;
                }
                continue;
            }
            var n = ps.GetParticles(rec.particles);
            rec.velocity += rec.speed;
            rec.speed *= acceleration;
            var goal = ps.SimulationSpace == ParticleSimulationSpace.World ? target : ps.Transform.InverseTransformPoint(target);
            rec.tempParticles.Clear();
            for (var i = 0; i < n; i++)
            {
                var p = rec.particles[i];
                var d2 = System.Numerics.Vector3.DistanceSquared(p.Position, goal);
                var t = d2 <= 0f ? 1f : MathF.Min(1f, rec.velocity / d2);
                p.Position = System.Numerics.Vector3.Lerp(p.Position, goal, t);
                if (t >= 1f)
                {
                    ParticleDestroyed?.Invoke();
                    ParticleDestroyedParticleSystem?.Invoke(ps);
                    continue;
                }
                rec.tempParticles.Add(p);
            }
            ps.SetParticles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(rec.tempParticles));
        }
        if (any || !isAttracting)
            return;
        isAttracting = false;
        AllParticlesDestroyed?.Invoke();
        AllParticlesDestroyed = null;
        pSystems.Clear();
    }
}

/// <summary>The coin counter of a scene: coins added fly into it and bump its total.</summary>
public sealed class WalletGUI : Component
{
    public ParticleAttractor? particleAttractor;

    /// <summary>The coins the wallet shows as added during this scene.</summary>
    public int coins;

    public void Show() => SceneObject.SetActive(true);

    /// <summary>Adds the coins to the shown total and shows the wallet.</summary>
    public void AddToWallet(int amount)
    {
        coins += amount;
        Show();
    }
}
