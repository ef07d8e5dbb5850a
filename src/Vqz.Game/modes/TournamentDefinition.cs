using System.Globalization;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;

namespace Vqz.Game;

/// <summary>
/// A tournament ("Data/Tournaments/..."): its ladder of rounds (top first: entry 0 is the champion, played last), its
/// presentation, its conversations and its figure rewards. Its name keys the completion record and is the progress
/// message of its side missions.
/// </summary>
public sealed class TournamentDefinition : IDataAsset
{
    public const string Folder = "Data/Tournaments/";

    /// <summary>The title key of the last tournament of the story.</summary>
    public const string FinalNameKey = "FINAL";

    /// <summary>The district of the venue; each of its battles is fought there.</summary>
    [JsonInclude] public CityDistrictType district { get; internal set; } = CityDistrictType.None;

    [JsonInclude] public string tournamentName { get; internal set; } = "";

    /// <summary>Localisation key of the title; "FINAL" marks the last tournament.</summary>
    [JsonInclude] public string tournamentNameKey { get; internal set; } = "";

    /// <summary>Name of the sprite collection that holds the background, banner and trophy sprites.</summary>
    [JsonInclude] public string tournamentSpriteCollection { get; internal set; } = "";

    [JsonInclude] public string backgroundSprite { get; internal set; } = "";
    [JsonInclude] public int backgroundSpriteId { get; internal set; }
    [JsonInclude] public string bannerSprite { get; internal set; } = "";
    [JsonInclude] public int bannerSpriteId { get; internal set; }
    [JsonInclude] public string bannerTextMaterial { get; internal set; } = "";
    [JsonInclude] public string trophySprite { get; internal set; } = "";
    [JsonInclude] public int trophySpriteId { get; internal set; }

    /// <summary>Resource path of the trophy template.</summary>
    [JsonInclude] public string trophyModel { get; internal set; } = "";

    /// <summary>Name under "Data/Conversations/" of the conversation played when the ladder starts; empty for none.</summary>
    [JsonInclude] public string preConversationName { get; internal set; } = "";

    /// <summary>Name under "Data/Conversations/" of the conversation played after the overall win; empty for none.</summary>
    [JsonInclude] public string postConversationName { get; internal set; } = "";

    [JsonIgnore] public Conversation? preConversation { get; internal set; }
    [JsonIgnore] public Conversation? postConversation { get; internal set; }

    /// <summary>Kept in the content; the coins are paid per battle round.</summary>
    [JsonInclude] public int coinReward { get; internal set; }

    /// <summary>Figures granted on the overall win; of each only the kind and level count.</summary>
    [JsonInclude] public List<CharacterRewardData> figureRewards { get; internal set; } = [];

    [JsonInclude] public List<TournamentRound> rounds { get; internal set; } = [];

    /// <summary>Place in the trophy room.</summary>
    [JsonInclude] public int tournamentOrder { get; internal set; } = -1;

    /// <summary>When the venue is open.</summary>
    [JsonInclude] public TimeOfDay timeOfDay { get; internal set; } = TimeOfDay.Both;

    public int numRounds => rounds.Count;

    void IDataAsset.OnLoaded(string path)
    {
        figureRewards ??= [];
        rounds ??= [];
        var settings = ContentCheck.Settings(path, "(tournament)");
        preConversation = LoadConversation(preConversationName, "preConversation", settings);
        postConversation = LoadConversation(postConversationName, "postConversation", settings);
        for (var i = 0; i < rounds.Count; i++)
        {
            var round = rounds[i];
            var check = new RecordCheck(path, string.Create(CultureInfo.InvariantCulture, $"(round {i})"), "the field is left empty");
            round.figures ??= [];
            round.tofuData ??= [];
            round.preBattleConversation = LoadConversation(round.preBattleConversationName, "preBattleConversation", check);
            if (round.tofuData.Count > 4)
            {
                // One entry per tofu kind: more cannot be drawn, so the extra entries are dropped.
                new RecordCheck(path, string.Create(CultureInfo.InvariantCulture, $"(round {i})"), "only its first four entries are used")
                    .Fail("tofuData", string.Create(CultureInfo.InvariantCulture, $"holds {round.tofuData.Count} entries, more than the four tofu kinds"));
                round.tofuData.RemoveRange(4, round.tofuData.Count - 4);
            }
            if (round.type == TournamentRoundType.Tofu && round.tofuData.Count == 0)
                check.Fail("tofuData", "a tofu round needs its tofu list", "the round draws no tofu");
        }
    }

    private static Conversation? LoadConversation(string name, string field, RecordCheck check)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        var conversation = Conversation.Load(name);
        check.Require(conversation is not null, field, $"names the conversation \"{name}\", which is not there");
        return conversation;
    }
}
