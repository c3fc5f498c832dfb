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

    /// <summary>Sets the process's umask until the returned object is disposed.</summary>
    public static IDisposable Umask(int mask)
    {
        var previous = umask(mask);
        return new Restore(() => _ = umask(previous));
    }

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int mkfifo(byte[] nullTerminatedPath, int mode);

    [DllImport("libc")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int umask(int mask);

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
