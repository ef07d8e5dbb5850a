using System.Globalization;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Game.Data;

namespace Vqz.Game.Shop;

/// <summary>
/// One stock of a shop ("Data/ShopInventory/..."): its racks from left to right. Purchases are recorded under its
/// asset name, not under <see cref="shopName"/>.
/// </summary>
public sealed class ShopInventory : IDataAsset
{
    /// <summary>Descriptive name of the content tools.</summary>
    public string shopName = "";

    public List<ShopRack> racks = [];

    /// <summary>The asset name (the last part of its resource path): the name purchases are recorded under.</summary>
    [JsonIgnore] public string name { get; internal set; } = "";

    void IDataAsset.OnLoaded(string path)
    {
        name = path[(path.LastIndexOf('/') + 1)..];
        racks ??= [];
        racks.RemoveAll(r => r is null);
        var characters = GameManager.instance.characterDatabase;
        var items = GameManager.instance.itemDatabase;
        if (racks.Count == 0)
            ContentCheck.Settings(path, "(stock)").Fail("racks", "holds no rack", "the shop shows no boxes");
        for (var r = 0; r < racks.Count; r++)
        {
            var rack = racks[r];
            rack.hangers ??= [];
            rack.hangers.RemoveAll(h => h is null);
            if (rack.hangers.Count == 0)
                ContentCheck.Settings(path, "(stock)").Fail(string.Create(CultureInfo.InvariantCulture, $"racks[{r}].hangers"), "holds no hanger", "the rack shows no boxes");
            for (var h = 0; h < rack.hangers.Count; h++)
            {
                var hanger = rack.hangers[h];
                hanger.figures ??= [];
                hanger.figures.RemoveAll(f => f is null);
                for (var s = 0; s < hanger.figures.Count; s++)
                {
                    var check = new RecordCheck(path, string.Create(CultureInfo.InvariantCulture, $"racks[{r}].hangers[{h}].figures[{s}]"), "the box is left off the hanger");
                    hanger.figures[s].Check(check, "", characters, items);
                    if (check.Failed)
                        hanger.figures[s] = null!;
                }
                hanger.figures.RemoveAll(f => f is null);
            }
        }
    }
}

/// <summary>One rack of a stock: its hangers (at most the layout's number are used) and whether it is a glass case.</summary>
public sealed class ShopRack
{
    public List<ShopHanger> hangers = [];

    /// <summary>Boxes under glass never follow the finger; an empty hanger shows a coming-soon sign.</summary>
    public bool glassCase;
}

/// <summary>One hanger of a rack: its boxes front to back (spots count from 1).</summary>
public sealed class ShopHanger
{
    /// <summary>Kept in the content; the hanger's place in its rack is its number.</summary>
    public int number;

    /// <summary>A display flag of the content tools.</summary>
    public bool foldOut;

    public List<ShopFigure> figures = [];
}
