using System.Numerics;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;

namespace Vqz.Game.Data;

/// <summary>A condition a battle sets on the player's squad.</summary>
public sealed class NPCBattleCondition
{
    public NPCBattleConditionType type;
    public int amount;
    public int uid;

    /// <summary>Whether the figure meets the condition.</summary>
    public bool IsMetBy(Character figure)
    {
        switch (type)
        {
            case NPCBattleConditionType.MinLevel:
                return figure.level >= amount;
            case NPCBattleConditionType.GoldAbility:
                return figure.shinyRank >= amount;
            case NPCBattleConditionType.Character:
                var named = GameManager.instance.characterDatabase?.GetCharacter(uid);
                return named is not null
                    && figure.characterDefinition.characterName.ToLowerInvariant().Contains(named.characterName.ToLowerInvariant(), StringComparison.Ordinal);
            case NPCBattleConditionType.IsVillainFigure:
                return figure.characterDefinition.isVillainFigure;
            case NPCBattleConditionType.Is80sFigure:
                return figure.characterDefinition.is80sFigure;
            default:
                return false;
        }
    }
}

/// <summary>One character of the city and the story: look, conversation faces, pre-battle voice and identity.</summary>
public sealed class NPCDefinition : IContentRecord
{
    public CharacterName characterType = CharacterName.Kestrix;
    public string preBattleSprite = "";
    public string templatePath = "";
    public string conversationBodySprite = "";
    public string conversationBubbleSprite = "VQZ_gui_dialoguebox_npc";
    public bool templateFacingLeft;
    public bool templatePreventFlip;
    public Vector3 colliderCenter = new(0f, 0.12f, -0.08f);
    public Vector3 colliderSize = new(0.25f, 0.45f, 0.2f);
    public List<ConversationFace> conversationFaces = [];
    public Color dialogueFaceColor = Color.White;
    public Color dialogueOutlineColor = Color.Black;
    public bool useDefaultPreBattleSounds;
    public BattleCharacterSoundData preBattleSoundData = new();

    /// <summary>Figure kind whose countdown voice the battle uses; -1 for a random set.</summary>
    public int countdownCharacterUID = -1;

    [JsonInclude] public int uid { get; internal set; } = -1;

    /// <summary>Stable identity: the defeated-today key and the battle's enemy identifier.</summary>
    [JsonInclude] public string guid { get; internal set; } = "";

    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public string nameKey { get; internal set; } = "";

    /// <summary>Name of the sprite collection holding the conversation faces.</summary>
    [JsonInclude] public string dialogueSpriteCollection { get; internal set; } = "";

    /// <summary>Name of the sprite collection holding the versus portrait.</summary>
    [JsonInclude] public string battleIconSpriteCollection { get; internal set; } = "";

    [JsonInclude] public List<string> cityIdleSFX { get; internal set; } = [];

    /// <summary>The ways the character appears in the city; the spawn test shuffles them in place.</summary>
    [JsonInclude] public List<NPCSpawnPointSetup> spawnSetups { get; internal set; } = [];

    /// <summary>The first set-up of that name, or none.</summary>
    public NPCSpawnPointSetup? GetSpawnPointSetup(string setupName) => spawnSetups.Find(s => s.name == setupName);

    static string IContentRecord.ContentListName => "npcs";

    string IContentRecord.ContentLabel => ContentCheck.Label(uid, name);
}

/// <summary>The city's characters, loaded from "Data/NPC/NPCDatabase".</summary>
public sealed class NPCDatabase : IDataAsset
{
    [JsonInclude, JsonConverter(typeof(ContentListConverter<NPCDefinition>))]
    public List<NPCDefinition> npcs { get; internal set; } = [];

    /// <summary>
    /// The NPC with that uid, or none. Safe while the database is still being checked (another file's check may ask
    /// then): a record the reader could not read is an empty place until the check removes it.
    /// </summary>
    public NPCDefinition? GetNPCDef(int uid)
    {
        foreach (var n in npcs ?? [])
        {
            if (n?.uid == uid)
                return n;
        }
        return null;
    }

    public NPCDefinition? GetNPCDefByType(CharacterName type)
    {
        foreach (var n in npcs)
        {
            if (n.characterType == type)
                return n;
        }
        return null;
    }

    void IDataAsset.OnLoaded(string path)
    {
        npcs ??= [];
        var kinds = ContentCheck.FigureKinds();
        var uids = new HashSet<int>();
        var guids = new HashSet<string>(StringComparer.Ordinal);
        ContentCheck.Records(path, npcs, (n, check) =>
        {
            check.Require(n.uid >= 0, "uid", "must be 0 or more");
            check.Require(n.name.Length > 0, "name", "must not be empty");
            check.Require(n.guid.Length > 0, "guid", "must not be empty");
            check.Probability(n.preBattleSoundData.probability, "preBattleSoundData.probability");
            check.Names(n.countdownCharacterUID, kinds, "countdownCharacterUID", "figure kind");
            check.Require(check.Failed || uids.Add(n.uid), "uid", "another NPC already has this uid");
            check.Require(check.Failed || guids.Add(n.guid), "guid", "another NPC already has this guid");
            if (!check.Failed)
                CheckSpawnSetups(path, check.Record, n);
        });
    }

    /// <summary>A set-up whose appearance names missing content, or that names an unknown set-up, is dropped; the character keeps the rest.</summary>
    private static void CheckSpawnSetups(string path, string record, NPCDefinition n)
    {
        n.spawnSetups ??= [];
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in n.spawnSetups)
        {
            if (!string.IsNullOrEmpty(s?.name))
                names.Add(s.name);
        }
        var kept = 0;
        for (var i = 0; i < n.spawnSetups.Count; i++)
        {
            var setup = n.spawnSetups[i];
            if (setup is null)
                continue;
            var check = new RecordCheck(path, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{record} spawnSetups[{i}] (\"{setup.name}\")"), "the set-up is dropped");
            setup.npcData ??= new CityNPCData();
            setup.invalidAfterSpawnSetup ??= "";
            check.Require(setup.invalidAfterSpawnSetup.Length == 0 || names.Contains(setup.invalidAfterSpawnSetup),
                "invalidAfterSpawnSetup", $"no set-up of the character is named \"{setup.invalidAfterSpawnSetup}\"");
            if (setup.npcData.Resolve(check, "npcData") && !check.Failed)
                n.spawnSetups[kept++] = setup;
        }
        n.spawnSetups.RemoveRange(kept, n.spawnSetups.Count - kept);
    }
}

/// <summary>A battle arena: the scene template placed at the origin when a battle starts.</summary>
public sealed class BattleArenaData : IContentRecord
{
    public int uid = -1;
    public string arenaName = "";
    public string templatePath = "";

    static string IContentRecord.ContentListName => "arenas";

    string IContentRecord.ContentLabel => ContentCheck.Label(uid, arenaName);
}

/// <summary>The battle arenas, loaded from "Data/BattleArenaDatabase".</summary>
public sealed class BattleArenaDatabase : IDataAsset
{
    [JsonInclude, JsonConverter(typeof(ContentListConverter<BattleArenaData>))]
    public List<BattleArenaData> arenas { get; internal set; } = [];

    public BattleArenaData? GetArenaByUID(int uid)
    {
        foreach (var a in arenas)
        {
            if (a.uid == uid)
                return a;
        }
        return null;
    }

    /// <summary>A uniformly drawn arena, or none when there is none.</summary>
    public BattleArenaData? GetRandomArena() => arenas.Count == 0 ? null : arenas.GetRandomItem();

    /// <summary>
    /// The arena a battle is fought in: the one the development setting names when it is 0 or more and exists, else
    /// a random one; none when there are no arenas.
    /// </summary>
    public BattleArenaData? ChooseArena(int developmentArenaUid)
    {
        if (arenas.Count == 0)
            return null;
        if (developmentArenaUid >= 0 && GetArenaByUID(developmentArenaUid) is { } named)
            return named;
        return GetRandomArena();
    }

    void IDataAsset.OnLoaded(string path)
    {
        arenas ??= [];
        var seen = new HashSet<int>();
        ContentCheck.Records(path, arenas, (a, check) =>
        {
            check.Require(a.uid >= 0, "uid", "must be 0 or more");
            check.Require(a.templatePath.Length > 0, "templatePath", "must name the arena's template");
            check.Require(check.Failed || seen.Add(a.uid), "uid", "another arena already has this uid");
        });
    }
}
