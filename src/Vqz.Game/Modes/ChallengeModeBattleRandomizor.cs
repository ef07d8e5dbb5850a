using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Modes;

/// <summary>
/// Builds the challenge arena's random battles: the doors' battles with three random opponents, and the team built
/// against the player's classes for the keep-it-classy rule. A figure gate keeps some kinds out until a mission or a
/// first ownership, and one kind out for good. Every draw picks among the kinds a condition accepts, so content
/// without a fitting kind shortens a team (with an error) instead of drawing for ever.
/// </summary>
public static class ChallengeModeBattleRandomizor
{
    /// <summary>Kinds that may appear only once the player has owned a figure of the kind.</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly string[] wikiUnlockedCharacters =
    [
        "Santa Claus", "Multiverse Okumba Beast", "Vermil Bolt", "Argyle Morgath", "Huntra", "Zantor Kex", "Zarvex",
        "Multiverse Crimbly", "Gatorvex", "Alvesk", "Zellaroux",
    ];

    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly (string name, int mission)[] MissionGates =
    [
        ("80s Gearvolt", 8), ("Gummy Ned", 13), ("Pirate Surfet", 18), ("Gravella", 20), ("Crimbly", 36),
        ("The Shroudrick", 37), ("Mr. Pompok", 37), ("Grimmox", 36), ("Grinwald", 37),
    ];

    /// <summary>The level of an easy keep-it-classy opponent: 8 to 12.</summary>
    private const int ClassyMinLevel = 8;
    private const int ClassyMaxLevel = 13;

    private const int HardLevel = 20;
    private const int HardShinyRank = 3;
    private const float DodgeFactor = 0.7f;

    public static BattleDefinition GetBattleDefinitionForEasyMode() => DoorBattle(CharacterName.EasyDoor, isHard: false);

    public static BattleDefinition GetBattleDefinitionForHardMode() => DoorBattle(CharacterName.IntenseDoor, isHard: true);

    /// <summary>A challenge battle against the door itself, with a random team of three.</summary>
    private static BattleDefinition DoorBattle(CharacterName door, bool isHard)
    {
        var battle = new BattleDefinition(BattleType.Challenge);
        if (GameManager.instance.npcDatabase?.GetNPCDefByType(door) is { } npc)
        {
            battle.enemyName = Localizer.Get(npc.nameKey, TextCategory.NpcsFigs, 16);
            battle.enemyDefeatedMsg = npc.name;
            battle.enemyPortraitSprite = npc.preBattleSprite;
        }
        else
        {
            Log.Warning($"Content file \"{GameManager.NPCDatabasePath}\": no NPC of the type {door}; the challenge battle has no opponent's name or portrait.");
        }
        battle.enemyCharacterName = door;
        battle.enemyTeam = GetRandomEnemyCharacters(isHard);
        return battle;
    }

    /// <summary>
    /// Three opponents of allowed kinds (a kind may come twice), each with its dodge lowered to 70 %: easy ones at a
    /// random level of the database's normal range, hard ones at level 20, shiny rank 3, with random boosts.
    /// </summary>
    public static List<Character> GetRandomEnemyCharacters(bool isHard)
    {
        var team = new List<Character>(3);
        var characters = GameManager.instance.characterDatabase;
        for (var i = 0; i < 3; i++)
        {
            // Uniform among the allowed kinds: the same as drawing again until an allowed one comes up.
            if (characters?.GetRandomCharacter(CharacterAllowed) is not { } kind)
            {
                Log.Error($"Content file \"{GameManager.CharacterDatabasePath}\": no figure kind passes the challenge arena's figure gate; the random team has {team.Count} figures.");
                break;
            }
            var data = isHard
                ? CharacterRoller.RollCharacterDataChallengeMode(kind, -1, kind.uid, HardLevel, hardMode: true)
                : CharacterRoller.RollCharacterData(kind, -1, kind.uid, EngineRandom.Range(Database.minNormalModeEnemyLvl, Database.maxNormalModeEnemyLvl));
            var figure = new Character(data);
            if (isHard)
                Harden(figure);
            figure.baseDodge = (int)(data.dodge * DodgeFactor);
            team.Add(figure);
        }
        return team;
    }

    /// <summary>
    /// Three opponents built against the team figure by figure: against the first figure one of the class it beats,
    /// against the second one of the class that beats it, then any class; never a kind twice nor one that may not
    /// battle; shuffled. A class with no fitting kind takes any class, then a kind already used. Empty, with an
    /// error, when no allowed battle-ready kind exists at all.
    /// </summary>
    public static List<Character> GetClassyEnemyCharacters(IReadOnlyList<Character> otherTeam, bool isHard)
    {
        var team = new List<Character>(3);
        var used = new List<int>(3);
        var database = GameManager.instance.characterDatabase;
        if (database is null)
            return team;
        bool Usable(CharacterDefinition d) => d.canUseInBattle && CharacterAllowed(d);
        bool Plain(CharacterDefinition d) => Usable(d) && !used.Contains(d.uid);
        CharacterDefinition? Pick(CharacterClass? wanted) =>
            (wanted is { } c ? database.GetRandomCharacter(d => Plain(d) && d.characterClass == c) : null)
            ?? database.GetRandomCharacter(Plain)
            ?? database.GetRandomCharacter(Usable);

        for (var i = 0; i < otherTeam.Count && team.Count < 3; i++)
        {
            var cls = otherTeam[i].characterClass;
            CharacterClass? wanted = null;
            if (cls != CharacterClass.None)
            {
                if (i == 0 && AbilityScript.classStrengths.TryGetValue(cls, out var beaten))
                    wanted = beaten;
                else if (i == 1 && AbilityScript.classWeaknesses.TryGetValue(cls, out var beater))
                    wanted = beater;
            }
            if (!Add(Pick(wanted)))
                return team;
        }
        while (team.Count < 3)
        {
            if (!Add(Pick(null)))
                return team;
        }
        team.Shuffle();
        return team;

        bool Add(CharacterDefinition? kind)
        {
            if (kind is null)
            {
                Log.Error($"Content file \"{GameManager.CharacterDatabasePath}\": no battle-ready figure kind passes the challenge arena's figure gate; the keep-it-classy team is not built.");
                team.Clear();
                return false;
            }
            used.Add(kind.uid);
            team.Add(Build(kind, isHard));
            return true;
        }
    }

    private static Character Build(CharacterDefinition kind, bool isHard)
    {
        if (!isHard)
            return new Character(CharacterRoller.RollCharacterData(kind, -1, kind.uid, EngineRandom.Range(ClassyMinLevel, ClassyMaxLevel)));
        var figure = new Character(CharacterRoller.RollCharacterDataChallengeMode(kind, -1, kind.uid, HardLevel, hardMode: true));
        Harden(figure);
        return figure;
    }

    /// <summary>Shiny rank 3 and the database's random hit-point and attack boosts.</summary>
    private static void Harden(Character figure)
    {
        var db = Database;
        figure.shinyRank = HardShinyRank;
        figure.hitPointsTempIncrease = EngineRandom.Range(db.minHardModeHitPointsIncrease, db.maxHardModeHitPointsIncrease);
        figure.attackTempIncrease = EngineRandom.Range(db.minHardModeAttackIncrease, db.maxHardModeAttackIncrease);
    }

    /// <summary>The arena's tuning; its code defaults when the database is missing.</summary>
    private static ChallengeModeDatabase Database => GameManager.instance.challengeModeDatabase ?? DefaultTuning;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly ChallengeModeDatabase DefaultTuning = new();
    }

    private static WorldState S => GameWorld.Current.challengeModeBattleRandomizor;

    private static ChallengeModeDatabase DefaultTuning => S.DefaultTuning;

    /// <summary>A random opponent among the NPCs that may fight in the arena (uniform among them); none without one.</summary>
    public static NPCDefinition? GetRandomOpponentNPC()
    {
        var allowed = new List<NPCDefinition>();
        foreach (var npc in GameManager.instance.npcDatabase?.npcs ?? [])
        {
            if (NPCAllowed(npc))
                allowed.Add(npc);
        }
        return allowed.Count == 0 ? null : allowed.GetRandomItem();
    }

    /// <summary>Every NPC may fight in the arena but the leader, the tournament host and the empty one.</summary>
    public static bool NPCAllowed(NPCDefinition? npcDef) =>
        npcDef is not null && npcDef.name is not ("None" or "Kestrix" or "Mr. Pompok Tournament");

    /// <summary>The figure gate: some kinds only after a mission, some only once owned, one never.</summary>
    public static bool CharacterAllowed(CharacterDefinition? characterDef)
    {
        if (characterDef is null)
            return false;
        var name = characterDef.characterName;
        var player = Player.instance;
        foreach (var (gated, mission) in MissionGates)
        {
            if (name == gated && !player.HasMissionCompleted(mission))
                return false;
        }
        if (name.Contains("Multiverse", StringComparison.Ordinal) && !player.HasMissionCompleted(18))
            return false;
        if (NeedsCharacterWikiUnlocked(name) && !player.HasAcquiredCharacter(characterDef))
            return false;
        return name != "Dezezu Dov";
    }

    public static bool NeedsCharacterWikiUnlocked(string characterName) => Array.IndexOf(wikiUnlockedCharacters, characterName) >= 0;
}
