using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;

namespace Vqz.Game.City.Controller;

// The save repairs: bring related progress records into agreement (missions and the conversations, tournaments
// and chains that belong together, played completion conversations, challenge rank figures, the hot dogs of
// mission 77). The player is saved when something changed, and always after the one-time hot-dog repair.
public sealed partial class CityController
{
    public const string HotDogsPatchedKey = "GAME_PATCHED_HOTDOGS";
    public const string JusticeLevelKey = "PLAYER_JUSTICE_LEVEL";
    public const int HotDogMission = 77;

    /// <summary>Tournament repairs, in order: the story mission each tournament's win completes.</summary>
    public static readonly IReadOnlyList<(int mission, string tournamentPath)> TournamentMissions =
    [
        (8, "Data/Tournaments/PetShopTournament"),
        (13, "Data/Tournaments/BackAlleyTournament"),
        (18, "Data/Tournaments/BeachTournament"),
        (20, "Data/Tournaments/UpTownTournament"),
        (36, "Data/Tournaments/JailTournament"),
        (37, "Data/Tournaments/FinalTournament"),
    ];

    /// <summary>A completed first mission hands out the second.</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly (int first, int second)[] MissionChains = [(13, 14), (18, 19), (20, 32), (36, 37)];

    /// <summary>Challenge rank figures: from a rank level on, the figure kind is given once.</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly (int level, int kind)[] RankFigures = [(5, 85), (20, 86), (50, 87)];

    internal static void CheckPatches()
    {
        var player = Player.instance;
        Tunnel.WarnUnknownSavedTunnels(player);
        var changed = RepairConversationMissions(player);
        if (player.GetMissionData(19) is not null && player.HasMissionCompleted(19))
        {
            player.CollectMission(19, notify: false);
            changed = true;
        }
        var bootSteps = fromInitScene;
        if (bootSteps)
        {
            fromInitScene = false;
            if (player.GetMissionData(34) is { active: true, collected: false } && !player.HasMissionCompleted(33))
            {
                AppendCompleted(player, 33);
                changed = true;
            }
            RepairOneTournament(player);
            if (player.HasMissionCompleted(8))
            {
                SaveUtility.SetInt("KESTRIX_IS_PUPSTRIX", 0, save: false);
                changed |= AddIfNew(player, 9);
            }
            foreach (var (first, second) in MissionChains)
            {
                if (player.HasMissionCompleted(first))
                    changed |= AddIfNew(player, second);
            }
            changed |= MarkCompletionConversationsPlayed(player);
            GrantRankFigures(player);
            if (SaveUtility.GetInt(HotDogsPatchedKey) == 0)
            {
                SaveUtility.SetInt(HotDogsPatchedKey, 1, save: false);
                instance?.RepairHotDogs(player);
                player.Save();
                S.SaveRepairsRan?.Invoke(bootSteps);
                return;
            }
        }
        if (changed)
            player.Save();
        S.SaveRepairsRan?.Invoke(bootSteps);
    }

    /// <summary>
    /// A conversation's mission and the mission it completes agree: a completed second mission brings the first back,
    /// a first mission under way or done collects the second. Conversations without a mission are left alone.
    /// </summary>
    private static bool RepairConversationMissions(Player player)
    {
        var changed = false;
        var conversations = instance?.conversationsToCheck;
        if (conversations is null)
            return false;
        foreach (var conversation in conversations)
        {
            if (conversation is null)
                continue;
            var m = conversation.missionUID;
            var c = conversation.completesMissionUID;
            if (m < 0 || c < 0)
                continue;
            var mUnderWayOrDone = player.GetMissionData(m) is not null || player.HasMissionCompleted(m);
            if (player.HasMissionCompleted(c) && !mUnderWayOrDone)
            {
                player.AddMission(m);
                changed = true;
            }
            if ((player.GetMissionData(m) is not null || player.HasMissionCompleted(m)) && !player.HasMissionCompleted(c))
            {
                player.CollectMission(c, notify: false);
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>A completed early mission's completion conversation counts as played.</summary>
    private static bool MarkCompletionConversationsPlayed(Player player)
    {
        var database = GameManager.instance.communicatorDatabase;
        var changed = false;
        foreach (var record in player.completedMissions)
        {
            if (record.uid > 79)
                continue;
            if (database?.GetMission(record.uid) is not { } mission)
            {
                Log.Warning($"The completed mission {record.uid} is not in the communicator database; its completion conversation is not checked.");
                continue;
            }
            if (mission.completionConvo is not { } conversation)
                continue;
            var key = "GAME_PLAYED_" + conversation.name;
            if (SaveUtility.GetInt(key) != 0)
                continue;
            SaveUtility.SetInt(key, 1, save: false);
            changed = true;
        }
        return changed;
    }

    /// <summary>
    /// Mission 77 under way: when the hot dogs still to find cannot make up what the mission lacks, enough of the
    /// found ones are put back to be found again.
    /// </summary>
    private void RepairHotDogs(Player player)
    {
        if (player.GetMissionData(HotDogMission) is not { active: true, completed: false, collected: false } record)
            return;
        if (GameManager.instance.communicatorDatabase?.GetMission(HotDogMission) is not { } mission)
        {
            Log.Warning($"Mission {HotDogMission} is not in the communicator database; its hot dogs are not repaired.");
            return;
        }
        var uncollected = 0;
        var collected = new List<string>();
        foreach (var hotDog in hotDogs)
        {
            if (hotDog is null)
                continue;
            if (!player.HasCollectedGlintGUID(hotDog.guid))
                uncollected++;
            else if (!collected.Contains(hotDog.guid))
                collected.Add(hotDog.guid);
        }
        var shortfall = mission.amountNeeded - record.currentAmount - uncollected;
        for (var i = 0; i < shortfall && i < collected.Count; i++)
            player.ClearCollectedGlintGUID(collected[i]);
    }

    private static void AppendCompleted(Player player, int mission) =>
        player.completedMissions.Add(new MissionCompletedData { uid = mission, dayCompleted = player.currentDay });

    /// <summary>Adds a mission that is neither active nor completed; whether it did.</summary>
    private static bool AddIfNew(Player player, int mission)
    {
        if (player.GetMissionData(mission) is not null || player.HasMissionCompleted(mission))
            return false;
        player.AddMission(mission);
        return true;
    }

    /// <summary>The first listed tournament won without its mission's record gets the record; one a run.</summary>
    private static void RepairOneTournament(Player player)
    {
        foreach (var (mission, path) in TournamentMissions)
        {
            if (player.HasMissionCompleted(mission))
                continue;
            if (Resources.Load<TournamentDefinition>(path) is not { } tournament || player.GetTournamentCompletedData(tournament) is null)
                continue;
            AppendCompleted(player, mission);
            return;
        }
    }

    private static void GrantRankFigures(Player player)
    {
        var level = SaveUtility.GetInt(JusticeLevelKey);
        var database = GameManager.instance.characterDatabase;
        foreach (var (needed, kind) in RankFigures)
        {
            if (level < needed || player.HasAcquiredCharacter(kind))
                continue;
            if (database?.GetCharacter(kind) is not { } definition)
            {
                Log.Warning($"The challenge rank figure kind {kind} is not in the character database; it is not given.");
                continue;
            }
            player.AddCharacter(definition);
            player.AcquireCharacter(kind);
        }
    }
}
