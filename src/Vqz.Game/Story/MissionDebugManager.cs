using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;

namespace Vqz.Game.Story;

/// <summary>
/// A development aid placed in a scene: a hand-made mission state of its own that its static operations answer from.
/// It registers itself only in a development run; otherwise, as without an instance, every operation answers false,
/// none or an empty list and changes nothing. Nothing else in the game consults it.
/// </summary>
public sealed class MissionDebugManager : Component
{
    private static MissionDebugManager? _instance { get => GameWorld.Current.missionDebugManager; set => GameWorld.Current.missionDebugManager = value; }

    public int activeStoryMission = -1;
    public List<int> activeSideMissions = [];
    public List<int> completedMissions = [];
    public List<TournamentDefinition> completedTournaments = [];
    public bool debugOn;

    /// <summary>The registered manager; none outside a development run.</summary>
    public static MissionDebugManager? instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake()
    {
        if (Application.isDebugBuild)
            _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    public static bool DebugOn() => instance?.debugOn ?? false;

    public static bool HasMissionCompleted(int missionUID) => instance?.completedMissions.Contains(missionUID) ?? false;

    public static MissionCompletedData? GetMissionCompletedData(int missionUID) =>
        HasMissionCompleted(missionUID) ? new MissionCompletedData { uid = missionUID } : null;

    /// <summary>A story mission becomes the active one; a side mission joins the side missions once.</summary>
    public static void AddMission(int missionUID)
    {
        var manager = instance;
        if (manager is null)
            return;
        if (IsStory(missionUID))
            manager.activeStoryMission = missionUID;
        else if (!manager.activeSideMissions.Contains(missionUID))
            manager.activeSideMissions.Add(missionUID);
    }

    /// <summary>The mission leaves the active ones and is listed completed once.</summary>
    public static void CompleteMission(int missionUID)
    {
        var manager = instance;
        if (manager is null)
            return;
        if (IsStory(missionUID))
        {
            if (manager.activeStoryMission == missionUID)
                manager.activeStoryMission = -1;
        }
        else
        {
            manager.activeSideMissions.Remove(missionUID);
        }
        if (!manager.completedMissions.Contains(missionUID))
            manager.completedMissions.Add(missionUID);
    }

    /// <summary>New active records: the story mission when there is one, then the side missions.</summary>
    public static List<MissionData> ActiveMissions()
    {
        var result = new List<MissionData>();
        var manager = instance;
        if (manager is null)
            return result;
        if (manager.activeStoryMission >= 0)
            result.Add(new MissionData { uid = manager.activeStoryMission, active = true });
        foreach (var uid in manager.activeSideMissions)
            result.Add(new MissionData { uid = uid, active = true });
        return result;
    }

    public static List<MissionCompletedData> CompletedMissions()
    {
        var result = new List<MissionCompletedData>();
        if (instance is { } manager)
        {
            foreach (var uid in manager.completedMissions)
                result.Add(new MissionCompletedData { uid = uid });
        }
        return result;
    }

    public static TournamentCompletedData? GetTournamentCompletedData(TournamentDefinition tournamentDef)
    {
        if (instance is not { } manager || tournamentDef is null)
            return null;
        foreach (var t in manager.completedTournaments)
        {
            if (t is not null && string.Equals(t.tournamentName, tournamentDef.tournamentName, StringComparison.Ordinal))
                return new TournamentCompletedData { tournamentName = t.tournamentName };
        }
        return null;
    }

    private static bool IsStory(int missionUID) =>
        GameManager.instance.communicatorDatabase?.GetMission(missionUID) is not { type: MissionType.Side };

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
