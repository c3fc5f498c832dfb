using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quorvel.Ui.Files;

/// <summary>
/// What the system says about an open file: its kind, its owner and its permission bits, read with
/// fstat on the file that is open (not on a name that may be changed meanwhile). Linux (x64, arm64) and
/// macOS; null where the layout of the answer is not known.
/// </summary>
public readonly record struct FileFacts(FileFacts.Kind FileKind, uint OwnerId, UnixFileMode Mode)
{
    private const uint TypeMask = 0xF000;
    private const uint RegularType = 0x8000;
    private const uint DirectoryType = 0x4000;
    private const uint LinkType = 0xA000;

    /// <summary>The kinds of file that matter here.</summary>
    public enum Kind
    {
        Regular,
        Directory,
        Link,
        Other,
    }

    /// <summary>Whether the file is a regular file.</summary>
    public bool IsRegular => FileKind == Kind.Regular;

    /// <summary>The effective user ID of this process; null on Windows.</summary>
    public static uint? CurrentUserId => OperatingSystem.IsWindows() ? null : geteuid();

    /// <summary>The facts of the open file <paramref name="handle"/>; null when the system cannot tell them here.</summary>
    public static FileFacts? Of(SafeFileHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (OperatingSystem.IsWindows() || Layout() is not var (modeAt, modeIs32, uidAt))
        {
            return null;
        }

        var buffer = new byte[256];
        var fd = (int)handle.DangerousGetHandle();
        int result;
        try
        {
            result = fstat(fd, buffer);
        }
        catch (EntryPointNotFoundException)
        {
            // glibc before 2.33 exports only the versioned call.
            result = __fxstat(RuntimeInformation.OSArchitecture == Architecture.X64 ? 1 : 0, fd, buffer);
        }

        if (result != 0)
        {
            return null;
        }

        var mode = modeIs32 ? BitConverter.ToUInt32(buffer, modeAt) : BitConverter.ToUInt16(buffer, modeAt);
        var kind = (mode & TypeMask) switch
        {
            RegularType => Kind.Regular,
            DirectoryType => Kind.Directory,
            LinkType => Kind.Link,
            _ => Kind.Other,
        };
        return new FileFacts(kind, BitConverter.ToUInt32(buffer, uidAt), (UnixFileMode)(mode & 0xFFF));
    }

    /// <summary>Where st_mode (and how wide) and st_uid stand in struct stat on this platform.</summary>
    private static (int ModeAt, bool ModeIs32, int UidAt)? Layout()
    {
        if (OperatingSystem.IsLinux())
        {
            return RuntimeInformation.OSArchitecture switch
            {
                Architecture.X64 => (24, true, 28),
                Architecture.Arm64 => (16, true, 24),
                _ => null,
            };
        }

        // On Intel Macs the plain call keeps the old 32-bit-inode layout; only the arm64 layout is read.
        return OperatingSystem.IsMacOS() && RuntimeInformation.OSArchitecture == Architecture.Arm64 ? (4, false, 16) : null;
    }

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int fstat(int fd, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int __fxstat(int version, int fd, byte[] buffer);

    [DllImport("libc")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern uint geteuid();
}
