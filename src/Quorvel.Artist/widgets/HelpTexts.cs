using Quorvel.Ui.Runtime;

using Quorvel.Ui;

namespace Quorvel;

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
