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
    /// <summary>
    /// Makes "a named pipe" (no writer ever comes), "a link to a file" (<paramref name="outside"/>), "a link to an
    /// endless device", "a folder", or else a sparse file of <paramref name="length"/> bytes, which takes no room on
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
                Directory.CreateDirectory(path);
                break;
            default:
                using (var file = File.Create(path))
                    file.SetLength(length);
                break;
        }
    }
}
