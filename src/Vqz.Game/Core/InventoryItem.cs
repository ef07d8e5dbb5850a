using Vqz.Game.Data;

namespace Vqz.Game.Core;

/// <summary>One inventory stack: an item and the number of its units held in it.</summary>
public sealed class InventoryItem
{
    public readonly ItemDefinition item;
    public int count;

    public InventoryItem(ItemDefinition item)
        : this(item, 1)
    {
    }

    public InventoryItem(ItemDefinition item, int count)
    {
        ArgumentNullException.ThrowIfNull(item);
        this.item = item;
        this.count = count;
    }

    /// <summary>
    /// The stack a saved record describes, its item looked up in the item database; none when no item has the
    /// record's identifier (a stack without an item could never be saved again).
    /// </summary>
    public static InventoryItem? FromData(InventoryItemData data)
    {
        var item = GameManager.instance.itemDatabase?.GetItem(data.itemID);
        return item is null ? null : new InventoryItem(item, data.count);
    }

    /// <summary>The saved form: the item's identifier and the count.</summary>
    public InventoryItemData GetInventoryItemData() => new(item.uid, count);
}
