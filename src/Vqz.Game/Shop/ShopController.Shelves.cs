/*
 * Turns the stock into the shelves the player sees: rack models, hangers, and boxes for the spots
 * not yet bought. SetupShopInventory drives it: it makes sure there is a stock, has
 * ChooseShopSetupType put the layout's values in shopSetup, then goes rack by rack, building the
 * rack's model before its hangers. SetupHangerWithFigures works out a box's place and spot key,
 * has ChipBox or FigureBox make the box, and adds it to allFigures, which the cart's methods
 * search. The layout has to be chosen before any rack is built, since the positions are computed
 * from shopSetup.
 */
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Shop;

/// <summary>Building the shelves: the layout and decor of the shop type, the racks, the hangers and their boxes.</summary>
public sealed partial class ShopController
{
    public const string ComingSoonSignPath = "Prefabs/Shop/ComingSoonSign";
    public const string GlassCaseName = "GlassCase";

    /// <summary>How far right the Jail Bird shop's racks 2 and 3 stand.</summary>
    public const float JailBirdOffset = 10.2f;

    /// <summary>
    /// Set by hand rather than counted from the stock, because RackKey files hangers 4 and up under
    /// rack 2: the keys then don't match the stock's rack indexes.
    /// </summary>
    public const int QuorvaxRacks = 3;

    /// <summary>
    /// The text outline of chips below Legendary; ChipBox gives Legendary ones black.
    /// </summary>
    private static readonly Color ChipOutline = Color.FromBytes(152, 32, 15, 255);

    /// <summary>The decor each shop type adds, and whether its layout comes from the decor.</summary>
    public static string? DecorPath(ShopType type) => type switch
    {
        ShopType.AlvesksToyShop => "Prefabs/Shop/Assets/LilAlveskShop",
        ShopType.JailBird => "Prefabs/Shop/Assets/JailBirdShop",
        ShopType.ZendoToys => "Prefabs/Shop/Assets/ZendoShop",
        ShopType.ConundoShop => "Prefabs/Shop/Assets/ConundoShop",
        ShopType.ShadyShop => "Prefabs/Shop/Assets/ShadyShop",
        ShopType.GummyNed => "Prefabs/Shop/Assets/GummyNedShop",
        ShopType.ToyMasters => "Prefabs/Shop/Assets/JanglebysShop",
        ShopType.Quorvax => "Prefabs/Shop/Assets/QuorvaxShop",
        ShopType.FlashSaleShop => "Prefabs/Shop/Assets/FlashSaleShop",
        _ => null,
    };

    /// <summary>
    /// For these types ChooseShopSetupType takes the ShopSetup found inside the decor, so without
    /// the decor they have no layout to switch to.
    /// </summary>
    private static bool LayoutFromDecor(ShopType type) =>
        type is ShopType.JailBird or ShopType.ZendoToys or ShopType.ConundoShop or ShopType.GummyNed or ShopType.Quorvax;

    /// <summary>Boxes stand free and come forward straight in these shops.</summary>
    public static bool StandingBoxes(ShopType type) =>
        type is ShopType.BeachBums or ShopType.ZendoToys or ShopType.GummyNed or ShopType.Quorvax;

    /// <summary>The shops that use only the first box of each hanger.</summary>
    private static bool OneBoxPerHanger(ShopType type) => type is ShopType.BeachBums or ShopType.ZendoToys;

    /// <summary>The glass-case object of each rack, by rack index (none for other racks).</summary>
    public readonly List<SceneObject?> glassCases = [];

    /// <summary>The decor made for the shop type, if any.</summary>
    public SceneObject? decor { get; private set; }

    /// <summary>Picks the layout and decor of the shop type; a scene opened without a shop shows the fall-back shop.</summary>
    public void ChooseShopSetupType()
    {
        // A definition already set is kept, and shopType with it. Otherwise shopType changes only
        // when the database yields a definition.
        if (shopDef is null)
        {
            var shops = GameManager.instance.shopDatabase;
            shopDef = debugShopSetup ? shops?.GetShopDefByType(debugShopType) : shops?.GetShopDef(0);
            if (shopDef is not null)
                shopType = shopDef.shopType;
        }
        ShopSetup? source = shopType switch
        {
            ShopType.BeachBums => surfShop,
            ShopType.ModchipShop => modchipShop,
            ShopType.Jemmas => jemmasSetup,
            _ => traditionalSetup,
        };
        // Types that DecorPath doesn't list get null here and go on without decor.
        if (DecorPath(shopType) is { } path)
        {
            if (Resources.Load<SceneObject>(path) is { } template)
                decor = SceneObject.Instantiate(template);
            else
                Log.Warning($"The shop decor \"{path}\" is missing");
        }
        // Replaces the choice made by the switch above. Inactive objects are searched too, as the
        // layout may be switched off in the prefab; it is activated below.
        if (LayoutFromDecor(shopType))
            source = decor?.GetComponentInChildren<ShopSetup>(includeInactive: true);
        // With no layout found, shopSetup keeps the values it had.
        if (source is null)
            return;
        source.SceneObject.SetActive(true);
        shopSetup = source.shopSetupValues;
    }

    /// <summary>Builds the shelves of the stock: every rack with its end pieces, hangers and boxes.</summary>
    public void SetupShopInventory()
    {
        // A stock assigned earlier wins; the default is loaded only when there is none.
        inventory ??= Resources.Load<ShopInventory>(ShopDefinition.DefaultInventoryPath);
        if (inventory is null)
        {
            Log.Warning($"The shop has no stock, not even \"{ShopDefinition.DefaultInventoryPath}\"; its shelves stay empty");
            return;
        }
        // The adjustments below need the final shopType, which ChooseShopSetupType may still
        // change, so they come after it. Jail Bird counts one rack more because RackKey skips key
        // 2: four racks of stock get keys 0, 1, 3 and 4, making totalRacks 5.
        totalRacks = inventory.racks.Count;
        ChooseShopSetupType();
        if (shopType == ShopType.JailBird)
            totalRacks++;
        else if (shopType == ShopType.Quorvax)
            totalRacks = QuorvaxRacks;
        if (!string.IsNullOrEmpty(shopDef?.shopWallPrefab))
        {
            if (Resources.Load<SceneObject>(shopDef.shopWallPrefab) is { } wall)
                SceneObject.Instantiate(wall);
            else
                Log.Warning($"The shop's wall \"{shopDef.shopWallPrefab}\" is missing");
        }
        var racks = inventory.racks;
        glassCases.Clear();
        for (var i = 0; i < racks.Count; i++)
        {
            // Hangers and boxes are set up even when no rack model could be made; glassCase is
            // then null.
            var rack = racks[i];
            SceneObject? glassCase = null;
            if (rack.glassCase)
                glassCase = GlassCaseRack(i);
            else if (!string.IsNullOrEmpty(shopDef?.shopRackPrefab))
                PlainRack(i, rack, racks);
            // Racks without a case add null, so that an index in glassCases stays the rack's index
            // in the stock.
            glassCases.Add(glassCase);
            SetupRackWithHangers(i, rack, glassCase);
        }
    }

    private SceneObject? RackTemplate()
    {
        var path = shopDef?.shopRackPrefab;
        if (string.IsNullOrEmpty(path))
            return null;
        var template = Resources.Load<SceneObject>(path);
        if (template is null)
            Log.Warning($"The shop's rack \"{path}\" is missing");
        return template;
    }

    /// <summary>
    /// Returns the "glassCase" child, not the whole rack, because signs are parented to it and the
    /// box's glass is looked up among its children. The child names are matched exactly, so
    /// renaming them in the prefab breaks this.
    /// </summary>
    private SceneObject? GlassCaseRack(int i)
    {
        if (RackTemplate() is not { } template)
            return null;
        var rack = SceneObject.Instantiate(template);
        SceneObject? glassCase = null;
        foreach (var child in Children(rack.Transform))
        {
            if (child.SceneObject.Name == "glassCase")
            {
                child.SceneObject.SetActive(true);
                glassCase = child.SceneObject;
            }
            else if (child.SceneObject.Name == "shop_hanger_mesh")
            {
                child.SceneObject.SetActive(false);
            }
        }
        rack.Transform.Position = new Vector3(i * shopSetup.rackSpacing, 0f, shopSetup.rackStartingZ);
        return glassCase;
    }

    private void PlainRack(int i, ShopRack rack, List<ShopRack> racks)
    {
        if (RackTemplate() is not { } template)
            return;
        var o = SceneObject.Instantiate(template);
        // A glass case splits the row, so its neighbours get end pieces. The tests run in order: a
        // single rack is "left". Five racks without a case in the Toy Masters shop give left,
        // center, girly, center, right; with a case at index 2, the others give left, right, left,
        // right.
        var end = i == 0 || racks[i - 1].glassCase ? "left"
            : (i + 1 < racks.Count && racks[i + 1].glassCase) || i == racks.Count - 1 ? "right"
            : i == 2 && shopType == ShopType.ToyMasters && totalRacks == 5 ? "girly"
            : "center";
        foreach (var child in Children(o.Transform))
        {
            if (child.SceneObject.Name is "left" or "right" or "center" or "girly")
                child.SceneObject.SetActive(child.SceneObject.Name == end);
        }
        // A rack with no hangers at all counts as empty here too.
        if (end == "girly" && rack.hangers.TrueForAll(static h => h.figures.Count == 0))
        {
            var sign = ComingSoonSign(o.Transform, new Vector3(0.1f, -3.75f, 0.033f));
            if (sign is not null)
                sign.Transform.LocalScale = new Vector3(6f);
        }
        // The pattern reads as "i is 2 or 3", both under the Jail Bird condition.
        // SetupHangerWithFigures adds the same offset to its grid positions, so change the two
        // together.
        var offset = shopType == ShopType.JailBird && i is 2 or 3 ? JailBirdOffset : 0f;
        o.Transform.Position = new Vector3((i * shopSetup.rackSpacing) + offset, 0f, shopSetup.rackStartingZ);
        o.Transform.SetParent(racksGroup, worldPositionStays: true);
    }

    /// <summary>
    /// Reads ChildCount afresh at each step, so callers must not add or remove children while
    /// looping.
    /// </summary>
    private static IEnumerable<Transform> Children(Transform parent)
    {
        for (var i = 0; i < parent.ChildCount; i++)
            yield return parent.GetChild(i);
    }

    private static SceneObject? ComingSoonSign(Transform? parent, Vector3 localPosition)
    {
        if (Resources.Load<SceneObject>(ComingSoonSignPath) is not { } template)
        {
            Log.Warning($"The coming-soon sign \"{ComingSoonSignPath}\" is missing");
            return null;
        }
        var sign = SceneObject.Instantiate(template, parent);
        sign.Transform.LocalPosition = localPosition;
        return sign;
    }

    /// <summary>The rack's hangers, up to the layout's number.</summary>
    public void SetupRackWithHangers(int rackNumber, ShopRack shopRack, SceneObject? glassCaseObject)
    {
        // Hangers of the stock beyond maxPositions get no boxes.
        var count = Math.Min(shopSetup.maxPositions, shopRack.hangers.Count);
        for (var h = 0; h < count; h++)
            SetupHangerWithFigures(rackNumber, h, shopRack, shopRack.hangers[h].figures, glassCaseObject);
    }

    /// <summary>The rack key a spot is recorded under: the rack's index, except where a shop's layout numbers it otherwise.</summary>
    public static int RackKey(ShopType type, int rackNumber, int hangerNumber) =>
        type == ShopType.JailBird && rackNumber >= 2 ? rackNumber + 1
        : type == ShopType.Quorvax && hangerNumber >= 4 ? 2
        : rackNumber;

    /// <summary>The boxes of one hanger, front to back, leaving out the spots bought from this stock.</summary>
    public void SetupHangerWithFigures(int rackNumber, int hangerNumber, ShopRack shopRack, List<ShopFigure> figures, SceneObject? glassCaseObject)
    {
        // Hangers run in pairs, even ones half a spacing to the left and odd ones half to the
        // right. Hanger 3 is thus on the right in row 1, one vertical spacing below the top.
        var offset = ((hangerNumber % 2 == 1 ? 1f : -1f) * shopSetup.figureBoxHorzSpacing / 2f)
            + (shopType == ShopType.JailBird && rackNumber is 2 or 3 ? JailBirdOffset : 0f);
        var row = hangerNumber / 2;
        if (shopRack.glassCase && figures.Count == 0 && glassCaseObject is not null)
            ComingSoonSign(glassCaseObject.Transform, new Vector3(-0.053f, shopType == ShopType.Jemmas ? 0.1148f : 0.109f, -0.045f));
        var rackKey = RackKey(shopType, rackNumber, hangerNumber);
        var player = Player.instance;
        for (var s = 0; s < figures.Count; s++)
        {
            // FigureBox may write another character and level into the item, so it is given a
            // clone and not the stock's own entry.
            var item = figures[s].Clone(new ShopFigure());
            if (OneBoxPerHanger(shopType) && s >= 1)
                break;
            var z = shopSetup.rackStartingZ + shopSetup.figureBoxZStart + (s * shopSetup.figureBoxZOffset);
            var position = new Vector3(offset + (rackNumber * shopSetup.rackSpacing), shopSetup.figureBoxVertTop - (row * shopSetup.figureBoxVertSpacing), z);
            var rotation = Vector3.Zero;
            if (shopRack.glassCase)
            {
                // A box under glass ignores the hanger grid and stands at the middle of its rack.
                position = new Vector3(rackNumber * shopSetup.rackSpacing, 0f, z);
                var glass = new SceneObject(GlassCaseName);
                glass.Transform.Position = position + new Vector3(0f, -2f, 0f);
                glass.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.1f, 1.5f);
            }
            else if (shopSetup.customPositions is { Length: > 0 } custom)
            {
                if (hangerNumber < custom.Length && custom[hangerNumber] is { } placed)
                {
                    // The custom place serves every rack: it is shifted by the rack's spacing, and
                    // in depth for each further box.
                    position = placed.Position + new Vector3(rackNumber * shopSetup.rackSpacing, 0f, s * shopSetup.figureBoxZOffset);
                    rotation = placed.LocalEulerAngles;
                }
                else
                {
                    // The box still appears, at the grid position computed above and unrotated.
                    Log.Error("Missing custom position setup number " + hangerNumber.ToString(CultureInfo.InvariantCulture));
                }
            }
            // Purchases are looked up by this key, so changing its numbering would bring bought
            // boxes back. The first box on hanger 1 of Jail Bird's rack 2 has the key "3-1-1".
            var spotKey = string.Create(CultureInfo.InvariantCulture, $"{rackKey}-{hangerNumber}-{s + 1}");
            // Depth is computed from s, so the boxes behind a bought one keep their places and
            // keys.
            if (player.HasPurchasedShopFigure(inventory!.name, spotKey))
                continue;
            var box = item.modchip ? ChipBox(item) : FigureBox(item, player);
            if (box is null)
                continue;
            box.shelfPosition = position;
            box.hangerNumber = hangerNumber;
            // Counted from 1, as in the spot key. The move up to view divides its first step by
            // it: 0.15 seconds for spot 1, 0.075 for spot 2.
            box.hangerSpot = s + 1;
            // The key, not the stock's index: the moves compare it with CurrentRack and pass it to
            // RackCenter to bring the rig here.
            box.hangerRack = rackKey;
            box.underGlass = shopRack.glassCase;
            box.hanging = shopSetup.figuresHanging;
            // Takes the last child whose name contains lower-case "glass".
            if (box.underGlass && glassCaseObject is not null)
                box.glassObject = Children(glassCaseObject.Transform).LastOrDefault(static c => c.SceneObject.Name.Contains("glass", StringComparison.Ordinal))?.SceneObject;
            if (shopType == ShopType.Quorvax && box.boxGroup is { } group)
            {
                // PauseSimpleBob and ResumeSimpleBob look for this component on boxGroup, so it
                // has to sit there.
                var bob = group.AddComponent<SimpleBob>();
                bob.duration = 1f;
                bob.deltaY = 0.1f;
            }
            // Placed in world space before parenting, which keeps the world position, so it
            // matches the shelfPosition that the box later returns to.
            box.Transform.Position = position;
            box.Transform.EulerAngles = rotation;
            box.Transform.SetParent(racksGroup, worldPositionStays: true);
            // Boxes are added by rack, then hanger, then front to back; the cart's list and the
            // order of reveals follow this.
            allFigures.Add(box);
        }
    }

    private ShopToyBox? ChipBox(ShopFigure item)
    {
        // An item whose id is not a mod chip yields no box, and its spot stays empty.
        if (modchipBoxPrefab is null || GameManager.instance.itemDatabase?.GetItem(item.modchipUID) is not ModChipDefinition chip)
            return null;
        var box = SceneObject.Instantiate(modchipBoxPrefab).GetComponent<ShopToyBox>();
        if (box is null)
            return null;
        box.figureData = item;
        if (box.modchipNameText is { } name)
            name.Text = Localizer.Get(chip.itemNameKey, TextCategory.AbilsChipsAchvsLdbs);
        if (box.modchipDescText is { } description)
            description.Text = VQZParseHelper.GetModChipDescription(chip);
        if (box.modChipClassText is { } restriction)
        {
            // Only the first class restriction is shown; with none, or one without a text key, the
            // label is blank.
            restriction.Text = chip.classRestrictions.Count > 0 && localizationRestrictionKey.TryGetValue(chip.classRestrictions[0], out var key)
                ? Localizer.Get(key, TextCategory.MenusGui)
                : "";
        }
        box.modchipBronzeBox?.SetActive(chip.quality == ModChipQuality.Common);
        box.modchipSilverBox?.SetActive(chip.quality == ModChipQuality.Rare);
        box.modchipGoldBox?.SetActive(chip.quality == ModChipQuality.Legendary);
        var outline = chip.quality == ModChipQuality.Legendary ? Color.Black : ChipOutline;
        if (box.modchipNameText is { } n)
            n.OutlineColor = outline;
        if (box.modchipDescText is { } d)
            d.OutlineColor = outline;
        box.modchipSelectPortrait?.Init(chip);
        return box;
    }

    private ShopToyBox? FigureBox(ShopFigure item, Player player)
    {
        if (figureBoxPrefab is null)
            return null;
        var box = SceneObject.Instantiate(figureBoxPrefab).GetComponent<ShopToyBox>();
        if (box is null)
            return null;
        box.blindBox = item.blindBox;
        box.isGoldBox = item.goldBox;
        box.figureData = item;
        // The override is tested first: when the player already has the given character, the
        // replacement is used and no blind-box draw takes place. An override that doesn't apply
        // still lets a blind box draw its figure and take its own cost.
        if (item.overrideFigure && player.HasAcquiredCharacter(item.overrideCollectedUID))
        {
            item.characterUID = item.overrideNewUID;
            item.level = item.overrideNewLevel;
            box.didOverrideFigure = true;
        }
        else if (item.blindBox && item.blindBoxShopFigures.Count > 0)
        {
            item.DrawBlindBoxFigure(ShopToyBox.CheckIsMissionFigure);
            box.blindBoxCost = item.blindBoxCost;
        }
        return box;
    }
}
