using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Game.Data;
using Vqz.Game.Modes;

namespace Vqz.Game.Story;

/// <summary>
/// Every mission, mail message and news flash of the game, loaded from "Data/Communicator/CommunicatorDatabase".
/// Look-ups search in list order; the first match wins.
/// </summary>
public sealed class CommunicatorDatabase : IDataAsset
{
    /// <summary>Clock units in a day; a time of day lies below it.</summary>
    internal const int UnitsPerDay = 480;

    [JsonInclude, JsonConverter(typeof(ContentListConverter<Mission>))]
    public List<Mission> missions { get; internal set; } = [];

    [JsonInclude, JsonConverter(typeof(ContentListConverter<MailMessage>))]
    public List<MailMessage> mail { get; internal set; } = [];

    /// <summary>In the order that decides which of two overlapping news flashes shows.</summary>
    [JsonInclude, JsonConverter(typeof(ContentListConverter<NewsFlash>))]
    public List<NewsFlash> newsFlashes { get; internal set; } = [];

    // The authoring tool's id counters; the game never reads them.
    [JsonInclude, JsonPropertyName("nextMissionId")] internal int storedNextMissionId = -1;
    [JsonInclude, JsonPropertyName("nextMailId")] internal int storedNextMailId = -1;
    [JsonInclude, JsonPropertyName("nextNewsFlashId")] internal int storedNextNewsFlashId = -1;

    /// <summary>Hands out the next mission id: each read counts on, from 0.</summary>
    [JsonIgnore] public int nextMissionId => ++storedNextMissionId;

    [JsonIgnore] public int nextMailId => ++storedNextMailId;

    [JsonIgnore] public int nextNewsFlashId => ++storedNextNewsFlashId;

    /// <summary>The first mission with that uid, or none; safe while the database is still being checked, as <see cref="GetNewsFlash"/>.</summary>
    public Mission? GetMission(int uid)
    {
        foreach (var m in missions ?? [])
        {
            if (m?.uid == uid)
                return m;
        }
        return null;
    }

    /// <summary>The first mail message with that uid, or none.</summary>
    public MailMessage? GetMailMessage(int uid)
    {
        foreach (var m in mail)
        {
            if (m.uid == uid)
                return m;
        }
        return null;
    }

    /// <summary>
    /// The first news flash with that uid, or none. Safe while the database is still being checked (another file's
    /// check may ask then): a record the reader could not read is an empty place until the check removes it.
    /// </summary>
    public NewsFlash? GetNewsFlash(int uid)
    {
        foreach (var n in newsFlashes ?? [])
        {
            if (n?.uid == uid)
                return n;
        }
        return null;
    }

    /// <summary>A new list of the side missions, in database order.</summary>
    public List<Mission> GetAllSideMissions()
    {
        var result = new List<Mission>();
        foreach (var m in missions)
        {
            if (m.type == MissionType.Side)
                result.Add(m);
        }
        return result;
    }

    /// <summary>A new list of the missions the character gives, in database order.</summary>
    public List<Mission> GetAllMissionsOwnedByNPC(CharacterName owner)
    {
        var result = new List<Mission>();
        foreach (var m in missions)
        {
            if (m.npcOwner == owner)
                result.Add(m);
        }
        return result;
    }

    public int GetMissionCountOwnedByNPC(CharacterName owner)
    {
        var n = 0;
        foreach (var m in missions)
        {
            if (m.npcOwner == owner)
                n++;
        }
        return n;
    }

    void IDataAsset.OnLoaded(string path)
    {
        missions ??= [];
        mail ??= [];
        newsFlashes ??= [];
        var seenMissions = new HashSet<int>();
        ContentCheck.Records(path, missions, (m, check) =>
        {
            CheckMission(m, check);
            check.Require(check.Failed || seenMissions.Add(m.uid), "uid", "another mission already has this uid");
        });
        // Follow-ups and requirements must name a mission that loaded.
        var known = new HashSet<int>();
        foreach (var m in missions)
            known.Add(m.uid);
        ContentCheck.Records(path, missions, (m, check) =>
            check.Names(m.activatesMission, known.Contains, "activatesMission", "mission of the database"));
        var seenMail = new HashSet<int>();
        ContentCheck.Records(path, mail, (m, check) =>
        {
            check.Require(m.uid >= 0, "uid", "must be 0 or more");
            check.InRange(m.daysAfter, 0, ContentCheck.MaxDays, "daysAfter");
            check.Require(m.timeOfDay is >= 0 and < UnitsPerDay, "timeOfDay", "must lie between 0 and 479");
            check.Names(m.missionUID, known.Contains, "missionUID", "mission of the database");
            check.Require(known.Contains(m.missionUIDRequired), "missionUIDRequired", "names no mission of the database, so the message never arrives");
            check.Require(check.Failed || seenMail.Add(m.uid), "uid", "another mail message already has this uid");
        });
        var seenFlashes = new HashSet<int>();
        ContentCheck.Records(path, newsFlashes, (n, check) =>
        {
            check.Require(n.uid >= 0, "uid", "must be 0 or more");
            check.InRange(n.daysAfter, 0, ContentCheck.MaxDays, "daysAfter");
            check.Require(n.timeOfDay is >= 0 and < UnitsPerDay, "timeOfDay", "must lie between 0 and 479");
            // The duration is added to the time of day it starts at.
            check.InRange(n.durationTime, 0, ContentCheck.MaxDays * UnitsPerDay, "durationTime");
            check.InRange(n.durationDays, 0, ContentCheck.MaxDays, "durationDays");
            check.Require(known.Contains(n.missionUIDRequired), "missionUIDRequired", "names no mission of the database, so the news flash never runs");
            // A discount is a share of the price in percent.
            if (n.newsFlashType == NewsFlashType.Discount)
                check.InRange(n.shopDiscountAmount, 1, 99, "shopDiscountAmount");
            check.Require(n.newsFlashType != NewsFlashType.FreeFigure || n.shopFigure is not null, "shopFigure", "a FreeFigure news flash needs the figure it gives");
            n.shopFigure?.Check(check, "shopFigure.", GameManager.instance.characterDatabase, GameManager.instance.itemDatabase);
            check.Require(check.Failed || seenFlashes.Add(n.uid), "uid", "another news flash already has this uid");
        });
    }

    private static void CheckMission(Mission m, RecordCheck check)
    {
        check.Require(m.uid >= 0, "uid", "must be 0 or more");
        check.Require(m.amountNeeded >= 0, "amountNeeded", "must not be negative");
        check.Amount(m.coinReward, "coinReward");
        check.Require(m.modChipReward >= -1, "modChipReward", "must be -1 (none) or a mod chip uid");
        check.Require(m.sideType != MissionSideType.Collect || m.collectUIDS.Count > 0, "collectUIDS", "a Collect mission needs the figures it wants");
        var kinds = GameManager.instance.characterDatabase;
        foreach (var kind in m.collectUIDS)
        {
            if (kinds is not null && kinds.GetCharacter(kind) is null)
                check.Fail("collectUIDS", $"names the figure kind {kind}, which the figure data does not have");
        }
        for (var i = 0; i < m.characterRewards.Count; i++)
        {
            var reward = m.characterRewards[i];
            var field = $"characterRewards[{i}]";
            if (reward is null)
            {
                check.Fail(field, "is empty");
                continue;
            }
            if (!(reward.blindBox && reward.blindBoxShopFigures.Count > 0) && kinds is not null && kinds.GetCharacter(reward.characterUID) is null)
                check.Fail(field + ".characterUID", $"names the figure kind {reward.characterUID}, which the figure data does not have");
            JusticePointsLevel.CheckRewardLevelsAndCandidates(check, field, reward, kinds);
        }
        if (m.modChipReward >= 0 && GameManager.instance.itemDatabase is { } items && items.GetItem(m.modChipReward) is not ModChipDefinition)
            check.Fail("modChipReward", $"names the item {m.modChipReward}, which is no mod chip");
        // The hint button only points: a shop that is not there points nowhere.
        m.missionLocationShop = check.NamesOrNone(m.missionLocationShop, ContentCheck.Shops(), "missionLocationShop", "shop of \"Data/ShopDatabase\"");
        if (m.completionConvoName.Length > 0)
        {
            m.completionConvo = Conversation.Load(m.completionConvoName);
            check.Require(m.completionConvo is not null, "completionConvo", $"names the conversation \"{m.completionConvoName}\", which is not there");
        }
        // Records made in code carry their assets already.
        if (m.tournamentDefPath.Length > 0)
            m.tournamentDef = Tournament(m.tournamentDefPath, "tournamentDef", check);
        if (m.missionTournamentLocationPath.Length > 0)
            m.missionTournamentLocation = Tournament(m.missionTournamentLocationPath, "missionTournamentLocation", check);
    }

    private static TournamentDefinition? Tournament(string path, string field, RecordCheck check)
    {
        var tournament = Resources.Load<TournamentDefinition>(path);
        check.Require(tournament is not null, field, $"names the tournament \"{path}\", which is not there");
        return tournament;
    }
}
