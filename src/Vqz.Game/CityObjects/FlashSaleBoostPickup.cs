using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

/// <summary>
/// A flash-sale boost on the map: a speed-up or a slow-down for the leader, which may walk a patrol path from GO on.
/// A closed path (first node = last node) with <see cref="PatrolLoopType.Loop"/> circles in its starting direction;
/// an open path, or <see cref="PatrolLoopType.PingPong"/>, walks back and forth between its ends.
/// </summary>
public sealed class FlashSaleBoostPickup : CityPickup
{
    public enum BoostType
    {
        /// <summary>Speeds the leader up.</summary>
        Normal = 0,

        /// <summary>Slows the leader down.</summary>
        Negative = 1,
    }

    public enum PatrolLoopType
    {
        Loop = 0,
        PingPong = 1,
    }

    public const string LoopState = "FlashSale_Boost_Loop";
    public const string SelectState = "FlashSale_Boost_Select";
    public const string SelectNegativeState = "FlashSale_Boost_Select_negative";
    public const string BoostSprite = "gui_flashsale_boost";
    public const string ReverseBoostSprite = "gui_flashsale_reverseboost";
    public const string SpeedBoostSound = "Audio/SFX/sfx_flashsale_speedboost";
    public const string SlowDownSound = "Audio/SFX/sfx_flashsale_slowdown";

    public BoostType boostType = BoostType.Normal;
    public Animator? animator;
    public Sprite? sprite;

    [NotCopied] public PathNode? currentNode;
    [NotCopied] public PathNode? nextNode;
    [NotCopied] public int direction = 1;
    [NotCopied] public int nodeIndex = -1;
    [NotCopied] public Tween patrolTween;
    [NotCopied] public bool canLoop;

    [NotCopied] private FlashSaleController? subscribedSale;
    [NotCopied] private Action? _startPatrol;

    public bool shouldPatrol { get; set; }
    public PathNode? spawnNode { get; set; }
    public PathNode[] patrolPath { get; set; } = [];
    public bool startMovingTowardStartNode { get; set; }
    public float patrolSpeed { get; set; }
    public PatrolLoopType loopType { get; set; }

    /// <summary>Whether a patrol move is under way.</summary>
    public bool isPatrolling => patrolTween.IsActive;

    protected override void Start()
    {
        if (GetComponent<TransformLink>() is { } link && CityController.instance?.cameraHolder is { } holder)
            link.linkTo = holder;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        animator?.Play(LoopState, 0, 0f);
        subscribedSale = FlashSaleController.instance;
        if (subscribedSale is not null)
            subscribedSale.FlashSaleStarted += _startPatrol ??= StartPatrol;
        StartRoutine(Tint(), nameof(Tint));
    }

    protected override void OnDisable()
    {
        if (subscribedSale is { IsDestroyed: false } && _startPatrol is not null)
            subscribedSale.FlashSaleStarted -= _startPatrol;
        subscribedSale = null;
        // A pooled boost must not walk on toward a node.
        StopPatrolMove();
    }

    // The placement sets the kind after enabling: the sprite follows it a frame later.
    private IEnumerator Tint()
    {
        yield return WaitForEndOfFrame.Instance;
        if (sprite is not null && sprite.Collection is { } collection)
            sprite.SetSprite(collection, boostType == BoostType.Negative ? ReverseBoostSprite : BoostSprite);
    }

    /// <summary>The sprite name the boost shows for its kind.</summary>
    public string spriteName => boostType == BoostType.Negative ? ReverseBoostSprite : BoostSprite;

    protected override void PlayerCollected()
    {
        var negative = boostType == BoostType.Negative;
        animator?.Play(negative ? SelectNegativeState : SelectState, 0, 0f);
        AudioManager.instance?.PlayClipFromResources(negative ? SlowDownSound : SpeedBoostSound, AudioManager.SFX_GROUP);
        CityController.instance?.cityCharacter?.CollectedFlashSaleBoost(boostType);
        StopPatrolMove();
        StartRoutine(PoolAfterSelect(negative ? SelectNegativeState : SelectState));
    }

    private IEnumerator PoolAfterSelect(string state)
    {
        yield return WaitForEndOfFrame.Instance;
        while (animator is not null && animator.IsName(state) && animator.NormalizedTime() < 0.99f)
            yield return null;
        ObjectPool.PoolObject(SceneObject);
    }

    /// <summary>GO: the boost sets off along its path from its spawn node, when it patrols.</summary>
    public void StartPatrol()
    {
        if (subscribedSale is { IsDestroyed: false } && _startPatrol is not null)
            subscribedSale.FlashSaleStarted -= _startPatrol;
        subscribedSale = null;
        if (!shouldPatrol)
            return;
        nodeIndex = spawnNode is null ? -1 : Array.IndexOf(patrolPath, spawnNode);
        if (nodeIndex < 0)
        {
            Log.Error("Spawn Node not on Patrol Path! Stopping patrol.", SceneObject);
            return;
        }
        if (patrolPath.Length < 2)
        {
            Log.Warning($"The patrol path of \"{Name}\" has fewer than two nodes; it stays where it is.", SceneObject);
            nodeIndex = -1;
            return;
        }
        canLoop = ReferenceEquals(patrolPath[0], patrolPath[^1]);
        direction = startMovingTowardStartNode ? -1 : 1;
        currentNode = patrolPath[nodeIndex];
        Advance();
    }

    /// <summary>The move reached its node: on to the next one.</summary>
    public void ReachedNextNode()
    {
        currentNode = nextNode;
        Advance();
    }

    private void Advance()
    {
        ApplyEndRule(nodeIndex);
        nodeIndex += direction;
        nextNode = patrolPath[nodeIndex];
        StopPatrolMove();
        patrolTween = Tweens.Move(Transform, nextNode.Transform.Position, patrolSpeed)
            .SetSpeedBased().SetEase(Ease.Linear).SetTarget(Transform).OnComplete(ReachedNextNode);
    }

    // At an end a closed loop carries on through the shared node; anything else turns round.
    private void ApplyEndRule(int i)
    {
        var last = patrolPath.Length - 1;
        var circles = canLoop && loopType == PatrolLoopType.Loop;
        if (i == 0)
        {
            if (!circles)
                direction = 1;
            else if (direction < 0)
                nodeIndex = last;
        }
        else if (i == last)
        {
            if (!circles)
                direction = -1;
            else if (direction > 0)
                nodeIndex = 0;
        }
    }

    private void StopPatrolMove()
    {
        if (patrolTween.IsActive)
            patrolTween.Kill();
        patrolTween = default;
    }
}
