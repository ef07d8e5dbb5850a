namespace Vqz.Engine.Input;

/// <summary>
/// Two fingers turning about each other: begins once the line through them has turned by
/// <see cref="MinAngleDegrees"/>, then follows it. Angles are in degrees, counter-clockwise on screen positive;
/// <see cref="Angle"/> is the turn since both fingers went down, <see cref="DeltaAngle"/> the step of the last change.
/// </summary>
public sealed class RotateGesture : ContinuousGesture<RotateGesture>
{
    public float MinAngleDegrees { get; set; } = 5f;

    [field: Scene.NotCopied]
    public float Angle { get; private set; }

    [field: Scene.NotCopied]
    public float DeltaAngle { get; private set; }

    [Scene.NotCopied]
    private float startDirection;

    [Scene.NotCopied]
    private float lastDirection;

    private protected override int MinFingers => 2;

    private protected override int MaxFingerCount => 2;

    private protected override void Track(ReadOnlySpan<Touch> touches)
    {
        startDirection = Direction(touches);
        lastDirection = startDirection;
        Angle = 0f;
        DeltaAngle = 0f;
        ScreenPosition = Centre(touches);
        PreviousScreenPosition = ScreenPosition;
    }

    private protected override bool ShouldBegin(ReadOnlySpan<Touch> touches) =>
        MathF.Abs(Turn(startDirection, Direction(touches))) >= MinAngleDegrees;

    private protected override bool Follow(ReadOnlySpan<Touch> touches)
    {
        var direction = Direction(touches);
        var c = Centre(touches);
        var step = Turn(lastDirection, direction);
        if (step == 0f && c == ScreenPosition)
            return false;
        lastDirection = direction;
        DeltaAngle = step;
        Angle += step;
        PreviousScreenPosition = ScreenPosition;
        ScreenPosition = c;
        return true;
    }

    private static float Direction(ReadOnlySpan<Touch> touches)
    {
        var v = touches[1].Position - touches[0].Position;
        return MathF.Atan2(v.Y, v.X) * (180f / MathF.PI);
    }

    /// <summary>The shortest turn from one direction to another, in (-180, 180].</summary>
    private static float Turn(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d <= -180f)
            d += 360f;
        return d;
    }
}
