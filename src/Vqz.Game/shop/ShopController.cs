using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The shop scene's controller. SEAM until the shop issue lands: only the instance exists, which tells the story
/// that a shop is open.
/// </summary>
public sealed class ShopController : Component
{
    private static ShopController? _instance;

    /// <summary>The controller while a shop scene is open, else none.</summary>
    public static ShopController? instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
