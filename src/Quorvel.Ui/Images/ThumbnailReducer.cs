using System.Runtime.CompilerServices;

namespace Quorvel.Ui.Images;

/// <summary>
/// Shrinks a picture by a whole factor as its rows arrive, one at a time: each output pixel is the
/// alpha-weighted mean of a block of factor x factor pixels (blocks at the right and bottom edges may
/// be smaller), so transparent pixels lend no colour to their neighbours.
/// </summary>
internal sealed class ThumbnailReducer
{
    private readonly int _width;
    private readonly int _factor;
    private readonly int _outWidth;
    private readonly int _outHeight;
    private readonly ulong[] _sums;
    private readonly byte[] _pixels;
    private int _rowsInBlock;
    private int _outRow;

    public ThumbnailReducer(int width, int height, int factor)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(factor);
        _width = width;
        _factor = factor;
        _outWidth = (width + factor - 1) / factor;
        _outHeight = (height + factor - 1) / factor;
        _sums = new ulong[_outWidth * 5];
        _pixels = new byte[checked(_outWidth * _outHeight * 4)];
    }

    /// <summary>Shrinks a whole decoded picture.</summary>
    public static RgbaImage Reduce(RgbaImage image, int factor)
    {
        var reducer = new ThumbnailReducer(image.Width, image.Height, factor);
        var stride = image.Width * 4;
        for (var y = 0; y < image.Height; y++)
        {
            reducer.AddRow(image.Pixels.AsSpan(y * stride, stride));
        }

        return reducer.Finish();
    }

    /// <summary>Adds the next row (top first), RGBA, the full width of the picture.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddRow(ReadOnlySpan<byte> rgba)
    {
        if (_outRow >= _outHeight)
        {
            return;
        }

        // Each block's pixels are summed in registers, then added to the block's running sums once.
        for (var block = 0; block < _outWidth; block++)
        {
            var first = block * _factor;
            var last = Math.Min(first + _factor, _width);
            ulong r = 0, g = 0, b = 0, a = 0;
            for (var at = first * 4; at < last * 4; at += 4)
            {
                uint alpha = rgba[at + 3];
                r += rgba[at] * alpha;
                g += rgba[at + 1] * alpha;
                b += rgba[at + 2] * alpha;
                a += alpha;
            }

            var sum = block * 5;
            _sums[sum] += r;
            _sums[sum + 1] += g;
            _sums[sum + 2] += b;
            _sums[sum + 3] += a;
            _sums[sum + 4] += (ulong)(last - first);
        }

        if (++_rowsInBlock == _factor)
        {
            EmitRow();
        }
    }

    /// <summary>The shrunk picture; rows never added stay transparent.</summary>
    public RgbaImage Finish()
    {
        if (_rowsInBlock > 0)
        {
            EmitRow();
        }

        return new RgbaImage(_outWidth, _outHeight, _pixels);
    }

    private void EmitRow()
    {
        if (_outRow < _outHeight)
        {
            var row = _outRow * _outWidth * 4;
            for (var x = 0; x < _outWidth; x++)
            {
                var sum = x * 5;
                var alpha = _sums[sum + 3];
                var count = _sums[sum + 4];
                var at = row + (x * 4);
                if (alpha > 0)
                {
                    _pixels[at] = (byte)((_sums[sum] + (alpha / 2)) / alpha);
                    _pixels[at + 1] = (byte)((_sums[sum + 1] + (alpha / 2)) / alpha);
                    _pixels[at + 2] = (byte)((_sums[sum + 2] + (alpha / 2)) / alpha);
                    _pixels[at + 3] = (byte)((alpha + (count / 2)) / count);
                }
            }

            _outRow++;
        }

        Array.Clear(_sums);
        _rowsInBlock = 0;
    }
}
