using System.Runtime.InteropServices;
using System.Text;

namespace Vqz.Host;

/// <summary>
/// Whether the system takes a folder's name, told before anything is made: a data folder the system would refuse part
/// way down its path would leave the folders above it made and removed again, and their parent's time changed.
/// </summary>
internal static class FolderNameBound
{
    // pathconf's names on Linux.
    private const int NameMax = 3, PathMax = 4;

    /// <summary>
    /// Why the system refuses the folder's full path: one of its names longer than its file system takes, or the path
    /// longer than the system takes; null when it takes both, or where the system does not say.
    /// </summary>
    public static string? Refusal(string fullPath)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var there = Existing(fullPath);
        if (there is null)
            return null;
        var pathBytes = Encoding.UTF8.GetByteCount(fullPath);
        // The bound counts the path's closing zero byte.
        if (Bound(there, PathMax) is { } pathMax && pathBytes >= pathMax)
            return $"its path is {pathBytes} bytes long, and the system takes one of at most {pathMax - 1}";
        if (Bound(there, NameMax) is not { } nameMax)
            return null;
        // The name is cut: the line gives the whole path already.
        foreach (var name in fullPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (Encoding.UTF8.GetByteCount(name) is var bytes && bytes > nameMax)
                return $"its name \"{Quote.Cut(name)}\" is {bytes} bytes long, and the file system takes one of at most {nameMax}";
        }
        return null;
    }

    /// <summary>The nearest folder of the path that is there: the file system the missing ones would be made on.</summary>
    private static string? Existing(string fullPath)
    {
        for (var dir = fullPath; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir))
                return dir;
        }
        return null;
    }

    private static long? Bound(string folder, int name) => PathConf(folder, name) is var bound and > 0 ? bound : null;

    [DllImport("libc", EntryPoint = "pathconf", SetLastError = true)]
    private static extern long PathConf([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int name);
}
