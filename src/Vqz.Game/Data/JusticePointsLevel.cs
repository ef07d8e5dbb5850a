using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Modes;
using Vqz.Game.Story;

namespace Vqz.Game.Data;

/// <summary>One reward of a challenge-rank band: a figure, a mod chip or coins.</summary>
public sealed class JusticePointsLevelReward
{
    public JusticePointsLevelUpRewardType rewardType = JusticePointsLevelUpRewardType.None;
    public CharacterRewardData characterReward = new();
    public int modchipUID = -1;
    public int coins;
}

/// <summary>A band of challenge rank levels: the points that fill the rank bar, an optional new rank, rewards.</summary>
public sealed class JusticePointsLevelData : IContentRecord
{
    public int low;
    public int high;

    /// <summary>Challenge points that fill the rank bar at a level of this band.</summary>
    public int amount = 10;

    /// <summary>The band's first level starts a new named rank.</summary>
    public bool newRank;

    public string? rankNameKey;
    public string? rankBadgeSprite;
    public List<JusticePointsLevelReward> rewards = [];

    /// <summary>Resource path of the conversation played with the rewards; empty for none.</summary>
    [JsonPropertyName("conversation")]
    public string conversationPath = "";

    private Conversation? _conversation;

    /// <summary>The conversation played with the band's rewards, loaded on first use; none when the band has none.</summary>
    [JsonIgnore]
    public Conversation? conversation => conversationPath.Length == 0 ? null : _conversation ??= LoadConversation(conversationPath);

    // A conversation is one shared object per name; a path outside the conversations' folder loads as it is.
    private static Conversation? LoadConversation(string path) =>
        path.StartsWith(Conversation.Folder, StringComparison.Ordinal) ? Conversation.Load(path[Conversation.Folder.Length..]) : Resources.Load<Conversation>(path);

    static string IContentRecord.ContentListName => "levels";

    string IContentRecord.ContentLabel => $"(levels {low} to {high})";

    /// <summary>
    /// The rewards handed out for the band: coins above 0, figures that name a kind (a blind box with candidates
    /// draws one of them) at level 1 or more, and mod chips with an item uid.
    /// </summary>
    public List<JusticePointsLevelReward> GetRewardsToGrant()
    {
        var result = new List<JusticePointsLevelReward>();
        foreach (var r in rewards)
        {
            switch (r.rewardType)
            {
                case JusticePointsLevelUpRewardType.Coins when r.coins > 0:
                    result.Add(r);
                    break;
                case JusticePointsLevelUpRewardType.Figure when r.characterReward.characterUID >= 0:
                    result.Add(r);
                    break;
                case JusticePointsLevelUpRewardType.Modchip when r.modchipUID >= 0:
                    result.Add(r);
                    break;
            }
        }
        return result;
    }
}

/// <summary>The table of challenge ranks, loaded from "Data/Challenges/JusticePointsLevels".</summary>
public sealed class JusticePointsLevel : IDataAsset
{
    [JsonInclude, JsonConverter(typeof(ContentListConverter<JusticePointsLevelData>))]
    public List<JusticePointsLevelData> levels { get; internal set; } = [];

    /// <summary>
    /// The band of a rank level: the first with low ≤ level ≤ high; at or above the highest band's high (the later
    /// one on equal values), that band. None for an empty table or a level below every band.
    /// </summary>
    public JusticePointsLevelData? GetLevelData(int level)
    {
        JusticePointsLevelData? highest = null;
        foreach (var band in levels)
        {
            if (band.low <= level && level <= band.high)
                return band;
            if (highest is null || band.high >= highest.high)
                highest = band;
        }
        return highest is not null && level >= highest.high ? highest : null;
    }

    /// <summary>The band that names the rank at a level: the last band with a new rank and low ≤ level.</summary>
    public JusticePointsLevelData? GetRankData(int level)
    {
        JusticePointsLevelData? rank = null;
        foreach (var band in levels)
        {
            if (band.newRank && band.low <= level)
                rank = band;
        }
        return rank;
    }

    void IDataAsset.OnLoaded(string path)
    {
        levels ??= [];
        var characters = GameManager.instance.characterDatabase;
        var items = GameManager.instance.itemDatabase;
        ContentCheck.Records(path, levels, (band, check) =>
        {
            check.Require(band.low <= band.high, "high", "must not lie below low");
            check.Require(band.low >= 1, "low", "must be 1 or more");
            // The bar shows the points out of the amount, which the arena's sums hold to the same bound.
            check.Require(band.amount is >= 1 and <= ChallengeModeDatabase.MaxPoints, "amount", ContentCheck.Range(1, ChallengeModeDatabase.MaxPoints));
            if (band.newRank)
                check.Require(!string.IsNullOrEmpty(band.rankNameKey), "rankNameKey", "a new rank needs its name");
            for (var i = 0; i < band.rewards.Count; i++)
            {
                var r = band.rewards[i];
                if (r is null)
                {
                    check.Fail($"rewards[{i}]", "must not be null");
                    continue;
                }
                switch (r.rewardType)
                {
                    case JusticePointsLevelUpRewardType.Figure:
                        CheckFigureReward(check, $"rewards[{i}].characterReward", r.characterReward, characters);
                        break;
                    case JusticePointsLevelUpRewardType.Modchip:
                        check.Require(items?.GetItem(r.modchipUID) is ModChipDefinition, $"rewards[{i}].modchipUID", $"item {r.modchipUID} is not a mod chip");
                        break;
                    case JusticePointsLevelUpRewardType.Coins:
                        check.Require(r.coins is > 0 and <= ContentCheck.MaxAmount, $"rewards[{i}].coins", "must lie between 1 and 100000000");
                        break;
                }
            }
            if (band.conversationPath.Length > 0 && band.conversation is null)
                Log.Warning($"Content file \"{path}\": record levels ({band.low} to {band.high}): the conversation \"{band.conversationPath}\" is not there yet.");
        });
    }

    internal static void CheckFigureReward(RecordCheck check, string field, CharacterRewardData? reward, CharacterDatabase? characters)
    {
        if (reward is null)
        {
            check.Fail(field, "must not be null");
            return;
        }
        check.Require(characters?.GetCharacter(reward.characterUID) is not null, field + ".characterUID", $"no figure kind has uid {reward.characterUID}");
        CheckRewardLevelsAndCandidates(check, field, reward, characters);
    }

    /// <summary>The reward's level and its blind-box candidates, each a known kind at a level of 1 to the content's highest.</summary>
    internal static void CheckRewardLevelsAndCandidates(RecordCheck check, string field, CharacterRewardData reward, CharacterDatabase? characters)
    {
        RequireLevel(check, field + ".characterLvl", reward.characterLvl);
        for (var i = 0; i < reward.blindBoxShopFigures.Count; i++)
        {
            var candidate = reward.blindBoxShopFigures[i];
            var at = $"{field}.blindBoxShopFigures[{i}]";
            check.Require(candidate is not null && characters?.GetCharacter(candidate.characterUID) is not null, at + ".characterUID", "names no figure kind");
            if (candidate is not null)
                RequireLevel(check, at + ".level", candidate.level);
        }
    }

    // Where the figure is made its level is held to the kind's table, by a line that cannot name the file.
    private static void RequireLevel(RecordCheck check, string field, int level)
    {
        check.Require(level >= 1, field, "must be 1 or more");
        check.Require(level <= ContentCheck.MaxLevel, field, $"must not be above {ContentCheck.MaxLevel}");
    }
}
