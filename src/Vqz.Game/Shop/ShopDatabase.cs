using System.Globalization;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Game.Data;

namespace Vqz.Game.Shop;

/// <summary>The shops' asset ("Data/ShopDatabase"): every shop of the game with its stocks.</summary>
public sealed class ShopDatabase : IDataAsset
{
    [JsonInclude] public List<ShopDefinition> shops { get; internal set; } = [];

    /// <summary>Counter the content tools number new shops with; the game never reads it.</summary>
    [JsonInclude, JsonPropertyName("nextId")] internal int _nextId { get; set; } = -1;

    /// <summary>The shop with that uid, or none; safe while the database is still being checked, as <see cref="Story.CommunicatorDatabase.GetNewsFlash"/>.</summary>
    public ShopDefinition? GetShopDef(int uid) => shops?.Find(s => s?.uid == uid);

    public ShopDefinition? GetShopDefByType(ShopType type) => shops.Find(s => s.shopType == type);

    /// <summary>The next shop number of the content tools (0 on the first call).</summary>
    public int NextId() => ++_nextId;

    void IDataAsset.OnLoaded(string path)
    {
        shops ??= [];
        var seen = new HashSet<int>();
        ContentCheck.Records(path, shops, (shop, check) =>
        {
            shop.Load(check);
            check.Require(check.Failed || seen.Add(shop.uid), "uid", "another shop already has this uid");
        });
        if (shops.Count == 0)
            ContentCheck.Settings(path, "ShopDatabase").Fail("shops", "holds no usable shop", "no shop opens");
    }
}

/// <summary>One stock that replaces a shop's default while its news flash is held; the highest priority wins.</summary>
public sealed class ShopInventorySetup
{
    /// <summary>Resource path of the stock.</summary>
    [JsonInclude, JsonPropertyName("inventoryFile")] internal string inventoryPath { get; set; } = "";

    [JsonIgnore] public ShopInventory? inventoryFile { get; internal set; }

    public bool timeInitiated;
    public bool newsFlashInitiated;
    public bool missionActiveInitiated;
    public bool missionCompleteInitiated;
    public int missionUID;

    /// <summary>The news flash that brings this stock; negative for none.</summary>
    public int newsFlashUID = -1;

    public int priority;

    internal void Load(RecordCheck check, int index, Func<int, bool>? flashes)
    {
        newsFlashUID = check.NamesOrNone(newsFlashUID, flashes, string.Create(CultureInfo.InvariantCulture, $"additionalInventories[{index}].newsFlashUID"), "news flash",
            outcome: "the entry never applies");
        if (inventoryPath.Length == 0)
            return;
        inventoryFile = Resources.Load<ShopInventory>(inventoryPath);
        if (inventoryFile is null)
        {
            check.Warn(string.Create(CultureInfo.InvariantCulture, $"additionalInventories[{index}].inventoryFile"),
                $"names the stock \"{inventoryPath}\", which is not there", "the entry never applies");
        }
    }
}
