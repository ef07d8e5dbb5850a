using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;

namespace Vqz.Game;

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
    private static readonly (int first, int second)[] MissionChains = [(13, 14), (18, 19), (20, 32), (36, 37)];

    /// <summary>Challenge rank figures: from a rank level on, the figure kind is given once.</summary>
    private static readonly (int level, int kind)[] RankFigures = [(5, 85), (20, 86), (50, 87)];

    private static void CheckPatches()
    {
        var player = Player.instance;
        var changed = false;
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
            GrantRankFigures(player);
            if (SaveUtility.GetInt(HotDogsPatchedKey) == 0)
            {
                SaveUtility.SetInt(HotDogsPatchedKey, 1, save: false);
                player.Save();
                SaveRepairsRan?.Invoke(bootSteps);
                return;
            }
        }
        if (changed)
            player.Save();
        SaveRepairsRan?.Invoke(bootSteps);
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
