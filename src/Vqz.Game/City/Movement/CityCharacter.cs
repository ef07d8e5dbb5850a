using System.Collections;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Movement;

/// <summary>Which swipe vector gives the leader its direction.</summary>
public enum MoveSwipeType
{
    /// <summary>The swipe's ground points.</summary>
    World = 0,

    /// <summary>The swipe's screen points.</summary>
    Screen = 1,

    /// <summary>Screen first, the ground points when the screen direction finds nothing.</summary>
    Both = 2,
}

/// <summary>
/// The leader figure of the city. It walks the walking graph one straight leg at a time, finds paths to a node,
/// stops on request on a temporary stop node spliced into its link, stops by itself at force-stop nodes and keeps its
/// position in the save table when it halts. Swipes and taps drive it (the input half of the class).
/// </summary>
public sealed partial class CityCharacter : Component
{
    public const string IdleClip = "idle";
    public const string IdleStopClip = "idle_stop";
    public const string RunSideClip = "run_side";
    public const string RunBackClip = "run_back";
    public const string RunFrontClip = "run_front";
    public const string TapParticlePath = "Prefabs/City/Tap_Particle_01";

    // Scene settings.
    public AEController? animator;

    /// <summary>Replaced at start by the nearest active node.</summary>
    public PathNode? startNode;

    /// <summary>Width in degrees of the direction window: a link matches within half of it.</summary>
    public float angleThreshold = 45f;

    /// <summary>Standing: how short a link may be for its node to serve as a stepping stone.</summary>
    public float turningForgiveness = 0.35f;

    /// <summary>Walking: how far past the previous node a new direction is still taken from there.</summary>
    public float turningForgivenessMoving = 0.15f;

    /// <summary>Walking: a new direction is only taken this near the node walked to.</summary>
    public float minInputDistance = 5f;

    public bool useMinInputDistance = true;

    /// <summary>World units a second.</summary>
    public float moveSpeed = 2f;

    // Run-time state.
    [NotCopied] public float baseMoveSpeed;
    [NotCopied] private PathNode? currentNode;
    [NotCopied] public PathNode? prevNode;
    [NotCopied] public List<PathConnection> curPath = [];

    /// <summary>What a search for a link finds when there is none.</summary>
    [NotCopied] private readonly PathConnection noConnection = new(null);
    [NotCopied] public List<PathNode> allNodes = [];
    [NotCopied] public bool pathingToTarget;
    [NotCopied] private Tween moveTween;
    [NotCopied] private Tween moveTween2;
    [NotCopied] public bool interactiveDestinationQueued;
    [NotCopied] public PathNode? interactiveDestinationNode;
    [NotCopied] public Action? interactiveDestinationCallback;
    [NotCopied] private bool allowInput = true;
    [NotCopied] private bool allowTapToMove = true;

    [NotCopied] private Action? _onLegUpdate;
    [NotCopied] private Action? _onFinishingDone;

    /// <summary>The node stood on or, while walking, the node walked to.</summary>
    public PathNode? CurrentNode => currentNode;

    /// <summary>A leg is running.</summary>
    public bool IsMoving => moveTween.IsActive;

    /// <summary>Swipes and taps may move the figure.</summary>
    public bool AllowInput
    {
        get => allowInput;
        set => allowInput = value;
    }

    /// <summary>Taps may move the figure.</summary>
    public bool AllowTapToMove
    {
        get => allowTapToMove;
        set => allowTapToMove = value;
    }

    /// <summary>The leader shows its dog form: for a pending downtown tournament, or once the save says so.</summary>
    public static bool KestrixIsPupstrix() =>
        TournamentController.initDefinition is { district: CityDistrictType.Downtown } || SaveUtility.GetInt("KESTRIX_IS_PUPSTRIX") == 1;

    /// <summary>The figure kind the leader shows.</summary>
    public static CharacterName KestrixType => KestrixIsPupstrix() ? CharacterName.DogKestrix : CharacterName.Kestrix;

    protected override void Awake()
    {
        curPath = [];
        _onLegUpdate = OnLegUpdate;
        _onFinishingDone = () => moveTween2 = default;
    }

    protected override void Start() => StartRoutine(Opening());

    private IEnumerator Opening()
    {
        baseMoveSpeed = moveSpeed;
        if (CityController.instance is { } city)
            allNodes = city.allNodes;
        var particle = ObjectPool.GetObjectFromResource(TapParticlePath, Transform.Position, false);
        ObjectPool.PoolObject(particle, true);
        SubscribeInput();
        SubscribeTimeOfDay();
        UpdateStartNode();
        if (animator is not null)
        {
            if (animator is AEControllerSprite { animatorSprite: { } sprites })
                sprites.useCachedSprites = true;
            animator.Play(IdleStopClip, true);
            animator.AddToQueue(IdleClip);
        }
        if (GetComponent<TransformLink>() is { } link)
            link.ignoreDisable = true;
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        UpdateStartNode();
        SubscribeDistrict();
    }

    protected override void Update()
    {
        if (TitleScreenController.instance is { titleScreenActive: true })
            return;
        CheckForPickups();
        UpdateIdleVO();
        if (interactiveDestinationQueued && !IsNodeOnPath(interactiveDestinationNode))
            ForgetArrivalCallback();
    }

    protected override void OnDestroy()
    {
        moveTween.Kill();
        moveTween2.Kill();
        UnsubscribeInput();
        UnsubscribeVoice();
    }

    /// <summary>Puts the figure on the active node nearest to it (the first of equals).</summary>
    public void UpdateStartNode()
    {
        startNode = null;
        var here = Transform.Position;
        PathNode? nearest = null;
        var best = float.PositiveInfinity;
        foreach (var node in allNodes)
        {
            if (node.IsDestroyed || !node.SceneObject.ActiveInHierarchy)
                continue;
            var d = System.Numerics.Vector3.Distance(node.Transform.Position, here);
            if (d < best)
            {
                best = d;
                nearest = node;
            }
        }
        if (nearest is not null)
            SetPosition(nearest);
    }

    /// <summary>Stands the figure on the node; a force-stop node's item is switched on. No leg is cancelled.</summary>
    public void SetPosition(PathNode node)
    {
        currentNode = node;
        prevNode = node;
        Transform.Position = node.Transform.Position;
        if (node.forceStop && node.uiItem is not null)
            node.uiItem.SceneObject.SetActive(true);
    }

    /// <summary>The node is stood on or is the end of a queued leg.</summary>
    public bool IsNodeOnPath(PathNode? node)
    {
        if (node is null)
            return false;
        if (ReferenceEquals(node, currentNode))
            return true;
        foreach (var leg in curPath)
        {
            if (ReferenceEquals(leg.end, node))
                return true;
        }
        return false;
    }

    private void ForgetArrivalCallback()
    {
        interactiveDestinationQueued = false;
        interactiveDestinationNode = null;
        interactiveDestinationCallback = null;
    }

    /// <summary>Stores the figure's position as the saved "PlayerPosition"; the file is written by the next save.</summary>
    private void SavePosition()
    {
        // The leader mostly stops where it has stopped lately: the texts of the last few stops are kept, not made again.
        var position = Transform.Position;
        string? text = null;
        foreach (var (at, kept) in stopTexts)
        {
            // Bit for bit, so a negative zero keeps its own text.
            if (kept is not null && Transform.SameBits(at, position))
            {
                text = kept;
                break;
            }
        }
        if (text is null)
        {
            text = CityController.Vector3ToString(position);
            stopTexts[nextStopText] = (position, text);
            nextStopText = (nextStopText + 1) % stopTexts.Length;
        }
        SaveUtility.SetString(CityController.PlayerPositionKey, text, save: false);
    }

    [NotCopied] private readonly (System.Numerics.Vector3 At, string? Text)[] stopTexts = new (System.Numerics.Vector3, string?)[4];
    [NotCopied] private int nextStopText;

    private void PlayClip(string clip) => animator?.Play(clip);
}
