namespace Quorvel.Server;

/// <summary>
/// A read-only view of an order body that bounds how much the multipart reader may take in while it
/// looks for the next part and reads its headers. The reader gathers a header line in memory until its
/// line end, so a part header without one would otherwise take the whole body into memory before any
/// limit is checked. While a budget is set, reading past it throws <see cref="InvalidDataException"/>
/// and <see cref="Exceeded"/> tells that this was the reason. Part bodies are read without a budget.
/// </summary>
internal sealed class HeaderBudgetStream(Stream inner) : Stream
{
    private long? _left;

    /// <summary>True once a read went past the budget.</summary>
    public bool Exceeded { get; private set; }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>Lets the next reads take at most <paramref name="bytes"/> bytes in all.</summary>
    public void Limit(long bytes) => _left = bytes;

    /// <summary>Lifts the budget (a part's body is being read).</summary>
    public void Unlimit() => _left = null;

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var n = await inner.ReadAsync(Bounded(buffer), cancellationToken).ConfigureAwait(false);
        Spend(n);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var n = inner.Read(buffer[..Bounded(buffer.Length)]);
        Spend(n);
        return n;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    private Memory<byte> Bounded(Memory<byte> buffer) => buffer[..Bounded(buffer.Length)];

    private int Bounded(int length)
    {
        if (_left is not { } left || length == 0)
        {
            return length;
        }
        if (left <= 0)
        {
            Exceeded = true;
            throw new InvalidDataException("A part's headers are longer than the server accepts.");
        }
        return (int)Math.Min(length, left);
    }

    private void Spend(int n)
    {
        if (_left is { } left)
        {
            _left = left - n;
        }
    }
}
