using System.Collections;
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;

namespace Vqz.Game.Tutorials;

/// <summary>
/// A lesson that guides one of the first battles from the battle scene's start: it keeps the pause menu's home button
/// hidden, sets the figures' luck and dodge modifiers to 0 and gives them back when the battle ends or the scene goes.
/// </summary>
public abstract class GuidedBattleLesson : BattleLesson
{
    /// <summary>Arrows and texts stand this far above a button's touch item.</summary>
    public static readonly Vector3 ArrowOffset = new(0f, 20f, 0f);

    /// <summary>Where a text stands from a button's number badge.</summary>
    public static readonly Vector3 BadgeTextOffset = new(7f, 12f, 0f);

    public BattleController? battleController;

    /// <summary>All of these must be set on the record for the lesson to run.</summary>
    public string[] triggersRequired = [];

    [NotCopied] protected readonly HeldModifiers modifiers = new();
    [NotCopied] protected TutorialHands? hands;
    [NotCopied] protected TutorialPopup? popup;
    [NotCopied] private BattleController? listenedEnd;

    /// <summary>Set when the lesson counts as done; with it set the lesson removes itself.</summary>
    protected abstract string completionFlag { get; }

    protected abstract IEnumerator Teach(BattleController bc);

    /// <summary>The battle has ended (won, lost or left); the modifiers are back already.</summary>
    protected abstract void OnBattleEnded(BattleController bc);

    protected Player player => Player.instance;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (player.HasTriggered(completionFlag) || IsFirstFrame)
        {
            SceneObject.Destroy(this);
            yield break;
        }
        if (!HasAllTriggers(player, triggersRequired))
            yield break;
        battleController ??= BattleController.instance;
        if (battleController is not { } bc)
            yield break;
        Report("starts");
        if (bc.pauseScreen is not null)
            bc.pauseScreen.showHomeButton = false;
        yield return Teach(bc);
        Report("ends");
    }

    protected void ListenToBattleEnd(BattleController bc)
    {
        if (listenedEnd is not null)
            return;
        listenedEnd = bc;
        bc.BattleEnded += HandleBattleEnded;
    }

    public void HandleBattleEnded()
    {
        if (listenedEnd is not { } bc)
            return;
        bc.BattleEnded -= HandleBattleEnded;
        listenedEnd = null;
        modifiers.Restore();
        OnBattleEnded(bc);
    }

    /// <summary>Every figure of the player's party, then of the opponent's.</summary>
    protected void ZeroModifiers(BattleController bc)
    {
        modifiers.Zero(bc.playerParty);
        modifiers.Zero(bc.enemyParty);
    }

    protected void ShowArrowOver(AbilityButton button)
    {
        hands = TakeHands(GameLayers.UI);
        if (button.uiItem is { } item)
            hands?.ShowArrow(item.Transform.Position + ArrowOffset, TutorialArrowDirection.Down);
        Report($"arrow over {button.Name}");
    }

    /// <summary>A pop-up with the key's text, or with the text made from it when given.</summary>
    protected void ShowPopup(string key, Vector3 at, Func<string, string>? fill = null)
    {
        popup = TakePopup(GameLayers.UI, key, at);
        if (popup is not null && fill is not null)
            popup.SetMessage(fill(Text(popup, key)));
        Report($"pop-up {key}");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (listenedEnd is { IsDestroyed: false } bc)
            bc.BattleEnded -= HandleBattleEnded;
        listenedEnd = null;
        // A scene left without an end still gives the player's figures their modifiers back.
        modifiers.Restore();
    }
}
