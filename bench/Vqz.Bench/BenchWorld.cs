using Vqz.Engine.Platform;
using Vqz.Game.Core;

namespace Vqz.Bench;

/// <summary>
/// The game world a benchmark runs in: one per thread, made on the first reset and put back to its start by each one
/// after, as a run's reset does. Its data folder is the benchmark's own, fresh in the temporary folder as the host's
/// is: made by the benchmark's first reset, kept by the resets after it (a measured operation makes no folder) and
/// deleted by <see cref="End"/>, which the benchmark's clean-up calls.
/// </summary>
internal static class BenchWorld
{
    [ThreadStatic]
    private static GameWorld? world;

    [ThreadStatic]
    private static FreshFolder? data;

    private static readonly Lock madeGate = new();
    private static readonly List<FreshFolder> made = [];

    public static void Reset(int seed = Vqz.Engine.Engine.DefaultSeed)
    {
        if (world is null)
            world = GameWorld.Create(seed);
        else
            GameWorld.Reset(seed);
        if (data is null)
        {
            data = FreshFolder.InTemporaryFolder("vqz-bench-", new DataFolder());
            lock (madeGate)
                made.Add(data);
        }
        Application.DataFolder = data.Files;
        Application.FilesDirectory = data.Path;
        Application.PersistentDataPath = data.Path;
    }

    /// <summary>Deletes the data folder of the benchmark that ran on this thread; the next reset makes a new one.</summary>
    public static void End()
    {
        data?.Delete();
        data = null;
    }

    /// <summary>The data folders this process made that are still there: a benchmark whose clean-up did not end its world.</summary>
    public static IReadOnlyList<string> Left()
    {
        lock (madeGate)
            return [.. made.Select(f => f.Path).Where(Directory.Exists)];
    }
}
