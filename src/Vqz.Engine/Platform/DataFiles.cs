namespace Vqz.Engine.Platform;

/// <summary>
/// The file calls that write the data folder (the save store, the preferences, the host's own files), one step each,
/// so a test can make any single step fail. A file is only ever written as a new one: whatever lies at its name (a
/// link, a pipe, a file another name shares) is removed first and never opened, so no write reaches past the folder,
/// and a write that fails takes away the file it began.
/// </summary>
public class DataFiles
{
    /// <summary>Writes the bytes as a new file at the path and flushes them to the disk.</summary>
    public virtual void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        // Removing a link removes the link, not what it leads to; the new file is made only where nothing is.
        File.Delete(path);
        var stream = OpenNew(path);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                if (stream is FileStream file)
                    file.Flush(flushToDisk: true);
                else
                    stream.Flush();
            }
        }
        catch
        {
            RemoveQuietly(path);
            throw;
        }
    }

    /// <summary>
    /// Puts the bytes in place of the file at the path in one step, through "NAME.tmp" beside it: the file is never
    /// half-written, a link at its name is replaced rather than written through, and a failure leaves the previous
    /// file as it was and no temporary one.
    /// </summary>
    public void WriteReplacing(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        try
        {
            WriteDurably(temp, bytes);
            Move(temp, path, overwrite: true);
        }
        catch
        {
            RemoveQuietly(temp);
            throw;
        }
    }

    public virtual void Move(string source, string destination, bool overwrite) => File.Move(source, destination, overwrite);

    public virtual void Delete(string path) => File.Delete(path);

    public virtual void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>Opens a file that must not be there yet: a link put at the name since it was cleared is refused, not followed.</summary>
    protected virtual Stream OpenNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    // The failure being reported is the first one; a clean-up that fails too changes nothing of it.
    private static void RemoveQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
