using Quorvel.Ui.Images;

using Quorvel.Ui;

namespace Quorvel.Tests.Support;

/// <summary>Records the addresses the app opened.</summary>
internal sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = [];

    /// <summary>When set, no browser can be started: every address fails.</summary>
    public bool Fails { get; set; }

    public bool Open(string url)
    {
        if (Fails)
        {
            return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }

        Opened.Add(url);
        return true;
    }
}
