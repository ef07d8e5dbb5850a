/*
 * Runs the repairs of CityController.CheckPatches on prepared saves and reads the outcome from the
 * player, the save keys, the log and the number of file writes. The constructor registers the
 * mission database and the tournaments before it takes the player, so the tests decide which uids
 * exist. Repair builds the controller on its first call, sets the boot flag and runs the checks.
 * Tests of the other repairs set HotDogsPatchedKey first, which keeps the hot dog repair from
 * adding its own changes and writes. A second class runs the checks against an empty database.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.City;

public sealed class SaveRepairTests : WorldTest
{
    private const int ConvoMission = 60;
    private const int ConvoCompletes = 61;

    /// <summary>
    /// Completion conversation of mission 5. Its name is the tail of the save key that marks it as
    /// played, GAME_PLAYED_CONVO_FIXTURE_DONE.
    /// </summary>
    private static readonly Conversation Played = new() { name = "CONVO_FIXTURE_DONE" };

    private readonly Player player;

    public SaveRepairTests()
    {
        var missions = new List<Mission>();
        foreach (var uid in new[] { 8, 9, 13, 14, 18, 19, 20, 32, 33, 34, 36, 37, ConvoMission, ConvoCompletes, 80 })
            missions.Add(new Mission { uid = uid });
        missions.Add(new Mission { uid = CityController.HotDogMission, amountNeeded = 10 });
        missions.Add(new Mission { uid = 5, completionConvo = Played });
        Resources.RegisterAsset(GameManager.CommunicatorDatabasePath, new CommunicatorDatabase { missions = missions });
        // Each tournament gets a bare definition named after its path, so the tests can load it by
        // that path and record it as won.
        foreach (var (_, path) in CityController.TournamentMissions)
            Resources.RegisterAsset(path, new TournamentDefinition { tournamentName = Resources.NameOf(path) });
        player = Player.instance;
    }

    /// <summary>One run of the repairs for a city with these hot dogs and conversations, the boot steps included when asked.</summary>
    private static void Repair(bool afterBoot = true, List<QuestItem>? hotDogs = null, List<Conversation>? conversations = null)
    {
        // Only the first call builds a controller. Lists passed while one already exists are
        // ignored, so a test has to hand over its hot dogs and conversations the first time.
        if (CityController.instance is null)
        {
            Controller(setup: c =>
            {
                c.hotDogs.AddRange(hotDogs ?? []);
                c.conversationsToCheck.AddRange(conversations ?? []);
            });
        }
        // Set again for every run, so no run depends on the flag an earlier one left behind.
        CityController.fromInitScene = afterBoot;
        CityController.CheckPatches();
    }

    /// <summary>
    /// Adds the records straight to the list instead of calling CompleteMission, so a test can
    /// create a completed mission whose companions are out of step with it.
    /// </summary>
    private void Completed(params int[] missions)
    {
        foreach (var uid in missions)
            player.completedMissions.Add(new MissionCompletedData { uid = uid, dayCompleted = 0 });
    }

    private static List<QuestItem> HotDogs(int count)
    {
        var list = new List<QuestItem>();
        for (var i = 0; i < count; i++)
        {
            var item = new SceneObject("HotDog" + i).AddComponent<QuestItem>();
            item.guid = "hotdog_" + i;
            list.Add(item);
        }
        return list;
    }

    /// <summary>
    /// The mission needs 10 and has counted 4, so 6 are lacking. With 3 still lying around, 3 found
    /// ones must come back, taken from the front of the list. With 6 lying around none are needed,
    /// and with 4 two are.
    /// </summary>
    [Theory]
    [InlineData(3, 5, new[] { 0, 1, 2 })]
    [InlineData(6, 2, new int[0])]
    [InlineData(4, 4, new[] { 0, 1 })]
    public void The_hot_dog_repair_puts_back_as_many_found_hot_dogs_as_the_mission_lacks(int uncollected, int collected, int[] cleared)
    {
        var hotDogs = HotDogs(uncollected + collected);
        // The found ones come first in the list; the ones still lying around after them.
        for (var i = 0; i < collected; i++)
            player.CollectGlint(hotDogs[i].guid, 0);
        player.AddMission(CityController.HotDogMission);
        player.GetMissionData(CityController.HotDogMission)!.currentAmount = 4;

        Repair(hotDogs: hotDogs);

        var nowUncollected = hotDogs.Select((h, i) => (h, i)).Where(p => !player.HasCollectedGlintGUID(p.h.guid)).Select(p => p.i);
        // Expected are the cleared indices followed by those never collected, which start at index
        // collected. The first case gives 0, 1, 2 and then 5, 6, 7.
        Assert.Equal([.. cleared, .. Enumerable.Range(collected, uncollected)], nowUncollected);
        Assert.Equal(1, SaveUtility.GetInt(CityController.HotDogsPatchedKey));
    }

    [Fact]
    public void The_hot_dog_repair_runs_once_and_saves()
    {
        var hotDogs = HotDogs(2);
        player.CollectGlint(hotDogs[0].guid, 0);
        player.AddMission(CityController.HotDogMission);
        var saves = SaveCounter.Install();

        // The mission lacks all 10 and one hot dog is lying around, so 9 should come back, but
        // only one was found. The repair returns that one.
        Repair(hotDogs: hotDogs);
        Assert.True(saves.writes > 0);
        Assert.False(player.HasCollectedGlintGUID(hotDogs[0].guid));

        // Collecting it again recreates the state that was repaired before, so only the key set by
        // the first run can hold the second one back.
        player.CollectGlint(hotDogs[0].guid, 0);
        // Read after the glint is collected, so a write made by that call is not charged to the
        // repair.
        var written = saves.writes;
        Repair(hotDogs: hotDogs);
        Assert.True(player.HasCollectedGlintGUID(hotDogs[0].guid));
        Assert.Equal(written, saves.writes);
    }

    [Fact]
    public void The_tournament_repair_completes_one_won_tournaments_mission_a_run_in_list_order()
    {
        SaveUtility.SetInt(CityController.HotDogsPatchedKey, 1, save: false);
        player.AddCompletedTournament(Resources.Load<TournamentDefinition>("Data/Tournaments/BackAlleyTournament")!);
        player.AddCompletedTournament(Resources.Load<TournamentDefinition>("Data/Tournaments/PetShopTournament")!);

        // Two won tournaments are waiting, but one run settles only the first in the list, mission
        // 8. Mission 13 has to wait for the next run.
        Repair();
        Assert.True(player.HasMissionCompleted(8));
        Assert.False(player.HasMissionCompleted(13));

        Repair();
        Assert.True(player.HasMissionCompleted(13));

        // Without the boot steps no tournament is looked at.
        player.AddCompletedTournament(Resources.Load<TournamentDefinition>("Data/Tournaments/BeachTournament")!);
        Repair(afterBoot: false);
        Assert.False(player.HasMissionCompleted(18));
    }

    /// <summary>
    /// Level 4 gives nothing and level 5 gives 85, so the first figure starts at exactly 5. By
    /// level 20 there is also 86, and by level 50 also 87.
    /// </summary>
    [Theory]
    [InlineData(4, new int[0])]
    [InlineData(5, new[] { 85 })]
    [InlineData(20, new[] { 85, 86 })]
    [InlineData(50, new[] { 85, 86, 87 })]
    public void The_challenge_rank_gives_its_figures_once(int level, int[] kinds)
    {
        SaveUtility.SetInt(CityController.HotDogsPatchedKey, 1, save: false);
        SaveUtility.SetInt(CityController.JusticeLevelKey, level, save: false);
        var before = player.characters.Count;

        Repair();
        // The second run finds the figures already given and must not add them again; the count
        // below would show a duplicate.
        Repair();

        Assert.Equal(kinds, player.charactersAcquired.Where(k => k >= 85));
        Assert.Equal(before + kinds.Length, player.characters.Count);
    }

    [Fact]
    public void Nothing_to_repair_saves_nothing()
    {
        // Without this key the hot dog repair would run, set the key itself and save, and the
        // count would not stay at zero.
        SaveUtility.SetInt(CityController.HotDogsPatchedKey, 1, save: false);
        var saves = SaveCounter.Install();

        Repair();
        Repair(afterBoot: false);

        Assert.Equal(0, saves.writes);
    }

    /// <summary>
    /// When the second mission is completed but the first was never taken, the first is brought in.
    /// When both are active, the second gets completed. The first being active alone is a normal
    /// state and stays as it is, and with neither present nothing is created.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true, true)]
    [InlineData(true, true, false, true, true)]
    [InlineData(true, false, false, true, false)]
    [InlineData(false, false, false, false, false)]
    public void A_conversations_mission_and_the_mission_it_completes_are_brought_into_agreement(
        bool firstActive, bool secondActive, bool secondCompleted, bool firstAfter, bool secondAfter)
    {
        SaveUtility.SetInt(CityController.HotDogsPatchedKey, 1, save: false);
        if (firstActive)
            player.AddMission(ConvoMission);
        if (secondActive)
            player.AddMission(ConvoCompletes);
        if (secondCompleted)
            Completed(ConvoCompletes);
        var conversation = new Conversation { name = "CONVO_FIXTURE_PAIR", missionUID = ConvoMission, completesMissionUID = ConvoCompletes };
        // Names no mission to complete. The last assertion checks that such a conversation does
        // not lead to a mission with uid -1 being taken.
        var unpaired = new Conversation { name = "CONVO_FIXTURE_ALONE", missionUID = ConvoMission };

        Repair(afterBoot: false, conversations: [conversation, unpaired]);

        // Either state of the first mission is accepted, active or completed; the test only
        // requires that it is no longer missing.
        Assert.Equal(firstAfter, player.GetMissionData(ConvoMission) is not null || player.HasMissionCompleted(ConvoMission));
        Assert.Equal(secondAfter, player.HasMissionCompleted(ConvoCompletes));
        Assert.Null(player.GetMissionData(-1));
    }

    [Fact]
    public void Missions_that_belong_together_follow_each_other_after_boot()
    {
        SaveUtility.SetInt(CityController.HotDogsPatchedKey, 1, save: false);
        SaveUtility.SetInt("KESTRIX_IS_PUPSTRIX", 1, save: false);
        // The save is out of step in three ways: completed missions whose followers were never
        // taken, 34 active while 33 is not completed, and 19 both active and completed.
        Completed(8, 13, 18, 20, 36);
        player.AddMission(34);
        player.AddMission(19);
        // Added by hand after AddMission, so the active entry of 19 stays beside the completed
        // one. The repair has to drop the active entry.
        player.completedMissions.Add(new MissionCompletedData { uid = 19, dayCompleted = 0 });

        Repair();

        Assert.Equal(0, SaveUtility.GetInt("KESTRIX_IS_PUPSTRIX"));
        Assert.True(player.HasMissionCompleted(33));
        Assert.Null(player.GetMissionData(19));
        foreach (var follower in new[] { 9, 14, 32, 37 })
            Assert.NotNull(player.GetMissionData(follower));
    }

    [Fact]
    public void A_completed_missions_completion_conversation_counts_as_played_and_a_mission_unknown_to_the_database_is_skipped()
    {
        SaveUtility.SetInt(CityController.HotDogsPatchedKey, 1, save: false);
        // Mission 5 has a completion conversation, 70 is missing from the database, and 80 is
        // known but has no conversation. Only 5 leads to a change, and 70 must not stop the others
        // from being handled.
        Completed(5, 70, 80);
        var saves = SaveCounter.Install();

        Repair();

        Assert.Equal(1, SaveUtility.GetInt("GAME_PLAYED_CONVO_FIXTURE_DONE"));
        Assert.Single(Log.Lines, l => l.Message.Contains("completed mission 70 is not in the communicator database", StringComparison.Ordinal));
        Assert.Equal(1, saves.writes);
    }
}

/// <summary>
/// Needs a class of its own, because the constructor of SaveRepairTests registers the hot dog
/// mission for every test there.
/// </summary>
public sealed class SaveRepairWithoutTheHotDogMissionTests : WorldTest
{
    [Fact]
    public void A_hot_dog_mission_missing_from_the_database_is_skipped_with_one_line()
    {
        Resources.RegisterAsset(GameManager.CommunicatorDatabasePath, new CommunicatorDatabase());
        Player.instance.AddMission(CityController.HotDogMission);
        var hotDog = new SceneObject("HotDog").AddComponent<QuestItem>();
        hotDog.guid = "hotdog_0";
        Player.instance.CollectGlint(hotDog.guid, 0);
        Controller(setup: c => c.hotDogs.Add(hotDog));
        CityController.fromInitScene = true;

        CityController.CheckPatches();

        Assert.Single(Log.Lines, l => l.Message.Contains($"Mission {CityController.HotDogMission} is not in the communicator database", StringComparison.Ordinal));
        // Without the mission's amountNeeded there is nothing to measure the shortage against, so
        // the found hot dog has to stay collected.
        Assert.True(Player.instance.HasCollectedGlintGUID(hotDog.guid));
    }
}
