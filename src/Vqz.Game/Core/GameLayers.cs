using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>The game's named layers beyond the engine's own, each in a fixed slot.</summary>
public static class GameLayers
{
    public const string Default = "Default";
    public const string UI = "UI";

    /// <summary>Figure models lifted off the console.</summary>
    public const string Character = "Character";

    /// <summary>The second interface camera's layer (pop-ups over the interface).</summary>
    public const string UI2 = "UI2";

    /// <summary>The tofu bubble's layer while the player's rig shows the battle normally.</summary>
    public const string Buildings = "Buildings";

    /// <summary>The tofu bubble's layer while the opponent's rig is offset over the view.</summary>
    public const string CameraMask1 = "CameraMask1";

    /// <summary>The city's ground, whose surface markers choose a tap's effect and sound.</summary>
    public const string TapSurface = "TapSurface";

    /// <summary>The city's pickups, which the leader collects by overlap.</summary>
    public const string Pickup = "Pickup";

    /// <summary>The city's landmark icons, drawn by the city's own interface camera under the display.</summary>
    public const string Landmarks = "Landmarks";

    /// <summary>The tower's upper interface layers: dialogs, a lifted grid copy, and a tossed squad portrait.</summary>
    public const string UI3 = "UI3";

    public const string UI4 = "UI4";

    /// <summary>The lesson overlay's two layers, each drawn only by the overlay camera of the same scaling.</summary>
    public const string TutorialFitHeight = "Tutorial_FitHeight";

    public const string TutorialFitVisible = "Tutorial_FitVisible";

    public static void Define()
    {
        Layers.Define(8, Character);
        Layers.Define(9, UI2);
        Layers.Define(10, Buildings);
        Layers.Define(11, CameraMask1);
        Layers.Define(12, TapSurface);
        Layers.Define(13, Pickup);
        Layers.Define(14, Landmarks);
        Layers.Define(15, UI3);
        Layers.Define(16, UI4);
        Layers.Define(17, TutorialFitHeight);
        Layers.Define(18, TutorialFitVisible);
    }
}
