using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Quorvel.Ui.Images;

/// <summary>
/// Reads the rows of a PNG file one at a time, for thumbnails that never hold the whole picture. It
/// reads the common kind of file (8 bits a channel, grey, grey and alpha, RGB or RGBA, not interlaced,
/// as the app and most programs write them); <see cref="Open"/> gives null for any other kind, which
/// the caller then decodes whole. A damaged or short file is reported as such.
/// </summary>
internal sealed class PngRowReader
{
    private readonly ArraySegment<byte> _compressed;
    private readonly int _channels;

    private PngRowReader(int width, int height, int channels, ArraySegment<byte> compressed)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _compressed = compressed;
    }

    public int Width { get; }

    public int Height { get; }

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A reader for <paramref name="file"/>, or null when it is not a PNG of the kind read here.</summary>
    public static PngRowReader? Open(ReadOnlySpan<byte> file)
    {
        if (!file.StartsWith(Signature))
        {
            return null;
        }

        var at = Signature.Length;
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream(IdatLength(file));
        while (at + 12 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            if (length < 0 || length > file.Length - at - 12)
            {
                break;
            }

            var type = file.Slice(at + 4, 4);
            var data = file.Slice(at + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13 || data[8] != 8 || data[10] != 0 || data[11] != 0 || data[12] != 0)
                {
                    return null;
                }

                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                channels = data[9] switch { 0 => 1, 4 => 2, 2 => 3, 6 => 4, _ => 0 };
                if (width <= 0 || height <= 0 || channels == 0 || width * 4L > Array.MaxLength)
                {
                    return null;
                }
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // A transparent colour key: rare, and left to the full decoder.
                return null;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            at += 12 + length;
        }

        return channels == 0 ? null : new PngRowReader(width, height, channels, new ArraySegment<byte>(compressed.GetBuffer(), 0, (int)compressed.Length));
    }

    /// <summary>The bytes of all IDAT chunks together, so that they are gathered without regrowing a buffer.</summary>
    private static int IdatLength(ReadOnlySpan<byte> file)
    {
        long total = 0;
        for (var at = Signature.Length; at + 12 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            if (length < 0 || length > file.Length - at - 12)
            {
                break;
            }

            total += file.Slice(at + 4, 4).SequenceEqual("IDAT"u8) ? length : 0;
            at += 12 + length;
        }

        return (int)Math.Min(total, file.Length);
    }

    /// <summary>
    /// Hands each row, as RGBA, to <paramref name="reducer"/>, top row first; false when the data ends or
    /// breaks before the last row.
    /// </summary>
    public bool ReadInto(ThumbnailReducer reducer)
    {
        var stride = Width * _channels;
        var previous = new byte[stride];
        var current = new byte[stride + 1];
        var rgba = new byte[Width * 4];
        try
        {
            using var inflate = new ZLibStream(new MemoryStream(_compressed.Array!, _compressed.Offset, _compressed.Count, writable: false), CompressionMode.Decompress);
            for (var y = 0; y < Height; y++)
            {
                inflate.ReadExactly(current);
                if (!Unfilter(current[0], current.AsSpan(1), previous))
                {
                    return false;
                }

                ToRgba(current.AsSpan(1), rgba);
                reducer.AddRow(rgba);
                current.AsSpan(1).CopyTo(previous);
            }

            return true;
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
        {
            // A damaged or short file.
            return false;
        }
    }

    /// <summary>Undoes the row's filter in place; false for a filter type that does not exist.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> previous)
    {
        var bpp = _channels;
        if (filter == 2)
        {
            var i = 0;
            if (Vector.IsHardwareAccelerated)
            {
                for (; i + Vector<byte>.Count <= row.Length; i += Vector<byte>.Count)
                {
                    (new Vector<byte>(row[i..]) + new Vector<byte>(previous[i..])).CopyTo(row[i..]);
                }
            }

            for (; i < row.Length; i++)
            {
                row[i] += previous[i];
            }

            return true;
        }

        if (bpp == 4 && filter is 1 or 3 or 4 && Vector128.IsHardwareAccelerated)
        {
            UnfilterPixels(filter, row, previous);
            return true;
        }

        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (var i = bpp; i < row.Length; i++)
                {
                    row[i] += row[i - bpp];
                }

                return true;
            case 2:
                for (var i = 0; i < row.Length; i++)
                {
                    row[i] += previous[i];
                }

                return true;
            case 3:
                for (var i = 0; i < row.Length; i++)
                {
                    var left = i >= bpp ? row[i - bpp] : 0;
                    row[i] += (byte)((left + previous[i]) >> 1);
                }

                return true;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    int left = i >= bpp ? row[i - bpp] : 0, upLeft = i >= bpp ? previous[i - bpp] : 0;
                    row[i] += (byte)PngFilters.Predict(left, previous[i], upLeft);
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Sub, Average and Paeth of 4-byte pixels: each pixel depends on the one to its left, so the four
    /// channels of a pixel are computed together in one vector, pixel after pixel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void UnfilterPixels(byte filter, Span<byte> row, ReadOnlySpan<byte> previous)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(row);
        var above = MemoryMarshal.Cast<byte, uint>(previous);
        var left = Vector128<short>.Zero;
        var upLeft = Vector128<short>.Zero;
        var mask = Vector128.Create((short)0xFF);
        for (var x = 0; x < pixels.Length; x++)
        {
            var raw = Widen(pixels[x]);
            var up = Widen(above[x]);
            var predicted = filter switch
            {
                1 => left,
                3 => Vector128.ShiftRightLogical(left + up, 1),
                _ => Paeth(left, up, upLeft),
            };
            left = (raw + predicted) & mask;
            upLeft = up;
            pixels[x] = Vector128.Narrow(left.AsUInt16(), left.AsUInt16()).AsUInt32().ToScalar();
        }
    }

    private static Vector128<short> Widen(uint pixel) => Vector128.WidenLower(Vector128.CreateScalar(pixel).AsByte()).AsInt16();

    private static Vector128<short> Paeth(Vector128<short> a, Vector128<short> b, Vector128<short> c)
    {
        var pa = Vector128.Abs(b - c);
        var pb = Vector128.Abs(a - c);
        var pc = Vector128.Abs(a + b - c - c);
        var takeA = Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc);
        return Vector128.ConditionalSelect(takeA, a, Vector128.ConditionalSelect(Vector128.LessThanOrEqual(pb, pc), b, c));
    }

    private void ToRgba(ReadOnlySpan<byte> row, Span<byte> rgba)
    {
        switch (_channels)
        {
            case 4:
                row.CopyTo(rgba);
                break;
            case 3:
                for (int from = 0, to = 0; to < rgba.Length; from += 3, to += 4)
                {
                    rgba[to] = row[from];
                    rgba[to + 1] = row[from + 1];
                    rgba[to + 2] = row[from + 2];
                    rgba[to + 3] = 255;
                }

                break;
            case 2:
                for (int from = 0, to = 0; to < rgba.Length; from += 2, to += 4)
                {
                    rgba[to] = rgba[to + 1] = rgba[to + 2] = row[from];
                    rgba[to + 3] = row[from + 1];
                }

                break;
            default:
                for (int from = 0, to = 0; to < rgba.Length; from++, to += 4)
                {
                    rgba[to] = rgba[to + 1] = rgba[to + 2] = row[from];
                    rgba[to + 3] = 255;
                }

                break;
        }
    }
}
