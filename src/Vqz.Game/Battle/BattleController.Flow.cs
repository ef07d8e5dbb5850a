using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.BattleScreens;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Battle;

// The running battle: the waiting state, casts, finished abilities, deaths, swaps and knock-outs, the long-press
// ability descriptions, the select mode's music, the pause and the exit through the pause screen.
public sealed partial class BattleController
{
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly string[] dezezuForms = ["default", "glimmora", "gearvolt", "duskelle"];

    [NotCopied]
    private Action<ActionMeter> onCastStarted = null!;

    [NotCopied]
    private Action<ActionMeter, Character?, AbilityData> onAbilityUsed = null!;

    [NotCopied]
    private Action<ActionMeter, Character?, AbilityData> onAbilityFinished = null!;

    [NotCopied]
    private Action<Character> onPlayerSwap = null!;

    [NotCopied]
    private Action<Character> onEnemySwap = null!;

    [NotCopied]
    private Action onSelectModeEntered = null!;

    [NotCopied]
    private Action onSelectModeExited = null!;

    [NotCopied]
    private Action<bool> onPaused = null!;

    [NotCopied]
    private Action onHomeClicked = null!;

    [NotCopied]
    private Action<Character> onDeathCharacter = null!;

    [NotCopied]
    private Action onPlayerFigureUpdated = null!;

    [NotCopied]
    private Action<AbilityButton> onLongPressed = null!;

    [NotCopied]
    private Action<AbilityButton> onDescriptionButtonPressed = null!;

    [NotCopied]
    private Action<UiButton> onCloseDescriptions = null!;

    [NotCopied]
    private Action<AnimationEvent> onIntroCameraEvent = null!;

    [NotCopied]
    private bool finalDeathStarted;

    // Swaps and the reopening after a cast run on reusable routines, one of each per side, so they allocate nothing.
    [NotCopied]
    private ReusableRoutine playerSwapRuns = null!;

    [NotCopied]
    private ReusableRoutine enemySwapRuns = null!;

    [NotCopied]
    private Character? swapEntering;

    // A side's swap owns the side's active figure until its figure is in; a fall meanwhile is the swap's to take up.
    [NotCopied]
    private bool playerSwapping;

    [NotCopied]
    private bool enemySwapping;

    [NotCopied]
    private ReusableRoutine playerReopenRuns = null!;

    [NotCopied]
    private ReusableRoutine enemyReopenRuns = null!;

    [NotCopied]
    private ReusableRoutine? exitRuns;

    [NotCopied]
    private BattleCharacter? exitingBody;

    private void CacheHandlers()
    {
        battleEndedHandlers.Reserve(8);
        onCastStarted = HandleCastStarted;
        onAbilityUsed = HandleAbilityUsed;
        onAbilityFinished = HandleAbilityFinished;
        playerSwapRuns = new ReusableRoutine(() => SwapRuns(isPlayer: true, new StateEndWait()));
        enemySwapRuns = new ReusableRoutine(() => SwapRuns(isPlayer: false, new StateEndWait()));
        playerReopenRuns = new ReusableRoutine(() => ReopenRuns(isPlayer: true));
        enemyReopenRuns = new ReusableRoutine(() => ReopenRuns(isPlayer: false));
        onPlayerSwap = f =>
        {
            if (_battleEnded)
                return;
            swapEntering = f;
            playerSwapRuns.Start(this);
        };
        onEnemySwap = f =>
        {
            if (_battleEnded)
                return;
            swapEntering = f;
            enemySwapRuns.Start(this);
        };
        onSelectModeEntered = HandleSelectModeEntered;
        onSelectModeExited = HandleSelectModeExited;
        onPaused = HandlePaused;
        onHomeClicked = HandleHomeClicked;
        onDeathCharacter = f => HandleDeath(f, fromEvent: true);
        onPlayerFigureUpdated = () => playerActionMeter?.ForceUpdateButtons();
        onLongPressed = HandleLongPressed;
        onDescriptionButtonPressed = ShowDescription;
        onCloseDescriptions = _ => CloseDescriptions();
        onIntroCameraEvent = HandleIntroCameraEventTriggered;
    }

    // Waiting.

    public void StartWaiting()
    {
        if (_waiting)
            return;
        playerActionMeter?.Pause();
        enemyActionMeter?.Pause();
        if (playerPortraits is not null)
            playerPortraits.isEnabled = false;
        if (enemyPortraits is not null)
            enemyPortraits.isEnabled = false;
        _waiting = true;
        WaitingStarted?.Invoke();
    }

    public void ForceStartWaiting() => StartWaiting();

    public void EndWaiting()
    {
        // An ended battle waits for good: nothing it held back (a strike-back due at the end of the waiting) comes.
        // So does one whose last figure is falling, whatever swap the other side still finishes meanwhile.
        if (_battleEnded || finalDeathStarted)
            return;
        // Whatever held the battle, a fall it held back is taken up before the battle goes on, also where the battle
        // was freed before its hold ended (a swap outlasting an effect's own waiting).
        if (TakeUpFalls() || !_waiting)
            return;
        // A wait that ends in the intro (a swap in the countdown) leaves the meters to the battle's start.
        if (_battleStarted)
        {
            playerActionMeter?.Resume();
            enemyActionMeter?.Resume();
        }
        if (playerPortraits is not null)
            playerPortraits.isEnabled = true;
        if (enemyPortraits is not null)
            enemyPortraits.isEnabled = true;
        _waiting = false;
        WaitingEnded?.Invoke();
    }

    public void ForceEndWaiting() => EndWaiting();

    /// <summary>Holds both sides for the rest of the scene once the battle is over, and stops any ability still playing.</summary>
    private void HoldForGood()
    {
        StartWaiting();
        playerActionMeter?.StopAbility();
        enemyActionMeter?.StopAbility();
    }

    // Counters and party queries.

    public int GetSwapInCount(Character figure) => swapInCounts.GetValueOrDefault(figure);

    public bool HasCharacterParticipated(Character figure) => GetSwapInCount(figure) > 0;

    public int GetAbilityUseCount(Character figure, AbilityData ability) =>
        abilityUseCounts.TryGetValue(figure, out var uses) ? uses.GetValueOrDefault(ability) : 0;

    public int numAliveInPlayerParty
    {
        get
        {
            var n = 0;
            foreach (var f in _playerParty)
            {
                if (!f.isDead)
                    n++;
            }
            return n;
        }
    }

    public bool isPlayerPartyDead => AllDead(_playerParty);

    public bool isEnemyPartyDead => AllDead(_enemyParty);

    private static bool AllDead(List<Character> party)
    {
        foreach (var f in party)
        {
            if (!f.isDead)
                return false;
        }
        return true;
    }

    public int averageCharacterLevelInBattle
    {
        get
        {
            var n = _playerParty.Count + _enemyParty.Count;
            if (n == 0)
                return 0;
            var sum = 0;
            foreach (var f in _playerParty)
                sum += f.level;
            foreach (var f in _enemyParty)
                sum += f.level;
            return (int)MathF.Floor(sum / (float)n);
        }
    }

    // Casting and finished abilities.

    private void HandleCastStarted(ActionMeter meter)
    {
        var switcher = ReferenceEquals(meter, playerActionMeter) ? playerPortraits : enemyPortraits;
        if (switcher is null)
            return;
        switcher.isEnabled = false;
        (ReferenceEquals(meter, playerActionMeter) ? playerReopenRuns : enemyReopenRuns).Start(this);
    }

    /// <summary>
    /// A cast that ends without its ability (interrupted, or its figure left) leaves no waiting whose end would switch
    /// the side's swapping back on; so once the cast is over and nothing holds the battle, it is switched on here.
    /// </summary>
    private IEnumerator ReopenRuns(bool isPlayer)
    {
        while (true)
        {
            var meter = (isPlayer ? playerActionMeter : enemyActionMeter)!;
            var switcher = (isPlayer ? playerPortraits : enemyPortraits)!;
            while (meter.isCasting)
                yield return null;
            yield return null;
            if (!_waiting && !_battleEnded && !meter.isCasting)
                switcher.isEnabled = true;
            yield return ReusableRoutine.End;
        }
    }

    private void HandleAbilityUsed(ActionMeter meter, Character? caster, AbilityData ability) => StartWaiting();

    private void HandleAbilityFinished(ActionMeter meter, Character? caster, AbilityData ability)
    {
        if (caster is not null)
        {
            if (!abilityUseCounts.TryGetValue(caster, out var uses))
                abilityUseCounts[caster] = uses = [];
            uses[ability] = uses.GetValueOrDefault(ability) + 1;
        }
        // One ability can fell both active figures (a hit that strikes its caster too): both are taken up here.
        if (TakeUpFalls())
            return;
        if (_playerCharacter?.character is { isKnockedOut: true } koPlayer)
        {
            ForceKnockOutSwap(_playerParty, koPlayer, playerPortraits);
            return;
        }
        if (_enemyCharacter?.character is { isKnockedOut: true } koEnemy)
        {
            ForceKnockOutSwap(_enemyParty, koEnemy, enemyPortraits);
            return;
        }
        EndWaiting();
    }

    /// <summary>A knocked-out active figure makes way: the next fit one, else the knocked-out one that wakes first.</summary>
    private static void ForceKnockOutSwap(List<Character> party, Character active, PortraitSwitcher? switcher)
    {
        var replacement = ChooseKnockOutReplacement(party, active);
        switcher?.SelectCharacter(replacement, true);
    }

    /// <summary>
    /// The figure that replaces a knocked-out active figure: the first after it in party order (wrapping) that is
    /// neither dead nor knocked out; otherwise the knocked-out one with the least time left (a permanent knock-out
    /// counts as least; ties go to the earlier), or the active figure itself. A chosen knocked-out figure wakes.
    /// </summary>
    public static Character ChooseKnockOutReplacement(List<Character> party, Character active)
    {
        var n = party.Count;
        var at = party.IndexOf(active);
        for (var k = 1; k <= n; k++)
        {
            var f = party[(at + k + n) % n];
            if (!ReferenceEquals(f, active) && !f.isDead && !f.isKnockedOut)
                return f;
        }
        Character? best = null;
        var bestTime = float.PositiveInfinity;
        foreach (var f in party)
        {
            if (ReferenceEquals(f, active) || f.isDead || !f.isKnockedOut)
                continue;
            var left = f.GetStatusEffect<KnockedOut>()?.Duration ?? 0f;
            var rank = left < 0f ? float.NegativeInfinity : left;
            if (rank < bestTime)
            {
                best = f;
                bestTime = rank;
            }
        }
        var chosen = best ?? active;
        chosen.RemoveStatusEffect<KnockedOut>();
        return chosen;
    }

    // Deaths.

    /// <summary>Death handling for a fallen active figure on either side, the player's first (after counter damage).</summary>
    public void CheckCharacterDeath() => TakeUpFalls();

    /// <summary>
    /// Takes up every active figure that is down, the player's side first, wherever the battle stands: the end of
    /// the intro, of an ability, of a swap and of every other waiting come here. Answers whether one was, so that
    /// the battle stays held for its swap or its end.
    /// </summary>
    private bool TakeUpFalls()
    {
        var player = Fallen(_playerCharacter, playerSwapping);
        var enemy = Fallen(_enemyCharacter, enemySwapping);
        if (player is not null)
            HandleDeath(player, fromEvent: false);
        if (enemy is not null)
            HandleDeath(enemy, fromEvent: false);
        return player is not null || enemy is not null;
    }

    private static Character? Fallen(BattleCharacter? body, bool swapping) =>
        !swapping && body?.character is { isDead: true } f ? f : null;

    // Each figure's death lines, written once per process: a knock-out in the middle of a fight formats nothing.
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Dictionary<string, string?[]> deathLines = new(StringComparer.Ordinal);
        internal BattleController? _instance;
        internal BattleDefinition? battleDefinition;
        internal BattleResult? battleResult;
    }

    private static WorldState S => GameWorld.Current.battleController;

    private static Dictionary<string, string?[]> deathLines => S.deathLines;

    private static string DeathLine(string name, bool fromEvent, bool playerPaused, bool enemyPaused)
    {
        if (!deathLines.TryGetValue(name, out var lines))
            deathLines[name] = lines = new string?[8];
        return lines[(fromEvent ? 1 : 0) | (playerPaused ? 2 : 0) | (enemyPaused ? 4 : 0)] ??= string.Format(CultureInfo.InvariantCulture,
            "{0} has died.   From Event?: {1}   Player Action Meter paused?: {2}   Enemy Action Meter paused?: {3}",
            name, fromEvent, playerPaused, enemyPaused);
    }

    private void HandleDeath(Character figure, bool fromEvent)
    {
        var playerPaused = playerActionMeter?.isPaused ?? false;
        var enemyPaused = enemyActionMeter?.isPaused ?? false;
        Log.Info(DeathLine(figure.characterDefinition.characterName, fromEvent, playerPaused, enemyPaused));
        // Got back up within its own fall (a chip's heal): it stays in, and a swap started now would wait on a
        // "swap out" its hit replaces.
        if (!figure.isDead)
            return;
        // While the intro, an ability or a swap plays out, its end takes the death up (through TakeUpFalls).
        if (fromEvent && (!_battleStarted || (_waiting && (playerPaused || enemyPaused))))
            return;
        if (ReferenceEquals(figure, _playerCharacter?.character) && !playerSwapping)
            ReplaceDead(_playerParty, figure, playerPortraits, _playerCharacter!);
        else if (ReferenceEquals(figure, _enemyCharacter?.character) && !enemySwapping)
            ReplaceDead(_enemyParty, figure, enemyPortraits, _enemyCharacter!);
    }

    /// <summary>
    /// Whether the side of its fallen active figure still stands: the next standing figure is brought in, or the
    /// battle's end begins, once. This is the one place that decides it, whenever and however the figure fell.
    /// </summary>
    private void ReplaceDead(List<Character> party, Character dead, PortraitSwitcher? switcher, BattleCharacter body)
    {
        // A figure that fell where its body did not see it (benched, hidden in the intro, an unmarked last hit)
        // falls now: its swap and the battle's end wait on that death.
        if (body.isShown && !body.isDying)
            body.PlayDeath();
        var n = party.Count;
        var at = party.IndexOf(dead);
        for (var k = 1; k <= n; k++)
        {
            var f = party[(at + k + n) % n];
            if (!f.isDead)
            {
                switcher?.SelectCharacter(f, false);
                return;
            }
        }
        // Death handling may be asked for again while the last body falls (a counter hit's follow-up, a finished
        // ability); the battle still ends once.
        if (finalDeathStarted)
            return;
        finalDeathStarted = true;
        StartRoutine(WaitForFinalDeath(body));
    }

    // Swaps.

    /// <summary>One swap of the side per run: the figure in <see cref="swapEntering"/>, read at the top of each run.</summary>
    private IEnumerator SwapRuns(bool isPlayer, StateEndWait played)
    {
        while (true)
        {
            var entering = swapEntering!;
            swapEntering = null;
            SetSwapping(isPlayer, true);
            StartWaiting();
            var oldBody = isPlayer ? _playerCharacter : _enemyCharacter;
            var leaving = oldBody?.character;
            if (oldBody is not null && leaving is not null)
            {
                // Each wait ends with its state, also where a hit, a fall or anything else the body plays cuts it.
                if (!leaving.isDead && !leaving.isKnockedOut && oldBody.animator.HasState(0, "swap out"))
                {
                    oldBody.Play("swap out", 0f);
                    CharacterSwapOutStart?.Invoke(leaving);
                    yield return played.For(oldBody, "swap out", "complete");
                }
                if (leaving.isDead)
                {
                    yield return null;
                    // A body that already finished dying (hidden) plays no death any more.
                    yield return played.For(oldBody, "death", "deathComplete");
                }
                CharacterSwappedOut?.Invoke(leaving);
            }
            var leftDead = leaving?.isDead ?? false;
            if (oldBody is not null)
                ReturnBattleCharacterToPool(oldBody);

            if (!isPlayer && entering.characterDefinition.characterName == DezezuDov)
                entering.Transform(dezezuForms[EngineRandom.Range(0, dezezuForms.Length)]);
            var path = isPlayer ? entering.battleCharacterPath : OpponentModelPath(entering);
            var body = TakeBody(path, entering, isPlayer ? Vector3.One : new Vector3(1f, 1f, -1f));
            if (isPlayer)
                _playerCharacter = body;
            else
                _enemyCharacter = body;

            var rig = isPlayer ? playerBattleCamera : enemyBattleCamera;
            var meter = isPlayer ? playerActionMeter : enemyActionMeter;
            if (rig is not null && body is not null)
            {
                // The intro's camera keeps the player's rig to its end (a swap asked for in the countdown would cut
                // it short): its "complete" gives the rig the camera of the body in then.
                if (!isPlayer || introCameraComplete)
                {
                    if (rig.animator is not null)
                        rig.animator.Controller = body.cameraController;
                    rig.avatar = body.cameraAvatar;
                }
                rig.character = entering;
                var zoomed = (isPlayer ? entering.playerCameraOffsetPositionZoomedOut : entering.enemyCameraOffsetPositionZoomedOut) != Vector3.Zero &&
                    (entering.HasZoomedOutStatusEffect() || (meter?.HasZoomedOutStatusEffect() ?? false));
                var pos = isPlayer
                    ? zoomed ? entering.playerCameraOffsetPositionZoomedOut : entering.playerCameraOffsetPosition
                    : zoomed ? entering.enemyCameraOffsetPositionZoomedOut : entering.enemyCameraOffsetPosition;
                var rot = isPlayer
                    ? zoomed ? entering.playerCameraOffsetRotationZoomedOut : entering.playerCameraOffsetRotation
                    : zoomed ? entering.enemyCameraOffsetRotationZoomedOut : entering.enemyCameraOffsetRotation;
                Tweens.MoveLocal(rig.offset, pos, 0.5f).SetEase(Ease.InOutSine);
                Tweens.RotateLocal(rig.offset, rot, 0.5f).SetEase(Ease.InOutSine);
            }
            if (meter is not null)
            {
                meter.character = body;
                if (leftDead || (GameManager.instance.gameSettings?.resetActionMeterOnSwitch ?? false))
                    meter.progress = 0f;
            }
            (isPlayer ? enemyPortraits : playerPortraits)?.RefreshClassBonusIcons(entering.characterClass);
            if (!isPlayer)
                playerActionMeter?.ForceUpdateButtons();

            if (entering.characterDefinition.sounds?.swapInSounds is { soundPaths.Count: > 0 } voice && EngineRandom.Value < voice.probability)
                AudioManager.instance?.PlayClipFromResources(voice.GetRandomSound(), AudioManager.VOICEOVER_GROUP, "", 1f, 0.5f);

            if (body is not null && body.animator.HasState(0, "swap in"))
            {
                body.Play("swap in", 0f);
                CharacterSwapInStart?.Invoke(entering);
                yield return played.For(body, "swap in", "complete");
            }
            else
            {
                yield return WaitForSeconds.Of(0.5f);
            }

            // It can be sent in again; a fallen one stays down.
            if (!isPlayer && leaving is { isDead: false } && leaving.characterDefinition.characterName == DezezuDov)
            {
                leaving.hitPoints = leaving.maxHitPoints;
                leaving.RemoveAllStatusEffects();
            }
            // Both sides swap at once after a double knock-out: the last swap to finish frees the battle. Its end takes
            // up what fell while the swaps ran: the figure that came in, or one on the other side.
            SetSwapping(isPlayer, false);
            if ((isPlayer ? enemySwapRuns : playerSwapRuns).Running == 0)
                EndWaiting();
            // A figure felled in its swap in makes way for the next (taken up above), which is announced instead; one
            // that came in in the intro's countdown comes in with the battle's start.
            if (_battleStarted)
                AnnounceIn(entering);
            yield return ReusableRoutine.End;
        }
    }

    private void SetSwapping(bool isPlayer, bool swapping)
    {
        if (isPlayer)
            playerSwapping = swapping;
        else
            enemySwapping = swapping;
    }

    /// <summary>Sends an extra body shown beside a target away: its "swap out", then back to the pool (a dead one at once).</summary>
    public void StartCharacterExit(BattleCharacter body)
    {
        exitingBody = body;
        (exitRuns ??= new ReusableRoutine(ExitRuns)).Start(this);
    }

    private IEnumerator ExitRuns()
    {
        while (true)
        {
            var character = exitingBody!;
            exitingBody = null;
            if (character.character is not { isDead: true })
            {
                character.Play("swap out", 0f);
                yield return null;
                yield return null;
                while (character.animator.NormalizedTime() < 1f)
                    yield return null;
            }
            character.character = null;
            ObjectPool.PoolObject(character.SceneObject);
            yield return ReusableRoutine.End;
        }
    }

    /// <summary>Puts a new body in place of a side's active one without a swap (a transformation).</summary>
    public void SwapBattleCharacter(BattleCharacter body, bool isPlayer)
    {
        var old = isPlayer ? _playerCharacter : _enemyCharacter;
        if (old is not null)
            ReturnBattleCharacterToPool(old);
        if (isPlayer)
            _playerCharacter = body;
        else
            _enemyCharacter = body;
        if (body.character is { } f)
            f.DeathCharacter += onDeathCharacter;
        var rig = isPlayer ? playerBattleCamera : enemyBattleCamera;
        if (rig is not null)
        {
            if (rig.animator is not null)
                rig.animator.Controller = body.cameraController;
            rig.avatar = body.cameraAvatar;
        }
        var meter = isPlayer ? playerActionMeter : enemyActionMeter;
        if (meter is not null)
            meter.character = body;
    }

    /// <summary>Stops watching the body's figure, unbinds it and returns the body to the pool at the frame's end.</summary>
    public void ReturnBattleCharacterToPool(BattleCharacter body)
    {
        if (body.character is { } f)
            f.DeathCharacter -= onDeathCharacter;
        body.character = null;
        ObjectPool.PoolObject(body.SceneObject);
    }

    // Long-press ability descriptions.

    private void HandleLongPressed(AbilityButton button)
    {
        // A battle over has nothing to describe: time stopped now would stay stopped in the scene that follows.
        if (_isViewingAbilityDescriptions || ignoreLongPress || _battleEnded)
            return;
        _isViewingAbilityDescriptions = true;
        SceneInput.Show(this);
        TimeKeeper.Stop(TimeStop.Description, this);
        Tweens.Pause(BattleCharacter.DeathTimeId);
        QuietSoundsFor(descriptionSounds);
        var meter = playerActionMeter;
        if (blackFade is not null)
            blackFade.FadeTo(0.6f, 0.2f, null);
        if (meter is not null)
        {
            if (meter.buttonContainer is { } container && blackFade is not null)
                container.LocalPosition = container.LocalPosition with { Z = blackFade.Transform.LocalPosition.Z - 5f };
            meter.isEnabled = false;
            foreach (var b in meter.abilityButtons)
            {
                b.Pressed += onDescriptionButtonPressed;
                if (b.buttonContainer is { } c)
                    Tweens.Scale(c, b.activatedScale, 0.25f).SetEase(Ease.OutBack).SetUnscaled();
                if (b.backingSprite is { } back)
                    Tweens.Tint(back, b.activatedColor, 0.25f).SetEase(Ease.OutBack).SetUnscaled();
                if (b.iconSprite is { } icon)
                    Tweens.Tint(icon, b.activatedColor, 0.25f).SetEase(Ease.OutBack).SetUnscaled();
            }
        }
        infoBox = ObjectPool.GetObjectFromResource<AbilityInfoBox>(AbilityInfoBox.BattleTemplatePath);
        if (blackFade?.uiItem is { } fade)
            fade.Pressed += onCloseDescriptions;
        ShowDescription(button);
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_menus_tooltips", AudioManager.SFX_GROUP);
    }

    private void ShowDescription(AbilityButton button)
    {
        // The long press opens the pop-up with no button selected yet; a tap on another button changes what it shows.
        if (selectedButton is null)
            ScreenReports.Opened("ability description", button.abilityData?.abilityName ?? "");
        else
            ScreenReports.Noted("ability description", "shows " + (button.abilityData?.abilityName ?? ""));
        if (selectedButton?.boxCollider2D is { } previous)
            previous.Enabled = true;
        selectedButton = button;
        if (button.boxCollider2D is not null)
            button.boxCollider2D.Enabled = false;
        if (infoBox is not null)
        {
            infoBox.Init(button.abilityData, _playerCharacter?.character);
            infoBox.Transform.SetParent(button.buttonContainer, worldPositionStays: false);
            infoBox.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
            infoBox.Transform.LocalScale = Vector3.One;
        }
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_menus_tooltips", AudioManager.SFX_GROUP);
    }

    /// <summary>A tap on the dark backdrop closes the descriptions.</summary>
    public void CloseDescriptions()
    {
        if (!_isViewingAbilityDescriptions)
            return;
        if (blackFade?.uiItem is { } fade)
            fade.Pressed -= onCloseDescriptions;
        blackFade?.FadeTo(0f, 0.2f, null);
        Tweens.Play(BattleCharacter.DeathTimeId);
        TimeKeeper.Release(TimeStop.Description, this);
        var meter = playerActionMeter;
        if (meter is not null)
        {
            if (meter.buttonContainer is { } container)
                container.LocalPosition = container.LocalPosition with { Z = -100f };
            meter.isEnabled = true;
            foreach (var b in meter.abilityButtons)
            {
                b.Pressed -= onDescriptionButtonPressed;
                if (!b.isActivated && b.buttonContainer is { } c)
                    Tweens.Scale(c, b.deactivatedScale, 0.25f).SetEase(Ease.OutBack);
                var colour = meter.isPaused ? meter.disabledColor : b.isActivated ? (Vqz.Engine.Rendering.Color?)null : b.deactivatedColor;
                if (colour is { } to)
                {
                    if (b.backingSprite is { } back)
                        Tweens.Tint(back, to, 0.25f);
                    if (b.iconSprite is { } icon)
                        Tweens.Tint(icon, to, 0.25f);
                }
            }
        }
        if (selectedButton?.boxCollider2D is { } selected)
            selected.Enabled = true;
        selectedButton = null;
        if (infoBox is not null)
        {
            ObjectPool.PoolObject(infoBox.SceneObject);
            infoBox = null;
        }
        SoundsBackAfter(descriptionSounds);
        _isViewingAbilityDescriptions = false;
        SceneInput.Hide(this);
        ScreenReports.Closed("ability description");
    }

    /// <summary>While the descriptions show, only they take touches: the player's ability buttons, the pop-up and the backdrop.</summary>
    public bool Owns(SceneObject receiver)
    {
        if (SceneInput.Within(receiver, blackFade?.SceneObject) || SceneInput.Within(receiver, infoBox?.SceneObject))
            return true;
        if (playerActionMeter is not { } meter)
            return false;
        foreach (var b in meter.abilityButtons)
        {
            if (SceneInput.Within(receiver, b.SceneObject))
                return true;
        }
        return false;
    }

    // Music while the game's time stands still.

    // Each screen that quiets the battle holds the effects and voice-over itself: they play on only when the
    // description, the select mode and the pause (and a lesson) have all let go.
    private readonly object descriptionSounds = new(), selectModeSounds = new(), pauseSounds = new();

    private void HandleSelectModeEntered() => QuietSoundsFor(selectModeSounds);

    private void HandleSelectModeExited() => SoundsBackAfter(selectModeSounds);

    private void QuietSoundsFor(object hold)
    {
        var audio = AudioManager.instance;
        if (_battleTheme is not null)
            _battleTheme.Volume = 0.25f;
        audio?.SetGroupVolume(AudioManager.MUSIC_GROUP, 0.25f);
        HoldSounds(audio, hold);
    }

    private void SoundsBackAfter(object hold)
    {
        var audio = AudioManager.instance;
        ReleaseSounds(audio, hold);
        if (PauseManager.isGamePaused)
            return;
        if (_battleTheme is not null)
            _battleTheme.Volume = 1f;
        audio?.SetGroupVolume(AudioManager.MUSIC_GROUP, 1f);
    }

    private static void HoldSounds(AudioManager? audio, object hold)
    {
        audio?.HoldGroup(AudioManager.SFX_GROUP, hold);
        audio?.HoldGroup(AudioManager.VOICEOVER_GROUP, hold);
    }

    private static void ReleaseSounds(AudioManager? audio, object hold)
    {
        audio?.ReleaseGroup(AudioManager.SFX_GROUP, hold);
        audio?.ReleaseGroup(AudioManager.VOICEOVER_GROUP, hold);
    }

    // Pause.

    private void HandlePaused(bool paused)
    {
        var audio = AudioManager.instance;
        if (paused)
        {
            TimeKeeper.Stop(TimeStop.Pause, this);
            pauseScreen?.SceneObject.SetActive(true);
            if (_battleTheme is not null)
                _battleTheme.Volume = 0.25f;
            audio?.SetGroupVolume(AudioManager.MUSIC_GROUP, 0.25f);
            HoldSounds(audio, pauseSounds);
            Tweens.Pause(BattleCharacter.DeathTimeId);
            return;
        }
        TimeKeeper.Release(TimeStop.Pause, this);
        ReleaseSounds(audio, pauseSounds);
        // A battle left or over keeps no description or select mode for time or sounds to stand under.
        if (_battleEnded)
        {
            TimeKeeper.Release(TimeStop.Description, this);
            ReleaseSounds(audio, descriptionSounds);
            ReleaseSounds(audio, selectModeSounds);
        }
        var selectMode = (playerPortraits?.IsSelectMode ?? false) || (enemyPortraits?.IsSelectMode ?? false);
        if (_battleEnded || !selectMode)
        {
            if (_battleTheme is not null)
                _battleTheme.Volume = 1f;
            audio?.SetGroupVolume(AudioManager.MUSIC_GROUP, 1f);
        }
        if (!_battleEnded && (_isViewingAbilityDescriptions || selectMode))
            return;
        Tweens.Play(BattleCharacter.DeathTimeId);
    }

    private void HandleHomeClicked()
    {
        if (pauseScreen is not null)
            pauseScreen.HomeClicked -= onHomeClicked;
        if (_battleEnded)
            return;
        // The last fall, a swap, a counter hit: whatever the battle still runs would end it again or act on the
        // figures after their reset while the scene changes.
        StopAllRoutines();
        // Ended before the hold: switching the strip off closes an open select mode, and its choice starts no swap.
        _battleEnded = true;
        HoldForGood();
        battleEndedHandlers.Invoke();
        ResetBattleStuff();
        battleDefinition = null;
    }
}
