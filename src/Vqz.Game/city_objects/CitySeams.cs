using Vqz.Engine.Scene;

namespace Vqz.Game;

// The city's characters and interactables in the smallest form the city controller holds them; the
// city-interactables items complete each.

/// <summary>When something of the city is there: by day, by night or both.</summary>
public enum TimeOfDay
{
    Both = 0,
    Day = 1,
    Night = 2,
}

/// <summary>
/// A city character. SEAM until the city-characters item lands: who it is, its appearances and the conversation to
/// use now, as the conversation overlay and the controller read them.
/// </summary>
public sealed class CityNPC : Component
{
    public TimeOfDay timeOfDay = TimeOfDay.Both;
    public CharacterName character = CharacterName.None;

    /// <summary>Its appearances; the first one is the one the chat menu reads.</summary>
    public List<CityNPCData> npcData = [];

    /// <summary>The appearance in use now, or none.</summary>
    public CityNPCData? activeNPCData;

    /// <summary>The conversation to use now, or none.</summary>
    public Conversation? conversation;

    /// <summary>Played instead of a battle once the character is beaten.</summary>
    public Conversation? conversationDefeated;

    /// <summary>Out by day (a character of both times counts).</summary>
    public bool dayOnly => timeOfDay is TimeOfDay.Day or TimeOfDay.Both;

    /// <summary>Out by night (a character of both times counts).</summary>
    public bool nightOnly => timeOfDay is TimeOfDay.Night or TimeOfDay.Both;

    public NPCDefinition? npcDef => GameManager.instance.npcDatabase?.GetNPCDefByType(character);

    /// <summary>The identity under which its defeat is kept: its definition's.</summary>
    public string Guid => npcDef?.guid ?? "";
}

/// <summary>One appearance of a city character: its figures, small talk, battle conditions and pre-battle lines.</summary>
public sealed class CityNPCData
{
    public List<TournamentRoundFigureData> figures = [];
    public List<Conversation> firstMessage = [];
    public bool requiresBattleCondition;
    public List<NPCBattleCondition> battleConditions = [];
    public Conversation? alternateConversation;
    public List<Conversation> preBattleConversations = [];
}

/// <summary>A glint in the city. SEAM: only the type a tap on it recognises.</summary>
public sealed class CityGlint : Component;

/// <summary>A shop building. SEAM: only the type the controller's list holds.</summary>
public sealed class CityShop : Component;

/// <summary>An event building (tournament venue, challenge arena). SEAM: only the type the controller's list holds.</summary>
public sealed class CityEvent : Component;

/// <summary>The scene's list of characters that the spawn groups created.</summary>
public sealed class SpawnGroupMaster : Component
{
    public List<CreatedNPC> npcsCreated = [];
}

/// <summary>One spawn group manager of the city. SEAM: only the type a created character names.</summary>
public sealed class SpawnGroupManager : Component;

/// <summary>A character created by a spawn group manager, and the node it stands at.</summary>
public sealed class CreatedNPC(SceneObject? npcObj, PathNode? nearestNode, SpawnGroupManager? spawnGroup)
{
    public SceneObject? npcObj = npcObj;
    public PathNode? nearestNode = nearestNode;
    public SpawnGroupManager? spawnGroup = spawnGroup;
}

/// <summary>The villain's encounter spots. SEAM: the type the controller holds and the final tournament's spot.</summary>
public sealed class ShroudrickEncounters : Component
{
    /// <summary>Where the villain waits by the final tournament's venue; none while the city has no such spot.</summary>
    public ShroudrickEncounter? finalTournament;
}

/// <summary>One of the villain's encounter spots. SEAM: only the villain's object standing there.</summary>
public sealed class ShroudrickEncounter
{
    public SceneObject? Shroudrick;
}
