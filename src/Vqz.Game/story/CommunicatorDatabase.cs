using System.Text.Json.Serialization;
using Vqz.Engine.Assets;

namespace Vqz.Game;

/// <summary>
/// Every mission and news flash of the game, loaded from "Data/Communicator/CommunicatorDatabase". Look-ups search
/// in list order; the first match wins.
/// </summary>
public sealed class CommunicatorDatabase : IDataAsset
{
    [JsonInclude, JsonConverter(typeof(ContentListConverter<Mission>))]
    public List<Mission> missions { get; internal set; } = [];

    /// <summary>In the order that decides which of two overlapping news flashes shows.</summary>
    [JsonInclude, JsonConverter(typeof(ContentListConverter<NewsFlash>))]
    public List<NewsFlash> newsFlashes { get; internal set; } = [];

    /// <summary>The first mission with that uid, or none.</summary>
    public Mission? GetMission(int uid)
    {
        foreach (var m in missions)
        {
            if (m.uid == uid)
                return m;
        }
        return null;
    }

    /// <summary>The first news flash with that uid, or none.</summary>
    public NewsFlash? GetNewsFlash(int uid)
    {
        foreach (var n in newsFlashes)
        {
            if (n.uid == uid)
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

    void IDataAsset.OnLoaded(string path)
    {
        missions ??= [];
        newsFlashes ??= [];
        var seenMissions = new HashSet<int>();
        ContentCheck.Records(path, missions, (m, check) =>
        {
            check.Require(m.uid >= 0, "uid", "must be 0 or more");
            check.Require(check.Failed || seenMissions.Add(m.uid), "uid", "another mission already has this uid");
        });
        var seenFlashes = new HashSet<int>();
        ContentCheck.Records(path, newsFlashes, (n, check) =>
        {
            check.Require(n.uid >= 0, "uid", "must be 0 or more");
            check.Require(n.durationTime >= 0, "durationTime", "must not be negative");
            check.Require(n.durationDays >= 0, "durationDays", "must not be negative");
            check.Require(check.Failed || seenFlashes.Add(n.uid), "uid", "another news flash already has this uid");
        });
    }
}
