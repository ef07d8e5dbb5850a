using System.Text.Json.Serialization;
using Vqz.Engine.Assets;

namespace Vqz.Game;

/// <summary>The shops' asset ("Data/ShopDatabase"); its racks and stock come with the shops.</summary>
public sealed class ShopDatabase : IDataAsset
{
    [JsonInclude] public List<ShopDefinition> shops { get; internal set; } = [];

    public ShopDefinition? GetShopDef(int uid) => shops.Find(s => s.uid == uid);

    public ShopDefinition? GetShopDefByType(ShopType type) => shops.Find(s => s.shopType == type);

    void IDataAsset.OnLoaded(string path) => shops ??= [];
}

/// <summary>One shop: its kind and the news flashes that concern it. The rest of its fields come with the shops.</summary>
public sealed class ShopDefinition
{
    public int uid = -1;
    public string name = "";
    public ShopType shopType;

    /// <summary>Localisation key of the shop's name ("MENUS,GUI").</summary>
    public string nameKey = "";

    /// <summary>The news flashes that concern this shop, in order.</summary>
    public List<int> newsFlashes = [];
}

public enum ShopType
{
    AlvesksToyShop = 0,
    BeachBums = 1,
    Zarvexs = 2,
    JailBird = 3,
    VorniksWires = 4,
    ZendoToys = 5,
    ModchipShop = 6,
    ConundoShop = 7,
    Jemmas = 8,
    ShadyShop = 9,
    GummyNed = 10,
    ToyMasters = 11,
    Quorvax = 12,
    FlashSaleShop = 13,
}
