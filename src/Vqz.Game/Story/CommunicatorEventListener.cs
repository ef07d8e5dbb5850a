using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Story;

/// <summary>
/// Answers one story animation event in its scene: plays its animation (on the engine's animator or a layer animation),
/// shows its object, and remembers in the save table that the event happened, so that later loads restore the result.
/// </summary>
public sealed class CommunicatorEventListener : Component
{
    /// <summary>The event answered; also the save key that records it.</summary>
    public string listenForEventName = "";

    /// <summary>The animator's state and the layer animation's clip to play.</summary>
    public string playAnimation = "";

    /// <summary>A layer clip to follow the played one; empty for none.</summary>
    public string queueAnimation = "";

    /// <summary>When the event happened on an earlier visit, its result is restored as the scene loads.</summary>
    public bool replayOnStart;

    /// <summary>Hidden at set-up, shown when the event plays.</summary>
    public SceneObject? enableObject;

    public Animator? animator;
    public AEControllerSprite? animationController;

    [NotCopied] public bool isSetup;

    private bool Played => SaveUtility.GetInt(listenForEventName) == 1;

    protected override void OnEnable()
    {
        Setup();
        // A layer animation is restored at every enabling; an animator's end pose only at the first set-up.
        if (animationController is not null && Played && replayOnStart)
            PlayAnimationForEventName(listenForEventName, false);
    }

    protected override void Start() => StartRoutine(SetupAtFirstFrameEnd());

    private IEnumerator SetupAtFirstFrameEnd()
    {
        yield return WaitForEndOfFrame.Instance;
        Setup();
    }

    public void Setup()
    {
        if (isSetup)
            return;
        isSetup = true;
        CommunicatorManager.instance.AnimationEvent += HandleAnimationEvent;
        enableObject?.SetActive(false);
        if (Played && replayOnStart)
            PlayAnimationForEventName(listenForEventName, false);
    }

    public void HandleAnimationEvent(string eventName) => PlayAnimationForEventName(eventName, true);

    public void PlayAnimationForEventName(string eventName, bool save)
    {
        if (!string.Equals(eventName, listenForEventName, StringComparison.Ordinal))
            return;
        if (save)
            SaveUtility.SetInt(listenForEventName, 1, save: true);
        if (animator is not null)
            animator.Play(playAnimation, 0, save || !replayOnStart ? 0f : 1f);
        if (animationController is not null)
        {
            animationController.PlayFromFrame(playAnimation, 0, true);
            if (queueAnimation.Length > 0)
                animationController.AddToQueue(queueAnimation);
        }
        enableObject?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (CommunicatorManager.exists)
            CommunicatorManager.instance.AnimationEvent -= HandleAnimationEvent;
        isSetup = false;
    }
}
