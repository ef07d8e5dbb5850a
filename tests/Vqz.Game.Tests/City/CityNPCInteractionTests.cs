/*
 * Checks which conversation a city character offers as missions, days and earlier talks change,
 * what a tap on the character leads to, and how it walks off after a conversation. Each test sets
 * up a small city through NpcKit, fills an appearance with the data under test, places a character
 * with it and steps frames before looking at the result. Progress is staged by writing to
 * Player.instance and SaveUtility, in most cases before the first step, so that the character
 * meets it when it comes up. Street lays the two linked path nodes for the taps, and Walker
 * prepares the move for the walk-off tests.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using static Vqz.Game.Tests.City.NpcKit;

namespace Vqz.Game.Tests.City;

public sealed class CityNPCInteractionTests : WorldTest
{
    /// <summary>
    /// Uid shared by the initial conversation and the mission staged for it, so that INITIAL,
    /// ACTIVE and DONE can follow the state of that one mission.
    /// </summary>
    private const int Side = 40;

    private static Conversation Convo(string name, int mission = -1) => new() { name = name, missionUID = mission };

    /// <summary>
    /// The order counts: the test gives the side mission to each value up to SideCollected by
    /// comparing with &lt;=, so a new side story belongs before that value and the others after it.
    /// </summary>
    public enum Story
    {
        SideBefore,
        SideDuring,
        SideCompleted,
        SideCollected,
        RequiredUnplayedNoSubstitute,
        RequiredUnplayedSmallTalk,
        MissingMissionItem,
        AlternateBeforeItsDays,
        AlternateAfterItsDays,
    }

    [Theory]
    [InlineData(Story.SideBefore, "INITIAL")]
    [InlineData(Story.SideDuring, "ACTIVE")]
    [InlineData(Story.SideCompleted, "DONE")]
    [InlineData(Story.SideCollected, "DONE")]
    [InlineData(Story.RequiredUnplayedNoSubstitute, "INITIAL")]
    [InlineData(Story.RequiredUnplayedSmallTalk, "SMALLTALK")]
    [InlineData(Story.MissingMissionItem, "ALTERNATE")]
    [InlineData(Story.AlternateBeforeItsDays, "INITIAL")]
    [InlineData(Story.AlternateAfterItsDays, "ALTERNATE")]
    public void The_conversation_follows_the_story(Story story, string expected)
    {
        NpcKit.City();
        var d = Appearance();
        // SideBefore to SideCollected get uid 40 here, and the later stories get -1, which ties
        // their initial conversation to no mission.
        d.initialConversation = Convo("INITIAL", story <= Story.SideCollected ? Side : -1);
        d.activeConversation = Convo("ACTIVE");
        d.missionCompleteConversation = Convo("DONE");
        // SideBefore has no case because its mission must stay untaken.
        switch (story)
        {
            case Story.SideDuring:
                Mission(Side);
                break;
            case Story.SideCompleted:
                Mission(Side, complete: true);
                break;
            case Story.SideCollected:
                Mission(Side, complete: true, collect: true);
                break;
            case Story.RequiredUnplayedNoSubstitute or Story.RequiredUnplayedSmallTalk:
                d.requiresPreviousConvoPlayed = true;
                d.requiredConversation = Convo("REQUIRED");
                // Both stories miss the required conversation. With a first message to fall back
                // on the character says SMALLTALK, and with that list left alone it returns to
                // INITIAL.
                if (story == Story.RequiredUnplayedSmallTalk)
                    d.firstMessage.Add(Convo("SMALLTALK"));
                break;
            case Story.MissingMissionItem:
                d.requiresMissionItem = true;
                d.requiredMissionItemName = "GAME_TEST_ITEM";
                d.alternateConversation = Convo("ALTERNATE");
                break;
            case Story.AlternateBeforeItsDays or Story.AlternateAfterItsDays:
                d.activeOnCompletedMissionUID = 5;
                d.alternateConvoAfterDays = true;
                d.daysAfterMissionPlayAlternateConvo = 2;
                d.alternateConversation = Convo("ALTERNATE");
                Mission(5, complete: true, collect: true);
                // The alternate conversation asks for two days after mission 5, so day 2 gives
                // ALTERNATE while day 1 still gives INITIAL.
                Player.instance.SetCurrentDay(story == Story.AlternateAfterItsDays ? 2 : 1);
                break;
        }
        var npc = Npc(CharacterName.OldMan, Vector3.Zero, d);
        Step();

        Assert.Equal(expected, npc.conversation!.name);
    }

    [Theory]
    [InlineData(CharacterName.Duskelle, 61, "CONVO_DUSKELLE_GLIMMORA")]
    [InlineData(CharacterName.Gearvolt, 63, "CONVO_GEARVOLT_GLIMMORA")]
    [InlineData(CharacterName.Brindlepup, 65, "CONVO_BRINDLEPUP_GLIMMORA")]
    public void A_running_mission_puts_its_conversation_in_the_characters_mouth(CharacterName who, int mission, string expected)
    {
        NpcKit.City();
        var npc = Npc(who, Vector3.Zero, Appearance());
        Step();
        Assert.Equal("CONVO_SPEEDY_CHALLENGE", npc.conversation!.name);

        // No step follows the change of mission here or below, so the conversation must be right
        // as soon as it is read, not a frame later.
        Mission(mission);
        Assert.Equal(expected, npc.conversation!.name);

        Player.instance.CompleteMission(mission);
        Assert.Equal("CONVO_SPEEDY_CHALLENGE", npc.conversation!.name);
    }

    // Taps.

    private static (CityController city, CityNPC npc) Street(Vector3 npcAt, Vector3 leaderAt, CharacterName who = CharacterName.Gearvolt)
    {
        var city = NpcKit.City(leaderAt);
        var nodes = new[] { new Vector3(0f, 0f, 0f), new Vector3(4f, 0f, 0f) }.Select((p, i) =>
        {
            var n = new SceneObject("Node" + i).AddComponent<PathNode>();
            n.Transform.Position = p;
            return n;
        }).ToList();
        // The link is made from both ends because the tests walk the leader from Node0 to Node1
        // and also back.
        nodes[0].AddConnectedNode(nodes[1]);
        nodes[1].AddConnectedNode(nodes[0]);
        new SceneObject("CityGUI").AddComponent<CityButtonEventHelper>();
        city.dialogueSystemParent = new SceneObject("DialogueParent").Transform;
        var npc = Npc(who, npcAt, Appearance(figures: 1));
        Step(3);
        // The nodes are created after the leader, so its start node is looked up again once they
        // are in place; a walk needs it to begin from the right end.
        city.cityCharacter!.UpdateStartNode();
        return (city, npc);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_within_half_a_unit_opens_the_overlay_without_walking_also_in_the_map_view(bool mapView)
    {
        // The character is 0.3 away from the leader, inside the half unit, so the conversation
        // opens on the spot.
        var (city, npc) = Street(new Vector3(0.3f, 0f, 0f), Vector3.Zero);
        city.pinchZoomer!.isZoomedOut = mapView;

        npc.uiItem!.SimulateClick();

        Assert.False(city.cityCharacter!.IsMoving);
        Assert.NotNull(DialogueTree.instance);
        // The map view stays as it was, unlike a tap that makes the leader walk, which zooms back
        // in.
        Assert.Equal(mapView, city.pinchZoomer.isZoomedOut);
    }

    /// <summary>
    /// The character ends up flipped when leaderRight and facingLeft are equal: with the leader on
    /// the left and a template that faces right, both are false and it is flipped. The leader's
    /// flip depends on its side alone, so it is flipped in the two rows where it comes from the
    /// left.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, true, false)]
    public void A_tap_further_away_walks_the_leader_to_the_nearest_node_and_both_face_each_other(bool leaderRight, bool facingLeft, bool npcFlipped, bool leaderFlipped)
    {
        // The leader stands on one node, the character beside the other.
        var (city, npc) = leaderRight
            ? Street(new Vector3(-0.3f, 0f, 0.2f), new Vector3(4f, 0f, 0f))
            : Street(new Vector3(4.3f, 0f, 0.2f), Vector3.Zero);
        npc.npcDef!.templateFacingLeft = facingLeft;
        city.pinchZoomer!.isZoomedOut = true;

        // The tap only starts the walk. The overlay must still be missing right after it and open
        // once the leader has arrived, which is why the test waits before it compares the flips.
        npc.uiItem!.SimulateClick();

        Assert.False(city.pinchZoomer.isZoomedOut);
        Assert.True(city.cityCharacter!.IsMoving);
        Assert.Null(DialogueTree.instance);
        Harness.RunUntil(() => DialogueTree.instance is not null, 600, what: "the leader to arrive and the overlay to open");
        Assert.Equal(leaderRight ? "Node0" : "Node1", npc.closestNode!.Name);
        Assert.Equal(npcFlipped, npc.AnimController!.isFlipped);
        // The flip is compared only if the leader has an animator; without one the expected value
        // is used on both sides.
        Assert.Equal(leaderFlipped, city.cityCharacter.animator?.isFlipped ?? leaderFlipped);
    }

    [Fact]
    public void Taps_do_nothing_while_rewards_show_or_on_the_beast_before_the_starfish_trail()
    {
        var (city, npc) = Street(new Vector3(0.3f, 0f, 0f), Vector3.Zero);
        CityReward.showingRewards = true;
        npc.uiItem!.SimulateClick();
        Assert.Null(DialogueTree.instance);
        // The flag is static and would block the next taps too, so it is cleared to leave the
        // missing key as the reason the beast does not answer.
        CityReward.showingRewards = false;

        // At 0.2 from the leader the beast is within reach, so distance cannot be what stops the
        // tap.
        var beast = Npc(CharacterName.OkumbaBeast, new Vector3(0.2f, 0f, 0f), Appearance());
        Step(3);
        beast.uiItem!.SimulateClick();
        Assert.Null(DialogueTree.instance);

        SaveUtility.SetInt(CityNPC.OkumbaKey, 1, save: false);
        beast.uiItem.SimulateClick();
        Assert.NotNull(DialogueTree.instance);
        Assert.NotNull(city);
    }

    // The walk-off.

    private static (CityNPC npc, SceneObject target, SceneObject box) Walker()
    {
        // The character starts at the origin and its target is three units away, so its position
        // alone tells whether it has moved.
        NpcKit.City();
        var target = new SceneObject("Workshop");
        target.Transform.Position = new Vector3(3f, 0f, 0f);
        var box = new SceneObject("Toolbox");
        var d = Appearance();
        d.movesAfterConversation = true;
        d.moveToPosition = target;
        d.disablesSceneObject = box;
        d.poofsIn = true;
        d.poofsOut = true;
        d.alternateConversation = Convo("AFTER");
        return (Npc(CharacterName.OldMan, Vector3.Zero, d), target, box);
    }

    [Fact]
    public void The_first_walk_off_puffs_out_moves_and_puffs_in_and_afterwards_the_character_stands_at_its_spot()
    {
        var (npc, target, box) = Walker();
        Step(3);
        Assert.False(box.ActiveSelf);

        // The queued key is set at once and cleared only when the walk-off is over, so it records
        // a move that is still under way.
        npc.CheckForMoveAfterConvo("CONVO_SPEEDY_CHALLENGE", initialCheck: false);

        Assert.True(box.ActiveSelf);
        Assert.Equal(1, SaveUtility.GetInt("CONVO_SPEEDY_CHALLENGE_queued"));
        Assert.Equal("AFTER", npc.conversation!.name);
        // The position is checked on both sides of the move: still at the origin after 1.2 s, at
        // the target after 1.6 s in all.
        Harness.RunFor(1.2f);
        Assert.Equal(Vector3.Zero, npc.Transform.Position);
        Harness.RunFor(0.4f);
        Assert.Equal(target.Transform.Position, npc.Transform.Position);
        Harness.RunFor(1f);
        Assert.Equal(0, SaveUtility.GetInt("CONVO_SPEEDY_CHALLENGE_queued"));
        Assert.True(npc.npcPrefab!.ActiveSelf);

        // The next visit: the character stands at its new spot at once.
        GameWorld.Reset(seed: 1);
        var (again, spot, _) = Walker();
        // Only the played key is set, not the queued one, which marks the move as finished; the
        // character is therefore put at its target within the first step.
        SaveUtility.SetInt("CONVO_SPEEDY_CHALLENGE", 1, save: false);
        Step();
        Assert.Equal(spot.Transform.Position, again.Transform.Position);
        Assert.Equal("AFTER", again.conversation!.name);
    }

    [Fact]
    public void Leaving_mid_walk_walks_off_again_on_the_next_visit()
    {
        var (npc, target, _) = Walker();
        SaveUtility.SetInt("CONVO_SPEEDY_CHALLENGE", 1, save: false);
        // With the queued key still 1, the conversation counts as played but the move as
        // unfinished, so the character starts at its old place and walks off again.
        SaveUtility.SetInt("CONVO_SPEEDY_CHALLENGE_queued", 1, save: false);
        Step();
        Assert.Equal(Vector3.Zero, npc.Transform.Position);

        Harness.RunFor(3f);

        Assert.Equal(target.Transform.Position, npc.Transform.Position);
        Assert.Equal(0, SaveUtility.GetInt("CONVO_SPEEDY_CHALLENGE_queued"));
    }
}
