using Vqz.Engine.Scene;

namespace Vqz.Game;

// The city's characters and interactables in the smallest form the city controller holds them; the
// city-interactables items complete each.

/// <summary>When something of the city is there: by day, by night or both.</summary>
public enum TimeOfDay
{
    Both = 0,
    Day = 1,
    Night = 2,
}

/// <summary>A glint in the city. SEAM: only the type a tap on it recognises.</summary>
public sealed class CityGlint : Component;

/// <summary>A shop building. SEAM: only the type the controller's list holds.</summary>
public sealed class CityShop : Component;

/// <summary>An event building (tournament venue, challenge arena). SEAM: only the type the controller's list holds.</summary>
public sealed class CityEvent : Component;

/// <summary>The villain's encounter spots. SEAM: the type the controller holds and the final tournament's spot.</summary>
public sealed class ShroudrickEncounters : Component
{
    /// <summary>Where the villain waits by the final tournament's venue; none while the city has no such spot.</summary>
    public ShroudrickEncounter? finalTournament;
}

/// <summary>One of the villain's encounter spots. SEAM: only the villain's object standing there.</summary>
public sealed class ShroudrickEncounter
{
    public SceneObject? Shroudrick;
}
