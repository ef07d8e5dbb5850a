/*
 * Offers figures to a MissionFlag component and checks what becomes of the player's missions: the
 * amounts and kinds recorded, collection, and the banner shown. The constructor prepares save,
 * game manager and flag; a test then adds missions by uid, calls Offer, and reads the outcome
 * through Record. Figures are worked off over frames, so results can be read only after the
 * harness has stepped.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Tests.data;

namespace Vqz.Game.Tests.story;

public sealed class MissionFlagTests : WorldTest
{
    private readonly MissionFlag flag;

    public MissionFlagTests()
    {
        SaveUtility.LoadSaveFile();
        GameManager.instance.Init();
        var o = new SceneObject("MissionFlag");
        flag = o.AddComponent<MissionFlag>();
        flag.missionFlagGroup = new SceneObject("Group");
        // One step takes the new component through a frame before a test offers it anything.
        Harness.Step();
    }

    private static Player player => Player.instance;

    /// <summary>
    /// The mission must have been added first; without a record the caller fails on null.
    /// </summary>
    private static MissionData Record(int uid) => player.GetMissionData(uid)!;

    /// <summary>
    /// All kinds are handed over before the first step, so figures in one call wait in the queue
    /// together, whereas separate calls are worked off one after the other. Several tests turn on
    /// this difference.
    /// </summary>
    private void Offer(params int[] kinds)
    {
        foreach (var k in kinds)
            flag.CheckCharacterAdded(Sample.Figure(k));
        Harness.Step(12);
    }

    [Fact]
    public void Two_figures_queued_for_a_side_buy_mission_needing_fewer_both_count_and_the_mission_stays_uncollected()
    {
        player.AddMission(48);
        Offer(1, 1, 1);
        // Three offered at once: all queue, the last counts past the amount but no further.
        Assert.Equal(3, Record(48).currentAmount);
        // Offered alone once the amount is reached, a further figure no longer counts and the
        // number stays at 3.
        Offer(1);
        Assert.Equal(3, Record(48).currentAmount);
        Assert.False(Record(48).collected);
        Assert.True(flag.missionFlagGroup!.ActiveSelf);
    }

    [Fact]
    public void A_class_bound_buy_mission_counts_only_its_class()
    {
        player.AddMission(48);
        // Kinds 0, 2 and 3 are outside the mission's class and leave the count at 0; kind 1
        // belongs to it and raises the count to 1.
        Offer(0, 2, 3);
        Assert.Equal(0, Record(48).currentAmount);
        Offer(1);
        Assert.Equal(1, Record(48).currentAmount);
    }

    [Fact]
    public void A_figure_wanted_by_two_missions_goes_to_the_first_in_list_order()
    {
        // The order of these two calls decides the outcome: mission 79 stands first in the list
        // and takes the figure, so 48 stays at 0.
        player.AddMission(79);
        player.AddMission(48);
        var techInCollect = GameManager.instance.communicatorDatabase!.GetMission(79)!.collectUIDS[0];
        Offer(techInCollect);
        Assert.Equal([techInCollect], Record(79).collectedUIDs);
        Assert.Equal(0, Record(48).currentAmount);
    }

    [Fact]
    public void A_collect_mission_takes_a_kind_only_while_a_slot_still_wants_it()
    {
        player.AddMission(79);
        var wanted = GameManager.instance.communicatorDatabase!.GetMission(79)!.collectUIDS;
        // This kind fills two of the mission's slots, so the third copy is left over; wanted[2]
        // later fills another slot and brings the count to 3.
        var twice = wanted[0];
        // Offered together, all three pass the offer's check; the third finds no free slot when its turn comes.
        Offer(twice, twice, twice);
        Assert.Equal([twice, twice], Record(79).collectedUIDs);
        Assert.False(flag.missionFlagGroup!.ActiveSelf);
        Offer(wanted[2]);
        Assert.Equal(3, Record(79).collectedUIDs.Count);
        // A side mission that does not collect itself stays active and uncollected.
        Assert.False(Record(79).collected);
    }

    [Fact]
    public void A_collect_mission_wanting_a_kind_twice_checks_its_second_slot_with_the_second_figure_and_completes()
    {
        // The label is attached before the first offer so that it receives both texts, "1/2" and
        // then "2/2".
        var count = new SceneObject("NumberCompleted").AddComponent<Vqz.Engine.Text.TextLabel>();
        flag.numberCompleted = count;
        player.AddMission(91);
        Offer(7);
        Assert.Equal([7], Record(91).collectedUIDs);
        Assert.Equal("1/2", count.Text);
        Offer(7);
        Assert.Equal([7, 7], Record(91).collectedUIDs);
        Assert.Equal("2/2", count.Text);
        // A side mission that does not collect itself shows its completion and stays uncollected.
        Assert.False(Record(91).collected);
    }

    [Fact]
    public void Of_two_figures_of_a_kind_wanted_once_queued_together_the_second_finds_no_slot_hides_the_banner_and_is_not_counted()
    {
        var said = new List<string>();
        MissionFlag.Reported += said.Add;
        player.AddMission(92);
        Offer(7, 7);
        // Both figures were queued while the slot was free. The first takes it and reports 1/2;
        // the second finds it filled, and its refusal is reported without changing the record.
        Assert.Equal([7], Record(92).collectedUIDs);
        Assert.Equal(["Bug and Bolt: 1/2", "Bug and Bolt: no free place for Buzzelle"], said);
        Assert.False(flag.missionFlagGroup!.ActiveSelf);
        Offer(12);
        Assert.Equal([7, 12], Record(92).collectedUIDs);
        Assert.Equal("Bug and Bolt: 2/2", said[^1]);
    }

    /// <summary>
    /// Gives the banner group an animator with the real controller, so a test can read which state
    /// the flag has put it in. Call it before the flag is made to show anything.
    /// </summary>
    private Vqz.Engine.Animation.Animator Animated()
    {
        var animator = flag.missionFlagGroup!.AddComponent<Vqz.Engine.Animation.Animator>();
        animator.Controller = Vqz.Engine.Assets.Resources.Load<Vqz.Engine.Animation.AnimatorController>(BattleContent.GuiControllers + "MissionFlag");
        flag.animator = animator;
        return animator;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_story_buy_mission_is_collected_whether_or_not_its_banner_is_silenced(bool skip)
    {
        var animator = Animated();
        // The switch sits on the mission's definition in the database, not on the player's record.
        GameManager.instance.communicatorDatabase!.GetMission(4)!.skipMissionBanner = skip;
        player.AddMission(4);
        Offer(0);

        Assert.DoesNotContain(player.activeMissions, m => m.uid == 4);
        // Silencing affects the show alone: with skip the completion state is not entered and no
        // sound plays, without it the state is entered and the sound plays once. The mission
        // leaves the active list in both cases.
        Assert.Equal(!skip, animator.GetCurrentStateInfo(0).IsName(MissionFlag.TriggerCompleteState));
        Assert.Equal(skip ? 0 : 1, Vqz.Engine.Audio.AudioSystem.Played.Count(p => p.ClipPath == MissionFlag.CompleteSound));
    }

    [Fact]
    public void A_silenced_tournament_mission_still_shows_its_progress()
    {
        var animator = Animated();
        GameManager.instance.communicatorDatabase!.GetMission(8)!.skipMissionBanner = true;
        player.AddMission(8);
        flag.missionFlagGroup!.SetActive(true);

        // The handler is called directly, with no figure offered, so what is shown is progress and
        // not completion.
        flag.HandleMissionUpdated(8);
        Harness.Step(2);

        Assert.True(animator.GetCurrentStateInfo(0).IsName(MissionFlag.TriggerState));
    }

    [Fact]
    public void A_story_buy_mission_reaching_its_amount_is_collected()
    {
        player.AddMission(4);
        Offer(0);
        // The condition is met when the record has left the list or is still there but marked
        // collected.
        Assert.DoesNotContain(player.activeMissions, m => m.uid == 4 && !m.collected);
    }

    [Fact]
    public void A_progress_event_without_an_active_record_logs_an_error_and_shows_nothing()
    {
        // The banner is switched off beforehand so that finding it inactive afterwards shows that
        // the handler did not turn it on. Mission 3 was never added, hence the missing record.
        flag.missionFlagGroup!.SetActive(false);
        flag.HandleMissionUpdated(3);
        Assert.False(flag.missionFlagGroup.ActiveSelf);
        Assert.Contains(Harness.LogText(), l => l.Contains("mission data is null", StringComparison.Ordinal));
    }

    [Fact]
    public void The_find_count_bumps_from_the_old_number_to_the_new_after_point_8_seconds()
    {
        var text = new SceneObject("Number").AddComponent<Vqz.Engine.Text.TextLabel>();
        // The delay is 0.8 s: after 0.7 s the old number must still stand, and after 1.1 s in all
        // the new one must have replaced it.
        flag.StartRoutine(flag.DelayNumberBump(text, "2/3", "3/3", 0.8f));
        Harness.RunFor(0.7f);
        Assert.Equal("2/3", text.Text);
        Harness.RunFor(0.4f);
        Assert.Equal("3/3", text.Text);
    }
}
