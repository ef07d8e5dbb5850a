using System.Runtime.InteropServices;

namespace Vqz.Tests;

/// <summary>Named pipes for tests of files that must never be opened to read: opening one waits for a writer.</summary>
internal static class NamedPipes
{
    /// <summary>Makes a pipe at the path, readable and writable by its owner.</summary>
    public static void Make(string path)
    {
        if (mkfifo(path, Convert.ToUInt32("600", 8)) != 0)
            throw new IOException($"No named pipe could be made at \"{path}\" (error {Marshal.GetLastPInvokeError()}).");
    }

    /// <summary>
    /// Holds the pipe open at both ends, as a writer would: a read that opened it would then not wait but fail.
    /// </summary>
    public static FileStream HoldOpen(string path) => new(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}

/// <summary>A test that needs Linux (named pipes made by the system's own call); skipped elsewhere.</summary>
internal sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "needs Linux";
    }
}

/// <summary>A table of cases that needs Linux (signals sent by the system's own call); skipped elsewhere.</summary>
internal sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "needs Linux";
    }
}

/// <summary>The entries a data folder's reader must not read at a file's name, each made for a test's table.</summary>
internal static class OddEntries
{
    /// <summary>The entries that may stand at a name the data folder writes, other than a regular file.</summary>
    public static readonly string[] AtANameWritten =
        ["an empty folder", "a folder with a file", "a link to a file", "a link to nothing", "a named pipe", "a socket"];

    /// <summary>What the data folder's lines call the entry.</summary>
    public static string Called(string what) => what switch
    {
        "an empty folder" or "a folder with a file" => "a folder",
        "a link to a file" or "a link to an endless device" => "a link",
        _ => what,
    };

    /// <summary>
    /// Makes "a named pipe" (no writer ever comes), "a link to a file" (<paramref name="outside"/>), "a link to an
    /// endless device", "a link to nothing", "a folder" (or "an empty folder"), "a folder with a file", "a socket", or else a sparse file of <paramref name="length"/> bytes, which takes no room on
    /// the disk and as much memory as it is long to read whole.
    /// </summary>
    public static void Make(string path, string what, string outside, long length)
    {
        switch (what)
        {
            case "a named pipe":
                NamedPipes.Make(path);
                break;
            case "a link to a file":
                File.CreateSymbolicLink(path, outside);
                break;
            case "a link to an endless device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a folder":
            case "an empty folder":
                Directory.CreateDirectory(path);
                break;
            case "a folder with a file":
                File.WriteAllText(Path.Combine(Directory.CreateDirectory(path).FullName, "kept.txt"), "the user's own file");
                break;
            case "a link to nothing":
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            case "a socket":
                // The runtime's own socket takes its name away as it closes: the system's call leaves it.
                if (mknod(path, 0xC000 | Convert.ToUInt32("600", 8), 0) != 0)
                    throw new IOException($"No socket could be made at \"{path}\" (error {Marshal.GetLastPInvokeError()}).");
                break;
            default:
                using (var file = File.Create(path))
                    file.SetLength(length);
                break;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mknod([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode, ulong device);
}
