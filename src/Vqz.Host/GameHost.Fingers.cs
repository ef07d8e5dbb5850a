using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;

namespace Vqz.Host;

/// <summary>How a script's taps are made: by one finger, or, for a test of fingers, as one finger of two.</summary>
internal enum TapFingers
{
    /// <summary>One finger, down in one frame and up in the next.</summary>
    One,

    /// <summary>Another finger goes down in empty space in the same frame and lifts with the tapping one.</summary>
    TwoAtOnce,

    /// <summary>
    /// Another finger rests in empty space before a tap on a named control as with <see cref="TwoAfterRest"/>, but lifts
    /// in the frame before the tap goes down: the road <see cref="TwoAfterRest"/> is held against.
    /// </summary>
    LiftedBeforeTap,

    /// <summary>
    /// Before a tap on a named control that a wait comes before, another finger rests in empty space from the wait's
    /// last half second until the frame after that tap and the taps that follow it at once (a tap at a point may be a
    /// tap anywhere, which the resting finger's own touch would make first).
    /// </summary>
    TwoAfterRest,
}

internal sealed partial class GameHost
{
    /// <summary>The other finger's id; the tapping finger is 0.</summary>
    private const int OtherFinger = 1;

    /// <summary>How long another finger rests before a tap, at most: to the end of the wait before it.</summary>
    private const int RestFrames = FramesPerSecond / 2;

    /// <summary>How the script's taps are made.</summary>
    public TapFingers Fingers { get; init; }

    /// <summary>The script's taps that were made with another finger in empty space, as the script wrote them.</summary>
    public List<string> TwoFingerTaps { get; } = [];

    private bool Resting => Fingers is TapFingers.LiftedBeforeTap or TapFingers.TwoAfterRest;

    /// <summary>Where the resting finger lies, while one does.</summary>
    private Vector2? restingAt;

    /// <summary>Whether the coming tap was rested for (in the wait before it): a tap without a wait before it is not.</summary>
    private bool rested;

    /// <summary>The rest before a tap begins: the other finger goes down in empty space, if there is any.</summary>
    private void RestAnotherFinger()
    {
        rested = true;
        if (!StreetListens() && EmptySpot() is { } spot)
        {
            restingAt = spot;
            InputState.InjectTouchDown(OtherFinger, spot);
        }
    }

    /// <summary>In the last frame of the rest, the finger of <see cref="TapFingers.LiftedBeforeTap"/> lifts.</summary>
    private void LiftBeforeTap()
    {
        if (Fingers != TapFingers.LiftedBeforeTap || restingAt is not { } lifted)
            return;
        InputState.InjectTouchUp(OtherFinger, lifted);
        restingAt = null;
    }

    /// <summary>The finger touches the point in one frame and lifts in the next, with another finger as <see cref="Fingers"/> says.</summary>
    private IEnumerable<bool> Tap(Vector2 point, string text, bool tapNext)
    {
        // The other finger goes down first: a screen that follows the first finger of the list meets it, not the tap.
        var other = Fingers == TapFingers.TwoAtOnce ? (StreetListens() ? null : EmptySpot()) : rested ? restingAt : null;
        if (Fingers == TapFingers.TwoAtOnce && other is { } at)
            InputState.InjectTouchDown(OtherFinger, at);
        if (other is not null)
            TwoFingerTaps.Add(text);
        InputState.InjectTouchDown(0, point);
        yield return true;
        if (Fingers == TapFingers.TwoAtOnce && other is { } from)
            InputState.InjectTouchUp(OtherFinger, from);
        InputState.InjectTouchUp(0, point);
        yield return true;
        // The resting finger rests on through the taps that follow at once; it lifts in the frame after the last one's,
        // the next command's first, so what waited for it to lift is seen to and the road keeps its frames.
        if (tapNext)
            yield break;
        if (restingAt is { } rest)
            InputState.InjectTouchUp(OtherFinger, rest);
        restingAt = null;
        rested = false;
    }

    /// <summary>
    /// Whether the city's street listens for a tap (its leader's tap recogniser: a walk, a stop, a building): it counts
    /// one finger's taps only, and a second finger down with it breaks the tap off, so a tap made there stays one finger's.
    /// </summary>
    private static bool StreetListens() =>
        CityController.instance?.cityCharacter?.tapGesture is { } street && street.IsActiveAndEnabled && TouchGate.Admits(street);

    /// <summary>Whether the command after the one at the index (counted from 1) is a tap.</summary>
    private static bool TapNext(List<ScriptCommand>? ahead, int index) =>
        ahead is not null && index < ahead.Count && ahead[index] is ScriptCommand.TapObject or ScriptCommand.TapPoint;

    /// <summary>The first point of a coarse grid over the screen where a touch meets nothing at all, or null.</summary>
    private static Vector2? EmptySpot()
    {
        const int step = 120;
        for (var y = step / 2; y < Screen.Height; y += step)
        {
            for (var x = step / 2; x < Screen.Width; x += step)
            {
                var p = new Vector2(x, y);
                if (InterfaceInput.TopObject(p) is null)
                    return p;
            }
        }
        return null;
    }
}
