using Microsoft.Extensions.Logging;
using Quorvel.Ui.Runtime;
namespace Quorvel;

/// <summary>Writes files so that a crash leaves either the old content or the new one, never a torn file.</summary>
public static partial class AtomicFile
{
    /// <summary>
    /// Writes the bytes to a temporary file beside <paramref name="path"/>, flushes it and renames it into
    /// place. With <paramref name="mode"/> the file gets exactly that mode, whatever the umask.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temp = Path.Combine(directory, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (mode is { } m && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = m;
            }

            using (var stream = new FileStream(temp, options))
            {
                // The create mode passes through the umask; set it exactly, before any byte is written.
                if (mode is { } exact && !OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(stream.SafeFileHandle, exact);
                }

                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="name"/> is the name of a temporary file of this writer: "." + the target's
    /// name + "." + 32 lower-case hex digits + ".tmp". <paramref name="target"/> is the name it was to get.
    /// </summary>
    public static bool IsTemporaryName(string name, out string target)
    {
        target = "";
        const int suffix = 1 + 32 + 4; // "." + id + ".tmp"
        if (name.Length < 1 + 1 + suffix || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal) || name[^suffix] != '.')
        {
            return false;
        }

        foreach (var c in name.AsSpan(name.Length - suffix + 1, 32))
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        target = name[1..^suffix];
        return true;
    }

    /// <summary>
    /// Removes the temporary files that interrupted writes left in <paramref name="directory"/>: regular
    /// files (never links) of this writer's naming, last written at least <paramref name="minAge"/>
    /// before <paramref name="nowUtc"/> (a younger one may belong to a write under way), whose target
    /// name <paramref name="isOwnTarget"/> accepts and that <paramref name="keep"/> (given the temporary
    /// file's path and its target's path) does not keep. Returns the paths removed; failures are logged.
    /// </summary>
    public static List<string> RemoveLeftovers(string directory, TimeSpan minAge, DateTime nowUtc, Func<string, bool> isOwnTarget, Func<string, string, bool>? keep = null, ILogger? log = null)
    {
        var removed = new List<string>();
        if (!Directory.Exists(directory))
        {
            return removed;
        }

        foreach (var path in Directory.EnumerateFiles(directory, ".*.tmp"))
        {
            try
            {
                var info = new FileInfo(path);
                if (!IsTemporaryName(info.Name, out var target) || !isOwnTarget(target) || info.LinkTarget is not null
                    || nowUtc - info.LastWriteTimeUtc < minAge || keep?.Invoke(path, Path.Combine(directory, target)) == true)
                {
                    continue;
                }

                info.Delete();
                removed.Add(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log?.Error("The temporary file " + path + " could not be removed: " + ex.Message);
            }
        }

        return removed;
    }

    /// <summary>Writes UTF-8 text (no byte-order mark) atomically.</summary>
    public static void WriteAllText(string path, string text, UnixFileMode? mode = null) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text), mode);
}
