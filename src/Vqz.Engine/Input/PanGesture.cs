using System.Numerics;

namespace Vqz.Engine.Input;

/// <summary>
/// A drag: begins once the fingers' centre has moved <see cref="MinDistanceInches"/> from where they went down,
/// then follows it. Each change gives the current and the previous centre; the first change starts from where the
/// fingers went down, so the changes add up to the whole drag.
/// </summary>
public sealed class PanGesture : ContinuousGesture<PanGesture>
{
    public float MinDistanceInches { get; set; } = 0.1f;

    /// <summary>Fewest fingers that pan (1).</summary>
    public int MinTouches { get; set; } = 1;

    /// <summary>Most fingers that pan (1): more fingers end the pan.</summary>
    public int MaxTouches { get; set; } = 1;

    /// <summary>Where the fingers went down.</summary>
    [field: Scene.NotCopied]
    public Vector2 StartScreenPosition { get; private set; }

    /// <summary>The move of the last change.</summary>
    public Vector2 DeltaPosition => ScreenPosition - PreviousScreenPosition;

    private protected override int MinFingers => Math.Max(1, MinTouches);

    private protected override int MaxFingerCount => Math.Max(MinFingers, MaxTouches);

    private protected override void Track(ReadOnlySpan<Touch> touches)
    {
        StartScreenPosition = Centre(touches);
        ScreenPosition = StartScreenPosition;
        PreviousScreenPosition = StartScreenPosition;
    }

    private protected override bool ShouldBegin(ReadOnlySpan<Touch> touches) =>
        Vector2.Distance(Centre(touches), StartScreenPosition) >= InchesToPixels(MinDistanceInches);

    private protected override bool Follow(ReadOnlySpan<Touch> touches)
    {
        var c = Centre(touches);
        if (c == ScreenPosition)
            return false;
        PreviousScreenPosition = ScreenPosition;
        ScreenPosition = c;
        return true;
    }
}
