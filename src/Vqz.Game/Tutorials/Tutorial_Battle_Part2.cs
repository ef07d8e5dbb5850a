using System.Collections;
using System.Numerics;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tutorials;

/// <summary>
/// The second battle, the first with two figures: swaps with the portrait switcher (the leader in front swaps at once,
/// anyone else practises first), the meter's fill, the first ability button and the front figure's attack, named in
/// the text. No tofu drops and no lucky hits or dodges but from bonuses while it runs; after it the opponent stops
/// while the player is down to one living figure at 10 hit points or fewer. Any end of the battle completes it.
/// </summary>
public sealed class Tutorial_Battle_Part2 : GuidedBattleLesson
{
    public const string SwapKey = "TUTORIAL_BATTLE_8";
    public const string MeterKey = "TUTORIAL_BATTLE_11";
    public const string SecondSwapKey = "TUTORIAL_BATTLE_12";
    public const string AttackKey = "TUTORIAL_BATTLE_13";
    public const string LeaderName = "Kestrix";
    public const int PracticeUses = 2;
    public const int LowHitPoints = 10;
    public const float WaitBeforeSecondSwap = 1f;
    public const float WaitBeforeTapHint = 0.25f;

    public static readonly Vector3 SwitcherTextOffset = new(20f, 20f, 0f);
    public static readonly Vector3 MeterTextOffset = new(0f, 10f, 0f);

    [NotCopied] public PortraitSwitcher? playerPortraits;
    [NotCopied] public ActionMeter? playerActionMeter;

    /// <summary>The figure whose updates the low-health guard follows after the lesson.</summary>
    [NotCopied] public Character? currentCharacter;

    [NotCopied] private Character? characterBeforeSwitch;
    [NotCopied] private Character? lockedCharacter;
    [NotCopied] private float waitTime;
    [NotCopied] private int numAbilitiesUsed;
    [NotCopied] private bool selectModeEntered;
    [NotCopied] private bool characterChanged;
    [NotCopied] private bool guarding;

    protected override string completionFlag => SecondBattleFlag;

    private Character? FrontFigure => battleController?.playerCharacter?.character;

    protected override IEnumerator Teach(BattleController bc)
    {
        playerPortraits = bc.playerPortraits;
        playerActionMeter = bc.playerActionMeter;
        if (playerPortraits is null || playerActionMeter is not { abilityButtons.Count: > 1 } meter)
            yield break;
        while (bc.enemyCharacter is null)
            yield return null;
        while (!bc.isBattleRunning)
            yield return null;
        ListenToBattleEnd(bc);
        BattleObjectManager.instance.spawnChanceTofu = 0f;
        ZeroModifiers(bc);
        SetSwitcherCollider(false);

        if (FrontFigure?.characterDefinition.characterName == LeaderName && CanSwap(bc))
        {
            meter.EnableAllButtons(false);
            yield return GuidedSwap(meter);
        }

        // Practice: two abilities, or until the figure in front is low.
        numAbilitiesUsed = 0;
        meter.AbilityUsed += CountAbilityUsed;
        Report("practice");
        while (numAbilitiesUsed < PracticeUses && FrontFigure is { hitPoints: > LowHitPoints })
            yield return null;
        meter.AbilityUsed -= CountAbilityUsed;

        // A second of running battle: frames that wait, cast or stand paused do not count.
        waitTime = WaitBeforeSecondSwap;
        while (waitTime > 0f)
        {
            yield return null;
            if (!bc.waiting && !meter.isCasting && !meter.isPaused)
                waitTime -= Time.DeltaTime;
        }
        if (CanSwap(bc))
        {
            meter.EnableAllButtons(false);
            meter.isEnabled = false;
            yield return GuidedSwap(meter);
            meter.isEnabled = true;
        }
        while (bc.waiting)
            yield return null;

        // The meter's fill.
        TimeKeeper.Stop(TimeStop.Lesson, this);
        if (meter.fillSprite is { } fill)
            ShowPopup(MeterKey, fill.Transform.Position + new Vector3(fill.width, 0f, 0f) + MeterTextOffset);
        yield return WaitForTapAnywhere();
        Return(ref popup);
        ResumeBattle();
        if (meter.abilityButtons[1].boxCollider2D is { } secondCollider)
            secondCollider.Enabled = false;
        var focus = meter.abilityButtons[0];

        // The first button.
        while (!focus.isActivated)
            yield return null;
        SetOpponentAI(bc, false);
        ShowArrowOver(focus);
        yield return WaitForAbilityUsed(meter);
        Return(ref hands);
        meter.EnableAllButtons(false);
        while (bc.waiting)
            yield return null;

        // The last swap, with no tap hint.
        if (CanSwap(bc))
        {
            yield return SwapHint(SecondSwapKey);
            SwapLock();
            yield return SwapWait();
            AfterSwap();
        }
        meter.EnableAllButtons(true);
        while (bc.waiting)
            yield return null;

        // The attack of the figure in front.
        TimeKeeper.Stop(TimeStop.Lesson, this);
        focus = meter.abilityButtons.Find(static b => b.abilityData is { type: AbilityType.Attack })
            ?? meter.abilityButtons.Find(static b => b.abilityData is not null)
            ?? focus;
        var name = FrontFigure is { } front ? Localizer.Get(front.characterDefinition.characterNameKey, TextCategory.NpcsFigs, 0, 0) : "";
        ShowPopup(AttackKey, (focus.abilityButtonNumber?.Transform ?? focus.Transform).Position + BadgeTextOffset,
            text => string.Format(System.Globalization.CultureInfo.InvariantCulture, text, name));
        yield return WaitForTapAnywhere();
        Return(ref popup);
        ResumeBattle();
        SetSwitcherCollider(true);
        BattleObjectManager.instance.ResetSpawnChances();
        SetOpponentAI(bc, true);
        meter.CharacterChanged += HandlePlayerCharacterChanged;
        guarding = true;
        HandlePlayerCharacterChanged();
    }

    /// <summary>
    /// A swap hint stops time until a swap; with no other living figure none can come, so the hint is left out
    /// rather than holding the battle still for good.
    /// </summary>
    private bool CanSwap(BattleController bc)
    {
        if (bc.numAliveInPlayerParty > 1)
            return true;
        Report("leaves out a swap: no other figure can come in");
        return false;
    }

    private void SetSwitcherCollider(bool on)
    {
        if (playerPortraits?.boxCollider2D is { } collider)
            collider.Enabled = on;
    }

    /// <summary>
    /// A swap with the tap hand: the hint, the lock, a short wait, the hand on another figure's portrait, the swap;
    /// then the meter's buttons answer again and the portraits rest.
    /// </summary>
    private IEnumerator GuidedSwap(ActionMeter meter)
    {
        yield return SwapHint(SwapKey);
        SwapLock();
        yield return new WaitForSecondsIndependent(WaitBeforeTapHint);
        ShowTapOnAnotherPortrait();
        yield return SwapWait();
        TutorialManager.RemoveTutorialHands();
        meter.EnableAllButtons(true);
        AfterSwap();
    }

    /// <summary>Time stopped, the arrow and the text at the switcher, the switcher open to a press; waits for its select mode.</summary>
    private IEnumerator SwapHint(string key)
    {
        StopBattle(holdSounds: false);
        var at = playerPortraits!.Transform.Position;
        hands = TakeHands(GameLayers.UI);
        hands?.ShowArrow(at + ArrowOffset, TutorialArrowDirection.Down);
        Report($"arrow over {playerPortraits.Name}");
        ShowPopup(key, at + SwitcherTextOffset);
        SetSwitcherCollider(true);
        characterBeforeSwitch = FrontFigure;
        selectModeEntered = false;
        playerPortraits.SelectModeEntered += HandleSelectModeEntered;
        Ask(playerPortraits.boxCollider2D);
        while (!selectModeEntered)
            yield return null;
        // The select mode holds time from here: the swap chosen in it lets the battle run on.
        LetGoOfStop();
    }

    /// <summary>Only the other figures' portraits take the tap: the front figure's, the fade behind and the switcher do not.</summary>
    private void SwapLock()
    {
        Return(ref hands);
        Return(ref popup);
        lockedCharacter = FrontFigure;
        if (lockedCharacter is not null)
            EnablePortraitsForCharacter(lockedCharacter, false);
        if (playerPortraits?.blackFade?.collider2D is { } fade)
            fade.Enabled = false;
        SetSwitcherCollider(false);
    }

    /// <summary>The first fully shown portrait of another figure that can come in, or none.</summary>
    private Portrait? AnotherShownPortrait() => playerPortraits?.portraits.Find(p =>
        p.character is { isDead: false, isKnockedOut: false } && !ReferenceEquals(p.character, lockedCharacter) && MathF.Round(p.alpha) >= 1f);

    /// <summary>The tap hand on the first fully shown portrait of another figure that can come in; with none, no hand.</summary>
    private void ShowTapOnAnotherPortrait()
    {
        var portrait = AnotherShownPortrait();
        if (portrait is null)
        {
            Report("finds no portrait to point at");
            return;
        }
        TutorialManager.ShowTap(portrait.Transform, Vector3.Zero);
        Report($"tap hand on {portrait.Name} ({portrait.character!.characterDefinition.characterName})");
    }

    /// <summary>Until the switcher changes figure, or the figure in front is another by any means.</summary>
    private IEnumerator SwapWait()
    {
        characterChanged = false;
        playerPortraits!.CharacterChanged += HandleCharacterChanged;
        while (!characterChanged && ReferenceEquals(FrontFigure, characterBeforeSwitch))
        {
            // The swap asks for another figure's portrait once one shows in full.
            Ask(AnotherShownPortrait()?.uiItemCollider);
            yield return null;
        }
        StopAsking();
        playerPortraits.CharacterChanged -= HandleCharacterChanged;
        Report("sees the swap");
    }

    /// <summary>The portraits rest, the backdrop takes taps again, and pausing is on: the swap hint had switched it off.</summary>
    private void AfterSwap()
    {
        EnableAllPortraits(false);
        if (playerPortraits?.blackFade?.collider2D is { } fade)
            fade.Enabled = true;
        TimeKeeper.SwitchPausingOn(this);
    }

    private void HandleSelectModeEntered()
    {
        if (playerPortraits is not null)
            playerPortraits.SelectModeEntered -= HandleSelectModeEntered;
        StopAsking();
        selectModeEntered = true;
    }

    private void HandleCharacterChanged(Character _) => characterChanged = true;

    private void CountAbilityUsed(ActionMeter meter, Character? figure, AbilityData ability) => numAbilitiesUsed++;

    public void EnablePortraitsForCharacter(Character figure, bool on)
    {
        foreach (var portrait in playerPortraits?.portraits ?? [])
        {
            if (ReferenceEquals(portrait.character, figure) && portrait.uiItemCollider is not null)
                portrait.uiItemCollider.Enabled = on;
        }
    }

    public void EnableAllPortraits(bool on)
    {
        foreach (var portrait in playerPortraits?.portraits ?? [])
        {
            if (portrait.uiItemCollider is not null)
                portrait.uiItemCollider.Enabled = on;
        }
    }

    public Portrait? GetPortraitForCharacter(Character figure) =>
        playerPortraits?.portraits.Find(p => ReferenceEquals(p.character, figure));

    /// <summary>Follows the meter's figure now: the guard watches its hit points.</summary>
    public void HandlePlayerCharacterChanged()
    {
        FollowCurrent(null);
        FollowCurrent(playerActionMeter?.character?.character);
        if (currentCharacter is not null)
            HandlePlayerCharacterUpdated(currentCharacter);
    }

    private void FollowCurrent(Character? figure)
    {
        if (currentCharacter is not null)
            currentCharacter.UpdatedCharacter -= HandlePlayerCharacterUpdated;
        currentCharacter = figure;
        if (figure is not null)
            figure.UpdatedCharacter += HandlePlayerCharacterUpdated;
    }

    /// <summary>The opponent acts unless the player is down to one living figure at 10 hit points or fewer.</summary>
    public void HandlePlayerCharacterUpdated(Character figure)
    {
        var low = battleController is { numAliveInPlayerParty: 1 } && figure.hitPoints <= LowHitPoints;
        if (OpponentAI(battleController) is { } ai && ai.isEnabled == low)
        {
            ai.isEnabled = !low;
            Report(low ? "stops the opponent: the last figure is low" : "lets the opponent act");
        }
    }

    protected override void OnBattleEnded(BattleController bc)
    {
        StopGuarding();
        player.SetTrigger(SecondBattleFlag);
        player.UnsetTrigger(BattleTutorialsFlag);
        Report($"sets \"{SecondBattleFlag}\"");
    }

    private void StopGuarding()
    {
        if (guarding && playerActionMeter is { IsDestroyed: false } meter)
            meter.CharacterChanged -= HandlePlayerCharacterChanged;
        guarding = false;
        FollowCurrent(null);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopGuarding();
        if (playerActionMeter is { IsDestroyed: false } meter)
            meter.AbilityUsed -= CountAbilityUsed;
        if (playerPortraits is { IsDestroyed: false } portraits)
        {
            portraits.SelectModeEntered -= HandleSelectModeEntered;
            portraits.CharacterChanged -= HandleCharacterChanged;
        }
    }
}
