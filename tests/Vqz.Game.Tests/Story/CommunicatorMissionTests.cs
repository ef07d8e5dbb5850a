using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Platform;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Story;

/// <summary>The mission rows, the list and the ticker of a device in a city.</summary>
public sealed class CommunicatorMissionTests : WorldTest
{
    private const int Story = 2;
    private readonly List<string> reported = [];

    private static Mission Side(int uid, MissionSideType kind = MissionSideType.Investigate, int need = 1) =>
        new() { uid = uid, type = MissionType.Side, sideType = kind, amountNeeded = need, titleKey = "T" + uid, descriptionKey = "D" + uid };

    /// <summary>A city whose display holds the built device, over the missions given (its first frame run).</summary>
    private (CityController city, Communicator c) City(params Mission[] missions)
    {
        StoryKit.UseMissions(missions);
        _ = Player.instance;
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        var controller = DeviceCity();
        var c = controller.communicator!;
        c.Reported += reported.Add;
        Step();
        return (controller, c);
    }

    private static CityController DeviceCity() => Vqz.Game.Tests.City.CityKit.Controller(setup: controller =>
    {
        SceneObject.Destroy(controller.communicator!.SceneObject);
        controller.communicator = CommunicatorContent.Device(new SceneObject("CityGUI"), Vector3.Zero);
    });

    /// <summary>Plays the conversations the overlay opens, one after the other, closing each; answers how many opened.</summary>
    private static int PlayConversations()
    {
        var n = 0;
        for (var i = 0; i < 5; i++)
        {
            Harness.RunFor(0.3f);
            if (DialogueTree.instance is not { SceneObject.ActiveInHierarchy: true } overlay)
                break;
            n++;
            overlay.SceneObject.SetActive(false);
        }
        Harness.RunFor(0.1f);
        return n;
    }

    private static MissionData Record(int uid, bool completed = false, int amount = 0, bool viewed = true)
    {
        var record = new MissionData { uid = uid, active = true, completed = completed, currentAmount = amount, viewed = viewed };
        Player.instance.activeMissions.Add(record);
        return record;
    }

    // Rows.

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(14)]
    [InlineData(16)]
    [InlineData(34)]
    [InlineData(46)]
    [InlineData(77)]
    public void A_sample_mission_that_finds_delivers_investigates_or_tells_shows_its_own_icon_on_its_row(int uid)
    {
        var mission = Resources.Load<CommunicatorDatabase>(GameManager.CommunicatorDatabasePath)!.GetMission(uid)!;
        var (_, c) = City(mission);
        Record(uid);
        var row = c.storyMission!;

        row.UpdateWithMissionUID(uid);

        Assert.True(row.icon!.SceneObject.ActiveSelf);
        Assert.Equal(mission.iconSpriteName, row.icon.SpriteName);
        Assert.DoesNotContain(Harness.LogText(), l => l.Contains("is not in the collection", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(MissionSideType.Buy, 5, 7, "5/5", "0", true)]
    [InlineData(MissionSideType.Buy, 5, 2, "2/5", "3", true)]
    [InlineData(MissionSideType.Battle, 1, 0, "0/1", "1", false)]
    [InlineData(MissionSideType.Battle, 3, 1, "1/3", "2", true)]
    public void A_row_shows_progress_and_what_is_still_needed(MissionSideType kind, int need, int have, string progress, string needed, bool progressShown)
    {
        var (_, c) = City(Side(10, kind, need));
        Record(10, amount: have);
        var row = c.storyMission!;

        row.UpdateWithMissionUID(10);

        Assert.Equal((progress, needed), (row.numberCompleted!.Text, row.numberNeeded!.Text));
        Assert.Equal(progressShown, row.numberCompleted.SceneObject.ActiveSelf);
        Assert.True(row.versus!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 0, "plus", CommunicatorMission.FigureRewardSprite)]
    [InlineData(true, -1, "plus", CommunicatorMission.FigureRewardSprite)]
    [InlineData(false, 0, "plus", CommunicatorMission.ChipRewardSprite)]
    [InlineData(false, -1, "coins", null)]
    public void The_reward_badge_prefers_the_figure_to_the_chip(bool figure, int chip, string badge, string? item)
    {
        var mission = Side(10);
        if (figure)
            mission.characterRewards.Add(new CharacterRewardData { characterUID = 1 });
        mission.modChipReward = chip;
        var (_, c) = City(mission);
        Record(10);
        var row = c.storyMission!;

        row.UpdateWithMissionUID(10);

        Assert.Equal(badge, row.rewardMoneyPlus!.ActiveSelf ? "plus" : row.rewardMoney!.ActiveSelf ? "coins" : "none");
        if (item is not null)
            Assert.Equal(item, row.rewardSprite!.SpriteName);
    }

    [Fact]
    public void The_new_banner_shows_only_until_the_rows_first_intro()
    {
        var (_, c) = City(Side(10));
        var record = Record(10, viewed: false);
        var row = c.storyMission!;

        row.UpdateWithMissionUID(10);
        Assert.True(row.newBanner!.ActiveSelf);
        row.PlayIntroAnimation();
        Assert.True(record.viewed);
        row.UpdateWithMissionUID(10);
        Assert.False(row.newBanner.ActiveSelf);
    }

    [Fact]
    public void A_completed_row_shows_the_collect_button_and_the_check_mark_instead_of_the_badges()
    {
        var (_, c) = City(Side(10));
        Record(10, completed: true);
        var row = c.storyMission!;

        row.UpdateWithMissionUID(10);

        Assert.True(row.collectButton!.ActiveSelf && row.completeCheckMark!.ActiveSelf);
        Assert.False(row.rewardMoney!.ActiveSelf || row.rewardMoneyPlus!.ActiveSelf);
    }

    [Fact]
    public void Pressing_a_row_pins_its_mission_and_closes_the_list()
    {
        var (_, c) = City(Side(10), Side(11));
        Record(10);
        Record(11);
        Player.instance.PinMission(10);
        c.OnClickMissions();
        var row = c.sideMissions.Single(r => r.uid == 11);

        // The row is a copy of the template: its own button pins its own mission.
        row.rowButton!.SimulateClick();

        Assert.Equal(11, Player.instance.GetPinnedMission()!.uid);
        Assert.True(c.missionsPopUpAnimator!.IsName(Communicator.MissionPopUpOutro));
    }

    [Fact]
    public void The_end_of_story_panel_ignores_presses_and_has_no_hint_or_pin_box()
    {
        var (_, c) = City(Side(10));
        Record(10);
        var row = c.storyMission!;
        row.UpdateWithMissionUID(10);

        row.UpdateWithEndGameDescription();
        row.ClickedMission();

        Assert.True(row.preventClick);
        Assert.False(row.pinbox!.SceneObject.ActiveSelf || row.hintButton!.SceneObject.ActiveSelf);
        Assert.Equal(CommunicatorMission.StoryIcon, row.icon!.SpriteName);
        Assert.False(c.missionsPopUp!.ActiveSelf);
    }

    [Theory]
    [InlineData("(4.0, 0.0, -2.5)", 4f, -2.5f)]
    [InlineData("4,0,-2.5", 0f, 0f)]
    public void The_hint_moves_the_camera_to_the_missions_position_even_when_it_names_a_shop(string location, float x, float z)
    {
        var mission = Side(10);
        mission.missionLocationShop = 3;
        mission.missionLocation = location;
        var (city, c) = City(mission);
        Record(10);
        c.storyMission!.UpdateWithMissionUID(10);

        c.storyMission.ClickedMissionHint();
        Harness.RunFor(0.7f);

        Assert.Equal(new Vector3(x, 0f, z), city.cameraHolder!.Position);
    }

    [Theory]
    [InlineData(3, CharacterName.None, "", 5f, 1f)]
    [InlineData(3, CharacterName.Speedy, "", -3f, 2f)]
    [InlineData(3, CharacterName.Speedy, "(1.0, 0.0, 1.0)", 1f, 1f)]
    [InlineData(7, CharacterName.None, "", 0f, 0f)]
    public void The_hint_moves_the_camera_to_the_last_target_the_mission_names(int shopUID, CharacterName npc, string location, float x, float z)
    {
        var mission = Side(10);
        mission.missionLocationShop = shopUID;
        mission.missionLocationNPC = npc;
        mission.missionLocation = location;
        var (city, c) = City(mission);
        var shopObject = new SceneObject("Shop3");
        shopObject.SetActive(false);
        var shop = shopObject.AddComponent<CityShop>();
        shop.shopUID = 3;
        shopObject.Transform.Position = new Vector3(5f, 0f, 1f);
        city.cityShops.Add(shop);
        var npcObject = new SceneObject("Speedy");
        npcObject.SetActive(false);
        var speedy = npcObject.AddComponent<CityNPC>();
        speedy.character = CharacterName.Speedy;
        npcObject.Transform.Position = new Vector3(-3f, 0f, 2f);
        city.activeNpcs.Add(speedy);
        Record(10);
        c.storyMission!.UpdateWithMissionUID(10);

        c.storyMission.ClickedMissionHint();
        Harness.RunFor(0.7f);

        Assert.Equal(new Vector3(x, 0f, z), city.cameraHolder!.Position);
    }

    [Fact]
    public void The_hint_chooses_the_landmark_icon_of_a_target_that_has_one()
    {
        var mission = Side(10);
        mission.missionLocationShop = 3;
        var (city, c) = City(mission);
        var chosen = new List<LandmarkIcon>();
        city.OnLandmarkWayPointClicked += (icon, _, _) => chosen.Add(icon);
        var shopObject = new SceneObject("Shop3");
        shopObject.SetActive(false);
        var shop = shopObject.AddComponent<CityShop>();
        shop.shopUID = 3;
        var landmark = shopObject.AddComponent<Landmark>();
        landmark.icon = new SceneObject("Shop3Icon").AddComponent<LandmarkIcon>();
        shopObject.Transform.Position = new Vector3(5f, 0f, 1f);
        city.cityShops.Add(shop);
        Record(10);
        c.storyMission!.UpdateWithMissionUID(10);

        c.storyMission.ClickedMissionHint();
        Harness.RunFor(0.7f);

        Assert.Equal([landmark.icon], chosen);
        Assert.Equal(Vector3.Zero, city.cameraHolder!.Position);
    }

    [Fact]
    public void The_collect_button_plays_the_completion_conversation_then_shows_the_rewards_and_collects()
    {
        var mission = Side(10);
        mission.completionConvo = new Conversation { name = "CONVO_TEN" };
        var (_, c) = City(mission);
        var reward = new SceneObject("CityReward").AddComponent<CityReward>();
        Record(10, completed: true);
        var row = c.storyMission!;
        row.UpdateWithMissionUID(10);

        row.ClickedCollect();
        Harness.RunFor(0.2f);
        Assert.NotNull(Player.instance.GetMissionData(10));
        Assert.Equal(1, PlayConversations());
        Harness.RunUntil(() => Player.instance.GetMissionData(10) is null, 60, what: "the collection");

        Assert.Same(mission, reward.mission);
        Assert.NotNull(Player.instance.GetMissionCompletedData(10));
        Assert.Contains("mission 10 collected", reported);
    }

    [Fact]
    public void The_debug_button_completes_only_in_a_development_run()
    {
        var (_, c) = City(Side(10));
        var record = Record(10);
        c.storyMission!.UpdateWithMissionUID(10);

        Application.isDebugBuild = false;
        c.storyMission.ClickedDebugComplete();
        Assert.False(record.completed);
        Application.isDebugBuild = true;
        c.storyMission.ClickedDebugComplete();
        Assert.True(record.completed);
    }

    // The list.

    [Fact]
    public void One_story_and_three_side_missions_put_the_side_rows_a_hundred_apart()
    {
        var (_, c) = City(new Mission { uid = Story }, Side(10), Side(11), Side(12));
        foreach (var uid in new[] { Story, 10, 11, 12 })
            Record(uid);

        c.UpdateMissions(false);

        Assert.Equal([0f, -100f, -200f], c.sideMissions.Select(r => r.Transform.LocalPosition.Y));
        Assert.Equal([10, 11, 12], c.sideMissions.Select(r => r.uid));
        Assert.Equal(Story, c.storyMission!.uid);
        Assert.Equal(200f, c.missionsScroller!.ContentLength);
        Assert.True(c.sideMissionHeader!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0, "0", "MISSION_PLURAL", false)]
    [InlineData(1, 0, "1", "MISSION", false)]
    [InlineData(3, 0, "3", "MISSION_PLURAL", false)]
    [InlineData(3, 1, "1", "REWARD", true)]
    [InlineData(3, 2, "2", "REWARD_PLURAL", true)]
    public void The_counter_shows_missions_or_waiting_rewards(int active, int done, string number, string key, bool yellowAndPurple)
    {
        var (_, c) = City(Side(10), Side(11), Side(12));
        for (var i = 0; i < active; i++)
            Record(10 + i, completed: i < done);

        c.CheckForCompletedMissions();

        Assert.Equal(number, c.missionsNumber!.Text);
        Assert.Equal(Vqz.Engine.Localization.Localizer.Get(key), c.missionsText!.Text);
        Assert.Equal(yellowAndPurple ? Color.Yellow : Color.White, c.missionsNumber.Color);
        Assert.Equal(yellowAndPurple, c.LightSprite == Communicator.LightPurple && c.LightBlinks);
    }

    [Fact]
    public void A_completion_conversation_plays_once_and_replaces_the_after_battle_one()
    {
        var story = new Mission { uid = Story };
        story.completionConvo = new Conversation { name = "CONVO_STORY" };
        var (_, c) = City(story);
        Record(Story, completed: true);
        SaveUtility.SetString(Communicator.AfterBattleConvoKey, "CONVO_OTHER", save: false);

        c.UpdateMissions(false);
        c.UpdateMissions(false);

        Assert.Equal("", SaveUtility.GetString(Communicator.AfterBattleConvoKey));
        Assert.Equal(1, PlayConversations());
        Assert.Equal(1, SaveUtility.GetInt("GAME_PLAYED_CONVO_STORY"));
        c.UpdateMissions(false);
        Assert.Equal(0, PlayConversations());
    }

    [Fact]
    public void An_after_battle_conversation_plays_on_the_return_to_the_city()
    {
        Resources.RegisterAsset("Data/Conversations/CONVO_AFTER", new Conversation { name = "CONVO_AFTER" });
        SaveUtility.SetString(Communicator.AfterBattleConvoKey, "CONVO_AFTER", save: false);

        City(Side(10));

        Assert.Equal(1, PlayConversations());
        Assert.Equal("", SaveUtility.GetString(Communicator.AfterBattleConvoKey));
        Assert.Equal(1, SaveUtility.GetInt("GAME_PLAYED_CONVO_AFTER"));
    }

    [Theory]
    [InlineData("../Data/Conversations/CONVO_AFTER", "is not a conversation name")]
    [InlineData("Conversations/CONVO_AFTER", "is not a conversation name")]
    [InlineData("C:\\CONVO_AFTER", "is not a conversation name")]
    [InlineData("..CONVO_AFTER", "is not a conversation name")]
    [InlineData("CONVO_UNKNOWN", "names no conversation")]
    public void A_tampered_after_battle_value_plays_nothing_and_is_emptied(string value, string warning)
    {
        Resources.RegisterAsset("Data/Conversations/CONVO_AFTER", new Conversation { name = "CONVO_AFTER" });
        SaveUtility.SetString(Communicator.AfterBattleConvoKey, value, save: false);

        City(Side(10));

        Assert.Equal(0, PlayConversations());
        Assert.Equal("", SaveUtility.GetString(Communicator.AfterBattleConvoKey));
        Assert.True(Vqz.Engine.Diagnostics.Log.Contains($"{warning} (\"{value}\")"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_side_mission_from_a_conversation_opens_the_list_at_its_end_once_the_lesson_was_played(bool lessonPlayed, bool opens)
    {
        var (_, c) = City(Side(10), Side(11), Side(12), Side(13), Side(14), Side(15));
        new SceneObject("Tutorial").AddComponent<Tutorial>();
        SaveUtility.SetInt(Communicator.CommTutorialKey, lessonPlayed ? 1 : 0, save: false);
        for (var uid = 10; uid < 15; uid++)
            Record(uid);

        Player.instance.AddDialogueMission(15);

        Assert.Equal(opens, c.missionsPopUp!.ActiveSelf);
        if (opens)
            Assert.Equal((1f, "missions"), (c.missionsScroller!.Value, c.missions!.ActiveSelf ? "missions" : "other"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_unviewed_side_mission_opens_the_mission_list_at_its_end(bool viewed, bool opens)
    {
        var (_, c) = City(new Mission { uid = Story }, Side(10), Side(11), Side(12), Side(13), Side(14), Side(15));
        Record(Story, viewed: false);
        for (var uid = 10; uid < 15; uid++)
            Record(uid);
        Record(15, viewed: viewed);
        c.ActivateDayNight();

        c.CheckForNewMissions();

        Assert.Equal(opens, c.missionsPopUp!.ActiveSelf);
        Assert.Equal(opens, c.missions!.ActiveSelf);
        if (opens)
            Assert.Equal(1f, c.missionsScroller!.Value);
    }

    [Fact]
    public void News_flashes_that_come_with_a_mission_are_activated_without_ringing()
    {
        var db = StoryKit.UseMissions(Side(10), Side(20));
        db.newsFlashes.Add(new NewsFlash { uid = 4, missionUIDRequired = 10, activateWithMission = true });
        db.newsFlashes.Add(new NewsFlash { uid = 5, missionUIDRequired = 10 });
        var c = DeviceCity().communicator!;
        Step();
        var started = 0;
        c.NewsFlashStarted += _ => started++;

        Player.instance.AddMission(10);

        Assert.True(Player.instance.GetNewsFlashData(4) is { shown: true });
        Assert.Null(Player.instance.GetNewsFlashData(5));
        Assert.Equal(0, started);
        Assert.Null(c.activeNewsFlash);
    }

    [Fact]
    public void After_the_last_story_mission_every_story_mission_still_active_is_collected()
    {
        var (_, c) = City(new Mission { uid = Story }, new Mission { uid = 3 }, Side(10));
        Record(Story);
        Record(3, completed: true);
        Record(10);
        Player.instance.completedMissions.Add(new MissionCompletedData { uid = Communicator.EndOfStoryMission });

        c.UpdateMissions(false);

        Assert.Null(Player.instance.GetMissionData(Story));
        Assert.Null(Player.instance.GetMissionData(3));
        Assert.NotNull(Player.instance.GetMissionData(10));
        Assert.True(c.storyMission!.preventClick);
    }

    [Theory]
    [InlineData(2, 0f)]
    [InlineData(8, 0.5f)]
    public void Opening_the_list_scrolls_to_the_first_waiting_reward_only_when_the_list_does_not_fit(int sideRows, float expected)
    {
        var missions = Enumerable.Range(10, sideRows).Select(uid => Side(uid)).ToArray();
        var (_, c) = City(missions);
        for (var i = 0; i < sideRows; i++)
            Record(10 + i, completed: i == sideRows / 2);

        c.OnClickMissions();

        var range = c.missionsScroller!.ContentLength - c.missionsScroller.VisibleLength;
        Assert.Equal(range > 0f ? MathF.Min(1f, sideRows / 2 * 100f / range) : 0f, c.missionsScroller.Value, 3);
        Assert.Equal(expected > 0f, c.missionsScroller.Value > 0f);
    }

    [Theory]
    [InlineData(CharacterClass.None, "figs", false, 0f)]
    [InlineData(CharacterClass.Tech, null, true, 1.5f)]
    public void The_ticker_for_a_buy_mission_names_figs_or_shows_the_class_icon_at_1_5(CharacterClass cls, string? second, bool icon, float scale)
    {
        var mission = Side(10, MissionSideType.Buy, 4);
        mission.buyCharacterClass = cls;
        var (_, c) = City(mission);
        var record = Record(10, amount: 1);
        c.missionTicker!.SetActive(true);

        c.FillTicker(mission, record);

        Assert.Equal("3", c.missionTickerNumber!.Text);
        Assert.Equal(second is not null, c.missionTickerType2!.SceneObject.ActiveSelf);
        if (second is not null)
            Assert.Equal(second, c.missionTickerType2.Text);
        Assert.Equal(icon, c.missionTickerVersusIcon!.SceneObject.ActiveSelf);
        if (icon)
            Assert.Equal(new Vector3(scale), c.missionTickerVersusIcon.Transform.LocalScale);
        Assert.True(c.missionTickerVersus!.ActiveSelf);
    }

    [Fact]
    public void On_the_missions_screen_the_ticker_shows_the_pinned_mission()
    {
        var (_, c) = City(Side(10, MissionSideType.Battle, 2));
        Record(10);
        Player.instance.PinMission(10);

        c.ActivateMissions();
        Harness.RunFor(0.5f);

        Assert.True(c.missionTicker!.ActiveSelf);
        Assert.Equal("T10", c.missionTickerHeader!.Text);
        Assert.Equal("2", c.missionTickerNumber!.Text);
    }
}
