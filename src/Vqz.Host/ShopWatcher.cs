using System.Globalization;
using System.Text;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Story;

namespace Vqz.Host;

/// <summary>
/// Follows the shop in the host's output (`[shop] ...`): each opening with the shop, its stock and the money to spend,
/// the visit's offer, the shelves rack by rack, each box with its spot key and kind, and then every rack change, view,
/// flip, move into or out of the cart and refusal, with the cart's count and total.
/// </summary>
internal sealed class ShopWatcher
{
    private readonly Action<string> print;
    private ShopController? shop;
    private int discount;

    public ShopWatcher(Action<string> print)
    {
        this.print = print;
        ShopController.Reported += line => print("[shop] " + line);
        MissionFlag.Reported += line => print("[mission] " + line);
    }

    public void AfterFrame()
    {
        var current = ShopController.instance;
        if (current is not null && !ReferenceEquals(current, shop))
            Opened(current);
        shop = current;
        if (shop is null)
            return;
        if (shop.discount != discount)
        {
            discount = shop.discount;
            print(string.Create(CultureInfo.InvariantCulture, $"[shop] the visit's discount: {discount} %"));
        }
    }

    private void Opened(ShopController c)
    {
        discount = 0;
        var definition = ShopController.shopDef;
        var money = ShopController.isFlashSaleShop ? "tickets" : "coins";
        print(string.Create(CultureInfo.InvariantCulture,
            $"[shop] {definition?.name ?? "no shop"} ({ShopController.shopType}) opens: stock {ShopController.inventory?.name ?? "none"}, {c.totalRacks} racks, {c.totalCurrency} {money}"));
        foreach (var rack in c.allFigures.GroupBy(static b => b.hangerRack).OrderBy(static g => g.Key))
        {
            var line = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"[shop] rack {rack.Key}:"));
            foreach (var box in rack)
                line.Append(' ').Append(box.spotKey).Append(' ').Append(Describe(box)).Append(',');
            line.Length--;
            print(line.ToString());
        }
    }

    internal static string Describe(ShopToyBox box)
    {
        var item = box.figureData;
        if (box.isModChip)
            return "chip " + (item is null ? "?" : item.modChipName);
        var text = new StringBuilder(box.charDef?.characterName ?? GameManager.instance.characterDatabase?.GetCharacter(item?.characterUID ?? -1)?.characterName ?? "?");
        if (box.blindBox)
            text.Append(box.isGoldBox ? " (gold blind box)" : " (blind box)");
        if (box.didOverrideFigure)
            text.Append(" (override)");
        if (box.underGlass)
            text.Append(" (glass case)");
        return text.ToString();
    }
}
