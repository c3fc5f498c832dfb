using System.Globalization;
using System.Text;
using Quorvel.Ui.Files;
using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>
/// The thumbnail kept with each cached order, so that listing the cache never decodes a full sketch.
/// It is a side file in the folder "CachedThumbnails" beside the cached-orders folder, named after the
/// order file (cache name + ".thumb"); the order file itself is unchanged, and a version of the app that
/// knows nothing of thumbnails reads the cache as before (it never looks into that folder). The side
/// file is one header line (<see cref="Magic"/>, then the <see cref="OrderFileLayout"/> of the order file
/// it was made from) followed by a PNG of the sketch at most <see cref="OrderFileFormat.ThumbnailHeight"/>
/// pixels high. It is owner-only like the order, goes when the order goes, and is taken only while the
/// order file still has the recorded layout and checksum: any other file under that name is read whole,
/// and its thumbnail made again. Nothing here touches app state; it runs off the main loop.
/// </summary>
internal static class OrderThumbnails
{
    /// <summary>The folder of the side files, beside the cached-orders folder in the data folder.</summary>
    public const string FolderName = "CachedThumbnails";

    /// <summary>What a side file starts with.</summary>
    public const string Magic = "quorvel-thumbnail 1";

    private const string Extension = ".thumb";

    /// <summary>The longest side file read: a thumbnail's PNG is a few hundred kilobytes at most.</summary>
    private const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>The longest head (fields one to five) and tail (fields seven and eight) of an order file read on the quick path.</summary>
    private const int MaxFieldBytes = 64 * 1024;

    /// <summary>The side-file folder of the cached-orders folder <paramref name="ordersDirectory"/>.</summary>
    public static string FolderFor(string ordersDirectory) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(ordersDirectory)) ?? ".", FolderName);

    /// <summary>The side file of the order file at <paramref name="orderPath"/> (in the cached-orders folder or the outbox).</summary>
    public static string PathFor(string orderPath) =>
        Path.Combine(FolderFor(Path.GetDirectoryName(orderPath) ?? "."), Path.GetFileNameWithoutExtension(orderPath) + Extension);

    /// <summary>
    /// Writes the side file of the order file at <paramref name="orderPath"/>, whose layout is
    /// <paramref name="layout"/>, atomically and owner-only. False when it could not be written (the
    /// order is then read whole again next time, nothing else changes).
    /// </summary>
    public static bool Write(string orderPath, OrderFileLayout layout, RgbaImage thumbnail)
    {
        try
        {
            var path = PathFor(orderPath);
            OwnerOnly.CreateFolder(null, Path.GetDirectoryName(path)!);
            var header = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Magic} {layout.AfterName} {layout.PictureStart} {layout.PictureEnd} {layout.EdgeHash:x16}\n"));
            AtomicFile.Write(
                path,
                stream =>
                {
                    stream.Write(header);
                    ImageCodecs.EncodePng(thumbnail, stream);
                },
                OwnerOnly.NewFileMode);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes the side file of an order file just written by <see cref="OrderFileWriter"/>: the layout
    /// comes from the writer, the checksum from a read of the file's two ends.
    /// </summary>
    public static bool Write(string orderPath, OrderFileWriter.Written written, RgbaImage sketch)
    {
        try
        {
            // A regular file only, as every reader of the order folders opens them (never a device or a pipe).
            using var file = RegularFile.OpenRead(orderPath, OrderFileFormat.MaxOrderFileBytes, out _);
            var (nameEnd, pictureStart, pictureEnd) = (written.NameEnd, written.PictureStart, written.PictureEnd);
            var head = ReadAt(file, nameEnd, (int)(OrderFileLayout.HeadEnd(pictureStart, pictureEnd) - nameEnd));
            var tailStart = OrderFileLayout.TailStart(pictureStart, pictureEnd);
            var tail = ReadAt(file, tailStart, (int)(file.Length - tailStart));
            var layout = new OrderFileLayout(file.Length - nameEnd, pictureStart - nameEnd, pictureEnd - nameEnd, OrderFileLayout.Hash(head, tail));
            return Write(orderPath, layout, ThumbnailDecoder.Downscale(sketch, OrderFileFormat.ThumbnailHeight));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>
    /// The order in the file at <paramref name="orderPath"/> (of <paramref name="length"/> bytes) with its
    /// thumbnail, from the side file and the two ends of the order file alone; null when there is no side
    /// file, or it is not one of this order file as it is now (the caller then reads the file whole).
    /// </summary>
    public static CachedOrder? TryRead(string orderPath, long length)
    {
        try
        {
            var thumbnailPath = PathFor(orderPath);
            if (!File.Exists(thumbnailPath))
            {
                return null;
            }

            var side = RegularFile.ReadAllBytes(thumbnailPath, MaxFileBytes);
            var lineEnd = Array.IndexOf(side, (byte)'\n');
            if (lineEnd < 0 || ParseHeader(Encoding.ASCII.GetString(side, 0, lineEnd)) is not { } recorded)
            {
                return null;
            }

            using var file = RegularFile.OpenRead(orderPath, OrderFileFormat.MaxOrderFileBytes, out var current);
            if (current != length || recorded.PictureStart > MaxFieldBytes || recorded.AfterName - recorded.PictureEnd > MaxFieldBytes)
            {
                return null;
            }

            // The head up to the first bytes of the picture: the name's end is its first "|".
            var head = ReadAt(file, 0, (int)Math.Min(length, 256 + 3 + recorded.PictureStart + OrderFileLayout.EdgeBytes));
            var bom = head.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            var nameEnd = Array.IndexOf(head, (byte)'|', bom) - bom;
            if (nameEnd < 0 || length - bom - nameEnd != recorded.AfterName)
            {
                return null;
            }

            var pictureStart = nameEnd + recorded.PictureStart;
            var pictureEnd = nameEnd + recorded.PictureEnd;
            var headEnd = OrderFileLayout.HeadEnd(pictureStart, pictureEnd);
            var tailStart = OrderFileLayout.TailStart(pictureStart, pictureEnd);
            if (pictureStart < nameEnd || pictureEnd < pictureStart || bom + headEnd > head.Length)
            {
                return null;
            }

            var tail = ReadAt(file, bom + tailStart, (int)(length - bom - tailStart));
            var textHead = head.AsSpan(bom, (int)headEnd);
            if (OrderFileLayout.Hash(textHead[nameEnd..], tail) != recorded.EdgeHash)
            {
                return null;
            }

            // The fields as a whole read gives them: the text with the picture left out.
            var fields = new byte[pictureStart + (tail.Length - (pictureEnd - tailStart))];
            textHead[..(int)pictureStart].CopyTo(fields);
            tail.AsSpan((int)(pictureEnd - tailStart)).CopyTo(fields.AsSpan((int)pictureStart));
            if (CachedOrderReader.FieldsWithoutPicture(fields) is not { } order || ImageCodecs.Decode(side.AsSpan(lineEnd + 1)) is not { } thumbnail)
            {
                return null;
            }

            order.Thumbnail = thumbnail;
            order.ImageOnDevice = true;
            return order;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Removes the side file of the order file at <paramref name="orderPath"/>, if there is one.</summary>
    public static void Delete(string orderPath)
    {
        try
        {
            File.Delete(PathFor(orderPath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A side file left behind is removed by the next read of the cache.
        }
    }

    /// <summary>Moves the side file along with an order file that moves (a new cache name keeps its layout).</summary>
    public static void Move(string fromOrderPath, string toOrderPath)
    {
        try
        {
            var from = PathFor(fromOrderPath);
            var to = PathFor(toOrderPath);
            if (from != to && File.Exists(from))
            {
                File.Move(from, to, overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without it, the order is read whole once and gets a new one.
        }
    }

    /// <summary>
    /// Removes the side files whose order is gone: neither in <paramref name="ordersDirectory"/> nor in
    /// the outbox beside it (an order being sent has its side file already). Files of any other kind are
    /// left alone. Returns the lines to log.
    /// </summary>
    public static List<string> RemoveOrphans(string ordersDirectory)
    {
        var lines = new List<string>();
        var folder = FolderFor(ordersDirectory);
        if (!Directory.Exists(folder))
        {
            return lines;
        }

        var outbox = Path.Combine(Path.GetDirectoryName(folder)!, "Outbox");
        try
        {
            foreach (var side in Directory.EnumerateFiles(folder, "*" + Extension))
            {
                var name = Path.GetFileNameWithoutExtension(side);
                if (!File.Exists(Path.Combine(ordersDirectory, name + ".txt")) && !File.Exists(Path.Combine(outbox, name + ".txt")))
                {
                    File.Delete(side);
                    lines.Add("Utilities: removed the thumbnail of the order " + name + ", which is no longer cached");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lines.Add("Utilities: the thumbnails folder could not be tidied: " + ex.Message);
        }

        return lines;
    }

    private static OrderFileLayout? ParseHeader(string line)
    {
        var parts = line.Split(' ');
        return parts.Length == 6 && line.StartsWith(Magic + " ", StringComparison.Ordinal)
            && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var afterName)
            && long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var pictureStart)
            && long.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out var pictureEnd)
            && ulong.TryParse(parts[5], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hash)
            && pictureStart <= pictureEnd && pictureEnd < afterName
            ? new OrderFileLayout(afterName, pictureStart, pictureEnd, hash)
            : null;
    }

    private static byte[] ReadAt(FileStream file, long offset, int count)
    {
        var bytes = new byte[Math.Max(0, count)];
        file.Position = offset;
        file.ReadExactly(bytes);
        return bytes;
    }
}
