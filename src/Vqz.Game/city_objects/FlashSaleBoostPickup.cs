using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// A flash-sale boost on the map. SEAM until the flash sale's pickups land: only its kind, which the leader's boost
/// handling reads.
/// </summary>
public sealed class FlashSaleBoostPickup : Component
{
    public enum BoostType
    {
        /// <summary>Speeds the leader up.</summary>
        Normal = 0,

        /// <summary>Slows the leader down.</summary>
        Negative = 1,
    }

    public BoostType boostType = BoostType.Normal;
}
