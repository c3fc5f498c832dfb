namespace Quorvel;

/// <summary>
/// Decides which files of a watched folder are new and written completely. The first listing is what
/// was there before; after it, a file whose size and time of writing have stayed the same for
/// <see cref="SettleSeconds"/> is ready, once (until it changes again). Empty files are never ready.
/// Only the listing is read here; the caller lists the folder off the main loop.
/// </summary>
public sealed class WatchedFolder
{
    /// <summary>How long a file must stay unchanged before it counts as written.</summary>
    public const double SettleSeconds = 1.0;

    private readonly Dictionary<string, (long Length, DateTime Modified)> _known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Length, DateTime Modified, double Since)> _settling = new(StringComparer.Ordinal);
    private bool _started;

    public WatchedFolder(string folder)
    {
        Folder = folder;
    }

    /// <summary>The folder watched.</summary>
    public string Folder { get; }

    /// <summary>One file of a listing.</summary>
    public readonly record struct Listed(string Path, long Length, DateTime Modified);

    /// <summary>The regular files directly in the folder (hidden ones left out); empty when it cannot be read.</summary>
    public IReadOnlyList<Listed> List()
    {
        try
        {
            var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
            return new DirectoryInfo(Folder).EnumerateFiles("*", options)
                .Where(f => !f.Name.StartsWith('.'))
                .Select(f => new Listed(f.FullName, f.Length, f.LastWriteTimeUtc))
                .ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException)
        {
            return [];
        }
    }

    /// <summary>Takes a listing made at loop time <paramref name="now"/>; returns the files that became ready.</summary>
    public IReadOnlyList<string> Update(IReadOnlyList<Listed> listing, double now)
    {
        var ready = new List<string>();
        if (!_started)
        {
            _started = true;
            foreach (var file in listing)
            {
                _known[file.Path] = (file.Length, file.Modified);
            }

            return ready;
        }

        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in listing)
        {
            present.Add(file.Path);
            var state = (file.Length, file.Modified);
            if (_known.TryGetValue(file.Path, out var known) && known == state)
            {
                continue;
            }

            if (_settling.TryGetValue(file.Path, out var settling) && (settling.Length, settling.Modified) == state)
            {
                if (now - settling.Since >= SettleSeconds - 1e-9 && file.Length > 0)
                {
                    _settling.Remove(file.Path);
                    _known[file.Path] = state;
                    ready.Add(file.Path);
                }

                continue;
            }

            _settling[file.Path] = (file.Length, file.Modified, now);
        }

        // A file that went away is forgotten, so that one written again under its name is new.
        foreach (var gone in _known.Keys.Concat(_settling.Keys).Where(p => !present.Contains(p)).ToList())
        {
            _known.Remove(gone);
            _settling.Remove(gone);
        }

        return ready;
    }
}
