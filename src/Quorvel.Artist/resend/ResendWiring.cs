using System.Numerics;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// Puts automatic resending on the main screen: the online indicator in the header, the short notice,
/// the switch in the cache list's top bar, and the <see cref="AutoResubmitter"/> beside the screen's
/// <see cref="SubmissionManager"/>.
/// </summary>
public static class ResendWiring
{
    /// <summary>The name of the cache list's switch.</summary>
    public const string SwitchName = "AutoResendSwitch";

    public const string SwitchOnText = "AUTO-SEND ON";

    public const string SwitchOffText = "AUTO-SEND OFF";

    /// <summary>Builds the indicator and the notice now, and the sender and the switch when the screen starts.</summary>
    public static void Build(Screen screen, AppServices services, NetworkManager client, ResubmissionChain submission, Element header)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(services);
        var indicator = OnlineIndicator.Build(screen, header, client, submission);
        var notice = ResendNotice.Build(screen);
        var toggle = Switch(screen, services);
        screen.OnStart(() =>
        {
            indicator.Refresh();
            screen.Own(new AutoResubmitter(services, client, submission, notice.Show));

            if (toggle is not null)
            {
                ShowSwitch(toggle, AutoResubmitPreference.IsOn(services));
            }
        });
    }

    /// <summary>The switch in the cache list's top bar, left of CLOSE; null when the list has no top bar.</summary>
    private static Button? Switch(Screen screen, AppServices services)
    {
        if (screen.Root.Find("CacheListTop") is not { } top)
        {
            return null;
        }

        var toggle = top.Add(ScreenKit.Secondary(services, SwitchName, SwitchOffText, 22));
        toggle.Rect.AnchorMin = toggle.Rect.AnchorMax = toggle.Rect.Pivot = new Vector2(1, 0.5f);
        toggle.Rect.AnchoredPosition = new Vector2(-(32 + 196 + 16), -4);
        toggle.Rect.Size = new Vector2(236, ScreenKit.SmallButtonHeight);
        toggle.Clicked += () =>
        {
            var on = !AutoResubmitPreference.IsOn(services);
            AutoResubmitPreference.Set(services, on);
            ShowSwitch(toggle, on);
        };

        // The top bar's children are in reading order: the switch goes before CLOSE for Tab.
        if (top.Find("CacheCloseButton") is { } close)
        {
            top.Insert(top.IndexOf(close), toggle);
        }

        return toggle;
    }

    private static void ShowSwitch(Button toggle, bool on)
    {
        toggle.Label.Text = on ? SwitchOnText : SwitchOffText;
        toggle.Color = on ? Theme.Accent : Theme.SurfaceRaised;
        toggle.Label.Color = on ? Theme.OnAccent : Theme.TextPrimary;
    }
}
