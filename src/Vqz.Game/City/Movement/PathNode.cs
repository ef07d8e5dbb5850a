using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game.City.Movement;

/// <summary>
/// One node of the city's walking graph; its position is its object's. <see cref="connectedNodes"/>,
/// <see cref="angles"/> and <see cref="distances"/> are parallel: entry i of each belongs to link i. The scene sets
/// links in both directions; run-time splices add and remove both directions.
/// </summary>
public sealed class PathNode : Component
{
    /// <summary>Degrees per radian, as the link angles are stored.</summary>
    public const float RadToDeg = 57.29578f;

    /// <summary>The leader stops on arriving here (unless a planned path goes on).</summary>
    public bool forceStop;

    /// <summary>The tappable item of this node (a building's or a character's button), or none.</summary>
    public UiButton? uiItem;

    public List<PathNode> connectedNodes = [];
    public List<float> angles = [];
    public List<float> distances = [];

    /// <summary>City music started when the leader sets off towards this node.</summary>
    public AudioClip? triggersMusic;

    /// <summary>The night version of <see cref="triggersMusic"/>, used at night when present.</summary>
    public AudioClip? triggersMusicNighttime;

    /// <summary>The per-link turning distances of <see cref="turningForgivenessOverrideData"/> apply here.</summary>
    public bool overrideTurningForgiveness;

    public List<TurningForgivenessOverrideData> turningForgivenessOverrideData = [];

    [NotCopied]
    private PathNode? backupNode;

    // Every step the leader takes asks for a link to a node: each node answers with its one link.
    [NotCopied]
    private PathConnection? connection;

    /// <summary>A link that ends at this node (the same one every time).</summary>
    public PathConnection Connection => connection ??= new PathConnection(this);

    /// <summary>Made by the movement (a stop node or a tap waypoint) and removed again.</summary>
    public bool isTemporary { get; set; }

    /// <summary>Search scratch: tentative distance from the search start; infinity when unset.</summary>
    public float distToSource { get; set; } = float.PositiveInfinity;

    /// <summary>Search scratch: taken from the search front or marked by the path trace.</summary>
    public bool visited { get; set; }

    /// <summary>The real node a temporary node falls back to when its temporary neighbour goes away.</summary>
    public PathNode? BackupNode => backupNode;

    protected override void Awake()
    {
        connectedNodes ??= [];
        // Both value lists are rebuilt from the links, so the three lists stay parallel whatever the scene stored.
        angles = new List<float>(connectedNodes.Count);
        distances = new List<float>(connectedNodes.Count);
        var here = Transform.Position;
        foreach (var node in connectedNodes)
        {
            var there = node is null ? here : node.Transform.Position;
            angles.Add(AngleBetween(here, there));
            distances.Add(Vector3.Distance(here, there));
        }
        turningForgivenessOverrideData ??= [];
        distToSource = float.PositiveInfinity;
        visited = false;
    }

    /// <summary>The ground-plane direction from one point to another in degrees: 0 along +x, 90 along +z.</summary>
    public static float AngleBetween(Vector3 from, Vector3 to) => MathF.Atan2(to.Z - from.Z, to.X - from.X) * RadToDeg;

    /// <summary>Links the node from this one with the angle and distance of their positions.</summary>
    public void AddConnectedNode(PathNode? node)
    {
        if (node is null)
            return;
        var here = Transform.Position;
        var there = node.Transform.Position;
        AddConnectedNode(node, AngleBetween(here, there), Vector3.Distance(here, there));
    }

    /// <summary>Links the node with the given values; nothing when it is already linked.</summary>
    public void AddConnectedNode(PathNode? node, float angle, float distance)
    {
        if (node is null || connectedNodes.Contains(node))
            return;
        connectedNodes.Add(node);
        angles.Add(angle);
        distances.Add(distance);
    }

    /// <summary>
    /// Removes the link with its angle and distance. Between two temporary nodes, the one left falls back to its
    /// backup node, linked both ways, so a chain of temporary nodes never leaves one unlinked.
    /// </summary>
    public void RemoveConnectedNode(PathNode? node)
    {
        if (node is null)
            return;
        var index = connectedNodes.IndexOf(node);
        if (index < 0)
            return;
        connectedNodes.RemoveAt(index);
        if (index < angles.Count)
            angles.RemoveAt(index);
        if (index < distances.Count)
            distances.RemoveAt(index);
        if (isTemporary && node.isTemporary && backupNode is not null)
        {
            AddConnectedNode(backupNode);
            if (!backupNode.connectedNodes.Contains(this))
                backupNode.AddConnectedNode(this);
        }
    }

    public void SetBackupNode(PathNode? node) => backupNode = node;

    /// <summary>The stored distance of the link to the node; -1 when not linked.</summary>
    public float GetDistanceToConnectedNode(PathNode? node)
    {
        var index = node is null ? -1 : connectedNodes.IndexOf(node);
        return index < 0 || index >= distances.Count ? -1f : distances[index];
    }

    /// <summary>The first link whose angle differs from the given one by less than the tolerance (no wrap at ±180); -1 when none.</summary>
    public int GetIndexOfConnectedNodeAtAngle(float angle, float tolerance)
    {
        for (var i = 0; i < angles.Count && i < connectedNodes.Count; i++)
        {
            if (MathF.Abs(angles[i] - angle) < tolerance)
                return i;
        }
        return -1;
    }

    public bool IsNodeConnectedOrBackup(PathNode? node) =>
        node is not null && (connectedNodes.Contains(node) || ReferenceEquals(node, backupNode));

    public void SetForceStop(bool value) => forceStop = value;
}

/// <summary>One leg of a planned walk: the node to walk to (none: no leg found) and optional curve points.</summary>
public sealed class PathConnection(PathNode? end)
{
    public PathNode? end = end;
    public Vector3[] curveWaypoints = [];
}

/// <summary>A turning forgiveness distance used at a node towards one neighbour.</summary>
public sealed class TurningForgivenessOverrideData(PathNode? pathNode)
{
    public PathNode? pathNode = pathNode;
    public float turningForgiveness;
}
