using System.Buffers;
using System.Buffers.Text;

namespace Quorvel.Ui.Files;

/// <summary>
/// A write-only stream that writes what it is given to another stream as standard Base64 text (ASCII,
/// "=" padding, no line breaks), in chunks, so that a large file becomes Base64 without ever being held
/// whole as bytes or as a string. <see cref="Complete"/> (or disposing) writes the last group and its
/// padding; the inner stream is left open.
/// </summary>
public sealed class Base64WriteStream(Stream inner) : Stream
{
    private const int ChunkBytes = 48 * 1024;

    private readonly byte[] _pending = new byte[3];
    private int _pendingCount;
    private byte[]? _text = ArrayPool<byte>.Shared.Rent(Base64.GetMaxEncodedToUtf8Length(ChunkBytes + 3));
    private long _written;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    /// <summary>The bytes taken so far (before encoding).</summary>
    public override long Length => _written;

    public override long Position
    {
        get => _written;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var text = _text ?? throw new ObjectDisposedException(nameof(Base64WriteStream));
        _written += buffer.Length;

        // A group of three left from the last write is finished first.
        while (_pendingCount is > 0 and < 3 && !buffer.IsEmpty)
        {
            _pending[_pendingCount++] = buffer[0];
            buffer = buffer[1..];
        }

        if (_pendingCount == 3)
        {
            Base64.EncodeToUtf8(_pending, text, out _, out var groupLength);
            inner.Write(text, 0, groupLength);
            _pendingCount = 0;
        }

        while (buffer.Length >= 3)
        {
            var take = Math.Min(buffer.Length / 3 * 3, ChunkBytes);
            Base64.EncodeToUtf8(buffer[..take], text, out _, out var length);
            inner.Write(text, 0, length);
            buffer = buffer[take..];
        }

        buffer.CopyTo(_pending.AsSpan(_pendingCount));
        _pendingCount += buffer.Length;
    }

    public override void WriteByte(byte value) => Write([value]);

    /// <summary>Writes the last bytes with their padding. Nothing may be written after it.</summary>
    public void Complete()
    {
        if (_text is not { } text)
        {
            return;
        }

        if (_pendingCount > 0)
        {
            Base64.EncodeToUtf8(_pending.AsSpan(0, _pendingCount), text, out _, out var length);
            inner.Write(text, 0, length);
            _pendingCount = 0;
        }

        _text = null;
        ArrayPool<byte>.Shared.Return(text);
    }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Complete();
        }

        base.Dispose(disposing);
    }
}
