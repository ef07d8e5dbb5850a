using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.City;

/// <summary>
/// A small walking city for the leader tests: nodes written as "NAME X Z", links as "A-B" (both ways), a controller
/// with the leader standing on the first node, its cut-out animation with the five clips, and the city's clock.
/// </summary>
internal sealed class WalkKit
{
    public readonly Dictionary<string, PathNode> nodes = [];
    public CityController city = null!;
    public CityCharacter leader = null!;

    public PathNode this[string name] => nodes[name];

    public AEController Animator => leader.animator!;

    public static WalkKit Build(string nodeList, string links, Action<WalkKit>? beforeStart = null)
    {
        var kit = new WalkKit();
        var root = new SceneObject("PathNodes");
        foreach (var entry in nodeList.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var o = new SceneObject(parts[0]);
            o.Transform.SetParent(root.Transform, worldPositionStays: false);
            o.Transform.Position = new Vector3(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), 0f,
                float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
            o.SetActive(false);
            kit.nodes[parts[0]] = o.AddComponent<PathNode>();
        }
        foreach (var link in links.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = link.Split('-');
            kit.nodes[ends[0]].connectedNodes.Add(kit.nodes[ends[1]]);
            kit.nodes[ends[1]].connectedNodes.Add(kit.nodes[ends[0]]);
        }
        beforeStart?.Invoke(kit);
        foreach (var node in kit.nodes.Values)
            node.SceneObject.SetActive(true);
        var first = kit.nodes.Values.First();
        kit.city = CityKit.Controller(first.Transform.Position, city =>
        {
            var leaderObject = city.cityCharacter!.SceneObject;
            leaderObject.SetActive(false);
            var player = leaderObject.AddComponent<AEAnimatorSprite>();
            player.spriteCollection = SpriteToolkit.LoadCollection("Leader_SpriteCollection");
            var animation = leaderObject.AddComponent<AEControllerSprite>();
            animation.SetUp();
            foreach (var clip in new[] { "idle", "idle_stop", "run_side", "run_back", "run_front" })
            {
                animation.AddClip(new AEClip
                {
                    name = clip,
                    looping = clip != "idle_stop",
                    animation = Resources.Load<AEAnimation>("AEAnimations/Leader/" + clip)!,
                });
            }
            city.cityCharacter.animator = animation;
            leaderObject.SetActive(true);
        });
        kit.leader = kit.city.cityCharacter!;
        Harness.Step(4);
        return kit;
    }

    /// <summary>A camera straight above the plaza, 20 units up, drawing the city for the taps.</summary>
    public Vqz.Engine.Rendering.Camera LookDown()
    {
        var holder = city.cameraHolder!;
        holder.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var o = new SceneObject("CityCamera");
        o.Transform.SetParent(holder, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(0f, 0f, -20f);
        var camera = o.AddComponent<Vqz.Engine.Rendering.Camera>();
        city.pinchZoomer!.thisCamera = camera;
        return camera;
    }

    /// <summary>The screen point the city camera shows the ground point at.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = city.pinchZoomer!.thisCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public string Clip => leader.animator?.currentClip?.name ?? "";

    /// <summary>Steps until the leader stands still (or the frames run out).</summary>
    public void WalkUntilStill(int maxFrames = 3000) => Harness.RunUntil(() => !leader.IsMoving, maxFrames, what: "the leader to stand");

    /// <summary>Steps until the leader is at least the distance from the node.</summary>
    public void WalkUntilAway(string node, float distance) =>
        Harness.RunUntil(() => Vector3.Distance(leader.Transform.Position, nodes[node].Transform.Position) >= distance, 600, what: "the leader to walk on");

    public bool Near(string node, float within = 0.15f) =>
        Vector3.Distance(leader.Transform.Position, nodes[node].Transform.Position) <= within;

    /// <summary>Every node of the city's list is back at infinity and not visited.</summary>
    public bool SearchFieldsClear() => city.allNodes.All(n => float.IsPositiveInfinity(n.distToSource) && !n.visited);
}
