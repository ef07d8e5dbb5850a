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

    /// <summary>
    /// The sum of whole numbers, held at the integer's ends: numbers each within their bounds may add up past them,
    /// and a wrapped hit heals the figure it lands on.
    /// </summary>
    public static int Sum(long a, long b, long c = 0) => (int)Math.Clamp(a + b + c, int.MinValue, int.MaxValue);

    /// <summary>A product rounded to a whole number, held at the integer's ends (NaN counts as 0).</summary>
    public static int Whole(float value) => float.IsNaN(value) ? 0 : (int)Math.Clamp(value, int.MinValue, (float)int.MaxValue);
}
