using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Testing;

namespace Vqz.Game.Tests.City;

/// <summary>Two-finger gestures as a player makes them, one move per frame.</summary>
internal static class Fingers
{
    /// <summary>
    /// Two fingers about the centre moving from one distance to another over the seconds, then lifted; with
    /// <paramref name="firstAhead"/> the first finger lands a frame before the second, as a player's hand often does.
    /// </summary>
    public static void Pinch(Vector2 centre, float from, float to, float seconds, Action? beforeRelease = null, bool firstAhead = false)
    {
        var frames = Math.Max(1, (int)MathF.Round(seconds / Harness.DefaultDelta));
        var half = new Vector2(from * 0.5f, 0f);
        if (firstAhead)
        {
            InputState.InjectTouchDown(0, centre - half);
            Harness.Step();
            InputState.InjectTouchDown(1, centre + half);
        }
        else
        {
            Place(centre, from, down: true);
        }
        Harness.Step();
        for (var i = 1; i <= frames; i++)
        {
            Place(centre, from + ((to - from) * i / frames), down: false);
            Harness.Step();
        }
        beforeRelease?.Invoke();
        half = new Vector2(to * 0.5f, 0f);
        InputState.InjectTouchUp(0, centre - half);
        InputState.InjectTouchUp(1, centre + half);
        Harness.Step();
    }

    private static void Place(Vector2 centre, float distance, bool down)
    {
        var half = new Vector2(distance * 0.5f, 0f);
        if (down)
        {
            InputState.InjectTouchDown(0, centre - half);
            InputState.InjectTouchDown(1, centre + half);
        }
        else
        {
            InputState.InjectTouchMove(0, centre - half);
            InputState.InjectTouchMove(1, centre + half);
        }
    }
}
