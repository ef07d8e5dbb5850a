using Vqz.Engine.Platform;
using Vqz.Engine.Testing;
using Vqz.Game.Core;

namespace Vqz.Game.Tests;

public abstract class WorldTest : IDisposable
{
    /// <summary>The data folders of this test run, one per test, deleted when the run ends.</summary>
    private static readonly string RunRoot = Path.Combine(Path.GetTempPath(), "vqz-game-tests-" + Environment.ProcessId);

    // The world the last test on this thread ran: a test class that takes over Dispose leaves it to the next test.
    [ThreadStatic]
    private static (GameWorld world, string data)? last;

    /// <summary>
    /// The application's data folder of this test. The player record reads and writes the save file on first use,
    /// so every test starts without one: a save left by another test would leak into it.
    /// </summary>
    private readonly string dataRoot = Path.Combine(RunRoot, Guid.NewGuid().ToString("N"));

    static WorldTest() => AppDomain.CurrentDomain.ProcessExit += static (_, _) => Delete(RunRoot);

    /// <summary>Each test runs in its own game world on its thread, seeded with 1.</summary>
    protected WorldTest()
    {
        EndLast();
        last = (GameWorld.Create(seed: 1), dataRoot);
        Application.FilesDirectory = null;
        Application.PersistentDataPath = dataRoot;
        GameSetup.Configure();
    }

    void IDisposable.Dispose()
    {
        EndLast();
        GC.SuppressFinalize(this);
    }

    private static void EndLast()
    {
        if (last is not { } l)
            return;
        last = null;
        l.world.Dispose();
        Delete(l.data);
    }

    protected static void Step(int frames = 1, float dt = Harness.DefaultDelta) => Harness.Step(frames, dt);

    private static void Delete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
