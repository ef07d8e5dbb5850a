using System.Numerics;

namespace Vqz.Engine.Input;

/// <summary>
/// Two fingers moving apart or together: begins once their distance has changed by
/// <see cref="MinDistanceInches"/>, then follows it. <see cref="Scale"/> is the distance now over the distance when
/// both fingers went down; <see cref="DeltaScale"/> is the step of the last change.
/// </summary>
public sealed class PinchGesture : ContinuousGesture<PinchGesture>
{
    public float MinDistanceInches { get; set; } = 0.1f;

    /// <summary>The fingers' distance in pixels when both went down.</summary>
    [field: Scene.NotCopied]
    public float StartDistance { get; private set; }

    /// <summary>The fingers' distance in pixels at the last change.</summary>
    [field: Scene.NotCopied]
    public float Distance { get; private set; }

    /// <summary>The fingers' distance before the last change.</summary>
    [field: Scene.NotCopied]
    public float PreviousDistance { get; private set; }

    public float Scale => StartDistance > 0f ? Distance / StartDistance : 1f;

    public float DeltaScale => PreviousDistance > 0f ? Distance / PreviousDistance : 1f;

    private protected override int MinFingers => 2;

    private protected override int MaxFingerCount => 2;

    private protected override void Track(ReadOnlySpan<Touch> touches)
    {
        StartDistance = Vector2.Distance(touches[0].Position, touches[1].Position);
        Distance = StartDistance;
        PreviousDistance = StartDistance;
        ScreenPosition = Centre(touches);
        PreviousScreenPosition = ScreenPosition;
    }

    private protected override bool ShouldBegin(ReadOnlySpan<Touch> touches) =>
        MathF.Abs(Vector2.Distance(touches[0].Position, touches[1].Position) - StartDistance) >= InchesToPixels(MinDistanceInches);

    private protected override bool Follow(ReadOnlySpan<Touch> touches)
    {
        var d = Vector2.Distance(touches[0].Position, touches[1].Position);
        var c = Centre(touches);
        if (d == Distance && c == ScreenPosition)
            return false;
        PreviousDistance = Distance;
        Distance = d;
        PreviousScreenPosition = ScreenPosition;
        ScreenPosition = c;
        return true;
    }
}
