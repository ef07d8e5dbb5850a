namespace Vqz.Engine.Assets;

/// <summary>The one test of a float read from content, for the engine's loaders and the game's checks alike.</summary>
public static class ContentNumber
{
    /// <summary>
    /// Whether the value lies from <paramref name="min"/> to <paramref name="max"/> (above <paramref name="min"/> with
    /// <paramref name="aboveMin"/>). NaN and the infinities never do, whatever the bounds: a comparison alone lets NaN
    /// through one way or the other.
    /// </summary>
    public static bool IsIn(float value, float min, float max, bool aboveMin = false) =>
        float.IsFinite(value) && (aboveMin ? value > min : value >= min) && value <= max;
}
