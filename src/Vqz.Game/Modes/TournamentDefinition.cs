using System.Globalization;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Game.CityObjects;
using Vqz.Game.Data;
using Vqz.Game.Story;

namespace Vqz.Game.Modes;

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

    /// <summary>
    /// Fills defaults and checks the rounds: bad figures and rewards are named and left out, an unknown opponent is
    /// named; a ladder that cannot be climbed (a tofu champion, a battle round without figures) refuses the tournament.
    /// </summary>
    /// <exception cref="ContentException">The ladder cannot be played.</exception>
    void IDataAsset.OnLoaded(string path)
    {
        figureRewards ??= [];
        rounds ??= [];
        var settings = ContentCheck.Settings(path, "(tournament)");
        // Not paid (the rounds' are), but held to the coin bounds like theirs, so no tool reads a loss or a wrap from it.
        coinReward = settings.Amount(coinReward, "coinReward", 0);
        preConversation = LoadConversation(preConversationName, "preConversation", settings);
        postConversation = LoadConversation(postConversationName, "postConversation", settings);
        var kinds = GameManager.instance.characterDatabase;
        figureRewards = Kept(figureRewards, (reward, i) =>
        {
            var check = new RecordCheck(path, "(tournament)", "the reward is left out");
            JusticePointsLevel.CheckFigureReward(check, string.Create(CultureInfo.InvariantCulture, $"figureRewards[{i}]"), reward, kinds);
            return !check.Failed;
        });
        for (var i = 0; i < rounds.Count; i++)
        {
            var round = rounds[i];
            var record = string.Create(CultureInfo.InvariantCulture, $"(round {i})");
            var check = new RecordCheck(path, record, "the field is left empty");
            round.figures ??= [];
            round.tofuData ??= [];
            round.preBattleConversation = LoadConversation(round.preBattleConversationName, "preBattleConversation", check);
            if (round.tofuData.Count > 4)
            {
                // One entry per tofu kind: more cannot be drawn, so the extra entries are dropped.
                new RecordCheck(path, record, "only its first four entries are used")
                    .Fail("tofuData", string.Create(CultureInfo.InvariantCulture, $"holds {round.tofuData.Count} entries, more than the four tofu kinds"));
                round.tofuData.RemoveRange(4, round.tofuData.Count - 4);
            }
            // The victory screen pays these: a negative one would show a loss it does not take.
            round.xpReward = check.Amount(round.xpReward, "xpReward", 0);
            round.coinReward = check.Amount(round.coinReward, "coinReward", 0);
            if (round.type == TournamentRoundType.Tofu && round.tofuData.Count == 0)
                check.Fail("tofuData", "a tofu round needs its tofu list", "the round draws no tofu");
            else if (round.type == TournamentRoundType.Tofu)
                CheckTofu(check, round.tofuData);
            if (round.type == TournamentRoundType.Battle)
                CheckBattleRound(path, i, round, kinds);
        }
        if (rounds.Count > 0 && rounds[0].type == TournamentRoundType.Tofu)
            throw new ContentException(path, "rounds[0].type", "the champion's round is a tofu round, but the ladder ends with a battle; the tournament is refused");
    }

    /// <summary>
    /// Weights are summed for the draw and a strength counts a heal up point by point, a tenth of a second each: each
    /// is held to its range, and a table that can draw nothing while the whole squad stands is named.
    /// </summary>
    private static void CheckTofu(RecordCheck check, List<TournamentTofuData> table)
    {
        var drawable = false;
        for (var k = 0; k < table.Count; k++)
        {
            if (table[k] is not { } tofu)
            {
                check.Warn(Field(k, ""), "must not be null", "the kind is never drawn");
                table[k] = new TournamentTofuData { weight = 0 };
                continue;
            }
            tofu.weight = check.Clamped(tofu.weight, 0, TournamentTofuData.MaxWeight, Field(k, ".weight"));
            tofu.minValue = check.Clamped(tofu.minValue, 0, TournamentTofuData.MaxStrength, Field(k, ".minValue"));
            tofu.maxValue = check.Clamped(tofu.maxValue, tofu.minValue, TournamentTofuData.MaxStrength, Field(k, ".maxValue"));
            drawable |= k != (int)TournamentTofuType.Revive && tofu.weight > 0;
        }
        if (!drawable)
            check.Warn("tofuData", "no tofu kind but Revive weighs above 0", "the round passes without a bonus while the whole squad stands");

        static string Field(int k, string member) => string.Create(CultureInfo.InvariantCulture, $"tofuData[{k}]{member}");
    }

    /// <summary>The round's figures of a known kind are kept; a round left without any refuses the tournament.</summary>
    private static void CheckBattleRound(string path, int index, TournamentRound round, CharacterDatabase? kinds)
    {
        var record = string.Create(CultureInfo.InvariantCulture, $"(round {index})");
        var check = new RecordCheck(path, record, "the figure is left out");
        round.figures = Kept(round.figures, (figure, k) =>
        {
            if (figure is null)
                check.Fail(string.Create(CultureInfo.InvariantCulture, $"figures[{k}]"), "must not be null");
            else if (kinds?.GetCharacter(figure.characterUID) is not { } kind)
                check.Fail(string.Create(CultureInfo.InvariantCulture, $"figures[{k}].characterUID"), $"no figure kind has uid {figure.characterUID}");
            else
            {
                figure.BoundStats(check, "figures", k, kind);
                return true;
            }
            return false;
        });
        if (GameManager.instance.npcDatabase?.GetNPCDef(round.opponentNPCIndex) is null)
            check.Warn("opponentNPCIndex", $"no NPC has uid {round.opponentNPCIndex}", "the round shows no opponent's name or portrait");
        if (round.figures.Count == 0)
            throw new ContentException(path, string.Create(CultureInfo.InvariantCulture, $"rounds[{index}].figures"),
                "a battle round needs at least one figure of a known kind; the tournament is refused");
    }

    /// <summary>The entries the test keeps (it is told each entry's place in the list as read), in order.</summary>
    private static List<T> Kept<T>(List<T> list, Func<T, int, bool> keep)
    {
        var kept = new List<T>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            if (keep(list[i], i))
                kept.Add(list[i]);
        }
        return kept;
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
