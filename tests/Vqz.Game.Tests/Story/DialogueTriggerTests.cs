/*
 * Tests of the story effects tied to particular conversations: saved flags, changes of the
 * leader's form, story events, cones handed over and quest items. Each test sets the saved values
 * or missions first, then runs a conversation through a pooled overlay and reads the result back
 * from SaveUtility, an event list or the city display. Most effects are selected by conversation
 * name, some also by an item's id or its end mark, so the names in the rows are keys and must
 * match exactly.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Story;

public sealed class DialogueTriggerTests : WorldTest
{
    private static DialogueTree Overlay() => ObjectPool.GetObjectFromResource<DialogueTree>(DialogueTree.TemplatePath, Vector3.Zero)!;

    /// <summary>
    /// The message is empty, so a line passes without a bubble or a tap and a whole conversation
    /// runs through in half a second. A test that needs a visible line sets the message itself.
    /// </summary>
    private static ConversationItem Line(string id, bool isEnd = false) =>
        new(ConversationItemType.Dialogue) { id = id, character = CharacterName.Kestrix, message = "", isEnd = isEnd };

    /// <summary>
    /// The conversation's own name is the save key, and it gets 1. A name outside the remembered
    /// ones leaves nothing, which reads back as 0.
    /// </summary>
    [Theory]
    [InlineData("CONVO_PetStoreSign_part1", true)]
    [InlineData("CONVO_SHADYTOURNYLOCKED", true)]
    [InlineData("CONVO_SOMETHING_ELSE", false)]
    public void A_few_conversations_are_remembered_when_they_start(string name, bool remembered)
    {
        Overlay().TrackPlayedConversation(name);

        Assert.Equal(remembered ? 1 : 0, SaveUtility.GetInt(name));
    }

    /// <summary>
    /// Two overlays are opened for the same character. The first intervenes and saves a key made of
    /// the prefix and the character, and the second finds that key and does not. Because the
    /// character is part of the key, one character's intervention doesn't use up another's.
    /// </summary>
    [Theory]
    [InlineData(CharacterName.Gearvolt, true, true)]
    [InlineData(CharacterName.Duskelle, true, false)]
    [InlineData(CharacterName.Gearvolt, false, false)]
    public void While_mission_58_runs_each_character_but_duskelle_intervenes_once(CharacterName who, bool missionActive, bool intervenes)
    {
        StoryKit.UseMissions(new Mission { uid = DialogueTree.InterventionMission, type = MissionType.Story, amountNeeded = 1, targetMsg = "SignDuskelleCard" });
        if (missionActive)
            StoryKit.Give(DialogueTree.InterventionMission);
        City.CityKit.Controller();
        var npc = new SceneObject("Npc").AddComponent<CityNPC>();
        npc.character = who;

        var first = Overlay();
        first.Init(null, npc);
        var second = Overlay();
        second.Init(null, npc);

        Assert.Equal(intervenes, first.didSignDuskelleCard);
        Assert.False(second.didSignDuskelleCard);
        Assert.Equal(intervenes ? 1 : 0, SaveUtility.GetInt(DialogueTree.InterventionKeyPrefix + who));
    }

    /// <summary>
    /// The change needs both the conversation and the item to match. In CONVO_DogGuyIntro_part2,
    /// item_3 turns 0 into 1, while item_2 in the same conversation leaves 0.
    /// </summary>
    [Theory]
    [InlineData("CONVO_DogGuyIntro_part2", "item_3", 0, 1)]
    [InlineData("CONVO_Shroudrick_afterpetstore", "item_4", 1, 0)]
    [InlineData("CONVO_DogGuyIntro_part2", "item_2", 0, 0)]
    public void The_leader_changes_form_before_its_lines(string name, string item, int before, int after)
    {
        SaveUtility.SetInt(DialogueTree.LeaderDogKey, before, save: false);
        var overlay = Overlay();
        overlay.Init(null, new Conversation { name = name, items = [Line("item_1"), Line(item, isEnd: true)] }, false, null, true);
        Harness.RunFor(0.5f);

        Assert.Equal(after, SaveUtility.GetInt(DialogueTree.LeaderDogKey));
    }

    /// <summary>
    /// The gate and beach events need the line's end mark, so the same conversations without it
    /// fire nothing. The ice cream conversation fires no event but takes one of the two saved
    /// cones, leaving 1.
    /// </summary>
    [Theory]
    [InlineData("CONVO_GUMMYNED_AFTERTOURNAMENT", true, "UnlockBeachDistrict", 2)]
    [InlineData("CONVO_GUMMYNED_AFTERTOURNAMENT", false, null, 2)]
    [InlineData("CONVO_CLAM_GIVEICECREAM", true, null, 1)]
    [InlineData("CONVO_KESTRIX_UPTOWNGATECODE", true, "OpenUptownGateAnimation", 2)]
    [InlineData("CONVO_KESTRIX_UPTOWNGATECODE", false, null, 2)]
    public void Last_lines_raise_their_story_events_and_hand_over_cones_over_the_city_display(string name, bool isEnd, string? storyEvent, int cones)
    {
        new SceneObject("CityGUI").AddComponent<GameUI>();
        SaveUtility.SetInt(DialogueTree.IceCreamConesKey, 2, save: false);
        var fired = new List<string>();
        CommunicatorManager.instance.AnimationEvent += fired.Add;
        var overlay = Overlay();
        overlay.Init(null, new Conversation { name = name, items = [Line("item_1", isEnd)] }, false, null, true);
        Harness.RunFor(0.5f);

        Assert.Equal(storyEvent is null ? [] : new[] { storyEvent }, fired);
        Assert.Equal(cones, SaveUtility.GetInt(DialogueTree.IceCreamConesKey));
    }

    [Fact]
    public void A_quest_item_removes_the_bubbles_and_waits_for_a_tap_with_the_exit_button_held_off()
    {
        var ui = new SceneObject("CityGUI").AddComponent<GameUI>();
        ui.missionObject = new SceneObject("MissionObject");
        ui.missionObjectAnimator = ui.missionObject.AddComponent<Animator>();
        ui.missionObjectAnimator.Controller = Resources.Load<AnimatorController>(BattleContent.GuiControllers + "MissionObject");
        ui.missionObjectSprite = BattleContent.SpriteOn(new SceneObject("Item"), "VQZ_white");
        // Switched off beforehand, so finding it active later proves that the overlay showed it.
        ui.missionObject.SetActive(false);
        var overlay = Overlay();
        var pillow = Line("item_1");
        // A real message gives this line a bubble and a tap to wait for. The quest item appears
        // only after that tap, between the two lines.
        pillow.message = "A pillow!";
        overlay.Init(null, new Conversation { name = "CONVO_KESTRIXFINDSPILLOW", items = [pillow, Line("item_2", isEnd: true)] }, true, null, true);
        Harness.RunUntil(() => overlay.shownBubbles.Count == 1, 300, what: "the line to type out");
        Harness.Tap(new Vector2(960f, 540f));

        Assert.True(ui.missionObject.ActiveSelf);
        Assert.Equal("icon_quest_pillow", ui.missionObjectSprite.SpriteName);
        Assert.Empty(overlay.shownBubbles);
        Assert.False(overlay.exitButton!.Enabled);
        // A second without input leaves the index at 0: the item waits for its own tap, not for a
        // timer.
        Harness.RunFor(1f);
        Assert.Equal(0, overlay.currentIndex);

        Harness.Tap(new Vector2(960f, 540f));
        // Order matters here: the item goes away first, and the next line must follow within ten
        // steps, with the exit button switched on again.
        Harness.RunUntil(() => !ui.missionObject.ActiveSelf, 120, what: "the quest item to go");
        Harness.RunUntil(() => overlay.currentIndex == 1, 10, what: "the next line");
        Assert.True(overlay.exitButton.Enabled);
    }
}
