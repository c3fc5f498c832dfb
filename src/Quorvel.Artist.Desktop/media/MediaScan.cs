namespace Quorvel.Desktop;

/// <summary>
/// Lists what the media browser shows, off the main loop: the subfolders of a folder (by name) and its
/// files that pass the pick's MIME filter (by content), newest first. Hidden entries are left out, and
/// nothing but the first bytes of each file is read.
/// </summary>
public static class MediaScan
{
    /// <summary>Most files one listing holds; a huge folder shows its newest.</summary>
    public const int MaxFiles = 2000;

    /// <summary>The subfolders of <paramref name="folder"/> and its files that pass <paramref name="filter"/>.</summary>
    public static IReadOnlyList<MediaEntry> Folder(string folder, string filter)
    {
        var folders = new List<MediaEntry>();
        var files = new List<MediaEntry>();
        foreach (var info in Entries(folder))
        {
            if (info is DirectoryInfo dir)
            {
                folders.Add(new MediaEntry(dir.FullName, dir.Name, null, 0, dir.LastWriteTime));
            }
            else if (info is FileInfo file && Matching(file, filter) is { } entry)
            {
                files.Add(entry);
            }
        }

        folders.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCultureIgnoreCase));
        return [.. folders, .. Newest(files)];
    }

    /// <summary>
    /// The newest matching files of several folders together (each folder and its direct subfolders),
    /// for the browser's first view; a file reached twice is listed once.
    /// </summary>
    public static IReadOnlyList<MediaEntry> Recent(IEnumerable<string> folders, string filter)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var files = new List<MediaEntry>();
        foreach (var folder in folders)
        {
            foreach (var info in Entries(folder))
            {
                var inner = info is DirectoryInfo dir ? Entries(dir.FullName).OfType<FileInfo>() : [(FileInfo)info];
                foreach (var file in inner)
                {
                    if (seen.Add(file.FullName) && Matching(file, filter) is { } entry)
                    {
                        files.Add(entry);
                    }
                }
            }
        }

        return Newest(files);
    }

    private static List<MediaEntry> Newest(List<MediaEntry> files)
    {
        files.Sort((a, b) => b.Modified != a.Modified ? b.Modified.CompareTo(a.Modified) : string.Compare(a.Name, b.Name, StringComparison.CurrentCultureIgnoreCase));
        return files.Count > MaxFiles ? files.GetRange(0, MaxFiles) : files;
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
