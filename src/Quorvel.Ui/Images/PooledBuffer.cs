using System.Buffers;

namespace Quorvel.Ui.Images;

/// <summary>
/// A write-only stream into a buffer rented from an array pool, grown (by renting a larger one) as
/// needed: encoders write their output here instead of into fresh arrays, so that work repeated order
/// after order reuses the same memory. <see cref="Detach"/> hands the buffer over (the taker returns it to
/// the pool); otherwise disposing returns it.
/// </summary>
internal sealed class PooledBuffer(ArrayPool<byte> pool, int capacity) : Stream
{
    private byte[]? _buffer = pool.Rent(Math.Max(capacity, 256));

    /// <summary>How many bytes have been written.</summary>
    public int Written { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => Written;

    public override long Position
    {
        get => Written;
        set => throw new NotSupportedException();
    }

    /// <summary>The buffer with the bytes written at its start; the caller returns it to the shared pool.</summary>
    public byte[] Detach()
    {
        var buffer = _buffer ?? throw new ObjectDisposedException(nameof(PooledBuffer));
        _buffer = null;
        return buffer;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var current = _buffer ?? throw new ObjectDisposedException(nameof(PooledBuffer));
        if (Written + buffer.Length > current.Length)
        {
            var larger = pool.Rent(Math.Max(Written + buffer.Length, current.Length * 2));
            current.AsSpan(0, Written).CopyTo(larger);
            pool.Return(current);
            _buffer = current = larger;
        }

        buffer.CopyTo(current.AsSpan(Written));
        Written += buffer.Length;
    }

    public override void WriteByte(byte value) => Write([value]);

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (_buffer is { } buffer)
        {
            _buffer = null;
            pool.Return(buffer);
        }

        base.Dispose(disposing);
    }
}
