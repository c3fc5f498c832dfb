namespace Quorvel;

/// <summary>
/// One read of the cached-orders folder, made on the main loop and run anywhere: it lists the folder,
/// reads every order file in listing order (a few side by side, each worker with its own buffers) and
/// the orders not written to disk yet, and touches no app state. A file whose length and time of last
/// write are those of the last read is not read again: its fields and thumbnail are taken over.
/// </summary>
internal sealed class CachedOrdersRead(string directory, Dictionary<string, CachedOrdersRead.ReadFile> lastRead, List<KeyValuePair<string, string>> unsaved)
{
    /// <summary>How many files are decoded at a time: each worker holds one full-size picture while it decodes.</summary>
    public const int Workers = 4;

    /// <summary>Reads the folder; the orders in file order (then the unsaved ones) and the lines to log.</summary>
    public Result Run()
    {
        var errors = new List<string>();
        string[] files;
        try
        {
            files = Directory.GetFiles(directory).Where(f => OrderFileFormat.TemporaryFileTarget(Path.GetFileName(f)) is null).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add("Utilities: the cached orders could not be listed: " + ex.Message);
            files = [];
        }

        // A few workers take the files in turn, each with one reader whose buffers serve all of its files.
        var results = new ReadFile?[files.Length];
        var next = -1;
        var workers = Enumerable.Range(0, Math.Min(Math.Min(Workers, Environment.ProcessorCount), files.Length))
            .Select(_ => Task.Run(() =>
            {
                var reader = new CachedOrderReader();
                for (var i = Interlocked.Increment(ref next); i < files.Length; i = Interlocked.Increment(ref next))
                {
                    results[i] = Read(reader, files[i]);
                }
            }))
            .ToArray();
        Task.WaitAll(workers);

        var read = new Dictionary<string, ReadFile>(StringComparer.Ordinal);
        var orders = new List<Listed>(files.Length + unsaved.Count);
        var problems = OrderThumbnails.RemoveOrphans(directory);
        for (var i = 0; i < files.Length; i++)
        {
            if (results[i] is not { } file)
            {
                continue;
            }

            read[files[i]] = file;
            if (file.Order is { } order)
            {
                orders.Add(new Listed(CachedOrderReader.Copy(order), files[i], Unsaved: false));
            }
            else
            {
                problems.Add(file.Problem!);
            }
        }

        var unsavedReader = new CachedOrderReader();
        foreach (var (path, text) in unsaved)
        {
            var (order, problem) = unsavedReader.Parse(System.Text.Encoding.UTF8.GetBytes(text), path);
            if (order is not null)
            {
                orders.Add(new Listed(order, path, Unsaved: true));
            }
            else
            {
                problems.Add(problem!);
            }
        }

        return new Result(orders, problems, errors, read);
    }

    private ReadFile? Read(CachedOrderReader reader, string path)
    {
        long length;
        DateTime written;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                // Deleted since the folder was listed.
                return null;
            }

            (length, written) = (info.Length, info.LastWriteTimeUtc);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new ReadFile(0, default, null, "Utilities: skipping the cached order file " + path + ": it cannot be read (" + ex.Message + ")");
        }

        if (lastRead.TryGetValue(path, out var known) && known.Length == length && known.Written == written)
        {
            return known;
        }

        // The order's thumbnail file, when it is one of this file as it is, spares reading the sketch;
        // otherwise (an order of an older version, a file changed since) the file is read whole once and
        // the thumbnail kept for the next time.
        if (OrderThumbnails.TryRead(path, length) is { } listed)
        {
            return new ReadFile(length, written, listed, null);
        }

        var (order, problem, layout) = reader.ReadFileWithLayout(path);
        if (order?.Thumbnail is { } thumbnail && layout is { } whole)
        {
            OrderThumbnails.Write(path, whole, thumbnail);
        }

        return new ReadFile(length, written, order, problem);
    }

    /// <summary>What one order file gave, with the length and time of last write it had then.</summary>
    internal sealed record ReadFile(long Length, DateTime Written, CachedOrder? Order, string? Problem);

    /// <summary>One order of the new list, with the file (or unsaved entry) it came from.</summary>
    internal sealed record Listed(CachedOrder Order, string Path, bool Unsaved);

    /// <summary>The orders in list order, the skipped files' log lines, errors, and every file read.</summary>
    internal sealed record Result(List<Listed> Orders, List<string> Problems, List<string> Errors, Dictionary<string, ReadFile> Files);
}
