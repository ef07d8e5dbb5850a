using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Input;

/// <summary>
/// One or more quick touches of a single finger in about one place. A touch counts when the finger lifts within
/// <see cref="MaxPressSeconds"/> and has not moved more than <see cref="MaxMoveInches"/>; with several taps
/// required, each next touch must come down within <see cref="MaxIntervalSeconds"/> of the last lift and within
/// <see cref="MaxSeparationInches"/> of the first touch. A second finger breaks the sequence off.
/// Times are real (unscaled) seconds. <see cref="Tapped"/> is raised when the last required tap lifts.
/// </summary>
public sealed class TapGesture : Gesture
{
    public int NumberOfTapsRequired { get; set; } = 1;

    /// <summary>How far a tap's finger may move unless told otherwise.</summary>
    public const float DefaultMaxMoveInches = 0.25f;

    public float MaxMoveInches { get; set; } = DefaultMaxMoveInches;

    public float MaxPressSeconds { get; set; } = 0.5f;

    public float MaxIntervalSeconds { get; set; } = 0.3f;

    public float MaxSeparationInches { get; set; } = 0.5f;

    public event Action<TapGesture>? Tapped;

    /// <summary>Taps counted so far in the current sequence.</summary>
    [field: NotCopied]
    public int TapCount { get; private set; }

    [NotCopied]
    private int finger = -1;

    [NotCopied]
    private bool blocked;

    [NotCopied]
    private Vector2 pressPosition;

    [NotCopied]
    private Vector2 firstPosition;

    [NotCopied]
    private float pressTime;

    [NotCopied]
    private float releaseTime;

    internal override void Process(IReadOnlyList<Touch> touches)
    {
        var now = Time.UnscaledTime;
        if (State == GestureState.Recognized)
            State = GestureState.Idle;
        if (blocked)
        {
            // After a broken-off touch, wait until every finger is up.
            if (!AnyDown(touches))
                blocked = false;
            return;
        }
        if (finger >= 0)
        {
            FollowPress(touches, now);
            return;
        }
        if (TapCount > 0 && now - releaseTime > MaxIntervalSeconds)
            ResetSequence();
        if (touches.Count == 0)
            return;
        if (touches.Count > 1 || touches[0].Phase is not (TouchPhase.Began or TouchPhase.Ended))
        {
            // Fingers that were down already, or several at once, are not a tap.
            ResetSequence();
            blocked = AnyDown(touches);
            return;
        }
        var t = touches[0];
        if (TapCount > 0 && Vector2.Distance(t.Position, firstPosition) > InchesToPixels(MaxSeparationInches))
            ResetSequence();
        finger = t.FingerId;
        pressPosition = t.Position;
        pressTime = now;
        if (TapCount == 0)
            firstPosition = t.Position;
        ScreenPosition = t.Position;
        PreviousScreenPosition = t.Position;
        State = GestureState.Possible;
        if (t.Phase == TouchPhase.Ended)
            Release(t, now);
    }

    private void FollowPress(IReadOnlyList<Touch> touches, float now)
    {
        var index = -1;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == finger)
                index = i;
            else if (IsDown(touches[i]))
            {
                Fail(touches);
                return;
            }
        }
        if (index < 0)
        {
            Fail(touches);
            return;
        }
        var t = touches[index];
        PreviousScreenPosition = ScreenPosition;
        ScreenPosition = t.Position;
        if (t.Phase == TouchPhase.Canceled || Vector2.Distance(t.Position, pressPosition) > InchesToPixels(MaxMoveInches))
        {
            Fail(touches);
            return;
        }
        if (t.Phase == TouchPhase.Ended)
            Release(t, now);
    }

    private void Release(in Touch t, float now)
    {
        finger = -1;
        if (now - pressTime > MaxPressSeconds)
        {
            ResetSequence();
            return;
        }
        TapCount++;
        releaseTime = now;
        if (TapCount < Math.Max(1, NumberOfTapsRequired))
            return;
        ScreenPosition = t.Position;
        ResetSequence();
        State = GestureState.Recognized;
        Tapped?.Invoke(this);
    }

    private void Fail(IReadOnlyList<Touch> touches)
    {
        ResetSequence();
        blocked = AnyDown(touches);
    }

    private void ResetSequence()
    {
        finger = -1;
        TapCount = 0;
        State = GestureState.Idle;
    }

    private static bool AnyDown(IReadOnlyList<Touch> touches)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (IsDown(touches[i]))
                return true;
        }
        return false;
    }

    private protected override void Interrupt()
    {
        ResetSequence();
        blocked = false;
    }
}
