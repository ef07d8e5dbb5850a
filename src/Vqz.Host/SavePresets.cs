using Vqz.Engine.Platform;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tutorials;

namespace Vqz.Host;

/// <summary>
/// The saves a road starts from, written into a data folder that holds none: past the first-play walkthrough, at a
/// step of it, or one of the named presets that a shipped road needs.
/// </summary>
internal static class SavePresets
{
    // The sample content's figure kinds and mod chips (content/README.md lists them).
    private const int Kestrix = 0;
    private const int Gearvolt = 1;
    private const int Glimmora = 3;
    private const int Zorrah = 5;
    private const int IronCore = 10;
    private const int LuckyCoin = 13;

    /// <summary>The named presets, as the help and a refusal list them.</summary>
    public const string Names = "game-end, lesson-enhancement, shop-cart, tower-detail, tower-enhance";

    /// <summary>A game's file the data folder holds, or one a look at failed (it may or may not be there).</summary>
    public readonly record struct HeldFile(string Path, bool LookFailed);

    /// <summary>
    /// The first of the game's files that the data folder holds (a save, its backup, the preferences), or the first that
    /// cannot be looked at; null when it holds none.
    /// </summary>
    public static HeldFile? HeldSave(string dataDir)
    {
        string[] files =
        [
            Path.Combine(dataDir, SaveUtility.SaveFolderName, SaveUtility.fileName), Path.Combine(dataDir, SaveUtility.SaveFolderName, SaveUtility.backupFileName),
            Path.Combine(dataDir, SaveUtility.fileName), Path.Combine(dataDir, SaveUtility.backupFileName), Path.Combine(dataDir, PreferencesFileName),
        ];
        foreach (var file in files)
        {
            switch (Application.DataFolder.Probe(file))
            {
                case FileProbe.Absent:
                    continue;
                case FileProbe.OutOfReach:
                    return new HeldFile(file, LookFailed: true);
                default:
                    return new HeldFile(file, LookFailed: false);
            }
        }
        return null;
    }

    /// <summary>The preferences file in the data folder.</summary>
    public const string PreferencesFileName = "prefs.json";

    /// <summary>What writes the named preset's save, or null when there is no such preset.</summary>
    public static Action? Find(string name) => name switch
    {
        "game-end" => GameEnd,
        "lesson-enhancement" => LessonEnhancement,
        "shop-cart" => ShopCart,
        "tower-detail" => TowerDetail,
        "tower-enhance" => TowerEnhance,
        _ => null,
    };

    /// <summary>
    /// A save at a step of the first-play walkthrough as the game has it there: the steps before it finished; for a
    /// step inside a shop lesson, the steps before the lesson. Answers the step the save stands at.
    /// </summary>
    public static Tutorial.Step AtWalkthroughStep(Tutorial.Step step)
    {
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        var player = Player.instance;
        if (player.characters.Count == 0)
            player.AddStartingCharacters();
        player.Save();
        var saved = Tutorial.SavedStepFor(step);
        Tutorial.FinishStepsBefore(saved);
        return saved;
    }

    /// <summary>A save as a player past the first-play walkthrough has it, figures included.</summary>
    public static void PastWalkthrough()
    {
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        var player = Player.instance;
        if (player.characters.Count == 0)
            player.AddStartingCharacters();
        // Each mission as its collection left it, its completion conversation played.
        foreach (var uid in WalkthroughMissions())
            Complete(uid, conversationPlayed: true);
        player.Save();
        Tutorial.SkipAllTutorials();
    }

    /// <summary>Past the walkthrough, every story mission up to the final tournament completed; the last one's closing conversation is the road.</summary>
    private static void GameEnd()
    {
        PastWalkthrough();
        foreach (var mission in GameManager.instance.communicatorDatabase?.missions ?? [])
        {
            if (mission is { type: MissionType.Story, uid: <= DebugTournamentButton.FinalMission })
                Complete(mission.uid, conversationPlayed: mission.uid != DebugTournamentButton.FinalMission);
        }
        Player.instance.Save();
    }

    /// <summary>Past the walkthrough, the starting figures and a newest one brought to level 5 by experience, which unlocks the lesson.</summary>
    private static void LessonEnhancement()
    {
        var player = Player.instance;
        player.AddStartingCharacters();
        player.AddCharacter(Kind(Glimmora), 4);
        var figure = player.characters[^1];
        figure.AddXP(figure.currentLevelData!.xpToNextLevel - figure.xp);
        player.Save();
        PastWalkthrough();
    }

    /// <summary>The walkthrough's steps finished (its missions not), with the coins for the glass case's box and four more.</summary>
    private static void ShopCart()
    {
        Player.instance.AddCurrency(5000);
        for (var step = Tutorial.FirstStep; step <= Tutorial.LastStep; step++)
            SaveUtility.SetInt(step + Tutorial.CompleteSuffix, 1, save: false);
        Player.instance.Save();
    }

    /// <summary>Four figures, each with its mod chip slot opened by its level table's own reward, and two mod chips.</summary>
    private static void TowerDetail()
    {
        var player = Player.instance;
        foreach (var kind in (int[])[Kestrix, Glimmora, Zorrah, Gearvolt])
            player.AddCharacter(Kind(kind), 6);
        foreach (var figure in player.characters)
        {
            var unlock = figure.levelTable.levelData.SelectMany(l => l.rewards).FirstOrDefault(r => r.type == LevelUpRewardType.ModChipUnlock)
                ?? throw new HostRefusal($"--preset tower-detail: the level table of {figure.characterDefinition.characterName} offers no mod chip slot.");
            figure.SelectReward(unlock);
        }
        player.AddToParty(player.characters[0]);
        player.AddToParty(player.characters[1]);
        player.AddItem(Chip(IronCore), 1);
        player.AddItem(Chip(LuckyCoin), 1);
        player.Save();
    }

    /// <summary>A level-5 Gearvolt whose feeding on the level-1 one, in the squad beside it, brings the first shine rank.</summary>
    private static void TowerEnhance()
    {
        var player = Player.instance;
        player.AddCharacter(Kind(Gearvolt), 5);
        player.characters[0].shinyPoints = 60;
        player.AddCharacter(Kind(Glimmora), 2);
        player.AddCharacter(Kind(Gearvolt), 1);
        foreach (var figure in player.characters)
            player.AcquireCharacter(figure.characterDefinition.uid);
        player.AddToParty(player.characters[0]);
        player.AddToParty(player.characters[2]);
        player.Save();
    }

    private static void Complete(int uid, bool conversationPlayed)
    {
        var player = Player.instance;
        if (!player.HasMissionCompleted(uid))
            player.completedMissions.Add(new MissionCompletedData { uid = uid });
        if (conversationPlayed && GameManager.instance.communicatorDatabase?.GetMission(uid)?.completionConvo is { } played)
            SaveUtility.SetInt(CityController.PlayedKeyPrefix + played.name, 1, save: false);
    }

    private static CharacterDefinition Kind(int uid) => GameManager.instance.characterDatabase?.GetCharacter(uid)
        ?? throw new HostRefusal($"The preset's figure kind {uid} is not in the content's figure kinds.");

    private static ItemDefinition Chip(int uid) => GameManager.instance.itemDatabase?.GetItem(uid)
        ?? throw new HostRefusal($"The preset's mod chip {uid} is not in the content's items.");

    /// <summary>
    /// The story missions a player has collected by the walkthrough's end, first to last: its end mission and every
    /// story mission leading up to it.
    /// </summary>
    private static List<int> WalkthroughMissions()
    {
        var chain = new List<int> { Tutorial.EndMission };
        var missions = GameManager.instance.communicatorDatabase?.missions ?? [];
        while (missions.Find(m => m is not null && m.activatesMission == chain[0] && !chain.Contains(m.uid)) is { } before)
            chain.Insert(0, before.uid);
        return chain;
    }
}
