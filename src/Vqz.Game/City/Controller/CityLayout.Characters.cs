using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Vqz.Game.CityObjects;
using Vqz.Game.Data;

namespace Vqz.Game.City.Controller;

// The city's characters as authored: named markers (scene objects an appearance hides or a walk-off goes to), the
// characters placed by hand with their appearances, and the spawn managers with their groups, points and candidates.
public sealed partial class CityLayout
{
    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutMarker>))]
    public List<CityLayoutMarker> markers { get; internal set; } = [];

    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutNPC>))]
    public List<CityLayoutNPC> npcs { get; internal set; } = [];

    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutSpawnManager>))]
    public List<CityLayoutSpawnManager> spawnManagers { get; internal set; } = [];

    private void CheckCharacters(string path)
    {
        markers ??= [];
        npcs ??= [];
        spawnManagers ??= [];
        var names = new HashSet<string>(StringComparer.Ordinal);
        ContentCheck.Records(path, markers, (m, check) =>
        {
            check.Require(!string.IsNullOrEmpty(m.name), "name", "is empty");
            check.Require(check.Failed || names.Add(m.name), "name", "another marker already has this name");
        });
        ContentCheck.Records(path, npcs, (n, check) =>
        {
            n.appearances ??= [];
            for (var i = 0; i < n.appearances.Count; i++)
            {
                var a = n.appearances[i] ??= new CityLayoutAppearance();
                var at = string.Create(CultureInfo.InvariantCulture, $"appearances[{i}]");
                a.npcData ??= new CityNPCData();
                a.npcData.Resolve(check, at + ".npcData");
                check.Require(a.disablesSceneObject is null || names.Contains(a.disablesSceneObject), at + ".disablesSceneObject", $"no marker is named \"{a.disablesSceneObject}\"");
                check.Require(a.moveToPosition is null || names.Contains(a.moveToPosition), at + ".moveToPosition", $"no marker is named \"{a.moveToPosition}\"");
            }
        });
        ContentCheck.Records(path, spawnManagers, (m, check) =>
        {
            m.groups ??= [];
            check.Require(!string.IsNullOrEmpty(m.name), "name", "is empty");
            for (var g = 0; g < m.groups.Count; g++)
            {
                var group = m.groups[g] ??= new CityLayoutSpawnGroup();
                group.points ??= [];
                for (var p = 0; p < group.points.Count; p++)
                {
                    var point = group.points[p] ??= new CityLayoutSpawnPoint();
                    point.npcs ??= [];
                    for (var c = 0; c < point.npcs.Count; c++)
                    {
                        var candidate = point.npcs[c] ??= new CityLayoutCandidate();
                        var at = string.Create(CultureInfo.InvariantCulture, $"groups[{g}].points[{p}].npcs[{c}]");
                        check.Require(candidate.disablesSceneObject is null || names.Contains(candidate.disablesSceneObject), at + ".disablesSceneObject",
                            $"no marker is named \"{candidate.disablesSceneObject}\"");
                        check.Require(candidate.moveToPosition is null || names.Contains(candidate.moveToPosition), at + ".moveToPosition",
                            $"no marker is named \"{candidate.moveToPosition}\"");
                        // The candidate spawns only with a set-up of this id of its NPC.
                        var setups = GameManager.instance.npcDatabase?.GetNPCDef(candidate.id) is { } npc ? id => npc.spawnSetups.Exists(s => s.id == id) : (Func<int, bool>?)null;
                        check.Mentions(candidate.spawnSetupId, setups, at + ".spawnSetupId", "spawn set-up of the candidate's NPC", "the candidate never spawns", none: null);
                    }
                }
            }
        });
    }
}

/// <summary>A named empty object of the scene: what an appearance hides while it shows, or where a walk-off goes.</summary>
public sealed class CityLayoutMarker : IContentRecord
{
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public Vector3 position { get; internal set; }
    [JsonInclude] public bool active { get; internal set; } = true;

    static string IContentRecord.ContentListName => "markers";

    string IContentRecord.ContentLabel => $"(\"{name}\")";
}

/// <summary>A character placed by hand, with its appearances in order.</summary>
public sealed class CityLayoutNPC : IContentRecord
{
    [JsonInclude] public string name { get; internal set; } = "NPC";
    [JsonInclude] public CharacterName character { get; internal set; } = CharacterName.None;
    [JsonInclude] public TimeOfDay timeOfDay { get; internal set; } = TimeOfDay.Both;
    [JsonInclude] public Vector3 position { get; internal set; }
    [JsonInclude] public bool flipCharacter { get; internal set; }
    [JsonInclude] public List<CityLayoutAppearance> appearances { get; internal set; } = [];

    static string IContentRecord.ContentListName => "npcs";

    string IContentRecord.ContentLabel => $"(\"{name}\")";
}

/// <summary>One appearance of a hand-placed character and the markers it names.</summary>
public sealed class CityLayoutAppearance
{
    public CityNPCData npcData = new();
    public string? disablesSceneObject;
    public string? moveToPosition;
}

/// <summary>A spawn manager: its object name (a "NIGHT" name makes it a night manager), its district and its groups.</summary>
public sealed class CityLayoutSpawnManager : IContentRecord
{
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public CityDistrictType district { get; internal set; } = CityDistrictType.Downtown;

    /// <summary>Alternative groups; one whose name holds "Mission" is always considered.</summary>
    [JsonInclude] public List<CityLayoutSpawnGroup> groups { get; internal set; } = [];

    static string IContentRecord.ContentListName => "spawnManagers";

    string IContentRecord.ContentLabel => $"(\"{name}\")";
}

public sealed class CityLayoutSpawnGroup
{
    public string name = "Group";
    public List<CityLayoutSpawnPoint> points = [];
}

public sealed class CityLayoutSpawnPoint
{
    public string name = "SpawnPoint";
    public Vector3 position;
    public bool flipCharacter;
    public List<CityLayoutCandidate> npcs = [];
}

/// <summary>A candidate: the NPC definition's uid, the set-up group it may take and the markers handed to it.</summary>
public sealed class CityLayoutCandidate
{
    public int id;
    public int spawnSetupId;
    public string? disablesSceneObject;
    public string? moveToPosition;
    public bool flipCharacter;
}
