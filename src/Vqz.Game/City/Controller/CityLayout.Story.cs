using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Vqz.Game.Data;

namespace Vqz.Game.City.Controller;

// The city's story places: the villain's encounter spots and the objects that answer story events.
public sealed partial class CityLayout
{
    /// <summary>The encounter groups' names: the fields of the villain's encounter table.</summary>
    public static readonly IReadOnlyList<string> EncounterGroups =
        ["petshopTournament", "shadyTournament", "beachTournament", "uptownTournament", "jailTournament", "finalTournament"];

    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutEncounter>))]
    public List<CityLayoutEncounter> encounters { get; internal set; } = [];

    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutStoryListener>))]
    public List<CityLayoutStoryListener> storyListeners { get; internal set; } = [];

    private void CheckStoryPlaces(string path)
    {
        encounters ??= [];
        storyListeners ??= [];
        var groups = new HashSet<string>(StringComparer.Ordinal);
        ContentCheck.Records(path, encounters, (e, check) =>
        {
            check.Require(EncounterGroups.Contains(e.group), "group", $"is not one of {string.Join(", ", EncounterGroups)}");
            check.Require(check.Failed || groups.Add(e.group), "group", "another encounter already has this group");
            // The leader's scale: any other than these squashes, hides or flips him by more than a mirror.
            if (e.leaderScaleX is not (1f or -1f))
            {
                var used = e.leaderScaleX < 0f ? -1f : 1f;
                check.Warn("leaderScaleX", "must be 1, or -1 to mirror the leader", string.Create(CultureInfo.InvariantCulture, $"{used} is used"));
                e.leaderScaleX = used;
            }
        });
        ContentCheck.Records(path, storyListeners, (l, check) =>
        {
            check.Require(!string.IsNullOrEmpty(l.eventName), "eventName", "is empty");
            check.Require(!string.IsNullOrEmpty(l.name), "name", "is empty");
        });
    }
}

/// <summary>One of the villain's encounters as authored: his spot and the leader's, and which way the leader faces.</summary>
public sealed class CityLayoutEncounter : IContentRecord
{
    [JsonInclude] public string group { get; internal set; } = "";
    [JsonInclude] public Vector3 villain { get; internal set; }
    [JsonInclude] public Vector3 leader { get; internal set; }

    /// <summary>The leader spot's horizontal scale: exactly -1 mirrors the leader.</summary>
    [JsonInclude] public float leaderScaleX { get; internal set; } = 1f;

    static string IContentRecord.ContentListName => "encounters";

    string IContentRecord.ContentLabel => $"(\"{group}\")";
}

/// <summary>A city object that answers one story event: its animation state, whether it is restored on later loads, and the object it shows.</summary>
public sealed class CityLayoutStoryListener : IContentRecord
{
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public string eventName { get; internal set; } = "";
    [JsonInclude] public Vector3 position { get; internal set; }
    [JsonInclude] public string playAnimation { get; internal set; } = "story_play";
    [JsonInclude] public bool replayOnStart { get; internal set; } = true;

    /// <summary>A hidden object that appears with the event (a new sign).</summary>
    [JsonInclude] public bool showsObject { get; internal set; }

    static string IContentRecord.ContentListName => "storyListeners";

    string IContentRecord.ContentLabel => $"(\"{name}\")";
}
