using System.Buffers;
using System.Collections;
using System.Runtime.Serialization;
using System.Text;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Prefs;
using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The save store: one save table in memory, read from "saves/VQZ.sav" under the application's files folder when
/// first needed and written back whole, the previous file kept as "VQZ.bak". Its operations are static; the
/// component exists only to run the follow-up of <see cref="CopySave()"/>.
/// <para>
/// A write goes to a temporary file that is flushed to the disk and read back before it takes the save file's
/// place in one step, so the save file never goes missing. The backup is always the last file that read back as a
/// table. An unreadable save file is kept beside as "VQZ.sav.corrupt" (then "VQZ.sav.1.corrupt" ...) instead of
/// being destroyed.
/// </para>
/// </summary>
public sealed class SaveUtility : Component
{
    internal const string fileName = "VQZ.sav";
    internal const string backupFileName = "VQZ.bak";
    internal const string PlayerDataKey = "PlayerData";

    private const string ResetCounterPreference = "ResetDataNumberLocal";
    private const int MinimumBufferCapacity = 256;
    private const int MaxAsideFiles = 100;

    private static SaveUtility? _instance;
    private static string? dataDirectory;
    private static string? saveDirectory;
    private static string? saveFilePath;
    private static string? backupFilePath;
    private static GameData gameData = new();
    private static bool locked;

    /// <summary>The file operations; tests replace them to fail at a chosen step.</summary>
    internal static SaveFiles files = new();

    /// <summary>The store's component, made on a "SaveUtility" object when none is registered.</summary>
    public static SaveUtility instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
                new SceneObject("SaveUtility").AddComponent<SaveUtility>();
            return _instance!;
        }
    }

    /// <summary>The application's files folder, else the persistent data folder; found once, on first use.</summary>
    internal static string DataDirectory
    {
        get
        {
            if (dataDirectory is null)
                FindDirectories();
            return dataDirectory!;
        }
    }

    internal static string SaveDirectory
    {
        get
        {
            if (saveDirectory is null)
                FindDirectories();
            return saveDirectory!;
        }
    }

    internal static string SaveFilePath => saveFilePath ??= SaveDirectory + "/" + fileName;

    internal static string BackupFilePath => backupFilePath ??= SaveDirectory + "/" + backupFileName;

    /// <summary>The in-memory table; read from the file first while it is not a table read from a file.</summary>
    public static GameData GameSaveData
    {
        get
        {
            if (gameData.saveVersion == -1)
                LoadSaveFile();
            return gameData;
        }
    }

    protected override void Awake() => _instance = this;

    protected override void Start() => SceneObject.DontDestroyOnLoad(SceneObject);

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    // Reading and writing the file.

    /// <summary>Reads the save file into memory: migration or a new file when it is missing, the backup when it is unreadable.</summary>
    public static void LoadSaveFile()
    {
        var path = SaveFilePath;
        var backup = BackupFilePath;
        if (!files.Exists(path))
        {
            Log.Info("File Not Found, Creating A New Save File if there's no migration");
            if (!TryMigrate())
            {
                // A save file missing beside a backup means a write was cut short: the backup is the last good file,
                // and writing an empty table now would rotate it away at the next save.
                if (!files.Exists(backup) || !RestoreMissingSaveFile(path, backup))
                {
                    SaveLocalFile(skipBackup: true);
                    return;
                }
            }
        }

        Log.Info("Local File Found:" + path);
        try
        {
            if (DeserializeObjectFromFile(path) is { } loaded)
                gameData = AsTable(loaded, path);
        }
        catch (Exception e)
        {
            Log.Error("Error Loading File");
            Log.Error($"Save file \"{path}\" is unreadable: {e.Message}");
            LoadBackupInstead(path, backup);
        }
    }

    /// <summary>Writes the in-memory table to the save file, the previous file becoming the backup.</summary>
    public static void Save()
    {
        if (locked)
            return;
        locked = true;
        try
        {
            Preferences.Save();
            SaveLocalFile(false);
        }
        finally
        {
            locked = false;
        }
    }

    /// <summary>Writes the in-memory table to the save file; with <paramref name="skipBackup"/> the previous file is not kept as the backup.</summary>
    public static void SaveLocalFile(bool skipBackup = false) => SerializeObjectToFile(gameData, SaveFilePath, skipBackup);

    /// <summary>
    /// Writes the object to the file at the path: to a temporary file first, flushed and read back, which then
    /// replaces the file in one step. Unless <paramref name="skipBackup"/>, a previous file that reads back as a table
    /// becomes the backup. A failure leaves the previous file in place and is only logged.
    /// </summary>
    public static void SerializeObjectToFile(object obj, string filePath, bool skipBackup)
    {
        var temp = filePath + ".tmp";
        var backup = BackupFilePath;
        try
        {
            using var writer = new NrbfWriter();
            SaveFormat.Write(writer, obj);
            var bytes = writer.Written;

            if (Path.GetDirectoryName(filePath) is { Length: > 0 } dir && !files.DirectoryExists(dir))
                files.CreateDirectory(dir);
            files.WriteDurably(temp, bytes);
            if (!bytes.SequenceEqual(files.ReadAll(temp)))
                throw new IOException($"\"{temp}\" did not read back as it was written.");

            if (!skipBackup && files.Exists(filePath))
            {
                if (ReadsAsTable(filePath))
                {
                    files.Replace(temp, filePath, backup);
                    return;
                }
                Log.Warning("Local file corrupt so not storing as backup");
                // The unreadable file steps aside in the same move that puts the new one in place.
                if (FreeAsidePath(filePath) is { } aside)
                {
                    files.Replace(temp, filePath, aside);
                    Log.Warning($"The unreadable \"{filePath}\" is kept as \"{aside}\".");
                    return;
                }
                Log.Error($"No free name is left to keep the unreadable \"{filePath}\"; it is overwritten.");
            }
            files.Move(temp, filePath, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Error($"Writing \"{filePath}\" failed, the previous file stays: {e.Message}");
            try
            {
                if (files.Exists(temp))
                    files.Delete(temp);
                if (!files.Exists(filePath) && files.Exists(backup))
                    files.Copy(backup, filePath, overwrite: false);
            }
            catch (Exception cleanup)
            {
                Log.Error($"Cleaning up after the failed write of \"{filePath}\" failed: {cleanup.Message}");
            }
        }
    }

    /// <summary>
    /// The root object of the file (a save table or another save-format object), or null when there is no file.
    /// Any other failure is raised: <see cref="SerializationException"/> for a stream that cannot be read.
    /// </summary>
    public static object? DeserializeObjectFromFile(string filePath)
    {
        if (!files.Exists(filePath))
            return null;
        byte[] bytes;
        try
        {
            bytes = files.ReadAll(filePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Error("Error Deserializing Object From File stream");
            return null;
        }
        return SaveFormat.Read(bytes, bytes.Length);
    }

    /// <summary>True when the save file cannot be read back as a table.</summary>
    public static bool LocalFileCorrupt() => !ReadsAsTable(SaveFilePath);

    /// <summary>
    /// Moves a save file (and its backup) of the old location, the persistent data folder, into the save folder.
    /// A file already in the save folder is newer and is never replaced.
    /// </summary>
    public static bool MigrateSaveFile()
    {
        var dir = SaveDirectory;
        if (!files.DirectoryExists(dir))
            files.CreateDirectory(dir);
        var oldSave = Application.PersistentDataPath + "/" + fileName;
        if (!files.Exists(oldSave) || files.Exists(SaveFilePath))
            return false;
        var oldBackup = Application.PersistentDataPath + "/" + backupFileName;
        files.Move(oldSave, SaveFilePath, overwrite: false);
        if (files.Exists(oldBackup) && !files.Exists(BackupFilePath))
            files.Move(oldBackup, BackupFilePath, overwrite: false);
        Log.Info($"Moved the save file of the old location \"{oldSave}\" to \"{SaveFilePath}\"");
        return true;
    }

    /// <summary>Copies the delivered "VQZ.sav" over the save file.</summary>
    public static void CopySave()
    {
        CopySave(fileName);
        if (_instance is { IsDestroyed: false } component)
            component.StartRoutine(AfterCopy());
    }

    /// <summary>Copies a save file delivered in the packaged files into the save folder, under the target name (the source name when empty).</summary>
    public static void CopySave(string srcFileName, string destFileName = "")
    {
        if (destFileName.Length == 0)
            destFileName = srcFileName;
        if (!IsPlainFileName(srcFileName) || !IsPlainFileName(destFileName))
        {
            Log.Error($"CopySave takes plain file names, not \"{srcFileName}\" and \"{destFileName}\".");
            return;
        }
        var source = Application.StreamingAssetsPath + "/" + srcFileName;
        var target = SaveDirectory + "/" + destFileName;
        try
        {
            if (source.Contains("://", StringComparison.Ordinal))
            {
                if (FetchPackaged(source) is { } fetched)
                {
                    ReplaceWith(target, fetched);
                    return;
                }
            }
            else if (files.Exists(source))
            {
                Log.Info("File.Exists " + source);
                if (files.Exists(target))
                    Log.Info("File.Delete " + target);
                ReplaceWith(target, files.ReadAll(source));
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SerializationException)
        {
            Log.Error($"Copying \"{source}\" to \"{target}\" failed: {e.Message}");
            return;
        }
        Log.Error("ERROR: the file DB named " + srcFileName + " doesn't exist in the StreamingAssets Folder, please copy it there.");
    }

    // Key-value operations.

    public static void SetInt(string key, int value, bool save = true)
    {
        GameSaveData.SetInt(key, value);
        if (save)
            Save();
    }

    public static void SetString(string key, string? value, bool save = true)
    {
        GameSaveData.SetString(key, value);
        if (save)
            Save();
    }

    /// <summary>The integer under the key, or 0.</summary>
    public static int GetInt(string key) => GameSaveData.GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) => GameSaveData.GetInt(key, defaultValue);

    /// <summary>The string under the key, or null.</summary>
    public static string? GetString(string key) => GameSaveData.GetString(key);

    public static bool HasKey(string key) => GameSaveData.HasKey(key);

    public static void DeleteKey(string key, bool save = true)
    {
        GameSaveData.DeleteKey(key);
        if (save)
            Save();
    }

    /// <summary>Starts over: an empty table is written (the previous file becoming the backup) and all preferences but the reset counter are deleted.</summary>
    public static void DeleteAll()
    {
        var resets = Preferences.GetInt(ResetCounterPreference, 0);
        gameData = new GameData();
        Preferences.DeleteAll();
        Save();
        Preferences.SetInt(ResetCounterPreference, resets);
    }

    /// <summary>Stores the object's stream as Base64 text under the key; the file is not written.</summary>
    public static void SaveData(string key, object? data)
    {
        if (data is null)
            return;
        GameSaveData.SetString(key, Encode(data));
    }

    /// <summary>The object stored under the key, or null when there is none. Undecodable text is raised to the caller.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="SerializationException">The stream is unreadable or holds another class.</exception>
    public static T? LoadData<T>(string key) where T : class => LoadDataFromString<T>(GetString(key));

    /// <inheritdoc cref="LoadData{T}"/>
    public static T? LoadDataFromString<T>(string? data) where T : class => string.IsNullOrEmpty(data) ? null : Decode<T>(data);

    public static void SavePlayerData(PlayerData playerData, bool save = true)
    {
        SaveData(PlayerDataKey, playerData);
        if (save)
            Save();
    }

    /// <inheritdoc cref="LoadData{T}"/>
    public static PlayerData? LoadPlayerData() => LoadData<PlayerData>(PlayerDataKey);

    public static bool PlayerDataAvailable() => !string.IsNullOrEmpty(GetString(PlayerDataKey));

    /// <summary>
    /// The stored snapshot for loading the player, never failing: null when none is stored or none can be decoded.
    /// An undecodable snapshot is logged and its text kept in a side file beside the save (the next save would
    /// overwrite it); then the backup file's snapshot is tried.
    /// </summary>
    public static PlayerData? LoadPlayerDataOrBackup()
    {
        var text = GetString(PlayerDataKey);
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return Decode<PlayerData>(text);
        }
        catch (Exception e) when (e is FormatException or SerializationException)
        {
            var kept = KeepUndecodableSnapshot(text);
            Log.Error($"The player snapshot \"{PlayerDataKey}\" in \"{SaveFilePath}\" cannot be decoded ({e.Message}); "
                + (kept is null ? "its text could not be kept." : $"its text is kept in \"{kept}\"."));
        }

        var backupSnapshot = BackupSnapshot(text);
        if (backupSnapshot is not null)
            Log.Warning($"Loaded the player snapshot of the backup \"{BackupFilePath}\" instead.");
        return backupSnapshot;
    }

    // Inner workings.

    private static void FindDirectories()
    {
        var internalPath = Application.FilesDirectory;
        string dir;
        if (string.IsNullOrEmpty(internalPath))
        {
            Log.Info("Using fallback path");
            dir = Application.PersistentDataPath;
        }
        else
        {
            Log.Info("Got internal path: " + internalPath);
            dir = files.DirectoryExists(internalPath) ? internalPath : Application.PersistentDataPath;
        }
        dataDirectory = dir;
        saveDirectory = dir + "/saves";
    }

    private static GameData AsTable(object loaded, string path) => loaded as GameData
        ?? throw new SerializationException($"\"{path}\" holds a \"{loaded.GetType().Name}\", not a \"GameData\".");

    private static bool ReadsAsTable(string path)
    {
        try
        {
            return DeserializeObjectFromFile(path) is GameData;
        }
        catch (Exception e)
        {
            Log.Warning($"\"{path}\" does not read back as a table: {e.Message}");
            return false;
        }
    }

    private static bool TryMigrate()
    {
        try
        {
            return MigrateSaveFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Moving the save file of the old location \"{Application.PersistentDataPath}\" failed: {e.Message}");
            return files.Exists(SaveFilePath);
        }
    }

    private static bool RestoreMissingSaveFile(string path, string backup)
    {
        try
        {
            Log.Warning($"Save file \"{path}\" is missing; restoring the backup \"{backup}\".");
            files.Move(backup, path, overwrite: false);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Restoring the backup \"{backup}\" failed: {e.Message}");
            return false;
        }
    }

    private static void LoadBackupInstead(string path, string backup)
    {
        try
        {
            if (files.Exists(backup))
            {
                Log.Warning("Backup Found, Attempt To Load: " + backup);
                if (MoveAside(path))
                {
                    files.Move(backup, path, overwrite: false);
                    gameData = DeserializeObjectFromFile(path) is { } loaded ? AsTable(loaded, path) : new GameData();
                }
                else
                {
                    // A file that cannot even be moved may only be out of reach for now: it is never replaced, and
                    // the backup is read where it lies.
                    gameData = DeserializeObjectFromFile(backup) is { } loaded ? AsTable(loaded, backup) : new GameData();
                }
            }
            else
            {
                Log.Warning("Backup File Not Found: " + backup);
                gameData = new GameData();
            }
        }
        catch (Exception)
        {
            try
            {
                if (DeserializeObjectFromFile(path) is { } loaded)
                    gameData = AsTable(loaded, path);
            }
            catch (Exception e)
            {
                Log.Error("Error Loading Backup File");
                Log.Error($"Save file \"{path}\" is unreadable: {e.Message}");
                gameData = new GameData();
            }
        }
    }

    /// <summary>Moves an unreadable file out of the way under a free aside name; false when it stays where it is.</summary>
    private static bool MoveAside(string path)
    {
        try
        {
            if (!files.Exists(path))
                return true;
            if (FreeAsidePath(path) is not { } aside)
            {
                Log.Error($"No free name is left to keep the unreadable \"{path}\" aside.");
                return false;
            }
            files.Move(path, aside, overwrite: false);
            Log.Warning($"The unreadable \"{path}\" is kept as \"{aside}\".");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Keeping the unreadable \"{path}\" aside failed, so it stays in place: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The first of "NAME.corrupt", "NAME.1.corrupt" ... that no file holds, or null when all are taken: what was
    /// kept aside once is never overwritten.
    /// </summary>
    private static string? FreeAsidePath(string basePath)
    {
        for (var n = 0; n < MaxAsideFiles; n++)
        {
            var path = AsidePath(basePath, n);
            if (!files.Exists(path))
                return path;
        }
        return null;
    }

    private static string AsidePath(string basePath, int n) => basePath + (n == 0 ? "" : "." + n) + ".corrupt";

    private static string? KeepUndecodableSnapshot(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var basePath = SaveDirectory + "/" + PlayerDataKey;
        try
        {
            for (var n = 0; n < MaxAsideFiles; n++)
            {
                var path = AsidePath(basePath, n);
                if (!files.Exists(path))
                {
                    if (!files.DirectoryExists(SaveDirectory))
                        files.CreateDirectory(SaveDirectory);
                    files.WriteDurably(path, bytes);
                    return path;
                }
                if (files.ReadAll(path).AsSpan().SequenceEqual(bytes))
                    return path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SerializationException)
        {
            Log.Error($"Keeping the undecodable player snapshot failed: {e.Message}");
        }
        return null;
    }

    private static PlayerData? BackupSnapshot(string undecodable)
    {
        try
        {
            if (DeserializeObjectFromFile(BackupFilePath) is not GameData backup)
                return null;
            var text = backup.GetString(PlayerDataKey);
            return string.IsNullOrEmpty(text) || text == undecodable ? null : Decode<PlayerData>(text);
        }
        catch (Exception e)
        {
            Log.Error($"The backup \"{BackupFilePath}\" holds no decodable player snapshot either: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The Base64 text of the object's stream, taken of the whole growable buffer (256 bytes at first, doubling),
    /// so the stream is followed by zero bytes.
    /// </summary>
    internal static string Encode(object data)
    {
        using var writer = new NrbfWriter();
        SaveFormat.Write(writer, data);
        var length = writer.Length;
        var capacity = MinimumBufferCapacity;
        while (capacity < length)
            capacity *= 2;
        var padded = ArrayPool<byte>.Shared.Rent(capacity);
        try
        {
            writer.Written.CopyTo(padded);
            padded.AsSpan(length, capacity - length).Clear();
            return Convert.ToBase64String(padded, 0, capacity);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(padded);
        }
    }

    private static T Decode<T>(string text) where T : class
    {
        if (text.Length / 4 * 3 > SaveFormat.MaxStreamBytes)
            throw new SerializationException($"The stored text is {text.Length} characters long; too long to read.");
        var bytes = ArrayPool<byte>.Shared.Rent(text.Length / 4 * 3 + 3);
        try
        {
            if (!Convert.TryFromBase64String(text, bytes, out var count))
                throw new FormatException("The stored text is not Base64.");
            return SaveFormat.Read<T>(bytes, count);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static void ReplaceWith(string target, byte[] bytes)
    {
        var dir = SaveDirectory;
        if (!files.DirectoryExists(dir))
            files.CreateDirectory(dir);
        var temp = target + ".tmp";
        files.WriteDurably(temp, bytes);
        files.Move(temp, target, overwrite: true);
    }

    /// <summary>A packed file, fetched by its address; null when it cannot be had. Only local addresses can be fetched headless.</summary>
    private static byte[]? FetchPackaged(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile)
            return files.Exists(uri.LocalPath) ? files.ReadAll(uri.LocalPath) : null;
        // Packed files that are not plain files (inside the application's archive) come through a blocking request.
        var response = Device.Network.Fetch(address);
        return response.Success ? response.Content : null;
    }

    private static bool IsPlainFileName(string name) =>
        name.Length > 0 && name != "." && name != ".." && Path.GetFileName(name) == name && name.IndexOfAny(['/', '\\']) < 0;

    private static IEnumerator AfterCopy()
    {
        yield break;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        dataDirectory = null;
        saveDirectory = null;
        saveFilePath = null;
        backupFilePath = null;
        gameData = new GameData();
        locked = false;
        files = new SaveFiles();
    }
}
