namespace Vqz.Game.Shop;

/// <summary>The cart's bookkeeping: its spots, its total and the boxes in it.</summary>
public sealed partial class ShopController
{
    public const int maxItemsInCart = 5;

    public int itemsInCartCount;

    /// <summary>A button on a box or on the screen is held: the touch is not the shop's.</summary>
    public bool initialTouchOnButton;
    public readonly bool[] cartSpotHasItem = new bool[maxItemsInCart];

    /// <summary>The price of everything in the cart, as each box charges it.</summary>
    public int TotalInCart()
    {
        var total = 0;
        foreach (var box in allFigures)
        {
            if (box.inCart)
                total += box.Cost();
        }
        return total;
    }

    /// <summary>The boxes in the cart, in the shop's order.</summary>
    public List<ShopToyBox> figuresInCart() => allFigures.FindAll(static b => b.inCart);

    /// <summary>
    /// Whether the cart holds a box still to reveal: new to the player, closed or wanted by a mission. A box the reveal
    /// has hidden has been shown, so a checkout never goes back to the reveal for it.
    /// </summary>
    public bool HasNewFiguresInCart() => allFigures.Exists(static b => b.inCart && Revealable(b, activeOnly: true));

    /// <summary>The first box of the cart that is shown and new, closed or wanted by a mission; none otherwise.</summary>
    public ShopToyBox? NextFigureToReveal() => allFigures.Find(static b => b.inCart && Revealable(b, activeOnly: true));

    private static bool Revealable(ShopToyBox box, bool activeOnly) =>
        (!activeOnly || box.SceneObject.ActiveInHierarchy) && (box.isNewFigure() || box.blindBox || box.isMissionFigure());

    /// <summary>Marks and returns the first free cart spot; 0, marking nothing, when the cart is full.</summary>
    public int GetAvailableItemCartSpot()
    {
        for (var i = 0; i < maxItemsInCart; i++)
        {
            if (!cartSpotHasItem[i])
            {
                cartSpotHasItem[i] = true;
                return i;
            }
        }
        return 0;
    }

    public void SetItemCartSpot(int spot, bool available)
    {
        if (spot is >= 0 and < maxItemsInCart)
            cartSpotHasItem[spot] = available;
    }

    /// <summary>After checkout: the bought boxes leave the cart and the shelves; the cart is empty.</summary>
    public void ClearItemsPurchased()
    {
        foreach (var box in allFigures)
        {
            if (!box.inCart)
                continue;
            box.inCart = false;
            box.SceneObject.SetActive(false);
        }
        itemsInCartCount = 0;
        Array.Clear(cartSpotHasItem);
    }
}
