using System.Numerics;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Game.CityObjects;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Controller;

/// <summary>
/// The authored layout of a city scene ("Data/City/NAME"): the walking graph, the district boxes, the street-view
/// angles, the crossing and teleporter nodes, the manual waypoint, the hot dogs and the conversations the save
/// repairs check. Nodes are named; every link must be stored in both directions.
/// </summary>
public sealed partial class CityLayout : IDataAsset
{
    [JsonInclude] public List<Vector3> cameraAngles { get; internal set; } = [];
    [JsonInclude] public int initialAngleIndex { get; internal set; }

    /// <summary>The node the leader stands on when no position is saved.</summary>
    [JsonInclude] public string leaderStartNode { get; internal set; } = "";

    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutNode>))]
    public List<CityLayoutNode> nodes { get; internal set; } = [];

    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutDistrict>))]
    public List<CityLayoutDistrict> districts { get; internal set; } = [];

    /// <summary>Teleport targets: on the tower plaza and back in the city.</summary>
    [JsonInclude] public string towerNode { get; internal set; } = "";
    [JsonInclude] public string cityStartNode { get; internal set; } = "";

    /// <summary>Where the prison-island crossings put the leader: outside and inside the wall, and back on the beach dock.</summary>
    [JsonInclude] public string jailOutsideNode { get; internal set; } = "";
    [JsonInclude] public string jailInsideNode { get; internal set; } = "";
    [JsonInclude] public string beachDockNode { get; internal set; } = "";

    /// <summary>The walking-graph node at the final tournament venue's entrance, where the camera comes closer.</summary>
    [JsonInclude] public string finalTournamentEntranceNode { get; internal set; } = "";

    [JsonInclude] public Vector3 wayPoint { get; internal set; }

    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutHotDog>))]
    public List<CityLayoutHotDog> hotDogs { get; internal set; } = [];

    /// <summary>The other things missions send the player to find about the city (cans of beans and the like).</summary>
    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutQuestItem>))]
    public List<CityLayoutQuestItem> questItems { get; internal set; } = [];

    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutCoinRow>))]
    public List<CityLayoutCoinRow> coinRows { get; internal set; } = [];

    /// <summary>The leader's walking speed in world units a second (none: the figure's own).</summary>
    [JsonInclude] public float? leaderSpeed { get; internal set; }

    /// <summary>The fastest walk, 25 times the shipped leader's 2 units a second.</summary>
    public const float MaxLeaderSpeed = 50f;

    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutBuilding>))]
    public List<CityLayoutBuilding> buildings { get; internal set; } = [];

    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutSurface>))]
    public List<CityLayoutSurface> surfaces { get; internal set; } = [];

    /// <summary>The walkthrough's places: the nodes that fence its area, the park's entry, its characters and glint.</summary>
    [JsonInclude] public CityLayoutWalkthrough? walkthrough { get; internal set; }

    /// <summary>Conversation names whose mission pairs the save repairs check.</summary>
    [JsonInclude] public List<string> conversationsToCheck { get; internal set; } = [];

    /// <summary>The node of that name, or none.</summary>
    public CityLayoutNode? Node(string name)
    {
        foreach (var node in nodes)
        {
            if (node.name == name)
                return node;
        }
        return null;
    }

    void IDataAsset.OnLoaded(string path)
    {
        nodes ??= [];
        districts ??= [];
        hotDogs ??= [];
        questItems ??= [];
        coinRows ??= [];
        buildings ??= [];
        surfaces ??= [];
        cameraAngles ??= [];
        conversationsToCheck ??= [];
        var names = new HashSet<string>(StringComparer.Ordinal);
        ContentCheck.Records(path, nodes, (n, check) =>
        {
            n.links ??= [];
            n.turningOverrides ??= [];
            check.Require(!string.IsNullOrEmpty(n.name), "name", "is empty");
            check.Require(check.Failed || names.Add(n.name), "name", "another node already has this name");
        });
        // Links are checked once every node is known: an unknown or one-way link is dropped from its node.
        foreach (var n in nodes)
        {
            var check = new RecordCheck(path, $"nodes {n.ContentLabel}", "the link is dropped");
            n.links.RemoveAll(link =>
            {
                var other = Node(link);
                if (other is null)
                {
                    check.Fail("links", $"no node is named \"{link}\"");
                    return true;
                }
                if (!other.links.Contains(n.name))
                {
                    check.Fail("links", $"\"{link}\" does not link back");
                    return true;
                }
                return false;
            });
            n.turningOverrides.RemoveAll(o =>
            {
                var known = n.links.Contains(o.node);
                check.Require(known, "turningOverrides", $"\"{o.node}\" is not a linked node");
                // The leader turns once this near the node: a distance that is not a number never compares.
                if (known && !ContentNumber.IsIn(o.distance, 0f, MaxSize))
                {
                    check.Fail("turningOverrides", $"the distance towards \"{o.node}\" {ContentCheck.NumberRange(0f, MaxSize)}", "the override is dropped");
                    return true;
                }
                return !known;
            });
        }
        ContentCheck.Records(path, districts, (d, check) =>
        {
            check.Require(Size(d.size.X, false) && Size(d.size.Y, false) && Size(d.size.Z, false), "size", SizeRange);
        });
        var settings = ContentCheck.Settings(path, "(city layout)");
        ContentCheck.Records(path, buildings, (b, check) =>
            check.Require(Size(b.size.X, true) && Size(b.size.Y, true) && Size(b.size.Z, true), "size", PositiveSizeRange));
        ContentCheck.Records(path, surfaces, (g, check) =>
            check.Require(Size(g.size.X, true) && Size(g.size.Y, false) && Size(g.size.Z, true), "size", PositiveSizeRange + " across the ground, its height from 0"));
        if (leaderSpeed is { } speed && !settings.Within(speed, 0f, MaxLeaderSpeed, "leaderSpeed", "the figure's own speed is used", aboveMin: true))
            leaderSpeed = null;
        ContentCheck.Records(path, hotDogs, (h, check) => check.Require(!string.IsNullOrEmpty(h.guid), "guid", "is empty"));
        ContentCheck.Records(path, questItems, (q, check) =>
        {
            check.Require(!string.IsNullOrEmpty(q.guid), "guid", "is empty");
            check.Require(q.type != QuestItemType.None, "type", "is not a kind of quest item");
            check.Require(q.mission >= 0, "mission", "must be a mission uid");
        });
        CheckCoinRows(path);
        CheckCharacters(path);
        CheckStoryPlaces(path);
        CheckBuildingsThatLeadElsewhere(path);
        CheckPlaces(path);
        CheckFlashSaleSetups(path);
        foreach (var (field, value) in new[]
                 {
                     ("leaderStartNode", leaderStartNode), ("towerNode", towerNode), ("cityStartNode", cityStartNode),
                     ("jailOutsideNode", jailOutsideNode), ("jailInsideNode", jailInsideNode), ("beachDockNode", beachDockNode),
                     ("finalTournamentEntranceNode", finalTournamentEntranceNode),
                 })
        {
            if (!string.IsNullOrEmpty(value) && Node(value) is null)
                settings.Fail(field, $"no node is named \"{value}\"", "no node is used");
        }
        if (string.IsNullOrEmpty(leaderStartNode))
            settings.Fail("leaderStartNode", "names no node", "the leader starts at (0, 0, 0)");
        if (walkthrough is { } w)
        {
            w.closedNodes ??= [];
            w.parkNodes ??= [];
            foreach (var (field, list) in new[] { ("walkthrough.closedNodes", w.closedNodes), ("walkthrough.parkNodes", w.parkNodes) })
            {
                list.RemoveAll(name =>
                {
                    var unknown = Node(name) is null;
                    if (unknown)
                        settings.Fail(field, $"no node is named \"{name}\"", "the name is dropped");
                    return unknown;
                });
            }
            if (!string.IsNullOrEmpty(w.glintMoveToNode) && Node(w.glintMoveToNode) is null)
                settings.Fail("walkthrough.glintMoveToNode", $"no node is named \"{w.glintMoveToNode}\"", "no node is used");
        }
    }

    /// <summary>A box's side in world units: a number, positive or (for a flat box) 0 or more, at most the content's largest.</summary>
    private static bool Size(float side, bool positive) => ContentNumber.IsIn(side, 0f, MaxSize, aboveMin: positive);

    /// <summary>The longest side of a district, building or surface box: the sample city spans some 40 units.</summary>
    public const float MaxSize = 10_000f;

    private const string SizeRange = "must be a number from 0 to 10000 on each axis";

    private const string PositiveSizeRange = "must be a number above 0 and at most 10000 on each axis";

    // Two rows whose guids begin alike would keep their coins under the same save keys.
    private void CheckCoinRows(string path)
    {
        var firstWith = new Dictionary<string, string>(StringComparer.Ordinal);
        ContentCheck.Records(path, coinRows, (r, check) =>
        {
            check.Require(!string.IsNullOrEmpty(r.guid), "guid", "is empty");
            check.Require(r.amount >= 1, "amount", "must be at least 1");
            check.InRange(r.spacing, 0f, CityLayoutCoinRow.MaxSpacing, "spacing");
            check.Probability(r.spawnChance, "spawnChance");
            check.InRange(r.yaw, -360f, 360f, "yaw");
            if (check.Failed)
                return;
            if (r.amount > CityLayoutCoinRow.MaxAmount)
            {
                // Each coin is an object and a save key of its own.
                check.Warn("amount", $"is {r.amount}, more than the {CityLayoutCoinRow.MaxAmount} coins a row may hold", $"only its first {CityLayoutCoinRow.MaxAmount} are made");
                r.amount = CityLayoutCoinRow.MaxAmount;
            }
            var shortGuid = CoinSpawn.ShortGuidOf(r.guid);
            if (firstWith.TryGetValue(shortGuid, out var first))
                check.Warn("guid", $"its first six characters \"{shortGuid}\" are those of row \"{first}\"", "the two rows share their coins' save keys");
            else
                firstWith.Add(shortGuid, r.guid);
        });
    }
}

/// <summary>One row of street coins as authored.</summary>
public sealed class CityLayoutCoinRow : IContentRecord
{
    /// <summary>The row's identity; its first six characters prefix its save keys.</summary>
    [JsonInclude] public string guid { get; internal set; } = "";

    /// <summary>Where the first coin lies.</summary>
    [JsonInclude] public Vector3 position { get; internal set; }

    /// <summary>The row's heading on the ground in degrees: 0 along +z, 90 along +x.</summary>
    [JsonInclude] public float yaw { get; internal set; }

    /// <summary>The most coins a row may hold (the sample streets' rows hold up to 4).</summary>
    public const int MaxAmount = 100;

    /// <summary>The widest gap between a row's coins, world units (the sample rows' is 1; the city spans some 40).</summary>
    public const float MaxSpacing = 100f;

    [JsonInclude] public int amount { get; internal set; } = 1;
    [JsonInclude] public float spacing { get; internal set; } = 0.2f;
    [JsonInclude] public float spawnChance { get; internal set; } = 1f;
    [JsonInclude] public TimeOfDay timeOfDay { get; internal set; } = TimeOfDay.Both;

    static string IContentRecord.ContentListName => "coinRows";

    string IContentRecord.ContentLabel => $"(\"{guid}\")";
}

/// <summary>The walkthrough's places in the city as authored.</summary>
public sealed class CityLayoutWalkthrough
{
    /// <summary>Nodes switched off while the walkthrough's first part runs, so the leader stays in its area.</summary>
    [JsonInclude] public List<string> closedNodes { get; internal set; } = [];

    /// <summary>Nodes whose reaching may start the glint lesson.</summary>
    [JsonInclude] public List<string> parkNodes { get; internal set; } = [];

    [JsonInclude] public string glintMoveToNode { get; internal set; } = "";
    [JsonInclude] public Vector3? duskelleSpot { get; internal set; }
    [JsonInclude] public bool duskelleFlipped { get; internal set; }
    [JsonInclude] public Vector3? missionNpcSpot { get; internal set; }
    [JsonInclude] public Vector3? brindlepupSpot { get; internal set; }
    [JsonInclude] public Vector3? glintSpot { get; internal set; }

    /// <summary>The conversation a tap on the park's glint opens while the park's mission is under way.</summary>
    [JsonInclude] public string glintConversation { get; internal set; } = "";
}

/// <summary>One node of the walking graph as authored.</summary>
public sealed class CityLayoutNode : IContentRecord
{
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public Vector3 position { get; internal set; }

    /// <summary>The names of the linked nodes, in link order.</summary>
    [JsonInclude] public List<string> links { get; internal set; } = [];

    [JsonInclude] public bool forceStop { get; internal set; }

    /// <summary>City music started when the leader sets off towards the node ("Audio/Music/..."), and its night form.</summary>
    [JsonInclude] public string? music { get; internal set; }
    [JsonInclude] public string? musicNight { get; internal set; }

    /// <summary>Turning distances towards linked nodes that replace the leader's own at this node.</summary>
    [JsonInclude] public List<CityLayoutTurning> turningOverrides { get; internal set; } = [];

    static string IContentRecord.ContentListName => "nodes";

    string IContentRecord.ContentLabel => $"(\"{name}\")";

    internal string ContentLabel => $"(\"{name}\")";
}

public sealed class CityLayoutTurning
{
    public string node = "";
    public float distance;
}

/// <summary>One district box as authored.</summary>
public sealed class CityLayoutDistrict : IContentRecord
{
    [JsonInclude] public CityDistrictType district { get; internal set; } = CityDistrictType.None;
    [JsonInclude] public Vector3 center { get; internal set; }
    [JsonInclude] public Vector3 size { get; internal set; } = new(5f, 5f, 5f);
    [JsonInclude] public Color color { get; internal set; } = Color.White;

    static string IContentRecord.ContentListName => "districts";

    string IContentRecord.ContentLabel => $"({district})";
}

/// <summary>One hot dog of mission 77 as authored.</summary>
public sealed class CityLayoutHotDog : IContentRecord
{
    [JsonInclude] public string guid { get; internal set; } = "";
    [JsonInclude] public Vector3 position { get; internal set; }

    static string IContentRecord.ContentListName => "hotDogs";

    string IContentRecord.ContentLabel => $"(\"{guid}\")";
}

/// <summary>A thing a mission asks the player to find, as authored: it glints while that mission is under way.</summary>
public sealed class CityLayoutQuestItem : IContentRecord
{
    [JsonInclude] public string guid { get; internal set; } = "";
    [JsonInclude] public QuestItemType type { get; internal set; } = QuestItemType.None;
    [JsonInclude] public int mission { get; internal set; } = -1;
    [JsonInclude] public Vector3 position { get; internal set; }

    static string IContentRecord.ContentListName => "questItems";

    string IContentRecord.ContentLabel => $"(\"{guid}\")";
}

/// <summary>A building that can stand between the camera and the leader, as authored.</summary>
public sealed class CityLayoutBuilding : IContentRecord
{
    [JsonInclude] public string name { get; internal set; } = "Building";
    [JsonInclude] public Vector3 center { get; internal set; }
    [JsonInclude] public Vector3 size { get; internal set; } = Vector3.One;

    /// <summary>The building's material ("Materials/...").</summary>
    [JsonInclude] public string material { get; internal set; } = "";

    /// <summary>What a tap on it sounds like; none: the regular tap.</summary>
    [JsonInclude] public TapSurfaceType? surface { get; internal set; }

    /// <summary>Its detail switches off while it is out of view.</summary>
    [JsonInclude] public bool switchOffFar { get; internal set; }

    /// <summary>Its base fades while the camera sees it from below.</summary>
    [JsonInclude] public bool hideBase { get; internal set; }

    static string IContentRecord.ContentListName => "buildings";

    string IContentRecord.ContentLabel => $"(\"{name}\")";
}

/// <summary>A piece of marked ground (beach, water, city), as authored.</summary>
public sealed class CityLayoutSurface : IContentRecord
{
    [JsonInclude] public string name { get; internal set; } = "Ground";
    [JsonInclude] public Vector3 center { get; internal set; }
    [JsonInclude] public Vector3 size { get; internal set; } = new(10f, 0.1f, 10f);
    [JsonInclude] public TapSurfaceType surfaceType { get; internal set; } = TapSurfaceType.City;

    static string IContentRecord.ContentListName => "surfaces";

    string IContentRecord.ContentLabel => $"(\"{name}\")";
}
