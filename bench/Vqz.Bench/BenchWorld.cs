using Vqz.Game.Core;

namespace Vqz.Bench;

/// <summary>
/// The game world a benchmark runs in: one per thread, made on the first reset and put back to its start by each one
/// after, as a run's reset does.
/// </summary>
internal static class BenchWorld
{
    [ThreadStatic]
    private static GameWorld? world;

    public static void Reset(int seed = Vqz.Engine.Engine.DefaultSeed)
    {
        if (world is null)
            world = GameWorld.Create(seed);
        else
            GameWorld.Reset(seed);
    }
}
