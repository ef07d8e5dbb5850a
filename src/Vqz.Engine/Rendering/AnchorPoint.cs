using System.Numerics;

namespace Vqz.Engine.Rendering;

/// <summary>One of nine points of a rectangle: its corners, the middles of its sides and its centre.</summary>
public enum AnchorPoint
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class AnchorPoints
{
    /// <summary>Where the point lies in a rectangle, as fractions from its lower-left corner (0 to 1 on each axis).</summary>
    public static Vector2 Fraction(this AnchorPoint point) => point switch
    {
        AnchorPoint.UpperLeft => new Vector2(0f, 1f),
        AnchorPoint.UpperCenter => new Vector2(0.5f, 1f),
        AnchorPoint.UpperRight => new Vector2(1f, 1f),
        AnchorPoint.MiddleLeft => new Vector2(0f, 0.5f),
        AnchorPoint.MiddleCenter => new Vector2(0.5f, 0.5f),
        AnchorPoint.MiddleRight => new Vector2(1f, 0.5f),
        AnchorPoint.LowerLeft => new Vector2(0f, 0f),
        AnchorPoint.LowerCenter => new Vector2(0.5f, 0f),
        _ => new Vector2(1f, 0f),
    };

    /// <summary>A rectangle of the size whose anchor point sits at the origin.</summary>
    public static Rect RectAround(this AnchorPoint point, Vector2 size)
    {
        var f = point.Fraction();
        return new Rect(-f.X * size.X, -f.Y * size.Y, size.X, size.Y);
    }
}
