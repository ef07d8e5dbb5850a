using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Battle;

public enum ActionMeterColor
{
    Green = 0,
    Red = 1,
}

/// <summary>
/// One side's action meter: a bar that fills over time and carries the active figure's ability buttons at fixed
/// percentages along it. Pressing a lit button spends the fill up to the button and runs the ability, after an
/// optional cast during which the caster can be interrupted.
/// </summary>
public sealed partial class ActionMeter : Component
{
    public const string EnemyTag = "Enemy";

    /// <summary>Length of the fill in size mode, whatever the bar's width.</summary>
    public const float SizeModeFillLength = 204f;

    public static readonly Color DefaultDisabledColor = new(140f / 255f, 140f / 255f, 140f / 255f, 1f);

    /// <summary>Seconds for a full bar by whole-number speed, used only outside size mode.</summary>
    public static readonly IReadOnlyDictionary<int, float> fillTimes = new Dictionary<int, float>
    {
        [1] = 16f,
        [2] = 14.76f,
        [3] = 13.54f,
        [4] = 12.32f,
        [5] = 11.1f,
        [6] = 9.88f,
        [7] = 8.66f,
        [8] = 7.44f,
        [9] = 6.22f,
        [10] = 5f,
        [11] = 3.78f,
        [12] = 2.56f,
        [13] = 1.34f,
    };

    /// <summary>Width of the bar's back sprite by meter size.</summary>
    public static readonly IReadOnlyDictionary<ActionMeterSize, float> meterSizes = new Dictionary<ActionMeterSize, float>
    {
        [ActionMeterSize.Small] = 226f,
        [ActionMeterSize.Medium] = 226f,
        [ActionMeterSize.Large] = 226f,
    };

    public event Action<float>? Updated;

    private readonly List<SceneObject> spareChunks = [];

    public event Action<ActionMeter>? CastStarted;

    public event Action<ActionMeter, AbilityButton>? CastStartedAbility;

    public event Action<ActionMeter, Character?, AbilityData>? AbilityUsed;

    public event Action<ActionMeter, Character?, AbilityData>? AbilityFinished;

    public event Action<Character, AbilityData, int>? AbilityChargeUpdated;

    public event Action? Paused;

    public event Action? Resumed;

    // Each cast's script and each swap's buttons add and remove handlers here.
    [NotCopied]
    private readonly Listeners<Action> characterChanged = new();

    public event Action? CharacterChanged
    {
        add => characterChanged.Add(value);
        remove => characterChanged.Remove(value);
    }

    public event Action<StatusEffect>? StatusEffectAdded;

    public event Action<StatusEffect>? StatusEffectRemoved;

    public ActionMeterColor color;
    public Transform? barContainer;
    public Transform? buttonContainer;
    public Transform? barEnd;
    public SlicedSprite? backSprite;
    public SlicedSpriteHelper? fillSprite;
    public SlicedSpriteHelper? fillCastSprite;
    public SpriteFlicker? spriteFlicker;
    public List<AbilityButton> abilityButtons = [];
    public Color disabledColor = DefaultDisabledColor;

    private float _maxWidth;

    [NotCopied]
    private float fillWidth;

    [NotCopied]
    // The cast's interruption as it was received (the figure's record of it serves its next hit).
    private bool castInterrupted;
    private bool castInterruptedByDamage;

    [NotCopied]
    private Dictionary<Character, Dictionary<AbilityData, int>>? abilityChargeCounts;

    [NotCopied]
    private AbilityData? lastAbilityUsed;

    [NotCopied]
    private Character? initialTarget;

    [NotCopied]
    private bool _isCasting;

    [NotCopied]
    private bool _isPaused;

    [NotCopied]
    private bool isSetup;

    [NotCopied]
    private BattleCharacter? _character;

    [NotCopied]
    private readonly List<StatusEffect> _statusEffects = [];

    private float _fillSpeedModifier = 1f;
    private int _fillSpeedBonus;
    private float _stunDurationFactor = 1f;
    private float _maxScaleFactor = 1f;
    private bool _isEnabled = true;

    [NotCopied]
    private readonly Action<AbilityButton> onPressed;

    [NotCopied]
    private readonly Action<InterruptResult> onInterrupt;

    [NotCopied]
    private readonly Action onTransformed;

    [NotCopied]
    private readonly Action<StatusEffect> onEffectRemoved;

    [NotCopied]
    private readonly List<AbilityButton> activated = [];

    // A cast runs on one reusable routine, and each script class's instance serves the next cast once cleaned up, so
    // a press allocates nothing.
    [NotCopied]
    private readonly ReusableRoutine castRuns;

    [NotCopied]
    private AbilityButton? pressedButton;

    // The script of the ability now playing, until it is cleaned up.
    [NotCopied]
    private AbilityScript? playingScript;

    [NotCopied]
    private readonly Dictionary<string, AbilityScript> idleScripts = new(StringComparer.Ordinal);

    public ActionMeter()
    {
        characterChanged.Reserve(8);
        onPressed = HandlePressed;
        onInterrupt = HandleInterruptReceived;
        onTransformed = HandleTransformed;
        onEffectRemoved = HandleStatusEffectRemoved;
        castRuns = new ReusableRoutine(() => CastRuns(new TweenWait(), new SuffixedState()));
    }

    // Values.

    public float maxWidth
    {
        get => _maxWidth;
        set => _maxWidth = value;
    }

    /// <summary>The fill in sprite units.</summary>
    public float fill => fillWidth;

    public bool isCasting => _isCasting;

    public bool isPaused
    {
        get => _isPaused;
        set => _isPaused = value;
    }

    public bool isEnabled
    {
        get => _isEnabled;
        set => _isEnabled = value;
    }

    public float progress
    {
        get => _maxWidth <= 0f ? 0f : Math.Clamp(fillWidth / _maxWidth, 0f, 1f);
        set
        {
            fillWidth = Math.Max(0f, Math.Min(_maxWidth * value, _maxWidth * _maxScaleFactor));
            ApplyFill();
            OnUpdated();
        }
    }

    public float fillSpeedModifier
    {
        get => _fillSpeedModifier;
        set
        {
            if (value != _fillSpeedModifier)
                _fillSpeedModifier = Math.Clamp(value, 0.05f, 2f);
        }
    }

    public int fillSpeedBonus
    {
        get => _fillSpeedBonus;
        set => _fillSpeedBonus = value;
    }

    public float stunDurationFactor
    {
        get => _stunDurationFactor;
        set => _stunDurationFactor = value;
    }

    public float maxScaleFactor
    {
        get => _maxScaleFactor;
        set
        {
            if (value == _maxScaleFactor)
                return;
            _maxScaleFactor = value;
            var cap = _maxWidth * value;
            if (fillWidth > cap)
            {
                fillWidth = Math.Max(0f, cap);
                ApplyFill();
                OnUpdated();
            }
        }
    }

    public List<StatusEffect> statusEffects => _statusEffects;

    public AbilityData? lastUsedAbility => lastAbilityUsed;

    /// <summary>Whether this is the enemy side's meter (its object carries the tag "Enemy").</summary>
    public bool isEnemyMeter => SceneObject.CompareTag(EnemyTag);

    /// <summary>The body the meter serves; binding lays the buttons out for its figure and raises <see cref="CharacterChanged"/>.</summary>
    public BattleCharacter? character
    {
        get => _character;
        set
        {
            if (_character is not null)
                _character.Transformed -= onTransformed;
            _stunDurationFactor = 1f;
            _character = value;
            if (value is not null)
                value.Transformed += onTransformed;
            Init();
            characterChanged.Invoke();
        }
    }

    // Lifecycle.

    protected override void Start()
    {
        if (!isSetup)
            Setup();
    }

    protected override void OnEnable()
    {
        foreach (var b in abilityButtons)
            b.Pressed += onPressed;
    }

    protected override void OnDisable()
    {
        foreach (var b in abilityButtons)
            b.Pressed -= onPressed;
        if (initialTarget is not null)
        {
            initialTarget.InterruptReceived -= onInterrupt;
            initialTarget = null;
        }
    }

    protected override void OnDestroy()
    {
        if (_character is not null)
            _character.Transformed -= onTransformed;
    }

    private void Setup()
    {
        abilityChargeCounts = [];
        if (fillSprite is not null)
            _maxWidth = fillSprite.width;
        fillWidth = 0f;
        fillSprite?.slicedSprite?.SetSprite(color switch
        {
            ActionMeterColor.Green => "VQZ_battlebar_fill_green",
            ActionMeterColor.Red => "VQZ_battlebar_fill_red",
            _ => "",
        });
        fillCastSprite?.SceneObject.SetActive(false);
        isSetup = true;
        ApplyFill();
        Init();
        if (fillSprite is not null && spareChunks.Count == 0)
        {
            // One chunk made before the fight, its own material taken for the tint flash of a cast.
            var chunk = TakeChunk(fillSprite);
            _ = chunk.GetComponent<Sprite>()?.Renderer?.Material;
            RemoveChunk(chunk);
        }
    }

    protected override void Update()
    {
        if (_isPaused || _isCasting || _character is null || _maxWidth <= 0f)
            return;
        var cap = _maxWidth * _maxScaleFactor;
        if (fillWidth >= cap)
            return;
        var rate = FillRate();
        fillWidth = Math.Max(0f, Math.Min(fillWidth + (rate * _fillSpeedModifier * Time.DeltaTime), cap));
        ApplyFill();
        OnUpdated();
    }

    /// <summary>Sprite units a second before the modifier.</summary>
    public float FillRate()
    {
        if (GameManager.instance.gameSettings?.actionMeterSizeEnabled ?? true)
        {
            // Beyond a bonus of 8 the seconds for a bar would reach zero and then turn negative.
            var bonus = Math.Min(_fillSpeedBonus, 8);
            return SizeModeFillLength / (10f - (1.22f * bonus));
        }
        var figure = _character?.character;
        var speed = figure is null ? 1 : ContentNumber.Sum(figure.speed, figure.speedBonus, _fillSpeedBonus);
        return _maxWidth / fillTimes[Math.Clamp(speed, 1, 13)];
    }

    // Pausing.

    public void Pause()
    {
        if (_isPaused)
            return;
        Tint(disabledColor);
        if (spriteFlicker is not null)
            spriteFlicker.Enabled = false;
        _isPaused = true;
        Paused?.Invoke();
    }

    public void Resume()
    {
        if (!_isPaused)
            return;
        Tint(Color.White);
        if (spriteFlicker is not null)
            spriteFlicker.Enabled = true;
        _isPaused = false;
        Resumed?.Invoke();
    }

    private void Tint(Color c)
    {
        if (backSprite is not null)
            backSprite.Color = c;
        if (fillSprite?.slicedSprite is { } f)
            f.Color = c;
    }

    // Pressing and casting.

    public void HandlePressed(AbilityButton button)
    {
        if (!_isEnabled || _isPaused || _isCasting)
            return;
        var ability = button.abilityData;
        var figure = _character?.character;
        // A figure knocked out while the other side's ability played waits for that ability's end to be replaced;
        // until then it casts nothing.
        if (ability is null || figure is null || figure.isDead)
            return;
        if (!button.isActivated)
        {
            Refuse(button);
            return;
        }
        var cost = ability.GetHealthCost(figure);
        if (cost >= 1 && figure.hitPoints <= cost)
        {
            Refuse(button);
            PulseHealthText();
            return;
        }
        if (ability.numUses >= 0 && (BattleController.instance?.GetAbilityUseCount(figure, ability) ?? 0) >= ability.numUses)
        {
            Refuse(button);
            return;
        }
        if (BattleController.instance is { } bc && ReferenceEquals(_character, bc.playerCharacter))
            PlaySfx("Audio/SFX/sfx_gui_button_press");
        pressedButton = button;
        castRuns.Start(this, CastRunName);
    }

    private const string CastRunName = "Cast";

    /// <summary>
    /// Ends a cast or an ability in progress where it stands, for a battle that is over: the script stops listening,
    /// so nothing of it lands any more, and neither its use nor its end is announced.
    /// </summary>
    public void StopAbility()
    {
        if (castRuns.Running == 0)
            return;
        StopRoutine(CastRunName);
        playingScript?.CleanUp();
        playingScript = null;
        pressedButton = null;
        if (initialTarget is not null)
        {
            initialTarget.InterruptReceived -= onInterrupt;
            initialTarget = null;
        }
        _isCasting = false;
        fillCastSprite?.SceneObject.SetActive(false);
    }

    private static void Refuse(AbilityButton button)
    {
        PlaySfx("Audio/SFX/sfx_battle_abilitynotready");
        button.FlashRed();
    }

    private void PulseHealthText()
    {
        var bc = BattleController.instance;
        var portraits = bc is null ? null : isEnemyMeter ? bc.enemyPortraits : bc.playerPortraits;
        if (portraits?.selectedPortrait?.healthText is not { } text)
            return;
        Tweens.Complete(text.Transform);
        Tweens.Scale(text.Transform, new Vector3(1.7f, 1.7f, 1f), 0.15f).SetEase(Ease.OutSine).SetLoops(4, LoopType.Yoyo);
    }

    /// <summary>Casts and runs one ability per run: the press's button, read at the top of each run.</summary>
    // Each iterator brings its own waits, made with it (ahead of the first cast).
    private IEnumerator CastRuns(TweenWait spentBar, SuffixedState castStates)
    {
        while (true)
        {
            var button = pressedButton!;
            pressedButton = null;
            var ability = button.abilityData!;
            var body = _character!;
            var caster = body.character!;
            var shiny = caster.IsAbilityShiny(ability);
            var shinyEffect = shiny ? ability.shinyEffect : null;
            var instant = ability.castTime <= 0f ||
                (shinyEffect is { effectType: AbilityShinyEffectType.InstantCast } && EngineRandom.Value <= shinyEffect.probability);
            if (!instant)
            {
                _isCasting = true;
                castInterrupted = false;
                castInterruptedByDamage = false;
                CastStarted?.Invoke(this);
                CastStartedAbility?.Invoke(this, button);
                if (ability.castSoundPath.Length > 0)
                    AudioManager.instance?.PlayClipFromResources(ability.castSoundPath, AudioManager.SFX_GROUP, "", 1f, ability.castSoundDelay);
                if (ability.castVOSoundPaths.Count > 0 && EngineRandom.Value < ability.castVOSoundProbability)
                {
                    var i = EngineRandom.Range(0, ability.castVOSoundPaths.Count);
                    var delay = i < ability.castVOSoundDelays.Count ? ability.castVOSoundDelays[i] : 0f;
                    AudioManager.instance?.PlayClipFromResources(ability.castVOSoundPaths[i], AudioManager.VOICEOVER_GROUP, "", 1f, delay);
                }
                var maxCastWidth = _maxWidth * button.position * 0.01f;
                var widthPerSecond = maxCastWidth / ability.castTime;
                var castWidth = 0f;
                if (fillCastSprite is not null)
                {
                    fillCastSprite.width = 0f;
                    fillCastSprite.SceneObject.SetActive(true);
                }
                initialTarget = caster;
                if (shinyEffect is not { effectType: AbilityShinyEffectType.IgnoreInterrupt })
                    caster.InterruptReceived += onInterrupt;
                var castState = castStates.Of(ability.animName, " cast intro");
                body.Play(castState, 0f);
                var interrupted = false;
                while (true)
                {
                    yield return null;
                    if (castInterrupted)
                    {
                        _isCasting = false;
                        fillCastSprite?.SceneObject.SetActive(false);
                        interrupted = true;
                        break;
                    }
                    if (_isPaused)
                        continue;
                    if (body.animator.IsName("idle"))
                        body.Play(castState, 0f);
                    castWidth += widthPerSecond * Time.DeltaTime * caster.castTimeModifier;
                    if (castWidth >= maxCastWidth)
                    {
                        castWidth = maxCastWidth;
                        fillCastSprite?.SceneObject.SetActive(false);
                        _isCasting = false;
                        break;
                    }
                    if (fillCastSprite is not null)
                        fillCastSprite.width = castWidth;
                }
                caster.InterruptReceived -= onInterrupt;
                var target = initialTarget;
                initialTarget = null;
                if (!ReferenceEquals(_character?.character, target))
                    goto done;
                if (interrupted)
                {
                    if (!castInterruptedByDamage)
                        body.Play("idle", 0f);
                    var spent = SpendBar(button, used: false, out var chunk);
                    yield return spentBar.For(spent);
                    RemoveChunk(chunk);
                    goto done;
                }
            }

            OnAbilityUsed(ability);
            if (shinyEffect is not { effectType: AbilityShinyEffectType.NoBarCost })
            {
                SpendBar(button, used: true, out var chunk);
                yield return WaitForSeconds.Of(0.5f);
                RemoveChunk(chunk);
            }

            var bc = BattleController.instance;
            var isPlayer = bc is not null && ReferenceEquals(body, bc.playerCharacter);
            var ownParty = bc is null ? [] : isPlayer ? bc.playerParty : bc.enemyParty;
            BattleCharacter? targetBody;
            List<Character> targetParty;
            if (ability.targetCount != TargetCount.Self && ability.targetType != TargetType.Friendly && bc is not null)
            {
                targetBody = isPlayer ? bc.enemyCharacter : bc.playerCharacter;
                targetParty = isPlayer ? bc.enemyParty : bc.playerParty;
            }
            else
            {
                targetBody = body;
                targetParty = ownParty;
            }

            AbilityScript script;
            var completesCharges = false;
            if (ability.numChargesRequired < 1)
            {
                script = TakeScript(ability.scriptName);
            }
            else
            {
                TrackAbilityCharge(caster, ability);
                if (GetAbilityChargeCount(caster, ability) == ability.numChargesRequired)
                {
                    script = TakeScript(ability.scriptName);
                    completesCharges = true;
                }
                else
                {
                    script = TakeScript(nameof(AbilityScript_Charge));
                }
            }
            script.Init(ability, body, targetBody ?? body, ownParty, targetParty, button.position);
            playingScript = script;
            if (!script.PlayAtOnce())
                yield return script.Play();
            while (bc is not null && (bc.playerBattleCamera is { isPlaying: true } || bc.enemyBattleCamera is { isPlaying: true }))
                yield return null;
            playingScript = null;
            script.CleanUp();
            PutAway(script);
            if (completesCharges)
                ClearAbilityCharges(caster, ability);
            AbilityFinished?.Invoke(this, caster, ability);
        done:
            yield return ReusableRoutine.End;
        }
    }

    /// <summary>The idle instance of the named script class, or a new one (the default, logged, for an unknown name).</summary>
    private AbilityScript TakeScript(string? scriptName)
    {
        if (scriptName is not null && idleScripts.Remove(scriptName, out var idle))
            return idle;
        return scriptName == nameof(AbilityScript_Charge) ? new AbilityScript_Charge() : AbilityScriptRegistry.CreateOrDefault(scriptName);
    }

    /// <summary>
    /// Makes, before the fight, the reusable script of every ability the squad casts with (and the charge script
    /// where one charges), so that no first cast builds one in the middle of the fight.
    /// </summary>
    public void PrepareScripts(List<Character> party)
    {
        foreach (var b in abilityButtons)
            b.abilityButtonNumber?.PrepareLayout();
        foreach (var f in party)
        {
            foreach (var a in f.abilities)
            {
                Prepare(a.numChargesRequired > 0 ? nameof(AbilityScript_Charge) : null);
                Prepare(a.scriptName);
            }
            // The buttons' log lines a swap to the figure writes.
            var slots = f.abilitySlots;
            for (var i = 0; i < f.abilities.Count && i < slots.Count; i++)
                PositionLine(f.abilities[i], slots[i]);
        }
    }

    private void Prepare(string? scriptName)
    {
        if (scriptName is null || idleScripts.ContainsKey(scriptName))
            return;
        var script = scriptName == nameof(AbilityScript_Charge) ? new AbilityScript_Charge() : AbilityScriptRegistry.Create(scriptName);
        if (script is not { isReusable: true })
            return;
        script.PrepareResults(4);
        if (ObjectPool.instance is { } pool)
            script.PoolProps(pool);
        PutAway(script);
    }

    /// <summary>Keeps a cleaned-up script for the next cast of its class, where its class leaves nothing of a use behind.</summary>
    private void PutAway(AbilityScript script)
    {
        if (script.isReusable)
            idleScripts[script.className] = script;
    }

    public void HandleInterruptReceived(InterruptResult result)
    {
        castInterrupted = result.isInterrupted;
        castInterruptedByDamage = result.isCausedByDamage;
        if (result.isInterrupted && _character?.character is { } figure)
            figure.InterruptReceived -= onInterrupt;
    }

    /// <summary>Raises <see cref="AbilityUsed"/> and scales the stun factor for a stun used again in a row.</summary>
    public void OnAbilityUsed(AbilityData ability)
    {
        AbilityUsed?.Invoke(this, _character?.character, ability);
        var settings = GameManager.instance.gameSettings;
        if (ReferenceEquals(ability, lastAbilityUsed) && ability.type == AbilityType.StatusEffect && ability.statusEffect == StatusEffectName.ActionMeterDisabler)
        {
            _stunDurationFactor = Math.Max(_stunDurationFactor + (settings?.stunDurationReduction ?? -0.1f), settings?.minStunDurationFactor ?? 0.5f);
            // Seven digits, so that repeated float steps read 0.8 rather than 0.79999995.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Stun Duration Factor is now {0}", _stunDurationFactor.ToString("G7", CultureInfo.InvariantCulture)));
        }
        else
        {
            _stunDurationFactor = 1f;
            Log.Info("Stun Duration Factor reset to 1");
        }
        lastAbilityUsed = ability;
    }

    /// <summary>Takes the button's share off the bar and animates the spent chunk; answers the chunk's animation.</summary>
    private Tween SpendBar(AbilityButton button, bool used, out SceneObject? chunk)
    {
        chunk = null;
        var chunkWidth = _maxWidth * button.position * 0.01f;
        fillWidth = Math.Max(0f, fillWidth - chunkWidth);
        ApplyFill();
        OnUpdated();
        if (fillSprite is null)
            return default;
        var source = fillSprite.Transform;
        chunk = TakeChunk(fillSprite);
        chunk.Transform.LocalPosition = source.LocalPosition;
        chunk.Transform.LocalRotation = source.LocalRotation;
        chunk.Transform.LocalScale = source.LocalScale;
        var chunkHelper = chunk.GetComponent<SlicedSpriteHelper>();
        if (chunkHelper is not null)
            chunkHelper.width = chunkWidth;
        var chunkFlicker = chunk.GetComponent<SpriteFlicker>();
        if (chunkFlicker is not null)
            chunkFlicker.Enabled = false;
        source.LocalPosition = source.LocalPosition with { X = chunkWidth };
        var seq = Tweens.Sequence();
        if (used && chunk.GetComponent<SpriteTintAdapter>() is { } tint)
            seq.Append(Tweens.Tint(tint, Color.White, 1f / 30f).SetLoops(6, LoopType.Yoyo));
        if (chunk.GetComponent<Sprite>() is { } chunkSprite)
            seq.Append(Tweens.Fade(chunkSprite, 0f, 0.25f));
        seq.AppendInterval(0.25f);
        seq.Append(Tweens.MoveLocalAxis(source, Axis.X, 0f, 0.5f).SetEase(Ease.OutBounce));
        return seq;
    }

    /// <summary>
    /// A copy of the fill for a spent chunk: a chunk put away after an earlier cast, given the fill's look again, or
    /// else a new copy (a new copy per cast would allocate in the middle of a fight).
    /// </summary>
    private SceneObject TakeChunk(SlicedSpriteHelper fill)
    {
        while (spareChunks.Count > 0)
        {
            var spare = spareChunks[^1];
            spareChunks.RemoveAt(spareChunks.Count - 1);
            if (spare.IsDestroyed)
                continue;
            if (fill.slicedSprite is { } look && spare.GetComponent<SlicedSprite>() is { } sprite)
            {
                if (look.Collection is { } collection)
                    sprite.SetSprite(collection, look.SpriteId);
                sprite.Color = look.Color;
            }
            if (fill.GetComponent<SpriteTintAdapter>() is { } fillTint && spare.GetComponent<SpriteTintAdapter>() is { } tint)
                tint.tintColor = fillTint.tintColor;
            spare.SetActive(true);
            return spare;
        }
        var chunk = SceneObject.Instantiate(fill.SceneObject, fill.Transform.Parent);
        chunk.Name = "FillChunk";
        return chunk;
    }

    private void RemoveChunk(SceneObject? chunk)
    {
        if (chunk is null || chunk.IsDestroyed)
            return;
        chunk.SetActive(false);
        spareChunks.Add(chunk);
    }

    private void ApplyFill()
    {
        if (fillSprite is not null)
            fillSprite.width = fillWidth;
    }

    private void OnUpdated() => Updated?.Invoke(_maxWidth <= 0f ? 0f : fillWidth / _maxWidth);

    private static void PlaySfx(string path) => AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP);
}
