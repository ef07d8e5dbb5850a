using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The shop scene's controller. SEAM until the shop issue lands: the instance, which tells the story that a shop is
/// open, and the news-flash part of the hand-over that the scene reads when it starts.
/// </summary>
public sealed class ShopController : Component
{
    private static ShopController? _instance;

    /// <summary>The news-flash offer handed to the next shop scene; -1 for none.</summary>
    public static int newsFlashUID = -1;

    /// <summary>The shop the next shop scene shows.</summary>
    public static ShopDefinition? shopDef;

    /// <summary>The stock the next shop scene shows; none for the default stock.</summary>
    public static ShopInventory? inventory;

    /// <summary>Whether the next shop scene is the flash-sale shop.</summary>
    public static bool isFlashSaleShop;

    /// <summary>Hands a shop and its stock to the next shop scene, with the last of its news flashes that is active, else -1.</summary>
    public static void HandOver(ShopDefinition? shop, ShopInventory? stock, Communicator? communicator, bool flashSaleShop)
    {
        shopDef = shop;
        inventory = stock;
        newsFlashUID = -1;
        var newsFlashes = shop?.newsFlashes ?? [];
        for (var i = newsFlashes.Count - 1; i >= 0 && communicator is not null; i--)
        {
            if (communicator.IsActiveNewsFlash(newsFlashes[i]))
            {
                newsFlashUID = newsFlashes[i];
                break;
            }
        }
        isFlashSaleShop = flashSaleShop;
    }

    /// <summary>The boxes of the open shop.</summary>
    public readonly List<ShopToyBox> allFigures = [];

    /// <summary>The visit's discount in percent; 0 for none.</summary>
    public int discount;

    /// <summary>The controller while a shop scene is open, else none.</summary>
    public static ShopController? instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        newsFlashUID = -1;
        isFlashSaleShop = false;
        shopDef = null;
        inventory = null;
    }
}
