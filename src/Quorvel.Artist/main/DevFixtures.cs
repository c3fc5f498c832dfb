using Microsoft.Extensions.Logging;
using Quorvel.Ui.Runtime;
using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>
/// The test sketch and test video that the development environment (--dev) uses instead of the gallery,
/// bundled with the app so that the whole order flow can be shown without media.
/// </summary>
public static class DevFixtures
{
    /// <summary>File name of the bundled test video, also its name in the data folder.</summary>
    public const string VideoName = "dev-video.mp4";

    private static readonly Lazy<RgbaImage?> BundledSketch = new(LoadSketch);

    /// <summary>The test sketch (1590 x 2120), decoded on first use; null (logged) when the bundle lacks it.</summary>
    public static RgbaImage? Sketch(ILogger log)
    {
        if (BundledSketch.Value is null)
        {
            log.Error("The bundled test sketch could not be loaded.");
        }

        return BundledSketch.Value;
    }

    /// <summary>
    /// The test video's path: the bundled clip copied once into the data folder's "dev" folder, since the
    /// upload reads the video from a file. Null when it cannot be written.
    /// </summary>
    public static string? VideoPath(AppPaths paths, ILogger log)
    {
        var path = Path.Combine(paths.DataDir, "dev", VideoName);
        try
        {
            if (!File.Exists(path) && Resource(VideoName) is { } bytes)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, bytes);
            }

            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("The test video could not be written to " + path + ": " + ex.Message);
            return null;
        }
    }

    private static RgbaImage? LoadSketch()
    {
        if (Resource("dev-sketch.png") is not { } bytes || ImageCodecs.Decode(bytes) is not { } image)
        {
            return null;
        }

        image.Name = "dev-sketch.png";
        return image;
    }

    private static byte[]? Resource(string name)
    {
        using var stream = typeof(DevFixtures).Assembly.GetManifestResourceStream("Quorvel.Assets." + name);
        if (stream is null)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }
}
