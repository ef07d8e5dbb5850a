using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Shop;

/// <summary>One shop: when it opens, where it stands, its stocks, its news flashes and its decor.</summary>
public sealed class ShopDefinition : IContentRecord
{
    /// <summary>The stock a shop scene opened without one shows.</summary>
    public const string DefaultInventoryPath = "Data/ShopInventory/NewShopInventory";

    public TimeOfDay timeOfDay = TimeOfDay.Both;
    public ShopType shopType;
    public CityDistrictType district = CityDistrictType.None;

    /// <summary>The shop stays closed until the player holds or has completed news flash <see cref="opensWithNewsFlashUID"/>.</summary>
    public bool opensWithNewsFlash;

    public int opensWithNewsFlashUID;

    /// <summary>Kept in the content; the game restocks every day.</summary>
    public int restocksInDays = 1;

    /// <summary>The news flashes that concern this shop, in order.</summary>
    public List<int> newsFlashes = [];

    /// <summary>Resource path of the default stock.</summary>
    [JsonInclude, JsonPropertyName("defaultInventory")] internal string defaultInventoryPath { get; set; } = "";

    [JsonIgnore] public ShopInventory? defaultInventory { get; internal set; }

    public List<ShopInventorySetup> additionalInventories = [];

    /// <summary>Resource path of the wall decor template; empty for none.</summary>
    public string shopWallPrefab = "";

    /// <summary>Resource path of the rack template.</summary>
    public string shopRackPrefab = "";

    public string name = "";

    /// <summary>Localisation key of the shop's name ("MENUS,GUI").</summary>
    public string nameKey = "";

    public int uid = -1;

    static string IContentRecord.ContentListName => "shops";

    string IContentRecord.ContentLabel => ContentCheck.Label(uid, name);

    /// <summary>
    /// The stock of a visit: the default, replaced by the applicable additional stock of the highest priority (the
    /// first of equal ones). An entry applies while the player holds a record of its news flash; below priority 0 none wins.
    /// </summary>
    public ShopInventory? ChooseInventory(Player player)
    {
        var chosen = defaultInventory;
        var best = -1;
        foreach (var setup in additionalInventories)
        {
            if (!setup.newsFlashInitiated || setup.newsFlashUID < 0)
                continue;
            if (player.GetNewsFlashData(setup.newsFlashUID) is null || setup.inventoryFile is null)
                continue;
            if (setup.priority > best)
            {
                chosen = setup.inventoryFile;
                best = setup.priority;
            }
        }
        return chosen;
    }

    internal void Load(RecordCheck check)
    {
        newsFlashes ??= [];
        additionalInventories ??= [];
        additionalInventories.RemoveAll(s => s is null);
        // A shop without its stock still stands in the city; its scene shows the default stock.
        if (defaultInventoryPath.Length == 0)
            check.Warn("defaultInventory", "names no stock", "the shop shows \"" + DefaultInventoryPath + "\"");
        else if ((defaultInventory = Resources.Load<ShopInventory>(defaultInventoryPath)) is null)
            check.Warn("defaultInventory", $"names the stock \"{defaultInventoryPath}\", which is not there", "the shop shows \"" + DefaultInventoryPath + "\"");
        var flashes = ContentCheck.NewsFlashes();
        if (opensWithNewsFlash)
            check.Mentions(opensWithNewsFlashUID, flashes, "opensWithNewsFlashUID", "news flash", "the shop never opens", none: null);
        for (var i = 0; i < additionalInventories.Count; i++)
            additionalInventories[i].Load(check, i, flashes);
    }
}

public enum ShopType
{
    AlvesksToyShop = 0,

    /// <summary>One box per hanger.</summary>
    BeachBums = 1,

    Zarvexs = 2,

    /// <summary>One rack more than its stock; racks 2 and 3 sit further right.</summary>
    JailBird = 3,

    VorniksWires = 4,

    /// <summary>One box per hanger.</summary>
    ZendoToys = 5,

    ModchipShop = 6,
    ConundoShop = 7,
    Jemmas = 8,
    ShadyShop = 9,

    /// <summary>The vendor's shop, opened from the conversation overlay: always its default stock, never a flash sale.</summary>
    GummyNed = 10,

    ToyMasters = 11,

    /// <summary>Always three racks; the boxes bob in place and never follow the finger.</summary>
    Quorvax = 12,

    FlashSaleShop = 13,
}
