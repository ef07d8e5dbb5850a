using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Vqz.Engine.Platform;

/// <summary>
/// Tells a regular file from the other things a path can name, without opening it: opening a named pipe for
/// reading waits for a writer for ever, and a device can be read without end. The runtime's file attributes do not
/// tell them apart, so on Linux and Android the kind comes from the system's own look at the path.
/// </summary>
public static class FileKinds
{
    /// <summary>
    /// What the path names when it is there but is neither a regular file nor a folder ("a named pipe", "a device",
    /// "a socket", "a link to nothing"); null for a regular file or a link to one, for a folder (the runtime tells
    /// those), for a path that is not there, and when the system cannot tell (then the caller reads it as before).
    /// Elsewhere than Linux and Android only links to nothing are told apart.
    /// </summary>
    public static string? NotARegularFile(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid())
            return Looked(path);
        try
        {
            if (Directory.Exists(path))
                return null;
            return File.ResolveLinkTarget(path, returnFinalTarget: true) is { Exists: false } ? LinkToNothing : null;
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException))
        {
            return File.Exists(path) ? LinkToNothing : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private const string LinkToNothing = "a link to nothing";

    private const int AtCurrentFolder = -100, AtSymlinkNoFollow = 0x100, WantType = 0x1, StatxSize = 256, ModeOffset = 28;
    private const int TypeMask = 0xF000, Pipe = 0x1000, CharacterDevice = 0x2000, Folder = 0x4000, BlockDevice = 0x6000,
        Regular = 0x8000, Socket = 0xC000;
    private const int NoEntry = 2, NotAFolder = 20, TooManyLinks = 40;

    [SupportedOSPlatform("linux")]
    [SupportedOSPlatform("android")]
    private static string? Looked(string path)
    {
        Span<byte> buffer = stackalloc byte[StatxSize];
        try
        {
            if (Statx(AtCurrentFolder, path, 0, WantType, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                var error = Marshal.GetLastPInvokeError();
                // The path itself is there while what it leads to is not: a link to nothing or a loop of links.
                if (error is NoEntry or NotAFolder or TooManyLinks
                    && Statx(AtCurrentFolder, path, AtSymlinkNoFollow, WantType, ref MemoryMarshal.GetReference(buffer)) == 0)
                    return error == TooManyLinks ? "a loop of links" : LinkToNothing;
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An older system without this look: read the path as before.
            return null;
        }
        if ((BitConverter.ToUInt32(buffer) & WantType) == 0)
            return null;
        return (BitConverter.ToUInt16(buffer[ModeOffset..]) & TypeMask) switch
        {
            Regular or Folder => null,
            Pipe => "a named pipe",
            CharacterDevice or BlockDevice => "a device",
            Socket => "a socket",
            _ => "not a regular file",
        };
    }

    // The extended look's record is laid out the same on every architecture, unlike the older one.
    [SupportedOSPlatform("linux")]
    [SupportedOSPlatform("android")]
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);
}
