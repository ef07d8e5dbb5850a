using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Localization;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tutorials;

/// <summary>
/// The first battle, guided and made safe: the second ability button first (the first is hidden), the stop after
/// the first cast, the first button popping in, the long press that opens a description, and the coins. No tofu
/// drops, no lucky hits or dodges but from bonuses, the opponent idle until the lesson lets it act and stopped again
/// when the player's figure is low, and an experience reward that just completes the first figure's level. A victory
/// sets "tutorialFirstBattle" and clears "runBattleTutorials"; a loss leaves both, so a retry runs the lesson again.
/// </summary>
public sealed class Tutorial_Battle_Part1 : GuidedBattleLesson
{
    public const string CastKey = "TUTORIAL_BATTLE_5";
    public const string LongPressKey = "TUTORIAL_BATTLE_6";
    public const string CoinKey = "TUTORIAL_BATTLE_7";
    public const int CoinTextWrap = 16;
    public const int LowHitPoints = 5;
    public const float PopInSeconds = 0.25f;
    public const float PopInStartScale = 0.01f;
    public const float PauseBeforeLongPress = 1f;
    public const float LongPressSpeed = 1f;
    public const float LongPressHold = 1f;

    public static readonly Vector3 CoinTextOffset = new(0f, -5f, 0f);

    /// <summary>The player's figure at the start, whose updates the lesson follows late in the battle.</summary>
    [NotCopied] public Character? playerCharacter;

    [NotCopied] private AbilityButton? buttonInFocus;
    [NotCopied] private ActionMeter? meter;
    [NotCopied] private AnimatorEventListener? cameraListener;
    [NotCopied] private Tween? scaleTween;
    [NotCopied] private List<CoinPickup> coins = [];
    [NotCopied] private bool cameraBehind;
    [NotCopied] private bool coinsSpawned;
    [NotCopied] private bool followingFigure;

    protected override string completionFlag => FirstBattleFlag;

    protected override IEnumerator Teach(BattleController bc)
    {
        while (bc.enemyCharacter is null)
            yield return null;
        playerCharacter = bc.playerCharacter?.character;
        if (bc.playerParty is [var first, ..] && BattleController.battleDefinition is { } battle && first.currentLevelData is { } row)
        {
            battle.xpReward = Math.Max(0, row.xpToNextLevel - first.xp);
            Report($"sets the experience reward to {battle.xpReward}");
        }
        SetOpponentAI(bc, false);
        if (bc.playerPortraits?.boxCollider2D is { } switcher)
            switcher.Enabled = false;
        bc.ignoreLongPress = true;

        meter = bc.playerActionMeter;
        if (meter is not { abilityButtons.Count: > 1 })
            yield break;
        while (meter.character is null)
            yield return null;
        var firstButton = meter.abilityButtons[0];
        firstButton.SceneObject.SetActive(false);
        var drops = BattleObjectManager.instance;
        drops.spawnChanceTofu = 0f;
        drops.spawnChanceCoin = 0f;
        ZeroModifiers(bc);

        while (!bc.isBattleRunning)
            yield return null;
        ListenToBattleEnd(bc);
        buttonInFocus = meter.abilityButtons[1];

        // The second button, then the stop when the cast's camera moves behind the figure.
        while (!buttonInFocus.isActivated)
            yield return null;
        ShowArrowOver(buttonInFocus);
        yield return WaitForAbilityUsed(meter);
        Return(ref hands);
        cameraBehind = false;
        cameraListener = bc.playerBattleCamera?.animatorEventListener;
        if (cameraListener is not null)
        {
            cameraListener.EventTriggered += HandleCameraEvent;
            while (!cameraBehind)
                yield return null;
        }
        ShowPopup(CastKey, BadgeOf(buttonInFocus) + BadgeTextOffset);
        yield return WaitForTapAnywhere();
        Return(ref popup);
        ResumeBattle();
        Report("resumes the battle");

        // The first button pops in.
        while (bc.waiting)
            yield return null;
        if (buttonInFocus.boxCollider2D is not null)
            buttonInFocus.boxCollider2D.Enabled = false;
        buttonInFocus = firstButton;
        firstButton.SceneObject.SetActive(true);
        var scale = firstButton.Transform.LocalScale;
        firstButton.Transform.LocalScale = scale * PopInStartScale;
        var popIn = Tweens.Scale(firstButton.Transform, scale, PopInSeconds).SetEase(Ease.OutBack);
        scaleTween = popIn;
        Report($"pops in {firstButton.Name}");
        yield return popIn.WaitForCompletion();
        while (!firstButton.isActivated)
            yield return null;
        ShowArrowOver(firstButton);
        yield return WaitForAbilityUsed(meter);
        Return(ref hands);

        // The long press.
        while (bc.waiting)
            yield return null;
        meter.isEnabled = false;
        yield return new WaitForSeconds(PauseBeforeLongPress);
        StopBattle(holdSounds: true);
        var touch = firstButton.uiItem?.Transform.Position ?? firstButton.Transform.Position;
        hands = TakeHands(GameLayers.UI);
        hands?.ShowDrag(touch, touch, LongPressSpeed, LongPressHold);
        Report($"long-press hint on {firstButton.Name}");
        ShowPopup(LongPressKey, touch + ArrowOffset);
        bc.ignoreLongPress = false;
        Ask(firstButton.boxCollider2D, hold: true);
        while (!bc.isViewingAbilityDescriptions)
            yield return null;
        // The descriptions hold time and the sounds from here: closing them lets the battle run on.
        LetGoOfStop();
        Return(ref hands);
        Return(ref popup);
        if (meter.abilityButtons[1].boxCollider2D is { } second)
            second.Enabled = true;
        // The descriptions close with a tap on their dark backdrop.
        Ask(bc.blackFade?.collider2D);
        while (bc.isViewingAbilityDescriptions)
            yield return null;
        StopAsking();

        // The coins.
        TimeKeeper.SwitchPausingOn(this);
        meter.isEnabled = true;
        SetOpponentAI(bc, true);
        FollowPlayerCharacter(true);
        drops.spawnChanceCoin = 1f;
        coinsSpawned = false;
        drops.SpawnedCoins += HandleSpawnedCoins;
        while (!coinsSpawned)
            yield return null;
        coins = drops.GetAllObjects<CoinPickup>();
        SetCoinColliders(false);
        while (bc.waiting)
            yield return null;
        StopBattle(holdSounds: true);
        if (coins.Find(static c => !c.IsDestroyed) is { } coin)
        {
            TutorialManager.ShowTap(coin.Transform, Vector3.Zero);
            var text = Localizer.Get(CoinKey, TextCategory.Tutorials, CoinTextWrap, 0);
            TutorialManager.ShowPopup(text, coin.Transform, TutorialPopup.TailPosition.Top, CoinTextOffset);
            Report($"points at the coin {coin.Name}");
        }
        SetCoinColliders(true);
        yield return WaitForTapAnywhere();
        TutorialManager.RemoveTutorialHands();
        TutorialManager.RemoveAllPopups();
        drops.ResetSpawnChances();
        drops.spawnChanceTofu = 0f;
        ResumeBattle();
    }

    private static Vector3 BadgeOf(AbilityButton button) => (button.abilityButtonNumber?.Transform ?? button.Transform).Position;

    private void HandleCameraEvent(AnimationEvent evt)
    {
        if (cameraListener is not null)
            cameraListener.EventTriggered -= HandleCameraEvent;
        StopBattle(holdSounds: true);
        cameraBehind = true;
        Report("stops the battle at the cast's camera");
    }

    private void HandleSpawnedCoins()
    {
        BattleObjectManager.instance.SpawnedCoins -= HandleSpawnedCoins;
        coinsSpawned = true;
    }

    private void SetCoinColliders(bool on)
    {
        foreach (var coin in coins)
        {
            if (!coin.IsDestroyed && coin.boxCollider2D is not null)
                coin.boxCollider2D.Enabled = on;
        }
    }

    private void FollowPlayerCharacter(bool on)
    {
        if (playerCharacter is null || on == followingFigure)
            return;
        followingFigure = on;
        if (on)
            playerCharacter.UpdatedCharacter += HandlePlayerCharacterUpdate;
        else
            playerCharacter.UpdatedCharacter -= HandlePlayerCharacterUpdate;
    }

    /// <summary>At 5 hit points or fewer the opponent stops; nothing here lets it act again.</summary>
    public void HandlePlayerCharacterUpdate(Character figure)
    {
        if (figure.hitPoints > LowHitPoints)
            return;
        if (OpponentAI(battleController) is { isEnabled: true } ai)
        {
            ai.isEnabled = false;
            Report("stops the opponent: the figure is low");
        }
    }

    protected override void OnBattleEnded(BattleController bc)
    {
        FollowPlayerCharacter(false);
        if (BattleController.battleResult is not { isVictory: true })
            return;
        player.SetTrigger(FirstBattleFlag);
        player.UnsetTrigger(BattleTutorialsFlag);
        Report($"sets \"{FirstBattleFlag}\"");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        FollowPlayerCharacter(false);
        if (cameraListener is { IsDestroyed: false } listener)
            listener.EventTriggered -= HandleCameraEvent;
        if (BattleObjectManager.exists)
            BattleObjectManager.instance.SpawnedCoins -= HandleSpawnedCoins;
    }
}
