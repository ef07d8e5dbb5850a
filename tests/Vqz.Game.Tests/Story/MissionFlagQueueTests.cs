/*
 * Tests the timing of the queue in which MissionFlag holds offered figures until they are counted.
 * CheckCharacterAdded picks a mission and queues the figure, and later frames count it and raise
 * Reported with a line of text. The tests offer figures at awkward moments, then compare those
 * lines and the records, so a figure lost, counted twice or given to the wrong mission shows up.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Story;

public sealed class MissionFlagQueueTests : WorldTest
{
    private readonly MissionFlag flag;

    public MissionFlagQueueTests()
    {
        SaveUtility.LoadSaveFile();
        GameManager.instance.Init();
        flag = new SceneObject("MissionFlag").AddComponent<MissionFlag>();
        flag.missionFlagGroup = new SceneObject("Group");
        Harness.Step();
    }

    [Fact]
    public void A_figure_offered_while_the_queue_moves_on_from_its_last_item_joins_it_and_counts_once()
    {
        var said = new List<string>();
        MissionFlag.Reported += said.Add;
        // A side Buy mission for two figures of class 1; the shop hands the figures over one at a time.
        Player.instance.AddMission(48);
        var title = GameManager.instance.communicatorDatabase!.GetMission(48)!.title;
        flag.CheckCharacterAdded(Sample.Figure(1));
        Harness.RunUntil(() => said.Count == 1, 10, what: "the first figure's count");
        // Stops at the first frame where the queue is empty or no longer running. If inQueue is
        // still set then, the next offer meets a queue that is about to end, the moment at which a
        // figure could be left waiting or start a second run.
        Harness.RunUntil(() => !flag.inQueue || flag.missionUIDQueue.Count == 0, 10, what: "the first item's removal");

        flag.CheckCharacterAdded(Sample.Figure(1));
        Harness.Step(20);

        Assert.Equal(2, Player.instance.GetMissionData(48)!.currentAmount);
        Assert.Equal([$"{title}: 1/2", $"{title}: 2/2"], said);
        Assert.Empty(flag.missionUIDQueue);
        Assert.False(flag.inQueue);
    }

    [Theory]
    // All three in one frame, one a frame, and each after the one before it has been counted.
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    public void Figures_past_a_buy_mission_s_need_go_to_the_next_mission_that_wants_them_however_they_arrive(int framesApart)
    {
        var said = new List<string>();
        MissionFlag.Reported += said.Add;
        // A side Buy mission for two figures of class 1, then the story one for any first figure.
        Player.instance.AddMission(48);
        Player.instance.AddMission(4);
        var database = GameManager.instance.communicatorDatabase!;
        var (tech, first) = (database.GetMission(48)!.title, database.GetMission(4)!.title);
        // With need 2, the first two figures belong to mission 48 and the third to mission 4. At 0
        // frames apart nothing has been counted when the third arrives, so figures still queued
        // must already use up the need.
        for (var k = 0; k < 3; k++)
        {
            flag.CheckCharacterAdded(Sample.Figure(1));
            Harness.Step(framesApart);
        }
        Harness.RunUntil(() => !flag.inQueue, 60, what: "the queue's end");

        Assert.Equal(2, Player.instance.GetMissionData(48)!.currentAmount);
        Assert.Equal([$"{tech}: 1/2", $"{tech}: 2/2", $"{first}: 1/1", $"{first} collected"], said);
    }

    [Fact]
    public void Figures_of_a_kind_past_a_collect_mission_s_want_go_to_the_next_mission_that_wants_them()
    {
        var said = new List<string>();
        MissionFlag.Reported += said.Add;
        // Wants 7 once, then one that wants it twice.
        Player.instance.AddMission(92);
        Player.instance.AddMission(91);
        // Offered without a frame between them: the first reserves the single place in 92, and the
        // other two must pass it over for the two places in 91.
        for (var k = 0; k < 3; k++)
            flag.CheckCharacterAdded(Sample.Figure(7));
        Harness.RunUntil(() => !flag.inQueue, 60, what: "the queue's end");

        Assert.Equal([7], Player.instance.GetMissionData(92)!.collectedUIDs);
        Assert.Equal([7, 7], Player.instance.GetMissionData(91)!.collectedUIDs);
        // That line is reported when a queued figure finds its slot taken, so its absence shows
        // that the choice was right when the figures were offered.
        Assert.DoesNotContain(said, l => l.Contains("no free place", StringComparison.Ordinal));
    }
}
