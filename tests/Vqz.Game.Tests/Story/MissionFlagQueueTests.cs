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
        Harness.RunUntil(() => !flag.inQueue || flag.missionUIDQueue.Count == 0, 10, what: "the first item's removal");

        flag.CheckCharacterAdded(Sample.Figure(1));
        Harness.Step(20);

        Assert.Equal(2, Player.instance.GetMissionData(48)!.currentAmount);
        Assert.Equal([$"{title}: 1/2", $"{title}: 2/2"], said);
        Assert.Empty(flag.missionUIDQueue);
        Assert.False(flag.inQueue);
    }
}
