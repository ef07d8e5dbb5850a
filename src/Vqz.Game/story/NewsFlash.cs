using System.Text.Json.Serialization;

namespace Vqz.Game;

/// <summary>
/// A timed announcement of the communicator: due a number of days after its required mission was collected, shown
/// in a daily window of clock units. What the player record needs of it; its texts and shop offer come with the story.
/// </summary>
public sealed class NewsFlash : IContentRecord
{
    [JsonInclude] public int uid { get; internal set; } = -1;

    /// <summary>The authoring headline; only named in log lines.</summary>
    [JsonInclude] public string title { get; internal set; } = "";

    /// <summary>The mission whose collection makes the news flash possible.</summary>
    [JsonInclude] public int missionUIDRequired { get; internal set; } = -1;

    /// <summary>Whole days after the required mission's day of completion before it may run.</summary>
    [JsonInclude] public int daysAfter { get; internal set; }

    /// <summary>The clock unit at which its window opens each day.</summary>
    [JsonInclude] public int timeOfDay { get; internal set; }

    /// <summary>Days, from its first activation, during which it keeps running.</summary>
    [JsonInclude] public int durationDays { get; internal set; }

    /// <summary>Clock units its daily window stays open after <see cref="timeOfDay"/>.</summary>
    [JsonInclude] public int durationTime { get; internal set; }

    static string IContentRecord.ContentListName => "newsFlashes";

    string IContentRecord.ContentLabel => ContentCheck.Label(uid, title);
}
