namespace Quorvel;

/// <summary>
/// The main screen's help: the configured text, then what becomes of orders that could not be sent, as
/// the auto-send switch stands at the moment help is asked for.
/// </summary>
public static class MainHelpText
{
    public const string AutoSendOnText = "Auto-send is on: they are sent by themselves once the server answers again.";

    public const string AutoSendOffText = "Auto-send is off: send them from the cache list with RESUBMIT ALL once the connection returns.";

    /// <summary>The help text for the switch as it stands now.</summary>
    public static string For(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        return services.Settings.HelpTextMain + "\n\n" + (AutoResubmitPreference.IsOn(services) ? AutoSendOnText : AutoSendOffText);
    }
}
