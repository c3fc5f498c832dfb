using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
namespace Quorvel;

/// <summary>
/// Whether cached orders are sent by themselves. The artist's switch in the cache list is stored in the
/// preferences and wins; until it has been touched, the "auto-resubmit" setting (off by default) decides.
/// </summary>
public static class AutoResubmitPreference
{
    /// <summary>The preference that remembers the switch: 1 on, 0 off.</summary>
    public const string Key = "AUTO_RESUBMIT";

    /// <summary>True when cached orders go out by themselves.</summary>
    public static bool IsOn(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        return services.Preferences.HasKey(Key) ? services.Preferences.GetInt(Key) != 0 : services.Settings.AutoResubmit;
    }

    /// <summary>Stores the artist's choice; false (logged) when the preferences could not be written.</summary>
    public static bool Set(AppServices services, bool on)
    {
        ArgumentNullException.ThrowIfNull(services);
        var stored = services.Preferences.SetInt(Key, on ? 1 : 0);
        services.Logs.CreateLogger(typeof(AutoResubmitPreference)).Write("Automatic resending " + (on ? "on" : "off") + (stored ? "." : " (not remembered: the preferences could not be written)."));
        return stored;
    }
}
