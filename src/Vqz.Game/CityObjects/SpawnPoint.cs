using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Data;

namespace Vqz.Game.CityObjects;

/// <summary>A place in a spawn group where characters may be placed: its candidates and the walking node beside it.</summary>
public sealed class SpawnPoint : Component
{
    public List<SpawnPointNPC> npcs = [];
    public PathNode? nearestPathNode;
    public bool ignoreFindingNearestPathNode;

    /// <summary>Read by the walkthrough's own placements.</summary>
    public bool flipCharacter;

    /// <summary>An authoring aid; the game does not read it.</summary>
    public float yOffset = 0.1f;

    protected override void Start()
    {
        if (nearestPathNode is null && !ignoreFindingNearestPathNode && CityController.instance is { } city && city.allNodes.Count > 0)
            nearestPathNode = city.GetNearestPathNodeToPosition(Transform.Position, ignoreDisabledNodes: true);
    }
}

/// <summary>One candidate of a spawn point: a character by its definition's uid and the set-up group it may take.</summary>
public sealed class SpawnPointNPC
{
    public int id;
    public int spawnSetupId;
    public SceneObject? disablesSceneObject;
    public SceneObject? moveToPosition;
    public bool flipCharacter;
}

/// <summary>One placement a spawn pass (or the walkthrough, or the final tournament) chose.</summary>
public sealed class SpawnPointNPCSetup(NPCDefinition npc, Vector3 position, NPCSpawnPointSetup npcSpawnPointSetup, SpawnPointNPC? spawnPointNPC, PathNode? nearestPathNode)
{
    public NPCDefinition npc = npc;
    public Vector3 position = position;
    public NPCSpawnPointSetup npcSpawnPointSetup = npcSpawnPointSetup;
    public SpawnPointNPC? spawnPointNPC = spawnPointNPC;
    public PathNode? nearestPathNode = nearestPathNode;
}

/// <summary>Marks an alternative group of a spawn manager.</summary>
public sealed class SpawnGroup : Component;

/// <summary>Marks an object holding spawned characters.</summary>
public sealed class NPCSpawnGroup : Component;
