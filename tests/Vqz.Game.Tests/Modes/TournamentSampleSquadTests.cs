/*
 * Checks that the tournament and the challenge arena still open when the content has lost figure
 * kind 3, which the sample squad names. Each row of Faults spoils one field of that kind in a copy
 * of the content; ConfigureWithout then starts the game on the copy and confirms that the kind is
 * gone. Both theories run the same rows and expect a party of kinds 0 and 5 and exactly one
 * warning.
 */
using System.Text.Json.Nodes;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Modes;

/// <summary>The tournament and the challenge arena opened straight, with the sample squad, on content that lost one of the squad's kinds.</summary>
public sealed class TournamentSampleSquadTests : WorldTest
{
    /// <summary>
    /// Holds this case's own copy of the content, so an edit reaches neither the shipped files nor
    /// another case.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("vqz-sample-squad-").FullName;

    public override void Dispose()
    {
        Directory.Delete(root, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// Each row is enough by itself to make the character database drop the record: zero hit
    /// points, an unknown class, a missing level table or an unknown ability.
    /// </summary>
    public static TheoryData<string, JsonNode?> Faults => new()
    {
        { "characters[3].baseHitPoints", 0 },
        { "characters[3].characterClass", "Nonsense" },
        { "characters[3].levelTable", "Data/LevelTables/Nothing" },
        { "characters[3].abilitySlots[0].abilityId", 9999 },
    };

    /// <summary>
    /// Compared as a whole message, so any change to the warning's wording must be made here too.
    /// </summary>
    private const string LeftOut = "The sample squad names the figure kind 3, which is not in \"Data/Characters/AllCharacters\"; it is left out of the squad.";

    private void ConfigureWithout(string field, JsonNode? value)
    {
        // The order matters: the copy must exist before it is edited, and the edit must be on disk
        // before Configure and Init read the content.
        ContentCopy.Make(root);
        ContentCopy.Edit(root, GameManager.CharacterDatabasePath, field, _ => value);
        GameSetup.Configure(root);
        SaveUtility.LoadSaveFile();
        GameManager.instance.Init();
        // Guards the premise: if a fault no longer dropped kind 3, the theories would not be
        // testing a missing kind.
        Assert.Null(GameManager.instance.characterDatabase!.GetCharacter(3));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_sample_kind_the_content_dropped_is_left_out_with_a_line_naming_it_and_the_tournament_opens(string field, JsonNode? value)
    {
        ConfigureWithout(field, value);

        TournamentScene.UseSampleTournament();
        SceneManager.LoadScene(TournamentController.SceneName);
        Harness.RunFor(5f);

        Assert.True(TournamentTracker.isTournamentActive);
        // The party closes up around the missing kind, with the others in their order.
        Assert.Equal([0, 5], Player.instance.activeParty.Select(static f => f.characterDefinition.uid));
        var squad = SceneObject.FindObjectOfType<TournamentController>()!.mySquad!;
        // Empty slots give a null name, which OfType drops, so only the filled slots are compared.
        Assert.Equal(["Kestrix", "Zorrah"], squad.slots.Select(static s => s.character?.characterDefinition.characterName).OfType<string>());
        Assert.Single(Log.Lines, static l => l.Level == LogLevel.Warning && l.Message == LeftOut);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_sample_kind_the_content_dropped_is_left_out_and_the_arena_s_easy_door_opens_the_pre_battle_screen(string field, JsonNode? value)
    {
        ConfigureWithout(field, value);
        // Marks the arena's intro as already played, so the wait below is for the door alone.
        SaveUtility.SetInt(ChallengeController.IntroPlayedKey, 1, false);
        SceneManager.Register("CityTest", static () => { });

        SceneManager.LoadScene(ChallengeController.SceneName);
        Harness.RunUntil(() => SceneObject.FindObjectOfType<ChallengeController>()?.easyButton?.Enabled == true, 60 * 30, what: "the easy door");
        Harness.Tap("EasyDoor");
        // Waits for a filled slot and not just for the controller, because the party is read
        // straight afterwards.
        Harness.RunUntil(() => SceneObject.FindObjectOfType<PreBattleController>()?.preBattleParty?.slots.Any(static s => s.character is not null) == true, 60 * 30, what: "the pre-battle squad");

        // The level is checked with the kind, as the remaining figures must still get the sample
        // squad's level.
        Assert.Equal([(0, ChallengeScene.SampleSquadLevel), (5, ChallengeScene.SampleSquadLevel)], Player.instance.activeParty.Select(static f => (f.characterDefinition.uid, f.level)));
        Assert.Single(Log.Lines, static l => l.Level == LogLevel.Warning && l.Message == LeftOut);
    }
}
