using System.Runtime.InteropServices;

namespace Vqz.Host;

/// <summary>
/// What kind of file a path names, read from its status without opening it: .NET tells a pipe or a device from a
/// regular file only once it has opened one, and opening a pipe waits for a writer.
/// </summary>
internal static class FileKind
{
    private const int CurrentFolder = -100;
    private const uint TypeWanted = 0x1;
    private const int StatusSize = 256;
    private const int MaskOffset = 0;
    private const int ModeOffset = 28;

    /// <summary>
    /// "a named pipe", "a device", "a socket" or "a folder" for a path (its link followed) that is not a regular file;
    /// null for a regular file, and where the system cannot say (off Linux, a missing path).
    /// </summary>
    public static string? NotRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var status = new byte[StatusSize];
        try
        {
            if (Statx(CurrentFolder, path, 0, TypeWanted, status) != 0 || (BitConverter.ToUInt32(status, MaskOffset) & TypeWanted) == 0)
                return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return (BitConverter.ToUInt16(status, ModeOffset) & 0xF000) switch
        {
            0x8000 => null,
            0x4000 => "a folder",
            0x1000 => "a named pipe",
            0x2000 or 0x6000 => "a device",
            0xC000 => "a socket",
            _ => "a special file",
        };
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] status);
}
