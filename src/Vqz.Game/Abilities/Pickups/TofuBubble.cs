/*
 * Runs a small state machine on a pooled scene object. Init binds the figure and starts the
 * StartRoulette routine, which shows random kinds until Pressed stops it, called by a tap found in
 * Update or by the routine's own time-out; the next accepted tap goes through UseTofu, which
 * creates the effect and pools the object. The flags spinning, used and paused decide what a tap
 * does. Battle events rebind the figure to follow, and OnDisable undoes the subscriptions while
 * ResetObject restores the flags and time-out for the next use.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Pickups;

/// <summary>
/// The tofu roulette over the player's active figure: it spins over the five kinds until a tap or its time-out
/// stops it, and a second tap uses the kind it shows. It shrinks (and takes no taps) while the battle waits or the
/// player's meter casts, follows the active figure through swaps and transformations, and leaves at the battle's end.
/// </summary>
public sealed class TofuBubble : Component, IPoolable
{
    public const string TemplatePath = "Prefabs/GUI/TofuBubble";
    public const string MiniLoopState = "TofuBubble_mini_loop";
    public const string MiniIntroState = "TofuBubble_mini_intro";
    public const string MiniOutroState = "TofuBubble_mini_outro";
    public const string BumpState = "TofuBubble_random_bump";
    public const string SelectState = "TofuBubble_select";
    public const string RouletteLoopClip = "sfx_battle_tofu_rouletteloop";
    public const float StepTime = 0.08f;
    public const float DefaultTimeout = 3f;

    /// <summary>
    /// The order must match the values of TofuType: currentIndex picks the sprite here and is cast
    /// to TofuType in UseTofu, and ForceTofuType's value is cast the other way.
    /// </summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly string[] tofuSpriteNames =
        ["gui_tofu_heal", "gui_tofu_spicy", "gui_tofu_speedy", "gui_tofu_sleepy", "gui_tofu_cleanse"];

    private static readonly WaitForSeconds stepWait = new(StepTime);

    public event Action? Minimized;

    public event Action? Maximized;

    public event Action? TofuUsed;

    public Sprite? tofuSprite;

    public Animator? animator;

    [NotCopied]
    public Transform? followTrans;

    [NotCopied]
    public Vector3 followOffset;

    /// <summary>
    /// The figure whose events are bound. It is null between a swap-out or transformation and the
    /// next Bind, and in that gap a tap can stop the roulette but not use the tofu.
    /// </summary>
    [NotCopied]
    public Character? currentCharacter;

    public BattleCamera? otherCamera;
    public Vector3 scale = new(0.008f, 0.008f, 0.008f);
    /// <summary>
    /// Time left for spinning, lowered by StepTime at each step and put back to DefaultTimeout by
    /// ResetObject.
    /// </summary>
    public float timeout = DefaultTimeout;

    /// <summary>
    /// While the roulette spins this already holds the kind to be shown next; once it has stopped,
    /// it is the kind on show and the one UseTofu applies.
    /// </summary>
    [NotCopied]
    public int currentIndex;

    [NotCopied]
    public int previousIndex;

    [NotCopied]
    public AudioSource? audioSource;

    [NotCopied]
    public bool forceTofu;

    [NotCopied]
    public TofuType forceTofuType;

    [NotCopied]
    private bool spinning;

    [NotCopied]
    private bool used;

    /// <summary>
    /// True while the bubble is minimised. The roulette goes on in this state, only quieter and
    /// without bumps.
    /// </summary>
    [NotCopied]
    private bool paused;

    [NotCopied]
    private BattleController? _battleController;

    // The controller and rig whose events this bubble listens to while it is switched on.
    [NotCopied]
    private BattleController? _subscribedController;

    [NotCopied]
    private BattleCamera? _subscribedCamera;

    /// <summary>
    /// True while onWaitingEndedPostTransform is subscribed, so a second transformation in the same
    /// wait does not subscribe it twice.
    /// </summary>
    [NotCopied]
    private bool _waitingForTransform;

    [NotCopied]
    private Action onTransformed = null!;

    [NotCopied]
    private Action<Character> onDeathCharacter = null!;

    [NotCopied]
    private Action<Character> onSwapOutStart = null!;

    [NotCopied]
    private Action<Character> onSwappedIn = null!;

    [NotCopied]
    private Action onBattleEnded = null!;

    [NotCopied]
    private Action onWaitingEndedPostTransform = null!;

    [NotCopied]
    private Action onOffsetInStart = null!;

    [NotCopied]
    private Action onOffsetOutComplete = null!;

    [NotCopied]
    private Action onGrown = null!;

    public bool Spinning => spinning;

    public bool Paused => paused;

    /// <summary>Whether the tofu was used (the bubble is on its way out).</summary>
    public bool Used => used;

    private BattleController? battleController
    {
        get
        {
            // A destroyed controller is still a non-null reference, so it is checked for
            // explicitly and looked up again.
            if (_battleController is null || _battleController.IsDestroyed)
                _battleController = BattleController.instance;
            return _battleController;
        }
    }

    public TofuBubble()
    {
        onTransformed = HandleTransformed;
        onDeathCharacter = HandleDeathCharacter;
        onSwapOutStart = HandleSwapOutStart;
        onSwappedIn = HandleSwappedIn;
        onBattleEnded = HandleBattleEnded;
        onWaitingEndedPostTransform = HandleWaitingEndedPostTransform;
        // The bubble is on the camera-mask layer from the start of the other camera's offset-in
        // until its offset-out has finished, and then goes back to the buildings layer.
        onOffsetInStart = () => SetLayer(TofuContent.CameraMaskLayer);
        onOffsetOutComplete = () => SetLayer(TofuContent.BuildingsLayer);
        onGrown = () => Tweens.PunchScale(Transform, scale, 0.2f, 10, 1f);
    }

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void OnEnable()
    {
        var bc = battleController;
        if (bc is null)
            return;
        // The controller and camera are remembered because the battleController property may later
        // return another instance, and OnDisable must unsubscribe from the very objects used here.
        _subscribedController = bc;
        bc.CharacterSwapOutStart += onSwapOutStart;
        bc.CharacterSwappedIn += onSwappedIn;
        bc.BattleEnded += onBattleEnded;
        otherCamera ??= bc.enemyBattleCamera;
        if (otherCamera is not null)
        {
            _subscribedCamera = otherCamera;
            otherCamera.OffsetInStart += onOffsetInStart;
            otherCamera.OffsetOutComplete += onOffsetOutComplete;
        }
    }

    protected override void OnDisable()
    {
        // Stops the routine, tweens and sound first, so nothing started for this use goes on
        // acting on the object after it returns to the pool.
        StopRoutine(nameof(StartRoulette));
        Tweens.Kill(Transform);
        RouletteSound()?.Stop();
        audioSource = null;
        if (_subscribedController is { IsDestroyed: false } bc)
        {
            bc.CharacterSwapOutStart -= onSwapOutStart;
            bc.CharacterSwappedIn -= onSwappedIn;
            bc.BattleEnded -= onBattleEnded;
            // Removing a handler that was not added does nothing, so this needs no check of
            // _waitingForTransform.
            bc.WaitingEnded -= onWaitingEndedPostTransform;
        }
        _subscribedController = null;
        _waitingForTransform = false;
        if (_subscribedCamera is { IsDestroyed: false } rig)
        {
            rig.OffsetInStart -= onOffsetInStart;
            rig.OffsetOutComplete -= onOffsetOutComplete;
        }
        _subscribedCamera = null;
        Unbind();
    }

    protected override void OnDestroy() => Unbind();

    /// <summary>Binds the bubble to the player's active body and starts the roulette.</summary>
    public void Init(BattleCharacter battleCharacter)
    {
        Bind(battleCharacter);
        // Jumps straight to the figure; otherwise Update would make a reused bubble glide in from
        // wherever it was last.
        if (followTrans is not null)
            Transform.Position = followTrans.Position + followOffset;
        var bc = battleController;
        if (bc is not null && (bc.waiting || (bc.playerActionMeter?.isCasting ?? false)))
        {
            // Starts in the minimised loop rather than through Hide, which would play the
            // shrinking intro. It is set before the routine starts, so the first step already runs
            // quiet and without a bump.
            paused = true;
            animator?.Play(MiniLoopState, 0, 0f);
            OnMinimized();
        }
        StartRoutine(StartRoulette(), nameof(StartRoulette));
    }

    private IEnumerator StartRoulette()
    {
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_battle_tofu_bubbleappear", AudioManager.SFX_GROUP, "", 1f, 0f, false, true);
        Transform.LocalScale = Vector3.Zero;
        // Grows from nothing to scale.Y on all axes, then onGrown adds the punch.
        Tweens.Scale(Transform, scale.Y, 0.1f).OnComplete(onGrown);
        spinning = true;
        currentIndex = 0;
        previousIndex = 0;
        audioSource = AudioManager.instance?.PlayClipFromResources("Audio/SFX/" + RouletteLoopClip, AudioManager.SFX_GROUP, "", 1f, 0f, false, true);
        while (spinning)
        {
            if (paused)
            {
                if (RouletteSound() is { } quiet)
                    quiet.Volume = 0.2f;
                // Adds a wait for the end of the frame to the normal step wait, so a minimised
                // roulette turns a little slower. Its time-out still counts down.
                yield return WaitForEndOfFrame.Instance;
            }
            else if (RouletteSound() is { } loud)
            {
                loud.Volume = 1f;
            }
            previousIndex = currentIndex;
            ShowKind();
            if (!paused)
                animator?.Play(BumpState, 0, 0f);
            // Draws again until the kind differs from the one just shown, so each step visibly
            // changes. This needs at least two entries in the table to end.
            do
                currentIndex = EngineRandom.Range(0, tofuSpriteNames.Length);
            while (currentIndex == previousIndex);
            timeout -= StepTime;
            // The time-out counts steps, not measured time: 3 / 0.08 is 37.5, so the 38th step
            // brings it below zero and stops the roulette. Pressed only stops it here, because
            // spinning is still true; using the tofu takes a further tap.
            if (timeout <= 0f)
            {
                Pressed();
                yield break;
            }
            yield return stepWait;
        }
    }

    /// <summary>Stops a spinning roulette; on a stopped one, uses the tofu (unless minimised or already used).</summary>
    public void Pressed()
    {
        if (spinning)
        {
            StopRoutine(nameof(StartRoulette));
            RouletteSound()?.Stop();
            audioSource = null;
            AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_battle_tofu_roulettestop", AudioManager.SFX_GROUP, "", 1f, 0f, false, true);
            // A forced kind replaces the drawn one and is cleared at once, so it holds for a
            // single stop.
            if (forceTofu)
            {
                currentIndex = (int)forceTofuType;
                forceTofu = false;
            }
            // Needed even without a forced kind: currentIndex has moved on since the last step,
            // and the sprite must show what UseTofu will apply.
            ShowKind();
            if (!paused)
                animator?.Play(BumpState, 0, 0f);
            spinning = false;
        }
        else if (!used && !paused && currentCharacter is not null)
        {
            // Without a figure (between a swap-out and the next figure) the tofu waits for a later tap.
            used = true;
            animator?.Play(SelectState, 0, 0f);
            UseTofu();
        }
    }

    /// <summary>Applies the chosen tofu to the player's side and retires the bubble.</summary>
    public void UseTofu()
    {
        // Checks only for a figure. The guard against a second use is the used flag, which Pressed
        // sets before it calls this.
        if (currentCharacter is null)
            return;
        var bc = battleController;
        var voice = currentCharacter.characterDefinition.sounds?.useTofuSounds;
        // The voice line is left to chance: it plays when the random value falls below the
        // definition's probability, and not at all when there are no sound paths.
        if (voice is { soundPaths.Count: > 0 } && EngineRandom.Value < voice.probability)
            AudioManager.instance?.PlayClipFromResources(voice.GetRandomSound(), AudioManager.VOICEOVER_GROUP);
        TofuEffect.Create((TofuType)currentIndex, bc?.playerCharacter, this);
        CommunicatorManager.instance.UpdateMissionWithTargetMessage("TofuUsed", 1);
        BattleObjectManager.instance.RemoveObject(SceneObject);
        // Pooled after a delay of 1, not at once, which leaves time for the select animation begun
        // in Pressed. Until then Update still follows the figure, but used keeps it from taking
        // taps.
        ObjectPool.PoolObject(SceneObject, 1f);
        if (bc is not null)
            bc.tofuUsed = true;
        OnTofuUsed();
    }

    public void Hide()
    {
        // Update calls this on each frame of a wait, so the check keeps the animation and the
        // Minimized event to one per change. Show does the same in the other direction.
        if (paused)
            return;
        paused = true;
        animator?.Play(MiniIntroState, 0, 0f);
        OnMinimized();
    }

    public void Show()
    {
        if (!paused)
            return;
        animator?.Play(MiniOutroState, 0, 0f);
        paused = false;
        OnMaximized();
    }

    /// <summary>The next stop of the roulette lands on this kind.</summary>
    public void ForceTofuType(TofuType type)
    {
        forceTofu = true;
        forceTofuType = type;
    }

    public void OnMinimized() => Minimized?.Invoke();

    public void OnMaximized() => Maximized?.Invoke();

    public void OnTofuUsed() => TofuUsed?.Invoke();

    protected override void Update()
    {
        // Covers a share of the remaining distance each frame: at 60 frames a second that is 12 /
        // 60, a fifth, so the bubble trails a moving figure smoothly. With no anchor it hangs
        // where it is.
        if (followTrans is not null)
            Transform.Position = Vector3.Lerp(Transform.Position, followTrans.Position + followOffset, Time.DeltaTime * 12f);
        var bc = battleController;
        var cam = bc?.playerBattleCamera?.camera;
        if (cam is not null)
            Transform.LookAt(cam.Transform.Position);
        if (used || bc is null)
            return;
        // Asked anew each frame instead of through events, so the bubble comes back on the first
        // frame when neither the battle waits nor the meter casts.
        if (bc.waiting || (bc.playerActionMeter?.isCasting ?? false))
        {
            Hide();
            return;
        }
        Show();
        // The pause screen stands over the bubble but does not cover it: a tap there is the pause screen's.
        var input = InputState.For(this);
        if (!input.PrimaryPointerDown || cam is null || (bc.playerPortraits?.IsSelectMode ?? false))
            return;
        // Only a ray whose reported hit is the bubble itself counts; a tap that lands on another
        // collider is ignored.
        if (PhysicsWorld.Raycast(cam.ScreenPointToRay(input.PointerPosition), out var hit) && hit.SceneObject == SceneObject)
            Pressed();
    }

    public void ResetObject()
    {
        spinning = false;
        used = false;
        paused = false;
        forceTofu = false;
        timeout = DefaultTimeout;
        SetLayer(TofuContent.BuildingsLayer);
    }

    // Following the figure.

    private void Bind(BattleCharacter? body)
    {
        // Letting go first means that one figure at most is bound, and that binding the same
        // figure again does not double its handlers. A missing body or figure leaves the bubble
        // unbound.
        Unbind();
        var figure = body?.character;
        if (body is null || figure is null)
            return;
        currentCharacter = figure;
        figure.Transformed += onTransformed;
        figure.DeathCharacter += onDeathCharacter;
        followTrans = body.tofuAnchor;
        followOffset = figure.tofuBubbleOffsetPosition;
    }

    /// <summary>
    /// Leaves followTrans alone; the swap and transformation handlers clear it themselves so that
    /// the bubble stops following the old body. Calling this twice is harmless.
    /// </summary>
    private void Unbind()
    {
        if (currentCharacter is null)
            return;
        currentCharacter.Transformed -= onTransformed;
        currentCharacter.DeathCharacter -= onDeathCharacter;
        currentCharacter = null;
    }

    private void HandleSwapOutStart(Character figure)
    {
        // Swaps of other figures, such as the opponent's, must not detach the bubble.
        if (figure != currentCharacter)
            return;
        Unbind();
        followTrans = null;
    }

    private void HandleSwappedIn(Character figure)
    {
        // Compares with the player's current body for the same reason. After Bind, Update glides
        // the bubble over to the new anchor.
        var body = battleController?.playerCharacter;
        if (body is not null && body.character == figure)
            Bind(body);
    }

    /// <summary>
    /// Lets go of the figure at once but binds again only when the waiting ends, taking whatever
    /// body the player has by then.
    /// </summary>
    private void HandleTransformed()
    {
        Unbind();
        followTrans = null;
        if (battleController is { } bc && !_waitingForTransform)
        {
            _waitingForTransform = true;
            bc.WaitingEnded += onWaitingEndedPostTransform;
        }
    }

    private void HandleWaitingEndedPostTransform()
    {
        _waitingForTransform = false;
        if (battleController is not { } bc)
            return;
        bc.WaitingEnded -= onWaitingEndedPostTransform;
        Bind(bc.playerCharacter);
    }

    private void HandleDeathCharacter(Character figure)
    {
        // Drops only the listeners. currentCharacter and followTrans stay set, so the bubble keeps
        // its place until a swap or the battle's end, and a later Unbind simply removes nothing.
        figure.Transformed -= onTransformed;
        figure.DeathCharacter -= onDeathCharacter;
    }

    private void HandleBattleEnded()
    {
        var wasUsed = used;
        Unbind();
        BattleObjectManager.instance.RemoveObject(SceneObject);
        // A used bubble is already on its way back to the pool.
        if (!wasUsed)
            ObjectPool.PoolObject(SceneObject);
    }

    // The loop is not looped: once it has ended, the audio manager hands its source to other sounds, which the
    // roulette must leave alone.
    private AudioSource? RouletteSound()
    {
        if (audioSource is { IsDestroyed: false, IsPlaying: true } s && s.Clip?.Name == RouletteLoopClip)
            return s;
        // Forgetting the source keeps later volume changes and stops away from a sound that is no
        // longer the roulette's.
        audioSource = null;
        return null;
    }

    private void ShowKind() => tofuSprite?.SetSprite(tofuSpriteNames[currentIndex]);

    private void SetLayer(int layer)
    {
        // A negative layer number is ignored and the object keeps the layer it has.
        if (layer >= 0)
            SceneObject.SetLayerRecursively(layer);
    }
}
