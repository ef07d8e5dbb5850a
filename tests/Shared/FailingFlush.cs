using Microsoft.Win32.SafeHandles;
using Vqz.Engine.Platform;

namespace Vqz.TestStreams;

/// <summary>A disk whose flush of every file of one name fails, as the system says it: the bytes are written, the flush is not.</summary>
internal sealed class FailingFlush(string name) : DataFolder
{
    protected override void SyncFile(SafeFileHandle file, string path)
    {
        if (Path.GetFileName(path) == name)
            throw new IOException($"Input/output error : '{path}' (its flush to the disk failed)");
        base.SyncFile(file, path);
    }
}

/// <summary>A disk whose folder does not flush once a file has been moved to the name: the move has happened.</summary>
internal sealed class FailingFolderFlushAfterMoveTo(string name) : DataFolder
{
    private bool moved;

    protected override void Rename(string source, string destination, bool replace)
    {
        base.Rename(source, destination, replace);
        moved = Path.GetFileName(destination) == name;
    }

    protected override void SyncFolder(string folder)
    {
        if (moved)
            throw new IOException($"Input/output error : '{folder}' (its flush to the disk failed)");
        base.SyncFolder(folder);
    }
}

/// <summary>
/// A disk whose folder does not flush once, just after a file has landed at the name (moved there, or written there as
/// a new file); a temporary file's write may fail once too. Every other step is the system's.
/// </summary>
internal sealed class FolderFlushFailingOnceAfter(string name, string? failingWrite = null) : DataFolder
{
    private bool landed, failed;
    private string? writeToFail = failingWrite;

    public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        if (writeToFail is not null && Path.GetFileName(path) == writeToFail)
        {
            writeToFail = null;
            throw new IOException($"No space left on device : '{path}'");
        }
        base.WriteDurably(path, bytes);
        landed |= !failed && Path.GetFileName(path) == name;
    }

    protected override void Rename(string source, string destination, bool replace)
    {
        base.Rename(source, destination, replace);
        landed |= !failed && Path.GetFileName(destination) == name;
    }

    protected override void SyncFolder(string folder)
    {
        if (landed)
        {
            landed = false;
            failed = true;
            throw new IOException($"Input/output error : '{folder}' (its flush to the disk failed)");
        }
        base.SyncFolder(folder);
    }
}
