using System.Buffers;
using System.Runtime.InteropServices;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// Writes to a file descriptor with write(2), at the descriptor's own position, what came in since the last
/// <see cref="Flush"/> in one call. A FileStream keeps a position of its own and writes there (pwrite), so when
/// standard output and standard error are one file (<c>&gt; log 2&gt;&amp;1</c>) or two clients share a log file,
/// each would write over the other's lines; and an answer or a log line written in pieces could be cut by the
/// other's.
/// </summary>
public sealed partial class DescriptorStream : Stream
{
    private const int EINTR = 4;
    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_CLOEXEC = 0x80000;

    private readonly bool _owned;
    private readonly ArrayBufferWriter<byte> _pending = new();
    private int _fd;

    /// <summary>Writes to <paramref name="fd"/>; closes it at the end when <paramref name="owned"/>.</summary>
    public DescriptorStream(int fd, bool owned = true) => (_fd, _owned) = (fd, owned);

    /// <summary>Opens <paramref name="path"/> for appending (created if missing): every write lands at the file's end.</summary>
    public static DescriptorStream OpenAppend(string path)
    {
        int fd = open(path, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, 0b110_110_110);
        if (fd < 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        return new DescriptorStream(fd);
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_fd < 0, this);
        _pending.Write(buffer);
    }

    public override void Flush()
    {
        ObjectDisposedException.ThrowIf(_fd < 0, this);
        try { WriteOut(_pending.WrittenSpan); }
        finally { _pending.ResetWrittenCount(); }
    }

    private void WriteOut(ReadOnlySpan<byte> buffer)
    {
        while (!buffer.IsEmpty)
        {
            nint written;
            unsafe
            {
                fixed (byte* p = buffer) written = write(_fd, p, buffer.Length);
            }
            if (written < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }
            buffer = buffer[(int)written..];
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
    public override void WriteByte(byte value) => Write([value]);

    protected override void Dispose(bool disposing)
    {
        if (_fd >= 0)
        {
            try { Flush(); }
            catch (IOException) { }
            if (_owned) close(_fd);
        }
        _fd = -1;
        base.Dispose(disposing);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => _fd >= 0;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint write(int fd, byte* buffer, nint count);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
