using System.Buffers;
using System.Collections;
using System.Runtime.Serialization;
using System.Text;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Prefs;
using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>
/// The save store: one save table in memory, read from "saves/VQZ.sav" under the application's files folder once,
/// at boot, and written back whole, the previous file kept as "VQZ.bak". Its operations are static; the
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

    /// <summary>The folder of the data folder that holds the save file and its backup.</summary>
    internal const string SaveFolderName = "saves";

    private const string ResetCounterPreference = "ResetDataNumberLocal";

    /// <summary>
    /// Set in the table a data reset writes with the reset record, just before the reset empties the table: that file
    /// becomes the backup, so an empty save file beside a backup marked so is the reset's own state, not damage.
    /// </summary>
    internal const string ResetRecordKey = "PLAYER_DATA_RESET";
    private const int MinimumBufferCapacity = 256;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal SaveUtility? _instance;
        internal string? dataDirectory;
        internal string? saveDirectory;
        internal string? saveFilePath;
        internal string? backupFilePath;
        internal GameData gameData = new();
        internal int tablesInPlace;
        internal bool locked;
        internal SaveFileState saveFileState;
        internal bool wroteSaveFile;
        internal bool loadTried;
        internal (string Text, PlayerData Data)? checkedSnapshot;
        internal bool SnapshotRestoredFromBackup;
        internal string? carriedFrom;
        internal string? undecided;
    }

    private static WorldState S => GameWorld.Current.saveUtility;

    private static SaveUtility? _instance { get => S._instance; set => S._instance = value; }
    private static string? dataDirectory { get => S.dataDirectory; set => S.dataDirectory = value; }
    private static string? saveDirectory { get => S.saveDirectory; set => S.saveDirectory = value; }
    private static string? saveFilePath { get => S.saveFilePath; set => S.saveFilePath = value; }
    private static string? backupFilePath { get => S.backupFilePath; set => S.backupFilePath = value; }
    private static GameData gameData
    {
        get => S.gameData;
        set
        {
            S.gameData = value;
            S.tablesInPlace++;
        }
    }
    private static bool locked { get => S.locked; set => S.locked = value; }
    private const int ReadAttempts = 3;

    /// <summary>What the store knows of the file at the save path, which decides whether a write may rotate it into the backup.</summary>
    private static SaveFileState saveFileState { get => S.saveFileState; set => S.saveFileState = value; }

    /// <summary>
    /// This run wrote the save file: the table in memory is the file's, so accesses do not read it back (values set
    /// since the write would be lost), and a table without a player snapshot is what it wrote (after a reset), not damage.
    /// </summary>
    private static bool wroteSaveFile { get => S.wroteSaveFile; set => S.wroteSaveFile = value; }

    /// <summary>This run has read the save file, or tried to: <see cref="LoadSaveFileOnce"/> leaves the table as it is.</summary>
    private static bool loadTried { get => S.loadTried; set => S.loadTried = value; }

    /// <summary>The snapshot decoded while checking the table, handed to the player's load so it is decoded once.</summary>
    private static (string Text, PlayerData Data)? checkedSnapshot { get => S.checkedSnapshot; set => S.checkedSnapshot = value; }

    internal enum SaveFileState
    {
        /// <summary>Not read in this run: a write inspects it first.</summary>
        Unknown,

        /// <summary>Read cleanly, or written by this run: a write rotates it into the backup.</summary>
        Good,

        /// <summary>Read damaged: a write keeps it aside and leaves the backup alone.</summary>
        Damaged,

        /// <summary>Could not be reached: nothing is written over it until it can be inspected again.</summary>
        OutOfReach,
    }

    /// <summary>True when the player snapshot in the table was taken from the backup because the save file's was missing or damaged.</summary>
    internal static bool SnapshotRestoredFromBackup { get => S.SnapshotRestoredFromBackup; private set => S.SnapshotRestoredFromBackup = value; }

    /// <summary>The world's data folder, through which every file of the store is read and written.</summary>
    private static DataFolder files => Application.DataFolder;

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

    /// <summary>Where the save file lives, for tools that watch it (the host reports each write).</summary>
    public static string SaveFileLocation => SaveFilePath;

    /// <summary>How many times this run wrote the save file; while it stands, nothing was written there.</summary>
    public static int SaveFileWrites => files.WritesOf(SaveFilePath);

    /// <summary>How many writes of the save file failed in this run, each logged: what the game saved then is not on disk.</summary>
    public static int FailedSaveWrites => files.FailedWritesOf(SaveFilePath);

    /// <summary>
    /// Changes whenever a value of the in-memory table may have (a write, a delete, another table in its place);
    /// while it stands, every key reads as before. Reading it never loads the file.
    /// </summary>
    public static long TableChanges => ((long)S.tablesInPlace << 32) | (uint)gameData.Changes;

    internal static string BackupFilePath => backupFilePath ??= SaveDirectory + "/" + backupFileName;

    /// <summary>
    /// The in-memory table. Using it never reads or writes the file: boot reads the file into it
    /// (<see cref="LoadSaveFileOnce"/>), and so does whatever opens a scene without the boot.
    /// </summary>
    public static GameData GameSaveData => gameData;

    protected override void Awake() => _instance = this;

    protected override void Start() => SceneObject.DontDestroyOnLoad(SceneObject);

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    // Reading and writing the file.

    /// <summary>
    /// Reads the save file into memory: migration or a new file when it is missing, the backup when it is unreadable.
    /// A file that cannot be reached is never taken for a missing or damaged one: nothing is written over it.
    /// </summary>
    public static void LoadSaveFile()
    {
        var path = SaveFilePath;
        var backup = BackupFilePath;
        loadTried = true;
        SnapshotRestoredFromBackup = false;
        checkedSnapshot = null;
        S.carriedFrom = null;
        S.undecided = null;
        // A look that failed tells nothing: taken for a file there, a missing one would leave the old location's
        // save unmoved for good. A second look tells, as the read's own would.
        var probe = ProbeFile(path);
        if (probe == FileProbe.OutOfReach)
            probe = ProbeFile(path);
        // An entry that is not a file holds no save either: it is kept aside, and the old location's save carried over.
        if (probe is FileProbe.Absent or FileProbe.NotAFile)
        {
            if (probe == FileProbe.Absent)
                Log.Info("File Not Found, Creating A New Save File if there's no migration");
            var migrated = TryMigrate();
            if (migrated == Migration.ReadWhereItLies)
                return;
            if (migrated == Migration.None && probe == FileProbe.Absent)
            {
                // A save file missing beside a backup means a write was cut short: the backup is the last good file,
                // and writing an empty table now would rotate it away at the next save.
                switch (ProbeFile(backup))
                {
                    // An entry that is not a file (a folder, a link) holds no backup: it is never read, and is kept
                    // aside when a backup takes its name.
                    case FileProbe.Absent or FileProbe.NotAFile:
                        saveFileState = SaveFileState.Good;
                        SaveLocalFile(skipBackup: true);
                        return;
                    case FileProbe.Present when RestoreMissingSaveFile(path, backup):
                        break;
                    case var looked:
                        UseBackupInPlace(backup, SaveFileState.Unknown, looked);
                        return;
                }
            }
        }

        Log.Info("Local File Found:" + path);
        switch (ReadTableFile(path, out var table, out var problem, remember: true))
        {
            case FileRead.Table:
                gameData = table!;
                CheckSnapshot(path);
                break;
            case FileRead.Absent:
                // There at the look and not at the open (a link to nothing where the system cannot tell one): a
                // fresh start here would rotate the backup away at the second save, so the backup is used.
                Log.Error("Error Loading File");
                Log.Error($"Save file \"{path}\" was there but could not be opened; it is taken for an unreadable one.");
                LoadBackupInstead(path, backup);
                break;
            case FileRead.OutOfReach:
                Log.Error($"Save file \"{path}\" cannot be reached ({problem}); it stays in place and nothing is written over it. The game plays on in memory and tries the file again at the next save.");
                UseBackupInPlace(backup, SaveFileState.OutOfReach, FileProbe.Present);
                break;
            default:
                Log.Error("Error Loading File");
                Log.Error($"Save file \"{path}\" is unreadable: {problem}");
                LoadBackupInstead(path, backup);
                break;
        }
    }

    /// <summary>
    /// Reads the save file unless this run has read it, or tried to, already: the boot's read, which a host that
    /// opened a scene straight or wrote a start save first has made before it.
    /// </summary>
    public static void LoadSaveFileOnce()
    {
        if (!loadTried)
            LoadSaveFile();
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
    /// replaces the file in one step. Unless <paramref name="skipBackup"/>, a previous file that reads back cleanly
    /// becomes the backup; one that was read damaged is kept aside instead, so the backup is only ever replaced by a
    /// file that was read cleanly or written by this run. Nothing is written over a file that cannot be reached. A
    /// failure leaves the previous file in place and is only logged.
    /// </summary>
    public static void SerializeObjectToFile(object obj, string filePath, bool skipBackup)
    {
        var temp = filePath + ".tmp";
        var backup = BackupFilePath;
        var isSaveFile = filePath == SaveFilePath;
        if (isSaveFile && S.undecided is { } untold)
        {
            Log.Error($"Nothing is written to \"{filePath}\" in this run: {untold}, and a save there would be taken for newer progress than it may hold.");
            WriteFailed(isSaveFile);
            return;
        }
        try
        {
            var previous = PreviousFile(filePath, skipBackup, isSaveFile, out var problem);
            if (previous == Previous.OutOfReach)
            {
                Log.Error($"\"{filePath}\" cannot be reached ({problem}); nothing is written over it. The game plays on in memory and tries again at the next save.");
                WriteFailed(isSaveFile);
                return;
            }

            using var writer = new NrbfWriter();
            SaveFormat.Write(writer, obj);
            var bytes = writer.Written;
            if (!Readable(bytes, out problem))
            {
                Log.Error($"\"{filePath}\" is not written: the game would not read it back ({problem}). The previous file stays.");
                WriteFailed(isSaveFile);
                return;
            }

            if (Path.GetDirectoryName(filePath) is { Length: > 0 } dir)
                files.MakeFolder(dir);
            files.WriteDurably(temp, bytes);
            if (!bytes.SequenceEqual(files.ReadAll(temp, SaveFormat.MaxStreamBytes)))
                throw new IOException($"\"{temp}\" did not read back as it was written.");

            Landing landed;
            switch (previous)
            {
                case Previous.Rotate:
                    landed = files.Replace(temp, filePath, backup);
                    break;
                case Previous.KeepAside:
                    Log.Warning("Local file corrupt so not storing as backup");
                    // The unreadable file steps aside in the same move that puts the new one in place.
                    if (files.FreeAsidePath(filePath) is { } aside)
                    {
                        landed = files.Replace(temp, filePath, aside);
                        Log.Warning($"The unreadable \"{filePath}\" is kept as \"{aside}\".");
                    }
                    else
                    {
                        Log.Error($"No free name is left to keep the unreadable \"{filePath}\"; it is overwritten.");
                        landed = files.Move(temp, filePath, overwrite: true);
                    }
                    break;
                default:
                    landed = files.Move(temp, filePath, overwrite: true);
                    break;
            }
            // The new file stands at its name from here on, flushed or not: the table in memory is the file's.
            if (isSaveFile)
            {
                saveFileState = SaveFileState.Good;
                wroteSaveFile = true;
            }
            if (landed.Unflushed is { } why)
            {
                Log.Error($"Writing \"{filePath}\" put the new file in place, but it may not outlast a crash: {why}");
                WriteFailed(isSaveFile);
            }
            else if (isSaveFile)
            {
                SaveFileWritten();
                RemoveCarried();
            }
        }
        catch (Exception e)
        {
            Log.Error($"Writing \"{filePath}\" failed, {Standing(filePath)}: {e.Message}");
            WriteFailed(isSaveFile);
            try
            {
                files.Delete(temp);
                // A file gone from its place (removed while the game ran) gets the backup back, written beside and
                // moved in like any write: on a full disk a copy straight onto its name would leave it torn.
                if (ProbeFile(filePath) == FileProbe.Absent && ProbeFile(backup) == FileProbe.Present)
                {
                    var landed = files.WriteReplacing(filePath, files.ReadAll(backup, SaveFormat.MaxStreamBytes));
                    Log.Write(landed.Lasting ? LogLevel.Warning : LogLevel.Error, $"The backup \"{backup}\" was copied back to \"{filePath}\""
                        + (landed.Unflushed is { } why ? $", but the copy may not outlast a crash: {why}" : "."));
                }
            }
            catch (Exception cleanup)
            {
                Log.Error($"Cleaning up after the failed write of \"{filePath}\" failed: {cleanup.Message}");
            }
        }
    }

    private static void SaveFileWritten() => files.Wrote(SaveFilePath);

    /// <summary>
    /// The old location's file played where it lies goes once a save of its table has landed for good: left there, it
    /// would come back over newer progress the day the save folder's file goes missing.
    /// </summary>
    private static void RemoveCarried()
    {
        if (S.carriedFrom is not { } old)
            return;
        S.carriedFrom = null;
        try
        {
            files.Delete(old);
            Log.Info($"\"{old}\" of the old location is carried over to \"{SaveFilePath}\" and removed.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"\"{old}\" of the old location is carried over to \"{SaveFilePath}\", but removing it failed ({e.Message}); a start that finds the save folder's backup keeps it aside.");
        }
    }

    /// <summary>What stands at the name of a write that failed, as its line says it.</summary>
    private static string Standing(string path) => ProbeFile(path) switch
    {
        FileProbe.Present => "the previous file stays",
        FileProbe.Absent => "and no file stands there",
        FileProbe.NotAFile => $"and what stands there ({DataFolder.NotARegularFile(path) ?? "not a regular file"}) stays",
        _ => "and what stands there cannot be looked at",
    };

    private static void WriteFailed(bool isSaveFile)
    {
        if (isSaveFile)
            files.WriteFailed(SaveFilePath);
    }

    private static bool Readable(ReadOnlySpan<byte> stream, out string refusal)
    {
        try
        {
            SaveFormat.Admit(stream);
            refusal = "";
            return true;
        }
        catch (SerializationException e)
        {
            refusal = e.Message.TrimEnd('.');
            return false;
        }
    }

    /// <summary>
    /// The root object of the file (a save table or another save-format object), or null when there is no file.
    /// A read that fails on an I/O error is tried again before the error is raised; a stream that cannot be read
    /// raises <see cref="SerializationException"/>.
    /// </summary>
    public static object? DeserializeObjectFromFile(string filePath)
    {
        if (ProbeFile(filePath) == FileProbe.Absent)
            return null;
        byte[] bytes;
        try
        {
            bytes = ReadBytes(filePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Error("Error Deserializing Object From File stream");
            return null;
        }
        return SaveFormat.Read(bytes, bytes.Length);
    }

    /// <summary>True when the save file cannot be read back as a table.</summary>
    public static bool LocalFileCorrupt() => InspectFile(SaveFilePath, withSnapshot: false, out _) != FileRead.Table;

    /// <summary>
    /// Moves a save file (and its backup) of the old location, the persistent data folder, into the save folder.
    /// Anything in the save folder is newer: a save there is never replaced, and beside a backup there the old files
    /// are kept aside, never played. An entry that is not a file at a name moved to (a folder, a link, a pipe) is kept
    /// aside first. Where the old save's name holds no file but a folder (or another entry), its backup alone is moved,
    /// to be read as the backup of a missing save file. The save folder is made only for a file to move: with none, nothing is written.
    /// </summary>
    /// <exception cref="IOException">A move failed, or a name cannot be looked at twice: nothing was moved.</exception>
    public static bool MigrateSaveFile()
    {
        var oldSave = OldSavePath;
        var oldBackup = OldBackupPath;
        // A look that fails is no missing save: an empty game written now would leave the old one behind for good.
        var old = LookTwice(oldSave);
        var saveIsFile = old == FileProbe.Present || old == FileProbe.NotAFile && files.Exists(oldSave);
        if (!saveIsFile && (old == FileProbe.Absent || LookTwice(oldBackup) != FileProbe.Present))
            return false;
        var save = LookTwice(SaveFilePath);
        if (save == FileProbe.Present)
            return false;
        var backup = LookTwice(BackupFilePath);
        if (backup == FileProbe.Present)
        {
            // The save was looked at above, and so was the backup when the save is no file.
            KeepOldAside(oldSave, "save file", old);
            KeepOldAside(oldBackup, "backup", saveIsFile ? null : FileProbe.Present);
            return false;
        }
        files.MakeFolder(SaveDirectory);
        if (!saveIsFile)
        {
            var landed = files.Move(oldBackup, BackupFilePath, overwrite: backup == FileProbe.NotAFile);
            Log.Error($"The save file of the old location \"{oldSave}\" is {DataFolder.NotARegularFile(oldSave) ?? "not a file"} and stays there; its backup is moved to \"{BackupFilePath}\" and read instead.");
            SayLanded(landed, $"The backup of the old location \"{oldBackup}\" is moved to \"{BackupFilePath}\"", LogLevel.Info);
            return false;
        }
        SayLanded(files.Move(oldSave, SaveFilePath, overwrite: save == FileProbe.NotAFile), $"Moved the save file of the old location \"{oldSave}\" to \"{SaveFilePath}\"", LogLevel.Info);
        // The save has moved: a backup that cannot follow stays where it is, and the moved save is read.
        try
        {
            if (LookTwice(oldBackup) == FileProbe.Present)
                SayLanded(files.Move(oldBackup, BackupFilePath, overwrite: backup == FileProbe.NotAFile), $"Moved its backup \"{oldBackup}\" to \"{BackupFilePath}\"", LogLevel.Info);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Moving the backup of the old location \"{oldBackup}\" failed; it stays there: {e.Message}");
        }
        return true;
    }

    private static string OldBackupPath => Application.PersistentDataPath + "/" + backupFileName;

    /// <summary>What stands at the path, looked at again when the first look fails.</summary>
    /// <exception cref="IOException">Both looks failed: that tells nothing of what stands there.</exception>
    private static FileProbe LookTwice(string path) => ProbeFile(path) is not FileProbe.OutOfReach and var first ? first
        : ProbeFile(path) is not FileProbe.OutOfReach and var second ? second
        : throw new IOException($"\"{path}\" cannot be looked at");

    /// <summary>A file of the old location beside the save folder's backup is older: it is kept aside, never played.</summary>
    private static void KeepOldAside(string path, string what, FileProbe? looked)
    {
        try
        {
            if ((looked ?? LookTwice(path)) != FileProbe.Present)
                return;
            if (files.FreeAsidePath(path) is not { } aside)
            {
                Log.Error($"The {what} of the old location \"{path}\" is older than the backup \"{BackupFilePath}\" and is not played; no free name is left to keep it aside, so it stays.");
                return;
            }
            var landed = files.Move(path, aside, overwrite: false);
            Log.Write(landed.Lasting ? LogLevel.Warning : LogLevel.Error, $"The {what} of the old location \"{path}\" is older than the backup \"{BackupFilePath}\" and is not played; it is kept as \"{aside}\""
                + (landed.Unflushed is { } why ? $", but it may not outlast a crash: {why}" : "."));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The {what} of the old location \"{path}\" is older than the backup \"{BackupFilePath}\" and is not played; keeping it aside failed, so it stays: {e.Message}");
        }
    }

    /// <summary>
    /// Says what a move of one of the save's files did. One whose folder did not flush stands at its name but may not
    /// outlast a crash, after which the files may be as they were: that is a failed write of the save file.
    /// </summary>
    private static void SayLanded(Landing landed, string done, LogLevel level)
    {
        if (landed.Unflushed is not { } why)
        {
            Log.Write(level, done + ".");
            return;
        }
        Log.Error($"{done}, but it may not outlast a crash: {why}");
        files.WriteFailed(SaveFilePath);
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
                ReplaceWith(target, files.ReadAll(source, SaveFormat.MaxStreamBytes));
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

    /// <summary>
    /// Marks the table as the one a data reset saves its record into before <see cref="DeleteAll"/>: a later start
    /// that finds the empty table beside it reads that record, quietly.
    /// </summary>
    internal static void MarkResetRecord() => GameSaveData.SetInt(ResetRecordKey, 1);

    /// <summary>Starts over: an empty table is written (the previous file becoming the backup) and all preferences but the reset counter are deleted.</summary>
    public static void DeleteAll()
    {
        var resets = Preferences.GetInt(ResetCounterPreference, 0);
        gameData = new GameData();
        Preferences.DeleteAll();
        Save();
        Preferences.SetInt(ResetCounterPreference, resets);
    }

    /// <summary>
    /// Stores the object's stream as Base64 text under the key; the file is not written. A stream that loading would
    /// refuse is not stored: the key keeps its last value.
    /// </summary>
    public static void SaveData(string key, object? data)
    {
        if (data is not null && Store(key, data) is { } refusal)
            Log.Error($"\"{key}\" is not stored: the game would not read it back ({refusal}); the save table keeps its last value.");
    }

    /// <summary>Stores the object under the key; null when stored, else why loading would refuse it (nothing is stored).</summary>
    private static string? Store(string key, object data)
    {
        if (Encode(data, readable: true, out var refusal) is not { } text)
            return refusal;
        GameSaveData.SetString(key, text);
        return null;
    }

    /// <summary>The object stored under the key, or null when there is none. Undecodable text is raised to the caller.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="SerializationException">The stream is unreadable or holds another class.</exception>
    public static T? LoadData<T>(string key) where T : class => LoadDataFromString<T>(GetString(key));

    /// <inheritdoc cref="LoadData{T}"/>
    public static T? LoadDataFromString<T>(string? data) where T : class => string.IsNullOrEmpty(data) ? null : Decode<T>(data);

    /// <summary>
    /// Stores the snapshot and, with <paramref name="save"/>, writes the file. A snapshot that loading would refuse
    /// (too many figures) is neither stored nor written: the file keeps the last save, which loads.
    /// </summary>
    public static void SavePlayerData(PlayerData playerData, bool save = true)
    {
        if (Store(PlayerDataKey, playerData) is { } refusal)
        {
            Log.Error($"The player snapshot \"{PlayerDataKey}\" of {playerData.characters?.Count ?? 0} figures is not saved: the game would not read it back ({refusal}). \"{SaveFilePath}\" keeps the last save.");
            if (save)
                WriteFailed(isSaveFile: true);
            return;
        }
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
        if (checkedSnapshot is { } done && ReferenceEquals(done.Text, text))
        {
            checkedSnapshot = null;
            return done.Data;
        }
        if (TryDecode(text, out var data, out var problem))
            return data;
        ReportUndecodable(text, problem);
        if (BackupSnapshot(text) is not { } fromBackup)
            return null;
        Log.Warning($"Loaded the player snapshot of the backup \"{BackupFilePath}\" instead.");
        return fromBackup.Data;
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
        saveDirectory = dir + "/" + SaveFolderName;
    }

    private static GameData AsTable(object loaded, string path) => loaded as GameData
        ?? throw new SerializationException($"\"{path}\" holds a \"{loaded.GetType().Name}\", not a \"GameData\".");

    private enum FileRead
    {
        Table,
        Absent,
        OutOfReach,
        Damaged,
    }

    private enum Previous
    {
        /// <summary>No file in place, or one to be overwritten.</summary>
        Overwrite,
        Rotate,
        KeepAside,
        OutOfReach,
    }

    /// <summary>What a write does with the file in place.</summary>
    private static Previous PreviousFile(string path, bool skipBackup, bool isSaveFile, out string problem)
    {
        problem = "";
        switch (ProbeFile(path))
        {
            case FileProbe.Absent:
                return Previous.Overwrite;
            case FileProbe.OutOfReach:
                problem = "it cannot be looked at";
                return Previous.OutOfReach;
            case FileProbe.NotAFile:
                // Not a file of the save's: the data folder keeps it aside itself, saying what it was.
                return Previous.Overwrite;
        }
        if (!isSaveFile)
            return skipBackup ? Previous.Overwrite : InspectFile(path, withSnapshot: false, out problem) == FileRead.Table ? Previous.Rotate : Previous.KeepAside;
        if (saveFileState == SaveFileState.Damaged)
            return Previous.KeepAside;
        if (skipBackup && saveFileState != SaveFileState.OutOfReach)
            return Previous.Overwrite;
        // A file this run read cleanly or wrote needs its table checked only; any other is checked whole.
        return InspectFile(path, withSnapshot: saveFileState != SaveFileState.Good, out problem) switch
        {
            FileRead.Table => skipBackup ? Previous.Overwrite : Previous.Rotate,
            FileRead.Absent => Previous.Overwrite,
            FileRead.OutOfReach => Previous.OutOfReach,
            _ => Previous.KeepAside,
        };
    }

    /// <summary>Reads the file as a table; with <paramref name="withSnapshot"/> its player snapshot must decode too.</summary>
    private static FileRead InspectFile(string path, bool withSnapshot, out string problem)
    {
        var read = ReadTableFile(path, out var table, out problem);
        if (read == FileRead.Table && withSnapshot && table!.GetString(PlayerDataKey) is { Length: > 0 } text
            && !TryDecode(text, out _, out var snapshotProblem))
        {
            problem = $"its player snapshot cannot be decoded: {snapshotProblem}";
            return FileRead.Damaged;
        }
        if (read == FileRead.Damaged)
            Log.Warning($"\"{path}\" does not read back as a table: {problem}");
        return read;
    }

    /// <summary>
    /// Reads the file at the path as a table, telling a missing file and one out of reach from a damaged one. Loading
    /// the save file <paramref name="remember"/>s what it decoded, so an unchanged file is not decoded again.
    /// </summary>
    private static FileRead ReadTableFile(string path, out GameData? table, out string problem, bool remember = false)
    {
        table = null;
        problem = "";
        switch (ProbeFile(path))
        {
            case FileProbe.Absent:
                return FileRead.Absent;
            case FileProbe.NotAFile:
                // Opening a named pipe would wait for a writer for ever.
                problem = (DataFolder.NotARegularFile(path) is { } what ? $"it is {what}, not" : "it is not") + " a regular file; it is not opened";
                return FileRead.Damaged;
        }
        byte[] bytes;
        try
        {
            bytes = ReadBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileRead.Absent;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return FileRead.OutOfReach;
        }
        catch (SerializationException e)
        {
            problem = e.Message;
            return FileRead.Damaged;
        }
        try
        {
            var root = remember ? SaveFormat.ReadRemembered<object>(bytes, bytes.Length) : SaveFormat.Read(bytes, bytes.Length);
            table = AsTable(root, path);
            return FileRead.Table;
        }
        catch (SerializationException e)
        {
            problem = e.Message;
            return FileRead.Damaged;
        }
    }

    /// <summary>The file's bytes; a read failing on an I/O error is tried again, as such errors are often passing.</summary>
    private static byte[] ReadBytes(string path)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return files.ReadAll(path, SaveFormat.MaxStreamBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException
                && e is not (FileNotFoundException or DirectoryNotFoundException) && attempt < ReadAttempts)
            {
                Log.Warning($"Reading \"{path}\" failed ({e.Message}); trying again.");
            }
        }
    }

    private static FileProbe ProbeFile(string path)
    {
        try
        {
            return files.Probe(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileProbe.OutOfReach;
        }
    }

    /// <summary>
    /// After the save file's table was read: a snapshot that does not decode, or none where the backup holds one,
    /// means the file is damaged. The backup's snapshot then goes into the table at once, before any save can rotate
    /// the damaged file over the backup, and the damaged file is kept aside at the next write.
    /// </summary>
    private static void CheckSnapshot(string path)
    {
        var text = gameData.GetString(PlayerDataKey);
        if (!string.IsNullOrEmpty(text))
        {
            if (TryDecode(text, out var data, out var problem, remember: true))
            {
                checkedSnapshot = (text, data);
                saveFileState = SaveFileState.Good;
                return;
            }
            saveFileState = SaveFileState.Damaged;
            ReportUndecodable(text, problem);
        }
        else if (wroteSaveFile || ProbeFile(BackupFilePath) == FileProbe.Absent)
        {
            saveFileState = SaveFileState.Good;
            return;
        }
        var fromBackup = BackupSnapshot(text, out var backupTable);
        if (fromBackup is not { } restored)
        {
            if (text is { Length: > 0 })
                return;
            saveFileState = SaveFileState.Good;
            return;
        }
        if (text is not { Length: > 0 } && IsResetState(gameData, backupTable!))
        {
            // Closed after a data reset, before the record was saved again: the reset record is the backup's.
            saveFileState = SaveFileState.Good;
            gameData.SetString(PlayerDataKey, restored.Text);
            Log.Info($"Save file \"{path}\" holds the empty table of a data reset; the reset record is read from its backup \"{BackupFilePath}\".");
            checkedSnapshot = restored;
            SnapshotRestoredFromBackup = true;
            return;
        }
        if (text is not { Length: > 0 })
        {
            Log.Error($"Save file \"{path}\" holds no player snapshot \"{PlayerDataKey}\" while its backup \"{BackupFilePath}\" does; the save file is damaged and is kept aside at the next save.");
            saveFileState = SaveFileState.Damaged;
            // After a reset the save file holds an empty table on purpose: only the backup's snapshot comes back.
            gameData.SetString(PlayerDataKey, restored.Text);
        }
        else
        {
            // The save file's values belong to a snapshot that is lost: play on with the backup's whole table, whose
            // values and snapshot were saved together. The damaged file is kept aside at the next save.
            gameData = backupTable!;
            Log.Warning($"Playing on with the whole table of the backup \"{BackupFilePath}\", {backupTable!.keyValueStringData.Count + backupTable.keyValueIntData.Count} entries.");
        }
        checkedSnapshot = restored;
        SnapshotRestoredFromBackup = true;
        Log.Warning($"Loaded the player snapshot of the backup \"{BackupFilePath}\" instead.");
    }

    /// <summary>The save file's table is the empty one a data reset writes, and the backup is the table it saved its record into.</summary>
    private static bool IsResetState(GameData table, GameData backup) =>
        table.keyValueStringData.Count == 0 && table.keyValueIntData.Count == 0 && backup.GetInt(ResetRecordKey, 0) == 1;

    private static void ReportUndecodable(string text, string problem)
    {
        var kept = KeepUndecodableSnapshot(text);
        if (kept?.Unflushed is not null)
            files.WriteFailed(SaveFilePath);
        Log.Error($"The player snapshot \"{PlayerDataKey}\" in \"{SaveFilePath}\" cannot be decoded ({problem}); " + kept switch
        {
            null => "its text could not be kept.",
            { Unflushed: { } why } => $"its text is kept in \"{kept.Value.At}\", but the copy may not outlast a crash ({why}).",
            _ => $"its text is kept in \"{kept.Value.At}\".",
        });
    }

    /// <summary>Plays on with the backup's table read where it lies (the save file missing or out of reach), else an empty one.</summary>
    private static void UseBackupInPlace(string backup, SaveFileState state, FileProbe looked)
    {
        saveFileState = state;
        var read = ReadTableFile(backup, out var table, out var problem);
        if (read == FileRead.Table)
        {
            gameData = table!;
            Log.Warning($"Playing on with the backup \"{backup}\", read where it lies.");
            return;
        }
        // Beside a missing save the backup is the last progress: a new save would rotate it away.
        if (read == FileRead.OutOfReach && state == SaveFileState.Unknown)
        {
            Undecided(backup, problem);
            return;
        }
        // A backup not there at this read was never unreadable: the first look at it failed, or there is none.
        Log.Error(problem.Length > 0 ? $"The backup \"{backup}\" cannot be read either ({problem}); the table starts empty."
            : looked == FileProbe.OutOfReach ? $"The backup \"{backup}\" could not be looked at, and a second look finds none; the table starts empty."
            : $"The backup \"{backup}\" is not there either; the table starts empty.");
        gameData = new GameData();
    }

    private static string OldSavePath => Application.PersistentDataPath + "/" + fileName;

    private enum Migration
    {
        None,
        Moved,

        /// <summary>The old location's save could not be moved and is played where it lies.</summary>
        ReadWhereItLies,
    }

    private static Migration TryMigrate()
    {
        try
        {
            return MigrateSaveFile() ? Migration.Moved : Migration.None;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Moving the save file of the old location \"{Application.PersistentDataPath}\" failed: {e.Message}");
            if (ProbeFile(SaveFilePath) == FileProbe.Present)
                return Migration.Moved;
        }
        return PlayWhereItLies();
    }

    /// <summary>
    /// After a failed step of the move, the newest progress is played where it lies, so the next save carries it to
    /// the save's name instead of an empty game: the save folder's backup (restored as any backup of a missing save),
    /// else the old location's save, else its backup. One that cannot be read at all may be the newest: the table
    /// starts empty and nothing is written this run.
    /// </summary>
    private static Migration PlayWhereItLies()
    {
        foreach (var (file, old) in (ReadOnlySpan<(string, bool)>)[(BackupFilePath, false), (OldSavePath, true), (OldBackupPath, true)])
        {
            switch (ReadTableFile(file, out var table, out var problem))
            {
                case FileRead.Table when !old:
                    return Migration.None;
                case FileRead.Table:
                    gameData = table!;
                    saveFileState = SaveFileState.Unknown;
                    S.carriedFrom = file;
                    Log.Warning($"Playing on with the {(file == OldSavePath ? "save file" : "backup")} of the old location \"{file}\", read where it lies; the next save writes it to \"{SaveFilePath}\".");
                    return Migration.ReadWhereItLies;
                case FileRead.OutOfReach:
                    Undecided(file, problem);
                    return Migration.ReadWhereItLies;
            }
        }
        return Migration.None;
    }

    /// <summary>A file that may hold the newest progress cannot be read: a save written now would be taken for newer than it.</summary>
    private static void Undecided(string file, string problem)
    {
        gameData = new GameData();
        S.undecided = $"\"{file}\" cannot be read ({problem})";
        Log.Error($"{S.undecided}; the table starts empty, and nothing is written to \"{SaveFilePath}\" in this run, as a save there would be taken for newer progress than it may hold.");
    }

    private static bool RestoreMissingSaveFile(string path, string backup)
    {
        try
        {
            Log.Warning($"Save file \"{path}\" is missing; restoring the backup \"{backup}\".");
            var landed = files.Move(backup, path, overwrite: false);
            // Moved, flushed or not: the backup is the save file now, and is read there.
            SayLanded(landed, $"The backup \"{backup}\" is restored as \"{path}\"", LogLevel.Info);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Restoring the backup \"{backup}\" failed: {e.Message}");
            return false;
        }
    }

    /// <summary>The save file was read and is damaged: the backup takes its place when it reads, and what cannot be read is kept aside.</summary>
    private static void LoadBackupInstead(string path, string backup)
    {
        saveFileState = SaveFileState.Damaged;
        if (ProbeFile(backup) == FileProbe.Absent)
        {
            Log.Warning("Backup File Not Found: " + backup);
            gameData = new GameData();
            return;
        }
        Log.Warning("Backup Found, Attempt To Load: " + backup);
        switch (ReadTableFile(backup, out var table, out var problem))
        {
            case FileRead.Table:
                gameData = table!;
                // A file that cannot even be moved may only be out of reach for now: it is never replaced, and the
                // backup is read where it lies.
                if (!MoveAside(path))
                    return;
                Landing landed;
                try
                {
                    landed = files.Move(backup, path, overwrite: false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Moving the backup \"{backup}\" in place failed; it is read where it lies: {e.Message}");
                    saveFileState = SaveFileState.Unknown;
                    return;
                }
                SayLanded(landed, $"The backup \"{backup}\" is moved in place as \"{path}\"", LogLevel.Info);
                CheckSnapshot(path);
                return;
            case FileRead.OutOfReach:
                Log.Error("Error Loading Backup File");
                Log.Error($"The backup \"{backup}\" cannot be reached ({problem}); it stays, and the table starts empty.");
                break;
            default:
                Log.Error("Error Loading Backup File");
                Log.Error($"The backup \"{backup}\" is unreadable too: {problem}");
                // Both are kept aside, the save file first, so neither is ever rotated over or overwritten.
                if (MoveAside(path))
                {
                    saveFileState = SaveFileState.Unknown;
                    MoveAside(backup, path);
                }
                break;
        }
        gameData = new GameData();
    }

    /// <summary>Moves an unreadable file out of the way under a free aside name; false when it stays where it is.</summary>
    private static bool MoveAside(string path, string? asideBase = null)
    {
        try
        {
            switch (ProbeFile(path))
            {
                case FileProbe.Absent:
                    return true;
                case FileProbe.NotAFile:
                    // Not a file at all: kept aside as whatever it is, with a line saying what.
                    if (files.ClearName(path) is { Lasting: false } kept)
                        SayLanded(kept, $"\"{path}\" is kept as \"{kept.At}\"", LogLevel.Warning);
                    return true;
            }
            if (files.FreeAsidePath(asideBase ?? path) is not { } aside)
            {
                Log.Error($"No free name is left to keep the unreadable \"{path}\" aside.");
                return false;
            }
            SayLanded(files.Move(path, aside, overwrite: false), $"The unreadable \"{path}\" is kept as \"{aside}\"", LogLevel.Warning);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Keeping the unreadable \"{path}\" aside failed, so it stays in place: {e.Message}");
            return false;
        }
    }

    /// <summary>The undecodable snapshot's text kept in a side file beside the save, flushed with its folder; null when it cannot be kept.</summary>
    private static Landing? KeepUndecodableSnapshot(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var basePath = SaveDirectory + "/" + PlayerDataKey;
        try
        {
            // The same text kept by an earlier start is not kept twice.
            for (var n = 0; n < DataFolder.MaxAsideNames; n++)
            {
                var path = DataFolder.AsideName(basePath, n);
                var probe = ProbeFile(path);
                if (probe == FileProbe.Absent)
                    break;
                if (probe == FileProbe.Present && files.ReadAll(path, SaveFormat.MaxStreamBytes).AsSpan().SequenceEqual(bytes))
                    return new Landing(path, Unflushed: null);
            }
            files.MakeFolder(SaveDirectory);
            return files.KeepCopy(basePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SerializationException)
        {
            Log.Error($"Keeping the undecodable player snapshot failed: {e.Message}");
        }
        return null;
    }

    /// <summary>The backup file's decodable player snapshot unless it is the given text, or null.</summary>
    private static (string Text, PlayerData Data)? BackupSnapshot(string? except) => BackupSnapshot(except, out _);

    /// <inheritdoc cref="BackupSnapshot(string?)"/>
    private static (string Text, PlayerData Data)? BackupSnapshot(string? except, out GameData? table)
    {
        var backup = BackupFilePath;
        var read = ReadTableFile(backup, out table, out var problem);
        if (read != FileRead.Table)
        {
            if (read != FileRead.Absent)
                Log.Error($"The backup \"{backup}\" holds no decodable player snapshot either: {problem}");
            return null;
        }
        var text = table!.GetString(PlayerDataKey);
        if (string.IsNullOrEmpty(text) || text == except)
            return null;
        if (TryDecode(text, out var data, out problem))
            return (text, data);
        Log.Error($"The backup \"{backup}\" holds no decodable player snapshot either: {problem}");
        return null;
    }

    /// <summary>
    /// The save file as it stands on disk, read apart from the table in memory, with its player snapshot (none when
    /// the file holds none or it does not decode); false when the file is missing or unreadable, with why.
    /// </summary>
    public static bool TryReadSaveFileApart(out GameData table, out PlayerData? player, out string problem)
    {
        player = null;
        if (ReadTableFile(SaveFilePath, out var read, out problem) != FileRead.Table)
        {
            table = new GameData();
            problem = problem.Length > 0 ? problem : "there is no save file";
            return false;
        }
        table = read!;
        if (table.GetString(PlayerDataKey) is { Length: > 0 } text && TryDecode(text, out var data, out _))
            player = data;
        return true;
    }

    private static bool TryDecode(string text, out PlayerData data, out string problem, bool remember = false)
    {
        try
        {
            data = Decode<PlayerData>(text, remember);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is FormatException or SerializationException)
        {
            data = null!;
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The Base64 text of the object's stream, taken of the whole growable buffer (256 bytes at first, doubling),
    /// so the stream is followed by zero bytes.
    /// </summary>
    internal static string Encode(object data) => Encode(data, readable: false, out _)!;

    /// <summary>
    /// <see cref="Encode(object)"/>; with <paramref name="readable"/>, null when loading would refuse the text, and
    /// <paramref name="refusal"/> says why.
    /// </summary>
    private static string? Encode(object data, bool readable, out string refusal)
    {
        using var writer = new NrbfWriter();
        SaveFormat.Write(writer, data);
        var length = writer.Length;
        var capacity = MinimumBufferCapacity;
        while (capacity < length)
            capacity *= 2;
        refusal = "";
        if (readable && !Readable(writer.Written, out refusal))
            return null;
        var textLength = (capacity + 2) / 3 * 4;
        if (readable && !DecodableLength(textLength))
        {
            refusal = $"its text would be {textLength} characters long; too long to read";
            return null;
        }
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

    private static T Decode<T>(string text, bool remember = false) where T : class
    {
        if (!DecodableLength(text.Length))
            throw new SerializationException($"The stored text is {text.Length} characters long; too long to read.");
        var bytes = ArrayPool<byte>.Shared.Rent(text.Length / 4 * 3 + 3);
        try
        {
            if (!Convert.TryFromBase64String(text, bytes, out var count))
                throw new FormatException("The stored text is not Base64.");
            return remember ? SaveFormat.ReadRemembered<T>(bytes, count) : SaveFormat.Read<T>(bytes, count);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static bool DecodableLength(int textLength) => textLength / 4 * 3 <= SaveFormat.MaxStreamBytes;

    /// <exception cref="IOException">Nothing was put in place (counted as a failed write of the save file when it is the target).</exception>
    private static void ReplaceWith(string target, byte[] bytes)
    {
        var isSaveFile = target == SaveFilePath;
        Landing landed;
        try
        {
            files.MakeFolder(SaveDirectory);
            landed = files.WriteReplacing(target, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed(isSaveFile);
            throw;
        }
        if (landed.Unflushed is { } why)
        {
            Log.Error($"Copying to \"{target}\" put the copy in place, but it may not outlast a crash: {why}");
            WriteFailed(isSaveFile);
        }
        else if (isSaveFile)
        {
            SaveFileWritten();
        }
    }

    /// <summary>A packed file, fetched by its address; null when it cannot be had. Only local addresses can be fetched headless.</summary>
    private static byte[]? FetchPackaged(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile)
            return files.Exists(uri.LocalPath) ? files.ReadAll(uri.LocalPath, SaveFormat.MaxStreamBytes) : null;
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
        S.tablesInPlace = 0;
        locked = false;
        saveFileState = SaveFileState.Unknown;
        loadTried = false;
        wroteSaveFile = false;
        checkedSnapshot = null;
        SnapshotRestoredFromBackup = false;
        S.carriedFrom = null;
        S.undecided = null;
    }
}
