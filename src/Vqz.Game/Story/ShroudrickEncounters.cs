using System.Collections;
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Story;

/// <summary>One of the villain's encounters: where the villain stands and where the leader waits for him.</summary>
public sealed class EncounterGroup : Component
{
    public SceneObject? Shroudrick;

    /// <summary>The leader's spot; a local horizontal scale of exactly -1 shows the leader mirrored.</summary>
    public SceneObject? Kestrix;
}

/// <summary>
/// The city's table of the villain's six encounters: where the villain appears for an encounter conversation, and,
/// as the city loads, the leader put on the spot of an encounter whose conversation has not played yet.
/// </summary>
public sealed class ShroudrickEncounters : Component
{
    /// <summary>Beside the leader: where the villain appears for a conversation of no encounter.</summary>
    public static readonly Vector3 BesideLeader = new(-0.2f, 0.088f, -0.3f);

    public EncounterGroup? petshopTournament;
    public EncounterGroup? shadyTournament;
    public EncounterGroup? beachTournament;
    public EncounterGroup? uptownTournament;
    public EncounterGroup? jailTournament;
    public EncounterGroup? finalTournament;

    private EncounterGroup? GroupForConversation(string convoName) => convoName switch
    {
        "CONVO_Shroudrick_afterpetstore" => petshopTournament,
        "CONVO_SHROUDRICK_AFTER2NDTOURNY1" => shadyTournament,
        "CONVO_SHROUDRICK_AFTER3RDTOURNY" => beachTournament,
        "CONVO_SHROUDRICK_AFTERJAIL" => jailTournament,
        "CONVO_GAMEEND" => finalTournament,
        _ => null,
    };

    private EncounterGroup? GroupForMission(int missionUID) => missionUID switch
    {
        8 => petshopTournament,
        13 => shadyTournament,
        18 => beachTournament,
        20 => uptownTournament,
        36 => jailTournament,
        37 => finalTournament,
        _ => null,
    };

    /// <summary>The villain's spot for an encounter conversation; for any other name, a point beside the leader.</summary>
    public Vector3 GetShroudrickPositionForName(string convoName)
    {
        if (GroupForConversation(convoName)?.Shroudrick is { IsDestroyed: false } spot)
            return spot.Transform.Position;
        var leader = CityController.instance?.cityCharacter?.Transform.Position ?? Vector3.Zero;
        return leader + BesideLeader;
    }

    /// <summary>Puts the leader and the camera on the group's leader spot, facing as the spot says, on the nearest node.</summary>
    public void PositionKestrixForEncounter(EncounterGroup group)
    {
        if (CityController.instance is not { cityCharacter: { } leader } city || group.Kestrix is not { } spot)
            return;
        leader.Transform.Position = spot.Transform.Position;
        if (city.cameraHolder is not null)
            city.cameraHolder.Position = leader.Transform.Position;
        if (leader.animator is not null)
            leader.animator.isFlipped = spot.Transform.LocalScale.X == -1f;
        leader.UpdateStartNode();
    }

    protected override void Awake() => StartRoutine(CheckForUnplayedShroudrickConvo());

    /// <summary>Once per load: the latest collected story mission of an encounter whose conversation is unplayed places the leader.</summary>
    public IEnumerator CheckForUnplayedShroudrickConvo()
    {
        yield return null;
        var missions = GameManager.instance.communicatorDatabase;
        foreach (var record in Player.instance.completedMissions)
        {
            if (missions?.GetMission(record.uid) is not { type: MissionType.Story, completionConvo: { } convo } mission)
                continue;
            if (SaveUtility.GetInt(CityController.PlayedKeyPrefix + convo.name) != 0)
                continue;
            if (GroupForMission(mission.uid) is { } group)
                PositionKestrixForEncounter(group);
        }
        yield return null;
    }
}
