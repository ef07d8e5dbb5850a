using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The walkthrough of the open scene. SEAM until the tutorial issues land: only what the pause manager reads exists.
/// </summary>
public sealed class Tutorial : Component
{
    /// <summary>The walkthrough of the open scene, null when none.</summary>
    public static Tutorial? instance { get; private set; }

    /// <summary>True while a walkthrough step is running.</summary>
    public bool isActive;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    [StaticReset]
    private static void ResetStatics() => instance = null;
}
