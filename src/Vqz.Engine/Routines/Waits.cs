namespace Vqz.Engine.Routines;

/// <summary>
/// A custom wait: a routine that yields it resumes in the first check that answers false. It is checked once per
/// frame in the routine phase, from the frame after the one it was yielded in.
/// </summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

/// <summary>Waits a span of scaled game time; it never ends while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    private const int Kept = 256;
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Dictionary<float, WaitForSeconds> shared = [];
    }

    private static WorldState S => EngineWorld.Current.waitForSeconds;

    private static Dictionary<float, WaitForSeconds> shared => S.shared;

    public float Seconds { get; } = seconds;

    /// <summary>
    /// A shared wait of that span (a wait holds no state, so one serves every routine): the waits of a steady frame
    /// then allocate nothing. Past a few hundred distinct spans each is made afresh.
    /// </summary>
    public static WaitForSeconds Of(float seconds)
    {
        if (shared.TryGetValue(seconds, out var wait))
            return wait;
        wait = new WaitForSeconds(seconds);
        if (shared.Count < Kept)
            shared[seconds] = wait;
        return wait;
    }
}

/// <summary>Waits a span of real time, whatever the time scale.</summary>
public sealed class WaitForUnscaledSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the current frame, after late updates, tweens and animators.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => condition();
}
