using Microsoft.Extensions.Logging;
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

    /// <summary>Title of the box shown when no browser could be started for an address.</summary>
    public const string NoBrowserTitle = "Open this address";

    /// <summary>Text of that box, before the address.</summary>
    public const string NoBrowserText = "No web browser could be opened on this device. Open this address in a browser on another device:";

    /// <summary>
    /// Opens <paramref name="address"/> in the browser when it is an absolute http or https address;
    /// anything else (a file path, another scheme, a relative text) is refused with a log line. When no
    /// browser can be started, a box shows the address, so the artist can open it elsewhere.
    /// </summary>
    public static bool OpenWebAddress(AppServices services, string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            services.Logs.CreateLogger(typeof(HelpTexts)).Write("Help: refused to open an address that is not an absolute http or https address.");
            return false;
        }

        if (services.Browser.Open(address!))
        {
            return true;
        }

        services.Logs.CreateLogger(typeof(HelpTexts)).Write("Help: no browser could be started; the address is shown instead.");
        services.Dialogs.ShowMessage(NoBrowserTitle, NoBrowserText + "\n\n" + address, OkButton);
        return false;
    }
}
