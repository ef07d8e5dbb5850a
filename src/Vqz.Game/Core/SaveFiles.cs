using System.Runtime.Serialization;
using Vqz.Engine.Platform;

namespace Vqz.Game.Core;

/// <summary>
/// The file operations the save store uses, one step each, so a test can make any single step fail; the writes are the
/// data folder's own (<see cref="DataFiles"/>).
/// </summary>
internal class SaveFiles : DataFiles
{
    /// <summary>False also when the file cannot be reached; <see cref="Probe"/> tells the two apart.</summary>
    public virtual bool Exists(string path) => File.Exists(path);

    /// <summary>
    /// Whether the file is there, is not there, cannot be reached to tell (an I/O or permission error), or is
    /// something other than a regular file, which is never opened.
    /// </summary>
    public virtual SaveFileProbe Probe(string path)
    {
        try
        {
            if ((File.GetAttributes(path) & FileAttributes.Directory) != 0)
                return SaveFileProbe.OutOfReach;
            return FileKinds.NotARegularFile(path) is null ? SaveFileProbe.Present : SaveFileProbe.NotAFile;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return SaveFileProbe.Absent;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return SaveFileProbe.OutOfReach;
        }
    }

    /// <summary>The whole file; refuses files larger than the save format reads, and anything but a regular file unopened.</summary>
    public virtual byte[] ReadAll(string path)
    {
        if (FileKinds.NotARegularFile(path) is { } what)
            throw new SerializationException($"\"{path}\" is {what}, not a regular file; it is not opened.");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = stream.Length;
        if (length > SaveFormat.MaxStreamBytes)
            throw new SerializationException($"\"{path}\" is {length} bytes long; more than {SaveFormat.MaxStreamBytes} are not read.");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Puts <paramref name="source"/> in place of <paramref name="destination"/>, which becomes <paramref name="backup"/>; the destination never goes missing.</summary>
    public virtual void Replace(string source, string destination, string backup)
    {
        using var step = Writing();
        File.Replace(source, destination, backup);
    }

    public virtual void Copy(string source, string destination, bool overwrite)
    {
        using var step = Writing();
        File.Copy(source, destination, overwrite);
    }

    public virtual bool DirectoryExists(string path) => Directory.Exists(path);

    /// <summary>
    /// Makes the save store's folder where it is missing. A link at its name is refused: every file written in it
    /// would land in the link's target, outside the data folder.
    /// </summary>
    /// <exception cref="IOException">A link stands at the folder's name.</exception>
    public void MakeFolder(string path)
    {
        if (new DirectoryInfo(path).LinkTarget is not null)
            throw new IOException($"\"{path}\" is a link, not a folder; nothing is written through it");
        if (!DirectoryExists(path))
            CreateDirectory(path);
    }
}

internal enum SaveFileProbe
{
    Absent,
    Present,
    OutOfReach,

    /// <summary>There, but a named pipe, a device, a socket or a link to nothing: unreadable, and never opened.</summary>
    NotAFile,
}
