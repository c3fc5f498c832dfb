using System.Buffers.Binary;
using System.Buffers;
using System.Runtime.CompilerServices;

namespace Quorvel.Ui.Images.Jpeg;

/// <summary>
/// Writes the Huffman-coded data of one band into a buffer rented from a pool, most significant bit
/// first, with a zero byte stuffed after every 0xFF as the entropy-coded segment requires. The caller
/// makes room (<see cref="EnsureRoom"/>) before each MCU; <see cref="Detach"/> hands the buffer over.
/// </summary>
internal sealed class JpegBitWriter(ArrayPool<byte> pool, int capacity)
{
    private byte[]? _buffer = pool.Rent(Math.Max(capacity, 4096));
    private int _length;
    private ulong _bits;
    private int _count;

    /// <summary>How many bytes have been written (bits still held back not counted).</summary>
    public int Length => _length;

    /// <summary>The bytes written so far.</summary>
    public ReadOnlySpan<byte> Data => (_buffer ?? throw new ObjectDisposedException(nameof(JpegBitWriter))).AsSpan(0, _length);

    /// <summary>Makes sure at least <paramref name="bytes"/> more bytes fit, renting a larger buffer if not.</summary>
    public void EnsureRoom(int bytes)
    {
        var buffer = _buffer ?? throw new ObjectDisposedException(nameof(JpegBitWriter));
        if (_length + bytes + 8 > buffer.Length)
        {
            var larger = pool.Rent(Math.Max(_length + bytes + 8, buffer.Length * 2));
            buffer.AsSpan(0, _length).CopyTo(larger);
            pool.Return(buffer);
            _buffer = larger;
        }
    }

    /// <summary>Writes the low <paramref name="length"/> bits of <paramref name="value"/> (at most 32 bits; the others are zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Put(uint value, int length)
    {
        _bits = (_bits << length) | value;
        _count += length;
        if (_count >= 32)
        {
            _count -= 32;
            WriteWord((uint)(_bits >> _count));
        }
    }

    /// <summary>
    /// Codes a value the way DC differences and AC coefficients are coded: the Huffman code of its symbol
    /// (<paramref name="code"/>, as <see cref="JpegHuffmanTable.Codes"/> holds it), then the low
    /// <paramref name="size"/> bits of the value, less one when it is negative.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PutSymbol(uint code, int value, int size)
    {
        var bits = (uint)(value + (value >> 31)) & ((1u << size) - 1);
        Put(((code >> 8) << size) | bits, (int)(code & 0xFF) + size);
    }

    /// <summary>Writes a symbol that has no value bits (end of block, a run of 16 zeros).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PutSymbol(uint code) => Put(code >> 8, (int)(code & 0xFF));

    /// <summary>Pads the last byte with one bits and writes out what is held back, as before a marker.</summary>
    public void Finish()
    {
        var pad = (8 - (_count % 8)) % 8;
        if (pad > 0)
        {
            Put((1u << pad) - 1, pad);
        }

        while (_count > 0)
        {
            _count -= 8;
            WriteByte((byte)(_bits >> _count));
        }
    }

    /// <summary>The buffer with the written bytes at its start; the caller returns it to the pool.</summary>
    public byte[] Detach()
    {
        var buffer = _buffer ?? throw new ObjectDisposedException(nameof(JpegBitWriter));
        _buffer = null;
        return buffer;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteWord(uint word)
    {
        // Most words hold no 0xFF byte and go out whole.
        if ((((~word) - 0x01010101u) & word & 0x80808080u) == 0)
        {
            BinaryPrimitives.WriteUInt32BigEndian(_buffer.AsSpan(_length), word);
            _length += 4;
            return;
        }

        WriteByte((byte)(word >> 24));
        WriteByte((byte)(word >> 16));
        WriteByte((byte)(word >> 8));
        WriteByte((byte)word);
    }

    private void WriteByte(byte value)
    {
        var buffer = _buffer!;
        buffer[_length++] = value;
        if (value == 0xFF)
        {
            buffer[_length++] = 0;
        }
    }
}
