/*
 * Drives CommunicatorManager and the player record with three small missions and reads back the
 * completed flags and the fired animation names. Progress is written straight into the records, so
 * completion changes only when a trigger runs: making the hub, adding a figure with a shop open,
 * removing a figure, or a direct status check. When the hub is first touched therefore matters,
 * because its creation is itself a check. The animation tests listen on the hub's event and step
 * frames, since a completion is announced over later frames.
 */
using Vqz.Engine.Scene;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Story;

/// <summary>The hub's re-checks of Buy and Collect missions and the completion animations of missions completed through the player record.</summary>
public sealed class MissionCompletionTests : WorldTest
{
    private const int CollectBuzz = 20;
    private const int BuyTwo = 21;
    private const int Gate = 22;

    private readonly Player player;
    private readonly List<string> fired = [];

    public MissionCompletionTests()
    {
        StoryKit.UseMissions(
            new Mission { uid = CollectBuzz, type = MissionType.Side, sideType = MissionSideType.Collect, collectUIDS = [Sample.Buzzelle, Sample.Buzzelle, 12], amountNeeded = 3 },
            new Mission { uid = BuyTwo, type = MissionType.Side, sideType = MissionSideType.Buy, amountNeeded = 2 },
            new Mission { uid = Gate, sideType = MissionSideType.TellCharacter, targetMsg = "Gate", amountNeeded = 1, completionAnimation = "OpenGate" });
        GameManager.instance.Init();
        player = Player.instance;
    }

    /// <summary>
    /// Gives both missions and fills in their progress by hand. Nothing is evaluated here, so both
    /// records are still uncompleted on return and the caller decides which trigger does the check.
    /// </summary>
    private (MissionData collect, MissionData buy) Handed(int[] received, int bought)
    {
        var collect = StoryKit.Give(CollectBuzz);
        var buy = StoryKit.Give(BuyTwo);
        collect.collectedUIDs.AddRange(received);
        buy.currentAmount = bought;
        return (collect, buy);
    }

    [Fact]
    public void The_hub_re_checks_when_it_is_made()
    {
        // The progress has to exist before the hub is first touched: creation is the only trigger
        // in this test.
        var (collect, buy) = Handed([Sample.Buzzelle, 12, Sample.Buzzelle], 2);

        _ = CommunicatorManager.instance;

        Assert.True(collect.completed);
        Assert.True(buy.completed);
    }

    [Fact]
    public void A_figure_added_re_checks_only_while_a_shop_is_open()
    {
        // Made before the missions are given, so the check at creation finds nothing to complete
        // and only the added figures can trigger one.
        var hub = CommunicatorManager.instance;
        var (collect, buy) = Handed([Sample.Buzzelle, 12, Sample.Buzzelle], 2);

        player.AddCharacter(Sample.Kind(Sample.Kestrix));
        Assert.False(collect.completed);
        Assert.False(buy.completed);

        new SceneObject("Shop").AddComponent<ShopController>();
        player.AddCharacter(Sample.Kind(Sample.Kestrix));
        Assert.True(collect.completed);
        Assert.True(buy.completed);
        Assert.NotNull(hub);
    }

    [Fact]
    public void A_figure_removed_re_checks_anywhere_and_a_collect_mission_can_fall_back_while_a_bought_one_stays()
    {
        _ = CommunicatorManager.instance;
        var (collect, buy) = Handed([Sample.Buzzelle, 12, Sample.Buzzelle], 2);
        // No shop is open, so the add only supplies a figure to remove; the removal is the
        // trigger.
        player.AddCharacter(Sample.Kind(Sample.Kestrix));
        player.RemoveCharacter(player.characters[^1]);
        Assert.True(collect.completed);
        Assert.True(buy.completed);

        // Leaves 12 and one Buzzelle for three slots, so the next check withdraws the completion.
        // The Buy record drops to 0 of 2 and still keeps its own.
        collect.collectedUIDs.RemoveAt(0);
        buy.currentAmount = 0;
        player.AddCharacter(Sample.Kind(Sample.Kestrix));
        player.RemoveCharacter(player.characters[^1]);

        Assert.False(collect.completed);
        Assert.True(buy.completed);
    }

    [Theory]
    // Each received figure fills one slot it is wanted for: two of one kind do not stand in for another kind.
    [InlineData(new[] { Sample.Buzzelle, Sample.Buzzelle, Sample.Buzzelle }, false)]
    [InlineData(new[] { 12, Sample.Buzzelle, Sample.Buzzelle }, true)]
    [InlineData(new[] { Sample.Buzzelle, Sample.Kestrix, 12 }, false)]
    public void A_collect_mission_is_complete_when_every_slot_is_filled(int[] received, bool completed)
    {
        // The wanted slots are Buzzelle, Buzzelle and 12. With Buzzelle, Kestrix and 12 received,
        // Kestrix matches no slot and one Buzzelle slot stays open, so three figures are still not
        // enough.
        var (collect, _) = Handed(received, 0);

        CommunicatorManager.CheckCollectMissionStatus(GameManager.instance.communicatorDatabase!.GetMission(CollectBuzz)!, collect);

        Assert.Equal(completed, collect.completed);
    }

    [Fact]
    public void A_completion_through_the_player_record_fires_its_animation_once_no_conversation_shows()
    {
        var hub = CommunicatorManager.instance;
        hub.AnimationEvent += fired.Add;
        StoryKit.Give(Gate);
        var overlay = new SceneObject("DialogueSystem").AddComponent<DialogueTree>();
        // The cast picks the overload that takes a CityNPC; a bare null would not say which one is
        // meant.
        overlay.Init(null, (CityNPC?)null);

        player.CompleteMission(Gate);
        Step(3);
        Assert.Empty(fired);

        // Hiding the overlay is what ends the conversation for the hub, and the animation held
        // back until now fires on the following frames.
        overlay.SceneObject.SetActive(false);
        Step(3);
        Assert.Equal(["OpenGate"], fired);
    }

    [Fact]
    public void A_completion_by_a_progress_message_fires_no_animation()
    {
        var hub = CommunicatorManager.instance;
        hub.AnimationEvent += fired.Add;
        var record = StoryKit.Give(Gate);

        hub.UpdateMissionWithTargetMessage("Gate", 1);
        Step(3);

        Assert.True(record.completed);
        Assert.Empty(fired);
        // Proves that the listener was attached, so the empty list above means that no event was
        // raised.
        hub.FireAnimationEvent("Direct");
        Assert.Equal(["Direct"], fired);
    }
}
