namespace Vqz.Engine.Loop;

/// <summary>Frame time. Scaled values follow <see cref="TimeScale"/>; unscaled ones are real frame time.</summary>
public static class Time
{
    private static float timeScale = 1f;

    /// <summary>Scaled length of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real length of the current frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled time at the start of the current frame.</summary>
    public static float GameTime { get; private set; }

    /// <summary>Real time at the start of the current frame.</summary>
    public static float UnscaledTime { get; private set; }

    /// <summary>Number of frames begun so far; the first stepped frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>The global time scale; 0 stops scaled time.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Frames per second the platform is asked for; -1 for the platform default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether the screen is kept awake.</summary>
    public static bool NeverSleep { get; set; }

    internal static void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f)
            unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        UnscaledTime += unscaledDelta;
        GameTime += DeltaTime;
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
