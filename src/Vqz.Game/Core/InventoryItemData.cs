namespace Vqz.Game.Core;

/// <summary>The saved form of one inventory stack: the item's identifier and the count.</summary>
public sealed class InventoryItemData
{
    public int itemID = -1;
    public int count = 1;

    public InventoryItemData()
    {
    }

    public InventoryItemData(int itemID, int count)
    {
        this.itemID = itemID;
        this.count = count;
    }
}
