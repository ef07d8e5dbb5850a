using Vqz.Engine.Platform;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

/// <summary>A world test with its own empty application folders: files, persistent data and packaged files.</summary>
public abstract class SaveStoreTest : WorldTest
{
    private readonly string? oldFiles;
    private readonly string oldPersistent;
    private readonly string oldStreaming;

    protected SaveStoreTest()
    {
        Root = Path.Combine(Path.GetTempPath(), "vqz-save-test-" + Guid.NewGuid().ToString("N"));
        FilesDir = Path.Combine(Root, "files");
        PersistentDir = Path.Combine(Root, "persistent");
        StreamingDir = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(FilesDir);
        Directory.CreateDirectory(PersistentDir);
        Directory.CreateDirectory(StreamingDir);
        oldFiles = Application.FilesDirectory;
        oldPersistent = Application.PersistentDataPath;
        oldStreaming = Application.StreamingAssetsPath;
        Application.FilesDirectory = FilesDir;
        Application.PersistentDataPath = PersistentDir;
        Application.StreamingAssetsPath = StreamingDir;
    }

    protected string Root { get; }

    protected string FilesDir { get; }

    protected string PersistentDir { get; }

    protected string StreamingDir { get; }

    protected string SavesDir => FilesDir + "/saves";

    protected string SavePath => SavesDir + "/VQZ.sav";

    protected string BackupPath => SavesDir + "/VQZ.bak";

    /// <summary>Starts from an empty save file that the store has read.</summary>
    protected void StartWithSaveFile()
    {
        WriteTable(SavePath, new GameData());
        SaveUtility.LoadSaveFile();
        Assert.Equal(1, SaveUtility.GameSaveData.saveVersion);
    }

    /// <summary>Puts a table file at the path, written by our writer.</summary>
    protected static void WriteTable(string path, GameData table)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, SaveFormat.Serialize(table));
    }

    protected static GameData TableWith(string key, int value)
    {
        var table = new GameData();
        table.SetInt(key, value);
        return table;
    }

    /// <summary>The table in the file, read by the game's reader.</summary>
    protected static GameData ReadTable(string path) => Assert.IsType<GameData>(SaveUtility.DeserializeObjectFromFile(path));

    /// <summary>Forgets the store's memory, as a restart of the application does; the files stay.</summary>
    protected static void Restart()
    {
        GameWorld.Reset(seed: 1);
        GameSetup.Configure();
    }

    public override void Dispose()
    {
        Application.FilesDirectory = oldFiles;
        Application.PersistentDataPath = oldPersistent;
        Application.StreamingAssetsPath = oldStreaming;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        base.Dispose();
    }
}
