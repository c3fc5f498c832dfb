using NetVips;
using Quorvel.Ui.Images;

namespace Quorvel.Bench;

/// <summary>
/// libvips doing the same picture work as the app, for a side-by-side figure: the same pixels, the
/// same zlib level for PNG, quality 75 for JPEG, the watermark written over the sketch wherever its
/// alpha is above 0, lower-left corners together.
/// </summary>
internal sealed class VipsReference : IDisposable
{
    private readonly NetVips.Image _sketch;
    private readonly NetVips.Image _watermark;
    private readonly int _level;

    public VipsReference(RgbaImage sketch, RgbaImage watermark, int level)
    {
        _level = level;
        _sketch = NetVips.Image.NewFromMemory(sketch.Pixels, sketch.Width, sketch.Height, 4, Enums.BandFormat.Uchar);
        using var source = NetVips.Image.NewFromMemory(watermark.Pixels, watermark.Width, watermark.Height, 4, Enums.BandFormat.Uchar);

        // Lower-left corners meet: crop a larger watermark to its lower-left part, pad a smaller one.
        var width = Math.Min(watermark.Width, sketch.Width);
        var height = Math.Min(watermark.Height, sketch.Height);
        using var cropped = source.Crop(0, watermark.Height - height, width, height);
        _watermark = cropped.Embed(0, sketch.Height - height, sketch.Width, sketch.Height).CopyMemory();
    }

    /// <summary>Decodes a picture file to pixels in memory (8 or 16 bits a channel, as the file has them); returns their count.</summary>
    public int Decode(byte[] file)
    {
        using var image = NetVips.Image.NewFromBuffer(file, access: Enums.Access.Sequential);
        return image.Format == Enums.BandFormat.Ushort ? image.WriteToMemory<ushort>().Length : image.WriteToMemory<byte>().Length;
    }

    /// <summary>Stamps the watermark over the sketch and encodes the result as PNG.</summary>
    public void StampAndPng()
    {
        using var alpha = _watermark[3];
        using var mask = alpha > 0;
        using var stamped = mask.Ifthenelse(_watermark, _sketch);
        _ = stamped.PngsaveBuffer(compression: _level);
    }

    /// <summary>
    /// The JPEG (quality 75 unless given) of the sketch without its alpha, as the app wrote it with
    /// libvips: baseline, 4:2:0 at every quality (libvips would drop the subsampling from 90 up), the
    /// standard Huffman tables.
    /// </summary>
    public byte[] Jpeg(int quality = 75)
    {
        using var rgb = _sketch.ExtractBand(0, 3);
        return rgb.JpegsaveBuffer(q: quality, optimizeCoding: false, interlace: false, subsampleMode: Enums.ForeignSubsample.On, keep: Enums.ForeignKeep.None);
    }

    /// <summary>The PNG of the sketch.</summary>
    public byte[] Png() => _sketch.PngsaveBuffer(compression: _level);

    public void Dispose()
    {
        _watermark.Dispose();
        _sketch.Dispose();
    }
}
