using System.Globalization;
using Quorvel.Ui.Files;

namespace Quorvel;

/// <summary>
/// Whether a settings.json may be used. The file says which server gets the artist's email and
/// password, so only a file that belongs to this user and that no other user can change is taken: one
/// owned by another user, or writable by the group or by everyone, is refused with the reason and how to
/// mend it, the way a shell client refuses a configuration file with bad owner or permissions.
/// </summary>
public static class SettingsFileTrust
{
    /// <summary>The largest settings file read: 1 MiB.</summary>
    public const long MaxBytes = 1024 * 1024;

    private const UnixFileMode WritableByOthers = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;

    /// <summary>
    /// Why the file at <paramref name="path"/> with <paramref name="facts"/> (read from the open file) is
    /// refused for a process of user <paramref name="userId"/>; null when it may be used, or when the
    /// system cannot tell owners and modes.
    /// </summary>
    public static string? Problem(string path, FileFacts? facts, uint? userId)
    {
        if (facts is not { } f || userId is not { } me)
        {
            return null;
        }

        if (f.OwnerId != me)
        {
            return string.Format(CultureInfo.InvariantCulture,
                "Bad owner or permissions on {0}: it belongs to another user (user ID {1}), so it was ignored. Settings are read only from a file of your own.",
                path, f.OwnerId);
        }

        if ((f.Mode & WritableByOthers) != 0)
        {
            return string.Format(CultureInfo.InvariantCulture,
                "Bad owner or permissions on {0}: other users can change it (mode {1}), so it was ignored. Make it writable by you alone: chmod go-w \"{0}\"",
                path, Convert.ToString((int)f.Mode, 8).PadLeft(4, '0'));
        }

        return null;
    }
}
