/*
 * Checks the player's coins, tickets, item stacks, trigger flags and key totals. The constructor
 * subscribes to the matching events and records them as text, so a test can compare the resulting
 * state and the exact list of announcements. Some tests put stacks straight into player.inventory,
 * which raises no event, while others go through AddItem and clear the record afterwards. Items
 * are looked up in the game manager's database by identifier, and their stack size decides how
 * units are spread over stacks.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Core;

public sealed class PlayerInventoryTests : WorldTest
{
    private const int SewerKey = 1;   // stack size 5
    private const int GlintShard = 2; // stack size 1

    private readonly Player player;
    private readonly List<string> events = [];

    public PlayerInventoryTests()
    {
        player = Player.instance;
        player.CurrencyUpdated += c => events.Add("CurrencyUpdated " + c);
        player.InventoryChanged += () => events.Add("InventoryChanged");
        player.TriggerSet += t => events.Add("TriggerSet " + t);
        player.TriggerUnset += t => events.Add("TriggerUnset " + t);
        player.GameKeyTotalChange += () => events.Add("GameKeyTotalChange");
    }

    /// <summary>
    /// The identifier has to exist in the database; the null-forgiving marks let an unknown one
    /// through as null.
    /// </summary>
    private static ItemDefinition Item(int uid) => GameManager.instance.itemDatabase!.GetItem(uid)!;

    /// <summary>
    /// Lists the unit counts in inventory order, so the comparisons also check which stack was
    /// filled or emptied.
    /// </summary>
    private List<int> Stacks(int uid) => player.inventory.Where(s => s.item.uid == uid).Select(s => s.count).ToList();

    [Fact]
    public void Coins_never_go_below_zero_and_every_change_but_the_quiet_one_is_announced()
    {
        // Brings the balance to exactly 100, whatever it started with. Taking 150 then stops at 0,
        // adding 30 gives 30, and the quiet 5 makes 35. The events carry the new balance, not the
        // amount changed.
        player.RemoveCurrency(player.currency - 100);
        events.Clear();

        player.RemoveCurrency(150);
        player.AddCurrency(30);
        player.AddCurrencyNoEvent(5);

        Assert.Equal(35, player.currency);
        Assert.Equal(["CurrencyUpdated 0", "CurrencyUpdated 30"], events);
    }

    [Fact]
    public void Tickets_never_go_below_zero_and_raise_nothing()
    {
        player.AddCurrencyTickets(3);
        player.RemoveCurrencyTickets(5);
        Assert.Equal(0, player.currencyTickets);
        // Ending at 2 shows that the shortfall of 2 from the removal was dropped and not kept as a
        // debt.
        player.AddCurrencyTickets(2);
        Assert.Equal(2, player.currencyTickets);
        Assert.Empty(events);
    }

    /// <summary>
    /// With stacks of 3 and 5 and 9 units to add, the first stack takes 2, the second is full, and
    /// the remaining 7 become new stacks of 5 and 2. In the last case 2 + 3 fills the stack exactly
    /// and no empty stack follows. One call raises one InventoryChanged, however many stacks it
    /// touches.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 12, new[] { 5, 5, 2 })]
    [InlineData(new[] { 3, 5 }, 9, new[] { 5, 5, 5, 2 })]
    [InlineData(new[] { 2 }, 3, new[] { 5 })]
    public void Stackable_items_top_up_their_stacks_in_order_then_fill_new_ones(int[] before, int added, int[] after)
    {
        foreach (var count in before)
            player.inventory.Add(new InventoryItem(Item(SewerKey), count));

        player.AddItem(Item(SewerKey), added);

        Assert.Equal(after, Stacks(SewerKey));
        Assert.Equal(["InventoryChanged"], events);
    }

    /// <summary>
    /// Units come from the front of the inventory. Taking 4 from 2 and 5 empties the first stack,
    /// which disappears, and leaves 3 in the second. Taking 3 from 5 and 2 leaves 2 and 2, so the
    /// smaller stack gets no preference.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 5 }, 4, new[] { 3 })]
    [InlineData(new[] { 2, 5 }, 7, new int[0])]
    [InlineData(new[] { 5, 2 }, 3, new[] { 2, 2 })]
    public void Stackable_items_are_taken_stack_by_stack_and_emptied_stacks_go(int[] before, int removed, int[] after)
    {
        foreach (var count in before)
            player.inventory.Add(new InventoryItem(Item(SewerKey), count));

        player.RemoveItem(Item(SewerKey), removed);

        Assert.Equal(after, Stacks(SewerKey));
        Assert.Equal(["InventoryChanged"], events);
    }

    [Fact]
    public void Single_unit_items_get_a_stack_each_and_too_few_held_refuses_the_removal()
    {
        player.AddItem(GlintShard, 3);
        Assert.Equal([1, 1, 1], Stacks(GlintShard));
        events.Clear();

        // The removal is all or nothing: asked for 4 with 3 held, it logs an error, keeps the
        // three stacks and raises no event. The later call without a count removes one unit and
        // accounts for the single event.
        player.RemoveItem(GlintShard, 4);
        Assert.True(Log.Contains("The player doesn't have the sufficient number of items that need to be removed", LogLevel.Error));
        Assert.Equal(3, Stacks(GlintShard).Count);

        player.RemoveItem(Item(GlintShard));
        Assert.Equal(2, Stacks(GlintShard).Count);
        Assert.Equal(["InventoryChanged"], events);
    }

    /// <summary>
    /// Holding none and holding too few are told apart by their messages. Holding 4 when 5 are
    /// asked for leaves the 4 untouched.
    /// </summary>
    [Theory]
    [InlineData(0, "There are no instances of this item in the player's inventory to remove")]
    [InlineData(4, "The player doesn't have enough to remove")]
    public void A_refused_removal_of_a_stackable_item_is_logged_and_changes_nothing(int held, string message)
    {
        if (held > 0)
            player.AddItem(Item(SewerKey), held);
        events.Clear();

        player.RemoveItem(Item(SewerKey), 5);

        Assert.True(Log.Contains(message, LogLevel.Error));
        Assert.Equal(held == 0 ? [] : new[] { held }, Stacks(SewerKey));
        Assert.Empty(events);
    }

    [Fact]
    public void Nothing_and_no_event_for_no_item_or_no_units()
    {
        // A null item, a count of zero, a negative count and an unknown identifier all return
        // without an exception and without InventoryChanged.
        player.AddItem(null!, 3);
        player.AddItem(Item(SewerKey), 0);
        player.RemoveItem(Item(SewerKey), -1);
        player.AddItem(9999, 1);
        Assert.Empty(player.inventory);
        Assert.Empty(events);
    }

    [Fact]
    public void Mod_chips_raise_the_first_chip_lesson_flag_once_and_item_kinds_are_told_apart_exactly()
    {
        player.AddItem(Item(SewerKey));
        Assert.False(player.HasItemOfType<ModChipDefinition>());
        Assert.True(player.HasItemOfType<ItemDefinition>());

        // The first chip sets the flag. The second tries to set it again, which logs the repeat
        // but raises no second TriggerSet.
        player.AddItem(Sample.Chip(10));
        player.AddItem(Sample.Chip(11));

        Assert.Equal(1, events.Count(e => e == "TriggerSet " + Player.FirstModChipTrigger));
        Assert.True(Log.Contains($"Trigger '{Player.FirstModChipTrigger}' has already been set"));
        Assert.True(player.HasItemOfType(typeof(ModChipDefinition)));
        Assert.True(player.HasAcquiredItem(Sample.Chip(11)));
        Assert.False(player.HasAcquiredItem(Sample.Chip(12)));
        Assert.Equal(3, player.inventory.Count);
    }

    [Fact]
    public void A_flag_is_set_once_and_cleared_only_when_set()
    {
        player.SetTrigger("FIRST_SHOP_DONE");
        player.SetTrigger("FIRST_SHOP_DONE");
        // Clearing a flag that was never set raises nothing, so the record holds one set and one
        // unset.
        player.UnsetTrigger("NEVER_SET");
        Assert.True(player.HasTriggered("FIRST_SHOP_DONE"));
        player.UnsetTrigger("FIRST_SHOP_DONE");

        Assert.False(player.HasTriggered("FIRST_SHOP_DONE"));
        Assert.Equal(["TriggerSet FIRST_SHOP_DONE", "TriggerUnset FIRST_SHOP_DONE"], events);
        Assert.True(Log.Contains("Trigger 'FIRST_SHOP_DONE' has already been set"));
    }

    [Fact]
    public void Key_totals_count_in_the_save_table_never_below_zero_without_writing_the_file()
    {
        // The bytes are taken before the changes, to show that the totals live in the table in
        // memory until something saves it.
        var written = File.ReadAllBytes(SaveUtility.SaveFilePath);

        player.AddToKeyTotal("GLINTS");
        player.AddToKeyTotal("GLINTS");
        // The total of a key never counted stays at 0 instead of falling to -1. The removal still
        // raises GameKeyTotalChange, which makes three events with the two additions, and the key
        // is then present in the table.
        player.RemoveFromKeyTotal("ABSENT");

        Assert.Equal(2, player.TotalForKey("GLINTS"));
        Assert.Equal(0, player.TotalForKey("ABSENT"));
        Assert.True(SaveUtility.HasKey("ABSENT"));
        Assert.Equal(3, events.Count(e => e == "GameKeyTotalChange"));
        Assert.Equal(written, File.ReadAllBytes(SaveUtility.SaveFilePath));
    }
}
