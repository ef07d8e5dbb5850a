using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The city's flash-sale mini-game. SEAM until the city-interactables issue lands: only the single instance and the
/// two state flags the wallet reads exist so far.
/// </summary>
public sealed class FlashSaleController : Component
{
    private static FlashSaleController? _instance;

    /// <summary>The timed ticket hunt is running.</summary>
    public bool FlashSaleActive { get; set; }

    /// <summary>The flash-sale intro is playing.</summary>
    public bool IntroSequenceActive { get; set; }

    /// <summary>Raised when a flash sale starts and when it ends; the city's characters hide and come back.</summary>
    public event Action? FlashSaleStarted;

    public event Action? FlashSaleEnded;

    public void OnFlashSaleStarted() => FlashSaleStarted?.Invoke();

    public void OnFlashSaleEnded() => FlashSaleEnded?.Invoke();

    /// <summary>The controller of the city scene, or none.</summary>
    public static FlashSaleController? instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
