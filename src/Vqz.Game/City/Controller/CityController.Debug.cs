using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tutorials;

namespace Vqz.Game.City.Controller;

// The city's development aids. They rewrite the player's progress (or show the buttons that do), so each acts only
// in a development run and is inert otherwise.
public sealed partial class CityController
{
    public const string ZobSaveFileName = "VQZ_ZOB.sav";
    public const string TournamentSceneName = "Tournament";

    private static bool DevelopmentRun => Application.isDebugBuild;

    /// <summary>Shows or hides every debug button; they show only in a development run.</summary>
    public void ShowDebugButtons(bool show)
    {
        foreach (var button in debugButtons)
            button?.SetActive(show && DevelopmentRun);
    }

    /// <summary>Shows the debug buttons when the first one is hidden, else hides them; nothing when there are none.</summary>
    public void ToggleDebugButtons()
    {
        if (debugButtons.Count == 0 || debugButtons[0] is not { } first)
            return;
        ShowDebugButtons(!first.ActiveSelf);
    }

    /// <summary>A figure of every active kind into the collection and the squad.</summary>
    public void AcquireAllCharacters()
    {
        if (!DevelopmentRun)
            return;
        var database = GameManager.instance.characterDatabase;
        if (database is null)
        {
            Log.Error("Game Manager Charcater Database is NULL! Report this error!");
            return;
        }
        if (database.characters is not { } kinds)
        {
            Log.Error("charactersReference is NULL! Which means characterDatabase.characters is NULL! Report this error!");
            return;
        }
        var player = Player.instance;
        foreach (var kind in kinds)
        {
            if (kind is not { isActive: true })
                continue;
            player.AddCharacter(kind);
            player.AcquireCharacter(kind.uid);
            if (player.characters.Count > 0)
                player.AddToParty(player.characters[^1]);
        }
    }

    /// <summary>One of every mod chip of the item database into the inventory.</summary>
    public void UnlockAllModChips()
    {
        if (!DevelopmentRun || GameManager.instance.itemDatabase is not { } items)
            return;
        var player = Player.instance;
        foreach (var item in items.items)
        {
            if (item is ModChipDefinition)
                player.AddItem(item);
        }
    }

    /// <summary>Every manhole of the scene unlocked and recorded with the player, as if each had been entered.</summary>
    public void UnlockAllTunnels()
    {
        if (!DevelopmentRun)
            return;
        foreach (var tunnel in SceneObject.FindObjectsOfType<Tunnel>(includeInactive: true))
            tunnel.ForceUnlock();
    }

    /// <summary>Opens the tournament scene on the given tournament, marked as a debug tournament.</summary>
    public void DebugPlayTournament(TournamentDefinition tournament)
    {
        if (!DevelopmentRun)
            return;
        TournamentController.initDefinition = tournament;
        TournamentController.isDebugTournament = true;
        LoadingScreenCover.LoadScene(TournamentSceneName, true);
    }

    /// <summary>Replaces the save with the one shipped in the install files and reopens the scene from the title screen.</summary>
    public void LoadZobSave()
    {
        if (!DevelopmentRun)
            return;
        SaveUtility.CopySave(ZobSaveFileName, SaveUtility.fileName);
        SaveUtility.LoadSaveFile();
        Player.instance.Load();
        PauseManager.instance?.Resume();
        TitleScreenController.shouldShowTitleScreen = true;
        LoadingScreenCover.ReloadActiveScene(true);
    }

    /// <summary>Starts the tower lessons over, keeping the ones the player has already earned ready to run.</summary>
    public void ResetTowerTutorials()
    {
        if (!DevelopmentRun)
            return;
        var player = Player.instance;
        foreach (var (done, run) in LessonTriggers.Pairs)
        {
            player.UnsetTrigger(done);
            player.UnsetTrigger(run);
        }
        if (player.HasCharacterAtLevel(5))
            player.SetTrigger(LessonTriggers.RunEnhancementUnlocked);
        if (player.HasItemOfType<ModChipDefinition>())
        {
            player.SetTrigger(LessonTriggers.FirstModChipFound);
            player.SetTrigger(LessonTriggers.RunFirstModChip);
        }
        if (player.isActivePartyFull)
            player.SetTrigger(LessonTriggers.RunSquadFull);
        player.Save();
    }

    /// <summary>Copies the save file of the install files over the local one.</summary>
    public void CopySave()
    {
        if (!DevelopmentRun)
            return;
        SaveUtility.CopySave();
    }
}
