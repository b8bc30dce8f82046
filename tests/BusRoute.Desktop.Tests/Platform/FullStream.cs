/*
 * Stands in for an output file on a full disk, counting the write attempts and recording whether
 * it was closed, so that tests can check how a writer reacts. The first write sets a flag that
 * makes later flushes and the close fail as well.
 */
namespace BusRoute.Desktop.Tests.Platform;

/// <summary>A stream on a disk with no room: every write and flush fails as a full disk does, and so
/// does closing it while anything was written.</summary>
internal sealed class FullStream : Stream
{
    public const string Message = "No space left on device : '/data/file'";

    private bool _written;

    public int Writes { get; private set; }
    public bool Closed { get; private set; }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => 0;
    public override long Position { get => 0; set => throw new NotSupportedException(); }

    /// <summary>
    /// A flush before any write succeeds, as there is nothing to store yet.
    /// </summary>
    public override void Flush()
    {
        if (_written) throw new IOException(Message);
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        Writes++;
        _written = true;
        throw new IOException(Message);
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // Closed is set before the exception is thrown, so a test sees the close even though it
        // failed. An untouched stream closes without error.
        Closed = true;
        base.Dispose(disposing);
        if (disposing && _written) throw new IOException(Message);
    }
}
