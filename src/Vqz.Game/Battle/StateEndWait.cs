using Vqz.Engine.Animation;
using Vqz.Engine.Routines;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Battle;

/// <summary>
/// Waits until a state a body plays has ended: its end event heard, or the state no longer played (another state
/// cut it, it moved on, or the body's animator stopped). A wait on an event alone would hold for good where a hit or
/// a fall plays over the state before its event.
/// </summary>
public sealed class StateEndWait : IWaitCondition
{
    private Animator? animator;
    private AnimatorEventListener? listener;
    private string state = "";
    private string name = "";
    private readonly Action<AnimationEvent> handler;
    private bool ended = true;

    public StateEndWait() => handler = Heard;

    /// <summary>Waits (again) for the end of the state the body plays now; an earlier wait not yet over is given up.</summary>
    public StateEndWait For(BattleCharacter body, string state, string endEvent) =>
        For(body.animator, body.animatorEventListener, state, endEvent);

    /// <summary>Waits for the named event of the listener while the animator plays the state on its first layer.</summary>
    public StateEndWait For(Animator animator, AnimatorEventListener? listener, string state, string endEvent)
    {
        Stop();
        this.animator = animator;
        this.listener = listener;
        this.state = state;
        name = endEvent;
        ended = listener is null;
        if (listener is not null)
            listener.EventTriggered += handler;
        return this;
    }

    public bool KeepWaiting
    {
        get
        {
            if (!ended && !(animator!.IsActiveAndEnabled && animator.IsName(state)))
                Stop();
            return !ended;
        }
    }

    private void Heard(AnimationEvent evt)
    {
        if (evt.StringParameter == name)
            Stop();
    }

    private void Stop()
    {
        if (ended)
            return;
        ended = true;
        listener!.EventTriggered -= handler;
    }
}
