using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The controller of the city scene. SEAM until the city issues land: only the statics that boot, the title screen
/// and the pause screen read exist so far.
/// </summary>
public sealed class CityController : Component
{
    /// <summary>The city scene's controller while the city runs; null in every other scene.</summary>
    public static CityController? instance { get; private set; }

    /// <summary>Set by the end of boot: the city's first opening comes straight from boot.</summary>
    public static bool fromInitScene;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        instance = null;
        fromInitScene = false;
    }
}
