using System.Collections;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// SEND LATER on the submitting panel, under its card: after <see cref="AfterSeconds"/> of waiting for the
/// server the artist may set the order aside. It is cached under the attempt's name and its upload goes on
/// in the background, as after a time-out, and the screen is free for the next customer.
/// </summary>
internal static class SendLaterButton
{
    /// <summary>Seconds of waiting for the server before the button shows.</summary>
    public const double AfterSeconds = 3;

    public const string ButtonName = "SendLaterButton";

    public const string ButtonText = "SEND LATER";

    public const string SetAsideTitle = "Sending In The Background";

    /// <summary>Half the height of the submitting panel's card, which the button sits under.</summary>
    private const float CardHalfHeight = 235;

    /// <summary>Adds the button (hidden) to the submitting panel, under its card.</summary>
    public static Button Build(AppServices services, Element panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var button = panel.Add(ScreenKit.Secondary(services, ButtonName, ButtonText, 28));
        button.Rect.Place(0.5f, 0.5f, 0, -(CardHalfHeight + 28 + (ScreenKit.SmallButtonHeight / 2)), 340, ScreenKit.SmallButtonHeight);
        button.SetActive(false);
        return button;
    }

    /// <summary>The box after SEND LATER: the order is not lost, and where it is.</summary>
    public static string SetAsideText(string? email) =>
        "The sketch with email " + email + " is still being sent in the background. It has been saved to the cache, and it leaves the cache once the server has it.";

    /// <summary>A frame task: the button shows while a new order has waited <see cref="AfterSeconds"/> for the server.</summary>
    public static IEnumerator Follow(Button button, Element panel, NetworkManager client)
    {
        while (true)
        {
            var show = panel.ActiveInHierarchy && client.Uploads.NewOrderCall is { IsSetAside: false, TimedOut: false, WaitedSeconds: >= AfterSeconds };
            if (button.Active != show)
            {
                button.SetActive(show);
            }

            yield return null;
        }
    }
}
