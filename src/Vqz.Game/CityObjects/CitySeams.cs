namespace Vqz.Game.CityObjects;

// The city's characters and interactables in the smallest form the city controller holds them; the
// city-interactables items complete each.

/// <summary>When something of the city is there: by day, by night or both.</summary>
public enum TimeOfDay
{
    Both = 0,
    Day = 1,
    Night = 2,
}

