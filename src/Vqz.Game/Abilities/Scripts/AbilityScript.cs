using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>
/// Carries out one use of an ability: bound to the ability, the casting body and the target body, it plays the
/// caster's animation and camera animation and turns the animation events into hits, heals, effects and drops.
/// The action meter creates it through the registry, binds it, runs <see cref="Play"/>, waits for the cameras and
/// calls <see cref="CleanUp"/>.
/// </summary>
public abstract partial class AbilityScript
{
    public const int MODCHIP_SIMPLY_STUNNING_UID = 31;

    /// <summary>Each class beats the class it maps to.</summary>
    public static readonly IReadOnlyDictionary<CharacterClass, CharacterClass> classStrengths = new Dictionary<CharacterClass, CharacterClass>
    {
        [CharacterClass.Beast] = CharacterClass.Cute,
        [CharacterClass.Cute] = CharacterClass.DarkArts,
        [CharacterClass.DarkArts] = CharacterClass.Super,
        [CharacterClass.Super] = CharacterClass.Tech,
        [CharacterClass.Tech] = CharacterClass.MartialArts,
        [CharacterClass.MartialArts] = CharacterClass.Beast,
    };

    /// <summary>Each class loses to the class it maps to.</summary>
    public static readonly IReadOnlyDictionary<CharacterClass, CharacterClass> classWeaknesses = new Dictionary<CharacterClass, CharacterClass>
    {
        [CharacterClass.Beast] = CharacterClass.MartialArts,
        [CharacterClass.Cute] = CharacterClass.Beast,
        [CharacterClass.DarkArts] = CharacterClass.Cute,
        [CharacterClass.Super] = CharacterClass.DarkArts,
        [CharacterClass.Tech] = CharacterClass.Super,
        [CharacterClass.MartialArts] = CharacterClass.Tech,
    };

    protected AbilityData _abilityData = null!;
    protected BattleCharacter _caster = null!;
    protected BattleCharacter _target = null!;
    protected BattleCamera? _casterCamera;
    protected BattleCamera? _targetCamera;
    protected List<Character> _casterParty = [];
    protected List<Character> _targetParty = [];
    protected ActionMeter? _casterMeter;
    protected ActionMeter? _targetMeter;
    protected PortraitSwitcher? _casterPortraits;
    protected PortraitSwitcher? _targetPortraits;
    protected float _abilityPosition;

    public List<BattleCharacter> otherTargetCharacters = [];
    public bool isAbilityShiny;

    // Made with the script (before the fight, for the ones a meter prepares), not at its first binding.
    private readonly Action onCharacterChanged;
    private readonly Action<AnimationEvent> onBodyEvent;
    private readonly Action<AnimationEvent> onFaceEvent;
    private readonly Action<AnimationEvent> onExtrasEvent;
    private readonly Action onOffsetInStart;
    private readonly Action onOffsetOutStart;
    private readonly Action onShowingTeam;
    private readonly Action onRemovingTeam;

    /// <summary>The script's class name, the key its meter keeps it under between uses.</summary>
    // Kept: a type's name is cached by the runtime only weakly, so after a full collection asking again makes a string.
    internal string className { get; }

    protected AbilityScript()
    {
        className = GetType().Name;
        onCharacterChanged = HandleCharacterChanged;
        onBodyEvent = HandleEventTriggered;
        onFaceEvent = HandleFaceEventTriggered;
        onExtrasEvent = HandleExtrasEventTriggered;
        onOffsetInStart = HandleOffsetInStart;
        onOffsetOutStart = HandleOffsetOutStart;
        onShowingTeam = HandleShowingTeam;
        onRemovingTeam = HandleRemovingTeam;
    }

    public AbilityData abilityData => _abilityData;

    public BattleCharacter caster => _caster;

    public BattleCharacter target => _target;

    public float abilityPosition => _abilityPosition;

    protected static BattleController? controller => BattleController.instance;

    /// <summary>Whether the body is the player's active body (its side is the player's).</summary>
    protected static bool IsPlayerSide(BattleCharacter? body) => body is not null && controller is { } bc && ReferenceEquals(body, bc.playerCharacter);

    // Binding.

    public void Init(AbilityData abilityData, BattleCharacter caster, BattleCharacter target, List<Character> casterParty,
        List<Character> targetParty, float abilityPosition)
    {
        _abilityData = abilityData;
        _caster = caster;
        _target = target;
        // The last use's hits are read: this use deals its own in the same records.
        resultsUsed = 0;
        _casterParty = casterParty;
        _targetParty = targetParty;
        _abilityPosition = abilityPosition;
        var bc = controller;
        _casterCamera = _targetCamera = null;
        _casterPortraits = _targetPortraits = null;
        _casterMeter = _targetMeter = null;
        var casterIsPlayer = IsPlayerSide(caster);
        var targetIsPlayer = ReferenceEquals(target, caster) ? casterIsPlayer : IsPlayerSide(target);
        if (bc is not null)
        {
            _casterCamera = casterIsPlayer ? bc.playerBattleCamera : bc.enemyBattleCamera;
            _targetCamera = ReferenceEquals(target, caster) ? _casterCamera : targetIsPlayer ? bc.playerBattleCamera : bc.enemyBattleCamera;
            _casterPortraits = casterIsPlayer ? bc.playerPortraits : bc.enemyPortraits;
            _targetPortraits = targetIsPlayer ? bc.playerPortraits : bc.enemyPortraits;
            _casterMeter = casterIsPlayer ? bc.playerActionMeter : bc.enemyActionMeter;
            _targetMeter = abilityData.targetType == TargetType.Enemy
                ? casterIsPlayer ? bc.enemyActionMeter : bc.playerActionMeter
                : _casterMeter;
        }
        OnInitialized();
    }

    /// <summary>The opening sounds, the subscriptions and an on-init shiny effect, once after binding.</summary>
    protected virtual void OnInitialized()
    {
        var a = _abilityData;
        var playAbilitySound = true;
        if (a.numChargesRequired > 0)
        {
            var charges = _casterMeter?.GetAbilityChargeCount(_caster.character, a) ?? 0;
            if (a.castSoundPath.Length > 0)
                Sfx(a.castSoundPath, a.castSoundDelay);
            playAbilitySound = charges == a.numChargesRequired;
        }
        if (playAbilitySound && !string.IsNullOrEmpty(a.soundPath))
            Sfx(a.soundPath, a.soundDelay);
        if (a.voSoundPaths.Count > 0 && EngineRandom.Value < a.voSoundProbability)
        {
            var i = EngineRandom.Range(0, a.voSoundPaths.Count);
            var delay = i < a.voSoundDelays.Count ? a.voSoundDelays[i] : 0f;
            AudioManager.instance?.PlayClipFromResources(a.voSoundPaths[i], AudioManager.VOICEOVER_GROUP, "", 1f, delay);
        }
        if (_targetMeter is not null)
            _targetMeter.CharacterChanged += onCharacterChanged;
        if (_caster.animatorEventListener is { } body)
            body.EventTriggered += onBodyEvent;
        if (_caster.faceAnimatorEventListener is { } face)
            face.EventTriggered += onFaceEvent;
        if (_caster.extrasAnimatorEventListener is { } extras)
            extras.EventTriggered += onExtrasEvent;
        if (_casterCamera is { } rig)
        {
            rig.OffsetInStart += onOffsetInStart;
            rig.OffsetOutStart += onOffsetOutStart;
            rig.OffsetOutComplete += onRemovingTeam;
            if (a.targetType != TargetType.Friendly)
                rig.OffsetInComplete += onShowingTeam;
            else
                rig.OffsetInStart += onShowingTeam;
        }
        isAbilityShiny = _caster.character?.IsAbilityShiny(a) ?? false;
        if (isAbilityShiny && a.shinyEffect is { triggerType: AbilityShinyEffectTriggerType.OnInit })
            ProcessShinyEffect();
    }

    /// <summary>Ends the use: undoes every subscription made at binding and forgets the extra bodies.</summary>
    public virtual void CleanUp()
    {
        if (_targetMeter is not null)
            _targetMeter.CharacterChanged -= onCharacterChanged;
        if (_caster.animatorEventListener is { } body)
            body.EventTriggered -= onBodyEvent;
        if (_caster.faceAnimatorEventListener is { } face)
            face.EventTriggered -= onFaceEvent;
        if (_caster.extrasAnimatorEventListener is { } extras)
            extras.EventTriggered -= onExtrasEvent;
        if (_casterCamera is { } rig)
        {
            rig.OffsetInStart -= onOffsetInStart;
            rig.OffsetOutStart -= onOffsetOutStart;
            rig.OffsetInStart -= onShowingTeam;
            rig.OffsetInComplete -= onShowingTeam;
            rig.OffsetOutComplete -= onRemovingTeam;
        }
        otherTargetCharacters.Clear();
    }

    public virtual void HandleEventTriggered(AnimationEvent evt)
    {
    }

    public virtual void HandleFaceEventTriggered(AnimationEvent evt)
    {
    }

    public virtual void HandleExtrasEventTriggered(AnimationEvent evt)
    {
    }

    /// <summary>The script's routine; the action meter runs it and waits for it to end.</summary>
    public abstract IEnumerator Play();

    /// <summary>
    /// Carries out the whole of <see cref="Play"/> at once where it would wait for nothing (the animation's events
    /// then carry the ability) and answers true; answers false, having done nothing, where the routine must run. A
    /// class that overrides <see cref="Play"/> overrides this too.
    /// </summary>
    public virtual bool PlayAtOnce() => false;

    /// <summary>
    /// Whether a cleaned-up instance may carry out the next use of its class: its own fields hold nothing of a use
    /// once <see cref="CleanUp"/> ran, as in a new instance.
    /// </summary>
    public virtual bool isReusable => false;

    /// <summary>Hits that land after the target side swapped strike the figure that came in.</summary>
    public void HandleCharacterChanged()
    {
        Log.Info("Handle Character Changed");
        if (_targetMeter?.character is { } body)
            _target = body;
    }

    // Camera offsets of the caster's rig.

    public void HandleOffsetInStart()
    {
        if (_abilityData.type == AbilityType.Attack)
            TweenStraightLook(1f);
    }

    public void HandleOffsetOutStart()
    {
        if (_abilityData.type == AbilityType.Attack)
            TweenStraightLook(0f);
    }

    private void TweenStraightLook(float to)
    {
        var body = _target;
        Tweens.To(body.straightLookGetter, body.straightLookSetter, to, 0.25f).SetTarget(body);
    }

    /// <summary>Shows the rest of the target's party beside the target while a whole-party ability plays.</summary>
    public void HandleShowingTeam()
    {
        if (_abilityData.targetCount != TargetCount.All)
            return;
        otherTargetCharacters.Clear();
        var shown = 0;
        var n = _targetParty.Count;
        var start = _targetParty.IndexOf(_target.character!) + 1;
        var bc = controller;
        var onPlayerParty = bc is not null && ReferenceEquals(_targetParty, bc.playerParty);
        var casterIsPlayer = IsPlayerSide(_caster);
        for (var step = 0; step < n - 1; step++)
        {
            var m = _targetParty[(start + step) % n];
            if (m.isDead || m.characterDefinition.characterName == BattleController.DezezuDov)
                continue;
            var path = onPlayerParty ? m.battleCharacterPath : BattleController.OpponentModelPath(m);
            var body = ObjectPool.GetObject<BattleCharacter>(Vqz.Engine.Assets.Resources.NameOf(path), Vector3.Zero, true);
            if (body is null)
            {
                Log.Error($"No battle body \"{path}\" for {m.characterDefinition.characterName}.");
                continue;
            }
            Vector3 offset;
            if (bc is null)
                offset = Vector3.Zero;
            else if (casterIsPlayer)
                offset = shown == 0 ? -bc.secondCharacterOffset : -bc.thirdCharacterOffset;
            else
                offset = shown == 0 ? bc.thirdCharacterOffset : bc.secondCharacterOffset;
            body.Transform.LocalScale = _target.Transform.LocalScale;
            body.Transform.LocalPosition = _target.Transform.LocalPosition + offset;
            body.character = m;
            body.Play("swap in", 0f);
            if (_target.dancingWeight == 1f)
                body.dancingWeight = 1f;
            else if (_abilityData.targetType == TargetType.Enemy)
                body.straightLookWeight = 1f;
            otherTargetCharacters.Add(body);
            shown++;
        }
    }

    /// <summary>Sends the extra bodies away; their exits run on the battle controller, past this script's end.</summary>
    public void HandleRemovingTeam()
    {
        if (_abilityData.targetCount != TargetCount.All || controller is not { } bc)
            return;
        foreach (var body in otherTargetCharacters)
            bc.StartCharacterExit(body);
    }

    public static void ShakeCamera(BattleCamera? battleCamera, float strength)
    {
        if (battleCamera?.camera is not { } cam)
            return;
        Tweens.Kill(cam.Transform, complete: true);
        Tweens.ShakePosition(cam.Transform, strength + 0.1f, new Vector3(strength), 35, 70f, false);
    }

    // Positions in the interface camera, seen through the caster's camera.

    public Vector3 targetTopPosition => GetTopPosition(_target);

    public Vector3 GetTopPosition(BattleCharacter battleCharacter) => Mapped(battleCharacter, battleCharacter.top ?? battleCharacter.Transform);

    public Vector3 GetCenterPosition(BattleCharacter battleCharacter) => Mapped(battleCharacter, battleCharacter.center ?? battleCharacter.top ?? battleCharacter.Transform);

    private Vector3 Mapped(BattleCharacter body, Transform anchor)
    {
        var gui = controller?.guiCamera;
        var cam = _casterCamera?.camera;
        if (gui is null || cam is null)
            return anchor.Position;
        // Both bodies stand at the origin of their own half of the split view. While the caster's rig is moved in
        // for the ability and no camera animation frames the shot, its camera stands on the bodies' anchors; then
        // the anchor is taken as the body's own rig frames it at rest, kept on screen, so that drops can be seen and
        // tapped rather than land at a point projected to infinity.
        if (!BattleCamera.TrySee(cam, anchor.Position, out var screen)
            && controller is { } bc
            && (ReferenceEquals(body, bc.playerCharacter) ? bc.playerBattleCamera : bc.enemyBattleCamera) is { } own)
            screen = own.SeeAtRest(anchor.Position);
        return BattleDisplayManager.ToInterface(gui, screen);
    }

    protected static void Sfx(string path, float delay = 0f) =>
        AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP, "", 1f, delay);

    /// <summary>Splits an event's string into its name and the argument after the colon (empty without one).</summary>
    protected static (string name, string argument) Split(string text)
    {
        var colon = text.IndexOf(':');
        if (colon < 0)
            return (text, "");
        // Event texts come from content, so the few that carry an argument are split once.
        if (splits.TryGetValue(text, out var split))
            return split;
        split = (text[..colon], text[(colon + 1)..]);
        if (splits.Count < 1024)
            splits[text] = split;
        return split;
    }

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Dictionary<string, (string, string)> splits = new(StringComparer.Ordinal);
    }

    private static WorldState S => GameWorld.Current.abilityScript;

    private static Dictionary<string, (string, string)> splits => S.splits;

    protected static IEnumerator Wait(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }
}
