using System.Runtime.InteropServices;
using System.Runtime.Serialization;
using Microsoft.Win32.SafeHandles;
using Vqz.Engine.Diagnostics;

namespace Vqz.Engine.Platform;

/// <summary>
/// The data folder a world plays in, and the only way to its files (the save, its backup, the preferences, the host's
/// own). It holds the folder for as long as its run lasts, by a lock the system lets go when the process ends however
/// it ends; it reads a file only when it is a regular file no longer than its reader takes, reached through no link
/// at its name; it writes a file only as a new one, flushed to the disk by the system's own call, and moves it in with
/// its folder flushed after: whatever else stands at a name it writes (a folder, a link, a pipe, a socket) is moved
/// to a free aside name with a line saying what it was, never opened, and a write that fails takes away the file it
/// began; it writes only while its folder is still at its name; it counts the writes that landed and those that
/// failed; and it closes before the folder is deleted. Each step is one call, so a test can make any single one fail.
/// </summary>
public class DataFolder : IDisposable
{
    /// <summary>The file a run writes and deletes to try the folder, the last check before the run is accepted.</summary>
    public const string WriteCheckFile = ".vqz-write-check";

    /// <summary>Where the system cannot lock a folder itself, the file of the folder that is locked instead (kept).</summary>
    public const string LockFile = ".vqz-lock";

    private readonly Lock writing = new();
    private bool closed;
    private IDisposable? hold;

    /// <summary>What the held folder is on its disk, to tell when its name leads elsewhere; null where the system gives no such look.</summary>
    private FileKinds.Entry? held;
    private readonly List<string> made = [];
    private readonly Dictionary<string, int> writes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> failedWrites = new(StringComparer.Ordinal);

    /// <summary>The folder this run holds; null until <see cref="Hold"/> (a test's world plays unheld).</summary>
    public string? Root { get; private set; }

    // Holding the folder.

    /// <summary>
    /// Makes the folder where it is missing, one folder at a time (each remembered, to be taken away if the run is
    /// refused), and holds it: no other run, in this process or another, may hold it until this one lets go.
    /// </summary>
    /// <exception cref="DataFolderRefusal">The folder cannot be made, or another run holds it (then nothing is made or removed).</exception>
    public void Hold(string root)
    {
        if (hold is not null)
            throw new InvalidOperationException($"The data folder \"{Root}\" is held already.");
        root = Path.GetFullPath(root);
        for (var tries = 1; ; tries++)
        {
            IDisposable? taken;
            var step = "made";
            try
            {
                MakeMissing(root);
                step = "locked";
                taken = TakeLock(root);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                RemoveWhatItMade();
                throw new DataFolderRefusal($"cannot be {step}: {e.Message}", inUse: false);
            }
            // Another run holds it: what this one made may be what that one plays in.
            if (taken is null)
                throw new DataFolderRefusal("is in use: another run holds it", inUse: true);
            // A run that let go of the folder may have removed it first: this lock is then on a folder the name no
            // longer names, and the folder is made again.
            FileKinds.Entry? locked;
            bool named;
            try
            {
                locked = taken is SafeFileHandle file ? LookAtLocked(file) : null;
                named = StillNamed(root, locked);
            }
            catch (IOException e)
            {
                taken.Dispose();
                RemoveWhatItMade();
                throw new DataFolderRefusal($"cannot be looked at once locked: {e.Message}", inUse: false);
            }
            if (named)
            {
                hold = taken;
                held = locked;
                Root = root;
                return;
            }
            taken.Dispose();
            made.Clear();
            if (tries == 3)
                throw new DataFolderRefusal("cannot be held: it was removed and made again while this run took it", inUse: false);
        }
    }

    /// <summary>
    /// Lets go of the folder; with <paramref name="removeWhatItMade"/> (a run refused), the folders it made are removed
    /// first, deepest first, each only while empty.
    /// </summary>
    public void Release(bool removeWhatItMade = false)
    {
        if (removeWhatItMade)
            RemoveWhatItMade();
        made.Clear();
        hold?.Dispose();
        hold = null;
        held = null;
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Tries the held folder by writing a small file and deleting it: root passes every permission bit, while an immutable folder does not.</summary>
    public void CheckWritable()
    {
        var check = Path.Combine(Root ?? throw new InvalidOperationException("No data folder is held."), WriteCheckFile);
        // One step: a refused run leaves no check file in the folder it made.
        using var step = Writing();
        WriteDurably(check, [0]);
        try
        {
            Delete(check);
        }
        catch
        {
            RemoveQuietly(check);
            throw;
        }
    }

    private void MakeMissing(string root)
    {
        var missing = new Stack<string>();
        for (var dir = root; dir is not null && !DirectoryExists(dir); dir = Path.GetDirectoryName(dir))
            missing.Push(dir);
        while (missing.TryPop(out var dir))
        {
            if (CreateFolder(dir))
                made.Add(dir);
        }
    }

    private void RemoveWhatItMade()
    {
        for (var i = made.Count - 1; i >= 0; i--)
        {
            try
            {
                RemoveEmptyFolder(made[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Something was put in it meanwhile: it stays, and so does every folder above it.
                break;
            }
        }
        made.Clear();
    }

    /// <summary>Makes one folder whose parent is there; false when a folder was there already (then it is not this run's).</summary>
    protected virtual bool CreateFolder(string path)
    {
        using var step = Writing();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid())
        {
            if (MakeDirectory(path, Convert.ToUInt32("777", 8)) == 0)
                return true;
            var error = Marshal.GetLastPInvokeError();
            if (error == AlreadyThere && IsFolder(path))
                return false;
            throw new IOException($"{Marshal.GetPInvokeErrorMessage(error)} : '{path}'");
        }
        if (Directory.Exists(path))
            return false;
        Directory.CreateDirectory(path);
        return true;
    }

    /// <summary>Removes a folder only while it is empty.</summary>
    protected virtual void RemoveEmptyFolder(string path)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()))
        {
            Directory.Delete(path, recursive: false);
            return;
        }
        if (RemoveFolder(path) != 0)
            throw new IOException($"{Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())} : '{path}'");
    }

    /// <summary>
    /// Whether a folder stands at the path, a link there followed, by the system's own look: the runtime's takes a look
    /// that failed for a missing folder, and its make then reports what it met instead ("already exists").
    /// </summary>
    /// <exception cref="IOException">The look failed, with the system's error.</exception>
    private bool IsFolder(string path)
    {
        if (LookAtFolder(path, out var error) is { } entry)
            return entry.Kind == "a folder";
        return error switch
        {
            0 => Directory.Exists(path),
            FileKinds.NoEntry or FileKinds.NotAFolder => false,
            _ => throw new IOException($"{Marshal.GetPInvokeErrorMessage(error)} : '{path}' (looking at it)"),
        };
    }

    /// <summary>
    /// Locks the folder, not waiting: null when another holds it. On Linux the folder itself is locked, so nothing is
    /// written to hold it; elsewhere its lock file is, made when missing.
    /// </summary>
    protected virtual IDisposable? TakeLock(string root)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid())
        {
            var handle = Open(root, ReadOnly | CloseOnExec);
            if (handle.IsInvalid)
                throw new IOException($"{Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())} : '{root}'");
            if (Flock(handle, LockExclusive | LockNotWaiting) == 0)
                return handle;
            var error = Marshal.GetLastPInvokeError();
            handle.Dispose();
            if (error == WouldWait)
                return null;
            throw new IOException($"{Marshal.GetPInvokeErrorMessage(error)} : '{root}'");
        }
        try
        {
            // The runtime locks a file opened unshared for as long as it is open.
            return new FileStream(Path.Combine(root, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult is SharingViolation or LockViolation)
        {
            return null;
        }
    }

    /// <summary>Whether the folder's name leads to the folder locked; false when it leads to another or to nothing.</summary>
    /// <exception cref="IOException">The look at the name failed: that tells neither.</exception>
    private bool StillNamed(string root, FileKinds.Entry? locked)
    {
        if (locked is not { } folder)
            return true;
        if (LookAtName(root, out var error) is { } named)
            return named.SameAs(folder);
        return error is 0 or FileKinds.NoEntry or FileKinds.NotAFolder
            ? error == 0
            : throw new IOException($"{Marshal.GetPInvokeErrorMessage(error)} : '{root}' (looking at the folder's name)");
    }

    /// <summary>The system's look at the held folder's name, a link there followed: what it leads to, or null with the system's error.</summary>
    protected virtual FileKinds.Entry? LookAtName(string root, out int error) => FileKinds.LookAt(root, followLink: true, out error);

    /// <summary>The system's look at a folder to be made, a link there followed: what stands there, or null with the system's error.</summary>
    protected virtual FileKinds.Entry? LookAtFolder(string path, out int error) => FileKinds.LookAt(path, followLink: true, out error);

    /// <summary>The system's look at the locked folder through its open handle; null where the system gives no such look.</summary>
    /// <exception cref="IOException">The look failed.</exception>
    protected virtual FileKinds.Entry? LookAtLocked(SafeFileHandle folder) => FileKinds.LookAt(folder);

    // Reading.

    /// <summary>
    /// Whether the entry at the path is a regular file, is not there, cannot be reached to tell (an I/O or permission
    /// error), or is something else, a folder or a link among them, which is never opened to read.
    /// </summary>
    public virtual FileProbe Probe(string path)
    {
        if (FileKinds.LookAt(path, followLink: false, out var error) is { } entry)
            return entry.Kind is null ? FileProbe.Present : FileProbe.NotAFile;
        if (error != 0)
            return error is FileKinds.NoEntry or FileKinds.NotAFolder ? FileProbe.Absent : FileProbe.OutOfReach;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
                return FileProbe.NotAFile;
            if ((File.GetAttributes(path) & FileAttributes.Directory) != 0)
                return FileProbe.NotAFile;
            return FileKinds.NotARegularFile(path) is null ? FileProbe.Present : FileProbe.NotAFile;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileProbe.Absent;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileProbe.OutOfReach;
        }
    }

    /// <summary>What the entry at the path is when it is there and not a regular file ("a folder", "a link", "a named pipe", ...); null otherwise.</summary>
    public static string? NotARegularFile(string path)
    {
        if (FileKinds.LookAt(path, followLink: false, out var error) is { } entry)
            return entry.Kind;
        // Not there, or out of reach: nothing stands there to name.
        if (error != 0)
            return null;
        return new FileInfo(path).LinkTarget is not null ? "a link" : Directory.Exists(path) ? "a folder" : FileKinds.NotARegularFile(path);
    }

    /// <summary>False also when the file cannot be reached; <see cref="Probe"/> tells the two apart.</summary>
    public virtual bool Exists(string path) => File.Exists(path);

    public virtual bool DirectoryExists(string path) => Directory.Exists(path);

    /// <summary>
    /// The whole file, when it is a regular file of at most <paramref name="limit"/> bytes: a link at its name is not
    /// followed, and a named pipe, a device or a socket is never read (nor waited on).
    /// </summary>
    /// <exception cref="FileNotFoundException">Nothing is at the path.</exception>
    /// <exception cref="SerializationException">The file is not one to read: not a regular file, or too long.</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    public virtual byte[] ReadAll(string path, int limit)
    {
        if (FileKinds.LookAt(path, followLink: false, out var error) is not { } entry)
            return error switch
            {
                FileKinds.NoEntry or FileKinds.NotAFolder => throw new FileNotFoundException($"Could not find file '{path}'.", path),
                // A look that failed tells nothing: what stands there may be a pipe that an open would wait on.
                not 0 => throw new IOException($"{Marshal.GetPInvokeErrorMessage(error)} : '{path}' (looking at it)"),
                _ => ReadWithoutTheSystemsLook(path, limit),
            };
        Refuse(path, entry, limit);
        // Opened without waiting, and held to be what was looked at: a pipe or a link put at the name since then
        // is refused, not read.
        using var handle = Open(path, ReadOnly | NotWaiting | NoTerminal | CloseOnExec);
        if (handle.IsInvalid)
        {
            error = Marshal.GetLastPInvokeError();
            var message = $"{Marshal.GetPInvokeErrorMessage(error)} : '{path}'";
            throw error == FileKinds.NoEntry ? new FileNotFoundException(message, path) : new IOException(message);
        }
        if (FileKinds.LookAt(handle) is not { } opened || !opened.SameAs(entry))
            throw new SerializationException($"\"{path}\" changed while it was opened; it is not read.");
        Refuse(path, opened, limit);
        var bytes = new byte[(int)opened.Length];
        var read = 0;
        while (read < bytes.Length && RandomAccess.Read(handle, bytes.AsSpan(read), read) is > 0 and var n)
            read += n;
        // A file that grew since it was looked at is read to its length then, and no further.
        return read == bytes.Length ? bytes : bytes[..read];
    }

    private static void Refuse(string path, FileKinds.Entry entry, int limit)
    {
        if (entry.Kind is { } kind)
            throw new SerializationException($"\"{path}\" is {kind}, not a regular file; it is not opened.");
        if (entry.Length > (ulong)limit)
            throw new SerializationException($"\"{path}\" is {entry.Length} bytes long; more than {limit} are not read.");
    }

    private static byte[] ReadWithoutTheSystemsLook(string path, int limit)
    {
        if (NotARegularFile(path) is { } what)
            throw new SerializationException($"\"{path}\" is {what}, not a regular file; it is not opened.");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = stream.Length;
        if (length > limit)
            throw new SerializationException($"\"{path}\" is {length} bytes long; more than {limit} are not read.");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    // Writing.

    /// <summary>
    /// Refuses every write from now on, once the one under way is done: the folder is about to be deleted, and a run
    /// still going (a second signal ends it from another thread) must not make it again.
    /// </summary>
    public void Close()
    {
        lock (writing)
            closed = true;
    }

    /// <summary>
    /// Held for one write step; a closed folder refuses it as a write that failed, and so does a held folder whose
    /// name no longer leads to it (moved away, another made at its name): the run writes only in the folder it holds.
    /// A look at the name that fails refuses only this step, with its own error: it tells nothing of where the folder is.
    /// </summary>
    protected Lock.Scope Writing()
    {
        // A step inside a step (a move's clearing, a replace's write) is decided by the outer step's look.
        var nested = writing.IsHeldByCurrentThread;
        var scope = writing.EnterScope();
        try
        {
            if (!nested && (closed || Moved() is not null))
                throw new IOException(closed ? "the data folder is being deleted as the run ends" : Lost!);
        }
        catch
        {
            scope.Dispose();
            throw;
        }
        return scope;
    }

    /// <summary>Why nothing more is written: the held folder is no longer at its name; null while it is.</summary>
    public string? Lost { get; private set; }

    /// <exception cref="IOException">The look at the folder's name failed: this step is not taken, and the next looks again.</exception>
    private string? Moved()
    {
        if (Lost is not null || held is not { } folder || Root is null)
            return Lost;
        try
        {
            if (StillNamed(Root, folder))
                return null;
        }
        catch (IOException e)
        {
            throw new IOException($"the data folder \"{Root}\" cannot be looked at, so this write is not made: {e.Message}", e);
        }
        Lost = $"the data folder \"{Root}\" is no longer at its name (it was moved or removed while the run played); nothing more is written there";
        return Lost;
    }

    /// <summary>Writes the bytes as a new file at the path and flushes them to the disk.</summary>
    public virtual void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var step = Writing();
        MakeWay(path);
        var stream = OpenNew(path);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush();
                if (stream is FileStream file)
                    SyncFile(file.SafeFileHandle, path);
            }
        }
        catch
        {
            RemoveQuietly(path);
            throw;
        }
    }

    /// <summary>
    /// Puts the bytes in place of the file at the path in one step, through "NAME.tmp" beside it (the folder is this
    /// run's alone, so no other run writes that name): the file is never half-written, a link at its name is replaced
    /// rather than written through, and a failure leaves the previous file as it was and no temporary one.
    /// </summary>
    /// <exception cref="IOException">Nothing was put in place: the previous file stands.</exception>
    public Landing WriteReplacing(string path, ReadOnlySpan<byte> bytes)
    {
        using var step = Writing();
        var temp = path + ".tmp";
        try
        {
            WriteDurably(temp, bytes);
            return Move(temp, path, overwrite: true);
        }
        catch
        {
            RemoveQuietly(temp);
            throw;
        }
    }

    /// <summary>
    /// Keeps the bytes as a new file at the first free aside name of the path (<see cref="FreeAsidePath"/>), so that
    /// no copy kept before is ever written over; where it landed, or null when no name is free.
    /// </summary>
    /// <exception cref="IOException">No copy was kept.</exception>
    public Landing? KeepCopy(string path, ReadOnlySpan<byte> bytes)
    {
        using var step = Writing();
        if (FreeAsidePath(path) is not { } aside)
            return null;
        WriteDurably(aside, bytes);
        return SyncLanded(aside, aside);
    }

    /// <summary>Moves the entry, of whatever kind, to the destination; with <paramref name="overwrite"/> what stands there is replaced or, when it is not a regular file, kept aside first.</summary>
    /// <exception cref="IOException">The entry was not moved: it stands where it stood.</exception>
    public virtual Landing Move(string source, string destination, bool overwrite)
    {
        using var step = Writing();
        if (overwrite)
            Flushed(ClearName(destination));
        Rename(source, destination, overwrite);
        return SyncLanded(destination, source);
    }

    /// <summary>
    /// Puts <paramref name="source"/> in place of <paramref name="destination"/>, whose file becomes
    /// <paramref name="backup"/>; the destination never goes missing, and the backup is replaced in one step, so a
    /// whole one stands there at every moment once there is one.
    /// </summary>
    /// <exception cref="IOException">The source was not put in place: the destination holds what it held.</exception>
    public virtual Landing Replace(string source, string destination, string backup)
    {
        using var step = Writing();
        Flushed(ClearName(destination));
        switch (Probe(destination))
        {
            case FileProbe.Present:
                CopyInOneStep(destination, backup);
                break;
            case FileProbe.OutOfReach:
                // A file there may be one the backup must keep: nothing is put over what cannot be looked at.
                throw new IOException($"\"{destination}\" cannot be looked at, so it is not replaced");
        }
        Rename(source, destination, replace: true);
        return SyncLanded(destination, source);
    }

    /// <summary>Flushes the folders of a file that has landed at its name: from here on nothing undoes it, so a flush that fails is said, not thrown.</summary>
    private Landing SyncLanded(string destination, string source)
    {
        try
        {
            SyncFolderOf(destination);
            if (Path.GetDirectoryName(source) != Path.GetDirectoryName(destination))
                SyncFolderOf(source);
            return new Landing(destination, Unflushed: null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Landing(destination, e.Message);
        }
    }

    /// <summary>
    /// Makes <paramref name="copy"/> the file at the path in one step: a link to it (where the system refuses one, a
    /// copy flushed to the disk) under "NAME.tmp", then moved over it, so the previous copy stands until the new one does.
    /// </summary>
    private void CopyInOneStep(string path, string copy)
    {
        Flushed(ClearName(copy));
        // A move cut short after the link leaves both names on one file; a rename between them would do nothing and
        // leave its temporary name behind.
        if (FileKinds.LookAt(copy, followLink: false, out _) is { } kept && FileKinds.LookAt(path, followLink: false, out _) is { } file && kept.SameAs(file))
            return;
        var temp = copy + ".tmp";
        try
        {
            MakeWay(temp);
            if (Link(path, temp) is var refused and not 0)
            {
                if (refused is not (NotPermitted or OtherDevice or AccessDenied or NotSupported))
                    throw new IOException($"{Marshal.GetPInvokeErrorMessage(refused)} : '{temp}'");
                // A file system without links: the copy is written whole before it takes the name.
                WriteDurably(temp, ReadAll(path, Array.MaxLength));
            }
            Rename(temp, copy, replace: true);
            SyncFolderOf(copy);
        }
        catch
        {
            RemoveQuietly(temp);
            throw;
        }
    }

    /// <summary>Removes the file at the path; nothing there (nor a folder to hold it) is no failure.</summary>
    public virtual void Delete(string path)
    {
        using var step = Writing();
        Unlink(path);
    }

    /// <summary>
    /// Makes the folder and every missing folder above it, each by the system's own calls, so a failure says what the
    /// system said; a folder there, or a link to one, is left as it is.
    /// </summary>
    public virtual void CreateDirectory(string path)
    {
        using var step = Writing();
        var missing = new Stack<string>();
        for (var dir = Path.GetFullPath(path); dir is not null && !IsFolder(dir); dir = Path.GetDirectoryName(dir))
            missing.Push(dir);
        while (missing.TryPop(out var dir))
            CreateFolder(dir);
    }

    /// <summary>
    /// Makes a folder of the data folder where it is missing. A link at its name is refused: every file written in it
    /// would land in the link's target, outside the data folder. Anything else there that is not a folder (a file, a
    /// named pipe, a socket, a device) is kept aside first, as at a name the run writes.
    /// </summary>
    /// <exception cref="IOException">A link stands at the folder's name, or what stands there cannot be kept aside.</exception>
    public void MakeFolder(string path)
    {
        if (DirectoryExists(path) && NotARegularFile(path) == "a folder")
            return;
        using (Writing())
        {
            switch (Probe(path))
            {
                case FileProbe.Present:
                    Flushed(SetAside(path, "a file", "a folder"));
                    break;
                case FileProbe.NotAFile when NotARegularFile(path) is { } kind and not "a folder":
                    if (kind.Contains("link", StringComparison.Ordinal))
                        throw new IOException($"\"{path}\" is {kind}, not a folder; nothing is written through it");
                    Flushed(SetAside(path, kind, "a folder"));
                    break;
            }
        }
        CreateDirectory(path);
    }

    /// <summary>Opens a file that must not be there yet: a link put at the name since it was cleared is refused, not followed.</summary>
    protected virtual Stream OpenNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    // Clearing a name.

    /// <summary>The most aside names a path takes: "NAME.corrupt", then "NAME.1.corrupt" up to "NAME.99.corrupt".</summary>
    public const int MaxAsideNames = 100;

    /// <summary>
    /// The first of "NAME.corrupt", "NAME.1.corrupt" ... that nothing stands at (a file, a folder, a link or any
    /// other entry, or one that cannot be looked at), or null when all are taken: what was kept aside once is never
    /// overwritten, and a name something else holds is passed over.
    /// </summary>
    public string? FreeAsidePath(string path)
    {
        for (var n = 0; n < MaxAsideNames; n++)
        {
            var aside = AsideName(path, n);
            if (ProbeQuietly(aside) == FileProbe.Absent)
                return aside;
        }
        return null;
    }

    /// <summary>The path's aside name number <paramref name="n"/>: "NAME.corrupt", then "NAME.N.corrupt".</summary>
    public static string AsideName(string path, int n) => path + (n == 0 ? "" : "." + n) + ".corrupt";

    private FileProbe ProbeQuietly(string path)
    {
        try
        {
            return Probe(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileProbe.OutOfReach;
        }
    }

    /// <summary>
    /// Makes way at a name the run writes: a regular file stays, for its writer to replace; anything else (a folder,
    /// a link, a named pipe, a socket, a device) is moved to a free aside name, never opened, with a line saying what it was.
    /// </summary>
    /// <returns>Where what stood there was kept, flushed or not; null when nothing had to be moved.</returns>
    /// <exception cref="IOException">Nothing was moved: no aside name is free, or the move failed.</exception>
    public Landing? ClearName(string path)
    {
        using var step = Writing();
        if (Probe(path) != FileProbe.NotAFile)
            return null;
        return SetAside(path, NotARegularFile(path) ?? "an entry of another kind", "a regular file");
    }

    /// <summary>Moves what stands at a name the run needs for <paramref name="own"/> to a free aside name, with a line saying what it was.</summary>
    private Landing SetAside(string path, string kind, string own)
    {
        if (FreeAsidePath(path) is not { } aside)
            throw new IOException($"\"{path}\" is {kind}, not {own}, and no free name is left to keep it aside; nothing is written there");
        Rename(path, aside, replace: false);
        // Said once it is aside, before its folder's flush, which may fail.
        Log.Warning($"\"{path}\" was {kind}, not {own}; it is kept as \"{aside}\" and {(own == "a folder" ? "a folder" : "a file")} of the folder's own takes its name.");
        return SyncLanded(aside, path);
    }

    /// <summary>An entry kept aside for a step's own file whose folder did not flush fails that step before it writes: the entry stays aside.</summary>
    private static void Flushed(Landing? kept)
    {
        if (kept is { Unflushed: { } why })
            throw new IOException(why);
    }

    /// <summary>Clears a name about to be written as a new file: what is not a regular file is kept aside, and a regular file removed.</summary>
    private void MakeWay(string path)
    {
        Flushed(ClearName(path));
        Unlink(path);
    }

    // The failure being reported is the first one; a clean-up that fails too changes nothing of it.
    private void RemoveQuietly(string path)
    {
        try
        {
            Unlink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Removes a file's name by the system's own call: the runtime's looks at the folder when the file is missing, and a look that fails there is reported as a folder that is not.</summary>
    private void Unlink(string path)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()))
        {
            File.Delete(path);
            return;
        }
        // A path through something that is not a folder names nothing, as one through a missing folder.
        if (RemoveName(path) is var error and not (0 or FileKinds.NoEntry or FileKinds.NotAFolder))
            throw new IOException($"{Marshal.GetPInvokeErrorMessage(error)} : '{path}'");
    }

    // The disk's own steps: each a single system call, so a test can fail any one.

    /// <summary>Renames an entry of any kind; without <paramref name="replace"/>, an entry at the destination refuses it.</summary>
    protected virtual void Rename(string source, string destination, bool replace)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()))
        {
            if (Directory.Exists(source))
                Directory.Move(source, destination);
            else
                File.Move(source, destination, replace);
            return;
        }
        if (replace ? RenameEntry(source, destination) == 0 : RenameNotReplacing(source, destination))
            return;
        var error = Marshal.GetLastPInvokeError();
        var message = $"{Marshal.GetPInvokeErrorMessage(error)} : '{source}' -> '{destination}'";
        throw error == FileKinds.NoEntry ? new FileNotFoundException(message, source) : new IOException(message);
    }

    private static bool RenameNotReplacing(string source, string destination)
    {
        try
        {
            if (RenameEntryAt(AtCurrentFolder, source, AtCurrentFolder, destination, RenameNoReplace) == 0)
                return true;
            if (Marshal.GetLastPInvokeError() is not (Unsupported or InvalidArgument or NoSuchCall))
                return false;
        }
        catch (EntryPointNotFoundException)
        {
            // An older system without the call: as one without the flag.
        }
        // A file system without the flag: the destination, looked at first, is this run's own folder's.
        if (FileKinds.LookAt(destination, followLink: false, out _) is not null)
        {
            Marshal.SetLastPInvokeError(AlreadyThere);
            return false;
        }
        return RenameEntry(source, destination) == 0;
    }

    /// <summary>Removes the name of an entry that is not a folder; 0, or the system's error.</summary>
    protected virtual int RemoveName(string path) => UnlinkEntry(path) == 0 ? 0 : Marshal.GetLastPInvokeError();

    /// <summary>Links the file under a new name; 0, or the system's error (where it has no links, a refusal).</summary>
    protected virtual int Link(string existing, string newPath)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()))
            return NotSupported;
        return MakeLink(existing, newPath) == 0 ? 0 : Marshal.GetLastPInvokeError();
    }

    /// <summary>Flushes an open file to the disk, by the system's own call.</summary>
    /// <exception cref="IOException">The system says the flush failed.</exception>
    protected virtual void SyncFile(SafeFileHandle file, string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid())
            Sync(file, path, isFolder: false);
        else
            RandomAccess.FlushToDisk(file);
    }

    /// <summary>Flushes a folder to the disk, so a name moved in or out of it stays so.</summary>
    /// <exception cref="IOException">The folder cannot be opened, or its flush failed.</exception>
    protected virtual void SyncFolder(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()))
            return;
        using var handle = Open(folder, ReadOnly | OnlyAFolder | NotWaiting | CloseOnExec);
        if (handle.IsInvalid)
            throw new IOException($"{Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())} : '{folder}'");
        Sync(handle, folder, isFolder: true);
    }

    private void SyncFolderOf(string path) => SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);

    /// <summary>
    /// The system's flush of an open file or folder, its failure raised: the runtime's own flush returns as if it had
    /// succeeded when it failed. A folder the file system cannot flush is no failure; a file just written always is,
    /// as a file system that stopped itself after an I/O error answers "read-only" for data it never wrote.
    /// </summary>
    /// <exception cref="IOException">The flush failed.</exception>
    public static void Sync(SafeHandle handle, string path, bool isFolder)
    {
        if (FSync(handle) == 0)
            return;
        var error = Marshal.GetLastPInvokeError();
        if (isFolder && error is InvalidArgument or ReadOnlyDisk or Unsupported)
            return;
        throw new IOException($"{Marshal.GetPInvokeErrorMessage(error)} : '{path}' (its flush to the disk failed)");
    }

    // Counting.

    /// <summary>A write of the file landed (counted by its writer: one write may take several steps).</summary>
    public void Wrote(string path) => writes[path] = WritesOf(path) + 1;

    /// <summary>A write of the file failed, and was logged; what it held is not on disk.</summary>
    public void WriteFailed(string path) => failedWrites[path] = FailedWritesOf(path) + 1;

    /// <summary>How many writes of the file landed in this run; while it stands, nothing was written there.</summary>
    public int WritesOf(string path) => writes.GetValueOrDefault(path);

    public int FailedWritesOf(string path) => failedWrites.GetValueOrDefault(path);

    // The system's own calls.

    private const int ReadOnly = 0, NoTerminal = 0x100, NotWaiting = 0x800, CloseOnExec = 0x80000;
    private const int LockExclusive = 2, LockNotWaiting = 4, WouldWait = 11, AlreadyThere = 17;
    private const int NotPermitted = 1, AccessDenied = 13, OtherDevice = 18, InvalidArgument = 22, ReadOnlyDisk = 30,
        Unsupported = 95, NoSuchCall = 38, NotSupported = Unsupported, AtCurrentFolder = -100, RenameNoReplace = 1;

    // Its value differs between architectures: the ARM ones and PowerPC have their own, the others share one.
    private static readonly int OnlyAFolder = RuntimeInformation.ProcessArchitecture
        is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le ? 0x4000 : 0x10000;
    private const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern SafeFileHandle Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(SafeHandle file, int operation);

    [DllImport("libc", EntryPoint = "mkdir", SetLastError = true)]
    private static extern int MakeDirectory([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FSync(SafeHandle file);

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int RenameEntry([MarshalAs(UnmanagedType.LPUTF8Str)] string source, [MarshalAs(UnmanagedType.LPUTF8Str)] string destination);

    [DllImport("libc", EntryPoint = "renameat2", SetLastError = true)]
    private static extern int RenameEntryAt(int sourceFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string source, int destinationFolder,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string destination, uint flags);

    [DllImport("libc", EntryPoint = "unlink", SetLastError = true)]
    private static extern int UnlinkEntry([MarshalAs(UnmanagedType.LPUTF8Str)] string path);

    [DllImport("libc", EntryPoint = "rmdir", SetLastError = true)]
    private static extern int RemoveFolder([MarshalAs(UnmanagedType.LPUTF8Str)] string path);

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int MakeLink([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);
}

/// <summary>What an entry of the data folder is, as its readers and writers need to know it, without opening it.</summary>
public enum FileProbe
{
    Absent,
    Present,
    OutOfReach,

    /// <summary>There, but a folder, a link, a named pipe, a device, a socket: not read, and never opened.</summary>
    NotAFile,
}

/// <summary>
/// Where a move, a replace or a kept copy put its file, which stands there now: flushed to the disk with its folder,
/// or not (<see cref="Unflushed"/> says why; it may not outlast a crash). A step that put nothing in place throws instead.
/// </summary>
public readonly record struct Landing(string At, string? Unflushed)
{
    public bool Lasting => Unflushed is null;
}

/// <summary>Why a run cannot hold its data folder: it cannot be made, or another run holds it.</summary>
public sealed class DataFolderRefusal(string why, bool inUse) : IOException(why)
{
    /// <summary>Another run holds the folder: nothing was made or removed.</summary>
    public bool InUse => inUse;
}
