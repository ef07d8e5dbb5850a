/*
 * Plays a full-screen card animation and raises two events so that callers can time their work to
 * it. ShowTunnelCard starts the routine, which raises OnScreenObscured after a fixed delay and
 * OnAnimationFinish when the animator nears its end. Subscribers must attach before those moments,
 * as neither event is repeated within a showing.
 */
using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;

namespace Vqz.Game.CityObjects;

/// <summary>A full-screen card for going underground: it says when the screen is covered and when it has played out.</summary>
public sealed class TunnelEnterCard : Component
{
    public const string CardState = DayNightCard.CardState;

    /// <summary>Five twelfths of a second: the card covers the screen.</summary>
    public const float ObscuredAfter = 0.41666666f;

    public static TunnelEnterCard? instance { get => GameWorld.Current.tunnelEnterCard; private set => GameWorld.Current.tunnelEnterCard = value; }

    public event Action? OnScreenObscured;
    public event Action? OnAnimationFinish;

    public Animator? animator;
    public Sprite? card;

    protected override void Awake()
    {
        if (instance is null || instance.IsDestroyed)
            instance = this;
    }

    protected override void OnDestroy()
    {
        // Only the registered card clears the slot, so destroying a duplicate leaves the live one
        // reachable.
        if (instance == this)
            instance = null;
    }

    [StaticReset]
    private static void ResetStatics() => instance = null;

    public void ShowTunnelCard() => StartRoutine(ShowCard());

    private IEnumerator ShowCard()
    {
        animator?.Play(CardState, 0, 0f);
        card?.SceneObject.SetActive(true);
        yield return new WaitForSeconds(ObscuredAfter);
        OnScreenObscured?.Invoke();
        while (animator is not null && animator.GetCurrentStateInfo(0).NormalizedTime < 0.99f)
            yield return null;
        // Raised before the card is hidden, so subscribers run while it is still active. Without
        // an animator this follows OnScreenObscured at once.
        OnAnimationFinish?.Invoke();
        card?.SceneObject.SetActive(false);
    }
}
