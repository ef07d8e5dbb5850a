/*
 * Tests the rules a toy box applies to its figure data: price, closed and open look, name and
 * level texts, whether a mission wants the figure and whether it is new. Box builds a bare box,
 * Shop adds a controller with a discount where the price needs one, and Missions registers a
 * mission database before the player takes a mission from it. The tests then set fields directly
 * and read the answer. Several rules depend on shared state, namely the static flash-sale flag,
 * the registered assets and the player, so set-up has to come before the call under test.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Shop;

public sealed class ShopToyBoxTests : WorldTest
{
    private static ShopToyBox Box(ShopFigure figure, bool chip = false)
    {
        var o = new SceneObject("ToyBox(Clone)");
        // The object stays inactive until its flags and figure data are set, so whatever runs on
        // activation finds them in place. Tests needing a shelf box switch isRevealBox off
        // afterwards.
        o.SetActive(false);
        var box = o.AddComponent<ShopToyBox>();
        box.isModChip = chip;
        box.isRevealBox = true;
        box.figureData = figure;
        o.SetActive(true);
        return box;
    }

    private static void Shop(int discount, bool flashSale = false)
    {
        // The flag is static and is set before the controller exists, while the discount belongs
        // to the controller and can only follow.
        ShopController.isFlashSaleShop = flashSale;
        new SceneObject("ShopController").AddComponent<ShopController>().discount = discount;
    }

    /// <summary>
    /// Discounts are percentages and the result is cut to a whole number: 99 at 50 is 49.5 and
    /// costs 49, at 1 it is 98.01 and costs 98, at 99 it is 0.99 and costs 0. A discount of 100
    /// leaves the full price. In the flash-sale shop the 7 tickets win over both the blind box
    /// price and the discount.
    /// </summary>
    public static TheoryData<string, int, bool, int> Prices => new()
    {
        // box (plain, closed, opened, override, overridden, ticket), discount, flash-sale shop → price
        { "plain", 50, false, 49 },
        { "plain", 0, false, 99 },
        { "plain", 100, false, 99 },
        { "plain", 1, false, 98 },
        { "plain", 99, false, 0 },
        { "closed", 0, false, 150 },
        { "closed", 0, true, 7 },
        { "opened", 50, false, 75 },
        { "override", 0, false, 99 },
        { "overridden", 0, false, 300 },
        { "overridden", 50, false, 150 },
        { "plain", 50, true, 7 },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void A_figure_box_costs_its_price_less_the_discount_or_its_tickets_in_the_flash_sale_shop(string kind, int discount, bool flashSale, int price)
    {
        Shop(discount, flashSale);
        // The "override" case only announces an override in the data and still costs 99; the 300
        // applies once didOverrideFigure is set on the box.
        var figure = new ShopFigure { characterUID = Sample.Kestrix, cost = 99, ticketCost = 7, blindBoxCost = 150, overrideFigure = kind is "override" or "overridden", overrideNewCost = 300 };
        var box = Box(figure);
        box.blindBox = kind == "closed";
        box.previouslyBlindBox = kind == "opened";
        // Set for every kind, so a plain box costing 99 shows that the blind box flags, not the
        // mere presence of this price, choose it. An opened box keeps the blind price: 150 at 50
        // percent is 75.
        box.blindBoxCost = 150;
        box.didOverrideFigure = kind == "overridden";

        Assert.Equal(price, box.Cost());
    }

    [Theory]
    [InlineData(false, 50)]
    [InlineData(true, 50)]
    public void A_chip_box_costs_the_chips_price_whatever_the_discount(bool flashSale, int discount)
    {
        Shop(discount, flashSale);
        var chip = Sample.Chip(10);
        // The figure's own cost of 1 is a decoy: the price must come from the chip's definition,
        // in coins or in tickets, and the 50 percent must not touch it.
        var box = Box(new ShopFigure { modchip = true, modchipUID = 10, cost = 1 }, chip: true);

        Assert.Equal(flashSale ? chip.ticketCost : chip.cost, box.Cost());
    }

    [Fact]
    public void Without_a_shop_the_price_is_the_full_one()
    {
        var box = Box(new ShopFigure { cost = 99 });
        // With no ShopController to ask for a discount, Cost must still answer.
        Assert.Equal(99, box.Cost());
    }

    /// <summary>
    /// Levels count from 1 and table entries from 0, so level 15 reads entry 14. Levels 16 and 40
    /// fall past the end and read that same last entry.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(15, 14)]
    [InlineData(16, 14)]
    [InlineData(40, 14)]
    public void Dressing_prices_the_box_from_the_kinds_tables_and_a_level_past_them_takes_the_last(int level, int entry)
    {
        var kind = Sample.Kind(Sample.Duskelle);
        var box = Box(new ShopFigure { characterUID = kind.uid, level = level });

        box.UpdateBoxForCharacter(kind, newFigureReveal: true);

        Assert.Equal((kind.shopFigureCosts[entry], kind.shopFigureTicketCosts[entry]), (box.figureData!.cost, box.figureData.ticketCost));
        // Clamping must leave a line in the log, and a level inside the table must not.
        Assert.Equal(level > 15, Log.Lines.Any(l => l.Message.Contains("is past its shopFigureCosts", StringComparison.Ordinal)));
        Assert.Equal(kind, box.rolledCharacter!.characterDefinition);
    }

    [Fact]
    public void A_shelf_box_is_renamed_after_its_figure()
    {
        var kind = Sample.Kind(Sample.Kestrix);
        var box = Box(new ShopFigure { characterUID = kind.uid });
        // The helper makes reveal boxes, and this test is about one on the shelf.
        box.isRevealBox = false;

        box.UpdateBoxForCharacter(kind, newFigureReveal: false);
        // Dressing a second time must give the same name, not one nested in the other or added to
        // it.
        box.UpdateBoxForCharacter(kind, newFigureReveal: false);

        Assert.Equal("ToyBox( fig_kestrix )", box.SceneObject.Name);
    }

    /// <summary>
    /// In the third case the texture is already the gold one, so it has to stay as it was, with its
    /// "-x" ending; the first two swap to the registered texture.
    /// </summary>
    [Theory]
    [InlineData(false, "BlindBox_GoldTexture-x", "BlindBox_Texture-")]
    [InlineData(true, "BlindBox_Texture-x", "BlindBox_GoldTexture-")]
    [InlineData(true, "BlindBox_GoldTexture-x", "BlindBox_GoldTexture-x")]
    public void The_closed_look_swaps_the_texture_by_gold_and_shows_the_closed_parts(bool gold, string before, string after)
    {
        // Both textures are registered under names ending in the current resolution, so the swap
        // has something to load whichever way it goes.
        Resources.RegisterAsset("Textures/BlindBox_Texture-" + SpriteToolkit.Resolution, new Texture("BlindBox_Texture-" + SpriteToolkit.Resolution, "", 4, 4));
        Resources.RegisterAsset("Textures/BlindBox_GoldTexture-" + SpriteToolkit.Resolution, new Texture("BlindBox_GoldTexture-" + SpriteToolkit.Resolution, "", 4, 4));
        var box = Box(new ShopFigure());
        var closed = new SceneObject("Closed");
        var open = new SceneObject("Open");
        var renderer = new SceneObject("Case").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Case") { MainTexture = new Texture(before, "", 4, 4) };
        (box.blindBoxObjects, box.nonBlindBoxObjects, box.blindBoxRenderers, box.isGoldBox) = ([closed], [open], [renderer], gold);

        box.MakeBlindBox();

        Assert.StartsWith(after, renderer.SharedMaterial.MainTexture!.Name, StringComparison.Ordinal);
        Assert.Equal((true, false), (closed.ActiveSelf, open.ActiveSelf));
        // Opening the box reverses which parts show; the texture is not checked again.
        box.RemoveBlindBox();
        Assert.Equal((false, true), (closed.ActiveSelf, open.ActiveSelf));
    }

    /// <summary>
    /// Replaces the database at the path GameManager uses with one holding just these missions.
    /// Call it before AddMission, which is given only a uid.
    /// </summary>
    private static void Missions(params Mission[] missions) =>
        Resources.RegisterAsset(GameManager.CommunicatorDatabasePath, new CommunicatorDatabase { missions = [.. missions] });

    /// <summary>
    /// The list names 7 twice, so one handed in still leaves one wanted and the second settles it.
    /// Figure 8 is not on the list and is never wanted.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_figure_listed_twice_by_a_collect_mission_is_wanted_until_handed_in_twice(int handedIn, bool wanted)
    {
        Missions(new Mission { uid = 79, sideType = MissionSideType.Collect, collectUIDS = [7, 7, 12] });
        Player.instance.AddMission(79);
        for (var i = 0; i < handedIn; i++)
            Player.instance.GetMissionData(79)!.collectedUIDs.Add(7);

        Assert.Equal(wanted, ShopToyBox.CheckIsMissionFigure(7));
        Assert.False(ShopToyBox.CheckIsMissionFigure(8));
    }

    /// <summary>
    /// Class None accepts any figure, except in the walkthrough's mission. The Tech mission needs
    /// 2: with 1 bought it wants Gearvolt, with 2 it is done, and Duskelle is refused for its
    /// class.
    /// </summary>
    [Theory]
    [InlineData(90, CharacterClass.None, 0, Sample.Duskelle, true)]
    [InlineData(ShopToyBox.WalkthroughBuyMission, CharacterClass.None, 0, Sample.Duskelle, false)]
    [InlineData(48, CharacterClass.Tech, 1, Sample.Gearvolt, true)]
    [InlineData(48, CharacterClass.Tech, 2, Sample.Gearvolt, false)]
    [InlineData(48, CharacterClass.Tech, 0, Sample.Duskelle, false)]
    public void A_buy_mission_wants_its_class_or_any_figure_but_the_walkthroughs_never(int uid, CharacterClass kindClass, int bought, int kind, bool wanted)
    {
        Missions(new Mission { uid = uid, sideType = MissionSideType.Buy, buyCharacterClass = kindClass, amountNeeded = 2 });
        Player.instance.AddMission(uid);
        Player.instance.GetMissionData(uid)!.currentAmount = bought;

        Assert.Equal(wanted, ShopToyBox.CheckIsMissionFigure(kind));
    }

    [Fact]
    public void A_closed_box_is_never_a_mission_figure_and_new_follows_the_collection()
    {
        // This mission takes any figure, so closing the box is the only thing that can turn the
        // answer to false below.
        Missions(new Mission { uid = 90, sideType = MissionSideType.Buy, buyCharacterClass = CharacterClass.None });
        Player.instance.AddMission(90);
        var box = Box(new ShopFigure { characterUID = Sample.Kestrix });
        // The box has not been dressed, so its definition is filled in by hand.
        box.charDef = Sample.Kind(Sample.Kestrix);

        Assert.True(box.isMissionFigure());
        box.blindBox = true;
        Assert.False(box.isMissionFigure());
        // A closed box may still count as new, though it is never a mission figure. Owning the
        // character ends that, and forceIsNewFigure overrides ownership.
        Assert.True(box.isNewFigure());
        Player.instance.AcquireCharacter(Sample.Kestrix);
        Assert.False(box.isNewFigure());
        box.forceIsNewFigure = true;
        Assert.True(box.isNewFigure());
    }

    [Fact]
    public void A_chip_box_is_new_until_the_player_holds_the_chip()
    {
        var box = Box(new ShopFigure { modchip = true, modchipUID = 10 }, chip: true);
        Assert.True(box.isNewFigure());
        // Nothing on the box changes here, so newness has to be looked up from the player on each
        // call.
        Player.instance.AddItem(Sample.Chip(10));
        Assert.False(box.isNewFigure());
    }

    /// <summary>
    /// The choice hangs on the characterName of the box's definition; no mission is set up.
    /// </summary>
    [Theory]
    [InlineData("Zella Roux", true)]
    [InlineData("Kestrix", false)]
    public void Only_a_zella_figure_goes_to_its_mission_alone(string name, bool only)
    {
        var box = Box(new ShopFigure());
        box.charDef = new CharacterDefinition { characterName = name };
        Assert.Equal(only, box.OnlyGiveFigureToMission());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Dressing_puts_the_kinds_model_in_the_box_and_writes_its_name_and_level(bool reveal, bool baseShown)
    {
        var kind = Sample.Kind(Sample.Duskelle);
        var box = Box(new ShopFigure { characterUID = kind.uid, level = 3 });
        Step();
        // Set to the opposite of the argument passed below, so the result shows that
        // newFigureReveal decides and not the flag the box already had.
        box.isRevealBox = !reveal;
        var holder = new SceneObject("Holder");
        holder.Transform.SetParent(box.Transform, worldPositionStays: false);
        // The placeholder marks where the model goes: the model joins it under the same parent and
        // the placeholder is switched off.
        box.figureTrans = new SceneObject("FigurePlaceholder").Transform;
        box.figureTrans.SetParent(holder.Transform, worldPositionStays: false);
        box.figureNameTextFront = new SceneObject("NameFront").AddComponent<TextLabel>();
        box.figureLvlTextFront = new SceneObject("LevelFront").AddComponent<TextLabel>();
        box.figureLvlText = new SceneObject("Level").AddComponent<TextLabel>();

        box.UpdateBoxForCharacter(kind, newFigureReveal: reveal);
        // The second dressing must replace the first model. The Step after it gives removed
        // objects a frame to go before the children are counted.
        box.UpdateBoxForCharacter(kind, newFigureReveal: reveal);
        Step();

        var models = Enumerable.Range(0, holder.Transform.ChildCount).Select(holder.Transform.GetChild).Where(c => c.SceneObject.GetComponent<ShopFigureModel>() is not null);
        Assert.Single(models);
        Assert.Same(holder.Transform, box.figure!.Transform.Parent);
        Assert.False(box.figureTrans.SceneObject.ActiveSelf);
        Assert.Equal(baseShown, box.figureBase!.SceneObject.ActiveSelf);
        Assert.Equal(Localizer.Get(kind.characterNameKey, TextCategory.NpcsFigs, 16), box.figureNameTextFront.Text);
        // The front label puts the level on a second line at its own size after some leading text,
        // while figureLvlText holds the bare number.
        Assert.EndsWith(" \n <size=18>3</size>", box.figureLvlTextFront.Text, StringComparison.Ordinal);
        Assert.Equal("3", box.figureLvlText.Text);
        // Renderers are collected for a reveal, three of them for this model, and the array is
        // empty otherwise.
        Assert.Equal(!reveal ? 0 : 3, box.figureRenderer.Length);
    }
}
