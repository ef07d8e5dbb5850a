using System.Globalization;
using System.Text.Json.Serialization;
using Vqz.Game.CityObjects;
using Vqz.Game.Data;

namespace Vqz.Game.City.Controller;

// The hand-made flash-sale layouts: each lists its tickets' nodes and its boosts with their patrols, by node name.
public sealed partial class CityLayout
{
    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutFlashSaleSetup>))]
    public List<CityLayoutFlashSaleSetup> flashSaleSetups { get; internal set; } = [];

    private void CheckFlashSaleSetups(string path)
    {
        flashSaleSetups ??= [];
        ContentCheck.Records(path, flashSaleSetups, (s, check) =>
        {
            s.tickets ??= [];
            s.boosts ??= [];
            check.Require(!string.IsNullOrEmpty(s.name), "name", "is empty");
            s.tickets.RemoveAll(name =>
            {
                var unknown = Node(name) is null;
                if (unknown)
                    check.Warn("tickets", $"no node is named \"{name}\"", "the ticket is dropped");
                return unknown;
            });
            for (var i = s.boosts.Count - 1; i >= 0; i--)
            {
                var b = s.boosts[i];
                var at = string.Create(CultureInfo.InvariantCulture, $"boosts[{i}]");
                if (b is null || Node(b.node) is null)
                {
                    check.Warn(at + ".node", $"no node is named \"{b?.node}\"", "the boost is dropped");
                    s.boosts.RemoveAt(i);
                    continue;
                }
                b.patrolPath ??= [];
                if (b.patrolPath.Exists(n => Node(n) is null))
                {
                    check.Warn(at + ".patrolPath", "names a node that is not there", "the boost does not patrol");
                    b.patrolPath = [];
                }
                // A boost moves at this speed every frame, as the leader does at the settings' speeds.
                if (b.patrolSpeed is { } speed && !check.Within(speed, 0f, MaxLeaderSpeed, at + ".patrolSpeed", "the settings' speed is used"))
                    b.patrolSpeed = null;
            }
        });
    }
}

/// <summary>One flash-sale layout as authored.</summary>
public sealed class CityLayoutFlashSaleSetup : IContentRecord
{
    [JsonInclude] public string name { get; internal set; } = "";

    /// <summary>The nodes that get a ticket, in order.</summary>
    [JsonInclude] public List<string> tickets { get; internal set; } = [];

    [JsonInclude] public List<CityLayoutFlashSaleBoost> boosts { get; internal set; } = [];

    static string IContentRecord.ContentListName => "flashSaleSetups";

    string IContentRecord.ContentLabel => $"(\"{name}\")";
}

/// <summary>A layout's boost: its node, its kind and, with a path, its patrol.</summary>
public sealed class CityLayoutFlashSaleBoost
{
    public string node = "";
    public bool negative;

    /// <summary>The patrol's nodes; none: the boost stays on its node. First = last makes a closed path.</summary>
    public List<string> patrolPath = [];

    public bool startMovingTowardStartNode;
    public FlashSaleBoostPickup.PatrolLoopType loopType = FlashSaleBoostPickup.PatrolLoopType.Loop;

    /// <summary>Its own patrol speed; none: the settings' speed for its kind.</summary>
    public float? patrolSpeed;
}
