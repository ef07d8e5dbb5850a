/*
 * Runs a pooled marker through one use at a time. Init binds it and registers it with the view
 * deobstructer, LateUpdate polls the leader until the walk ends, and Leave undoes both and returns
 * the object to the pool. The exiting flag lets the outro start only once per Init.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Movement;

/// <summary>The marker of a tap's waypoint: it stays while the leader is on its way there and plays out when reached or abandoned.</summary>
public sealed class TapWaypointIndicator : Component
{
    public const string OutroState = "tap_circle_outro";
    public const string OutroEvent = "outroComplete";
    private const float ReachedDistance = 0.4f;

    public Animator? animator;
    public AnimatorEventListener? animatorEventListener;
    [NotCopied] public CityCharacter? cityCharacter;
    [NotCopied] public PathNode? targetNode;
    [NotCopied] public bool exiting;

    /// <summary>Binds a marker from the pool to the leader and the waypoint node.</summary>
    public void Init(CityCharacter character, PathNode node)
    {
        cityCharacter = character;
        targetNode = node;
        exiting = false;
        Transform.Position = node.Transform.Position;
        CityController.instance?.viewDeobstructer?.AddTarget(Transform);
    }

    protected override void LateUpdate()
    {
        if (cityCharacter is not { IsDestroyed: false } leader || exiting)
            return;
        var onPath = targetNode is { IsDestroyed: false } && leader.IsNodeOnPath(targetNode);
        // CurrentNode is already the target while the last leg is still being walked, so the
        // distance decides: at 1.5 units the marker stays, at 0.4 or less it plays out.
        var reached = ReferenceEquals(leader.CurrentNode, targetNode)
            && Vector3.Distance(leader.Transform.Position, Transform.Position) <= ReachedDistance;
        if (onPath && !reached)
            return;
        exiting = true;
        animator?.CrossFade(OutroState, 0.1f);
        if (animatorEventListener is not null)
        {
            // Removing first keeps a single subscription, so one outro event cannot call Leave
            // twice.
            animatorEventListener.EventTriggered -= HandleAnimationEvent;
            animatorEventListener.EventTriggered += HandleAnimationEvent;
        }
        else
        {
            // With no listener to report the outro's end, the marker is pooled at once.
            Leave();
        }
    }

    private void HandleAnimationEvent(Vqz.Engine.Animation.AnimationEvent evt)
    {
        if (evt.StringParameter == OutroEvent)
            Leave();
    }

    private void Leave()
    {
        if (animatorEventListener is not null)
            animatorEventListener.EventTriggered -= HandleAnimationEvent;
        CityController.instance?.viewDeobstructer?.RemoveTarget(Transform);
        // A null leader makes LateUpdate return early until the next Init.
        cityCharacter = null;
        targetNode = null;
        ObjectPool.PoolObject(SceneObject);
    }
}
