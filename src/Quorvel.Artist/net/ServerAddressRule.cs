namespace Quorvel;

/// <summary>
/// Which server addresses the app may talk to. The artist's password and the customers' orders go to
/// the web server, so the production and test modes take only https addresses. Plain http is taken only
/// for a loopback host in the local mode (the local company server, --demo), or anywhere with
/// "allow-insecure-http", which is then warned about at every start. The web server and both storage
/// buckets of the mode in use are checked.
/// </summary>
public static class ServerAddressRule
{
    /// <summary>The addresses in use that may not be used, one line each naming the setting and why; empty when all may be used.</summary>
    public static List<string> Problems(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var problems = new List<string>();
        var mode = settings.AppMode;
        if (mode == AppMode.Offline || !Enum.IsDefined(mode))
        {
            return problems;
        }

        foreach (var (name, address) in AddressesInUse(settings))
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) || uri.Host.Length == 0)
            {
                problems.Add($"\"{name}\" is \"{address}\", which is not an http or https address.");
                continue;
            }

            if (uri.Scheme == Uri.UriSchemeHttps || settings.AllowInsecureHttp)
            {
                continue;
            }

            if (mode != AppMode.Localhost)
            {
                problems.Add($"\"{name}\" is \"{address}\": the {mode} mode takes only https addresses, so that the password and the orders never travel in the clear. Use an https address (or --allow-insecure-http to accept it anyway).");
            }
            else if (!uri.IsLoopback)
            {
                problems.Add($"\"{name}\" is \"{address}\": plain http is taken only for this computer (127.0.0.1, localhost or ::1), so that the password and the orders never travel in the clear over a network. Use an https address (or --allow-insecure-http to accept it anyway).");
            }
        }

        return problems;
    }

    /// <summary>The warning to log at every start while "allow-insecure-http" is on; null when it is off.</summary>
    public static string? InsecureWarning(AppSettings settings) => settings.AllowInsecureHttp
        ? "Warning: --allow-insecure-http is on: the password and the orders may be sent over plain http, readable by anyone on the network."
        : null;

    /// <summary>The setting name and address of the web server of the mode in use and of the buckets given.</summary>
    private static IEnumerable<(string Name, string Address)> AddressesInUse(AppSettings settings)
    {
        var mode = settings.AppMode;
        var webServer = !string.IsNullOrEmpty(settings.ServerUrl) ? "server-url" : mode switch
        {
            AppMode.Localhost => "local-url",
            AppMode.Production => "production-url",
            _ => "test-url",
        };
        yield return (webServer, settings.BaseUrlFor(mode) ?? "");

        // The buckets' defaults are the https storage host, or in the local mode the web server's own
        // address checked above; only an address given for them needs a look of its own.
        if (!string.IsNullOrEmpty(settings.ImageUrl))
        {
            yield return ("image-url", settings.ImageUrl);
        }

        if (!string.IsNullOrEmpty(settings.WatermarkUrl))
        {
            yield return ("watermark-url", settings.WatermarkUrl);
        }
    }
}
