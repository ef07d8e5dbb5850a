namespace Vqz.Engine.Diagnostics;

/// <summary>
/// The engine's one source of random numbers. Seedable, so a seed replays a run exactly.
/// <c>value</c> and float ranges include both bounds; integer ranges exclude the upper bound.
/// </summary>
public static class EngineRandom
{
    private const int DefaultSeed = 12345;
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Random source = new(DefaultSeed);
        internal int Seed = DefaultSeed;
    }

    private static WorldState S => EngineWorld.Current.engineRandom;

    private static Random source { get => S.source; set => S.source = value; }

    public static int Seed { get => S.Seed; private set => S.Seed = value; }

    /// <summary>Seeds the source: 0 and up, each its own draws.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative seed: the generator would draw as for its absolute value.</exception>
    public static void InitState(int newSeed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(newSeed);
        Seed = newSeed;
        source = new Random(newSeed);
    }

    /// <summary>A uniform number in [0, 1], both ends included.</summary>
    public static float Value => (float)(source.Next(0, 16777217) / 16777216.0);

    /// <summary>A uniform integer in [min, max); answers min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : source.Next(min, max);

    /// <summary>A uniform float in [min, max], both ends included (in either order).</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A fresh seeded generator drawn from this source, for code that keeps its own (shuffles).</summary>
    public static Random NewGenerator() => new(source.Next());
}
