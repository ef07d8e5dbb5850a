using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.BattleScreens;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tutorials;

/// <summary>
/// A lesson of the squad screen before one of the first battles. It runs on every visit until its battle lesson's
/// flag is set, hides the exit for the visit, waits for the console to be up and then teaches its steps; it sets
/// no flag itself.
/// </summary>
public abstract class PreBattleLesson : BattleLesson
{
    public const string ConsoleUpState = "appear_loop";
    public const float DragSpeed = 300f;
    public const float DragHold = 0.25f;

    /// <summary>Where a drag hint ends, from the console slot's screen spot.</summary>
    public static readonly Vector3 DragTargetOffset = new(0f, -80f, 0f);

    public static readonly Vector3 GoArrowOffset = new(0f, 30f, 0f);

    public PreBattleController? preBattleController;

    /// <summary>All of these must be set on the record for the lesson to run.</summary>
    public string[] triggersRequired = [];

    [NotCopied] public PreBattleParty? preBattleParty;
    [NotCopied] public Animator? handheldAnimator;
    [NotCopied] protected TutorialHands? hands;
    [NotCopied] protected TutorialPopup? popup;
    [NotCopied] private bool removed;
    [NotCopied] private bool goClicked;

    /// <summary>The flag of the battle lesson this lesson belongs to; once set, the lesson no longer appears.</summary>
    protected abstract string completionFlag { get; }

    /// <summary>The lesson's steps once the console is up.</summary>
    protected abstract IEnumerator Teach();

    protected Player player => Player.instance;

    protected List<Character> team => player.activeTeam;

    protected HandheldConsole? console => preBattleController?.handheldConsole;

    protected override void Awake()
    {
        if (!Player.instance.HasTriggered(completionFlag))
            return;
        removed = true;
        SceneObject.Destroy(this);
    }

    protected override void Start()
    {
        if (!removed)
            StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        if (!HasAllTriggers(player, triggersRequired))
            yield break;
        preBattleParty = preBattleController?.teamSelectScreen?.preBattleParty;
        handheldAnimator = preBattleController?.handheld;
        if (preBattleController is null || preBattleParty is null || handheldAnimator is null)
        {
            Log.Warning($"{GetType().Name} on '{Name}' has no pre-battle screen with a squad panel and a console animator; it shows nothing.", this);
            yield break;
        }
        Report("starts");
        HideExit();
        yield return null;
        foreach (var slot in preBattleParty.slots)
            SetSlotCollider(slot, false);
        // The screen shows its exit as the console comes up; for the lesson's visit it stays hidden.
        while (!handheldAnimator.SceneObject.ActiveInHierarchy || !handheldAnimator.GetCurrentStateInfo(0).IsName(ConsoleUpState))
        {
            yield return null;
            HideExit();
        }
        yield return Teach();
        Report("ends");
    }

    private void HideExit() => preBattleController?.exitButtonSprite?.SceneObject.SetActive(false);

    protected void SetSlotCollider(int index, bool on)
    {
        if (preBattleParty is { } party && index < party.slots.Count)
            SetSlotCollider(party.slots[index], on);
    }

    private static void SetSlotCollider(MySquadSlot slot, bool on)
    {
        if (slot.boxCollider2D is not null)
            slot.boxCollider2D.Enabled = on;
    }

    /// <summary>Switches the touch items of the console's three slots.</summary>
    protected static void SetConsoleSlots(HandheldConsole? on, bool enabled)
    {
        if (on is null)
            return;
        foreach (var slot in (ReadOnlySpan<PreBattleArrow?>)[on.leftArrow, on.centerArrow, on.rightArrow])
        {
            if (slot?.uiItem is not null)
                slot.uiItem.Enabled = enabled;
        }
    }

    /// <summary>A position of the squad panel's lower camera, as the upper camera shows that screen spot.</summary>
    protected Vector3 SlotPoint(Vector3 position) => Remap(position, preBattleParty?.lowerCamera);

    /// <summary>A position of the console's world, as the upper camera shows that screen spot.</summary>
    protected Vector3 ConsolePoint(Vector3 position) => Remap(position, Camera.Main);

    private Vector3 Remap(Vector3 position, Camera? from)
    {
        if (from is null || preBattleParty?.upperCamera is not { } to)
            return position;
        return to.ScreenToWorldPoint(from.WorldToScreenPoint(position));
    }

    /// <summary>The drag hint from a squad slot to over a console slot, at the squad slot's depth.</summary>
    protected void ShowDrag(MySquadSlot from, PreBattleArrow to)
    {
        var start = SlotPoint(from.Transform.Position);
        var end = (ConsolePoint(to.Transform.Position) + DragTargetOffset) with { Z = start.Z };
        hands = TakeHands(GameLayers.UI2);
        hands?.ShowDrag(start, end, DragSpeed, DragHold);
        Report($"drag hint from {from.Name} to {to.Name}");
    }

    protected void ShowArrow(Vector3 at, string over)
    {
        hands = TakeHands(GameLayers.UI2);
        hands?.ShowArrow(at, TutorialArrowDirection.Down);
        Report($"arrow over {over}");
    }

    protected void ShowPopup(string key, Vector3 at)
    {
        popup = TakePopup(GameLayers.UI2, key, at);
        Report($"pop-up {key}");
    }

    protected void ReturnHints()
    {
        Return(ref hands);
        Return(ref popup);
    }

    /// <summary>The arrow on Go until Go is clicked; the click goes on to the screen and starts the battle.</summary>
    protected IEnumerator PointAtGo()
    {
        if (preBattleController?.goButton is not { } go)
            yield break;
        ShowArrow(SlotPoint(go.Transform.Position) + GoArrowOffset, go.Name);
        goClicked = false;
        go.Clicked += HandleGoClicked;
        while (!goClicked)
            yield return null;
        Return(ref hands);
    }

    private void HandleGoClicked(UiButton go)
    {
        go.Clicked -= HandleGoClicked;
        goClicked = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (preBattleController?.goButton is { IsDestroyed: false } go)
            go.Clicked -= HandleGoClicked;
    }
}
