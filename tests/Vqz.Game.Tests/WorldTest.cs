using Vqz.Engine.Platform;
using Vqz.Engine.Testing;
using Vqz.Game.Core;

namespace Vqz.Game.Tests;

public abstract class WorldTest : IDisposable
{
    // The world the last test on this thread ran, ended by the test's Dispose or else by the next test on the thread.
    [ThreadStatic]
    private static (GameWorld world, string data)? last;

    /// <summary>
    /// The application's data folder of this test, deleted as the test ends. The player record reads and writes the
    /// save file on first use, so every test starts without one: a save left by another test would leak into it.
    /// </summary>
    private readonly string dataRoot = Path.Combine(Path.GetTempPath(), "vqz-game-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>Each test runs in its own game world on its thread, seeded with 1.</summary>
    protected WorldTest()
    {
        EndLast();
        last = (GameWorld.Create(seed: 1), dataRoot);
        Application.FilesDirectory = null;
        Application.PersistentDataPath = dataRoot;
        GameSetup.Configure();
    }

    /// <summary>Ends the test's world and deletes its data folder; a test that cleans up more overrides it and calls it last.</summary>
    public virtual void Dispose()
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
