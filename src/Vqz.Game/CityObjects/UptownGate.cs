/*
 * Opens a gate once, in a timed set-piece triggered by a communicator event, and restores it open
 * on later starts. StartUp subscribes to the event and reads the saved flag; HandleAnimationEvent
 * filters out other events and repeats, then starts OpenGate. The flag stored under EventName
 * carries the open state between visits, while opening covers only the running sequence.
 */
using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Story;

namespace Vqz.Game.CityObjects;

/// <summary>The gate on the road uptown: it opens in a short set-piece at its story event and stays open on later visits.</summary>
public sealed class UptownGate : Component
{
    public const string EventName = "OpenUptownGateAnimation";
    public const string OpenState = "uptownGate_open";
    public const string AfterConversation = "CONVO_KESTRIX_UPTOWNGATECODE2";
    public const int OpenMission = 19;

    public Animator? animator;
    public Transform? gateZoomTarget;

    [NotCopied] private Action<string>? listener;
    [NotCopied] private bool opening;

    public bool IsOpening => opening;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return WaitForEndOfFrame.Instance;
        listener = HandleAnimationEvent;
        CommunicatorManager.instance.AnimationEvent += listener;
        // A completed mission counts as an opened gate even if the flag was never stored.
        if (Player.instance.GetMissionCompletedData(OpenMission) is not null)
            SaveUtility.SetInt(EventName, 1, save: false);
        // Normalized time 1 is the end of the animation, so the gate appears open without moving.
        if (SaveUtility.GetInt(EventName) == 1)
            animator?.Play(OpenState, 0, 1f);
    }

    protected override void OnDestroy()
    {
        // The listener is still null if the gate is destroyed before StartUp's first wait ends.
        if (listener is not null && CommunicatorManager.exists)
            CommunicatorManager.instance.AnimationEvent -= listener;
    }

    public void HandleAnimationEvent(string eventName)
    {
        // One opening: a repeat of the event while it runs or once the gate is open changes nothing.
        if (eventName != EventName || opening || SaveUtility.GetInt(EventName) == 1)
            return;
        StartRoutine(OpenGate());
    }

    private IEnumerator OpenGate()
    {
        opening = true;
        var piece = CitySetPiece.Begin("the uptown gate");
        // Saved before the sequence plays, so after an interruption StartUp shows the gate open
        // and the event does not run again.
        SaveUtility.SetInt(EventName, 1, save: true);
        yield return WaitForEndOfFrame.Instance;
        piece.AllowInput(false);
        yield return new WaitForSeconds(1f);

        CitySetPiece.ClearScreen(0.8f, communicator: false);
        piece.Follow(gateZoomTarget, 2f);
        yield return new WaitForSeconds(0.8f);

        animator?.Play(OpenState, 0, 0f);
        yield return new WaitForSeconds(1.8f);

        // The waits so far add up to 1 + 0.8 + 1.8 = 3.6 seconds; 0.8 more pass before input
        // returns and the dialogue starts.
        GameUI.instance?.HideCinemaBars(0.8f);
        yield return new WaitForSeconds(0.8f);

        piece.FollowLeader();
        piece.AllowInput(true);
        if (CityController.instance is { } city)
            yield return city.PlayDialogue(AfterConversation);

        CitySetPiece.RestoreScreen(communicator: false);
        opening = false;
        CitySetPiece.End("the uptown gate");
    }
}
