using System.Collections;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game.Toolkit;

/// <summary>
/// Names the animations of a layer animation player as clips with their own looping, pivot and speed, switches
/// the player between them by name and queues clips to follow a one-shot clip.
/// Configure the clips before the component wakes: the name map is built once, when it is created.
/// </summary>
public class AEController : Component
{
    /// <summary>Raised at creation and whenever a play by name switches to another clip.</summary>
    public event Action<AEController>? AnimationChanged;

    /// <summary>The current looping clip wrapped around.</summary>
    public event Action<AEClip>? LoopComplete;

    public AEAnimator? animator;
    public List<AEClip> clips = [];

    [NotCopied]
    private readonly Dictionary<string, AEClip> _clipDictionary = new(StringComparer.Ordinal);

    [NotCopied]
    private readonly List<AEClip> _clipQueue = [];

    private int _nextID = -1;
    private float _pivotX = 0.5f;
    private float _pivotY = 0.5f;
    private string _defaultClipName = "";
    private AEClip? _defaultClip;
    private AEClip? _currentClip;
    private float _timeScale = 1f;

    public AEClip? currentClip => _currentClip;

    public AEClip? defaultClip => _defaultClip;

    public string defaultClipName => _defaultClipName;

    /// <summary>The controller's speed, multiplied with each clip's; takes effect at the next clip switch.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value;
    }

    /// <summary>The pivot of clips without their own; takes effect at the next clip switch.</summary>
    public float pivotX
    {
        get => _pivotX;
        set => _pivotX = value;
    }

    public float pivotY
    {
        get => _pivotY;
        set => _pivotY = value;
    }

    public bool useUnscaledTime
    {
        get => animator?.useUnscaledTime ?? false;
        set
        {
            if (animator is not null)
                animator.useUnscaledTime = value;
        }
    }

    /// <summary>Mirrors the player; the current frame is applied again at once so the depth order follows.</summary>
    public bool isFlipped
    {
        get => animator?.isFlipped ?? false;
        set
        {
            if (animator is null)
                return;
            if (animator.isFlipped != value)
                animator.isFlipped = value;
            animator.GoToCurrentFrameForced();
        }
    }

    /// <summary>The queued clips, first to play first.</summary>
    public IReadOnlyList<AEClip> clipQueue => _clipQueue;

    /// <summary>Rewinds the current clip and plays it.</summary>
    public void Play()
    {
        if (_currentClip is null || animator is null)
            return;
        animator.GoToAndStop(0);
        animator.Play();
    }

    /// <summary>Switches to the named clip from its first frame; the current clip plays on where it is.</summary>
    public void Play(string clipName)
    {
        if (!_clipDictionary.TryGetValue(clipName, out var clip))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "No clip by the name of {0} exists in this AEController", clipName), this);
            return;
        }
        if (ReferenceEquals(clip, _currentClip))
            return;
        SetCurrentClip(clip);
        if (animator is not null)
        {
            animator.GoToAndStop(0);
            animator.Play();
        }
        AnimationChanged?.Invoke(this);
    }

    public void Play(string clipName, bool clearQueue)
    {
        if (clearQueue)
            ClearClipQueue();
        Play(clipName);
    }

    /// <summary>Plays the named clip from a frame; for the current clip this jumps within it.</summary>
    public void PlayFromFrame(string clipName, int frame, bool clearQueue)
    {
        if (clearQueue)
            ClearClipQueue();
        Play(clipName);
        if (animator is null)
            return;
        animator.GoToAndStop(frame);
        animator.Play();
    }

    public void Stop() => animator?.Stop();

    /// <summary>Queues the named clip to follow when a one-shot clip ends; an unknown name is ignored.</summary>
    public void AddToQueue(string clipName)
    {
        if (_clipDictionary.TryGetValue(clipName, out var clip))
            _clipQueue.Add(clip);
    }

    public void ClearClipQueue() => _clipQueue.Clear();

    public AEClip? GetClipByName(string clipName) => _clipDictionary.GetValueOrDefault(clipName);

    public bool ContainsClip(string clipName) => _clipDictionary.ContainsKey(clipName);

    // Set-up, while the controller is configured with its object.

    /// <summary>
    /// The defaults a controller takes when it is first configured on its object: the object's player, and a clip for
    /// the animation that player already has.
    /// </summary>
    public void SetUp()
    {
        animator = GetComponent<AEAnimator>();
        if (animator?.animationAsset is not { } animation)
            return;
        var id = nextID;
        AddClip(new AEClip
        {
            id = id,
            animation = animation,
            name = "animation_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            pivotX = 0.5f,
            pivotY = 0.5f,
            timeScale = 1f,
        });
    }

    /// <summary>Appends a clip; the first clip becomes the default and gives the player its animation.</summary>
    public void AddClip(AEClip clip)
    {
        clips.Add(clip);
        if (_defaultClipName.Length != 0)
            return;
        _defaultClipName = clip.name;
        if (animator is not null)
            animator.animationAsset = clip.animation;
    }

    public void RemoveClip(AEClip? clip)
    {
        if (clip is null || !clips.Remove(clip))
            return;
        if (clips.Count == 0)
        {
            _defaultClipName = "";
            if (animator is not null)
                animator.animationAsset = null;
        }
        else if (clip.name == _defaultClipName)
        {
            _defaultClipName = clips[0].name;
        }
    }

    public void RemoveClip(string clipName)
    {
        foreach (var c in clips)
        {
            if (c.name == clipName)
            {
                RemoveClip(c);
                return;
            }
        }
    }

    public void SetDefaultClip(AEClip clip)
    {
        if (clips.Contains(clip) && clip.name != _defaultClipName)
            _defaultClipName = clip.name;
    }

    public void SetClipName(AEClip clip, string newName)
    {
        if (!clips.Contains(clip))
            return;
        if (clip.name == _defaultClipName)
            _defaultClipName = newName;
        clip.name = newName;
    }

    /// <summary>Hands out the next clip id.</summary>
    public int nextID => ++_nextID;

    // Lifecycle.

    protected override void Awake()
    {
        animator ??= GetComponent<AEAnimator>();
        _clipDictionary.Clear();
        foreach (var c in clips)
            _clipDictionary[c.name] = c;
        _clipQueue.Clear();
        if (animator is not null)
        {
            animator.AnimationComplete += HandleAnimationComplete;
            animator.LoopComplete += HandleLoopComplete;
        }
        _defaultClip = GetClipByName(_defaultClipName);
        SetCurrentClip(_defaultClip);
        AnimationChanged?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        if (animator is null)
            return;
        animator.AnimationComplete -= HandleAnimationComplete;
        animator.LoopComplete -= HandleLoopComplete;
    }

    /// <summary>Makes a listed clip current: the player gets its animation, pivot, looping and speed.</summary>
    private void SetCurrentClip(AEClip? clip)
    {
        if (clip is null || ReferenceEquals(clip, _currentClip) || !clips.Contains(clip))
            return;
        _currentClip = clip;
        if (animator is null)
            return;
        var px = clip.useUniquePivot ? clip.pivotX : _pivotX;
        var py = clip.useUniquePivot ? clip.pivotY : _pivotY;
        animator.SetAnimation(clip.animation, px, py);
        animator.looping = clip.looping;
        animator.timeScale = _timeScale * clip.timeScale;
    }

    private void HandleAnimationComplete(AEAnimator player)
    {
        if (_clipQueue.Count == 0)
            return;
        var next = _clipQueue[0];
        _clipQueue.RemoveAt(0);
        Play(next.name);
    }

    private void HandleLoopComplete()
    {
        if (_currentClip is not null)
            LoopComplete?.Invoke(_currentClip);
    }
}

/// <summary>The clip controller of a sprite-bound player; it passes the sprite collection through.</summary>
public class AEControllerSprite : AEController
{
    /// <summary>The player's sprite collection; another one rebuilds the player.</summary>
    public SpriteCollection? spriteCollection
    {
        get => animatorSprite?.spriteCollection;
        set
        {
            if (animatorSprite is { } player)
                player.spriteCollection = value;
        }
    }

    /// <summary>The player as a sprite-bound one, or null when it is another kind.</summary>
    public AEAnimatorSprite? animatorSprite => animator as AEAnimatorSprite;
}

/// <summary>Queues one clip on the object's controller when it starts.</summary>
public sealed class AEQueueAnimation : Component
{
    public string queueAnimation = "";
    public AEControllerSprite? animationController;

    protected override void Start()
    {
        animationController = GetComponent<AEControllerSprite>();
        animationController?.AddToQueue(queueAnimation);
    }
}

/// <summary>
/// Now and then breaks a looping clip with a randomly chosen rare one-shot clip, and returns to the looping clip
/// when it has ended.
/// </summary>
public sealed class AERareAnimation : Component
{
    public string clipToWatch = "";
    public List<string> clipsToPlay = [];
    public float probability = 0.25f;
    public int minLoops;
    private AEClip? _activeClip;
    private int _loopCounter;
    private bool _clipToWatchActive;
    private AEController? _controller;

    public AEController? controller
    {
        get => _controller;
        set => _controller = value;
    }

    /// <summary>Loops of the watched clip completed since it became current.</summary>
    public int loopCounter => _loopCounter;

    /// <summary>The rare clip being waited for, or null.</summary>
    public AEClip? activeClip => _activeClip;

    /// <summary>The defaults taken when first configured on an object: its controller, nothing to watch or play.</summary>
    public void SetUp()
    {
        _controller = GetComponent<AEController>();
        clipToWatch = "";
        clipsToPlay.Clear();
        probability = 0.25f;
    }

    protected override void Awake()
    {
        _controller ??= GetComponent<AEController>();
        if (_controller is null)
            return;
        _controller.AnimationChanged += HandleAnimationChanged;
        _controller.LoopComplete += HandleLoopComplete;
    }

    protected override void Start()
    {
        if (_controller is not null)
            HandleAnimationChanged(_controller);
    }

    // A rare clip cut off by deactivation still returns to the watched clip when it ends.
    protected override void OnEnable()
    {
        var current = _controller?.currentClip;
        if (current is null)
            return;
        foreach (var name in clipsToPlay)
        {
            if (name == current.name)
            {
                StartRoutine(PlayRareClip(name));
                return;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_controller is null)
            return;
        _controller.AnimationChanged -= HandleAnimationChanged;
        _controller.LoopComplete -= HandleLoopComplete;
    }

    private void HandleAnimationChanged(AEController c)
    {
        _clipToWatchActive = c.currentClip is { } clip && clip.name == clipToWatch;
        _loopCounter = 0;
    }

    private void HandleLoopComplete(AEClip clip)
    {
        if (!_clipToWatchActive || clipsToPlay.Count == 0 || !IsActiveAndEnabled)
            return;
        _loopCounter++;
        if (_loopCounter <= minLoops)
            return;
        if (EngineRandom.Value <= probability)
            StartRoutine(PlayRareClip(clipsToPlay[EngineRandom.Range(0, clipsToPlay.Count)]));
    }

    private IEnumerator PlayRareClip(string clipName)
    {
        var c = _controller!;
        c.Play(clipName);
        _activeClip = c.currentClip;
        while (ReferenceEquals(c.currentClip, _activeClip))
        {
            if (c.animator is null || !c.animator.isPlaying)
            {
                c.Play(clipToWatch);
                _activeClip = null;
                yield break;
            }
            yield return null;
        }
    }
}
