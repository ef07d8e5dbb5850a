using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Testing;

/// <summary>Something on screen that can say where it is, in screen pixels (buttons, sprites, colliders seen by a camera).</summary>
public interface IScreenPlacement
{
    /// <summary>The on-screen rectangle (x, y from the bottom left, width, height), or false when not on screen.</summary>
    bool TryGetScreenRect(out Vector4 rect);
}

/// <summary>Drives the engine frame by frame with a fixed step: step, run until, tap, press the back key.</summary>
public static class Harness
{
    public const float DefaultDelta = 1f / 60f;

    /// <summary>
    /// A full collection, as a long game meets one, before a window that should allocate nothing: what the runtime
    /// keeps only weakly (a type's name, what a weak table or reference holds) is gone then and must not be made again.
    /// </summary>
    public static void CollectFully()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public static void Step(int frames = 1, float deltaTime = DefaultDelta)
    {
        for (var i = 0; i < frames; i++)
            GameLoop.Step(deltaTime);
    }

    /// <summary>Steps until the condition holds (checked before each frame); fails after <paramref name="maxFrames"/>.</summary>
    public static int RunUntil(Func<bool> condition, int maxFrames = 6000, float deltaTime = DefaultDelta, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            GameLoop.Step(deltaTime);
        }
        if (condition())
            return maxFrames;
        throw new TimeoutException($"Still waiting after {maxFrames} frames{(what is null ? "" : " for " + what)}.");
    }

    /// <summary>Steps the frames that make up the given span of time.</summary>
    public static void RunFor(float seconds, float deltaTime = DefaultDelta) =>
        Step((int)MathF.Ceiling((seconds / deltaTime) - 1e-4f), deltaTime);

    /// <summary>Touches the point in the next frame and lifts the finger in the frame after.</summary>
    public static void Tap(Vector2 screenPoint, int fingerId = 0, float deltaTime = DefaultDelta)
    {
        Input.InputState.InjectTouchDown(fingerId, screenPoint);
        GameLoop.Step(deltaTime);
        Input.InputState.InjectTouchUp(fingerId, screenPoint);
        GameLoop.Step(deltaTime);
    }

    /// <summary>Taps the centre of the named on-screen object.</summary>
    public static void Tap(string objectName, float deltaTime = DefaultDelta) => Tap(ScreenCentreOf(objectName), 0, deltaTime);

    /// <summary>The screen centre of the named active object; fails clearly when it is missing or not on screen.</summary>
    public static Vector2 ScreenCentreOf(string objectName) =>
        ScreenCentreOf(SceneObject.Find(objectName) ?? throw new InvalidOperationException($"No active object named '{objectName}'."));

    /// <summary>The screen centre of the object; fails clearly when it is not on screen.</summary>
    public static Vector2 ScreenCentreOf(SceneObject obj)
    {
        foreach (var placement in obj.GetComponentsInChildren<IScreenPlacement>())
        {
            if (placement.TryGetScreenRect(out var r))
                return new Vector2(r.X + (r.Z / 2f), r.Y + (r.W / 2f));
        }
        throw new InvalidOperationException($"The object '{obj.Name}' is not on screen.");
    }

    /// <summary>Drags a finger from one point to another over the given time, one move per frame.</summary>
    public static void Swipe(Vector2 from, Vector2 to, float seconds, int fingerId = 0, float deltaTime = DefaultDelta)
    {
        var frames = Math.Max(1, (int)MathF.Round(seconds / deltaTime));
        Input.InputState.InjectTouchDown(fingerId, from);
        GameLoop.Step(deltaTime);
        for (var i = 1; i <= frames; i++)
        {
            Input.InputState.InjectTouchMove(fingerId, Vector2.Lerp(from, to, i / (float)frames));
            GameLoop.Step(deltaTime);
        }
        Input.InputState.InjectTouchUp(fingerId, to);
        GameLoop.Step(deltaTime);
    }

    /// <summary>Presses the back key in the next frame.</summary>
    public static void PressBack(float deltaTime = DefaultDelta)
    {
        Input.InputState.InjectKey(Input.Key.Back);
        GameLoop.Step(deltaTime);
    }

    /// <summary>The log lines written so far, as text.</summary>
    public static IEnumerable<string> LogText() => Log.Lines.Select(l => l.ToString());
}
