using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;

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

    private const int AtCurrentFolder = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000, WantType = 0x1,
        WantInode = 0x100, WantSize = 0x200, StatxSize = 256, ModeOffset = 28, InodeOffset = 32, SizeOffset = 40,
        DeviceOffset = 136;
    private const int TypeMask = 0xF000, Pipe = 0x1000, CharacterDevice = 0x2000, Folder = 0x4000, BlockDevice = 0x6000,
        Regular = 0x8000, Link = 0xA000, Socket = 0xC000;
    internal const int NoEntry = 2, NotAFolder = 20, TooManyLinks = 40;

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
        return Name(BitConverter.ToUInt16(buffer[ModeOffset..]) & TypeMask) is var kind && kind is "a folder" or null ? null : kind;
    }

    /// <summary>What a kind of entry is called in a line; null for a regular file.</summary>
    private static string? Name(int type) => type switch
    {
        Regular => null,
        Folder => "a folder",
        Link => "a link",
        Pipe => "a named pipe",
        CharacterDevice or BlockDevice => "a device",
        Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>
    /// What the system says of an entry itself (a link is not followed), or of what an open handle reaches: its kind
    /// (null for a regular file), and what names it on its disk and its length, to tell two entries apart.
    /// </summary>
    public readonly record struct Entry(string? Kind, ulong Inode, ulong Device, ulong Length)
    {
        public bool SameAs(Entry other) => Inode == other.Inode && Device == other.Device;
    }

    /// <summary>
    /// The entry at the path, its last step not followed when it is a link; null when the system gives no such look
    /// (not Linux, or an older one), with <paramref name="error"/> 0, or when the look fails, with its error.
    /// </summary>
    internal static Entry? LookAt(string path, bool followLink, out int error)
    {
        error = 0;
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()))
            return null;
        Span<byte> buffer = stackalloc byte[StatxSize];
        try
        {
            if (Statx(AtCurrentFolder, path, followLink ? 0 : AtSymlinkNoFollow, WantType | WantInode | WantSize, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                error = Marshal.GetLastPInvokeError();
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        var entry = Read(buffer);
        // A link is told by what it leads to, as far as a line needs it.
        if (entry is { Kind: "a link" } link && Statx(AtCurrentFolder, path, 0, WantType, ref MemoryMarshal.GetReference(buffer)) != 0)
            return link with { Kind = Marshal.GetLastPInvokeError() == TooManyLinks ? "a loop of links" : LinkToNothing };
        return entry;
    }

    /// <summary>The entry an open handle reaches; null when the system gives no such look.</summary>
    internal static Entry? LookAt(SafeFileHandle handle)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()))
            return null;
        Span<byte> buffer = stackalloc byte[StatxSize];
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, WantType | WantInode | WantSize, ref MemoryMarshal.GetReference(buffer)) != 0)
                throw new IOException($"{Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())} (looking at an open file)");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
        return Read(buffer);
    }

    private static Entry? Read(ReadOnlySpan<byte> buffer)
    {
        const int wanted = WantType | WantInode | WantSize;
        if ((BitConverter.ToUInt32(buffer) & wanted) != wanted)
            return null;
        var device = ((ulong)BitConverter.ToUInt32(buffer[DeviceOffset..]) << 32) | BitConverter.ToUInt32(buffer[(DeviceOffset + 4)..]);
        return new Entry(Name(BitConverter.ToUInt16(buffer[ModeOffset..]) & TypeMask), BitConverter.ToUInt64(buffer[InodeOffset..]), device,
            BitConverter.ToUInt64(buffer[SizeOffset..]));
    }

    // The extended look's record is laid out the same on every architecture, unlike the older one.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);
}
