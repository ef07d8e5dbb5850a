/*
 * Takes missions through the player record and checks which events each change raises, in what
 * order, and how often the save file is written. The first class's constructor registers three
 * missions, fetches the player, installs a counting data folder and subscribes to the events.
 * Start then adds missions and empties both tallies, so a test sees its own change alone. The
 * second class runs one fixed call sequence against MissionDebugManager, with and without the
 * development flag, and compares what its static queries answer.
 */
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Story;

/// <summary>A mission's way from added to collected through the player record, with its events and saves.</summary>
public sealed class MissionStateTests : WorldTest
{
    private const int Story = 1;
    private const int FollowUp = 2;
    private const int Side = 3;

    private readonly Player player;
    private readonly CountingFiles files = new();
    private readonly List<string> events = [];

    public MissionStateTests()
    {
        // Registered before the player is fetched, because the database has to be in place before
        // anything reads it. Collecting 1 activates 2, while 3 has no follow-up and needs an
        // amount of 3, which leaves room for partial progress.
        StoryKit.UseMissions(
            new Mission { uid = Story, sideType = MissionSideType.Battle, targetMsg = "Rook", amountNeeded = 1, activatesMission = FollowUp },
            new Mission { uid = FollowUp, sideType = MissionSideType.TellCharacter },
            new Mission { uid = Side, type = MissionType.Side, sideType = MissionSideType.Find, targetMsg = "Bean", amountNeeded = 3 });
        player = Player.instance;
        Application.DataFolder = files;
        // The dialogue flag goes into the recorded text, so adding through a conversation gives
        // "added 3 by a conversation" and can't pass for a plain add.
        player.MissionAdded += (uid, dialogue) => events.Add($"added {uid}{(dialogue ? " by a conversation" : "")}");
        player.MissionUpdated += uid => events.Add("updated " + uid);
        player.MissionCompleted += uid => events.Add("completed " + uid);
        player.MissionCollected += uid => events.Add("collected " + uid);
        player.MissionPinned += uid => events.Add("pinned " + uid);
    }

    /// <summary>
    /// Calls add up: Start(Story) followed by Start(Side) leaves both missions active, with Story
    /// still pinned. The add events and writes are wiped at the end, so counting begins at zero for
    /// the change under test.
    /// </summary>
    private void Start(params int[] uids)
    {
        foreach (var uid in uids)
            player.AddMission(uid);
        events.Clear();
        files.writes = 0;
    }

    /// <summary>
    /// The expected text joins the events with "|" in the order they were raised. Automatic
    /// collection raises "collected 1" before "completed 1", and the follow-up's add and pin come
    /// before both. An update raises its event without a write. An empty text, as for "add again",
    /// means that the refused change raised nothing, although one write is still counted.
    /// </summary>
    [Theory]
    [InlineData("add", "added 1|pinned 1", 1)]
    [InlineData("dialogue add", "added 3 by a conversation", 1)]
    [InlineData("add again", "", 1)]
    [InlineData("update", "updated 3", 0)]
    [InlineData("complete", "completed 1|pinned 3", 1)]
    [InlineData("complete and collect", "added 2|pinned 2|updated 1|collected 1|completed 1|pinned 2", 3)]
    [InlineData("collect", "added 2|pinned 2|updated 1|collected 1", 2)]
    [InlineData("pin the pinned", "pinned 1|pinned 3", 0)]
    public void Each_change_raises_its_events_and_saves(string change, string raised, int saves)
    {
        // "add" needs a record without Story in it. Adding it beforehand would turn the case into
        // "add again".
        if (change != "add")
            Start(Story);
        switch (change)
        {
            case "add":
                player.AddMission(Story);
                break;
            case "dialogue add":
                player.AddDialogueMission(Side);
                break;
            case "add again":
                player.AddMission(Story);
                break;
            case "update":
                Start(Side);
                player.UpdateMission(Side);
                break;
            case "complete":
                Start(Side);
                player.CompleteMission(Story);
                break;
            case "complete and collect":
                Start(Side);
                player.CompleteMission(Story, autoCollect: true);
                break;
            case "collect":
                Start(Side);
                player.CollectMission(Story);
                break;
            case "pin the pinned":
                Start(Side);
                // Story holds the pin here, so pinning it again raises "pinned 1" and then hands
                // the pin to Side, which gives "pinned 3".
                player.PinMission(Story);
                break;
        }

        Assert.Equal(raised, string.Join("|", events));
        Assert.Equal(saves, files.writes);
    }

    [Fact]
    public void Collecting_adds_the_follow_up_records_the_day_and_re_pins_and_the_follow_up_is_not_added_twice()
    {
        Start(Story, Side);
        // The day is set before collecting because the completed record takes its dayCompleted
        // from it, 4 in this run.
        player.SetCurrentDay(4);
        player.CompleteMission(Story);
        Assert.True(player.GetMissionData(Story)!.completed);

        player.CollectMission(Story);

        Assert.Null(player.GetMissionData(Story));
        Assert.Equal(4, player.GetMissionCompletedData(Story)!.dayCompleted);
        // The story goes on with the follow-up, which takes the pin.
        Assert.True(player.GetMissionData(FollowUp)!.pinned);
        // Story now sits among the completed missions, so this add has to be refused. If it went
        // through, Story would be active again and could bring in its follow-up a second time.
        player.AddMission(Story);
        Assert.Null(player.GetMissionData(Story));
        Assert.Single(player.activeMissions, m => m.uid == FollowUp);
    }

    [Fact]
    public void Progress_through_the_hub_is_saved_and_loads_back()
    {
        Start(Side);
        // The hub finds Side by its target message "Bean". The amount 2 stays below the 3 needed,
        // so the progress is stored while completed remains false, at the cost of one write.
        CommunicatorManager.instance.UpdateMissionWithTargetMessage("Bean", 2);
        Assert.Equal(1, files.writes);

        // The counting folder is replaced before the data is asked for. Its writes went through
        // the base class, so the stored progress doesn't depend on the counter object.
        Application.DataFolder = new DataFolder();
        var saved = player.GetPlayerData();
        Assert.Equal((2, false), (saved.activeMissions.Single().currentAmount, saved.activeMissions.Single().completed));
    }
}

/// <summary>
/// Exercise adds 1 and 3 and completes 3. The same calls must leave no trace in an ordinary run,
/// and give one active and one completed mission in a development run.
/// </summary>
public sealed class MissionDebugManagerTests : WorldTest
{
    private static void Exercise()
    {
        MissionDebugManager.AddMission(1);
        MissionDebugManager.AddMission(3);
        MissionDebugManager.CompleteMission(3);
    }

    [Fact]
    public void Outside_a_development_run_the_debug_manager_is_inert()
    {
        StoryKit.UseMissions(new Mission { uid = 1 }, new Mission { uid = 3, type = MissionType.Side });
        var manager = new SceneObject("Debug").AddComponent<MissionDebugManager>();
        // The manager's own switch is on and a tournament is filled in, so the empty answers below
        // come from the kind of run and not from a manager without settings or data.
        manager.debugOn = true;
        manager.completedTournaments.Add(new TournamentDefinition { tournamentName = "Cup" });

        Exercise();

        Assert.Null(MissionDebugManager.instance);
        Assert.False(MissionDebugManager.DebugOn());
        Assert.False(MissionDebugManager.HasMissionCompleted(3));
        Assert.Null(MissionDebugManager.GetMissionCompletedData(3));
        Assert.Empty(MissionDebugManager.ActiveMissions());
        Assert.Empty(MissionDebugManager.CompletedMissions());
        Assert.Null(MissionDebugManager.GetTournamentCompletedData(new TournamentDefinition { tournamentName = "Cup" }));
        Assert.Equal(-1, manager.activeStoryMission);
        Assert.Empty(manager.completedMissions);
    }

    [Fact]
    public void In_a_development_run_it_answers_from_its_own_lists()
    {
        // Set before the component is added, so the manager already finds a development run when
        // it comes up.
        Application.isDebugBuild = true;
        StoryKit.UseMissions(new Mission { uid = 1 }, new Mission { uid = 3, type = MissionType.Side });
        var manager = new SceneObject("Debug").AddComponent<MissionDebugManager>();
        manager.debugOn = true;
        manager.completedTournaments.Add(new TournamentDefinition { tournamentName = "Cup" });

        Exercise();
        // Completing 3 a second time must not list it twice, which the exact comparison with [3]
        // below would show.
        MissionDebugManager.CompleteMission(3);

        Assert.True(MissionDebugManager.DebugOn());
        Assert.Equal([1], MissionDebugManager.ActiveMissions().Select(m => m.uid));
        Assert.Equal([3], MissionDebugManager.CompletedMissions().Select(m => m.uid));
        Assert.Equal(3, MissionDebugManager.GetMissionCompletedData(3)!.uid);
        // The argument is a new object with the same name as the stored one, so the lookup can't
        // rest on both being the same reference.
        Assert.Equal("Cup", MissionDebugManager.GetTournamentCompletedData(new TournamentDefinition { tournamentName = "Cup" })!.tournamentName);
        MissionDebugManager.CompleteMission(1);
        Assert.Equal(-1, manager.activeStoryMission);
        // Missions added through the debug manager stay in its own lists and don't reach the
        // player's record.
        Assert.Empty(Player.instance.activeMissions);
    }
}
