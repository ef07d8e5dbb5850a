/*
 * Tests how CommunicatorManager turns a progress message into mission progress, completion,
 * collection and a save. UpdateMissionWithTargetMessage compares the message with the target of
 * each active mission, raises the amounts of those that match, and collects a finished mission
 * that is marked autoCollect. The missions are built so that one message reaches several of them
 * and one collection activates another mission. What follows a collection depends on the scene, so
 * separate tests run it with no display, in a city with a conversation, and with a reward display
 * present.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Story;

public sealed class MissionHubTests : WorldTest
{
    private const int Rook = 10;
    private const int RookTwice = 11;
    private const int RookFollowUp = 12;
    private const int Cup = 13;
    private const int BareCup = 14;
    private const int Tofu = 15;

    private readonly Player player;
    /// <summary>
    /// Stands in for the data folder and counts writes, which is how the tests see a save.
    /// </summary>
    private readonly CountingFiles files = new();

    public MissionHubTests()
    {
        StoryKit.UseMissions(
            new Mission
            {
                uid = Rook,
                sideType = MissionSideType.Battle,
                targetMsg = "Rook",
                amountNeeded = 1,
                autoCollect = true,
                activatesMission = RookFollowUp,
                coinReward = 50,
                completionConvo = new Conversation { name = "CONVO_ROOK" },
            },
            new Mission { uid = RookTwice, sideType = MissionSideType.Battle, targetMsg = "Rook", amountNeeded = 2 },
            new Mission { uid = RookFollowUp, sideType = MissionSideType.Investigate, targetMsg = "Rook", amountNeeded = 1 },
            new Mission { uid = Cup, sideType = MissionSideType.Tournament, targetMsg = "Rook", amountNeeded = 1, tournamentDef = new TournamentDefinition { tournamentName = "RookCup" } },
            new Mission { uid = BareCup, sideType = MissionSideType.Tournament, targetMsg = "Bare", amountNeeded = 1 },
            new Mission { uid = Tofu, sideType = MissionSideType.Investigate, targetMsg = "TofuUsed", amountNeeded = 5 });
        player = Player.instance;
        // RookFollowUp is left out, so its presence later proves that collecting Rook activated
        // it. The order here is also the order in the expected strings.
        foreach (var uid in new[] { Rook, RookTwice, Cup, BareCup, Tofu })
            player.AddMission(uid);
        // Replaced after the missions are added, so the count covers only writes made from here
        // on.
        Application.DataFolder = files;
    }

    /// <summary>
    /// Writes each active mission as uid:amount, with a c when completed: 11:3c is RookTwice at 3
    /// and completed. List order is kept, so a mission activated during the call comes last.
    /// </summary>
    private string Active() => string.Join(" ", player.activeMissions.Select(m => $"{m.uid}:{m.currentAmount}{(m.completed ? "c" : "")}"));

    [Theory]
    // Both Rook missions hear it; the first collects itself inside the call and its follow-up does not hear the message.
    [InlineData("Rook", 1, "11:1 13:0 14:0 15:0 12:0", new[] { Rook })]
    [InlineData("Rook", 3, "11:3c 13:0 14:0 15:0 12:0", new[] { Rook })]
    [InlineData("rook", 1, "10:0 11:0 13:0 14:0 15:0", new int[0])]
    [InlineData("tofuused", 1, "10:0 11:0 13:0 14:0 15:0", new int[0])]
    // A Tournament mission hears its tournament's name, and its own message only without a tournament.
    [InlineData("RookCup", 1, "10:0 11:0 13:1c 14:0 15:0", new int[0])]
    [InlineData("Bare", 2, "10:0 11:0 13:0 14:2c 15:0", new int[0])]
    [InlineData("TofuUsed", 2, "10:0 11:0 13:0 14:0 15:2", new int[0])]
    public void A_progress_message_advances_exactly_the_missions_whose_target_it_is(string message, int amount, string active, int[] collected)
    {
        var updated = new List<int>();
        player.MissionUpdated += updated.Add;
        var completedEvents = 0;
        player.MissionCompleted += _ => completedEvents++;

        CommunicatorManager.instance.UpdateMissionWithTargetMessage(message, amount);

        Assert.Equal(active, Active());
        Assert.Equal(collected, player.completedMissions.Select(c => c.uid));
        // A progress message completes without the player record's completion event.
        Assert.Equal(0, completedEvents);
        // Works out how many missions should have announced an update: active ones with an amount
        // above 0, plus those collected and so no longer listed. For Rook with 1 that is 11 and
        // 10, which makes 2. The announced uids are made distinct because one mission may be
        // announced more than once.
        var matched = active.Split(' ').Count(m => !m.EndsWith(":0", StringComparison.Ordinal)) + collected.Length;
        Assert.Equal(matched, updated.Distinct().Count());
    }

    [Theory]
    [InlineData("RookCup", 1)]
    [InlineData("rook", 0)]
    public void The_player_is_saved_once_and_only_when_something_matched(string message, int saves)
    {
        CommunicatorManager.instance.UpdateMissionWithTargetMessage(message, 1);

        Assert.Equal(saves, files.writes);
    }

    [Fact]
    public void A_completed_mission_is_skipped_by_later_messages_and_its_amount_may_pass_the_need()
    {
        var hub = CommunicatorManager.instance;
        hub.UpdateMissionWithTargetMessage("Rook", 3);
        // The first message completes RookTwice at 3 of 2 and activates the follow-up. The second
        // must leave the 3 alone and reach only the follow-up, which goes to 1.
        hub.UpdateMissionWithTargetMessage("Rook", 1);

        Assert.Equal(3, player.GetMissionData(RookTwice)!.currentAmount);
        Assert.Equal(1, player.GetMissionData(RookFollowUp)!.currentAmount);
    }

    [Fact]
    public void An_auto_collect_mission_is_collected_inside_the_call_without_conversation_or_rewards_where_there_is_no_display()
    {
        var hub = CommunicatorManager.instance;
        Assert.Equal("CommunicatorManager", hub.SceneObject.Name);
        Assert.Same(hub, CommunicatorManager.instance);

        var coins = player.currency;
        hub.UpdateMissionWithTargetMessage("Rook", 1);

        // Rook carries 50 coins, but the hub does not pay them itself: without a reward display
        // the currency is unchanged, although the mission is collected, dated and saved.
        Assert.Equal(coins, player.currency);
        Assert.Null(player.GetMissionData(Rook));
        Assert.Equal(player.currentDay, player.GetMissionCompletedData(Rook)!.dayCompleted);
        Assert.NotNull(player.GetMissionData(RookFollowUp));
        Assert.True(SaveUtility.GameSaveData.HasKey("PlayerData"));
    }

    [Fact]
    public void In_the_city_a_mission_that_collects_itself_plays_its_conversation_first_and_is_collected_once_it_closed()
    {
        // Gives the hub a template to create the conversation overlay from; it has to be
        // registered before the message completes the mission.
        Resources.RegisterTemplate(DialogueTree.TemplatePath, () =>
        {
            var o = new SceneObject("DialogueSystem");
            o.AddComponent<DialogueTree>();
            return o;
        });
        City.CityKit.Controller();
        Step();

        CommunicatorManager.instance.UpdateMissionWithTargetMessage("Rook", 1);
        Step(3);
        var overlay = SceneObject.FindObjectsOfType<DialogueTree>().Single();
        // While the overlay is open the mission is in between: completed but not collected, and
        // still in the active list.
        Assert.True(player.GetMissionData(Rook) is { completed: true, collected: false });

        // Deactivating the overlay counts as closing it, and the collection follows within the
        // next frames.
        overlay.SceneObject.SetActive(false);
        Step(2);

        Assert.Null(player.GetMissionData(Rook));
        Assert.NotNull(player.GetMissionCompletedData(Rook));
    }

    [Fact]
    public void Where_a_reward_display_exists_it_is_handed_the_collected_mission()
    {
        var display = new SceneObject("Rewards").AddComponent<CityReward>();
        var before = player.currency;

        CommunicatorManager.instance.UpdateMissionWithTargetMessage("Rook", 1);

        // The display receives the mission, but the currency has not changed when the call
        // returns. The collection itself does not wait for the display.
        Assert.Equal(Rook, display.mission!.uid);
        Assert.Equal(before, player.currency);
        Assert.NotNull(player.GetMissionCompletedData(Rook));
    }

    [Fact]
    public void Auto_collect_of_a_mission_without_an_active_record_does_nothing()
    {
        // No mission 99 was added, so there is no record to collect, and the call must not write a
        // save either.
        CommunicatorManager.instance.AutoCollect(99);

        Assert.Empty(player.completedMissions);
        Assert.Equal(0, files.writes);
    }

    [Fact]
    public void The_hub_survives_a_scene_load()
    {
        var hub = CommunicatorManager.instance;
        // An empty scene is enough: the load clears away ordinary objects, and the hub has to
        // remain the same instance, or its listeners would be lost.
        SceneManager.Register("Elsewhere", () => { });
        SceneManager.LoadScene("Elsewhere");
        Step();

        Assert.False(hub.IsDestroyed);
        Assert.Same(hub, CommunicatorManager.instance);
    }
}
