namespace Quorvel;

public static partial class AtomicFile
{
    /// <summary>
    /// Writes a file as <see cref="WriteAllBytes"/> does (a temporary file beside it, flushed to disk, then
    /// renamed into place), with its content written by <paramref name="write"/> to a buffered stream: a
    /// large file is written as it is made, never held whole in memory. A fault in <paramref name="write"/>
    /// leaves the old file (or none) and removes the temporary one.
    /// </summary>
    public static void Write(string path, Action<Stream> write, UnixFileMode? mode = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temp = Path.Combine(directory, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, BufferSize = 0 };
            if (mode is { } m && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = m;
            }

            using (var file = new FileStream(temp, options))
            {
                // The create mode passes through the umask; set it exactly, before any byte is written.
                if (mode is { } exact && !OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(file.SafeFileHandle, exact);
                }

                // Below the large-object size: a buffer that a collection takes back at once.
                using var buffered = new BufferedStream(file, 64 * 1024);
                write(buffered);
                buffered.Flush();
                file.Flush(flushToDisk: true);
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
}
