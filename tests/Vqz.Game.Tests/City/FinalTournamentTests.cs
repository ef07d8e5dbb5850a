/*
 * Tests the final tournament's venue in the city and the debug button that starts a tournament.
 * The venue tests follow its life: locked, unlocked by a completed mission or by the intro,
 * zooming the camera at its entrance, placing the host, and the reveal that ends on the title
 * screen. Progress lives in shared state, namely the player's missions, the save data and the
 * static tournament fields, so each test sets what it needs before it creates the venue or presses
 * the button.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.City;

public sealed class FinalTournamentTests : WorldTest
{
    /// <summary>
    /// Save data is loaded before the game manager's Init, so every test here starts with both in
    /// place.
    /// </summary>
    public FinalTournamentTests()
    {
        SaveUtility.LoadSaveFile();
        GameManager.instance.Init();
    }

    /// <summary>
    /// The step after adding the component lets its start-up code run. Missions that should count
    /// as completed must therefore be added before this call.
    /// </summary>
    private static FinalTournament Venue()
    {
        var venue = new SceneObject("FinalTournament").AddComponent<FinalTournament>();
        Step();
        return venue;
    }

    /// <summary>
    /// Reads the file on disk and not the values in memory, so a key that was set but not written
    /// gives false, as does a missing file.
    /// </summary>
    private static bool SaveFileHolds(string key) =>
        File.Exists(SaveUtility.SaveFilePath) && ((GameData)SaveUtility.DeserializeObjectFromFile(SaveUtility.SaveFilePath)!).GetInt(key, 0) == 1;

    [Fact]
    public void A_load_after_mission_36_shows_the_venue_idling_and_keeps_the_key_without_writing_the_save()
    {
        Player.instance.completedMissions.Add(new MissionCompletedData { uid = FinalTournament.UnlockMission });
        // With any earlier file gone, finding the key on disk later would mean that the venue had
        // written it.
        if (File.Exists(SaveUtility.SaveFilePath))
            File.Delete(SaveUtility.SaveFilePath);

        var venue = Venue();

        Assert.Same(venue, FinalTournament.instance);
        // The key is 1 in memory while the file does not hold it: loading notes the unlock but
        // leaves the writing to a later save.
        Assert.Equal(1, SaveUtility.GetInt(FinalTournament.UnlockedKey));
        Assert.False(SaveFileHolds(FinalTournament.UnlockedKey));
        Assert.True(venue.showingFinalTournament);
        Assert.True(venue.finalTournamentGroup!.ActiveSelf);
        Assert.Equal(FinalTournament.IdleState, venue.animator!.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Before_the_unlock_nothing_shows_and_the_intro_creates_saves_and_plays_from_the_start()
    {
        var venue = Venue();
        Assert.Null(venue.finalTournamentGroup);

        // Here no mission was completed, so the intro itself has to create the group, and unlike a
        // load it writes the key to disk at once.
        venue.FireFinalTournamnentIntro();

        Assert.True(SaveFileHolds(FinalTournament.UnlockedKey));
        Assert.Equal(FinalTournament.IntroState, venue.animator!.GetCurrentStateInfo(0).Name);
        Assert.Equal(0f, venue.animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Equal(new Vector3(0f, 0f, 4f), venue.finalTournamentGroup!.Transform.LocalPosition);
        Assert.Contains(Log.Lines, l => l.Message == "Final tournament intro fired");
    }

    /// <summary>
    /// The two distances bracket the reach of the entrance: a node 0.4 units away counts as at it,
    /// one 0.6 away does not.
    /// </summary>
    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(0.6f, false)]
    public void A_node_near_the_entrance_counts_as_at_it_and_the_zoom_is_set_and_restored_once(float distance, bool near)
    {
        Player.instance.completedMissions.Add(new MissionCompletedData { uid = FinalTournament.UnlockMission });
        var city = new SceneObject("City").AddComponent<CityController>();
        city.pinchZoomer = new SceneObject("Zoomer").AddComponent<CameraPinchZoomer>();
        city.cityCharacter = new SceneObject("Leader").AddComponent<CityCharacter>();
        var entrance = new SceneObject("Entrance").AddComponent<PathNode>();
        var beside = new SceneObject("Beside").AddComponent<PathNode>();
        beside.Transform.Position = new Vector3(distance, 0f, 0f);
        var away = new SceneObject("Away").AddComponent<PathNode>();
        away.Transform.Position = new Vector3(5f, 0f, 0f);
        var venue = Venue();
        venue.cityController = city;
        venue.entranceNode = entrance;
        var zoomer = city.pinchZoomer;
        // A starting zoom of 2 shows whether the venue touched the camera; in the far case it must
        // still be 2 at the end.
        zoomer.zoomFactor = 2f;

        city.cityCharacter.SetPosition(beside);
        Step();
        Assert.Equal(near, venue.targetOffsetDirty);
        Assert.Equal(near ? FinalTournament.EntranceOffset : Vector3.Zero, zoomer.targetOffset);
        Assert.Equal(near ? FinalTournament.EntranceZoomFactor : 2f, zoomer.zoomFactor);

        city.cityCharacter.SetPosition(away);
        Step();
        // Leaving sets the zoom to 9, not back to the 2 it had before the leader arrived.
        Assert.Equal(near ? 9f : 2f, zoomer.zoomFactor);
        Assert.Equal(Vector3.Zero, zoomer.targetOffset);
        // The restore happens once, on leaving. If the venue wrote the zoom every frame while the
        // leader is away, this 3 would be overwritten within the five steps.
        zoomer.zoomFactor = 3f;
        Step(5);
        Assert.Equal(3f, zoomer.zoomFactor);
        Assert.False(venue.targetOffsetDirty);
    }

    [Fact]
    public void The_host_takes_the_villains_spot_once_and_not_without_it()
    {
        var venue = Venue();
        // No city controller is set yet, so there is no villain to take a position from; the call
        // returns null and logs a warning instead of throwing.
        Assert.Null(venue.SpawnMrPompokFinal(Vector3.Zero));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no villain spot", StringComparison.Ordinal));

        var city = new SceneObject("City").AddComponent<CityController>();
        city.shroudrickEncounters = new SceneObject("Encounters").AddComponent<ShroudrickEncounters>();
        var villain = new SceneObject("Shroudrick");
        villain.Transform.Position = new Vector3(3f, 0f, 2f);
        city.shroudrickEncounters.finalTournament = new SceneObject("FinalEncounter").AddComponent<EncounterGroup>();
        city.shroudrickEncounters.finalTournament.Shroudrick = villain;
        venue.cityController = city;

        // The position comes from the villain object, while the argument is the rotation in
        // degrees, here a quarter turn about y.
        var host = venue.SpawnMrPompokFinal(new Vector3(0f, 90f, 0f))!;
        Assert.Equal(new Vector3(3f, 0f, 2f), host.Transform.Position);
        Assert.Equal(90f, host.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(CharacterName.MrPompok, host.character);
        Assert.Single(host.npcData);
        Assert.Equal("Mr. Pompok", host.SceneObject.Name);
        // A second call returns null and adds nobody, so the scene still holds a single CityNPC.
        Assert.Null(venue.SpawnMrPompokFinal(Vector3.Zero));
        Assert.Single(SceneObject.FindObjectsOfType<CityNPC>());
    }

    [Fact]
    public void The_reveal_without_a_villain_object_still_saves_unlocks_and_ends_on_the_title_screen()
    {
        var title = new SceneObject("TitleScreen").AddComponent<TitleScreenController>();
        var venue = Venue();
        Step();

        // The venue listens to named animation events; a name other than the reveal's must leave
        // the key at 0.
        CommunicatorManager.instance.FireAnimationEvent("SomethingElse");
        Step();
        Assert.Equal(0, SaveUtility.GetInt(FinalTournament.RevealedKey));

        CommunicatorManager.instance.FireAnimationEvent(FinalTournament.RevealEvent);
        // The reveal plays out over many frames, so the test steps until the title screen is
        // active, at most 900 times, and only then checks the key on disk and the achievement.
        Harness.RunUntil(() => title.titleScreenActive, 900, what: "the title screen");

        Assert.True(SaveFileHolds(FinalTournament.RevealedKey));
        Assert.True(AchievementsDatabase.IsAchievementUnlocked(FinalTournament.RevealAchievement));
        Assert.NotNull(venue);
    }
}

/// <summary>
/// Checks what one press of the debug button leaves in the static tournament fields, the next scene
/// and the player's active missions.
/// </summary>
public sealed class DebugTournamentButtonTests : WorldTest
{
    public DebugTournamentButtonTests()
    {
        SaveUtility.LoadSaveFile();
        GameManager.instance.Init();
    }

    /// <summary>
    /// Outside a debug build nothing is started, so scene and definition stay null. In one,
    /// FinalTournament starts as a regular run and BeachTournament as a debug run.
    /// </summary>
    [Theory]
    [InlineData(false, "FinalTournament", null, false)]
    [InlineData(true, "FinalTournament", "Tournament", false)]
    [InlineData(true, "BeachTournament", "Tournament", true)]
    public void A_tap_starts_its_tournament_only_in_development_builds(bool debugBuild, string name, string? scene, bool debugRun)
    {
        Vqz.Engine.Platform.Application.isDebugBuild = debugBuild;
        new SceneObject("City").AddComponent<CityController>();
        var button = new SceneObject("DebugTournament").AddComponent<DebugTournamentButton>();
        button.tournament = Vqz.Engine.Assets.Resources.Load<TournamentDefinition>(TournamentDefinition.Folder + name);

        button.StartTournament();

        Assert.Equal(scene, LoadingScreenCover.nextScene);
        Assert.Equal(scene is null ? null : button.tournament, TournamentController.initDefinition);
        Assert.Equal(debugRun, TournamentController.isDebugTournament);
        // The final mission becomes active only for FinalTournament in a debug build; the other
        // two cases must not add it.
        Assert.Equal(debugBuild && name == "FinalTournament", Player.instance.activeMissions.Any(m => m.uid == DebugTournamentButton.FinalMission));
    }
}
