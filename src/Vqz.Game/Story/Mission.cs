using System.Numerics;
using System.Text.Json.Serialization;
using Vqz.Game.Data;
using Vqz.Game.Modes;

namespace Vqz.Game.Story;

public enum MissionType
{
    Story = 0,
    Side = 1,
}

/// <summary>The kind of task; it decides how the mission advances and how rows, ticker and banner lay it out.</summary>
public enum MissionSideType
{
    Buy = 0,
    Collect = 1,
    Deliver = 2,
    Find = 3,
    Battle = 4,
    TellCharacter = 5,
    Investigate = 6,
    TravelTo = 7,
    Tournament = 8,
    UnlockCity = 9,
}

/// <summary>Declared for content; nothing reads it.</summary>
public enum MissionCollectType
{
    Character = 0,
}

/// <summary>
/// A mission of the communicator database, read-only while the game runs. Conversations are named by their asset
/// name and tournaments by their resource path; the database resolves both when it loads.
/// </summary>
public sealed class Mission : IContentRecord
{
    [JsonInclude] public int uid { get; internal set; } = -1;

    /// <summary>The authoring title; the game shows <see cref="titleKey"/>.</summary>
    [JsonInclude] public string title { get; internal set; } = "";

    /// <summary>Localised in "MISSIONS".</summary>
    [JsonInclude] public string titleKey { get; internal set; } = "";

    [JsonInclude] public MissionType type { get; internal set; } = MissionType.Story;

    /// <summary>Authoring only.</summary>
    [JsonInclude] public string? targetClass { get; internal set; }

    /// <summary>The progress message that advances the mission, compared exactly.</summary>
    [JsonInclude] public string? targetMsg { get; internal set; }

    [JsonInclude] public MissionSideType sideType { get; internal set; } = MissionSideType.Buy;

    [JsonInclude] public string description { get; internal set; } = "";

    /// <summary>Localised in "MISSIONS"; "{0}" stands for the remaining amount in the rows and ticker that show it.</summary>
    [JsonInclude] public string descriptionKey { get; internal set; } = "";

    /// <summary>Rows, ticker and banner show the description instead of the kind's standard layout.</summary>
    [JsonInclude] public bool descriptionOverrides { get; internal set; }

    /// <summary>The shop's banner counts the mission without showing itself for it.</summary>
    [JsonInclude] public bool skipMissionBanner { get; internal set; }

    [JsonInclude] public string shortTypeName { get; internal set; } = "";

    /// <summary>Localised in "MENUS,GUI": the short label beside a Battle mission's count.</summary>
    [JsonInclude] public string shortTypeNameKey { get; internal set; } = "";

    [JsonInclude] public string iconSpriteName { get; internal set; } = "";

    /// <summary>The sprite collection holding the icon; none means the showing widget's own collection.</summary>
    [JsonInclude] public string? iconSpriteCollection { get; internal set; }

    /// <summary>Authoring only.</summary>
    [JsonInclude] public int iconSpriteID { get; internal set; }

    [JsonInclude] public Vector3 iconScale { get; internal set; } = Vector3.One;

    /// <summary>What completes the mission; for a Collect mission the total shown, expected to equal the wanted figures.</summary>
    [JsonInclude] public int amountNeeded { get; internal set; }

    [JsonInclude] public int coinReward { get; internal set; }

    /// <summary>Authoring only: <see cref="characterRewards"/> is paid.</summary>
    [JsonInclude] public int characterReward { get; internal set; }

    /// <summary>Authoring only.</summary>
    [JsonInclude] public int characterRewardLvl { get; internal set; }

    /// <summary>The mod chip item paid on collection; -1 for none (0 is a chip).</summary>
    [JsonInclude] public int modChipReward { get; internal set; } = -1;

    /// <summary>The mission added when this one is collected; negative for none.</summary>
    [JsonInclude] public int activatesMission { get; internal set; } = -1;

    /// <summary>The asset name of the conversation played when the mission is collected; empty for none.</summary>
    [JsonInclude, JsonPropertyName("completionConvo")]
    public string completionConvoName { get; internal set; } = "";

    /// <summary>The conversation played when the mission is collected, resolved when the database loads.</summary>
    [JsonIgnore] public Conversation? completionConvo { get; internal set; }

    /// <summary>The story animation event fired when the mission is completed through the player record.</summary>
    [JsonInclude] public string? completionAnimation { get; internal set; }

    [JsonInclude] public bool foldout { get; internal set; } = true;

    [JsonInclude] public List<CharacterRewardData> characterRewards { get; set; } = [];

    /// <summary>The figure kinds a Collect mission wants, in slot order; a kind listed twice is wanted twice.</summary>
    [JsonInclude, JsonPropertyName("collectUIDS")]
    public List<int> collectUIDS { get; set; } = [];

    /// <summary>The city character who gives the mission; None when nobody does.</summary>
    [JsonInclude] public CharacterName npcOwner { get; set; } = CharacterName.None;

    /// <summary>Resource path of the tournament whose name advances a Tournament mission; empty for none.</summary>
    [JsonInclude, JsonPropertyName("tournamentDef")]
    public string tournamentDefPath { get; internal set; } = "";

    [JsonIgnore] public TournamentDefinition? tournamentDef { get; internal set; }

    /// <summary>Where the row's hint button leads.</summary>
    [JsonInclude] public string missionLocation { get; internal set; } = "";

    [JsonInclude] public CharacterName missionLocationNPC { get; set; } = CharacterName.None;

    /// <summary>The shop the hint button points to; -1 for none.</summary>
    [JsonInclude] public int missionLocationShop { get; set; } = -1;

    /// <summary>Resource path of the tournament whose venue the hint button points to; empty for none.</summary>
    [JsonInclude, JsonPropertyName("missionTournamentLocation")]
    public string missionTournamentLocationPath { get; internal set; } = "";

    [JsonIgnore] public TournamentDefinition? missionTournamentLocation { get; internal set; }

    [JsonInclude] public bool hideLocationButton { get; internal set; }

    /// <summary>Collected, with its rewards, as soon as it completes.</summary>
    [JsonInclude] public bool autoCollect { get; internal set; }

    /// <summary>A side mission of uid 80 or more that collects itself plays its completion conversation on the next city entry.</summary>
    [JsonInclude] public bool playCompletionConvoEnteringCity { get; internal set; }

    /// <summary>The class a Buy mission counts; None counts every class.</summary>
    [JsonInclude] public CharacterClass buyCharacterClass { get; internal set; } = CharacterClass.None;

    /// <summary>What the mission still needs; never below 0.</summary>
    public int Remaining(MissionData record) => Math.Max(0, amountNeeded - record.currentAmount);

    /// <summary>
    /// The message that advances the mission: a Tournament mission's tournament name when it names a tournament,
    /// else the target message.
    /// </summary>
    public string? progressTarget => sideType == MissionSideType.Tournament && tournamentDef is not null ? tournamentDef.tournamentName : targetMsg;

    static string IContentRecord.ContentListName => "missions";

    string IContentRecord.ContentLabel => ContentCheck.Label(uid, title);
}
