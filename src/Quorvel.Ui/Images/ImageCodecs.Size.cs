using SkiaSharp;

namespace Quorvel.Ui.Images;

public static partial class ImageCodecs
{
    /// <summary>The width and height a picture's header claims, without decoding it; null when it is not a picture.</summary>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return null;
        }

        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        return codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0 ? null : (codec.Info.Width, codec.Info.Height);
    }
}
