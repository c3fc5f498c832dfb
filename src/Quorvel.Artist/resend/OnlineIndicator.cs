using System.Collections;
using System.Numerics;
using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The small status tab that hangs from the main screen's header: "Online", "Offline", or "Sending 2 of 5"
/// while orders go out. It follows <see cref="ConnectionState.Status"/> and the uploads every frame;
/// while a request is still waiting for its answer it keeps what it showed before.
/// </summary>
public sealed class OnlineIndicator : Behaviour, IStartable
{
    public const string OnlineText = "Online";

    public const string OfflineText = "Offline";

    /// <summary>Shown while an order is sent outside a chain (a new order, one row, an upload that outlived its time-out).</summary>
    public const string SendingOrderText = "Sending order";

    private static readonly UiColor OnlineColor = UiColor.FromHex("#5CC98A");
    private static readonly UiColor SendingColor = UiColor.FromHex("#F2C14E");

    private readonly ImageElement _tab;
    private readonly ImageElement _dot;
    private readonly Label _label;
    private readonly NetworkManager _client;
    private readonly ResubmissionChain _submission;
    private bool _wasOnline;

    private OnlineIndicator(MainLoop loop, ImageElement tab, ImageElement dot, Label label, NetworkManager client, ResubmissionChain submission)
        : base(loop)
    {
        _client = client;
        _tab = tab;
        _dot = dot;
        _label = label;
        _submission = submission;
    }

    /// <summary>What the indicator shows now.</summary>
    public string Text => _label.Text;

    /// <summary>Builds the tab on the bottom edge of <paramref name="header"/> and its controller on the screen.</summary>
    public static OnlineIndicator Build(Screen screen, Element header, NetworkManager client, ResubmissionChain submission)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(header);
        var tab = header.Add(new ImageElement("OnlineIndicator") { Color = Theme.SurfaceRaised, CornerRadius = 22, BorderColor = Theme.Border, BorderWidth = 2, InterceptsTouches = false });
        tab.Rect.AnchorMin = tab.Rect.AnchorMax = new Vector2(0.5f, 0);
        tab.Rect.Pivot = new Vector2(0.5f, 0.5f);
        tab.Rect.AnchoredPosition = Vector2.Zero;
        tab.Rect.Size = new Vector2(280, 44);
        var dot = tab.Add(new ImageElement("OnlineIndicatorDot") { Color = ScreenKit.Danger, CornerRadius = 8, InterceptsTouches = false });
        dot.Rect.AnchorMin = dot.Rect.AnchorMax = new Vector2(0, 0.5f);
        dot.Rect.Pivot = new Vector2(0, 0.5f);
        dot.Rect.AnchoredPosition = new Vector2(22, 0);
        dot.Rect.Size = new Vector2(16, 16);
        var label = tab.Add(new Label("OnlineIndicatorText", OfflineText, 25) { Bold = true, Color = Theme.TextPrimary, Align = TextAlign.Center, VerticalAlign = TextVerticalAlign.Middle });
        label.Rect.Fill(44, 0, 18, 0);
        return screen.Own(new OnlineIndicator(screen.Ui.Loop, tab, dot, label, client, submission));
    }

    /// <summary>The text for a state of the server client; <paramref name="chainStatus"/> is the chain's "Sending k of n".</summary>
    public static string TextFor(NetworkManager? client, string? chainStatus, bool wasOnline)
    {
        if (client is null)
        {
            return OfflineText;
        }

        if (client.Uploads.IsSubmittingSketch || client.Uploads.Late.Running.Count > 0)
        {
            if (!string.IsNullOrEmpty(chainStatus) && chainStatus.StartsWith("Sending ", StringComparison.Ordinal) && chainStatus.Contains(" of ", StringComparison.Ordinal))
            {
                return chainStatus;
            }

            return SendingOrderText;
        }

        return client.Connection.Status switch
        {
            ConnectionStatus.Connected => OnlineText,
            ConnectionStatus.AttemptingConnection => wasOnline ? OnlineText : OfflineText,
            _ => OfflineText,
        };
    }

    public void Start() => StartTask(Follow());

    private IEnumerator Follow()
    {
        while (true)
        {
            Refresh();
            yield return null;
        }
    }

    /// <summary>Reads the state now and shows it.</summary>
    public void Refresh()
    {
        if (_label.IsDestroyed)
        {
            return;
        }

        var text = TextFor(_client, _submission.ResubmissionStatus, _wasOnline);
        _wasOnline = text != OfflineText;
        if (text == _label.Text)
        {
            return;
        }

        _label.Text = text;
        _dot.Color = text == OnlineText ? OnlineColor : text == OfflineText ? ScreenKit.Danger : SendingColor;
        _tab.BorderColor = text == OfflineText ? ScreenKit.Danger.WithAlpha(0.6f) : Theme.Border;
    }
}
