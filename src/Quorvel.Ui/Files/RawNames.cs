using System.Runtime.InteropServices;
using System.Text;

namespace Quorvel.Ui.Files;

/// <summary>
/// File names as the bytes the system holds. The runtime turns a name that is not UTF-8 into text with
/// replacement characters, and that text names no file, so such a file cannot be opened, renamed or even
/// seen for what it is through the usual calls. Here a folder's listing is read as bytes, and a file can
/// be renamed by its bytes. Linux (x64, arm64) and macOS on arm64; nothing is found elsewhere.
/// </summary>
public static class RawNames
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The names in <paramref name="folder"/> whose bytes are not UTF-8; empty when there are none or the folder cannot be read.</summary>
    public static List<byte[]> NotUtf8(string folder)
    {
        var names = new List<byte[]>();
        var nameAt = NameOffset();
        if (nameAt is null)
        {
            return names;
        }

        var dir = opendir(Encoding.UTF8.GetBytes(folder + "\0"));
        if (dir == IntPtr.Zero)
        {
            return names;
        }

        try
        {
            while (readdir(dir) is var entry && entry != IntPtr.Zero)
            {
                var name = NameBytes(entry + nameAt.Value);
                if (name.Length > 0 && !IsUtf8(name))
                {
                    names.Add(name);
                }
            }
        }
        finally
        {
            _ = closedir(dir);
        }

        return names;
    }

    /// <summary>Whether <paramref name="name"/> is valid UTF-8.</summary>
    public static bool IsUtf8(byte[] name)
    {
        try
        {
            _ = StrictUtf8.GetCharCount(name);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>The name written so that every byte can be read back: ASCII as it is, other bytes as \xNN.</summary>
    public static string Show(byte[] name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var text = new StringBuilder(name.Length * 2);
        foreach (var b in name)
        {
            if (b is >= 0x20 and < 0x7F and not (byte)'\\')
            {
                text.Append((char)b);
            }
            else
            {
                text.Append("\\x").Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return text.ToString();
    }

    /// <summary>Renames the file named <paramref name="name"/> in <paramref name="folder"/> to <paramref name="newName"/>, never over an existing file.</summary>
    public static void Rename(string folder, byte[] name, string newName)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(name);
        var target = Path.Combine(folder, newName);
        if (File.Exists(target))
        {
            throw new IOException(target + " exists already");
        }

        var from = Encoding.UTF8.GetBytes(folder.TrimEnd('/') + "/").Concat(name).Append((byte)0).ToArray();
        if (rename(from, Encoding.UTF8.GetBytes(target + "\0")) != 0)
        {
            throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
    }

    private static byte[] NameBytes(IntPtr at)
    {
        var length = 0;
        while (Marshal.ReadByte(at, length) != 0)
        {
            length++;
        }

        var bytes = new byte[length];
        Marshal.Copy(at, bytes, 0, length);
        return bytes;
    }

    /// <summary>Where d_name stands in struct dirent on this platform.</summary>
    private static int? NameOffset()
    {
        if (OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture is Architecture.X64 or Architecture.Arm64)
        {
            return 19;
        }

        return OperatingSystem.IsMacOS() && RuntimeInformation.OSArchitecture == Architecture.Arm64 ? 21 : null;
    }

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr opendir(byte[] path);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr readdir(IntPtr dir);

    [DllImport("libc")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int closedir(IntPtr dir);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int rename(byte[] from, byte[] to);
}
