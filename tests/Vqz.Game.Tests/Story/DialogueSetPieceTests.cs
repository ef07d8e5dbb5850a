/*
 * Runs whole conversations over an open city and checks what they set off there: the villain's
 * visits, the finale, journeys, walk-offs, mission rewards, battles and the intervention mission.
 * Most tests build a short conversation whose name or item ids match a trigger, then hand it to
 * Play, which taps through it until overlay and rewards are gone. Passing states are caught by a
 * callback on each frame, and lasting ones are read from the city, the player or the save data
 * afterwards.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.Story;

/// <summary>The conversation triggers that reach into the city: the villain, the finale, travels, walk-offs and mission endings.</summary>
public sealed class DialogueSetPieceTests : WorldTest
{
    private static ConversationItem Line(string id, bool isEnd = false) =>
        new(ConversationItemType.Dialogue) { id = id, character = CharacterName.Kestrix, message = "Line " + id, isEnd = isEnd };

    /// <summary>
    /// Only the last id gets the end mark; with "item_1", "item_5", "item_6" that is item_6, and a
    /// single id ends at once. The name matters as much as the lines, since triggers go by it.
    /// </summary>
    private static Conversation Convo(string name, params string[] ids) =>
        new() { name = name, items = [.. ids.Select((id, i) => Line(id, i == ids.Length - 1))] };

    /// <summary>
    /// Covers no overlay yet, a destroyed one and one that is merely switched off; each counts as
    /// not showing.
    /// </summary>
    private static bool Showing => DialogueTree.instance is { IsDestroyed: false } o && o.SceneObject.ActiveInHierarchy;

    /// <summary>Plays the conversation over the city, tapping on as a player would, and watches each frame.</summary>
    private static void Play(CityController city, Conversation convo, CityNPC? npc = null, Action? eachFrame = null, int maxFrames = 60 * 60)
    {
        city.StartRoutine(city.ShowDialogue(convo, false, npc, false, 0f));
        // Gives the routine a frame to bring up the overlay. Without it the loop below could find
        // nothing showing and stop before the conversation began.
        Harness.Step();
        // Rewards can outlast the overlay, so either one keeps the loop going. The frame limit
        // stops a stuck conversation from hanging the run; the assertion afterwards then reports
        // it.
        for (var i = 0; i < maxFrames && (Showing || CityReward.showingRewards); i++)
        {
            // Called before the input and the step, so the callback sees the state left by the
            // previous frame.
            eachFrame?.Invoke();
            // One input every 40 frames, first at i = 39. An open reward screen needs its own
            // answer, so the plain tap is used only when none is showing.
            if (i % 40 == 39)
            {
                if (CityReward.instance is { } rewards && CityReward.showingRewards)
                    CityObjects.RewardKit.Answer(rewards);
                else
                    Harness.Tap(new Vector2(960f, 540f));
            }
            Harness.Step();
        }
        Assert.False(Showing, "the conversation did not close");
    }

    private static bool VillainIn(CityController city) => city.shroudrickCity is { IsDestroyed: false, ActiveSelf: true };

    [Theory]
    [InlineData("CONVO_Shroudrick_afterpetstore", "item_12", true)]
    [InlineData("CONVO_SHROUDRICK_AFTER2NDTOURNY1", "item_14", true)]
    [InlineData("CONVO_SHROUDRICK_AFTER3RDTOURNY", "item_32", true)]
    [InlineData("CONVO_SHROUDRICK_AFTERJAIL", "item_4", false)]
    public void The_villain_comes_before_his_conversations_and_leaves_at_their_rows(string name, string leaveItem, bool leaves)
    {
        var city = OpenCity();
        DialogueTree? overlay = null;
        var inBeforeFirstLine = false;
        var gone = false;
        // The item_99 at the end keeps the leaving row from being the last one, so a departure
        // seen at index 1 belongs to that row and not to the close of the conversation.
        Play(city, Convo(name, "item_1", leaveItem, "item_99"), eachFrame: () =>
        {
            // Keeps the first overlay found, so the later checks do not depend on what the static
            // instance holds at that time.
            overlay ??= DialogueTree.instance;
            if (overlay is { shownBubbles.Count: > 0, currentIndex: 0 })
                inBeforeFirstLine |= VillainIn(city);
            if (overlay is { currentIndex: 1 })
                gone |= !VillainIn(city);
        });

        Assert.True(inBeforeFirstLine);
        Assert.Equal(leaves, gone);
        // After jail the villain stays in the city once the conversation is over, and the
        // follow-up below is needed to remove him.
        Assert.Equal(!leaves, VillainIn(city));
        if (leaves)
            return;
        // The jail conversation's villain goes with the wall-break conversation's row.
        Play(city, Convo("CONVO_SHROUDRICK_AFTERJAIL_WALLBREAK", "item_1", "item_4"));
        Harness.RunFor(0.1f);
        Assert.False(VillainIn(city));
    }

    [Fact]
    public void The_finale_brings_the_villain_after_item_5_reveals_him_at_its_end_and_keeps_the_interface_hidden()
    {
        var city = OpenCity();
        var fired = new List<string>();
        CommunicatorManager.instance.AnimationEvent += fired.Add;
        DialogueTree? overlay = null;
        // Holds the line index at which the villain is first seen; -1 means not yet, which also
        // keeps later frames from overwriting it.
        var villainAtLine = -1;
        Play(city, Convo(DialogueTree.FinaleConversation, "item_1", "item_5", "item_6"), eachFrame: () =>
        {
            overlay ??= DialogueTree.instance;
            if (villainAtLine < 0 && VillainIn(city) && overlay is not null)
                villainAtLine = overlay.currentIndex;
        });
        Harness.RunFor(1f);

        // Index 1 is item_5, so he arrives while that row is still current and before item_6
        // begins.
        Assert.Equal(1, villainAtLine);
        Assert.Contains("RevealShroudrick", fired);
        Assert.Equal(GameUI.CommunicatorHiddenY, city.communicator!.Transform.LocalPosition.Y);
        // The flag is cleared again even though the communicator stays at its hidden height.
        Assert.False(city.preventShowingGUIAfterDialogue);
    }

    [Theory]
    [InlineData("CONVO_KESTRIXRETURNSTOWEMBLO", "IS_Yard")]
    [InlineData("CONVO_CLAM_MARLOCKREVEAL", "IS_Dock")]
    [InlineData("CONVO_CLAM_MARLOCKTRAVEL", "IS_Dock")]
    public void Travel_conversations_end_on_the_prison_island_and_close_their_overlay_after_the_crossing(string name, string node)
    {
        var city = OpenCity();
        var whale = false;
        var inside = false;
        DialogueTree? overlay = null;
        var overTheCrossing = false;
        Play(city, Convo(name, "item_1", "item_2"), eachFrame: () =>
        {
            overlay ??= DialogueTree.instance;
            // The loading screens exist only during the crossing, so each frame's finding is kept
            // once true.
            whale |= SceneObject.Find("LoadingScreenWhale") is not null;
            inside |= SceneObject.Find("LoadingScreenDummy") is not null;
            overTheCrossing |= city.isTraveling && Showing;
        });
        Harness.Step();

        Assert.Equal(node, city.cityCharacter!.CurrentNode?.Name);
        // The two ways of travelling exclude each other here: the dock is reached with the whale
        // screen, the yard with the other one.
        Assert.Equal(node == "IS_Dock", whale);
        Assert.Equal(node == "IS_Yard", inside);
        Assert.True(overTheCrossing);
        Assert.True(overlay!.IsDestroyed);
        Assert.False(city.isTraveling);
    }

    private static CityNPC Npc(CityController city, CharacterName who, CityNPCData appearance)
    {
        var o = new SceneObject("Npc");
        // Kept inactive until the character and its appearance are set, so nothing that runs on
        // activation finds them missing.
        o.SetActive(false);
        var npc = o.AddComponent<CityNPC>();
        npc.character = who;
        npc.npcData.Add(appearance);
        npc.activeNPCData = appearance;
        o.SetActive(true);
        _ = city;
        return npc;
    }

    [Theory]
    [InlineData("CONVO_Cop_letsyoupass", true)]
    [InlineData("CONVO_KINGOFTHEBEACH_CHATAFTERCROWN", true)]
    [InlineData("CONVO_SOMEONE_ELSE", false)]
    public void Walk_off_conversations_send_their_character_to_its_spot(string name, bool walks)
    {
        var city = OpenCity();
        var spot = new SceneObject("Spot");
        spot.Transform.Position = new Vector3(3f, 0f, 3f);
        // The appearance asks for a walk in all three cases, so the unlisted name in the third
        // shows that the conversation decides as well.
        var npc = Npc(city, CharacterName.Gearvolt, new CityNPCData { movesAfterConversation = true, moveToPosition = spot });
        Play(city, Convo(name, "item_1"), npc);

        // The walk is recognised by the number saved under the conversation's name, not by where
        // the character stands.
        Assert.Equal(walks ? 1 : 0, SaveUtility.GetInt(name));
    }

    [Theory]
    [InlineData(MissionType.Side, true)]
    [InlineData(MissionType.Story, false)]
    public void A_completed_side_mission_shows_its_rewards_and_a_story_mission_is_collected_at_once(MissionType type, bool rewards)
    {
        var city = OpenCity();
        // A coin reward is required so that there is something to show, and missions that collect
        // themselves are ruled out because they would blur the difference under test.
        var mission = GameManager.instance.communicatorDatabase!.missions.First(m => m.type == type && m.coinReward > 0 && !m.autoCollect);
        Player.instance.AddMission(mission.uid);
        var convo = Convo("CONVO_TEST_DONE", "item_1");
        convo.completesMissionUID = mission.uid;
        var rewardsSeen = false;
        var collectedWhileOpen = false;
        Play(city, convo, eachFrame: () =>
        {
            rewardsSeen |= CityReward.showingRewards;
            // Tells collection during the conversation from collection after it. Only the story
            // case asserts it; the side mission just has to be collected by the end.
            collectedWhileOpen |= Showing && Player.instance.GetMissionCompletedData(mission.uid) is not null;
        });

        Assert.Equal(rewards, rewardsSeen);
        if (type == MissionType.Story)
            Assert.True(collectedWhileOpen);
        Assert.NotNull(Player.instance.GetMissionCompletedData(mission.uid));
    }

    [Fact]
    public void A_character_s_mission_complete_conversation_collects_the_mission_of_its_first_conversation_with_the_rewards()
    {
        var city = OpenCity();
        var mission = GameManager.instance.communicatorDatabase!.missions.First(m => m.type == MissionType.Side && m.coinReward > 0 && !m.autoCollect);
        Player.instance.AddMission(mission.uid);
        var done = Convo("CONVO_TEST_THANKS", "item_1");
        var first = Convo("CONVO_TEST_ASK", "item_1");
        // Only the asking conversation names the mission. The one played keeps -1 in both mission
        // fields, so the link has to come through the character's appearance.
        first.missionUID = mission.uid;
        var npc = Npc(city, CharacterName.Gearvolt, new CityNPCData { initialConversation = first, missionCompleteConversation = done });
        var coins = Player.instance.currency;
        Play(city, done, npc);

        Assert.NotNull(Player.instance.GetMissionCompletedData(mission.uid));
        // The exact sum also rules out the reward being paid twice.
        Assert.Equal(coins + mission.coinReward, Player.instance.currency);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_new_mission_is_added_as_the_overlay_closes_with_its_battle_and_a_held_mission_starts_the_battle_directly(bool held, bool battle)
    {
        var city = OpenCity();
        var mission = GameManager.instance.communicatorDatabase!.missions.First(m => m.type == MissionType.Side);
        if (held)
            Player.instance.AddMission(mission.uid);
        var convo = Convo("CONVO_TEST_FIGHT", "item_1");
        convo.missionUID = mission.uid;
        convo.triggersBattle = battle;
        var appearance = new CityNPCData();
        // Gives the character an opponent's figure, so that a battle can be prepared from its
        // appearance.
        appearance.figures.Add(new TournamentRoundFigureData { characterUID = 1 });
        var npc = Npc(city, CharacterName.Gearvolt, appearance);
        var addedWhileOpen = false;
        // A mission already held would be found from the first frame, so that case is excluded.
        // For the others, finding it while the conversation plays would mean it was added too
        // early.
        Play(city, convo, npc, eachFrame: () => addedWhileOpen |= DialogueTree.instance is { isConverstationPlaying: true } && Player.instance.GetMissionData(mission.uid) is not null && !held);

        Assert.False(addedWhileOpen);
        Assert.NotNull(Player.instance.GetMissionData(mission.uid));
        Assert.Equal(battle, city.startingBattle);
    }

    [Fact]
    public void During_mission_58_a_character_intervenes_once_and_its_closing_signs_the_card()
    {
        var city = OpenCity();
        Player.instance.AddMission(DialogueTree.InterventionMission);
        var npc = Npc(city, CharacterName.Gearvolt, new CityNPCData());

        // The same expected value twice: the first visit raises the amount to 1, and the second,
        // with the same character, must not add to it.
        foreach (var expected in new[] { 1, 1 })
        {
            city.StartRoutine(city.ShowNPCDialogueSystem(npc, true));
            Harness.Step();
            for (var i = 0; i < 60 * 30 && Showing; i++)
            {
                if (i % 40 == 39)
                    Harness.Tap(new Vector2(960f, 540f));
                // After 600 frames the exit is pressed directly, which closes an overlay that the
                // taps alone have left open.
                if (i == 60 * 10)
                    DialogueTree.instance?.HandleOnExitClick();
                Harness.Step();
            }
            Assert.False(Showing);
            // The progress is read from the running mission if there is one; a mission already
            // completed counts as 1, and one found in neither place as 0.
            Assert.Equal(expected, Player.instance.GetMissionData(DialogueTree.InterventionMission) is { } record
                ? record.currentAmount
                : Player.instance.GetMissionCompletedData(DialogueTree.InterventionMission) is not null ? 1 : 0);
        }
        Assert.Equal(1, SaveUtility.GetInt(DialogueTree.InterventionKeyPrefix + CharacterName.Gearvolt));
    }
}
