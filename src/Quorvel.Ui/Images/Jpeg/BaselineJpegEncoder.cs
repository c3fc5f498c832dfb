using System.Buffers;
using System.Runtime.Intrinsics;

namespace Quorvel.Ui.Images.Jpeg;

/// <summary>
/// Writes baseline JFIF files: YCbCr with 4:2:0 chroma, the standard tables scaled by quality, no alpha.
/// The MCU rows are cut into bands of <see cref="McuRowsPerBand"/> that are coded side by side and laid
/// end to end with restart markers between them (the restart interval is one band), so the file is one
/// ordinary scan that every decoder reads. The band layout depends only on the picture's size, not on
/// the workers or the vector path, so a picture always encodes to the same bytes.
/// </summary>
internal static class BaselineJpegEncoder
{
    /// <summary>MCU rows per band (128 pixel rows): 17 bands for a 2120-row sketch, a restart marker costing a few bytes each.</summary>
    internal const int McuRowsPerBand = 8;

    /// <summary>The widest vector path this processor runs natively.</summary>
    public static JpegVectorPath BestPath { get; } =
        Vector256.IsHardwareAccelerated ? JpegVectorPath.Vector256 : Vector128.IsHardwareAccelerated ? JpegVectorPath.Vector128 : JpegVectorPath.Scalar;

    /// <summary>The encoder's buffers (coded bands, sample planes): a few, kept for the next picture.</summary>
    private static ArrayPool<byte> BandBuffers { get; } = ArrayPool<byte>.Create(16 * 1024 * 1024, 24);

    private static ArrayPool<float> PlaneBuffers { get; } = ArrayPool<float>.Create(4 * 1024 * 1024, 8);

    /// <summary>Encodes <paramref name="image"/> at <paramref name="quality"/> (clamped to 1..100) on <paramref name="path"/> with up to <paramref name="workers"/> bands at once.</summary>
    public static byte[] Encode(RgbaImage image, int quality, JpegVectorPath path, int workers)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.IsDestroyed)
        {
            throw new ObjectDisposedException(nameof(RgbaImage), "The image has been destroyed.");
        }

        if (image.Width > ushort.MaxValue || image.Height > ushort.MaxValue)
        {
            throw new ArgumentException("A JPEG file is at most 65535 pixels wide and high.", nameof(image));
        }

        var frame = new JpegFrame(image, new JpegQuantiser(Math.Clamp(quality, 1, 100)), path);

        // The restart interval counts MCUs in 16 bits: 8 rows of at most 4096 MCUs fit.
        const int rowsPerBand = McuRowsPerBand;
        var bandCount = (frame.McuRows + rowsPerBand - 1) / rowsPerBand;
        var bands = new JpegBitWriter?[bandCount];
        try
        {
            if (bandCount == 1 || workers <= 1)
            {
                var planes = PlaneBuffers.Rent(frame.PlaneLength);
                try
                {
                    for (var i = 0; i < bandCount; i++)
                    {
                        bands[i] = EncodeBand(frame, i, rowsPerBand, planes);
                    }
                }
                finally
                {
                    PlaneBuffers.Return(planes);
                }
            }
            else
            {
                Parallel.For(
                    0,
                    bandCount,
                    new ParallelOptions { MaxDegreeOfParallelism = workers },
                    () => PlaneBuffers.Rent(frame.PlaneLength),
                    (int i, ParallelLoopState _, float[] planes) =>
                    {
                        bands[i] = EncodeBand(frame, i, rowsPerBand, planes);
                        return planes;
                    },
                    planes => PlaneBuffers.Return(planes));
            }

            Span<byte> header = stackalloc byte[JpegHeaderWriter.MaxLength];
            var headerLength = JpegHeaderWriter.Write(header, frame.Width, frame.Height, frame.Quantiser, bandCount > 1 ? rowsPerBand * frame.McusPerRow : 0);
            var length = headerLength + ((bandCount - 1) * 2) + 2;
            foreach (var band in bands)
            {
                length += band!.Length;
            }

            var file = GC.AllocateUninitializedArray<byte>(length);
            header[..headerLength].CopyTo(file);
            var at = headerLength;
            for (var i = 0; i < bandCount; i++)
            {
                if (i > 0)
                {
                    file[at++] = 0xFF;
                    file[at++] = (byte)(0xD0 + ((i - 1) % 8));
                }

                var band = bands[i]!;
                band.Data.CopyTo(file.AsSpan(at));
                at += band.Length;
            }

            file[at++] = 0xFF;
            file[at] = 0xD9;
            return file;
        }
        finally
        {
            foreach (var band in bands)
            {
                if (band is not null)
                {
                    BandBuffers.Return(band.Detach());
                }
            }
        }
    }

    private static JpegBitWriter EncodeBand(JpegFrame frame, int band, int rowsPerBand, float[] planes)
    {
        var first = band * rowsPerBand;
        return frame.EncodeBand(first, Math.Min(rowsPerBand, frame.McuRows - first), planes, BandBuffers);
    }
}
