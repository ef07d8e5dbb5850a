using Vqz.Engine.Diagnostics;
using Vqz.Game.Data;

namespace Vqz.Game.Core;

// Coins and flash-sale tickets, the inventory's item stacks, the progress flags (triggers) and the key totals kept
// directly in the save table.
public sealed partial class Player
{
    public const string FirstModChipTrigger = "runTutorialFirstModChipFound";

    private readonly List<InventoryItem> _inventory = [];

    // Saved stacks of items the item database does not have; written back unchanged by every save.
    private readonly List<InventoryItemData> _unresolvedInventory = [];
    private readonly List<string> _triggers = [];

    /// <summary>Coins; never made negative by removal.</summary>
    public int currency { get; private set; }

    /// <summary>Flash-sale tickets; not saved, so they last until the application ends.</summary>
    public int currencyTickets { get; private set; }

    /// <summary>The item stacks, in order of creation (the list itself).</summary>
    public List<InventoryItem> inventory => _inventory;

    /// <summary>The flags that are set, in order of setting.</summary>
    public List<string> triggers => _triggers;

    public event Action<int>? CurrencyUpdated;

    public event Action? InventoryChanged;

    public event Action<string>? TriggerSet;

    public event Action<string>? TriggerUnset;

    public event Action? GameKeyTotalChange;

    // Currency.

    public void AddCurrency(int amount)
    {
        currency = Saturating.Add(currency, amount);
        CurrencyUpdated?.Invoke(currency);
    }

    /// <summary>Adds coins without announcing them (the city's coin pickups count them up themselves).</summary>
    public void AddCurrencyNoEvent(int amount) => currency = Saturating.Add(currency, amount);

    public void RemoveCurrency(int amount)
    {
        currency = Math.Max(Saturating.Subtract(currency, amount), 0);
        CurrencyUpdated?.Invoke(currency);
    }

    public void AddCurrencyTickets(int amount) => currencyTickets = Saturating.Add(currencyTickets, amount);

    public void RemoveCurrencyTickets(int amount) => currencyTickets = Math.Max(Saturating.Subtract(currencyTickets, amount), 0);

    // Inventory.

    /// <summary>
    /// Adds units of an item: an item of stack size 1 as one stack per unit, any other item topping up its existing
    /// stacks in order and then in new stacks of at most its stack size.
    /// </summary>
    public void AddItem(ItemDefinition item, int count)
    {
        if (count <= 0 || item is null)
            return;
        var size = StackSizeOf(item);
        if (size == 1)
        {
            for (var i = 0; i < count; i++)
                _inventory.Add(new InventoryItem(item, 1));
        }
        else
        {
            var left = count;
            foreach (var stack in _inventory)
            {
                if (!ReferenceEquals(stack.item, item))
                    continue;
                var room = size - stack.count;
                if (room >= left)
                {
                    stack.count += left;
                    left = 0;
                    break;
                }
                if (room > 0)
                {
                    stack.count = size;
                    left -= room;
                }
            }
            while (left > 0)
            {
                var units = Math.Min(size, left);
                _inventory.Add(new InventoryItem(item, units));
                left -= units;
            }
        }
        if (item is ModChipDefinition)
            SetTrigger(FirstModChipTrigger);
        InventoryChanged?.Invoke();
    }

    /// <summary>Adds units of the item with that identifier; an unknown identifier adds nothing.</summary>
    public void AddItem(int uid, int count)
    {
        var item = GameManager.instance.itemDatabase?.GetItem(uid);
        if (item is null)
        {
            Log.Error($"AddItem: no item has uid {uid}; nothing is added.");
            return;
        }
        AddItem(item, count);
    }

    public void AddItem(ItemDefinition item) => AddItem(item, 1);

    /// <summary>Removes units of an item, stack by stack in order; too few held is logged and removes nothing.</summary>
    public void RemoveItem(ItemDefinition item, int count)
    {
        if (count <= 0 || item is null)
            return;
        var held = 0;
        var stacks = 0;
        foreach (var stack in _inventory)
        {
            if (ReferenceEquals(stack.item, item))
            {
                stacks++;
                held += stack.count;
            }
        }
        if (stacks == 0)
        {
            Log.Error("There are no instances of this item in the player's inventory to remove");
            return;
        }
        if (StackSizeOf(item) == 1)
        {
            if (stacks < count)
            {
                Log.Error("The player doesn't have the sufficient number of items that need to be removed");
                return;
            }
            var removed = 0;
            for (var i = 0; i < _inventory.Count && removed < count;)
            {
                if (ReferenceEquals(_inventory[i].item, item))
                {
                    _inventory.RemoveAt(i);
                    removed++;
                }
                else
                {
                    i++;
                }
            }
        }
        else
        {
            if (held < count)
            {
                Log.Error("The player doesn't have enough to remove");
                return;
            }
            var left = count;
            for (var i = 0; i < _inventory.Count && left > 0;)
            {
                var stack = _inventory[i];
                if (!ReferenceEquals(stack.item, item))
                {
                    i++;
                    continue;
                }
                if (stack.count >= left)
                {
                    stack.count -= left;
                    left = 0;
                    if (stack.count == 0)
                        _inventory.RemoveAt(i);
                }
                else
                {
                    left -= stack.count;
                    _inventory.RemoveAt(i);
                }
            }
        }
        InventoryChanged?.Invoke();
    }

    public void RemoveItem(int uid, int count)
    {
        var item = GameManager.instance.itemDatabase?.GetItem(uid);
        if (item is null)
        {
            Log.Error($"RemoveItem: no item has uid {uid}; nothing is removed.");
            return;
        }
        RemoveItem(item, count);
    }

    public void RemoveItem(ItemDefinition item) => RemoveItem(item, 1);

    /// <summary>True when a stack's item is exactly of that class (a subclass does not count).</summary>
    public bool HasItemOfType(Type type)
    {
        foreach (var stack in _inventory)
        {
            if (stack.item.GetType() == type)
                return true;
        }
        return false;
    }

    public bool HasItemOfType<T>() where T : ItemDefinition => HasItemOfType(typeof(T));

    public bool HasAcquiredItem(ItemDefinition itemDef)
    {
        foreach (var stack in _inventory)
        {
            if (ReferenceEquals(stack.item, itemDef))
                return true;
        }
        return false;
    }

    // Flags.

    /// <summary>Sets a flag once; a repeat only logs.</summary>
    public void SetTrigger(string trigger)
    {
        if (_triggers.Contains(trigger))
        {
            Log.Info($"Trigger '{trigger}' has already been set");
            return;
        }
        _triggers.Add(trigger);
        TriggerSet?.Invoke(trigger);
    }

    public void UnsetTrigger(string trigger)
    {
        if (_triggers.Remove(trigger))
            TriggerUnset?.Invoke(trigger);
    }

    public bool HasTriggered(string trigger) => _triggers.Contains(trigger);

    // Key totals: integers of the save table, stored without writing the file; a total at the integer's end stays there.

    public void AddToKeyTotal(string keyName)
    {
        SaveUtility.SetInt(keyName, Saturating.Add(SaveUtility.GetInt(keyName), 1), false);
        GameKeyTotalChange?.Invoke();
    }

    public void RemoveFromKeyTotal(string keyName)
    {
        SaveUtility.SetInt(keyName, Math.Max(Saturating.Subtract(SaveUtility.GetInt(keyName), 1), 0), false);
        GameKeyTotalChange?.Invoke();
    }

    public int TotalForKey(string keyName) => SaveUtility.GetInt(keyName);

    /// <summary>The item's stack size; content checks keep it at 1 or more, and anything less counts as 1.</summary>
    private static int StackSizeOf(ItemDefinition item) => Math.Max(1, item.stackSize);
}
