using System.Runtime.InteropServices;
using System.Text;

namespace Quorvel.Tests.Support;

/// <summary>The few system calls the tests need to build special files and to change the umask.</summary>
internal static class Posix
{
    /// <summary>Makes a FIFO at <paramref name="path"/> (reading it would wait for a writer for ever).</summary>
    public static void MakeFifo(string path)
    {
        if (mkfifo(Encoding.UTF8.GetBytes(path + "\0"), 0x180) != 0)
        {
            throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeError());
        }
    }

    /// <summary>Renames <paramref name="path"/> to the name given as raw bytes (not necessarily UTF-8) in the same folder.</summary>
    public static void RenameToBytes(string path, byte[] name)
    {
        var folder = Encoding.UTF8.GetBytes(Path.GetDirectoryName(Path.GetFullPath(path)) + "/");
        if (rename(Encoding.UTF8.GetBytes(path + "\0"), [.. folder, .. name, 0]) != 0)
        {
            throw new IOException("rename failed: " + Marshal.GetLastPInvokeError());
        }
    }

    /// <summary>Gives the file to the user <paramref name="userId"/> (root only).</summary>
    public static void Chown(string path, int userId)
    {
        if (chown(Encoding.UTF8.GetBytes(path + "\0"), userId, -1) != 0)
        {
            throw new IOException("chown failed: " + Marshal.GetLastPInvokeError());
        }
    }

    /// <summary>Sets the process's umask until the returned object is disposed.</summary>
    public static IDisposable Umask(int mask)
    {
        var previous = umask(mask);
        return new Restore(() => _ = umask(previous));
    }

    /// <summary>Asks the process <paramref name="processId"/> to end (SIGTERM), as a shell's kill does; false when there is no such process.</summary>
    public static bool Terminate(int processId) => kill(processId, 15) == 0;

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int kill(int processId, int signal);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int mkfifo(byte[] nullTerminatedPath, int mode);

    [DllImport("libc")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int umask(int mask);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int rename(byte[] from, byte[] to);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int chown(byte[] path, int owner, int group);

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
