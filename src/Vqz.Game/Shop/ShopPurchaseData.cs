namespace Vqz.Game.Shop;

/// <summary>The saved purchase record of one shop inventory: the spot keys bought from it.</summary>
public sealed class ShopPurchaseData
{
    public string? storeInventoryName;
    public int lastRestockDay;
    public List<string> purchasedFigures = [];
}
