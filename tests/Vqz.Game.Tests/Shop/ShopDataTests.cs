/*
 * Tests how shop data is looked up, chosen, copied and checked on loading, against the sample
 * content and against deliberately broken content. The first class reads the database through the
 * GameManager singleton and changes the shared Player, whose held news flashes decide which stock
 * a visit shows. The second class writes its own faulty content to a temporary folder, configures
 * the game from it, then checks both what survived loading and which error lines were logged.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Shop;

public sealed class ShopDataTests : WorldTest
{
    private static ShopDatabase Shops => GameManager.instance.shopDatabase!;

    [Fact]
    public void The_sample_shops_load_with_their_stocks_and_unknown_uids_and_types_give_none()
    {
        var first = Shops.GetShopDef(2)!;
        Assert.Equal("TutorialShop1", first.defaultInventory!.name);
        // Only the first figure on the first hanger of each rack is compared, so the expected list
        // also fixes the number and order of racks.
        var kinds = first.defaultInventory.racks.Select(r => r.hangers[0].figures[0].characterUID);
        Assert.Equal([Sample.Kestrix, Sample.Duskelle, Sample.Glimmora], kinds);
        // The lookup by type must hand back the very object the uid lookup gives, not an equal
        // copy.
        Assert.Same(Shops.GetShopDef(4), Shops.GetShopDefByType(ShopType.GummyNed));
        Assert.Equal(5, Shops.GetShopDefByType(ShopType.ToyMasters)!.defaultInventory!.racks.Count);
        Assert.Null(Shops.GetShopDef(999));
        Assert.Null(Shops.GetShopDefByType(ShopType.VorniksWires));
        Assert.Null(new ShopDatabase().GetShopDef(-1));
    }

    [Fact]
    public void The_content_tools_counter_starts_at_zero_on_a_new_database()
    {
        var db = new ShopDatabase();
        // Tuple elements are evaluated left to right, so the first call must give 0 and the second
        // 1.
        Assert.Equal((0, 1), (db.NextId(), db.NextId()));
    }

    private static ShopInventory Stock(string name) => new() { name = name };

    private static ShopInventorySetup Entry(ShopInventory? stock, int flash, int priority, bool byFlash = true) =>
        new() { inventoryFile = stock, newsFlashUID = flash, priority = priority, newsFlashInitiated = byFlash };

    public static TheoryData<int[], string> StockChoices => new()
    {
        // held news flashes → the stock shown; entries: A (flash 1, priority 2), B (flash 2, 2), C (flash 3, -1),
        // D (flash 4, 5, not started by a flash), E (flash -1, 9), F (flash 5, 7, no stock file)
        { new int[0], "Default" },
        { new[] { 1 }, "A" },
        { new[] { 1, 2 }, "A" },
        { new[] { 2 }, "B" },
        { new[] { 3 }, "Default" },
        { new[] { 4 }, "Default" },
        { new[] { 5, 2 }, "B" },
        { new[] { 9 }, "Default" },
    };

    [Theory]
    [MemberData(nameof(StockChoices))]
    public void A_visit_takes_the_held_stock_of_the_highest_priority_and_the_first_of_a_tie(int[] held, string shown)
    {
        var player = Player.instance;
        // The player must not already hold flashes 1 to 5, or the rows expecting "Default" would
        // see another stock.
        foreach (var uid in held)
            player.AddNewsFlash(uid);
        // An entry competes only if it is started by a flash, that flash is held and it has a
        // stock. Holding 5 and 2 therefore gives B: F has the higher priority 7 but no stock to
        // show. Holding 3 leaves the default, because C's priority of -1 does not beat it. Holding
        // 1 and 2 ties at priority 2, and A wins by standing first in the list.
        var shop = new ShopDefinition
        {
            defaultInventory = Stock("Default"),
            additionalInventories =
            [
                Entry(Stock("A"), 1, 2), Entry(Stock("B"), 2, 2), Entry(Stock("C"), 3, -1),
                Entry(Stock("D"), 4, 5, byFlash: false), Entry(Stock("E"), -1, 9), Entry(null, 5, 7),
            ],
        };

        Assert.Equal(shown, shop.ChooseInventory(player)!.name);
    }

    [Fact]
    public void The_sample_toy_shop_offers_its_grand_opening_stock_over_the_half_price_one()
    {
        var player = Player.instance;
        var shop = Shops.GetShopDef(0)!;
        Assert.Equal("NewShopInventory", shop.ChooseInventory(player)!.name);
        player.AddNewsFlash(2);
        Assert.Equal("NewShopInventory_HalfPrice", shop.ChooseInventory(player)!.name);
        // Flash 2 stays held, so the grand opening stock has to outrank the half-price one rather
        // than replace it. Flashes 0 and 1 are added together, so the check does not tell which of
        // them brings the stock in.
        player.AddNewsFlash(0);
        player.AddNewsFlash(1);
        Assert.Equal("NewShopInventory_GrandOpening", shop.ChooseInventory(player)!.name);
    }

    [Fact]
    public void Clone_copies_every_field_but_the_fold_out_and_appends_the_candidates()
    {
        // The fold-out flag is true here so that the later check for false shows it was left
        // behind and not merely unset in the source.
        var source = new ShopFigure
        {
            characterUID = 5,
            foldOut = true,
            level = 3,
            cost = 10,
            ticketCost = 2,
            modchip = true,
            modchipUID = 11,
            blindBox = true,
            goldBox = true,
            blindBoxCost = 150,
            blindBoxSize = 2,
            overrideFigure = true,
            overrideCollectedUID = 4,
            overrideNewUID = 6,
            overrideNewCost = 500,
            overrideNewLevel = 2,
            modchipQuality = ModChipQuality.Rare,
            blindBoxShopFigures = [new() { characterUID = 7, level = 2 }],
        };
        // The target already holds a candidate to show that cloning adds to the list instead of
        // replacing it. A caller who wants only the source's candidates must pass a target whose
        // list is empty.
        var target = new ShopFigure { blindBoxShopFigures = [new() { characterUID = 1 }] };

        Assert.Same(target, source.Clone(target));

        Assert.False(target.foldOut);
        Assert.Equal((5, 3, 10, 2, true, 11, true, true, 150, 2), (target.characterUID, target.level, target.cost, target.ticketCost,
            target.modchip, target.modchipUID, target.blindBox, target.goldBox, target.blindBoxCost, target.blindBoxSize));
        Assert.Equal((true, 4, 6, 500, 2, ModChipQuality.Rare), (target.overrideFigure, target.overrideCollectedUID, target.overrideNewUID,
            target.overrideNewCost, target.overrideNewLevel, target.modchipQuality));
        // Kind 1 was given no level and reads as level 1, the default; kind 7 follows it with its
        // own level 2.
        Assert.Equal([(1, 1), (7, 2)], target.blindBoxShopFigures.Select(c => (c.characterUID, c.level)));
        // The appended candidate is a new object, so changing it later leaves the source's
        // candidate alone.
        Assert.NotSame(source.blindBoxShopFigures[0], target.blindBoxShopFigures[1]);
    }

    /// <summary>
    /// An empty key counts like a null one, and both fall back to the name. Only spaces and
    /// apostrophes are dropped there: the full stop in "mr.pompokjr" and the hyphen in "gummy-neds"
    /// stay.
    /// </summary>
    [Theory]
    [InlineData("FIG_KESTRIX", "Kestrix", "fig_kestrix")]
    [InlineData("", "Mr. Pom'pok Jr", "mr.pompokjr")]
    [InlineData(null, "Gummy-Ned's", "gummy-neds")]
    public void The_asset_name_is_the_lower_cased_key_or_else_the_name_without_spaces_and_apostrophes(string? key, string name, string assetName)
    {
        Assert.Equal(assetName, ShopFigure.AssetName(key, name));
    }

    /// <summary>
    /// A uid with no character behind it gives empty strings for all three names, not null or an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(Sample.Kestrix, "fig_kestrix", "Kestrix", "FIG_KESTRIX")]
    [InlineData(-5, "", "", "")]
    public void A_box_names_its_kind_through_the_character_database(int kind, string assetName, string name, string key)
    {
        var figure = new ShopFigure { characterUID = kind };
        Assert.Equal((assetName, name, key), (figure.characterAssetName, figure.characterName, figure.characterAssetNameKey));
    }

    [Fact]
    public void The_chip_name_is_the_item_name()
    {
        Assert.Equal("Iron Core", new ShopFigure { modchip = true, modchipUID = 10 }.modChipName);
    }

    /// <summary>
    /// In the first row both kinds are allowed, yet 5 is expected, so these rows rely on a
    /// repeatable order of draws.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 7 }, new int[0], 5)]
    [InlineData(new[] { 5, 7 }, new[] { 5 }, 7)]
    [InlineData(new[] { 5, 7 }, new[] { 5, 7 }, -1)]
    public void A_blind_draw_avoids_the_kinds_missions_want_but_keeps_the_eighth_draw(int[] candidates, int[] wanted, int expected)
    {
        var draws = 0;
        // Each candidate's level equals its uid, so comparing the pair shows that kind and level
        // come from the same candidate. The box starts as kind 0, which is no candidate, so a box
        // left undrawn would fail.
        var figure = new ShopFigure { characterUID = 0, blindBox = true, blindBoxShopFigures = [.. candidates.Select(c => new BlindBoxShopFigure { characterUID = c, level = c })] };

        // The callback answers whether a drawn kind is wanted by a mission, and true makes the box
        // draw again. When both kinds are wanted it is asked once less than the limit, because the
        // last draw is accepted without asking; this keeps the loop finite.
        figure.DrawBlindBoxFigure(uid => { draws++; return wanted.Contains(uid); });

        if (expected >= 0)
            Assert.Equal((expected, expected), (figure.characterUID, figure.level));
        else
            Assert.True(candidates.Contains(figure.characterUID) && draws == ShopFigure.MaxBlindBoxDraws - 1, "the eighth draw is kept unasked");
    }

    [Fact]
    public void A_spot_bought_twice_is_recorded_once_and_comes_back_on_the_next_day()
    {
        var player = Player.instance;
        player.AddFigureToPurchaseData("TutorialShop1", "2-0-1");
        player.AddFigureToPurchaseData("TutorialShop1", "2-0-1");
        // The inner check proves that both calls share one record for the shop, the outer one that
        // the spot is listed in it once.
        Assert.Equal(["2-0-1"], Assert.Single(player.shopPurchaseData).purchasedFigures);

        player.ClearShopPurchaseData();

        Assert.False(player.HasPurchasedShopFigure("TutorialShop1", "2-0-1"));
    }
}

public sealed class BrokenShopContentTests : WorldTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each run its own
    /// folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vqz-shops-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        base.Dispose();
    }

    [Fact]
    public void Bad_shops_and_boxes_are_reported_with_file_record_and_field()
    {
        // The copy comes first because WriteAllText creates no folders and the broken files must
        // replace the copied ones; Configure comes last because it loads what is then on disk.
        ContentCopy.Make(root);
        File.WriteAllText(Path.Combine(root, "Data", "ShopDatabase.json"), """
            { "shops": [
              { "uid": 0, "name": "Good", "defaultInventory": "Data/ShopInventory/Broken",
                "additionalInventories": [ { "inventoryFile": "Data/ShopInventory/Gone", "newsFlashInitiated": true, "newsFlashUID": 1, "priority": 3 } ] },
              { "uid": 0, "name": "Twin", "defaultInventory": "Data/ShopInventory/Broken" },
              { "uid": 2, "name": "Bare" }
            ] }
            """);
        File.WriteAllText(Path.Combine(root, "Data", "ShopInventory", "Broken.json"), """
            { "racks": [ { "hangers": [ { "figures": [
              { "characterUID": 0 }, { "characterUID": 404 }, { "modchip": true, "modchipUID": 1 },
              { "characterUID": 0, "level": 0 }, { "characterUID": 2, "blindBox": true, "blindBoxShopFigures": [ { "characterUID": 405 } ] }
            ] } ] } ] }
            """);
        GameSetup.Configure(root);

        var shops = GameManager.instance.shopDatabase!;

        // The second shop with uid 0 is dropped and the first kept, while the shop without a stock
        // is reported but stays.
        Assert.Equal([0, 2], shops.shops.Select(s => s.uid));
        // The entry itself remains in the list with a null stock, which the choice of inventory
        // passes over.
        Assert.Null(shops.GetShopDef(0)!.additionalInventories[0].inventoryFile);
        // Of the five boxes only the first survives; the fourth is also kind 0 but falls to its
        // level of 0.
        Assert.Equal([0], Assert.Single(Assert.Single(shops.GetShopDef(0)!.defaultInventory!.racks).hangers).figures.Select(f => f.characterUID));
        const string file = "Content file \"Data/ShopDatabase\": record shops";
        // The indexes in the messages are positions in the written file, not in the filtered list,
        // so box [4] is reported though one box is left.
        const string stock = "Content file \"Data/ShopInventory/Broken\": record racks[0].hangers[0].figures";
        AssertLogged(file + "[0] (uid 0 \"Good\"), field \"additionalInventories[0].inventoryFile\": names the stock \"Data/ShopInventory/Gone\", which is not there; the entry never applies.");
        AssertLogged(file + "[1] (uid 0 \"Twin\"), field \"uid\": another shop already has this uid");
        AssertLogged(file + "[2] (uid 2 \"Bare\"), field \"defaultInventory\": names no stock");
        AssertLogged(stock + "[1], field \"characterUID\": names 404, which is no figure kind; the box is left off the hanger.");
        AssertLogged(stock + "[2], field \"modchipUID\": names 1, which is no mod chip");
        AssertLogged(stock + "[3], field \"level\": must lie between 1 and 100");
        // One bad candidate is enough to take the whole blind box off the hanger, even though its
        // own kind raises no error.
        AssertLogged(stock + "[4], field \"blindBoxShopFigures[0].characterUID\": must name a figure kind");
    }

    private static void AssertLogged(string text)
    {
        // Only error lines count, so the same text logged at another level would fail. The
        // expected text may be just part of a line, and a failure prints the errors that were
        // logged.
        var errors = Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.True(errors.Any(m => m.Contains(text, StringComparison.Ordinal)), $"No error line contains: {text}\n" + string.Join("\n", errors));
    }
}
