using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Game.Toolkit;

/// <summary>
/// Plays one layer animation as a set of layer sprites under a "SpritesHolder" child: steps its frames, loops or
/// stops at the end and raises its events. In cached mode it keeps one ready sprite set per animation, sharing
/// sprites between animations by image name. The drawing itself is left to the sprite kind of a derived player.
/// </summary>
public abstract class AEAnimator : Component
{
    public const string TintColorProperty = "_TintColor";

    /// <summary>The sprites one cached animation draws with, and the layers they draw, in the same order.</summary>
    public sealed class AEAnimationAssetSprites
    {
        public List<AEAbstractSprite> sprites = [];
        public List<AELayer> layers = [];
    }

    public event Action<AEAnimator>? AnimationComplete;

    public event Action<int>? EnterFrame;

    public event Action? LoopComplete;

    public int pixelsPerMeter = 100;
    public bool playOnStart;
    public bool playFromBeginning = true;
    public bool looping;
    public bool useUnscaledTime;

    protected Material? _activeMaterial;
    protected Material? _originalMaterial;
    protected Material? _uniqueMaterial;
    protected bool _materialHasTintColor;
    protected bool isInitialized;
    protected bool doRebuild;

    // Keyed by the asset itself: two assets that happen to share a name must not share sprites bound to the other's layers.
    [NotCopied]
    protected Dictionary<AEAnimation, AEAnimationAssetSprites> _aeAnimationAssetSpritesDictionary = [];
    protected List<AEAbstractSprite> _currentAnimationSprites = [];
    protected AEAnimation? _animationAsset;
    protected int _currentFrame;
    protected float _currentTime;
    protected float _timeScale = 1f;
    protected bool _isPlaying;
    protected Transform? _spritesHolder;
    protected bool _useSpritePooling;
    protected List<AEAbstractSprite> _sprites = [];
    protected string _sortingLayerName = Renderer.DefaultSortingLayer;
    protected int _sortingOrder;
    protected Color _color = Color.White;
    protected Color _tintColor = Color.Clear;
    protected float _pivotX = 0.5f;
    protected float _pivotY = 0.5f;
    protected bool _isFlipped;
    protected bool _useCachedSprites;

    // Sprites the plain build made for the current animation (the first ones of the owned list).
    private int _plainSpriteCount;

    [NotCopied]
    private readonly List<(int parent, AEAbstractSprite child)> _parented = [];

    // Playback.

    public AEAnimation? animationAsset
    {
        get => _animationAsset;
        set
        {
            if (ReferenceEquals(value, _animationAsset))
                return;
            _animationAsset = value;
            Rebuild();
        }
    }

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value;
    }

    public int currentFrame => _currentFrame;

    public float currentTime => _currentTime;

    public bool isPlaying => _isPlaying;

    public bool useCachedSprites
    {
        get => _useCachedSprites;
        set => _useCachedSprites = value;
    }

    /// <summary>Keeps surplus sprites hidden instead of destroying them; turning it off destroys the surplus.</summary>
    public bool useSpritePooling
    {
        get => _useSpritePooling;
        set
        {
            if (_useSpritePooling == value)
                return;
            _useSpritePooling = value;
            if (value)
                return;
            var keep = _animationAsset?.composition.numLayers ?? 0;
            var removed = false;
            for (var i = _sprites.Count - 1; i >= keep; i--)
            {
                DestroySpriteObject(_sprites[i]);
                _sprites.RemoveAt(i);
                removed = true;
            }
            if (removed)
                ForgetDestroyedSprites();
        }
    }

    public Transform? spritesHolder
    {
        get => _spritesHolder;
        set
        {
            if (value != _spritesHolder)
                _spritesHolder = value;
        }
    }

    /// <summary>Every layer sprite this player owns.</summary>
    public List<AEAbstractSprite> sprites => _sprites;

    public void Play() => _isPlaying = true;

    public void Stop() => _isPlaying = false;

    public void Stop(bool reset)
    {
        if (reset)
            GoToAndStop(0);
        else
            Stop();
    }

    /// <summary>Shows the frame (clamped to the animation) and stops there.</summary>
    public void GoToAndStop(int frame)
    {
        var anim = _animationAsset;
        if (anim is null)
            return;
        frame = Math.Clamp(frame, 0, Math.Max(0, anim.totalFrames - 1));
        Stop();
        _currentTime = frame * anim.composition.frameDuration;
        _currentFrame = frame;
        GoToCurrentFrameForced();
    }

    /// <summary>Shows the frame at the time (taken within one duration) and stops there.</summary>
    public void GoToAndStop(float time)
    {
        var anim = _animationAsset;
        if (anim is null)
            return;
        Stop();
        var duration = anim.duration;
        if (duration > 0f)
        {
            time %= duration;
            if (time < 0f)
                time += duration;
        }
        else
        {
            time = 0f;
        }
        _currentTime = time;
        _currentFrame = FrameAt(anim, time);
        GoToCurrentFrameForced();
    }

    public void GoToAndPlay(int frame)
    {
        GoToAndStop(frame);
        Play();
    }

    public void GoToAndPlay(float time)
    {
        GoToAndStop(time);
        Play();
    }

    /// <summary>Applies every property of the current frame to the sprites.</summary>
    public void GoToCurrentFrameForced() => ApplyCurrentFrame(forced: true);

    /// <summary>Applies only the properties the current frame changes.</summary>
    public void GoToCurrentFrame() => ApplyCurrentFrame(forced: false);

    // Look-ups.

    public AEAbstractSprite? GetSpriteByLayerIndex(int layerIndex)
    {
        for (var i = 0; i < _sprites.Count; i++)
        {
            if (_sprites[i].layerIndex == layerIndex)
                return _sprites[i];
        }
        Log.Warning("GetSpriteByLayerId  -> sprite not found, layer: " + layerIndex, this);
        return null;
    }

    public AEAbstractSprite? GetSpriteByName(string name)
    {
        for (var i = 0; i < _sprites.Count; i++)
        {
            if (_sprites[i].SceneObject.Name == name)
                return _sprites[i];
        }
        return null;
    }

    // Appearance.

    public string sortingLayerName
    {
        get => _sortingLayerName;
        set => SetSortingLayerName(value);
    }

    public int sortingOrder
    {
        get => _sortingOrder;
        set => SetSortingOrder(value);
    }

    public Color color
    {
        get => _color;
        set => SetColor(value);
    }

    public Color tintColor
    {
        get => _tintColor;
        set => SetTintColor(value);
    }

    public float pivotX
    {
        get => _pivotX;
        set
        {
            if (_pivotX == value)
                return;
            _pivotX = value;
            RefreshPivot();
        }
    }

    public float pivotY
    {
        get => _pivotY;
        set
        {
            if (_pivotY == value)
                return;
            _pivotY = value;
            RefreshPivot();
        }
    }

    public bool isFlipped
    {
        get => _isFlipped;
        set
        {
            if (_isFlipped == value)
                return;
            _isFlipped = value;
            RefreshFlipped();
        }
    }

    public void SetSortingLayerName(string name)
    {
        if (name == _sortingLayerName)
            return;
        _sortingLayerName = name;
        for (var i = 0; i < _sprites.Count; i++)
            _sprites[i].SetSortingLayerName(name);
    }

    public void SetSortingOrder(int order)
    {
        if (order == _sortingOrder)
            return;
        _sortingOrder = order;
        for (var i = 0; i < _sprites.Count; i++)
            _sprites[i].SetSortingOrder(order);
    }

    public void SetColor(Color newColor)
    {
        if (newColor == _color)
            return;
        _color = newColor;
        for (var i = 0; i < _sprites.Count; i++)
            _sprites[i].SetColor(newColor);
    }

    /// <summary>
    /// Tints through a private copy of the original material; a colour with alpha 0 goes back to the original.
    /// </summary>
    public void SetTintColor(Color newColor)
    {
        if (_originalMaterial is null || !_materialHasTintColor)
        {
            Log.Error("This material can't be tinted", SceneObject);
            return;
        }
        Material selected;
        if (newColor.A == 0f)
        {
            selected = _originalMaterial;
        }
        else
        {
            if (_uniqueMaterial is null)
            {
                _uniqueMaterial = new Material(_originalMaterial);
                _tintColor = _uniqueMaterial.GetColor(TintColorProperty);
            }
            if (newColor != _tintColor)
            {
                _tintColor = newColor;
                _uniqueMaterial.SetColor(TintColorProperty, newColor);
            }
            selected = _uniqueMaterial;
        }
        if (!ReferenceEquals(selected, _activeMaterial))
        {
            _activeMaterial = selected;
            RefreshMaterial();
        }
    }

    /// <summary>Places the holder so that the pivot (fractions of the composition) sits at the player's origin.</summary>
    public void RefreshPivot()
    {
        if (_spritesHolder is null || _animationAsset is null)
            return;
        var c = _animationAsset.composition;
        _spritesHolder.LocalPosition = new Vector3(-_pivotX * c.width / pixelsPerMeter, _pivotY * c.height / pixelsPerMeter, 0f);
    }

    /// <summary>Turns the player about y when mirrored and tells the drawn sprites, which reverse their depth order.</summary>
    public void RefreshFlipped()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, _isFlipped ? 180f : 0f, e.Z);
        var list = _useCachedSprites ? _currentAnimationSprites : _sprites;
        for (var i = 0; i < list.Count; i++)
            list[i].SetFlipped(_isFlipped);
    }

    /// <summary>Gives the active material to every owned sprite.</summary>
    public void RefreshMaterial()
    {
        if (_activeMaterial is null)
            return;
        for (var i = 0; i < _sprites.Count; i++)
            _sprites[i].SetMaterial(_activeMaterial);
    }

    // Content.

    /// <summary>Sets the animation and pivot together; the animation already set changes nothing, its pivot included.</summary>
    public void SetAnimation(AEAnimation? animation, float newPivotX, float newPivotY)
    {
        if (ReferenceEquals(animation, _animationAsset))
            return;
        _animationAsset = animation;
        _pivotX = newPivotX;
        _pivotY = newPivotY;
        Rebuild();
    }

    /// <summary>Builds the sprites for the animation (deferred until start-up while the game runs), or removes them without one.</summary>
    public virtual void Rebuild()
    {
        if (DeferRebuild())
            return;
        if (_animationAsset is not null)
        {
            BuildSprites();
            RefreshPivot();
        }
        else
        {
            RemoveAllSprites();
        }
    }

    /// <summary>A new layer sprite.</summary>
    public abstract AEAbstractSprite CreateSprite();

    /// <summary>Binds a sprite to a layer of the current animation.</summary>
    public abstract void InitSprite(AEAbstractSprite sprite, AELayer layer, bool updateSprite);

    // Lifecycle.

    protected override void Start()
    {
        isInitialized = true;
        if (_sprites.Count > 0)
            TakeMaterialFrom(_sprites[0]);
        if (!doRebuild)
            return;
        doRebuild = false;
        // A build asked for before start-up rewinds as any build does; what was asked meanwhile (play, a time) carries on.
        var wasPlaying = _isPlaying;
        var time = _currentTime;
        Rebuild();
        if (_originalMaterial is null && _sprites.Count > 0)
            TakeMaterialFrom(_sprites[0]);
        if (time != 0f)
            GoToAndStop(time);
        _isPlaying = wasPlaying;
    }

    protected override void OnEnable()
    {
        if (!playOnStart)
            return;
        if (playFromBeginning)
            GoToAndPlay(0f);
        else
            GoToAndPlay(EngineRandom.Range(0f, _animationAsset?.duration ?? 0f));
    }

    protected override void OnDisable() => GoToAndStop(0);

    protected override void Update()
    {
        if (!_isPlaying)
            return;
        var anim = _animationAsset;
        if (anim is null || anim.duration <= 0f || anim.totalFrames <= 0 || anim.composition.frameDuration <= 0f)
            return;
        var d = (useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * _timeScale;
        _currentTime += d;
        var direction = d > 0f ? 1 : -1;
        var duration = anim.duration;
        if (looping)
        {
            var wrapped = false;
            if (_currentTime < 0f)
            {
                _currentTime = duration + (_currentTime % duration);
                wrapped = true;
            }
            else if (_currentTime >= duration)
            {
                _currentTime %= duration;
                wrapped = true;
            }
            var frame = (int)MathF.Floor(_currentTime / anim.composition.frameDuration);
            if (frame >= anim.totalFrames)
                frame -= anim.totalFrames;
            ProcessFrame(Math.Clamp(frame, 0, anim.totalFrames - 1), direction);
            if (wrapped)
                LoopComplete?.Invoke();
            return;
        }
        if (_currentTime <= 0f && _timeScale < 0f)
        {
            ProcessFrame(0, -1);
            Complete();
        }
        else if (_currentTime >= duration && _timeScale > 0f)
        {
            ProcessFrame(anim.totalFrames - 1, 1);
            Complete();
        }
        else
        {
            ProcessFrame(FrameAt(anim, _currentTime), direction);
        }
    }

    private void Complete()
    {
        Stop();
        AnimationComplete?.Invoke(this);
    }

    private static int FrameAt(AEAnimation anim, float time)
    {
        var fd = anim.composition.frameDuration;
        var frame = fd > 0f ? (int)MathF.Floor(time / fd) : 0;
        return Math.Clamp(frame, 0, Math.Max(0, anim.totalFrames - 1));
    }

    /// <summary>Shows a new frame; listeners hear every frame passed on the way, then the new one.</summary>
    private void ProcessFrame(int frame, int direction)
    {
        if (frame == _currentFrame)
            return;
        if (EnterFrame is not null)
        {
            var total = _animationAsset!.totalFrames;
            var f = _currentFrame;
            while (true)
            {
                f += direction;
                if (f >= total)
                    f = 0;
                else if (f < 0)
                    f = total - 1;
                if (f == frame)
                    break;
                EnterFrame?.Invoke(f);
            }
        }
        _currentFrame = frame;
        GoToCurrentFrameForced();
        EnterFrame?.Invoke(frame);
    }

    private void ApplyCurrentFrame(bool forced)
    {
        var scale = Transform.LocalScale;
        Transform.LocalScale = Vector3.One;
        if (_useCachedSprites)
        {
            var list = _currentAnimationSprites;
            for (var i = 0; i < list.Count; i++)
                Apply(list[i], forced);
        }
        else
        {
            var n = Math.Min(_plainSpriteCount, _sprites.Count);
            for (var i = 0; i < n; i++)
                Apply(_sprites[i], forced);
        }
        Transform.LocalScale = scale;
    }

    private void Apply(AEAbstractSprite sprite, bool forced)
    {
        if (forced)
            sprite.GoToFrameForced(_currentFrame);
        else
            sprite.GoToFrame(_currentFrame);
    }

    // Building.

    /// <summary>True (and the build noted) while the game runs and start-up has not happened yet; templates build at once.</summary>
    protected bool DeferRebuild()
    {
        if (SceneObject.IsAsset || isInitialized)
            return false;
        doRebuild = true;
        return true;
    }

    /// <summary>Builds in the current mode; the animation must be set.</summary>
    protected void BuildSprites()
    {
        EnsureHolder();
        if (_useCachedSprites)
            InitCachedSprites();
        else
            InitSprites();
    }

    /// <summary>Destroys the holder with every sprite at once and forgets them.</summary>
    protected void RemoveAllSprites()
    {
        if (_spritesHolder is not null)
            DestroyNow(_spritesHolder.SceneObject);
        _spritesHolder = null;
        _sprites.Clear();
        _currentAnimationSprites = [];
        _plainSpriteCount = 0;
        // The cached sets held the destroyed sprites.
        _aeAnimationAssetSpritesDictionary.Clear();
    }

    private void EnsureHolder()
    {
        if (_spritesHolder is not null && !_spritesHolder.SceneObject.IsDestroyed)
            return;
        var holder = new SceneObject("SpritesHolder") { Layer = SceneObject.Layer };
        holder.Transform.SetParent(Transform, worldPositionStays: false);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        holder.Transform.LocalScale = Vector3.One;
        _spritesHolder = holder.Transform;
    }

    /// <summary>Plain mode: one sprite per layer in list order, reusing owned sprites, with parent links applied.</summary>
    private void InitSprites()
    {
        var composition = _animationAsset!.composition;
        _parented.Clear();
        var k = 0;
        foreach (var layer in composition.layers)
        {
            if (layer is null || layer.index == -1 || !IsDrawable(layer))
                continue;
            AEAbstractSprite sprite;
            if (k < _sprites.Count)
            {
                sprite = _sprites[k];
                ActivateSprite(sprite);
            }
            else
            {
                sprite = MakeSprite();
            }
            if (layer.parent != 0)
                _parented.Add((layer.parent, sprite));
            PlaceSprite(sprite, layer, updateSprite: true);
            k++;
        }
        var removed = false;
        for (var i = _sprites.Count - 1; i >= k; i--)
        {
            if (_useSpritePooling)
            {
                if (_sprites[i].spriteRenderer is { } r)
                    r.Enabled = false;
            }
            else
            {
                DestroySpriteObject(_sprites[i]);
                _sprites.RemoveAt(i);
                removed = true;
            }
        }
        if (removed)
            ForgetDestroyedSprites();
        _plainSpriteCount = k;
        foreach (var (parent, child) in _parented)
            GetSpriteByLayerIndex(parent)?.AddChild(child);
        _parented.Clear();
        GoToAndStop(0);
    }

    /// <summary>Cached mode: the stored set of this animation, or a new one sharing owned sprites by image name.</summary>
    private void InitCachedSprites()
    {
        var anim = _animationAsset!;
        for (var i = 0; i < _sprites.Count; i++)
        {
            if (_sprites[i].spriteRenderer is { } r)
                r.Enabled = false;
        }
        if (_aeAnimationAssetSpritesDictionary.TryGetValue(anim, out var stored))
        {
            for (var i = 0; i < stored.sprites.Count; i++)
            {
                ActivateSprite(stored.sprites[i]);
                InitSprite(stored.sprites[i], stored.layers[i], false);
            }
            _currentAnimationSprites = stored.sprites;
        }
        else
        {
            var set = new AEAnimationAssetSprites();
            foreach (var layer in anim.composition.layers)
            {
                if (layer is null || layer.index == -1 || !IsDrawable(layer))
                    continue;
                var sprite = FindSpriteForImage(layer.sourceNoExt, set.sprites);
                if (sprite is null)
                    sprite = MakeSprite();
                else
                    ActivateSprite(sprite);
                PlaceSprite(sprite, layer, updateSprite: true);
                set.sprites.Add(sprite);
                set.layers.Add(layer);
            }
            _aeAnimationAssetSpritesDictionary[anim] = set;
            _currentAnimationSprites = set.sprites;
        }
        RefreshFlipped();
        GoToAndStop(0);
    }

    /// <summary>The first owned sprite drawing that image that the set does not use yet.</summary>
    private AEAbstractSprite? FindSpriteForImage(string image, List<AEAbstractSprite> taken)
    {
        for (var i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            if (s.SceneObject.Name == image && !taken.Contains(s))
                return s;
        }
        return null;
    }

    private bool IsDrawable(AELayer layer)
    {
        switch (layer.type)
        {
            case AELayerType.FOOTAGE:
                return true;
            case AELayerType.COMPOSITION:
                Log.Error($"Layer \"{layer.name}\" (index {layer.index}) is a nested composition, which the layer animation player cannot draw", this);
                return false;
            default:
                Log.Error("Unsupported layer type: " + layer.type, this);
                return false;
        }
    }

    private AEAbstractSprite MakeSprite()
    {
        var sprite = CreateSprite();
        sprite.SceneObject.Layer = SceneObject.Layer;
        if (sprite.spriteTransform is not null)
            sprite.spriteTransform.SceneObject.Layer = SceneObject.Layer;
        if (sprite.spriteRenderer is { } r)
            r.Enabled = true;
        // A sprite made while mirrored must stack like the others.
        sprite.SetFlipped(_isFlipped);
        _sprites.Add(sprite);
        return sprite;
    }

    private static void ActivateSprite(AEAbstractSprite sprite)
    {
        sprite.SceneObject.SetActive(true);
        sprite.spriteTransform?.SceneObject.SetActive(true);
        if (sprite.spriteRenderer is { } r)
            r.Enabled = true;
    }

    private void PlaceSprite(AEAbstractSprite sprite, AELayer layer, bool updateSprite)
    {
        if (sprite.Transform.Parent != _spritesHolder)
            sprite.Transform.SetParent(_spritesHolder, worldPositionStays: false);
        InitSprite(sprite, layer, updateSprite);
        sprite.SetColor(_color);
        sprite.SetSortingOrder(_sortingOrder);
        sprite.SetSortingLayerName(_sortingLayerName);
        if (!SceneObject.IsAsset && _activeMaterial is not null)
            sprite.SetMaterial(_activeMaterial);
    }

    private void TakeMaterialFrom(AEAbstractSprite first)
    {
        first.SceneObject.SetActive(true);
        first.spriteTransform?.SceneObject.SetActive(true);
        var material = first.spriteRenderer?.SharedMaterial;
        _activeMaterial = material;
        _originalMaterial = material;
        _materialHasTintColor = material?.HasProperty(TintColorProperty) ?? false;
    }

    private void DestroySpriteObject(AEAbstractSprite sprite) => DestroyNow(sprite.SceneObject);

    /// <summary>Drops cached sets and the current set's entries that hold destroyed sprites.</summary>
    private void ForgetDestroyedSprites()
    {
        _aeAnimationAssetSpritesDictionary.Clear();
        _currentAnimationSprites.RemoveAll(static s => s.IsDestroyed);
    }

    private static void DestroyNow(SceneObject obj)
    {
        // A template's objects are never destroyed; detached, they simply stop being part of it.
        if (obj.IsAsset)
            obj.Transform.SetParent(null, worldPositionStays: false);
        else
            SceneObject.DestroyImmediate(obj);
    }
}
