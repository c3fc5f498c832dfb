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
    public static int ReadInto(string path, long maxBytes, ref byte[] buffer)
    {
        using var handle = OpenForReading(path);
        long length;
        try
        {
            length = RandomAccess.GetLength(handle);
        }
        catch (NotSupportedException)
        {
            throw new IOException("it is not a regular file");
        }

        if (length > maxBytes || length > Array.MaxLength)
        {
            throw new IOException("it is larger than " + Math.Min(maxBytes, Array.MaxLength) + " bytes");
        }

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

        Span<byte> beyond = stackalloc byte[1];
        if (RandomAccess.Read(handle, beyond, length) != 0)
        {
            throw new IOException("it is not a regular file (it reads on past its size)");
        }

        return read;
    }

    /// <summary>The file as UTF-8 text (a leading byte-order mark dropped); refused as <see cref="ReadAllBytes"/> says.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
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
            throw errno == 2 ? new FileNotFoundException(message, path) : new IOException(message);
        }

        return new SafeFileHandle(fd, ownsHandle: true);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open(byte[] nullTerminatedPath, int flags);
}
