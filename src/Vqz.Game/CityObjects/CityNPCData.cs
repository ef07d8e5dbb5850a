/*
 * Holds the authored conditions, conversations, opponents and rewards of one appearance, and turns
 * the names in its content into loaded objects. Deserialising fills only the names and plain
 * values; Resolve must then run before the conversation and tournament references can be used, as
 * until then they are null or empty. Resolve goes through the whole record and reports each
 * problem under its field path instead of stopping at the first, and its result tells whether the
 * appearance is usable. CityNPC later reads the mission uids, puff flags, figures and
 * conversations in its enabling pass.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Engine.Scene;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;

namespace Vqz.Game.CityObjects;

/// <summary>
/// One appearance of a city character: when it is valid, what it says, what it fights with and pays. It belongs to its
/// definition's spawn set-up or to the scene object that carries it and is shared, never copied: a spawn group writes
/// <see cref="disablesSceneObject"/>, <see cref="movesAfterConversation"/> and <see cref="moveToPosition"/> into it.
/// Mission uids name the communicator's missions; -1 is none. Content names conversations and tournaments by name.
/// </summary>
public sealed class CityNPCData
{
    /// <summary>
    /// Part of a key in the player's save: with another prefix, greetings already given would count
    /// as new.
    /// </summary>
    public const string GreetingKeyPrefix = "GAME_USED_NPC_CHAT_TRIGGER_";
    public const string TournamentFolder = "Data/Tournaments/";

    /// <summary>
    /// Ends the greeting key, so appearances sharing a guid also share one greeting, and a changed
    /// guid lets the greeting play again.
    /// </summary>
    public string guid = "";
    /// <summary>
    /// The default of -1 here makes CityNPC show the appearance without waiting for a mission.
    /// Since that alone raises the flag, activeOnActiveMissionUID narrows nothing unless this one
    /// is set too.
    /// </summary>
    public int activeOnCompletedMissionUID = -1;
    public int activeOnActiveMissionUID = -1;
    /// <summary>
    /// Overrides the two conditions above once the mission is completed; -1 means no mission hides
    /// the appearance.
    /// </summary>
    public int hidesOnCompletedMissionUID = -1;
    public int daysAfterMission;
    public int daysAfterTournament;
    public int daysAfterMissionPlayAlternateConvo;
    public bool triggersEnteringCityScene;
    public bool requiresPreviousConvoPlayed;
    public bool requiresMissionItem;
    public bool requiresBattleCondition;
    public bool battleConditionsExtendIntoBattle;
    public bool alternateConvoAfterDays;
    public string? requiredMissionItemName;
    public bool forceDuringMission;
    public bool poofsIn;
    public bool poofsOut;
    public bool movesAfterConversation;
    public int coinReward = 50;
    public int xpReward = 50;
    /// <summary>
    /// Kept out of the JSON because it is a live scene object: off while the character is out in
    /// this appearance, on again when it hides.
    /// </summary>
    [JsonIgnore] public SceneObject? disablesSceneObject;
    [JsonIgnore] public SceneObject? moveToPosition;
    public List<TournamentRoundFigureData> figures = [];
    /// <summary>
    /// Resolve accepts each of the three weights from 0 to ContentCheck.MaxWeight; the defaults are
    /// equal.
    /// </summary>
    public int teamSizeWeight1 = 50;
    public int teamSizeWeight2 = 50;
    public int teamSizeWeight3 = 50;
    /// <summary>
    /// This reference and the ignored ones below are what Resolve loads from the authored names.
    /// Null means that no name was given or that it did not load.
    /// </summary>
    [JsonIgnore] public Conversation? requiredConversation;
    [JsonIgnore] public Conversation? alternateConversation;
    [JsonIgnore] public Conversation? initialConversation;
    [JsonIgnore] public Conversation? activeConversation;
    [JsonIgnore] public Conversation? missionCompleteConversation;
    [JsonIgnore] public List<Conversation> firstMessage = [];
    [JsonIgnore] public List<Conversation> battleComplete = [];
    [JsonIgnore] public List<Conversation> preBattleConversations = [];
    public List<NPCBattleCondition> battleConditions = [];
    [JsonIgnore] public TournamentDefinition? tournamentDef;
    [JsonIgnore] public TournamentDefinition? hidesAfterTournamentDef;

    // As authored: conversations by their name under "Data/Conversations/", tournaments under "Data/Tournaments/".
    [JsonInclude, JsonPropertyName("requiredConversation")] public string? requiredConversationName { get; internal set; }
    /// <summary>
    /// JsonInclude is needed because the setter is internal and the serializer would otherwise skip
    /// it. The JSON name is that of the loaded field, which is itself ignored, so the two do not
    /// clash.
    /// </summary>
    [JsonInclude, JsonPropertyName("alternateConversation")] public string? alternateConversationName { get; internal set; }
    [JsonInclude, JsonPropertyName("initialConversation")] public string? initialConversationName { get; internal set; }
    [JsonInclude, JsonPropertyName("activeConversation")] public string? activeConversationName { get; internal set; }
    [JsonInclude, JsonPropertyName("missionCompleteConversation")] public string? missionCompleteConversationName { get; internal set; }
    [JsonInclude, JsonPropertyName("firstMessage")] public List<string> firstMessageNames { get; internal set; } = [];
    [JsonInclude, JsonPropertyName("battleComplete")] public List<string> battleCompleteNames { get; internal set; } = [];
    [JsonInclude, JsonPropertyName("preBattleConversations")] public List<string> preBattleConversationNames { get; internal set; } = [];
    [JsonInclude, JsonPropertyName("tournamentDef")] public string? tournamentDefName { get; internal set; }
    [JsonInclude, JsonPropertyName("hidesAfterTournamentDef")] public string? hidesAfterTournamentDefName { get; internal set; }

    /// <summary>The save key of the appearance's one-off greeting.</summary>
    public string GreetingKey => GreetingKeyPrefix + guid;

    /// <summary>
    /// Loads what the authored names point at and checks the numbers; each problem is logged naming the file, the
    /// record and the field (under <paramref name="field"/>). False when the appearance cannot be used.
    /// </summary>
    internal bool Resolve(RecordCheck check, string field)
    {
        // An explicit null in the JSON replaces the initialiser's empty list, so the lists are
        // restored before anything below counts them.
        figures ??= [];
        battleConditions ??= [];
        firstMessageNames ??= [];
        battleCompleteNames ??= [];
        preBattleConversationNames ??= [];
        // The local functions at the end clear this flag; nothing sets it back to true, so a
        // single failure decides the result while the remaining checks still run.
        var ok = true;
        requiredConversation = One(requiredConversationName, "requiredConversation");
        alternateConversation = One(alternateConversationName, "alternateConversation");
        initialConversation = One(initialConversationName, "initialConversation");
        activeConversation = One(activeConversationName, "activeConversation");
        missionCompleteConversation = One(missionCompleteConversationName, "missionCompleteConversation");
        // A list may end up shorter than its names: with a, a missing b, and c, it holds a and c,
        // and the failure is reported at firstMessage[1].
        firstMessage = Many(firstMessageNames, "firstMessage");
        battleComplete = Many(battleCompleteNames, "battleComplete");
        preBattleConversations = Many(preBattleConversationNames, "preBattleConversations");
        tournamentDef = Tournament(tournamentDefName, "tournamentDef");
        hidesAfterTournamentDef = Tournament(hidesAfterTournamentDefName, "hidesAfterTournamentDef");
        foreach (var (name, weight) in new[] { ("teamSizeWeight1", teamSizeWeight1), ("teamSizeWeight2", teamSizeWeight2), ("teamSizeWeight3", teamSizeWeight3) })
            Within(weight, 0, ContentCheck.MaxWeight, name);
        Require(coinReward is >= 0 and <= ContentCheck.MaxAmount, "coinReward", ContentCheck.AmountRange);
        Require(xpReward is >= 0 and <= ContentCheck.MaxAmount, "xpReward", ContentCheck.AmountRange);
        Within(daysAfterMission, 0, ContentCheck.MaxDays, "daysAfterMission");
        Within(daysAfterTournament, 0, ContentCheck.MaxDays, "daysAfterTournament");
        Within(daysAfterMissionPlayAlternateConvo, 0, ContentCheck.MaxDays, "daysAfterMissionPlayAlternateConvo");
        // The appearance waits on these missions: one that is not there would hold it hidden or shown for good.
        var missions = ContentCheck.Missions();
        // The compound assignment calls the check for each uid even after a failure, so all
        // unknown missions are reported together.
        foreach (var (name, uid) in new[] { ("activeOnActiveMissionUID", activeOnActiveMissionUID), ("activeOnCompletedMissionUID", activeOnCompletedMissionUID), ("hidesOnCompletedMissionUID", hidesOnCompletedMissionUID) })
            ok &= check.Names(uid, missions, field + "." + name, "mission");
        // The key is demanded only when the item is required; a key given without the requirement
        // passes.
        Require(!requiresMissionItem || !string.IsNullOrEmpty(requiredMissionItemName), "requiredMissionItemName", "an appearance that needs a mission item must name its key");
        // A warning only, ok is untouched: without figures CityNPC shows the pedestrian icon. The
        // authored names are counted, not the loaded lists, so a conversation that failed to load
        // still counts as battle set-up.
        if (figures.Count == 0 && (battleCompleteNames.Count > 0 || preBattleConversationNames.Count > 0 || battleConditions.Count > 0 || requiresBattleCondition))
            check.Warn(field + ".figures", "is empty while the appearance sets up a battle", "the character only talks");
        var kinds = GameManager.instance.characterDatabase;
        for (var i = 0; i < figures.Count; i++)
        {
            // A null entry is looked up as uid -1. With no character database the lookup gives
            // null, so each figure is reported as a failure.
            var uid = figures[i]?.characterUID ?? -1;
            var kind = kinds?.GetCharacter(uid);
            Require(kind is not null, string.Create(CultureInfo.InvariantCulture, $"figures[{i}].characterUID"), $"no figure kind has uid {uid}");
            // Stats are bounded against the figure's kind, so this needs a known kind; the call's
            // outcome does not feed into ok.
            if (kind is not null)
                figures[i].BoundStats(check, field + ".figures", i, kind);
        }
        return ok;

        // Logs a failure under the full path and clears ok. With field npcData[2] and name
        // coinReward, the report reads npcData[2].coinReward.
        void Require(bool condition, string name, string problem)
        {
            if (condition)
                return;
            check.Fail(field + "." + name, problem);
            ok = false;
        }

        // Both bounds are allowed values: with a minimum of 0, 0 passes and -1 fails.
        void Within(int value, int min, int max, string name)
        {
            if (value < min || value > max)
                Require(false, name, ContentCheck.Range(min, max));
        }

        // An empty name is a valid way to say there is none and gives null without a report; only
        // a name that loads nothing counts as a failure.
        Conversation? One(string? asset, string what)
        {
            if (string.IsNullOrEmpty(asset))
                return null;
            var conversation = Conversation.Load(asset);
            Require(conversation is not null, what, $"names the conversation \"{asset}\", which is not there");
            return conversation;
        }

        // Indexes in reports follow the authored list, not the shortened result, so they point at
        // the entry to correct. Empty entries are dropped without a report.
        List<Conversation> Many(List<string> assets, string what)
        {
            var list = new List<Conversation>(assets.Count);
            for (var i = 0; i < assets.Count; i++)
            {
                if (One(assets[i], string.Create(CultureInfo.InvariantCulture, $"{what}[{i}]")) is { } c)
                    list.Add(c);
            }
            return list;
        }

        // Follows the same rules as One, but adds the folder itself: the name Cup is loaded from
        // Data/Tournaments/Cup.
        TournamentDefinition? Tournament(string? asset, string what)
        {
            if (string.IsNullOrEmpty(asset))
                return null;
            var tournament = Resources.Load<TournamentDefinition>(TournamentFolder + asset);
            Require(tournament is not null, what, $"names the tournament \"{asset}\", which is not there");
            return tournament;
        }
    }
}
