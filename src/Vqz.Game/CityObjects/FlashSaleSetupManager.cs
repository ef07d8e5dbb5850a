using System.Collections;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.CityObjects;

/// <summary>
/// Holds the city's hand-made flash-sale layouts as child objects. It gathers them in the scene's first frames and
/// then switches itself off, so only their markers' data is used.
/// </summary>
public sealed class FlashSaleSetupManager : Component
{
    public const string TicketPath = "Prefabs/FlashSale/FlashSaleTicket";
    public const string BoostPath = "Prefabs/FlashSale/FlashSale_Boost";

    private static FlashSaleSetupManager? _instance { get => GameWorld.Current.flashSaleSetupManager; set => GameWorld.Current.flashSaleSetupManager = value; }

    [NotCopied] public FlashSaleSetup[] allSetups = [];

    public static FlashSaleSetupManager? instance => _instance is { IsDestroyed: false } ? _instance : null;

    public FlashSaleSetup[] AllSetups => allSetups;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    protected override void Start() => StartRoutine(GatherSetups());

    private IEnumerator GatherSetups()
    {
        yield return WaitForEndOfFrame.Instance;
        allSetups = [.. SceneObject.GetComponentsInChildren<FlashSaleSetup>(includeInactive: true)];
        foreach (var setup in allSetups)
            setup.SceneObject.SetActive(true);
        yield return null;
        yield return WaitForEndOfFrame.Instance;
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Replaces both lists and fills them from one layout chosen at random among those whose every marker stands on a
    /// node the leader can reach; with none usable the random placement fills them instead.
    /// </summary>
    public void CreateRandomSaleSetup(ref List<SceneObject> boostObjs, ref List<SceneObject> ticketObjs)
    {
        boostObjs = [];
        ticketObjs = [];
        var reachable = CityController.instance?.cityCharacter?.GetReachableNodes() ?? [];
        var candidates = new List<FlashSaleSetup>(allSetups);
        for (var i = candidates.Count - 1; i >= 0; i--)
        {
            var setup = candidates[i];
            if (setup.IsDestroyed || Array.Exists(setup.FlashSaleObjs, m => m.spawnNode is not { } node || !reachable.Contains(node)))
                candidates.RemoveAt(i);
        }
        if (candidates.Count == 0)
        {
            // The fee is paid by now: a sale with nothing to collect would be lost money.
            Log.Warning("No flash-sale layout is usable from where the leader stands; the random placement is used.", this);
            if (FlashSaleController.instance is { } sale)
            {
                sale.SetUpFlashSaleObjs();
                boostObjs = sale.boostObjs;
                ticketObjs = sale.ticketObjs;
            }
            return;
        }
        var chosen = candidates[EngineRandom.Range(0, candidates.Count)];
        var settings = GameManager.instance.flashSaleSettings;
        foreach (var marker in chosen.FlashSaleObjs)
        {
            var at = marker.spawnNode!.Transform.Position;
            switch (marker)
            {
                case BoostSetupObj b:
                    if (ObjectPool.GetObjectFromResource<FlashSaleBoostPickup>(BoostPath, at, true) is not { } boost)
                        break;
                    boost.boostType = b.isNegativeBoost ? FlashSaleBoostPickup.BoostType.Negative : FlashSaleBoostPickup.BoostType.Normal;
                    boost.shouldPatrol = b.shouldPatrol;
                    boost.loopType = b.patrolLoopType;
                    if (b.shouldPatrol)
                    {
                        boost.patrolPath = b.patrolPath;
                        boost.spawnNode = b.spawnNode;
                        boost.startMovingTowardStartNode = b.startMovingTowardStartNode;
                        boost.patrolSpeed = b.overridePatrolSpeed ? b.patrolSpeed
                            : b.isNegativeBoost ? settings?.negativeBoostPatrolSpeed ?? 0f : settings?.normalBoostPatrolSpeed ?? 0f;
                    }
                    boostObjs.Add(boost.SceneObject);
                    break;
                case TicketSetupObj:
                    if (ObjectPool.GetObjectFromResource(TicketPath, at, true) is { } ticket)
                        ticketObjs.Add(ticket);
                    break;
            }
        }
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}

/// <summary>One hand-made flash-sale layout: its markers are its descendants.</summary>
public sealed class FlashSaleSetup : Component
{
    [NotCopied] public FlashSaleSetupObj[] flashSaleObjs = [];

    public FlashSaleSetupObj[] FlashSaleObjs => flashSaleObjs;

    protected override void Start() => flashSaleObjs = [.. SceneObject.GetComponentsInChildren<FlashSaleSetupObj>(includeInactive: true)];
}

/// <summary>One marker of a layout, standing on its path node; the base kind alone places nothing.</summary>
public class FlashSaleSetupObj : Component
{
    public PathNode? spawnNode;

    [NotCopied] public PathNode? prevSpawnNode;

    protected override void LateUpdate()
    {
        if (ReferenceEquals(spawnNode, prevSpawnNode))
            return;
        prevSpawnNode = spawnNode;
        if (spawnNode is not null)
            Transform.Position = spawnNode.Transform.Position;
    }
}

/// <summary>A layout's ticket.</summary>
public sealed class TicketSetupObj : FlashSaleSetupObj
{
}

/// <summary>A layout's boost: speed-up or slow-down, and its patrol.</summary>
public sealed class BoostSetupObj : FlashSaleSetupObj
{
    public bool isNegativeBoost;
    public bool shouldPatrol;
    public PathNode[] patrolPath = [];
    public bool startMovingTowardStartNode;
    public bool overridePatrolSpeed;
    public float patrolSpeed;
    public FlashSaleBoostPickup.PatrolLoopType patrolLoopType = FlashSaleBoostPickup.PatrolLoopType.Loop;
}
