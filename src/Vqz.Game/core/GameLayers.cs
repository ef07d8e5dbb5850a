using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>The game's own rendering layers, defined on top of the engine's built-in ones.</summary>
public static class GameLayers
{
    public const string UI2 = "UI2";

    public static void Define()
    {
        if (Layers.NameToLayer(UI2) < 0)
            Layers.Define(8, UI2);
    }
}
