namespace Quorvel.Desktop;

/// <summary>
/// Lists what the media browser shows, off the main loop: the subfolders of a folder (by name) and its
/// files that pass the pick's MIME filter (by content), newest first. Hidden entries are left out, and
/// nothing but the first bytes of each file is read.
/// </summary>
internal static class MediaScan
{
    /// <summary>Most files one listing holds (as many as the thumbnail cache keeps); a huge folder shows its newest.</summary>
    public const int MaxFiles = ThumbnailCache.Capacity;

    /// <summary>The subfolders of <paramref name="folder"/> and its files that pass <paramref name="filter"/>.</summary>
    public static IReadOnlyList<MediaEntry> Folder(string folder, string filter)
    {
        var entries = Entries(folder);
        var folders = entries.OfType<DirectoryInfo>()
            .Select(dir => new MediaEntry(dir.FullName, dir.Name, null, 0, dir.LastWriteTime))
            .ToList();
        folders.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCultureIgnoreCase));
        return [.. folders, .. Newest(entries.OfType<FileInfo>(), filter)];
    }

    /// <summary>
    /// The newest matching files of several folders together (each folder and its direct subfolders),
    /// for the browser's first view; a file reached twice is listed once. The album of the app's own
    /// watermarked copies is left out: its newest picture is the customer just served, never the next
    /// sketch (the folder itself can still be opened).
    /// </summary>
    public static IReadOnlyList<MediaEntry> Recent(IEnumerable<string> folders, string filter)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var files = new List<FileInfo>();
        foreach (var folder in folders)
        {
            foreach (var info in Entries(folder))
            {
                if (info is DirectoryInfo { Name: CreateWatermark.WatermarkedAlbum })
                {
                    continue;
                }

                var inner = info is DirectoryInfo dir ? Entries(dir.FullName).OfType<FileInfo>() : [(FileInfo)info];
                files.AddRange(inner.Where(f => seen.Add(f.FullName)));
            }
        }

        return Newest(files, filter);
    }

    /// <summary>
    /// The files that pass the filter, newest first, at most <see cref="MaxFiles"/>: sorted by the time of
    /// writing first, so only as many files are opened for their first bytes as the listing needs.
    /// </summary>
    private static List<MediaEntry> Newest(IEnumerable<FileInfo> files, string filter)
    {
        var matching = new List<MediaEntry>();
        foreach (var file in files.OrderByDescending(f => f.LastWriteTime).ThenBy(f => f.Name, StringComparer.CurrentCultureIgnoreCase))
        {
            if (Matching(file, filter) is { } entry)
            {
                matching.Add(entry);
                if (matching.Count == MaxFiles)
                {
                    break;
                }
            }
        }

        return matching;
    }

    private static MediaEntry? Matching(FileInfo file, string filter)
    {
        var mime = MediaSniffer.SniffFile(file.FullName);
        return mime is not null && MediaSniffer.Matches(mime, filter)
            ? new MediaEntry(file.FullName, file.Name, mime, file.Length, file.LastWriteTime)
            : null;
    }

    private static List<FileSystemInfo> Entries(string folder)
    {
        var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System, ReturnSpecialDirectories = false };
        try
        {
            return new DirectoryInfo(folder).EnumerateFileSystemInfos("*", options)
                .Where(e => !e.Name.StartsWith('.'))
                .ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException)
        {
            return [];
        }
    }
}
