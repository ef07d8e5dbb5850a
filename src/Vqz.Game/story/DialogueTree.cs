using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The conversation overlay of the open scene. SEAM until the story issues land: only what the pause manager reads exists.
/// </summary>
public sealed class DialogueTree : Component
{
    /// <summary>The overlay of the open scene, null when none.</summary>
    public static DialogueTree? instance { get; private set; }

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    [StaticReset]
    private static void ResetStatics() => instance = null;
}
