/*
 * Moves a city figure over a graph of nodes, one leg at a time. CheckPath takes the first leg from
 * curPath and starts moveTween; OnLegUpdate watches it and hands over to OnMoveComplete near the
 * end, which goes on or stops. While a leg runs, currentNode is already the node ahead and
 * prevNode the one behind, and the turning rules rest on that. Steps in a direction come in
 * through Move, which either starts a leg or changes the queue of the running one. StopMove
 * splices a temporary node into the link, and LeaveCurrentNode takes it out again when the figure
 * walks off.
 */
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Tutorials;

namespace Vqz.Game.City.Movement;

// Legs, arrivals, direction steps, stops and the walking speed.
public sealed partial class CityCharacter
{
    /// <summary>Past this share of a leg the next one starts while a short movement finishes the rest.</summary>
    private const float LegFinishShare = 0.98f;

    /// <summary>Starts the next queued leg; false while a leg runs or when the queue is empty.</summary>
    public bool CheckPath()
    {
        if (moveTween.IsActive || curPath.Count == 0)
            return false;
        var leg = curPath[0];
        curPath.RemoveAt(0);
        // A leg whose end is gone has already left the queue here, so the next call tries the leg
        // after it.
        if (leg.end is not { IsDestroyed: false } end)
            return false;
        // Must run before currentNode changes: it reads the node being left and needs the new end
        // to work out prevNode.
        LeaveCurrentNode(end);
        currentNode = end;
        StartNodeMusic(end);
        PlayRunClip(end.Transform.Position - Transform.Position);
        moveTween = LegTween(end);
        return true;
    }

    /// <summary>
    /// Speed-based, so the time follows from the distance still to go. SetMoveSpeed relies on this
    /// to restart a leg from the middle.
    /// </summary>
    private Tween LegTween(PathNode end) =>
        Tweens.Move(Transform, end.Transform.Position, moveSpeed).SetSpeedBased().SetEase(Ease.Linear).OnUpdate(_onLegUpdate);

    /// <summary>
    /// Sets prevNode for the new leg. A permanent node simply becomes prevNode; a temporary one is
    /// about to leave the graph, so a neighbour has to take its place.
    /// </summary>
    private void LeaveCurrentNode(PathNode end)
    {
        var node = currentNode;
        if (node is null || node.IsDestroyed)
            return;
        if (!node.isTemporary)
        {
            // Hides the item that OnMoveComplete showed when the figure stopped here.
            if (node.forceStop && node.uiItem is not null)
                node.uiItem.SceneObject.SetActive(false);
            prevNode = node;
            return;
        }
        if (pathingToTemporaryWaypoint && waypointGroup.Count > 0 && ReferenceEquals(waypointGroup[0], node))
            pathingToTemporaryWaypoint = false;
        var links = node.connectedNodes;
        if (links.Count > 1)
        {
            // The neighbour on the far side from the new end counts as the node behind. For a stop
            // node between A and B, leaving towards B makes A prevNode, and leaving towards A
            // makes it B.
            var other = ReferenceEquals(links[0], end) ? links[1] : links[0];
            if (other.isTemporary)
                prevNode = NodeBeyond(node, other) ?? prevNode;
            else
                prevNode = other;
        }
        else if (links.Count == 1 && ReferenceEquals(links[0], end))
        {
            // The end is the sole link, so the node behind is sought among the end's own links, by
            // the angle from the end back to the figure. Without a match prevNode keeps its old
            // value.
            var index = end.angles.IndexOf(PathNode.AngleBetween(end.Transform.Position, Transform.Position));
            if (index >= 0 && index < end.connectedNodes.Count)
                prevNode = end.connectedNodes[index];
            else
                Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "***Recovered from error but could not find a replacement prevNode. CharacterPos: {0}  Next Connection End: {1} (Relevant to above Temporary Node Custom Error)",
                    Transform.Position, end.Name), this);
        }
        else
        {
            // Also reached with one link that is not the new end; prevNode stays as it was.
            Log.Error("***Recovered from error but current node, " + node.Name + ", is not connected to ANY nodes.", this);
        }
        // Comes after the links were read above, since removal unhooks the node from its
        // neighbours.
        RemoveFromGraph(node);
        // A node of the waypoint group leaves the graph like the others but keeps its scene
        // object.
        if (!waypointGroup.Contains(node))
            SceneObject.Destroy(node.SceneObject);
    }

    /// <summary>The node the temporary neighbour links to in the direction the leaving node looked at it; none when it has none.</summary>
    private static PathNode? NodeBeyond(PathNode node, PathNode other)
    {
        var index = node.connectedNodes.IndexOf(other);
        if (index < 0 || index >= node.angles.Count)
            return null;
        var angle = node.angles[index];
        for (var i = 0; i < other.angles.Count && i < other.connectedNodes.Count; i++)
        {
            // Compares two directions in degrees: a link at 90.05 continues one at 90, a link at
            // 90.2 does not.
            if (MathF.Abs(other.angles[i] - angle) < 0.1f)
                return other.connectedNodes[i];
        }
        return null;
    }

    /// <summary>Every node linked from the temporary node drops its link to it, and it leaves the node list.</summary>
    private void RemoveFromGraph(PathNode node)
    {
        var links = node.connectedNodes;
        for (var i = 0; i < links.Count; i++)
        {
            if (links[i] is { IsDestroyed: false } linked)
                linked.RemoveConnectedNode(node);
        }
        // Searches that take their nodes from allNodes no longer pick it as a step.
        allNodes.Remove(node);
    }

    private void StartNodeMusic(PathNode end)
    {
        // The daytime clip decides whether a node has music at all; the night clip merely replaces
        // it.
        if (end.triggersMusic is null || FlashSaleController.instance is { FlashSaleActive: true })
            return;
        // Without a controller or communicator it counts as day.
        var day = CityController.instance?.communicator?.isDayTime ?? true;
        var clip = !day && end.triggersMusicNighttime is not null ? end.triggersMusicNighttime : end.triggersMusic;
        CityController.instance?.PlayMusic(clip, true);
    }

    private void PlayRunClip(Vector3 delta)
    {
        if (animator is null)
            return;
        // Sideways movement wins over depth: a delta of X 3, Z -2 plays the side clip, flipped.
        // When neither exceeds 0.1, clip and flip stay as they are.
        if (MathF.Abs(delta.X) > 0.1f)
        {
            animator.Play(RunSideClip);
            SetFlip(delta.X > 0f);
        }
        else if (MathF.Abs(delta.Z) > 0.1f)
        {
            animator.Play(delta.Z > 0f ? RunBackClip : RunFrontClip);
            SetFlip(false);
        }
    }

    private void SetFlip(bool flipped)
    {
        if (animator is not null && animator.isFlipped != flipped)
            animator.isFlipped = flipped;
    }

    private void OnLegUpdate()
    {
        var done = moveTween.ElapsedPercentage;
        // Comparisons with NaN are false, so NaN needs its own test to count as done.
        if (!(done > LegFinishShare) && !float.IsNaN(done))
            return;
        moveTween2.Kill();
        // Covers the remainder of the leg: on a leg of 5 units the handover comes after 4.9,
        // leaving at most 0.1.
        if (currentNode is { IsDestroyed: false } node)
            moveTween2 = Tweens.Move(Transform, node.Transform.Position, moveSpeed).SetSpeedBased().SetEase(Ease.Linear).OnComplete(_onFinishingDone);
        moveTween.Kill();
        OnMoveComplete();
    }

    /// <summary>A leg arrived: go on (queued, straight, around a bend), pass through or stop at a force-stop node.</summary>
    private void OnMoveComplete()
    {
        // Cleared before the steps below, because CheckPath and Move both ask moveTween whether a
        // leg is running.
        moveTween = default;
        if (currentNode is not { } node)
            return;
        if (!Tutorial.IgnoreNotifyReachedNode)
            Tutorial.instance?.NotifyReachedNode(node);
        // A planned path runs through force stops while legs are left, but its last leg does end
        // at one.
        if (!node.forceStop || (pathingToTarget && curPath.Count > 0) || PassesThrough(node))
        {
            GoOn(node);
        }
        else
        {
            curPath.Clear();
            moveTween2.Kill();
            moveTween2 = default;
            PlayClip(IdleClip);
            SavePosition();
            node.uiItem?.SceneObject.SetActive(true);
        }
        // Compares the node that was reached, not currentNode, which GoOn may already have moved
        // on to the next leg's end.
        if (interactiveDestinationQueued && ReferenceEquals(interactiveDestinationNode, node))
        {
            // Taken out before the fields are cleared and called last, so a callback that queues a
            // new destination does not have it wiped afterwards.
            var callback = interactiveDestinationCallback;
            ForgetArrivalCallback();
            callback?.Invoke();
        }
    }

    /// <summary>
    /// Tries the queued leg first, then straight ahead, then the bend, and plays idle when none of
    /// them starts.
    /// </summary>
    private void GoOn(PathNode node)
    {
        if (CheckPath())
            return;
        if (prevNode is not null && Move(PathNode.AngleBetween(prevNode.Transform.Position, node.Transform.Position), false))
            return;
        // With exactly two links there is one way on, whatever its angle. With three or more and
        // nothing straight ahead the figure waits for a direction.
        if (node.connectedNodes.Count == 2)
        {
            for (var i = 0; i < 2 && i < node.angles.Count; i++)
            {
                if (ReferenceEquals(node.connectedNodes[i], prevNode))
                    continue;
                if (Move(node.angles[i], false))
                    return;
                // Just the first link that does not lead back is tried; if it is closed, the
                // figure idles.
                break;
            }
        }
        PlayClip(IdleClip);
    }

    /// <summary>A force stop is passed during a flash sale, or when its character is away at this time of day.</summary>
    private static bool PassesThrough(PathNode node)
    {
        if (FlashSaleController.instance is { FlashSaleActive: true })
            return true;
        // Outside a sale, a force stop whose item has no CityNPC is not passed.
        if (node.uiItem?.GetComponent<CityNPC>() is not { } npc)
            return false;
        var day = CityController.instance?.communicator?.isDayTime ?? true;
        return (npc.dayOnly && !day) || (npc.nightOnly && day);
    }

    /// <summary>One step in a direction in degrees: a turn, a queued turn at the next node, or a new leg from standing.</summary>
    public bool Move(float angle, bool fromSwipe)
    {
        // During a leg this looks from the node ahead, so it finds the turn to take on arrival.
        var c = FindConnectedNode(currentNode, angle);
        // A swipe without a match goes on, as it may still turn at the node just passed or step
        // through a near neighbour.
        if (!fromSwipe && c.end is null)
            return false;
        if (moveTween.IsActive)
            return MoveWhileWalking(angle, c, fromSwipe);
        if (c.end is null)
            return StepViaNearNode(angle);
        curPath.Clear();
        curPath.Add(c);
        CheckPath();
        return true;
    }

    /// <summary>
    /// Tries three cases in order: a late turn at the node behind, turning round on the spot, and a
    /// turn at the node ahead.
    /// </summary>
    private bool MoveWhileWalking(float angle, PathConnection c, bool fromSwipe)
    {
        var here = Transform.Position;
        if (prevNode is not null && currentNode is not null)
        {
            var p = FindConnectedNode(prevNode, angle);
            // A turn asked for slightly too late still counts: with a forgiveness of 0.5 and the
            // figure 0.3 past the node, it walks back and takes the turn. A link to currentNode is
            // left out, since the figure is already on it.
            if (p.end is not null && !ReferenceEquals(p.end, currentNode)
                && Vector3.Distance(here, prevNode.Transform.Position) <= Forgiveness(prevNode, p.end, turningForgivenessMoving))
            {
                // Has to come before the new legs are added: it empties the queue, and CheckPath
                // refuses to start while a leg is active.
                EndLeg();
                curPath.Add(prevNode.Connection);
                curPath.Add(p);
                CheckPath();
                return true;
            }
        }
        if (c.end is null || currentNode is null)
            return false;
        // The direction leads from the node ahead back to the one behind, so the figure reverses
        // now instead of arriving first.
        if (ReferenceEquals(c.end, prevNode))
        {
            EndLeg();
            curPath.Add(c);
            CheckPath();
            return true;
        }
        // Too early for a turn: with a minInputDistance of 2, a press 3 units before the node is
        // refused and one at 1.5 is accepted.
        if (useMinInputDistance && Vector3.Distance(here, currentNode.Transform.Position) > minInputDistance)
            return false;
        // A swipe takes over from a planned path, so the legs still queued are dropped.
        if (fromSwipe)
        {
            pathingToTarget = false;
            curPath.Clear();
        }
        var turn = PathNode.AngleBetween(currentNode.Transform.Position, c.end.Transform.Position);
        var running = PathNode.AngleBetween(here, currentNode.Transform.Position);
        // Only a real turn is queued, as GoOn finds straight ahead by itself. With a window of 90,
        // running at 0 and turning to 90 queues the leg; turning to 20 does not, yet still returns
        // true.
        if (MathF.Abs(turn - running) > angleThreshold * 0.5f)
            curPath.Add(c);
        return true;
    }

    private void EndLeg()
    {
        moveTween.Kill();
        moveTween = default;
        curPath.Clear();
    }

    /// <summary>Standing where no link points the way: a very near neighbour that has one serves as a stepping stone.</summary>
    private bool StepViaNearNode(float angle)
    {
        if (currentNode is not { } node)
            return false;
        PathNode? stone = null;
        PathConnection? beyond = null;
        var shortest = float.PositiveInfinity;
        foreach (var linked in node.connectedNodes)
        {
            var length = node.GetDistanceToConnectedNode(linked);
            // The neighbour must lie within the turning distance and be nearer than the best so
            // far; of equals the first stays.
            if (length > Forgiveness(node, linked, turningForgiveness) || length >= shortest)
                continue;
            var d = FindConnectedNode(linked, angle);
            if (d.end is null)
                continue;
            stone = linked;
            beyond = d;
            shortest = length;
        }
        if (stone is null || beyond is null)
            return false;
        curPath.Clear();
        curPath.Add(stone.Connection);
        curPath.Add(beyond);
        CheckPath();
        return true;
    }

    /// <summary>The node's own turning distance towards a neighbour when it overrides them, else the figure's.</summary>
    private static float Forgiveness(PathNode at, PathNode? towards, float fallback)
    {
        if (!at.overrideTurningForgiveness)
            return fallback;
        foreach (var record in at.turningForgivenessOverrideData)
        {
            if (ReferenceEquals(record.pathNode, towards))
                return record.turningForgiveness;
        }
        // The override is on but has no record for this neighbour.
        return fallback;
    }

    /// <summary>The active node linked from the node nearest in direction to the angle, within half the window.</summary>
    public PathConnection FindConnectedNode(PathNode? node, float angle)
    {
        // Looking up a link can also notify the tutorial, so even a call that merely probes a
        // direction has that effect.
        PathNode? chosen = null;
        if (node is not null)
        {
            var best = float.PositiveInfinity;
            for (var i = 0; i < node.angles.Count && i < node.connectedNodes.Count; i++)
            {
                var d = node.angles[i] - angle;
                // Folds the difference into 0 to 180 for angles within one turn: a link at 350
                // against 10 gives 340, then 20; a link at 10 against 350 gives -340, then 20.
                if (d >= 180f)
                    d = 360f - d;
                else if (d <= -180f)
                    d += 360f;
                if (d < 0f)
                    d = -d;
                if (d > angleThreshold * 0.5f || node.connectedNodes[i] is not { IsDestroyed: false } linked)
                    continue;
                if (!linked.SceneObject.ActiveInHierarchy)
                {
                    // A closed node straight ahead tells the walkthrough, which turns the leader back.
                    if (i < 2)
                        Tutorial.instance?.NotifyReachedDeactivatedNode();
                    // The scan goes on, so another open link inside the window can still be
                    // chosen.
                    continue;
                }
                if (chosen is null || d < best)
                {
                    chosen = linked;
                    best = d;
                }
            }
        }
        // Callers recognise a miss by the null end of the connection.
        return chosen?.Connection ?? noConnection;
    }

    /// <summary>Stops a running leg where the figure stands, on a new stop node spliced into the link; nothing while standing.</summary>
    public void StopMove(bool animate, bool savePosition)
    {
        if (!moveTween.IsActive)
            return;
        moveTween.Kill();
        moveTween2.Kill();
        moveTween = default;
        moveTween2 = default;
        if (animate)
            PlayClip(IdleClip);
        // The movement has ended by now even if no stop node can be made below.
        if (currentNode is not { } current || prevNode is not { } previous)
            return;
        var i = previous.connectedNodes.IndexOf(current);
        var j = current.connectedNodes.IndexOf(previous);
        // The splice needs the link in both directions, because each side supplies one of the
        // angles.
        if (i < 0 || i >= previous.angles.Count || j < 0 || j >= current.angles.Count)
            return;
        var here = Transform.Position;
        var stop = NewTemporaryNode("StopNode", here);
        var toCurrent = Vector3.Distance(here, current.Transform.Position);
        var toPrevious = Vector3.Distance(here, previous.Transform.Position);
        // The stop node lies on the link and so inherits its directions. If previous sees current
        // at 90 and current sees previous at 270, the stop sees current at 90 and previous at 270.
        stop.AddConnectedNode(current, previous.angles[i], toCurrent);
        stop.AddConnectedNode(previous, current.angles[j], toPrevious);
        current.AddConnectedNode(stop, current.angles[j], toCurrent);
        previous.AddConnectedNode(stop, previous.angles[i], toPrevious);
        if (current.isTemporary)
        {
            foreach (var linked in current.connectedNodes)
            {
                if (!ReferenceEquals(linked, previous))
                {
                    stop.SetBackupNode(linked);
                    break;
                }
            }
        }
        // MoveToNode searches allNodes from currentNode, so a stop node missing from the list
        // could not serve as its start.
        allNodes.Add(stop);
        currentNode = stop;
        curPath.Clear();
        if (savePosition)
            SavePosition();
    }

    /// <summary>A run-time node of the graph, at infinity and not visited until a search reaches it.</summary>
    private static PathNode NewTemporaryNode(string name, Vector3 at)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        var node = obj.AddComponent<PathNode>();
        node.isTemporary = true;
        // Searches only ever lower this value and take a node at 0 first, so a new node left at 0
        // would pass for the start.
        node.distToSource = float.PositiveInfinity;
        node.visited = false;
        return node;
    }

    /// <summary>The walking speed now, also for the running leg; the run clips play at the base speed times it.</summary>
    public void SetMoveSpeed(float speed)
    {
        moveSpeed = speed;
        if (moveTween.IsPlaying && currentNode is { IsDestroyed: false } node)
        {
            moveTween.Kill();
            // The share walked starts again from here: a change halfway along 10 units hands over
            // after 4.9 of the remaining 5.
            moveTween = LegTween(node);
            moveTween2.Kill();
            moveTween2 = default;
        }
        if (animator is null)
            return;
        animator.timeScale = baseMoveSpeed * speed;
        // Read before idle plays, so that the clip running until now can be started again
        // afterwards.
        var playing = animator.currentClip?.name;
        animator.Play(IdleClip);
        if (playing is not null)
            animator.Play(playing);
    }
}
