using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.City;

/// <summary>A small city for the character tests: a controller with its leader, clock, pool and a city camera looking at the origin.</summary>
internal static class NpcKit
{
    public static CityController City(Vector3 leaderAt = default)
    {
        SaveUtility.LoadSaveFile();
        GameManager.instance.Init();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        return CityKit.Controller(leaderAt, c =>
        {
            var camera = new SceneObject("CityCamera");
            camera.Transform.SetParent(c.cameraHolder, worldPositionStays: false);
            camera.Transform.LocalPosition = new Vector3(0f, 0f, -12f);
            c.pinchZoomer!.thisCamera = camera.AddComponent<Camera>();
            c.spawnGroupMaster = new SceneObject("SpawnGroupMaster").AddComponent<SpawnGroupMaster>();
        });
    }

    /// <summary>A character made on the fly with its appearances, started by the next frame.</summary>
    public static CityNPC Npc(CharacterName who, Vector3 at, params CityNPCData[] appearances)
    {
        var o = new SceneObject(who.ToString());
        o.Transform.Position = at;
        var npc = o.AddComponent<CityNPC>();
        npc.character = who;
        npc.npcData.AddRange(appearances);
        return npc;
    }

    public static CityNPCData Appearance(int activeOnActive = -1, int activeOnCompleted = -1, int hides = -1, int figures = 0) =>
        new()
        {
            activeOnActiveMissionUID = activeOnActive,
            activeOnCompletedMissionUID = activeOnCompleted,
            hidesOnCompletedMissionUID = hides,
            initialConversation = Conversation.Load("CONVO_SPEEDY_CHALLENGE"),
            figures = [.. Enumerable.Range(0, figures).Select(i => new TournamentRoundFigureData { characterUID = i % 3, level = 1 })],
        };

    /// <summary>A mission taken and, when asked, completed and collected.</summary>
    public static void Mission(int uid, bool complete = false, bool collect = false)
    {
        var player = Player.instance;
        player.AddMission(uid);
        if (complete)
            player.CompleteMission(uid);
        if (collect)
            player.CollectMission(uid);
    }
}
