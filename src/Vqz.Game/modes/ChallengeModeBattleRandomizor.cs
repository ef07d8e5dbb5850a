namespace Vqz.Game;

/// <summary>
/// Builds challenge opponents. So far the one team the pre-battle screen asks for: the opponents built against the
/// player's battle team; the door battles come with the challenge issue.
/// </summary>
public static class ChallengeModeBattleRandomizor
{
    /// <summary>Kinds that may appear only once the player has owned a figure of the kind.</summary>
    public static readonly string[] wikiUnlockedCharacters =
    [
        "Santa Claus", "Multiverse Okumba Beast", "Vermil Bolt", "Argyle Morgath", "Huntra", "Zantor Kex", "Zarvex",
        "Multiverse Crimbly", "Gatorvex", "Alvesk", "Zellaroux",
    ];

    private static readonly (string name, int mission)[] MissionGates =
    [
        ("80s Gearvolt", 8), ("Gummy Ned", 13), ("Pirate Surfet", 18), ("Gravella", 20), ("Crimbly", 36),
        ("The Shroudrick", 37), ("Mr. Pompok", 37), ("Grimmox", 36), ("Grinwald", 37),
    ];

    /// <summary>
    /// Three easy opponents (levels 8 to 12) built against the team figure by figure: against the first figure one of
    /// the class it beats, against the second one of the class that beats it, then any class; never a kind twice nor
    /// one that may not battle; shuffled. This is the only form the pre-battle screen asks for (not the hard one).
    /// </summary>
    public static List<Character> GetClassyEnemyCharacters(IReadOnlyList<Character> otherTeam)
    {
        var team = new List<Character>(3);
        var used = new List<int>(3);
        var database = GameManager.instance.characterDatabase;
        if (database is null)
            return team;
        bool Plain(CharacterDefinition d) => d.canUseInBattle && !used.Contains(d.uid) && CharacterAllowed(d);
        for (var i = 0; i < otherTeam.Count; i++)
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
            var kind = database.GetRandomCharacter(d => Plain(d) && (wanted is null || d.characterClass == wanted));
            if (kind is null)
                continue;
            used.Add(kind.uid);
            team.Add(Build(kind));
        }
        while (team.Count < 3 && database.GetRandomCharacter(Plain) is { } extra)
        {
            used.Add(extra.uid);
            team.Add(Build(extra));
        }
        team.Shuffle();
        return team;
    }

    private static Character Build(CharacterDefinition kind) =>
        new(CharacterRoller.RollCharacterData(kind, -1, kind.uid, Vqz.Engine.Diagnostics.EngineRandom.Range(8, 13)));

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
        if (NeedsCharacterWikiUnlocked(name) && !player.HasAcquiredCharacter(characterDef.uid))
            return false;
        return name != "Dezezu Dov";
    }

    public static bool NeedsCharacterWikiUnlocked(string characterName) => Array.IndexOf(wikiUnlockedCharacters, characterName) >= 0;
}
