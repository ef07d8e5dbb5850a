/*
 * Tests of the collect mission checklist, which picks one of five slot groups and ticks the slots
 * whose wanted figures have been received. Groups builds the scene objects, Wanting builds the
 * mission, and FillChecklist joins them with a mission record and returns the chosen group with
 * the ticked slot numbers. The last two tests cover the record's own handling of a missing list
 * and the remaining amount.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.Story;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Story;

public sealed class MissionCollectTests : WorldTest
{
    /// <summary>
    /// A constant, because the attribute rows below accept nothing else.
    /// </summary>
    private const int Twelve = 12;

    /// <summary>The five groups collect1 to collect5, each with that many slots.</summary>
    private static List<SceneObject?> Groups()
    {
        var groups = new List<SceneObject?>();
        for (var n = 1; n <= 5; n++)
        {
            var group = new SceneObject("collect" + n);
            // Each group starts inactive, so an active one after the call was switched on by
            // FillChecklist.
            group.SetActive(false);
            for (var i = 0; i < n; i++)
            {
                var slot = new SceneObject("Slot" + i).AddComponent<MissionCollect>();
                // The order of parenting makes the child index equal to the slot index, which the
                // tests rely on when they fetch a slot with GetChild.
                slot.Transform.SetParent(group.Transform, worldPositionStays: false);
                slot.iconSprite = slot.SceneObject.AddComponent<Sprite>();
                slot.iconSprite.SetSprite(BattleContent.Collection!, "VQZ_coin");
                slot.checkmark = new SceneObject("Check");
                slot.checkmark.Transform.SetParent(slot.Transform, worldPositionStays: false);
                slot.nameText = new SceneObject("Name").AddComponent<TextLabel>();
                slot.nameText.Transform.SetParent(slot.Transform, worldPositionStays: false);
            }
            groups.Add(group);
        }
        return groups;
    }

    /// <summary>
    /// The amount needed equals the number of wanted kinds, and a kind listed twice needs two
    /// figures.
    /// </summary>
    private static Mission Wanting(params int[] kinds) => new() { uid = 1, sideType = MissionSideType.Collect, collectUIDS = [.. kinds], amountNeeded = kinds.Length };

    /// <summary>
    /// The wanted slots are Buzzelle, Buzzelle, Twelve. Receiving Twelve and then Buzzelle gives 2,
    /// 0: results follow the order of receipt, and each figure takes the lowest open slot of its
    /// kind. A third Buzzelle finds no open slot and is ignored, as is a kind nobody wants.
    /// </summary>
    [Theory]
    [InlineData(new[] { Sample.Buzzelle }, new[] { 0 })]
    [InlineData(new[] { Sample.Buzzelle, Sample.Buzzelle }, new[] { 0, 1 })]
    [InlineData(new[] { Sample.Buzzelle, Sample.Buzzelle, Sample.Buzzelle }, new[] { 0, 1 })]
    [InlineData(new[] { Twelve, Sample.Buzzelle }, new[] { 2, 0 })]
    [InlineData(new[] { Sample.Kestrix }, new int[0])]
    public void Each_received_figure_checks_the_first_open_slot_wanting_its_kind(int[] received, int[] slots)
    {
        var record = new MissionData { uid = 1 };
        record.collectedUIDs.AddRange(received);

        var (group, fulfilled) = MissionCollect.FillChecklist(Wanting(Sample.Buzzelle, Sample.Buzzelle, Twelve), record, Groups());

        Assert.Equal(slots, fulfilled);
        Assert.Equal("collect3", group!.Name);
        Assert.True(group.ActiveSelf);
        var checks = Enumerable.Range(0, 3).Where(i => group.Transform.GetChild(i).SceneObject.GetComponent<MissionCollect>()!.checkmark!.ActiveSelf);
        // The checks are gathered in slot order, so the expected slots are sorted first: 2, 0
        // becomes 0, 2.
        Assert.Equal(slots.Order(), checks);
    }

    /// <summary>
    /// Counts from 1 to 5 have a group of their own. Both 0 and 6 have none and use collect1, so a
    /// group comes back even for an empty mission.
    /// </summary>
    [Theory]
    [InlineData(1, "collect1")]
    [InlineData(2, "collect2")]
    [InlineData(5, "collect5")]
    [InlineData(6, "collect1")]
    [InlineData(0, "collect1")]
    public void The_group_follows_the_number_of_wanted_figures_and_falls_back_to_one_slot(int wanted, string name)
    {
        var mission = Wanting([.. Enumerable.Repeat(Sample.Pindle, wanted)]);

        var (group, _) = MissionCollect.FillChecklist(mission, new MissionData(), Groups());

        Assert.Equal(name, group!.Name);
    }

    [Fact]
    public void A_slot_shows_the_wanted_kind_with_its_name_below_and_no_check_before_it_is_fulfilled()
    {
        var groups = Groups();
        var (group, _) = MissionCollect.FillChecklist(Wanting(Sample.Buzzelle, Twelve), new MissionData(), groups);
        // Child 1 is the slot for the second wanted kind, Twelve, so the portrait and name below
        // must be that kind's and not the first one's.
        var slot = group!.Transform.GetChild(1).SceneObject.GetComponent<MissionCollect>()!;

        Assert.Equal(Sample.Kind(Twelve).portraitSprite, slot.iconSprite!.SpriteName);
        Assert.Equal("Tin Can Orbo", slot.nameText!.Text);
        Assert.Equal(-22.4f, slot.nameText.Transform.LocalPosition.Y, 3);
        Assert.True(slot.nameText.EnableWordWrapping);
        Assert.Equal(4f, slot.nameText.FontSizeMin);
        Assert.False(slot.checkmark!.ActiveSelf);
    }

    [Fact]
    public void A_record_without_its_received_list_reads_as_an_empty_checklist()
    {
        var record = new MissionData { _collectedUIDs = null };

        // Reading collectedUIDs replaces the null field with an empty list and keeps it, so
        // figures added later through the property aren't lost.
        Assert.Empty(MissionCollect.FulfilledSlots([Sample.Buzzelle], record.collectedUIDs));
        Assert.NotNull(record._collectedUIDs);
    }

    /// <summary>
    /// With 5 needed, 3 collected leaves 2, while 9 collected would give -4 and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 2)]
    [InlineData(9, 0)]
    public void The_remaining_amount_never_shows_below_zero(int current, int remaining) =>
        Assert.Equal(remaining, new Mission { amountNeeded = 5 }.Remaining(new MissionData { currentAmount = current }));
}
