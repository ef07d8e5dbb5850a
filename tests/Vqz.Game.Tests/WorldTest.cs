using Vqz.Engine.Platform;
using Vqz.Engine.Testing;

namespace Vqz.Game.Tests;

/// <summary>Tests that use global state run one at a time, each in a freshly reset game world.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    public const string Name = "World";
}

[Collection(WorldCollection.Name)]
public abstract class WorldTest
{
    /// <summary>
    /// The application's data folder for this test run. The player record reads and writes the save file on first
    /// use, so every test starts without one: a save left by an earlier test or run would leak into it.
    /// </summary>
    private static readonly string DataRoot = Path.Combine(Path.GetTempPath(), "vqz-game-tests-" + Environment.ProcessId);

    static WorldTest() => AppDomain.CurrentDomain.ProcessExit += static (_, _) => DeleteDataRoot();

    protected WorldTest()
    {
        GameWorld.Reset(seed: 1);
        DeleteDataRoot();
        Application.FilesDirectory = null;
        Application.PersistentDataPath = DataRoot;
        GameSetup.Configure();
    }

    protected static void Step(int frames = 1, float dt = Harness.DefaultDelta) => Harness.Step(frames, dt);

    private static void DeleteDataRoot()
    {
        try
        {
            if (Directory.Exists(DataRoot))
                Directory.Delete(DataRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
