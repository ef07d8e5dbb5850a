using Vqz.Engine.Scene;
using Vqz.Game.City.Movement;
using Vqz.Game.Data;

namespace Vqz.Game.CityObjects;

/// <summary>The scene's list of the characters the spawn managers created, shared so one manager can reuse another's.</summary>
public sealed class SpawnGroupMaster : Component
{
    public List<CreatedNPC> npcsCreated = [];
}

/// <summary>A character a spawn manager created: its object, definition, node and manager.</summary>
public sealed class CreatedNPC(SceneObject? npcObj, NPCDefinition? npcDef, PathNode? nearestNode, SpawnGroupManager? spawnGroup)
{
    public SceneObject? npcObj = npcObj;
    public NPCDefinition? npcDef = npcDef;
    public PathNode? nearestNode = nearestNode;

    /// <summary>Placed in the current pass; false between passes.</summary>
    public bool willRespawn = true;

    /// <summary>Destroyed by its manager; dropped from the list at the end of the pass.</summary>
    public bool destroyDirty;

    public SpawnGroupManager? spawnGroup = spawnGroup;

    public void UpdateNearestNode(PathNode? node) => nearestNode = node;
}
