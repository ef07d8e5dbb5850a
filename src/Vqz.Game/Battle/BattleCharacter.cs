/*
 * Turns the battle results of one figure into what the player sees and hears on its pooled body.
 * Assigning a figure to the body subscribes it to that figure's results; a damage result then
 * leads to a dodge text, a hit reaction or the death, which play on up to three animators kept in
 * step. Awake must run first, since it finds the animation listeners and makes the material copies
 * that all tinting goes through. The death ends through an animation event, which hides the
 * animators and tells the subscribers, and ResetObject brings the body back to a neutral state.
 * The death also slows the global running scale, which all bodies share. A separate component
 * checks mesh scales at the end of each frame and switches off renderers that have shrunk to
 * nothing.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Battle;

/// <summary>
/// A figure's pooled battle body: plays states on its body, face and extras animators, flashes and spawns effects
/// when hit, plays the death with its slow motion, shows the floating texts of hits, heals and buffs, blends the
/// status-effect layers and relays the figure's transformation.
/// </summary>
public sealed class BattleCharacter : Component, IPoolable
{
    /// <summary>
    /// Names the tween that brings the time scale back. As the scale is global, a death on any body
    /// kills the tween of an earlier death by this id before it starts its own.
    /// </summary>
    public const string DeathTimeId = "deathTime";
    private const string TintColor = "_TintColor";

    // The side's meter adds and removes its handlers here at every swap.
    [NotCopied]
    private readonly Listeners<Action> transformed = new();

    [NotCopied]
    private readonly Listeners<Action> deathCompleted = new();

    public event Action? Transformed
    {
        add => transformed.Add(value);
        remove => transformed.Remove(value);
    }

    public event Action? DeathCompleted
    {
        add => deathCompleted.Add(value);
        remove => deathCompleted.Remove(value);
    }

    public Transform? model;
    public Animator animator = null!;
    public AnimatorEventListener? animatorEventListener;
    public Animator? faceAnimator;
    public AnimatorEventListener? faceAnimatorEventListener;
    public Animator? extrasAnimator;
    public AnimatorEventListener? extrasAnimatorEventListener;
    public Transform? top;
    public Transform? center;
    public Transform? tofuAnchor;

    /// <summary>The camera animation controller the side's camera rig plays while this body is active.</summary>
    public AnimatorController? _cameraController;

    /// <summary>The camera rig's avatar while this body is active (a name; the rig only carries it).</summary>
    public string _cameraAvatar = "";

    /// <summary>
    /// Written only by the character property, so that the four subscriptions match the figure held
    /// here.
    /// </summary>
    [NotCopied]
    private Character? _character;

    /// <summary>
    /// The body's own copy, made in Awake and put on every skinned mesh, so one colour change tints
    /// them all. It stays null when the body has no skinned mesh, which is why its users check for
    /// null. OnDestroy destroys it.
    /// </summary>
    [NotCopied]
    private Material? _sharedMat;

    [NotCopied]
    private Material? _sharedFaceMat;

    /// <summary>
    /// The weights as last set, before clamping. Go through the properties to change them, since a
    /// direct write would leave the animator layers behind.
    /// </summary>
    private float _dizzyWeight;
    private float _dancingWeight;
    private float _straightLookWeight;
    private float _cuteWeight;

    /// <summary>
    /// The handlers and tween accessors are made once in the constructor, so that swaps, hits and
    /// effects in a fight need no new delegates. Each is bound to this instance and would act on
    /// the wrong body if a copy carried it.
    /// </summary>
    [NotCopied]
    private readonly Action<DamageResult> onDamage;

    [NotCopied]
    private readonly Action<HealResult> onHeal;

    [NotCopied]
    private readonly Action<BuffResult> onBuff;

    [NotCopied]
    private readonly Action onTransformed;

    [NotCopied]
    private readonly Action<AnimationEvent> onAnimatorEvent;

    [NotCopied]
    private readonly Func<Color> bodyTintGetter;

    [NotCopied]
    private readonly Action<Color> bodyTintSetter;

    [NotCopied]
    private readonly Func<Color> faceTintGetter;

    [NotCopied]
    private readonly Action<Color> faceTintSetter;

    // The straight look's tween, made each time a camera moves in or out for an attack.
    [NotCopied]
    internal readonly Func<float> straightLookGetter;

    [NotCopied]
    internal readonly Action<float> straightLookSetter;

    // The effect weights' tweens (dizzy, dancing, cute), made as effects start and end in the middle of a fight.
    [NotCopied]
    internal readonly Func<float> dizzyGetter;

    [NotCopied]
    internal readonly Action<float> dizzySetter;

    [NotCopied]
    internal readonly Func<float> dancingGetter;

    [NotCopied]
    internal readonly Action<float> dancingSetter;

    [NotCopied]
    internal readonly Func<float> cuteGetter;

    [NotCopied]
    internal readonly Action<float> cuteSetter;

    private static readonly Func<float> timeScaleGetter = static () => TimeKeeper.runningScale;
    private static readonly Action<float> timeScaleSetter = static v => TimeKeeper.runningScale = v;

    public BattleCharacter()
    {
        onDamage = HandleDamageReceived;
        onHeal = HandleHealReceived;
        onBuff = HandleBuffReceived;
        onTransformed = HandleTransformed;
        onAnimatorEvent = HandleAnimatorEventTriggered;
        // The material is looked up at each call and not captured, because Awake creates it only
        // after this constructor has run.
        bodyTintGetter = () => _sharedMat?.GetColor(TintColor) ?? Color.Clear;
        bodyTintSetter = c => _sharedMat?.SetColor(TintColor, c);
        faceTintGetter = () => _sharedFaceMat?.GetColor(TintColor) ?? Color.Clear;
        faceTintSetter = c => _sharedFaceMat?.SetColor(TintColor, c);
        straightLookGetter = () => straightLookWeight;
        straightLookSetter = v => straightLookWeight = v;
        dizzyGetter = () => dizzyWeight;
        dizzySetter = v => dizzyWeight = v;
        dancingGetter = () => dancingWeight;
        dancingSetter = v => dancingWeight = v;
        cuteGetter = () => cuteWeight;
        cuteSetter = v => cuteWeight = v;
    }

    /// <summary>
    /// Setting the same figure again does nothing, so handlers are not doubled. A new figure is
    /// subscribed only after the old one is released, and null just releases.
    /// </summary>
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
                _character.HealReceived -= onHeal;
                _character.BuffReceived -= onBuff;
                _character.Transformed -= onTransformed;
            }
            _character = value;
            if (value is not null)
            {
                value.DamageReceived += onDamage;
                value.HealReceived += onHeal;
                value.BuffReceived += onBuff;
                value.Transformed += onTransformed;
            }
        }
    }

    public CharacterDefinition? characterDefinition => _character?.characterDefinition;

    public AnimatorController? cameraController => _cameraController;

    public string cameraAvatar => _cameraAvatar;

    public Material? sharedMat => _sharedMat;

    public Material? sharedFaceMat => _sharedFaceMat;

    public float dizzyWeight
    {
        get => _dizzyWeight;
        set => SetWeight(ref _dizzyWeight, value, "Dizzy");
    }

    public float dancingWeight
    {
        get => _dancingWeight;
        set => SetWeight(ref _dancingWeight, value, "Dancing");
    }

    public float straightLookWeight
    {
        get => _straightLookWeight;
        set => SetWeight(ref _straightLookWeight, value, "Straight Look");
    }

    public float cuteWeight
    {
        get => _cuteWeight;
        set => SetWeight(ref _cuteWeight, value, "Cute");
    }

    /// <summary>Whether the body animator's object is shown (it is hidden once the death animation has completed).</summary>
    public bool isShown => animator.SceneObject.ActiveSelf;

    /// <summary>Whether the body plays its death, or has played it to its end.</summary>
    public bool isDying => animator.IsName("death");

    protected override void Awake()
    {
        // Listeners that are already assigned are kept; only missing ones are looked up on the
        // animators' objects.
        animatorEventListener ??= animator.GetComponent<AnimatorEventListener>();
        if (faceAnimator is not null)
            faceAnimatorEventListener ??= faceAnimator.GetComponent<AnimatorEventListener>();
        if (extrasAnimator is not null)
            extrasAnimatorEventListener ??= extrasAnimator.GetComponent<AnimatorEventListener>();
        // The meter's handlers come with every swap to the body.
        transformed.Reserve(4);
        deathCompleted.Reserve(4);
        // Each cast adds its script's handlers, and waits add theirs, in the middle of a fight.
        animatorEventListener?.ReserveHandlers(4);
        faceAnimatorEventListener?.ReserveHandlers(4);
        extrasAnimatorEventListener?.ReserveHandlers(4);
        tofuAnchor ??= model?.Find("Model_Master_jnt/Model_C_COM_jnt");

        // Inactive children are included, so a mesh shown later already carries the shared copy.
        var meshes = SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (meshes.Count == 0)
        {
            Log.Error($"The battle body \"{Name}\" has no skinned mesh.", this);
        }
        else
        {
            // Copying keeps a tint on this body from showing on others that use the same source
            // material. The first mesh decides: every other skinned mesh is drawn with that
            // material too, whatever it had before.
            _sharedMat = new Material(meshes[0].SharedMaterial ?? new Material(Name));
            foreach (var m in meshes)
                m.SharedMaterial = _sharedMat;
        }
        if (faceAnimator is not null)
        {
            // The face is built from plain mesh renderers, which the skinned mesh search above
            // does not return, so it gets a copy of its own.
            var face = faceAnimator.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            if (face.Count > 0)
            {
                _sharedFaceMat = new Material(face[0].SharedMaterial ?? new Material(Name + " face"));
                foreach (var m in face)
                    m.SharedMaterial = _sharedFaceMat;
            }
        }
    }

    protected override void OnEnable()
    {
        // Only the body's listener is heard here. The same event on the face or extras animator
        // does not complete the death a second time.
        if (animatorEventListener is not null)
            animatorEventListener.EventTriggered += onAnimatorEvent;
    }

    protected override void OnDisable()
    {
        if (animatorEventListener is not null)
            animatorEventListener.EventTriggered -= onAnimatorEvent;
    }

    protected override void OnDestroy()
    {
        _sharedMat?.Destroy();
        _sharedFaceMat?.Destroy();
        // Going through the property unsubscribes the handlers, so a figure that outlives this
        // body no longer calls into it.
        character = null;
    }

    /// <summary>Plays the state on every animator of the body when the body animator has it; answers whether it played.</summary>
    public bool Play(string stateName, float normalizedTime)
    {
        // The body animator decides for all: without the state there, the face and extras do not
        // play it even if they have it. The hit and death methods ignore the answer, so their tint
        // and effects appear either way.
        if (!animator.HasState(0, stateName))
            return false;
        animator.Play(stateName, 0, normalizedTime);
        if (faceAnimator is not null && faceAnimator.HasState(0, stateName))
            faceAnimator.Play(stateName, 0, normalizedTime);
        if (extrasAnimator is not null && extrasAnimator.HasState(0, stateName))
            extrasAnimator.Play(stateName, 0, normalizedTime);
        return true;
    }

    public void PlayHit()
    {
        Play("hit", 0f);
        FlashTint();
        SpawnAtHitSpot("Prefabs/FX/Hit_ParticleSystem");
    }

    public void PlaySmallHit()
    {
        Play("hit small", 0f);
        FlashTint();
        SpawnAtHitSpot("Prefabs/FX/SmallHit_ParticleSystem");
    }

    public void PlayDeath()
    {
        Play("death", 0f);
        // A fade still running from an earlier hit would pull the tint down again. Unlike a hit,
        // the death starts no fade, so the body stays fully tinted until another call changes it.
        CancelTint();
        SetTint(Color.White);
        SpawnAtHitSpot("Prefabs/FX/Hit_ParticleSystem");
        Tweens.Kill(DeathTimeId);
        // Time drops to a quarter at once, holds for the 1 second delay and eases back to 1 over
        // 0.5 seconds, 1.5 seconds in all. The tween runs unscaled so that its own slowdown does
        // not stretch it.
        TimeKeeper.runningScale = 0.25f;
        // Bound to the body, the way back ends with the battle's scene rather than slowing the next one.
        Tweens.To(timeScaleGetter, timeScaleSetter, 1f, 0.5f).SetDelay(1f).SetEase(Ease.InSine).SetUnscaled().SetId(DeathTimeId).SetTarget(this);
    }

    public void SetAnimationLayerWeights(string layerName, float weight)
    {
        weight = Math.Clamp(weight, 0f, 1f);
        // The index comes from the body animator and is used on the other two as well, so their
        // layers must be in the same order. An unknown layer name leaves all three unchanged.
        var layer = animator.GetLayerIndex(layerName);
        if (layer < 0)
            return;
        animator.SetLayerWeight(layer, weight);
        extrasAnimator?.SetLayerWeight(layer, weight);
        // The face layer is either off or on: 0.4 gives 0 and 0.6 gives 1. Exactly 0.5 gives 0, as
        // the rounding goes to the even number.
        faceAnimator?.SetLayerWeight(layer, MathF.Round(weight));
    }

    public void SetFloatParameter(string paramName, float value)
    {
        animator.SetFloat(paramName, value);
        faceAnimator?.SetFloat(paramName, value);
        extrasAnimator?.SetFloat(paramName, value);
    }

    /// <summary>The point hit effects appear at: the top anchor at half its height.</summary>
    public Vector3 hitSpot
    {
        get
        {
            // The height is halved from world zero, so a top anchor at (2, 3, 1) gives (2, 1.5,
            // 1). Without an anchor the body's own position is used.
            var p = (top ?? Transform).Position;
            return new Vector3(p.X, p.Y * 0.5f, p.Z);
        }
    }

    public void HandleDamageReceived(DamageResult result)
    {
        // A dodge ends here, before any number, hurt sound or reaction.
        if (result.isDodged)
        {
            var at = BattleDisplayManager.instance.GetPositionInGUICamera(this, false);
            ObjectPool.GetObjectFromResource(BattleContent.DodgeTextPath, at);
            PlaySfx("Audio/SFX/sfx_battle_dodge");
            return;
        }
        BattleDisplayManager.instance.ShowDamageResult(result, this);
        if (result.luckBonusDamage > 0)
            SpawnAtHitSpot("Prefabs/FX/LuckyDuck_Particle");
        // This comes before the damage check below, so a blow with an impact but no damage is
        // still heard. The ability's own sound goes before the default one.
        if (result.impactType != ImpactType.None)
        {
            var hit = result.abilityData?.hitSoundPath;
            PlaySfx(string.IsNullOrEmpty(hit) ? "Audio/SFX/sfx_battle_charhurt" : hit);
        }
        if (_character is { isDead: true })
        {
            // A fall plays once: a dying body starts no new death and no new slow motion, and plays no hit reaction
            // (it would cut the death short, and the swap and the end go on at the cut without the death's end).
            if (isDying)
                return;
            // A dead figure whose result is not the killing blow goes on to the ordinary hit
            // reaction below, as long as its death is not playing.
            if (result.isKillingBlow)
            {
                PlayDeath();
                return;
            }
        }
        if (result.totalDamage <= 0)
            return;
        switch (result.impactType)
        {
            case ImpactType.Normal:
                PlayHit();
                break;
            case ImpactType.Small:
                PlaySmallHit();
                break;
            // Damage without a normal or small impact shows its number but causes no flash and no
            // hurt voice.
            default:
                return;
        }
        PlayVoice(_character?.characterDefinition?.sounds?.hurtSounds);
    }

    public void HandleHealReceived(HealResult result) => BattleDisplayManager.instance.ShowHealResult(result, this);

    public void HandleBuffReceived(BuffResult result) => BattleDisplayManager.instance.ShowBuffResult(result, this);

    public void HandleTransformed() => transformed.Invoke();

    public void HandleAnimatorEventTriggered(AnimationEvent evt)
    {
        if (evt.StringParameter != "deathComplete")
            return;
        // Only the animators' objects are hidden. This component's own object is left as it is,
        // and ResetObject shows the animators again for the next use.
        animator.SceneObject.SetActive(false);
        faceAnimator?.SceneObject.SetActive(false);
        extrasAnimator?.SceneObject.SetActive(false);
        SpawnAtHitSpot("Prefabs/FX/HitDeath_ParticleSystem");
        PlaySfx("Audio/SFX/sfx_battle_death");
        PlayVoice(_character?.characterDefinition?.sounds?.deathSounds);
        // Subscribers are told last, because a handler that resets the body would clear the figure
        // whose death sounds are read above.
        OnDeathCompleted();
    }

    public void OnDeathCompleted() => deathCompleted.Invoke();

    /// <summary>
    /// Handlers of Transformed and DeathCompleted stay in place; whoever added them has to remove
    /// them.
    /// </summary>
    public void ResetObject()
    {
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = Vector3.Zero;
        animator.SceneObject.SetActive(true);
        faceAnimator?.SceneObject.SetActive(true);
        extrasAnimator?.SceneObject.SetActive(true);
        // Running fades must be killed before the colour is set, or their next step would write
        // over the clear tint.
        CancelTint();
        SetTint(new Color(1f, 1f, 1f, 0f));
        character = null;
        // Setting the weights through their properties also returns the animator layers to zero,
        // which clearing the fields alone would not do.
        dizzyWeight = 0f;
        dancingWeight = 0f;
        straightLookWeight = 0f;
        cuteWeight = 0f;
    }

    /// <summary>Sets "_TintColor" on the body's material copies.</summary>
    public void SetTint(Color color)
    {
        _sharedMat?.SetColor(TintColor, color);
        _sharedFaceMat?.SetColor(TintColor, color);
    }

    public Color tint => _sharedMat?.GetColor(TintColor) ?? Color.Clear;

    private void FlashTint()
    {
        // A second hit within the 0.4 seconds starts again from full white instead of leaving two
        // fades writing the same colour. Each fade has its material as target, which is how
        // CancelTint finds it.
        CancelTint();
        SetTint(Color.White);
        if (_sharedMat is { } body)
            Tweens.Fade(bodyTintGetter, bodyTintSetter, 0f, 0.4f).SetEase(Ease.InSine).SetTarget(body);
        if (_sharedFaceMat is { } face)
            Tweens.Fade(faceTintGetter, faceTintSetter, 0f, 0.4f).SetEase(Ease.InSine).SetTarget(face);
    }

    private void CancelTint()
    {
        if (_sharedMat is not null)
            Tweens.Kill(_sharedMat);
        if (_sharedFaceMat is not null)
            Tweens.Kill(_sharedFaceMat);
    }

    private void SpawnAtHitSpot(string path)
    {
        // A body mirrored by a negative Z scale gets its effect turned half around the vertical
        // axis. The rotation is set in both cases, so an effect reused from the pool does not keep
        // an earlier turn.
        var fx = ObjectPool.GetObjectFromResource(path, hitSpot);
        if (fx is not null)
            fx.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Transform.LocalScale.Z < 0f ? MathF.PI : 0f);
    }

    private void SetWeight(ref float field, float value, string layer)
    {
        // An unchanged value skips the layer lookup and the animator calls. The field keeps the
        // raw value while the layer gets the clamped one: setting 1.2 reads back as 1.2 but weighs
        // 1.
        if (field == value)
            return;
        field = value;
        SetAnimationLayerWeights(layer, value);
    }

    private static void PlaySfx(string path) => AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP);

    private static void PlayVoice(BattleCharacterSoundData? set)
    {
        // With a probability of 0.3, a draw of 0.2 plays and a draw of 0.3 stays silent. The count
        // is checked first, so a random sound is never asked of an empty set.
        if (set is null || set.soundPaths.Count == 0 || !(EngineRandom.Value < set.probability))
            return;
        AudioManager.instance?.PlayClipFromResources(set.GetRandomSound(), AudioManager.VOICEOVER_GROUP);
    }
}

/// <summary>Hides the listed meshes of a body while they are scaled to nothing.</summary>
public sealed class BattleCharacterMeshHelper : Component
{
    /// <summary>
    /// Nothing in this class fills the list by itself: it is assigned beforehand or FindAllMeshes
    /// is called. The routine reads it anew each frame, so changes count from the next check.
    /// </summary>
    public List<Renderer> meshes = [];

    public void FindAllMeshes()
    {
        meshes.Clear();
        SceneObject.GetComponentsInChildren(meshes, includeInactive: true);
        // Walking backwards keeps a removal from shifting entries not yet checked. Skinned meshes
        // and other renderer kinds are dropped.
        for (var i = meshes.Count - 1; i >= 0; i--)
        {
            if (meshes[i] is not MeshRenderer)
                meshes.RemoveAt(i);
        }
    }

    // Animators and tweens move the scales after the late updates, so the check waits for the frame's end.
    protected override void OnEnable() => StartRoutine(HideScaledMeshes());

    private IEnumerator HideScaledMeshes()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            for (var i = 0; i < meshes.Count; i++)
            {
                var m = meshes[i];
                var own = m.Transform.LocalScale.X;
                // Only the direct parent counts, not those above it, and a mesh without a parent
                // is treated as having one of scale 1.
                var parent = m.Transform.Parent?.LocalScale.X ?? 1f;
                // Only the X scales are compared. Under a parent of 1, an own scale of 0.005 hides
                // the mesh, while -1 is a mirrored mesh and stays visible. The flag is written
                // both ways, so a mesh reappears once it grows again.
                m.Enabled = !(parent <= 0.01f || (own >= 0f && own <= 0.01f));
            }
        }
    }
}
