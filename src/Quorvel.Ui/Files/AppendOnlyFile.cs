using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quorvel.Ui.Files;

/// <summary>
/// Opens a file to write on at its end (a log), created with an exact mode, and only when it is a
/// regular file: a symbolic link in its place is not followed, a FIFO is refused without waiting for a
/// reader, and a device or anything else that is not a regular file is refused.
/// </summary>
public static class AppendOnlyFile
{
    private const int LinuxWriteOnly = 0x1;
    private const int LinuxCreate = 0x40;
    private const int LinuxNonBlock = 0x800;
    private const int LinuxNoFollow = 0x20000;
    private const int LinuxCloseOnExec = 0x80000;
    private const int MacWriteOnly = 0x1;
    private const int MacCreate = 0x200;
    private const int MacNonBlock = 0x4;
    private const int MacNoFollow = 0x100;
    private const int MacCloseOnExec = 0x1000000;

    /// <summary>
    /// The file at <paramref name="path"/>, created when missing, positioned at its end; its mode is
    /// <paramref name="mode"/> (narrowed to it when it was wider). <see cref="IOException"/> saying why
    /// when it cannot be opened or is not a regular file.
    /// </summary>
    public static FileStream Open(string path, UnixFileMode mode)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsWindows())
        {
            return Unbuffered(path);
        }

        int flags;
        if (OperatingSystem.IsLinux())
        {
            flags = LinuxWriteOnly | LinuxCreate | LinuxNonBlock | LinuxNoFollow | LinuxCloseOnExec;
        }
        else if (OperatingSystem.IsMacOS())
        {
            flags = MacWriteOnly | MacCreate | MacNonBlock | MacNoFollow | MacCloseOnExec;
        }
        else
        {
            return Unbuffered(path);
        }

        var fd = OpenFile(Encoding.UTF8.GetBytes(path + "\0"), flags, (int)mode);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var message = Marshal.GetPInvokeErrorMessage(errno);
            var linkRefused = (OperatingSystem.IsLinux() && errno == 40) || (OperatingSystem.IsMacOS() && errno == 62);
            throw linkRefused ? new NotRegularFileException("it is a symbolic link, which is not followed")
                : errno == 6 ? new NotRegularFileException("it is not a regular file (" + message + ")")
                : new IOException(message);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (FileFacts.Of(handle) is { } facts)
            {
                if (!facts.IsRegular)
                {
                    throw new NotRegularFileException();
                }

                if ((facts.Mode & ~mode) != 0)
                {
                    File.SetUnixFileMode(handle, facts.Mode & mode);
                }
            }

            var stream = new FileStream(handle, FileAccess.Write, 1);
            if (!stream.CanSeek)
            {
                stream.Dispose();
                throw new NotRegularFileException();
            }

            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch (Exception ex) when (ex is not IOException)
        {
            handle.Dispose();
            throw new IOException(ex.Message, ex);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Where the system has no open flags to ask for (Windows): the file opened to append, without the
    /// stream's buffer, so that each write reaches the file at once as on the other systems (a buffered
    /// log would lose its last lines, or all of them when it never fills a buffer, at a crash or an exit
    /// that does not dispose it).
    /// </summary>
    private static FileStream Unbuffered(string path) => new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int OpenFile(byte[] nullTerminatedPath, int flags, int mode);
}
