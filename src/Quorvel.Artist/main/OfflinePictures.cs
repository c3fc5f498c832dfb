using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>
/// The two pictures bundled with the app that the event header shows when the event's own are missing
/// (offline continuation). Both plainly say offline. They are decoded once and kept for the run.
/// </summary>
public static class OfflinePictures
{
    private static readonly Lazy<Sprite> LazyThumbnail = new(() => Load("offline-thumbnail.png", 512, 512));
    private static readonly Lazy<Sprite> LazyWatermark = new(() => Load("offline-watermark.png", 600, 800));

    /// <summary>The stand-in for the event's thumbnail (512 x 512).</summary>
    public static Sprite Thumbnail => LazyThumbnail.Value;

    /// <summary>The stand-in for the event's watermark (600 x 800, transparent around its frame).</summary>
    public static Sprite Watermark => LazyWatermark.Value;

    /// <summary>What the log says of a bundled picture that could not be loaded; empty in a whole build.</summary>
    public static IEnumerable<string> Problems =>
        new[] { Thumbnail, Watermark }
            .Where(s => s.Texture.Name?.StartsWith(MissingPrefix, StringComparison.Ordinal) == true)
            .Select(s => $"The bundled picture {s.Texture.Name![MissingPrefix.Length..]} could not be loaded.");

    private const string MissingPrefix = "missing:";

    /// <summary>Starts decoding both pictures on the thread pool, so that the first screen does not wait for them.</summary>
    public static void Preload() => Task.Run(() => (Thumbnail, Watermark));

    private static Sprite Load(string name, int width, int height)
    {
        using var stream = typeof(OfflinePictures).Assembly.GetManifestResourceStream("Quorvel.Assets." + name);
        RgbaImage? image = null;
        if (stream is not null)
        {
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            image = ImageCodecs.Decode(buffer.ToArray());
        }

        if (image is null)
        {
            // A broken build must not stop the main screen: a plain slate picture of the same size stands in.
            name = MissingPrefix + name;
            image = new RgbaImage(width, height);
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    image.SetPixel(x, y, new PixelColor(0.17f, 0.2f, 0.24f, 1));
                }
            }

            image.Apply();
        }

        image.Name = name;
        return Sprite.Whole(image);
    }
}
