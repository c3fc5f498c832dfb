using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quorvel.Ui.Files;

/// <summary>
/// Reads files that may not be what their name says: only a regular file of at most a given size is
/// read. A FIFO, a socket or a device (also behind a symbolic link) is refused without ever blocking:
/// the file is opened non-blocking, and a file that cannot seek, or that reads on past the size the
/// system reports (a device such as /dev/zero reports 0), is not a regular file.
/// </summary>
public static class RegularFile
{
    private const int LinuxNonBlock = 0x800;
    private const int LinuxCloseOnExec = 0x80000;
    private const int MacNonBlock = 0x4;
    private const int MacCloseOnExec = 0x1000000;

    /// <summary>The whole file; <see cref="IOException"/> (saying why) when it is not a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        byte[] bytes = [];
        var length = ReadInto(path, maxBytes, ref bytes);
        return length == bytes.Length ? bytes : bytes[..length];
    }

    /// <summary>
    /// Reads the whole file into <paramref name="buffer"/> (replaced by a larger one when it is too small,
    /// so that one buffer serves many files) and returns its length; refused as <see cref="ReadAllBytes"/> says.
    /// </summary>
    public static int ReadInto(string path, long maxBytes, ref byte[] buffer) => ReadInto(path, maxBytes, ref buffer, out _);

    /// <summary>
    /// <see cref="ReadInto(string, long, ref byte[])"/>, also giving what the system says of the file that
    /// was read (its owner and mode; null where that cannot be told), taken from the same open file.
    /// </summary>
    public static int ReadInto(string path, long maxBytes, ref byte[] buffer, out FileFacts? facts)
    {
        using var handle = OpenChecked(path, maxBytes, intoMemory: true, out var length, out facts);
        if (buffer.Length < length)
        {
            buffer = new byte[length];
        }

        var read = 0;
        while (read < length)
        {
            var n = RandomAccess.Read(handle, buffer.AsSpan(read, (int)length - read), read);
            if (n == 0)
            {
                throw new IOException("it became shorter while it was read");
            }

            read += n;
        }

        RefuseReadingOn(handle, length);
        return read;
    }

    /// <summary>
    /// The length of the file, checked as a reader would check it (a regular file of at most
    /// <paramref name="maxBytes"/>) without reading it; <see cref="IOException"/> saying why it is refused.
    /// </summary>
    public static long CheckLength(string path, long maxBytes)
    {
        using var handle = OpenChecked(path, maxBytes, intoMemory: false, out var length, out _);
        RefuseReadingOn(handle, length);
        return length;
    }

    /// <summary>
    /// A stream over the file for reading from its start, checked as <see cref="CheckLength"/> checks it;
    /// <paramref name="length"/> is its length now.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes, out long length)
    {
        var handle = OpenChecked(path, maxBytes, intoMemory: false, out length, out _);
        try
        {
            RefuseReadingOn(handle, length);

            // On Windows a read at an offset also moves a synchronous handle's file pointer, and the
            // stream starts where the handle's pointer stands: past the end after that check.
            var stream = new FileStream(handle, FileAccess.Read, 1);
            stream.Position = 0;
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static SafeFileHandle OpenChecked(string path, long maxBytes, bool intoMemory, out long length, out FileFacts? facts)
    {
        var handle = OpenForReading(path);
        try
        {
            facts = FileFacts.Of(handle);
            if (facts is { IsRegular: false })
            {
                throw new NotRegularFileException();
            }

            try
            {
                length = RandomAccess.GetLength(handle);
            }
            catch (NotSupportedException)
            {
                throw new NotRegularFileException();
            }

            var limit = intoMemory ? Math.Min(maxBytes, Array.MaxLength) : maxBytes;
            if (length > limit)
            {
                throw new IOException("it is larger than " + limit + " bytes");
            }

            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>A device reports a size of 0 (or any) and reads on past it: a regular file has nothing there.</summary>
    private static void RefuseReadingOn(SafeFileHandle handle, long length)
    {
        Span<byte> beyond = stackalloc byte[1];
        if (RandomAccess.Read(handle, beyond, length) != 0)
        {
            throw new NotRegularFileException("it is not a regular file (it reads on past its size)");
        }
    }

    /// <summary>The file as UTF-8 text (a leading byte-order mark dropped); refused as <see cref="ReadAllBytes"/> says.</summary>
    public static string ReadAllText(string path, long maxBytes) => ReadAllText(path, maxBytes, out _);

    /// <summary><see cref="ReadAllText(string, long)"/>, with the owner and mode of the file read (null where they cannot be told).</summary>
    public static string ReadAllText(string path, long maxBytes, out FileFacts? facts)
    {
        byte[] bytes = [];
        var length = ReadInto(path, maxBytes, ref bytes, out facts);
        bytes = length == bytes.Length ? bytes : bytes[..length];
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    private static SafeFileHandle OpenForReading(string path)
    {
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException("A path cannot hold a null character.", nameof(path));
        }

        int flags;
        if (OperatingSystem.IsLinux())
        {
            flags = LinuxNonBlock | LinuxCloseOnExec;
        }
        else if (OperatingSystem.IsMacOS())
        {
            flags = MacNonBlock | MacCloseOnExec;
        }
        else
        {
            // Windows has no FIFOs or devices among ordinary paths.
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        var fd = Open(Encoding.UTF8.GetBytes(path + "\0"), flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var message = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                2 => new FileNotFoundException(message, path),

                // ENXIO: a socket, or a device with nothing behind it.
                6 => new NotRegularFileException("it is not a regular file (" + message + ")"),
                _ => new IOException(message),
            };
        }

        return new SafeFileHandle(fd, ownsHandle: true);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open(byte[] nullTerminatedPath, int flags);
}
