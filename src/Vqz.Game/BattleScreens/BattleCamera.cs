using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.BattleScreens;

/// <summary>
/// One side's camera rig: frames the side's active figure, plays camera animations during abilities and hits, and
/// performs the offset moves that let one side's camera take the screen ("portrait", "fullscreen", "merge") while the
/// split-screen divider turns and slides with it. The player's rig carries the tag "Player".
/// </summary>
public sealed class BattleCamera : Component
{
    public const string PlayerTag = "Player";

    // Each cast adds and removes its script's handlers on these four.
    [NotCopied]
    private readonly Listeners<Action> offsetInStart = new();

    [NotCopied]
    private readonly Listeners<Action> offsetInComplete = new();

    [NotCopied]
    private readonly Listeners<Action> offsetOutStart = new();

    [NotCopied]
    private readonly Listeners<Action> offsetOutComplete = new();

    public event Action? OffsetInStart
    {
        add => offsetInStart.Add(value);
        remove => offsetInStart.Remove(value);
    }

    public event Action? OffsetInComplete
    {
        add => offsetInComplete.Add(value);
        remove => offsetInComplete.Remove(value);
    }

    public event Action? OffsetOutStart
    {
        add => offsetOutStart.Add(value);
        remove => offsetOutStart.Remove(value);
    }

    public event Action? OffsetOutComplete
    {
        add => offsetOutComplete.Add(value);
        remove => offsetOutComplete.Remove(value);
    }

    public event Action? AnimationComplete;

    public SplitCameras? splitCameras;
    public Camera camera = null!;
    public Camera? fxCamera;
    public Camera? iconCamera;
    public Animator? animator;
    public Transform offset = null!;
    public AnimatorEventListener? animatorEventListener;

    /// <summary>The avatar the rig's animator plays with (carried only).</summary>
    public string avatar = "";

    [NotCopied]
    public CharacterDefinition? otherCharacterData;

    [NotCopied]
    public BattleCamera? otherCamera;

    public Vector3 otherCharacterPortraitOffset;
    public Vector3 splitOffset;
    public Vector3 fullSplitOffset;

    [NotCopied]
    public string prevMode = "";

    [NotCopied]
    public float prevAngle;

    [NotCopied]
    public Quaternion prevOtherCameraRotation = Quaternion.Identity;

    [NotCopied]
    private bool isOffsetRunning;

    [NotCopied]
    private Tween positionTween;

    [NotCopied]
    private Tween rotationTween;

    /// <summary>
    /// The running offset-in or offset-out sequence. Killing the offset's tweens by target leaves tweens nested in a
    /// sequence running, so the rig stops its own sequence itself.
    /// </summary>
    [NotCopied]
    private Tween offsetSequence;

    [NotCopied]
    private bool _isFullscreen;

    [NotCopied]
    private BattleController? battleController;

    [NotCopied]
    private bool _isPlaying;

    // The state Play started, while it plays; and what its own events owe at its end: the offset back out (over the
    // frames it came in by) and the backdrop taken away. A clip cut before its events pays them at the cut.
    [NotCopied]
    private string playingState = "";

    [NotCopied]
    private bool clipOffsetIn;

    [NotCopied]
    private int clipOffsetFrames;

    [NotCopied]
    private bool clipBackdrop;

    [NotCopied]
    private Character? _character;

    [NotCopied]
    private ActionMeter? subscribedMeter;

    /// <summary>Whether the merge chase moves run (they are re-aimed every late update).</summary>
    [NotCopied]
    private bool chasing;

    [NotCopied]
    private readonly Action<DamageResult> onDamage;

    [NotCopied]
    private readonly Action<StatusEffect> onEffectChanged;

    [NotCopied]
    private readonly Action offsetInDone;

    [NotCopied]
    private readonly Action offsetOutDone;

    [NotCopied]
    private readonly Action chasePositionDone;

    [NotCopied]
    private readonly Action chaseRotationDone;

    [NotCopied]
    private readonly Func<Vector3> splitOffsetGetter;

    [NotCopied]
    private readonly Action<Vector3> splitOffsetSetter;

    [NotCopied]
    private readonly Func<float> splitAngleGetter;

    [NotCopied]
    private readonly Action<float> splitAngleSetter;

    public BattleCamera()
    {
        offsetInStart.Reserve(4);
        offsetInComplete.Reserve(4);
        offsetOutStart.Reserve(4);
        offsetOutComplete.Reserve(4);
        onDamage = HandleDamageReceived;
        onEffectChanged = HandleStatusEffectChanged;
        offsetInDone = OffsetInSequenceDone;
        offsetOutDone = OnOffsetOutComplete;
        chasePositionDone = () =>
        {
            positionTween = default;
            ChaseDone();
        };
        chaseRotationDone = () =>
        {
            rotationTween = default;
            ChaseDone();
        };
        splitOffsetGetter = () => splitCameras?.offset ?? Vector3.Zero;
        splitOffsetSetter = v =>
        {
            if (splitCameras is not null)
                splitCameras.offset = v;
        };
        splitAngleGetter = () => splitCameras?.angle ?? 0f;
        splitAngleSetter = v =>
        {
            if (splitCameras is not null)
                splitCameras.angle = v;
        };
    }

    public bool isPlayerRig => SceneObject.CompareTag(PlayerTag);

    /// <summary>A camera animation or an offset move runs.</summary>
    public bool isPlaying => _isPlaying || isOffsetRunning;

    public bool isAnimationPlaying => _isPlaying;

    public bool isOffsetMoving => isOffsetRunning;

    public bool isFullscreen
    {
        get => _isFullscreen;
        set => _isFullscreen = value;
    }

    private BattleController? controller => battleController is { IsDestroyed: false } ? battleController : battleController = BattleController.instance;

    /// <summary>The figure the rig frames; its hits and status effects move the rig.</summary>
    public Character? character
    {
        get => _character;
        set
        {
            if (ReferenceEquals(_character, value))
                return;
            if (_character is not null)
            {
                _character.DamageReceived -= onDamage;
                _character.StatusEffectAdded -= onEffectChanged;
                _character.StatusEffectRemoved -= onEffectChanged;
            }
            _character = value;
            if (value is not null)
            {
                value.DamageReceived += onDamage;
                value.StatusEffectAdded += onEffectChanged;
                value.StatusEffectRemoved += onEffectChanged;
            }
        }
    }

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        animatorEventListener ??= GetComponent<AnimatorEventListener>();
        if (isPlayerRig)
        {
            splitOffset = new Vector3(0.03f, 0.075f, 0f);
            fullSplitOffset = new Vector3(0.16f, 0.075f, 0f);
        }
        else
        {
            splitOffset = new Vector3(-0.03f, -0.075f, 0f);
            fullSplitOffset = new Vector3(-0.16f, -0.075f, 0f);
        }
    }

    protected override void Start()
    {
        var bc = controller;
        subscribedMeter = bc is null ? null : isPlayerRig ? bc.playerActionMeter : bc.enemyActionMeter;
        if (subscribedMeter is not null)
        {
            subscribedMeter.StatusEffectAdded += onEffectChanged;
            subscribedMeter.StatusEffectRemoved += onEffectChanged;
        }
    }

    protected override void OnDestroy()
    {
        // The sequences drive the shared divider through closures, which outlive the rig unless stopped.
        offsetSequence.Kill();
        positionTween.Kill();
        rotationTween.Kill();
        chasing = false;
        character = null;
        if (subscribedMeter is not null)
        {
            subscribedMeter.StatusEffectAdded -= onEffectChanged;
            subscribedMeter.StatusEffectRemoved -= onEffectChanged;
            subscribedMeter = null;
        }
        offsetInStart.Clear();
        offsetInComplete.Clear();
        offsetOutStart.Clear();
        offsetOutComplete.Clear();
        AnimationComplete = null;
    }

    protected override void LateUpdate()
    {
        // Cut by anything but Play (its animator given another controller, or stopped), or moved on without its end.
        if (_isPlaying && (animator is not { IsActiveAndEnabled: true } a || !a.IsName(playingState)))
        {
            _isPlaying = false;
            TakeUpCutClip();
        }
        if (!chasing || otherCamera is null)
            return;
        positionTween.Retarget(camera.Transform.Position);
        rotationTween.Retarget(camera.Transform.Rotation);
    }

    // The full state names asked for, so playing a clip cuts no string (shared by every rig, kept across worlds).
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Dictionary<string, string> fullStateNames = new(StringComparer.Ordinal);
    }

    private static WorldState S => GameWorld.Current.battleCamera;

    private static Dictionary<string, string> fullStateNames => S.fullStateNames;

    /// <summary>Plays a camera animation state when the rig's animator has it.</summary>
    public void Play(string stateName, float normalizedTime)
    {
        if (animator is null)
            return;
        if (!fullStateNames.TryGetValue(stateName, out var fullName))
            fullStateNames[stateName] = fullName = "Base Layer." + stateName;
        if (!animator.HasState(0, fullName))
            return;
        // A hit's shake played over an ability's clip cuts it before its own offset out and end.
        if (_isPlaying)
            TakeUpCutClip();
        animator.Play(stateName, 0, normalizedTime);
        playingState = fullName;
        _isPlaying = true;
    }

    /// <summary>What a clip cut short still owed: its offset back out and its backdrop away.</summary>
    private void TakeUpCutClip()
    {
        if (clipOffsetIn)
            StartOffsetOut(clipOffsetFrames);
        if (clipBackdrop)
            HideBackdrop();
    }

    public void EnableCameras(bool enable)
    {
        camera.Enabled = enable;
        if (fxCamera is not null)
            fxCamera.Enabled = enable;
        if (iconCamera is not null)
            iconCamera.Enabled = enable;
    }

    /// <summary>Where the rig's offset rests for its figure: the zoomed-out framing while a zoomed-out effect is on.</summary>
    public Vector3 targetOffsetPosition => RestingFraming(rotation: false);

    public Vector3 targetOffsetRotation => RestingFraming(rotation: true);

    private Vector3 RestingFraming(bool rotation)
    {
        if (_character is not { } f)
            return Vector3.Zero;
        var bc = controller;
        if (isPlayerRig)
        {
            var zoomed = f.playerCameraOffsetPositionZoomedOut != Vector3.Zero &&
                (f.HasZoomedOutStatusEffect() || (bc?.playerActionMeter?.HasZoomedOutStatusEffect() ?? false));
            return rotation
                ? zoomed ? f.playerCameraOffsetRotationZoomedOut : f.playerCameraOffsetRotation
                : zoomed ? f.playerCameraOffsetPositionZoomedOut : f.playerCameraOffsetPosition;
        }
        var enemyZoomed = f.enemyCameraOffsetPositionZoomedOut != Vector3.Zero &&
            (f.HasZoomedOutStatusEffect() || (bc?.enemyActionMeter?.HasZoomedOutStatusEffect() ?? false));
        return rotation
            ? enemyZoomed ? f.enemyCameraOffsetRotationZoomedOut : f.enemyCameraOffsetRotation
            : enemyZoomed ? f.enemyCameraOffsetPositionZoomedOut : f.enemyCameraOffsetPosition;
    }

    private void HandleStatusEffectChanged(StatusEffect _)
    {
        if (isOffsetRunning)
            return;
        Tweens.Kill(offset);
        Tweens.MoveLocal(offset, targetOffsetPosition, 1f).SetEase(Ease.InOutSine);
        Tweens.RotateLocal(offset, targetOffsetRotation, 1f).SetEase(Ease.InOutSine);
    }

    private void HandleDamageReceived(DamageResult result)
    {
        if (!result.isDodged && result.impactType == ImpactType.Normal && result.totalDamage > 0 && _character is { isAlive: true })
            Play("hit", 0f);
    }

    /// <summary>The screen point of a world point in front of the camera and inside its view; false when it sees none.</summary>
    public static bool TrySee(Camera cam, Vector3 world, out Vector2 screen)
    {
        var p = cam.WorldToScreenPoint(world);
        screen = new Vector2(p.X, p.Y);
        return p.Z > cam.NearClipPlane && cam.PixelRect.Contains(screen);
    }

    /// <summary>
    /// Where this rig's camera, its offset at the resting framing, shows a world point, brought inside the view (a
    /// tenth of it in from each edge) so that whatever is placed there can be seen and tapped; the offset is left as
    /// it was.
    /// </summary>
    public Vector2 SeeAtRest(Vector3 world)
    {
        var (position, rotation) = (offset.LocalPosition, offset.LocalRotation);
        offset.LocalPosition = targetOffsetPosition;
        offset.LocalEulerAngles = targetOffsetRotation;
        var p = camera.WorldToScreenPoint(world);
        offset.LocalPosition = position;
        offset.LocalRotation = rotation;
        var view = camera.PixelRect;
        var (mx, my) = (view.Width * 0.1f, view.Height * 0.1f);
        if (p.Z <= camera.NearClipPlane || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
            return new Vector2(view.X + (view.Width / 2f), view.Y + (view.Height / 2f));
        return new Vector2(Math.Clamp(p.X, view.X + mx, view.X + view.Width - mx), Math.Clamp(p.Y, view.Y + my, view.Y + view.Height - my));
    }

    // Offsets, from the rig's animation events or the battle controller.

    public void OffsetIn(AnimationEvent evt)
    {
        StartOffsetIn(evt.StringParameter, evt.IntParameter);
        clipOffsetIn = true;
        clipOffsetFrames = evt.IntParameter;
    }

    public void OffsetOut(AnimationEvent evt) => StartOffsetOut(evt.IntParameter);

    /// <summary>Moves the rig in for the mode ("portrait", "fullscreen", "merge") over the given frames at 60 a second.</summary>
    public void StartOffsetIn(string mode, int frames)
    {
        clipOffsetIn = false;
        var d = frames / 60f;
        var m = mode.ToLowerInvariant();
        isOffsetRunning = true;
        var bc = controller;
        var otherBody = bc is null ? null : isPlayerRig ? bc.enemyCharacter : bc.playerCharacter;
        otherCamera = bc is null ? null : isPlayerRig ? bc.enemyBattleCamera : bc.playerBattleCamera;
        otherCharacterData = otherBody?.character?.characterDefinition;
        if (otherCharacterData is not null)
            otherCharacterPortraitOffset = isPlayerRig ? otherCharacterData.topRightPortraitOffset : otherCharacterData.bottomLeftPortraitOffset;
        prevAngle = splitCameras?.angle ?? 0f;
        prevMode = m;
        if (otherCamera is not null)
            prevOtherCameraRotation = otherCamera.camera.Transform.LocalRotation;

        Tweens.Kill(offset);
        offsetSequence.Kill();
        var seq = Tweens.Sequence();
        offsetSequence = seq;
        seq.Insert(0f, Tweens.MoveLocal(offset, Vector3.Zero, d).SetEase(Ease.InOutSine));
        seq.Insert(0f, Tweens.RotateLocal(offset, Vector3.Zero, d).SetEase(Ease.InOutSine));
        switch (m)
        {
            case "portrait":
                if (otherCamera is not null)
                    Tweens.Kill(otherCamera.offset);
                seq.Insert(0f, Tweens.To(splitOffsetGetter, splitOffsetSetter, splitOffset, d).SetEase(Ease.InOutSine));
                seq.Insert(0f, Tweens.To(splitAngleGetter, splitAngleSetter, 240f, d).SetEase(Ease.InOutSine));
                if (otherCamera is not null)
                    seq.Insert(0f, Tweens.MoveLocal(otherCamera.offset, otherCharacterPortraitOffset, d).SetEase(Ease.InOutSine));
                break;
            case "fullscreen":
                seq.Insert(0f, Tweens.To(splitOffsetGetter, splitOffsetSetter, fullSplitOffset, d).SetEase(Ease.InOutSine));
                seq.Insert(0f, Tweens.To(splitAngleGetter, splitAngleSetter, 240f, d).SetEase(Ease.InOutSine));
                _isFullscreen = true;
                break;
            case "merge":
                if (otherCamera is not null)
                {
                    Tweens.Kill(otherCamera.offset);
                    // The last merge's turn back may still run on the other camera; it would fight the chase.
                    rotationTween.Kill();
                    splitCameras?.SetMainCamera(camera);
                    positionTween = Tweens.Move(otherCamera.offset, camera.Transform.Position, d).SetEase(Ease.InOutSine).OnComplete(chasePositionDone);
                    rotationTween = Tweens.Rotate(otherCamera.camera.Transform, camera.Transform.Rotation, d).SetEase(Ease.InOutSine).OnComplete(chaseRotationDone);
                    chasing = true;
                }
                break;
        }
        seq.OnComplete(offsetInDone);
        OnOffsetInStart();
        if (d <= 0f)
        {
            seq.Complete();
            if (chasing)
            {
                positionTween.Complete();
                rotationTween.Complete();
            }
        }
    }

    /// <summary>Moves the rig back to its resting framing over the given frames and restores the split view.</summary>
    public void StartOffsetOut(int frames)
    {
        clipOffsetIn = false;
        var d = frames / 60f;
        Tweens.Kill(offset);
        offsetSequence.Kill();
        otherCamera?.EnableCameras(true);
        var seq = Tweens.Sequence();
        offsetSequence = seq;
        seq.Insert(0f, Tweens.MoveLocal(offset, targetOffsetPosition, d).SetEase(Ease.InOutSine));
        seq.Insert(0f, Tweens.RotateLocal(offset, targetOffsetRotation, d).SetEase(Ease.InOutSine));
        switch (prevMode)
        {
            case "portrait":
                if (otherCamera is not null)
                {
                    Tweens.Kill(otherCamera.offset);
                    seq.Insert(0f, Tweens.MoveLocal(otherCamera.offset, otherCamera.targetOffsetPosition, d).SetEase(Ease.InOutSine));
                }
                seq.Insert(0f, Tweens.To(splitOffsetGetter, splitOffsetSetter, Vector3.Zero, d).SetEase(Ease.InOutSine));
                seq.Insert(0f, Tweens.To(splitAngleGetter, splitAngleSetter, prevAngle, d).SetEase(Ease.InOutSine));
                break;
            case "fullscreen":
                seq.Insert(0f, Tweens.To(splitOffsetGetter, splitOffsetSetter, Vector3.Zero, d).SetEase(Ease.InOutSine));
                seq.Insert(0f, Tweens.To(splitAngleGetter, splitAngleSetter, prevAngle, d).SetEase(Ease.InOutSine));
                _isFullscreen = false;
                break;
            case "merge":
                if (otherCamera is not null)
                {
                    chasing = false;
                    positionTween.Kill();
                    rotationTween.Kill();
                    Tweens.Kill(otherCamera.offset);
                    otherCamera.offset.Position = camera.Transform.Position;
                    otherCamera.camera.Transform.Rotation = camera.Transform.Rotation;
                    splitCameras?.InstantSplit();
                    positionTween = Tweens.MoveLocal(otherCamera.offset, otherCamera.targetOffsetPosition, d).SetEase(Ease.InOutSine);
                    rotationTween = Tweens.RotateLocal(otherCamera.camera.Transform, prevOtherCameraRotation, d).SetEase(Ease.InOutSine);
                }
                break;
        }
        seq.OnComplete(offsetOutDone);
        OnOffsetOutStart();
        if (d <= 0f)
        {
            seq.Complete();
            positionTween.Complete();
            rotationTween.Complete();
        }
    }

    public void ShowAbstract(AnimationEvent evt)
    {
        camera.CullingMask &= ~(1 << Vqz.Engine.Scene.Layers.NameToLayer("Default"));
        if (evt.ObjectParameter is SceneObject template)
            AbstractCamera.instance?.Show(template);
        clipBackdrop = true;
    }

    public void HideAbstract(AnimationEvent evt) => HideBackdrop();

    private void HideBackdrop()
    {
        clipBackdrop = false;
        camera.CullingMask |= 1 << Vqz.Engine.Scene.Layers.NameToLayer("Default");
        AbstractCamera.instance?.Hide();
    }

    /// <summary>The end of a camera animation (called by the clips).</summary>
    public void Complete(AnimationEvent evt)
    {
        _isPlaying = false;
        AnimationComplete?.Invoke();
    }

    public void OnOffsetInStart() => offsetInStart.Invoke();

    public void OnOffsetInComplete() => offsetInComplete.Invoke();

    public void OnOffsetOutStart() => offsetOutStart.Invoke();

    /// <summary>Only announces; the clip's own end event is what ends the playing state.</summary>
    public void OnAnimationComplete() => AnimationComplete?.Invoke();

    public void OnOffsetOutComplete()
    {
        isOffsetRunning = false;
        offsetOutComplete.Invoke();
    }

    private void OffsetInSequenceDone()
    {
        otherCamera?.EnableCameras(false);
        OnOffsetInComplete();
    }

    private void ChaseDone()
    {
        if (positionTween.IsActive || rotationTween.IsActive || !chasing)
            return;
        chasing = false;
        splitCameras?.InstantMerge(true);
    }
}
