namespace Vqz.TestStreams;

/// <summary>
/// A new file on a disk with room for only so many more bytes: the write that would pass them puts in what fits and
/// fails as the system does on a full disk, leaving the file half-written for its writer to clear away.
/// </summary>
internal sealed class FullDiskStream(FileStream file, int room) : Stream
{
    private int written;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => file.Length;

    public override long Position { get => file.Position; set => throw new NotSupportedException(); }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var fits = Math.Min(buffer.Length, room - written);
        file.Write(buffer[..fits]);
        written += fits;
        if (fits < buffer.Length)
            throw new IOException($"No space left on device : '{file.Name}'");
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Flush() => file.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            file.Dispose();
        base.Dispose(disposing);
    }
}
