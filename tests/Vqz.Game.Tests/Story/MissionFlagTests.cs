/*
 * Covers what MissionFlag does with figures and mission events: which mission gets a figure, how
 * its record advances, when a story mission is collected, and which texts, sounds and animation
 * states the banner shows. The constructor loads the save, initialises the game and builds a flag
 * with only its group object. Tests that read labels or animator states add them through Cards and
 * Animated before raising a card. Figures go in through Offer, which also runs the frames that
 * count them, while card tests write the amount into the record and call a handler directly.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Text;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Story;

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
        Harness.Step();
    }

    /// <summary>
    /// Looked up on each use, so it follows the current instance.
    /// </summary>
    private static Player player => Player.instance;

    /// <summary>
    /// For active missions only: a collected story mission leaves the active list, so tests of
    /// those search activeMissions instead.
    /// </summary>
    private static MissionData Record(int uid) => player.GetMissionData(uid)!;

    /// <summary>
    /// Offers the figures within a single frame, so later ones are judged while earlier ones are
    /// still queued, then steps 12 frames for the queue to count them. Call it once per figure when
    /// each must be counted before the next is offered.
    /// </summary>
    private void Offer(params int[] kinds)
    {
        foreach (var k in kinds)
            flag.CheckCharacterAdded(Sample.Figure(k));
        Harness.Step(12);
    }

    [Fact]
    public void Figures_offered_together_past_a_side_buy_mission_s_need_count_up_to_it_and_the_mission_stays_uncollected()
    {
        player.AddMission(48);
        Offer(1, 1, 1);
        Assert.Equal(2, Record(48).currentAmount);
        // The first offer tests the limit against queued figures, this one against an amount
        // already counted.
        Offer(1);
        Assert.Equal(2, Record(48).currentAmount);
        Assert.False(Record(48).collected);
        Assert.True(flag.missionFlagGroup!.ActiveSelf);
    }

    [Fact]
    public void A_class_bound_buy_mission_counts_only_its_class()
    {
        player.AddMission(48);
        // None of these kinds belongs to the class the mission is bound to, so the amount stays at
        // 0 until kind 1 is offered.
        Offer(0, 2, 3);
        Assert.Equal(0, Record(48).currentAmount);
        Offer(1);
        Assert.Equal(1, Record(48).currentAmount);
    }

    [Fact]
    public void A_figure_wanted_by_two_missions_goes_to_the_first_in_list_order()
    {
        // The order of these two calls is the rule under test: 79 comes first in the list and
        // takes the figure, leaving 48 at 0.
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
        var twice = wanted[0];
        // Offered together, the third is not taken: the two before it are queued for the two slots.
        Offer(twice, twice, twice);
        Assert.Equal([twice, twice], Record(79).collectedUIDs);
        Assert.Empty(flag.missionUIDQueue);
        // The refused third figure must not have used up the remaining slot, which this different
        // kind still fills.
        Offer(wanted[2]);
        Assert.Equal(3, Record(79).collectedUIDs.Count);
        // A side mission that does not collect itself stays active and uncollected.
        Assert.False(Record(79).collected);
    }

    [Fact]
    public void A_collect_mission_wanting_a_kind_twice_checks_its_second_slot_with_the_second_figure_and_completes()
    {
        var count = new SceneObject("NumberCompleted").AddComponent<Vqz.Engine.Text.TextLabel>();
        // Assigned before the first offer, so that both counts can be read from the banner.
        flag.numberCompleted = count;
        player.AddMission(91);
        Offer(7);
        Assert.Equal([7], Record(91).collectedUIDs);
        Assert.Equal("1/2", count.Text);
        // Slot matching has to pass over the slot the first figure filled. Finding that one again
        // would leave the count at 1/2 with a second 7 in hand.
        Offer(7);
        Assert.Equal([7, 7], Record(91).collectedUIDs);
        Assert.Equal("2/2", count.Text);
        // A side mission that does not collect itself shows its completion and stays uncollected.
        Assert.False(Record(91).collected);
    }

    [Fact]
    public void Of_two_figures_of_a_kind_wanted_once_offered_together_the_second_is_not_counted()
    {
        var said = new List<string>();
        MissionFlag.Reported += said.Add;
        player.AddMission(92);
        // Mission 92 wants 7 and 12 once each. The second 7 is dropped when offered, so it
        // produces no report at all, unlike the direct call below.
        Offer(7, 7);
        Assert.Equal([7], Record(92).collectedUIDs);
        Assert.Equal(["Bug and Bolt: 1/2"], said);
        // Handed to the mission's own step, a figure without a free slot hides the banner and is not counted either.
        Assert.True(flag.CheckCollectMission(Record(92), GameManager.instance.communicatorDatabase!.GetMission(92)!, Sample.Figure(7)));
        Assert.Equal([7], Record(92).collectedUIDs);
        Assert.Equal("Bug and Bolt: no free place for Buzzelle", said[^1]);
        Assert.False(flag.missionFlagGroup!.ActiveSelf);
        // A refused figure leaves the mission open: the free slot for 12 is still filled and the
        // banner reports 2/2.
        Offer(12);
        Assert.Equal([7, 12], Record(92).collectedUIDs);
        Assert.Equal("Bug and Bolt: 2/2", said[^1]);
    }

    /// <summary>
    /// Puts an animator with the MissionFlag controller on the group, so a test can tell the
    /// progress card from the completion card by state name. Call it before the card is raised; the
    /// constructor assigns no animator.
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
        // Changes the database entry before the figure is offered. Silencing affects only the
        // banner's state and sound, while the collection has to happen either way.
        GameManager.instance.communicatorDatabase!.GetMission(4)!.skipMissionBanner = skip;
        player.AddMission(4);
        Offer(0);

        Assert.DoesNotContain(player.activeMissions, m => m.uid == 4);
        Assert.Equal(!skip, animator.GetCurrentStateInfo(0).IsName(MissionFlag.TriggerCompleteState));
        // One play when the banner shows, none when it is silenced; a count also catches a
        // completion announced twice.
        Assert.Equal(skip ? 0 : 1, Vqz.Engine.Audio.AudioSystem.Played.Count(p => p.ClipPath == MissionFlag.CompleteSound));
    }

    [Fact]
    public void A_silenced_tournament_mission_still_shows_its_progress()
    {
        var animator = Animated();
        // The same switch that silences a completion banner must not hold back a progress card.
        GameManager.instance.communicatorDatabase!.GetMission(8)!.skipMissionBanner = true;
        player.AddMission(8);
        flag.missionFlagGroup!.SetActive(true);

        flag.HandleMissionUpdated(8);
        Harness.Step(2);

        Assert.True(animator.GetCurrentStateInfo(0).IsName(MissionFlag.TriggerState));
    }

    [Fact]
    public void A_story_buy_mission_reaching_its_amount_is_collected()
    {
        player.AddMission(4);
        Offer(0);
        // Passes if the record is gone or is still listed as collected; the silenced-banner test
        // above asks for its removal outright.
        Assert.DoesNotContain(player.activeMissions, m => m.uid == 4 && !m.collected);
    }

    [Fact]
    public void A_progress_event_without_an_active_record_logs_an_error_and_shows_nothing()
    {
        // Hidden first, so that the check after the call shows the handler did not bring the
        // banner up. Mission 3 was not added, which leaves the handler without a record.
        flag.missionFlagGroup!.SetActive(false);
        flag.HandleMissionUpdated(3);
        Assert.False(flag.missionFlagGroup.ActiveSelf);
        Assert.Contains(Harness.LogText(), l => l.Contains("mission data is null", StringComparison.Ordinal));
    }

    [Fact]
    public void The_find_count_bumps_from_the_old_number_to_the_new_after_point_8_seconds()
    {
        var text = new SceneObject("Number").AddComponent<Vqz.Engine.Text.TextLabel>();
        flag.StartRoutine(flag.DelayNumberBump(text, "2/3", "3/3", 0.8f));
        // Reads on either side of the 0.8 second delay, at 0.7 and at 1.1 seconds, which leaves
        // room for the length of a frame.
        Harness.RunFor(0.7f);
        Assert.Equal("2/3", text.Text);
        Harness.RunFor(0.4f);
        Assert.Equal("3/3", text.Text);
    }

    /// <summary>
    /// Creates the four labels and the versus object, assigns them to the flag and returns the
    /// labels in the order AssertCard expects. Call it before raising a card, because the texts are
    /// read from these labels.
    /// </summary>
    private (TextLabel shortType, TextLabel description, TextLabel needed, TextLabel completed) Cards()
    {
        TextLabel Label(string name) => new SceneObject(name).AddComponent<TextLabel>();
        var cards = (Label("ShortType"), Label("Description"), Label("NumberNeeded"), Label("NumberCompleted"));
        (flag.shortTypeText, flag.descriptionText, flag.numberNeeded, flag.numberCompleted) = cards;
        flag.battle = new SceneObject("Versus");
        return cards;
    }

    /// <summary>
    /// Rewrites the database entry of mission 3 and returns it. The description text behind the key
    /// contains a {0} placeholder, so a card shows whether its kind fills in the remaining need or
    /// prints the text as it stands.
    /// </summary>
    private static Mission Shaped(MissionSideType kind, bool overrides, int needed)
    {
        // One side mission reshaped into each kind, so no story collection runs alongside the cards.
        var mission = GameManager.instance.communicatorDatabase!.GetMission(3)!;
        mission.type = MissionType.Side;
        mission.sideType = kind;
        mission.descriptionOverrides = overrides;
        mission.descriptionKey = "MISSION_3_DESC";
        mission.shortTypeNameKey = "MISSION_SHORT_VS";
        mission.amountNeeded = needed;
        return mission;
    }

    /// <summary>
    /// A null numberCompleted means that the label must be inactive, and its text is then not
    /// compared. The other three texts are compared even when they are empty.
    /// </summary>
    private static void AssertCard((TextLabel shortType, TextLabel description, TextLabel needed, TextLabel completed) cards,
        string shortType, string description, string numberNeeded, string? numberCompleted)
    {
        Assert.Equal(shortType, cards.shortType.Text);
        Assert.Equal(description, cards.description.Text);
        Assert.Equal(numberNeeded, cards.needed.Text);
        Assert.Equal(numberCompleted is not null, cards.completed.SceneObject.ActiveSelf);
        if (numberCompleted is not null)
            Assert.Equal(numberCompleted, cards.completed.Text);
    }

    /// <summary>
    /// The need shown is needed minus done, held at zero: 3 and 1 give 2, while 2 and 3 give 0
    /// beside a count of 3/2. Overrides swap the short type for the description. Find,
    /// TellCharacter and Investigate fill in its placeholder, but Tournament, Battle and Deliver
    /// leave {0} as it is. Overridden Tournament and Battle cards also blank the need and hide the
    /// count, and a need of 0 hides the count for Investigate.
    /// </summary>
    [Theory]
    // kind, description overrides, needed, done, short type, description, number needed, number completed (null: hidden)
    [InlineData(MissionSideType.Tournament, false, 3, 1, "VS", "", "2", "1/3")]
    [InlineData(MissionSideType.Tournament, false, 2, 3, "VS", "", "0", "3/2")]
    [InlineData(MissionSideType.Tournament, true, 3, 1, "", "Find {0} more cans of beans in the park.", "", null)]
    [InlineData(MissionSideType.Battle, false, 2, 5, "VS", "", "0", "5/2")]
    [InlineData(MissionSideType.Battle, true, 3, 1, "", "Find {0} more cans of beans in the park.", "", null)]
    [InlineData(MissionSideType.Find, false, 3, 4, "VS", "", "0", "4/3")]
    [InlineData(MissionSideType.Find, true, 3, 2, "", "Find 1 more cans of beans in the park.", "1", "2/3")]
    [InlineData(MissionSideType.Find, true, 3, 5, "", "Find 0 more cans of beans in the park.", "0", "5/3")]
    [InlineData(MissionSideType.TellCharacter, false, 3, 1, "", "Find 2 more cans of beans in the park.", "2", "1/3")]
    [InlineData(MissionSideType.Investigate, false, 1, 2, "", "Find 0 more cans of beans in the park.", "0", "2/1")]
    [InlineData(MissionSideType.Investigate, false, 0, 0, "", "Find 0 more cans of beans in the park.", "0", null)]
    [InlineData(MissionSideType.Deliver, false, 4, 1, "VS", "", "3", "1/4")]
    [InlineData(MissionSideType.Deliver, true, 2, 3, "", "Find {0} more cans of beans in the park.", "0", "3/2")]
    public void A_progress_card_shows_the_texts_of_its_kind_and_never_a_need_below_zero(
        MissionSideType kind, bool overrides, int needed, int done, string shortType, string description, string numberNeeded, string? numberCompleted)
    {
        var cards = Cards();
        var mission = Shaped(kind, overrides, needed);
        player.AddMission(mission.uid);
        // Written directly, so the record can hold any amount, past the need included, without a
        // completion running first.
        Record(mission.uid).currentAmount = done;

        flag.HandleMissionUpdated(mission.uid);
        // Longer than the 0.8 seconds used in the number bump test, so a count that changes late
        // is read in its final form.
        Harness.RunFor(1f);

        Assert.True(flag.missionFlagGroup!.ActiveSelf);
        AssertCard(cards, shortType, description, numberNeeded, numberCompleted);
        // The versus object goes with the short type: it is shown for the VS rows and hidden when
        // the description takes its place.
        Assert.Equal(shortType.Length > 0, flag.battle!.ActiveSelf);
    }

    /// <summary>
    /// Completion cards differ from progress cards for TellCharacter and Investigate: the
    /// placeholder is not filled, the need is blank and the count is hidden. Only the Battle row
    /// without overrides keeps its numbers, again with the need held at zero, so 3 of 2 shows 0 and
    /// 3/2.
    /// </summary>
    [Theory]
    [InlineData(MissionSideType.Battle, false, 2, 3, "VS", "", "0", "3/2")]
    [InlineData(MissionSideType.Battle, true, 1, 1, "", "Find {0} more cans of beans in the park.", "", null)]
    [InlineData(MissionSideType.TellCharacter, false, 2, 2, "", "Find {0} more cans of beans in the park.", "", null)]
    [InlineData(MissionSideType.Investigate, false, 1, 1, "", "Find {0} more cans of beans in the park.", "", null)]
    public void A_completion_card_shows_the_texts_of_its_kind_and_never_a_need_below_zero(
        MissionSideType kind, bool overrides, int needed, int done, string shortType, string description, string numberNeeded, string? numberCompleted)
    {
        var animator = Animated();
        var cards = Cards();
        var mission = Shaped(kind, overrides, needed);
        player.AddMission(mission.uid);
        Record(mission.uid).currentAmount = done;

        flag.HandleMissionCompleted(mission.uid);
        Harness.Step(2);

        Assert.True(animator.GetCurrentStateInfo(0).IsName(MissionFlag.TriggerCompleteState));
        AssertCard(cards, shortType, description, numberNeeded, numberCompleted);
    }

    /// <summary>
    /// Mission 48 needs two: one figure shows 1 still needed and 1/2, and of three figures the last
    /// is not counted, so the card stops at 0 and 2/2. Mission 4 needs one and is the row that
    /// fills the second short type label.
    /// </summary>
    [Theory]
    [InlineData(48, 1, "Buy", "", "1", "1/2")]
    [InlineData(48, 3, "Buy", "", "0", "2/2")]
    [InlineData(4, 1, "Buy", "Figs", "0", "1/1")]
    public void A_buy_card_counts_the_figure_and_never_shows_a_need_below_zero(
        int uid, int figures, string shortType, string shortType2, string numberNeeded, string numberCompleted)
    {
        var (shortText, _, neededText, completedText) = Cards();
        flag.shortTypeText2 = new SceneObject("ShortType2").AddComponent<TextLabel>();
        player.AddMission(uid);
        // The class the class-bound mission wants (1), or any figure for the other.
        Offer(Enumerable.Repeat(1, figures).ToArray());

        Assert.Equal(shortType, shortText.Text);
        Assert.Equal(shortType2, flag.shortTypeText2.Text);
        Assert.Equal(numberNeeded, neededText.Text);
        Assert.Equal(numberCompleted, completedText.Text);
    }
}

/// <summary>
/// Kept apart from MissionFlagTests because it needs a started battle, with its wallet display, in
/// place of that class's plain setup.
/// </summary>
public sealed class MissionFlagCoinTests : WorldTest
{
    [Fact]
    public void In_a_battle_scene_a_collected_mission_pays_its_coins_through_the_battle_wallet()
    {
        Vqz.Game.Tests.Battle.BattleKit.Load([Vqz.Game.Tests.Battle.BattleKit.Make(Sample.Kestrix)], [Vqz.Game.Tests.Battle.BattleKit.Make(Sample.Brindlepup)]);
        Vqz.Game.Tests.Battle.BattleKit.RunUntilStarted();
        var wallet = BattleController.instance!.walletGUI!;
        var flag = new SceneObject("MissionFlag").AddComponent<MissionFlag>();
        flag.missionFlagGroup = new SceneObject("Group");
        Harness.Step();
        var reward = GameManager.instance.communicatorDatabase!.GetMission(4)!.coinReward;
        // With a reward of zero the sums below would hold without any payment.
        Assert.True(reward > 0);
        Player.instance.AddMission(4);
        var coins = Player.instance.currency;
        // The wallet keeps a total of its own beside the player's currency, so both are noted
        // before the payment.
        var shown = wallet.total;
        Assert.False(wallet.isShown);

        // One figure meets the need of mission 4, so this single offer leads through counting and
        // collection to the payment.
        flag.CheckCharacterAdded(Sample.Figure(0));
        Harness.Step(12);

        Assert.DoesNotContain(Player.instance.activeMissions, m => m.uid == 4);
        Assert.Equal(coins + reward, Player.instance.currency);
        // The wallet slides in and its own total takes the coins, which only its credit does.
        Assert.Equal(shown + reward, wallet.total);
        Assert.True(wallet.isShown);
        Assert.True(wallet.displayTimeCounter > 0f);
        Assert.Equal(1, Vqz.Engine.Audio.AudioSystem.Played.Count(p => p.ClipPath == MissionFlag.CoinSound));
    }
}
