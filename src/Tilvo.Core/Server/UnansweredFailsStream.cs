namespace Tilvo.Core;

/// <summary>
/// A connection's stream on which a request that the server leaves unanswered fails instead of going out again.
/// The HTTP stack resends a request without a body (every GET) on another connection when its connection ends
/// after the request was written and before a byte of the reply came back, up to four copies in all, and the
/// failure never shows. Here such an end is an error of the read itself, which the stack reports and does not
/// retry. A pooled connection that the server closed while it lay idle is still set aside before anything is
/// written on it, as before: only a request that has gone out is never sent twice.
/// </summary>
internal sealed class UnansweredFailsStream(Stream inner) : Stream
{
    // Set by every write (a request going out), cleared by the first byte read back.
    private volatile bool _awaitingReply;

    private int Seen(int read, int asked)
    {
        if (read > 0) _awaitingReply = false;
        else if (asked > 0 && _awaitingReply)
            throw new IOException("The server closed the connection without answering the request.");
        return read;
    }

    public override int Read(byte[] buffer, int offset, int count) => Seen(inner.Read(buffer, offset, count), count);
    public override int Read(Span<byte> buffer) => Seen(inner.Read(buffer), buffer.Length);

    public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        Seen(await inner.ReadAsync(buffer.AsMemory(offset, count), cancellationToken).ConfigureAwait(false), count);

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Seen(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false), buffer.Length);

    public override void Write(byte[] buffer, int offset, int count)
    {
        _awaitingReply = true;
        inner.Write(buffer, offset, count);
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        _awaitingReply = true;
        inner.Write(buffer);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        _awaitingReply = true;
        return inner.WriteAsync(buffer, cancellationToken);
    }

    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override bool CanRead => inner.CanRead;
    public override bool CanWrite => inner.CanWrite;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
