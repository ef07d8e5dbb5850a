using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>The game's named layers beyond the engine's own.</summary>
public static class GameLayers
{
    public const string Default = "Default";
    public const string UI = "UI";

    /// <summary>Figure models lifted off the console.</summary>
    public const string Character = "Character";

    /// <summary>The second interface camera's layer (pop-ups over the interface).</summary>
    public const string UI2 = "UI2";

    public static void Define()
    {
        Layers.Define(8, Character);
        Layers.Define(9, UI2);
    }
}
