using Quorvel.Ui.Runtime;

using Quorvel.Ui;

namespace Quorvel;

/// <summary>Shows a help text and can open the artists' help web page.</summary>
public sealed class HelpManager : Behaviour
{
    public HelpManager(AppServices services, string helpText)
        : base(services.Loop)
    {
        Services = services;
        this.helpText = helpText;
    }

    public AppServices Services { get; }

    /// <summary>The text shown in the help dialog.</summary>
    public string helpText { get; set; }

    /// <summary>Shows the help dialog: "OK" closes it, "Go To Website" opens the help page.</summary>
    public void Help() => Services.Dialogs.ShowChoice(HelpTexts.InformationTitle, helpText, HelpTexts.OkButton, HelpTexts.GoToWebsite, OnHelp);

    /// <summary>The help dialog's completion: the second button opens the help page.</summary>
    public void OnHelp(DialogResult result)
    {
        if (result == DialogResult.Second)
        {
            HelpTexts.OpenWebAddress(Services, Services.Settings.HelpPageUrl);
        }
    }
}

/// <summary>The texts of the help dialogs and the one safe way they open a web address.</summary>
public static class HelpTexts
{
    public const string InformationTitle = "Information";

    public const string OkButton = "OK";

    public const string GoToWebsite = "Go To Website";

    public const string GoToWebPortal = "Go To Web Portal";

    /// <summary>
    /// Opens <paramref name="address"/> in the browser when it is an absolute http or https address;
    /// anything else (a file path, another scheme, a relative text) is refused with a log line.
    /// </summary>
    public static bool OpenWebAddress(AppServices services, string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            DebugLog.Write("Help: refused to open an address that is not an absolute http or https address.");
            return false;
        }

        return services.Browser.Open(address!);
    }
}
