namespace Vqz.Engine.Loop;

/// <summary>Frame time. Scaled values follow <see cref="TimeScale"/>; unscaled ones are real frame time.</summary>
public static class Time
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal float timeScale = 1f;
        internal float DeltaTime;
        internal float UnscaledDeltaTime;
        internal float GameTime;
        internal float UnscaledTime;
        internal int FrameCount;
        internal int TargetFrameRate = -1;
        internal bool NeverSleep;
    }

    private static WorldState S => EngineWorld.Current.time;

    private static float timeScale { get => S.timeScale; set => S.timeScale = value; }

    /// <summary>Scaled length of the current frame.</summary>
    public static float DeltaTime { get => S.DeltaTime; private set => S.DeltaTime = value; }

    /// <summary>Real length of the current frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime { get => S.UnscaledDeltaTime; private set => S.UnscaledDeltaTime = value; }

    /// <summary>Scaled time at the start of the current frame.</summary>
    public static float GameTime { get => S.GameTime; private set => S.GameTime = value; }

    /// <summary>Real time at the start of the current frame.</summary>
    public static float UnscaledTime { get => S.UnscaledTime; private set => S.UnscaledTime = value; }

    /// <summary>Number of frames begun so far; the first stepped frame is 1.</summary>
    public static int FrameCount { get => S.FrameCount; private set => S.FrameCount = value; }

    /// <summary>The global time scale; 0 stops scaled time.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Frames per second the platform is asked for; -1 for the platform default.</summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    /// <summary>Whether the screen is kept awake.</summary>
    public static bool NeverSleep { get => S.NeverSleep; set => S.NeverSleep = value; }

    internal static void BeginFrame(WorldState s, float unscaledDelta)
    {
        if (unscaledDelta < 0f)
            unscaledDelta = 0f;
        s.FrameCount++;
        s.UnscaledDeltaTime = unscaledDelta;
        s.DeltaTime = unscaledDelta * s.timeScale;
        s.UnscaledTime += unscaledDelta;
        s.GameTime += s.DeltaTime;
    }

    internal static void Reset()
    {
        timeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        GameTime = 0f;
        UnscaledTime = 0f;
        FrameCount = 0;
        TargetFrameRate = -1;
        NeverSleep = false;
    }
}
