using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Story;

/// <summary>What the device does with a mission handed out, a list closed and a completion conversation waiting.</summary>
public sealed class CommunicatorEventTests : WorldTest
{
    private const int Story = 2;

    private static Mission Side(int uid) =>
        new() { uid = uid, type = MissionType.Side, sideType = MissionSideType.Investigate, amountNeeded = 1, titleKey = "T" + uid, descriptionKey = "D" + uid };

    /// <summary>A city whose display holds the built device, over the missions given (its first frame run).</summary>
    private static Communicator Device(params Mission[] missions)
    {
        StoryKit.UseMissions(missions);
        _ = Player.instance;
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        var city = Vqz.Game.Tests.City.CityKit.Controller(setup: controller =>
        {
            SceneObject.Destroy(controller.communicator!.SceneObject);
            controller.communicator = CommunicatorContent.Device(new SceneObject("CityGUI"), Vector3.Zero);
        });
        Harness.Step();
        return city.communicator!;
    }

    /// <summary>Closes every conversation overlay that opens, round after round; answers how many opened.</summary>
    private static int PlayConversations()
    {
        var n = 0;
        for (var i = 0; i < 5; i++)
        {
            Harness.RunFor(0.3f);
            var open = SceneObject.FindObjectsOfType<DialogueTree>().Where(o => o.SceneObject.ActiveInHierarchy).ToList();
            if (open.Count == 0)
                break;
            n += open.Count;
            foreach (var overlay in open)
                overlay.SceneObject.SetActive(false);
        }
        Harness.RunFor(0.1f);
        return n;
    }

    [Fact]
    public void A_side_mission_a_conversation_hands_out_before_the_communicator_lesson_ran_starts_the_lesson()
    {
        var c = Device(Side(10));
        new SceneObject("Tutorial").AddComponent<Tutorial>();
        var said = new List<string>();
        Tutorial.Reported += said.Add;

        Player.instance.AddDialogueMission(10);
        Harness.Step();

        Assert.Contains("lesson CommunicatorTutorial starts", said);
        Assert.False(c.missionsPopUp!.ActiveSelf);
    }

    [Theory]
    // mail waiting for its hour, mail delivered and unread, light after the close (null: off)
    [InlineData(true, false, null)]
    [InlineData(true, true, Communicator.LightGreen)]
    public void Closing_the_mission_list_lights_the_device_green_only_for_delivered_unread_mail(bool waiting, bool delivered, string? light)
    {
        var c = Device(Side(10));
        if (waiting)
            c.mailMessagesForDay.Add(new MailMessage { uid = 7 });
        if (delivered)
        {
            Player.instance.AddMail(8);
            Harness.Step();
        }
        c.ActivateMissions();
        c.OnClickMissions();
        Harness.RunFor(0.5f);

        c.OnClickCloseMissions();
        Harness.Step(2);

        Assert.Equal(light, c.LightSprite);
        Assert.Equal(light is not null, c.LightBlinks);
    }

    /// <summary>A mission that collects itself on the message "Gate", with a completion conversation.</summary>
    private static Mission SelfCollecting(MissionType type, int uid) => new()
    {
        uid = uid,
        type = type,
        sideType = MissionSideType.Investigate,
        amountNeeded = 1,
        autoCollect = true,
        targetMsg = "Gate",
        playCompletionConvoEnteringCity = true,
        completionConvo = new Conversation { name = "CONVO_DONE" },
    };

    [Theory]
    [InlineData(MissionType.Story, Story)]
    [InlineData(MissionType.Side, 80)]
    public void A_mission_that_collects_itself_found_completed_and_uncollected_plays_its_completion_conversation_once(MissionType type, int uid)
    {
        var c = Device(SelfCollecting(type, uid));
        // Completed as a conversation completes it: the record waits, uncollected.
        Player.instance.AddMission(uid);
        Player.instance.GetMissionData(uid)!.completed = true;

        c.UpdateMissions(false);
        c.UpdateMissions(false);

        Assert.Equal(1, PlayConversations());
        Assert.Equal(1, SaveUtility.GetInt("GAME_PLAYED_CONVO_DONE"));
        c.UpdateMissions(false);
        Assert.Equal(0, PlayConversations());
    }

    [Fact]
    public void A_mission_the_hub_collects_in_the_city_plays_its_completion_conversation_once_and_not_again_after_the_collection()
    {
        var c = Device(SelfCollecting(MissionType.Story, Story));
        Player.instance.AddMission(Story);

        CommunicatorManager.instance.UpdateMissionWithTargetMessage("Gate", 1);

        Assert.Equal(1, PlayConversations());
        Harness.RunUntil(() => Player.instance.GetMissionCompletedData(Story) is not null, 60, what: "the collection");
        c.UpdateMissions(false);
        Assert.Equal(0, PlayConversations());
    }

    [Fact]
    public void A_reward_waiting_at_city_start_opens_the_mission_list_only_after_the_title_closed()
    {
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        Vqz.Game.Tests.City.CityKit.PastWalkthrough();
        var side = GameManager.instance.communicatorDatabase!.missions.First(m => m.type == MissionType.Side);
        Player.instance.activeMissions.Add(new MissionData { uid = side.uid, active = true, completed = true, viewed = true });
        TitleScreenController.shouldShowTitleScreen = true;
        SceneManager.LoadSceneNow(GameSettings.DefaultCitySceneName);
        Harness.RunUntil(() => TitleScreenController.instance is { activeMenuScreen: not null }, 600, what: "the title page");
        var c = CityController.instance!.communicator!;

        Harness.RunFor(5f);
        Assert.True(TitleScreenController.instance!.titleScreenActive);
        Assert.False(c.missionsPopUp!.ActiveSelf);

        TitleScreenController.instance.HideTitleScreen();
        Harness.RunUntil(() => !TitleScreenController.instance.titleScreenActive, 1200, what: "the title's closing");
        Harness.RunUntil(() => c.missionsPopUp.ActiveSelf, 600, what: "the mission list");
        Assert.Contains(c.sideMissions, r => r.uid == side.uid);
    }
}
