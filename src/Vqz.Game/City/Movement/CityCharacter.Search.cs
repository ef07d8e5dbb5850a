using Vqz.Engine.Diagnostics;

namespace Vqz.Game.City.Movement;

// Path searches over the walking graph and the list of reachable nodes.
public sealed partial class CityCharacter
{
    [Vqz.Engine.Scene.NotCopied] private readonly List<PathNode> _path = [];
    [Vqz.Engine.Scene.NotCopied] private readonly List<PathNode> _candidates = [];

    /// <summary>
    /// Walks to the node along a planned path; false without a current node or a path ("idle" then plays). The search
    /// ends at the first relaxation that reaches the target, so it may take the longer of two ways.
    /// </summary>
    public bool MoveToNode(PathNode? target)
    {
        StopMove(false, false);
        if (currentNode is not { } start)
            return false;
        start.distToSource = 0f;
        if (!Relax(allNodes, target, grow: false))
        {
            PlayClip(IdleClip);
            ResetAllNodePathingFields();
            return false;
        }
        foreach (var node in allNodes)
            node.visited = false;
        return WalkTracedPath(start, target!, testVisited: true);
    }

    /// <summary>
    /// The search's second form: it first stops with "idle" and the saved position, and only searches the nodes it
    /// reaches. A failed search plays nothing.
    /// </summary>
    public bool MoveToNode2(PathNode? target)
    {
        StopMove(true, true);
        if (currentNode is not { } start)
            return false;
        start.distToSource = 0f;
        _candidates.Clear();
        _candidates.Add(start);
        var found = Relax(_candidates, target, grow: true);
        _candidates.Clear();
        if (!found)
        {
            ResetAllNodePathingFields();
            return false;
        }
        foreach (var node in allNodes)
            node.visited = false;
        return WalkTracedPath(start, target!, testVisited: false);
    }

    /// <summary>
    /// Takes the nearest unvisited active node of the list again and again and relaxes its links; true as soon as a
    /// link reaches the target. With <paramref name="grow"/> every linked node joins the list.
    /// </summary>
    private static bool Relax(List<PathNode> nodes, PathNode? target, bool grow)
    {
        while (TakeNearest(nodes) is { } taken)
        {
            taken.visited = true;
            for (var i = 0; i < taken.connectedNodes.Count && i < taken.distances.Count; i++)
            {
                var linked = taken.connectedNodes[i];
                var distance = taken.distToSource + taken.distances[i];
                if (distance < linked.distToSource)
                    linked.distToSource = distance;
                if (grow)
                    nodes.Add(linked);
                if (ReferenceEquals(linked, target))
                    return true;
            }
        }
        return false;
    }

    /// <summary>The unvisited active node of the list with the smallest distance (the first of equals; one at 0 at once).</summary>
    private static PathNode? TakeNearest(List<PathNode> nodes)
    {
        PathNode? nearest = null;
        var best = float.PositiveInfinity;
        foreach (var node in nodes)
        {
            if (node.visited || node.IsDestroyed || !node.SceneObject.ActiveInHierarchy || !(node.distToSource < best))
                continue;
            nearest = node;
            best = node.distToSource;
            if (best == 0f)
                break;
        }
        return nearest;
    }

    /// <summary>Traces the path back from the target by falling distances, queues it from the start and walks it.</summary>
    private bool WalkTracedPath(PathNode start, PathNode target, bool testVisited)
    {
        _path.Clear();
        _path.Add(target);
        target.visited = true;
        // Without the visited test equal distances (links of no length) could send the trace round in circles.
        var guard = allNodes.Count + 1;
        for (var last = target; _path.Count <= guard;)
        {
            PathNode? next = null;
            var best = float.PositiveInfinity;
            foreach (var linked in last.connectedNodes)
            {
                if ((testVisited && linked.visited) || !(linked.distToSource < best))
                    continue;
                next = linked;
                best = linked.distToSource;
            }
            if (next is null)
                break;
            next.visited = true;
            if (ReferenceEquals(next, start))
            {
                if (!start.isTemporary)
                    _path.Add(start);
                break;
            }
            _path.Add(next);
            last = next;
        }
        if (_path.Count == 0)
        {
            ResetAllNodePathingFields();
            return false;
        }
        curPath.Clear();
        for (var i = _path.Count - 1; i >= 0; i--)
            curPath.Add(_path[i].Connection);
        _path.Clear();
        ResetAllNodePathingFields();
        pathingToTarget = true;
        CheckPath();
        return true;
    }

    /// <summary>Walks to the node and runs the callback once on arriving there; dropped when the node leaves the path.</summary>
    public bool MoveToInteractiveNode(PathNode? target, Action? onReached)
    {
        if (target is null)
        {
            Log.Error("MoveToInteractiveNode was given a NULL target node!", this);
            return false;
        }
        interactiveDestinationQueued = true;
        interactiveDestinationNode = target;
        interactiveDestinationCallback = onReached;
        return MoveToNode(target);
    }

    /// <summary>Whether the node can be reached from the current node through active nodes.</summary>
    public bool CanReachNode(PathNode? target)
    {
        if (currentNode is not { } start || target is null)
            return false;
        var seen = new HashSet<PathNode> { start };
        var front = new Queue<PathNode>();
        front.Enqueue(start);
        while (front.TryDequeue(out var node))
        {
            if (ReferenceEquals(node, target))
                return true;
            foreach (var linked in node.connectedNodes)
            {
                if (!linked.IsDestroyed && linked.SceneObject.ActiveInHierarchy && seen.Add(linked))
                    front.Enqueue(linked);
            }
        }
        return false;
    }

    /// <summary>Every active node reachable from the current node, nearest first; none without a current node.</summary>
    public List<PathNode>? GetReachableNodes()
    {
        if (currentNode is not { } start)
            return null;
        start.distToSource = 0f;
        var reached = new List<PathNode>();
        while (TakeNearest(allNodes) is { } taken)
        {
            taken.visited = true;
            reached.Add(taken);
            for (var i = 0; i < taken.connectedNodes.Count && i < taken.distances.Count; i++)
            {
                var linked = taken.connectedNodes[i];
                var distance = taken.distToSource + taken.distances[i];
                if (distance < linked.distToSource)
                    linked.distToSource = distance;
            }
        }
        ResetAllNodePathingFields();
        return reached;
    }

    /// <summary>Every listed node back at infinity and not visited.</summary>
    public void ResetAllNodePathingFields()
    {
        foreach (var node in allNodes)
        {
            node.distToSource = float.PositiveInfinity;
            node.visited = false;
        }
    }
}
