/*
 * Holds the shared base for tests that need the shop scene, and the tests of how a shop is laid
 * out when it opens. The base constructor loads the save and the databases; Open then hands over a
 * shop and its stock, loads the scene, steps some frames and returns the live controller. Player
 * records, stock changes and mission changes must be made before Open, because boxes are built
 * from them while the scene starts. Tests find a box by its spot key, written rack-hanger-box with
 * the box counted from 1, and compare its place, figure and dressing.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Shop;

/// <summary>A world with the boot's databases and player record, ready to open the shop scene.</summary>
public abstract class ShopSceneTest : WorldTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the save and the databases
    /// are loaded again before each one.
    /// </summary>
    protected ShopSceneTest()
    {
        SaveUtility.LoadSaveFile();
        GameManager.instance.Init();
    }

    protected static Player player => Player.instance;

    protected static ShopDefinition SampleShop(int uid) => GameManager.instance.shopDatabase!.GetShopDef(uid)!;

    /// <summary>Hands the shop over as the city would (the news flash given or none) and opens the scene.</summary>
    protected static ShopController Open(ShopDefinition shop, ShopInventory? stock = null, int newsFlash = -1, int frames = 3)
    {
        // A null stock falls back to the shop's own inventory, and the last argument is true just
        // for the flash sale type.
        ShopController.HandOver(shop, stock ?? shop.defaultInventory, null, shop.shopType == ShopType.FlashSaleShop);
        // Set before the scene loads because the opening reads it; -1 means no flash, and
        // assigning it here also clears a uid left by an earlier opening.
        ShopController.newsFlashUID = newsFlash;
        SceneManager.LoadScene(ShopController.SceneName);
        // The controller instance is read after these frames, once the loaded scene has started; a
        // test that checks something later in the opening passes a higher count.
        Harness.Step(frames);
        return ShopController.instance!;
    }

    protected static ShopController Open(int uid, int newsFlash = -1, int frames = 3) => Open(SampleShop(uid), null, newsFlash, frames);

    /// <summary>
    /// Single throws when no box or more than one has the key, so each lookup also checks that the
    /// key is unique.
    /// </summary>
    protected static ShopToyBox Box(ShopController shop, string spotKey) =>
        shop.allFigures.Single(b => b.spotKey == spotKey);

    /// <summary>
    /// Compares by distance rather than by component, and allows a hundredth of a unit for
    /// rounding.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    protected static ShopFigure Figure(int kind, int level = 1) => new() { characterUID = kind, level = level };

    /// <summary>
    /// The name matters: purchases are recorded under it, and a spot recorded as bought gets no
    /// box.
    /// </summary>
    protected static ShopInventory Stock(string name, params ShopRack[] racks)
    {
        var stock = new ShopInventory { racks = [.. racks] };
        stock.name = name;
        return stock;
    }

    /// <summary>
    /// Each array becomes one hanger, and places in the arrays become keys: Rack([a, b], [c]) as
    /// the first rack gives 0-0-1, 0-0-2 and 0-1-1 in a shop that fills all its spots.
    /// </summary>
    protected static ShopRack Rack(params ShopFigure[][] hangers) => new() { hangers = [.. hangers.Select(f => new ShopHanger { figures = [.. f] })] };
}

public sealed class ShopSceneTests : ShopSceneTest
{
    /// <summary>
    /// Shop uid, expected type and expected rack count; uids 0 and 2 share a type and a count.
    /// </summary>
    public static TheoryData<int, ShopType, int> Racks => new()
    {
        { 0, ShopType.AlvesksToyShop, 3 },
        { 1, ShopType.BeachBums, 2 },
        { 2, ShopType.AlvesksToyShop, 3 },
        { 4, ShopType.GummyNed, 2 },
        { 5, ShopType.FlashSaleShop, 2 },
        { 6, ShopType.JailBird, 4 },
        { 7, ShopType.Quorvax, 3 },
        { 8, ShopType.ToyMasters, 5 },
    };

    [Theory]
    [MemberData(nameof(Racks))]
    public void Each_sample_shop_counts_its_racks_by_its_type(int uid, ShopType type, int racks)
    {
        var shop = Open(uid);

        Assert.Equal(type, ShopController.shopType);
        Assert.Equal(racks, shop.totalRacks);
    }

    [Fact]
    public void The_mission_banner_shows_the_communicator_s_shop_icon()
    {
        Open(4);

        var icon = ShopUI.instance!.missionFlag!.icon!;
        Assert.Equal((CommunicatorContent.SpriteCollectionName, MissionFlag.ShopIcon), (icon.Collection?.Name, icon.SpriteName));
    }

    /// <summary>
    /// Plain spots follow a grid: racks are 4.8 apart, hangers stand in two columns 1.2 either side
    /// of the rack's centre, rows are 2.4 apart and a second box sits 0.95 further back. So 1-3-1
    /// is at x 4.8 + 1.2 = 6 and y 3.87 - 2.4 = 1.47. Jail Bird's third rack gives 9.6 - 1.2 + 10.2
    /// = 18.6.
    /// </summary>
    public static TheoryData<int, string, float, float, float> Spots => new()
    {
        { 0, "0-0-1", -1.2f, 3.87f, 0.4f },
        { 0, "0-0-2", -1.2f, 3.87f, -0.55f },
        { 0, "1-3-1", 6f, 1.47f, 0.4f },
        // The first walkthrough shop: Duskelle on rack 1, Glimmora on rack 2.
        { 2, "1-0-1", 3.6f, 3.87f, 0.4f },
        { 2, "2-0-1", 8.4f, 3.87f, 0.4f },
        // Jail Bird: its third rack sits 10.2 further right and is recorded as rack 3.
        { 6, "1-1-1", 6f, 3.87f, 0.4f },
        { 6, "3-0-1", 18.6f, 3.87f, 0.4f },
        // Quorvax: hanger 4 of rack 0 counts as rack 2.
        { 7, "2-4-1", -1.2f, -0.93f, 0.4f },
        { 7, "2-0-1", 8.4f, 3.87f, 0.4f },
        // Gummy Ned: standing boxes at the decor's placed positions.
        { 4, "0-1-1", 1.2f, 3.2f, 0.4f },
        { 4, "1-2-1", 3.6f, 0.9f, 0.4f },
        // Toy Masters: the glass case on rack 4 stands its boxes on the case's floor.
        { 8, "4-0-1", 19.2f, 0f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void Boxes_stand_at_their_spots_with_their_keys(int uid, string spotKey, float x, float y, float z)
    {
        var shop = Open(uid);
        // Gives hanging boxes time to settle on their hinges before their real positions are read.
        Harness.Step(30);

        var box = Box(shop, spotKey);
        Near(new Vector3(x, y, z), box.shelfPosition);
        // The live position gets a wider margin than shelfPosition because a box on a hinge can
        // still swing a little.
        Assert.True(Vector3.Distance(box.Transform.Position, box.shelfPosition) < 0.15f, $"{spotKey} stands at {box.Transform.Position}");
        Assert.Same(shop.racksGroup, box.Transform.Parent);
    }

    public static TheoryData<int, string> MissingKeys => new()
    {
        { 6, "2-0-1" },  // Jail Bird records its third rack as rack 3
        { 7, "0-4-1" },  // Quorvax records hanger 4 as rack 2
        { 1, "0-0-2" },  // Beach Bums uses the first box of a hanger only
        { 1, "1-1-2" },
    };

    [Theory]
    [MemberData(nameof(MissingKeys))]
    public void Remapped_and_left_out_spots_make_no_box_under_their_plain_key(int uid, string spotKey)
    {
        var shop = Open(uid);

        Assert.DoesNotContain(shop.allFigures, b => b.spotKey == spotKey);
        // Without this, a shop that made no boxes at all would pass the check above.
        Assert.NotEmpty(shop.allFigures);
    }

    [Fact]
    public void Standing_boxes_keep_still_on_their_shelves_and_hanging_ones_hang_from_their_hinge()
    {
        var shop = Open(1);
        Harness.RunFor(2f);

        Assert.All(shop.allFigures, b => Assert.True(Vector3.Distance(b.Transform.Position, b.shelfPosition) < 0.01f, $"{b.spotKey} moved to {b.Transform.Position}"));
        // A standing box has no hinge to swing on; a hanging one keeps its hinge until it is
        // tossed.
        Assert.All(shop.allFigures, b => Assert.Null(b.hingeJoint));
        var hanging = Open(0);
        Assert.All(hanging.allFigures, b => Assert.NotNull(b.hingeJoint));
    }

    [Fact]
    public void A_glass_case_shows_a_sign_on_each_empty_hanger_and_a_case_collider_under_its_box()
    {
        var shop = Open(8);

        // Indexed by rack: the case belongs to rack 4, the same rack as box 4-0-1.
        var glassCase = shop.glassCases[4]!;
        Assert.True(glassCase.ActiveSelf);
        var children = Enumerable.Range(0, glassCase.Transform.ChildCount).Select(i => glassCase.Transform.GetChild(i)).ToList();
        var comingSoon = children.Where(c => c.SceneObject.Name.StartsWith("ComingSoonSign", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, comingSoon.Count);
        Assert.All(comingSoon, c => Assert.Equal(new Vector3(-0.053f, 0.109f, -0.045f), c.LocalPosition));
        var hangerMesh = glassCase.Transform.Parent!.Find("shop_hanger_mesh")!;
        // The ordinary hanger mesh is a sibling of the case under the same rack and must be hidden
        // where the case stands.
        Assert.False(hangerMesh.SceneObject.ActiveSelf);

        var cases = SceneObject.FindObjectsOfType<Vqz.Engine.Physics.BoxCollider>().Where(c => c.SceneObject.Name == ShopController.GlassCaseName).ToList();
        Assert.Single(cases);
        // The collider lies 2 below the box's shelf position: with the box at (19.2, 0, 0.4) it is
        // at (19.2, -2, 0.4).
        Assert.Contains(cases, c => c.Transform.Position == Box(shop, "4-0-1").shelfPosition + new Vector3(0f, -2f, 0f));
        Assert.All(cases, c => Assert.Equal(new Vector3(1.5f, 0.1f, 1.5f), c.Size));
        var glassBox = Box(shop, "4-0-1");
        Assert.True(glassBox.underGlass);
        Assert.Equal("glassCase_glass", glassBox.glassObject!.Name);
    }

    [Fact]
    public void A_five_rack_toy_masters_puts_the_girly_end_with_its_sign_on_its_empty_third_rack()
    {
        var shop = Open(8);

        // Sorted by x because child order need not be left to right. Four objects carry this
        // prefix although the shop counts five racks.
        var racks = Enumerable.Range(0, shop.racksGroup!.ChildCount).Select(i => shop.racksGroup.GetChild(i))
            .Where(t => t.SceneObject.Name.StartsWith("ShopRack", StringComparison.Ordinal)).OrderBy(t => t.Position.X).ToList();
        // Names the one end piece that is showing; Single throws if none or several are active, so
        // each rack is also checked for exactly one.
        string End(Transform rack) => new[] { "left", "right", "center", "girly" }.Single(n => rack.Find(n)!.SceneObject.ActiveSelf);
        Assert.Equal(["left", "center", "girly", "right"], racks.Select(End));
        // Looks for the exact clone name first and falls back to the prefix, in case the instance
        // is named differently.
        var sign = racks[2].Find("ComingSoonSign(Clone)") ?? Enumerable.Range(0, racks[2].ChildCount).Select(racks[2].GetChild)
            .Single(c => c.SceneObject.Name.StartsWith("ComingSoonSign", StringComparison.Ordinal));
        Assert.Equal(new Vector3(0.1f, -3.75f, 0.033f), sign.LocalPosition);
        Assert.Equal(new Vector3(6f), sign.LocalScale);
    }

    [Fact]
    public void Custom_positions_place_and_turn_the_first_box_of_each_hanger_and_a_missing_one_is_logged()
    {
        var zendo = new ShopDefinition { shopType = ShopType.ZendoToys, name = "Zendo", shopRackPrefab = ShopScene.ShopRackPath };
        // Five hangers against a layout for four, with two figures on the first: the key list
        // below shows that the second figure gets no box.
        var stock = Stock("ZendoStock", Rack([Figure(0), Figure(1)], [Figure(2)], [Figure(3)], [Figure(4)], [Figure(5)]));
        var shop = Open(zendo, stock);

        Near(new Vector3(-1.2f, 3.2f, 0.4f), Box(shop, "0-0-1").shelfPosition);
        // 352 degrees is a turn of -8, the mirror of the next hanger's 8; the last argument is the
        // number of decimals compared.
        Assert.Equal(352f, Box(shop, "0-0-1").Transform.EulerAngles.Y, 2);
        Assert.Equal(8f, Box(shop, "0-1-1").Transform.EulerAngles.Y, 2);
        Assert.Equal(["0-0-1", "0-1-1", "0-2-1", "0-3-1", "0-4-1"], shop.allFigures.Select(b => b.spotKey));
        // The layout places four hangers: the fifth is logged and keeps the computed place.
        Assert.True(Log.Contains("Missing custom position setup number 4"));
        // Hanger 4 falls in the first column of the third row, so the computed height is 3.87 -
        // 4.8 = -0.93, and the box is not turned.
        Near(new Vector3(-1.2f, 3.87f - (2 * 2.4f), 0.4f), Box(shop, "0-4-1").shelfPosition);
        Assert.Equal(0f, Box(shop, "0-4-1").Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Spots_bought_from_this_stock_make_no_box_and_other_stocks_records_do_not_count()
    {
        var shop = SampleShop(0);
        player.AddFigureToPurchaseData(shop.defaultInventory!.name, "0-0-2");
        // The key exists in the opened shop but the record is under another stock's name, so box
        // 1-0-1 must still appear.
        player.AddFigureToPurchaseData("SomeOtherStock", "1-0-1");

        var opened = Open(shop);

        Assert.DoesNotContain(opened.allFigures, b => b.spotKey == "0-0-2");
        Assert.Contains(opened.allFigures, b => b.spotKey == "0-0-1");
        Assert.Contains(opened.allFigures, b => b.spotKey == "1-0-1");
    }

    [Fact]
    public void An_override_whose_kind_the_player_owns_offers_the_new_kind_at_its_price()
    {
        // Owning kind 0 before the opening is what triggers the override on spot 0-3-1.
        player.AcquireCharacter(0);

        var shop = Open(0);
        Harness.Step(2);

        var box = Box(shop, "0-3-1");
        Assert.True(box.didOverrideFigure);
        Assert.Equal((10, 2), (box.figureData!.characterUID, box.figureData.level));
        Assert.Equal(450, box.Cost());
        // The same spot read from the stock, where figures count from 0 while keys count from 1.
        // It still holds kind 0 at level 1, so the override has not altered the shared stock.
        var stockItem = SampleShop(0).defaultInventory!.racks[0].hangers[3].figures[0];
        Assert.Equal((0, 1), (stockItem.characterUID, stockItem.level));
    }

    [Fact]
    public void A_blind_box_whose_candidates_all_missions_want_still_gets_the_eighth_draw()
    {
        var blind = new ShopFigure { characterUID = 5, blindBox = true, blindBoxCost = 150, blindBoxShopFigures = [new() { characterUID = 2 }, new() { characterUID = 3 }] };
        var collect = GameManager.instance.communicatorDatabase!.missions.First(m => m.sideType == MissionSideType.Collect);
        player.activeMissions.Add(new MissionData { uid = collect.uid, active = true });
        // The mission is made to want both candidates, so no draw can land on an unwanted figure;
        // the opening must still finish and settle for one of the two.
        collect.collectUIDS.Clear();
        collect.collectUIDS.AddRange([2, 3]);

        var shop = Open(SampleShop(0), Stock("Blind", Rack([blind])));

        var box = Box(shop, "0-0-1");
        Assert.Contains(box.figureData!.characterUID, new[] { 2, 3 });
        Assert.Equal(150, box.blindBoxCost);
        // The draw must not write into the stock: the blind item keeps kind 5 while the box holds
        // 2 or 3.
        Assert.Equal(5, blind.characterUID);
    }

    [Fact]
    public void A_chip_spot_makes_a_chip_box_dressed_for_its_chip()
    {
        var shop = Open(8);

        var box = Box(shop, "3-1-1");
        Assert.True(box.isModChip);
        // The chip on this spot selects the gold casing; the bronze one must be off, since the box
        // carries both.
        Assert.True(box.modchipGoldBox!.ActiveSelf);
        Assert.False(box.modchipBronzeBox!.ActiveSelf);
        Assert.Equal(Vqz.Engine.Rendering.Color.Black, box.modchipNameText!.OutlineColor);
        Assert.NotNull(box.modchipSelectPortrait!.modChip);
        Assert.NotEmpty(box.modchipNameText.Text);
    }

    [Fact]
    public void Multi_touch_is_off_while_the_shop_is_open_and_on_again_when_it_goes()
    {
        Open(0);
        Assert.False(InputState.MultiTouchEnabled);

        // An empty scene is enough: loading it takes the shop down, and that has to restore the
        // global multi-touch setting.
        SceneManager.Register("Elsewhere", static () => { });
        SceneManager.LoadScene("Elsewhere");
        Harness.Step(2);

        Assert.True(InputState.MultiTouchEnabled);
    }
}
