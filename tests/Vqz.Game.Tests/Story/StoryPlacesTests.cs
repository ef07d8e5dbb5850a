/*
 * Checks how story progress shows up in the city: set pieces played by animation events, and where
 * the leader and the villain stand after tournaments. The first half builds a
 * CommunicatorEventListener, fires events through CommunicatorManager and reads back the saved
 * flag, the animator state and the object it shows. The second half builds a city with three
 * encounter groups, each holding a villain and a leader spot. Both fixtures assemble their objects
 * while inactive and switch them on last, because the components read their settings when they
 * start. Missions must be collected before the city is built.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Story;

public sealed class StoryPlacesTests : WorldTest
{
    /// <summary>
    /// Serves both as the event name the listener waits for and as the save key under which 1 marks
    /// it as played.
    /// </summary>
    private const string EventName = "PlayClamSummon";

    private static CommunicatorEventListener Listener(bool replayOnStart, bool withObject = true)
    {
        var o = new SceneObject("Clam");
        // Adding a component to an active object could start it at once, before the event name,
        // animator and object are set. Inactive, it waits for SetActive(true) below.
        o.SetActive(false);
        var listener = o.AddComponent<CommunicatorEventListener>();
        listener.listenForEventName = EventName;
        listener.playAnimation = "story_play";
        listener.replayOnStart = replayOnStart;
        listener.animator = o.AddComponent<Animator>();
        listener.animator.Controller = Resources.Load<AnimatorController>(CityScene.StorySetPieceController);
        if (withObject)
            listener.enableObject = new SceneObject("Shown");
        o.SetActive(true);
        return listener;
    }

    [Fact]
    public void A_listener_plays_its_event_from_the_start_stores_1_with_the_file_written_and_shows_its_object()
    {
        var listener = Listener(replayOnStart: true);
        Step();
        _ = CommunicatorManager.instance;
        // Installed after the listener has started and the hub has been reached, so writes from
        // either don't count and the single write expected below belongs to the event.
        var saves = City.SaveCounter.Install();
        Assert.False(listener.enableObject!.ActiveSelf);

        // An event with another name must leave the stored flag at 0, which shows that the
        // listener compares names.
        CommunicatorManager.instance.FireAnimationEvent("SomethingElse");
        Assert.Equal(0, SaveUtility.GetInt(EventName));
        CommunicatorManager.instance.FireAnimationEvent(EventName);

        Assert.Equal(1, SaveUtility.GetInt(EventName));
        Assert.Equal(1, saves.writes);
        Assert.True(listener.enableObject.ActiveSelf);
        Assert.True(listener.animator!.GetCurrentStateInfo(0).IsName("story_play"));
        // A normalized time near 0 means that the state plays from its beginning. A restored event
        // would stand at 1 or beyond, as the next test expects.
        Assert.True(listener.animator.GetCurrentStateInfo(0).NormalizedTime < 0.1f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void On_a_later_load_the_played_event_is_restored_in_its_end_pose_only_with_replay_on_start(bool replayOnStart, bool restored)
    {
        // Marks the event as played in an earlier session without writing the file. It has to be
        // stored before the listener starts, since that is when the flag is read.
        SaveUtility.SetInt(EventName, 1, save: false);
        _ = CommunicatorManager.instance;
        var saves = City.SaveCounter.Install();
        var listener = Listener(replayOnStart);
        Step(2);

        Assert.Equal(restored, listener.enableObject!.ActiveSelf);
        var state = listener.animator!.GetCurrentStateInfo(0);
        Assert.Equal(restored, state.IsName("story_play") && state.NormalizedTime >= 1f);
        // Restoring shows what is already stored, so it must cost no write.
        Assert.Equal(0, saves.writes);
    }

    [Fact]
    public void An_event_fired_before_the_listener_is_loaded_stores_nothing_for_it()
    {
        CommunicatorManager.instance.FireAnimationEvent(EventName);
        // Created after the event was fired. The hub doesn't keep events for later listeners, so
        // the flag stays 0 and the object stays hidden.
        var listener = Listener(replayOnStart: true);
        Step(2);

        Assert.Equal(0, SaveUtility.GetInt(EventName));
        Assert.False(listener.enableObject!.ActiveSelf);
    }

    // Encounters.

    private static readonly Vector3 ShadyLeader = new(-14f, 0f, 3f);

    /// <summary>
    /// The leader starts at (1, 0, 1), the same place as the "Start" node. The setup callback can
    /// change the table before it goes live.
    /// </summary>
    private static (ShroudrickEncounters table, CityController city) Encounters(Action<ShroudrickEncounters>? setup = null)
    {
        var city = Vqz.Game.Tests.City.CityKit.Controller(new Vector3(1f, 0f, 1f), c =>
        {
            var leader = c.cityCharacter!.SceneObject;
            // Switched off while the sprite, controller and idle clip are put together, so the
            // leader comes up with a complete animator. Its isFlipped is read by the tests.
            leader.SetActive(false);
            leader.AddComponent<AEAnimatorSprite>().spriteCollection = SpriteToolkit.LoadCollection("Leader_SpriteCollection");
            var animation = leader.AddComponent<AEControllerSprite>();
            animation.SetUp();
            animation.AddClip(new AEClip { name = "idle", looping = true, animation = Resources.Load<AEAnimation>("AEAnimations/Leader/idle")! });
            c.cityCharacter.animator = animation;
            leader.SetActive(true);
            // A path node lies on the start point and on the petshop and shady leader spots, so a
            // leader placed there can also take that node as his current one.
            foreach (var (name, at) in new[] { ("Start", new Vector3(1f, 0f, 1f)), ("PetshopSpot", new Vector3(-1f, 0f, 5f)), ("ShadySpot", ShadyLeader) })
                new SceneObject(name).AddComponent<PathNode>().Transform.Position = at;
        });
        var root = new SceneObject("Encounters");
        root.SetActive(false);
        var table = root.AddComponent<ShroudrickEncounters>();
        // The last argument is the leader's x scale, whose sign and size matter: -1 in this group
        // mirrors the leader, while -0.5 in the shady group leaves him unmirrored.
        table.petshopTournament = Group("Petshop", new Vector3(-3f, 0f, 5.5f), new Vector3(-1f, 0f, 5f), -1f);
        table.shadyTournament = Group("Shady", new Vector3(-16.5f, 0f, 3f), ShadyLeader, -0.5f);
        table.finalTournament = Group("Final", new Vector3(1.5f, 0f, 17f), new Vector3(0f, 0f, 18f), 1f);
        setup?.Invoke(table);
        // The table is handed to the city before its root is activated, so both sides are
        // connected by the time it starts.
        city.shroudrickEncounters = table;
        root.SetActive(true);
        return (table, city);
    }

    private static EncounterGroup Group(string name, Vector3 villain, Vector3 leader, float scaleX)
    {
        var group = new SceneObject(name).AddComponent<EncounterGroup>();
        group.Shroudrick = new SceneObject(name + "Villain");
        group.Shroudrick.Transform.Position = villain;
        group.Kestrix = new SceneObject(name + "Leader");
        group.Kestrix.Transform.Position = leader;
        group.Kestrix.Transform.LocalScale = new Vector3(scaleX, 1f, 1f);
        return group;
    }

    /// <summary>
    /// A null convo gives a mission without a completion conversation, which must not move the
    /// leader.
    /// </summary>
    private static Mission Story(int uid, string? convo, MissionType type = MissionType.Story) =>
        new() { uid = uid, type = type, amountNeeded = 1, completionConvo = convo is null ? null : new Conversation { name = convo } };

    /// <summary>
    /// A mission has to be in the record before it can be collected, but it needn't be completed
    /// first. With notify off, the setup doesn't announce the collection.
    /// </summary>
    private static void Collect(params int[] uids)
    {
        foreach (var uid in uids)
        {
            Player.instance.AddMission(uid);
            Player.instance.CollectMission(uid, notify: false);
        }
    }

    [Fact]
    public void With_missions_8_and_13_collected_and_both_unplayed_the_leader_stands_on_the_shady_spot_unmirrored_at_minus_half()
    {
        StoryKit.UseMissions(Story(8, "CONVO_PETSHOP_DONE"), Story(13, "CONVO_SHADY_DONE"));
        // Both 8 and 13 qualify with their conversations unplayed, so this settles which one wins:
        // the shady spot of 13, not the petshop spot of 8.
        Collect(8, 13);
        var (_, city) = Encounters();
        Step(3);

        Assert.Equal(ShadyLeader, city.cityCharacter!.Transform.Position);
        // The camera holder has to move with the leader, or the city would open looking at an
        // empty place.
        Assert.Equal(ShadyLeader, city.cameraHolder!.Position);
        Assert.False(city.cityCharacter.animator!.isFlipped);
        Assert.Equal("ShadySpot", city.cityCharacter.CurrentNode?.Name);
    }

    /// <summary>
    /// The first row is the one that moves him. Each later row changes one condition: the
    /// conversation was played, the mission is a side mission, or it has no conversation. He then
    /// stays at (1, 0, 1), unmirrored.
    /// </summary>
    [Theory]
    [InlineData(MissionType.Story, "CONVO_PETSHOP_DONE", 0, true)]
    [InlineData(MissionType.Story, "CONVO_PETSHOP_DONE", 1, false)]
    [InlineData(MissionType.Side, "CONVO_PETSHOP_DONE", 0, false)]
    [InlineData(MissionType.Story, null, 0, false)]
    public void Only_a_collected_story_mission_with_an_unplayed_completion_conversation_places_the_leader(MissionType type, string? convo, int played, bool moved)
    {
        StoryKit.UseMissions(Story(8, convo, type));
        if (convo is not null)
            SaveUtility.SetInt(CityController.PlayedKeyPrefix + convo, played, save: false);
        Collect(8);
        var (_, city) = Encounters();
        Step(3);

        Assert.Equal(moved ? new Vector3(-1f, 0f, 5f) : new Vector3(1f, 0f, 1f), city.cityCharacter!.Transform.Position);
        Assert.Equal(moved, city.cityCharacter.animator!.isFlipped);
    }

    [Fact]
    public void The_villain_stands_on_the_spot_of_his_conversation_and_beside_the_leader_for_any_other()
    {
        var (table, _) = Encounters();

        Assert.Equal(new Vector3(1.5f, 0f, 17f), table.GetShroudrickPositionForName("CONVO_GAMEEND"));
        Assert.Equal(new Vector3(-3f, 0f, 5.5f), table.GetShroudrickPositionForName("CONVO_Shroudrick_afterpetstore"));
        // A name tied to no group falls back to the leader's position plus a fixed offset: (1, 0,
        // 1) gives (0.8, 0.088, 0.7).
        Assert.Equal(new Vector3(1f, 0f, 1f) + new Vector3(-0.2f, 0.088f, -0.3f), table.GetShroudrickPositionForName("CONVO_SOMEONE"));
    }
}
