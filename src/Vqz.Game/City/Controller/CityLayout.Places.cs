using System.Text.Json.Serialization;
using Vqz.Game.Data;

namespace Vqz.Game.City.Controller;

// The city's story places: the manholes.
public sealed partial class CityLayout
{
    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutTunnel>))]
    public List<CityLayoutTunnel> tunnels { get; internal set; } = [];

    private void CheckPlaces(string path)
    {
        tunnels ??= [];
        var guids = new HashSet<string>(StringComparer.Ordinal);
        ContentCheck.Records(path, tunnels, (t, check) =>
        {
            check.Require(!string.IsNullOrEmpty(t.guid), "guid", "is empty");
            check.Require(check.Failed || guids.Add(t.guid), "guid", "another manhole already has this guid");
            check.Require(check.Failed || string.IsNullOrEmpty(t.entranceNode) || Node(t.entranceNode) is not null, "entranceNode",
                $"no node is named \"{t.entranceNode}\"");
            // A mission that is not there never completes: the manhole opens by the player's hand alone.
            t.missionUIDToStartUnlocked = check.NamesOrNone(t.missionUIDToStartUnlocked, ContentCheck.Missions(), "missionUIDToStartUnlocked", "mission");
        });
    }
}

/// <summary>A manhole as authored: where it lies, the node in front of it, and the mission that opens it by itself.</summary>
public sealed class CityLayoutTunnel : IContentRecord
{
    [JsonInclude] public string guid { get; internal set; } = "";
    [JsonInclude] public System.Numerics.Vector3 position { get; internal set; }

    /// <summary>Empty: the nearest node at start.</summary>
    [JsonInclude] public string entranceNode { get; internal set; } = "";

    [JsonInclude] public int missionUIDToStartUnlocked { get; internal set; } = -1;

    static string IContentRecord.ContentListName => "tunnels";

    string IContentRecord.ContentLabel => $"(\"{guid}\")";
}
