using System.Text.Json.Serialization;

namespace Vqz.Game;

public enum MissionType
{
    Story = 0,
    Side = 1,
}

/// <summary>
/// A mission of the communicator database: what the player record needs of it (its kind, its follow-up and who
/// gives it). The task, texts and rewards come with the story.
/// </summary>
public sealed class Mission : IContentRecord
{
    [JsonInclude] public int uid { get; internal set; } = -1;
    [JsonInclude] public string title { get; internal set; } = "";
    [JsonInclude] public MissionType type { get; internal set; } = MissionType.Story;

    /// <summary>The mission added when this one is collected; negative for none.</summary>
    [JsonInclude] public int activatesMission { get; internal set; } = -1;

    /// <summary>The city character who gives the mission; None when nobody does.</summary>
    [JsonInclude] public CharacterName npcOwner { get; internal set; } = CharacterName.None;

    static string IContentRecord.ContentListName => "missions";

    string IContentRecord.ContentLabel => ContentCheck.Label(uid, title);
}
