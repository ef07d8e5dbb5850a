/*
 * Checks how a player's save stands up to figures, item stacks and totals no game would write.
 * Load spoils an otherwise sound snapshot, writes it through SaveUtility, restarts and hands back
 * the player read from it. The two theories take their rows from OddFigures and OddCounts, where a
 * row holds a label, the change to make, how to read the result, the value expected and a piece of
 * the warning. The facts cover what a single row cannot show, such as identifiers and the party
 * after a second save.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// Saved figures and counts with odd values, written by the game's writer and loaded: each odd value is repaired with a
/// warning naming the figure (or record) and the field.
/// </summary>
public sealed class OddRecordTests : SaveStoreTest
{
    /// <summary>
    /// Kestrix at level 6 with its rewards chosen up to it. Its formula table offers 3, 3, 2, 3 and 2 upgrades of hit
    /// points, attack, speed, luck and dodge (the ladders, and a row's speed and luck).
    /// </summary>
    private static CharacterData Kestrix() => SaveSamples.ChosenUpTo(6, uid: 0, Sample.Kestrix);

    /// <summary>
    /// The snapshot is consistent before make runs: one figure with uid 0, the next free uid 1 and
    /// a party of that figure. make comes last so that it can spoil or replace any of this. The
    /// restart must stand between the write and Player.instance, so that the test reads what came
    /// through the save.
    /// </summary>
    private static Player Load(Action<PlayerData> make)
    {
        var snapshot = SaveSamples.Player(figures: 0);
        snapshot.characters = [Kestrix()];
        snapshot.nextPlayerCharacterUID = 1;
        snapshot.activeParty = [0];
        make(snapshot);
        SaveUtility.SavePlayerData(snapshot);
        Restart();
        return Player.instance;
    }

    /// <summary>
    /// Put before each row's text in the figure theory, so a warning counts only if it names uid 0
    /// and the figure's name.
    /// </summary>
    private const string Figure = "Saved figure 0 (\"Kestrix\"): ";

    /// <summary>
    /// Two kinds of repair are told apart here. Tiers, the reward level, the rank and points go to
    /// the nearest end of their range, so a speed tier of 2147483647 becomes 2, as speed has two
    /// upgrades. Stored stats fall back to the kind's value with its rewards: hit points of 0 give
    /// 26, not the range's lower end 1, and an attack past the cap gives 5, not 20.
    /// </summary>
    public static TheoryData<string, Action<CharacterData>, Func<Character, int>, int, string> OddFigures => new()
    {
        { "a tier below 0", d => d.hitPointsTier = -1, f => f.hitPointsTier, 0, "\"hitPointsTier\" -1 lies outside 0 to 3; it is set to 0" },
        { "a tier at the integer's start", d => d.attackTier = int.MinValue, f => f.attackTier, 0, "\"attackTier\" -2147483648 lies outside 0 to 3; it is set to 0" },
        { "a tier past its stat's upgrades", d => d.speedTier = int.MaxValue, f => f.speedTier, 2, "\"speedTier\" 2147483647 lies outside 0 to 2; it is set to 2" },
        { "a luck tier below 0", d => d.luckTier = -1, f => f.luckTier, 0, "\"luckTier\" -1 lies outside 0 to 3" },
        { "a dodge tier past its stat's upgrades", d => d.dodgeTier = 3, f => f.dodgeTier, 2, "\"dodgeTier\" 3 lies outside 0 to 2; it is set to 2" },
        { "a reward level far below", d => d.lastRewardLevel = -2_147_483_000, f => f.lastRewardLevel, 1, "\"lastRewardLevel\" -2147483000 lies outside 1 to 6; it is set to 1" },
        { "a reward level past the level", d => d.lastRewardLevel = int.MaxValue, f => f.lastRewardLevel, 6, "\"lastRewardLevel\" 2147483647 lies outside 1 to 6; it is set to 6" },
        { "stored hit points of 0", d => d.hitPoints = 0, f => f.maxHitPoints, 26, "\"hitPoints\" 0 lies outside 1 to 60 (or -1 for none); the kind's value with its rewards, 26, is used" },
        { "stored attack past the cap", d => d.attack = int.MaxValue, f => f.baseAttack, 5, "\"attack\" 2147483647 lies outside 1 to 20" },
        { "stored luck at the integer's start", d => d.luck = int.MinValue, f => f.baseLuck, 4, "\"luck\" -2147483648 lies outside 1 to 30" },
        { "stored dodge of 0", d => d.dodge = 0, f => f.baseDodge, 4, "\"dodge\" 0 lies outside 1 to 30" },
        { "a rank past the last", d => d.shinyRank = 7, f => f.shinyRank, 3, "\"shinyRank\" 7 lies outside 0 to 3; it is set to 3" },
        { "points below 0", d => d.shinyPoints = -1, f => f.shinyPoints, 0, "\"shinyPoints\" -1 lies outside 0 to 2147483647; it is set to 0" },
    };

    [Theory]
    [MemberData(nameof(OddFigures))]
    public void An_odd_value_of_a_saved_figure_is_repaired_on_load_with_a_warning_naming_the_figure_and_the_field(
        string odd, Action<CharacterData> make, Func<Character, int> read, int expected, string warning)
    {
        // The change is made to the one figure Load put into the snapshot.
        var player = Load(s => make(s.characters[0]));

        var figure = Assert.Single(player.characters);
        Assert.Equal(expected, read(figure));
        Assert.True(Log.Contains(Figure + warning, LogLevel.Warning), $"{odd}: no warning contains {warning}");
        // The party must hold the very object in the player's list, not a second one built from
        // the same record, or a later change to one would miss the other.
        Assert.Same(figure, Assert.Single(player.activeParty));
    }

    [Fact]
    public void A_figure_saved_without_odd_values_loads_without_a_word()
    {
        // 40 lies inside 1 to 60 and differs from the kind's 26, so it shows that a valid stored
        // value is kept and not replaced.
        var figure = Assert.Single(Load(s => s.characters[0].hitPoints = 40).characters);

        Assert.Equal(40, figure.baseHitPoints);
        Assert.False(Log.Contains("Saved figure", LogLevel.Warning));
    }

    [Fact]
    public void A_figure_saved_with_the_identifier_of_an_earlier_one_is_renumbered_and_the_party_keeps_both_as_they_were_meant()
    {
        // Kestrix() gives uid 0, and only the kind is changed here, so this figure shares its uid
        // with the first one.
        var duskelle = Kestrix();
        duskelle.characterUID = Sample.Duskelle;
        var gearvolt = Kestrix();
        gearvolt.uid = 5;
        gearvolt.characterUID = Sample.Gearvolt;
        var player = Load(s =>
        {
            s.characters = [Kestrix(), duskelle, gearvolt];
            s.nextPlayerCharacterUID = 6;
            // Uid 0 stands twice and two figures hold it: the first 0 goes to Kestrix, the second
            // to Duskelle. Resolving both to the first holder would lose Duskelle from the party.
            s.activeParty = [0, 5, 0];
        });

        // The later holder takes the next free uid, 6, and the list keeps its order. The counter
        // then stands at 7, which is checked after the second load.
        Assert.Equal([(0, "Kestrix"), (6, "Duskelle"), (5, "Gearvolt")], player.characters.Select(c => (c.uid, c.characterDefinition.characterName)));
        Assert.True(Log.Contains("field \"characters[1]\": figure 0 holds the identifier an earlier figure holds; it is numbered 6", LogLevel.Warning));
        Assert.Equal(["Kestrix", "Gearvolt", "Duskelle"], player.activeParty.Select(c => c.characterDefinition.characterName));

        // The party as the player leaves it comes back as it was left.
        player.RemoveFromParty(player.characters[0]);
        player.Save();
        Restart();
        // The first load logged the same words the last assertion looks for, so they must be gone
        // from the log before it.
        Log.Clear();
        Assert.Equal(["Gearvolt", "Duskelle"], Player.instance.activeParty.Select(c => c.characterDefinition.characterName));
        Assert.Equal(7, Player.instance.nextPlayerCharacterUID);
        Assert.False(Log.Contains("holds the identifier", LogLevel.Warning));
    }

    /// <summary>
    /// The expected value is compared as an object, so each reader must return the same type as its
    /// row's value: an int for coins, a string for stacks.
    /// </summary>
    public static TheoryData<string, Action<PlayerData>, Func<Player, object>, object, string> OddCounts => new()
    {
        { "coins below 0", s => s.currency = -5, p => p.currency, 0, "The saved \"currency\" -5 lies below 0; it is set to 0." },
        {
            "coins near the integer's start, then spent", s => s.currency = int.MinValue + 2, p =>
            {
                // Taking 5 from the unrepaired -2147483646 would wrap round to 2147483645 coins;
                // from the repaired 0 it stays at 0.
                p.RemoveCurrency(5);
                return p.currency;
            },
            0, "The saved \"currency\" -2147483646 lies below 0"
        },
        {
            "stacks of 0 and fewer", s => s.inventory = [new InventoryItemData(1, 0), new InventoryItemData(2, -3), new InventoryItemData(1, 2), new InventoryItemData(999, 0)],
            p => string.Join(",", p.inventory.Select(i => $"{i.item.uid}x{i.count}")), "1x2", "field \"inventory[1].count\" is -3 for the item 2; a stack holds 1 or more, so it is dropped"
        },
    };

    [Theory]
    [MemberData(nameof(OddCounts))]
    public void A_count_out_of_its_range_is_repaired_on_load_with_a_warning_naming_the_field(
        string odd, Action<PlayerData> make, Func<Player, object> read, object expected, string warning)
    {
        var player = Load(make);

        Assert.Equal(expected, read(player));
        Assert.True(Log.Contains(warning, LogLevel.Warning), $"{odd}: no warning contains {warning}");
    }

    [Fact]
    public void A_stack_of_nothing_of_a_vanished_item_is_not_written_back()
    {
        // The stack of 4 shows the other side of the rule: an item the game no longer knows is
        // still written back while its count is 1 or more.
        var player = Load(s => s.inventory = [new InventoryItemData(999, 0), new InventoryItemData(998, 4)]);

        player.Save();
        Assert.Equal([(998, 4)], player.GetPlayerData().inventory.Select(i => (i.itemID, i.count)));
    }

    [Theory]
    [InlineData(int.MaxValue, true, int.MaxValue)]
    [InlineData(int.MinValue, false, 0)]
    public void A_key_total_at_the_integer_s_end_stays_there_instead_of_wrapping(int stored, bool add, int expected)
    {
        StartWithSaveFile();
        // The total is set directly in the store, as counting up to the integer's end is out of
        // the question.
        SaveUtility.SetInt("ICE_CREAM_CONES", stored, false);

        if (add)
            Player.instance.AddToKeyTotal("ICE_CREAM_CONES");
        else
            Player.instance.RemoveFromKeyTotal("ICE_CREAM_CONES");

        // One more than int.MaxValue would wrap to a negative total. Removing from int.MinValue
        // must end at 0, neither wrapped to a large total nor left negative.
        Assert.Equal(expected, Player.instance.TotalForKey("ICE_CREAM_CONES"));
    }
}
