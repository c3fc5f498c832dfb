using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Globalization;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The question before LOG OUT, EXIT and closing the window while orders wait on this device or an upload
/// runs: it says how many orders wait and what becomes of them, and leaves only when the artist confirms.
/// With nothing waiting and nothing being sent the artist leaves at once, without a question. The
/// composition root makes one for the whole run; the screens and the window ask it.
/// </summary>
public sealed class LeaveWarning
{
    public const string Title = "Orders Not Sent Yet";

    /// <summary>The button that keeps the artist where they are.</summary>
    public const string StayButton = "STAY";

    public const string LogOutButton = "LOG OUT";

    public const string ExitButton = "EXIT";

    private readonly AppServices _services;
    private readonly NetworkManager _client;

    /// <summary>True while the window's close question is open, so a second close does not ask twice.</summary>
    private bool closeQuestionOpen;

    private readonly ILogger _log;

    public LeaveWarning(AppServices services, NetworkManager client)
    {
        _services = services;
        _log = services.Logs.CreateLogger<LeaveWarning>();
        _client = client;
    }

    /// <summary>How the artist leaves: back to the sign-in (the app goes on) or out of the app.</summary>
    public enum Leaving
    {
        LogOut,
        Exit,
    }

    /// <summary>
    /// The question's text, or null when nothing waits and nothing is being sent.
    /// <paramref name="autoResend"/> says whether waiting orders go out by themselves after the next sign-in;
    /// <paramref name="unsaved"/> of the waiting orders live only in memory (the disk refused them).
    /// The question also names what is picked for the next customer (<paramref name="picked"/>:
    /// "sketch", "video", "sketch and video", or null), which leaving clears without sending.
    /// </summary>
    public static string? Text(int waiting, bool uploading, bool autoResend, Leaving leaving, int unsaved = 0, string? picked = null)
    {
        if (waiting <= 0 && !uploading && picked is null)
        {
            return null;
        }

        var parts = new List<string>();
        if (picked is not null)
        {
            parts.Add("The " + picked + " picked for the next customer " + (picked.Contains(" and ", StringComparison.Ordinal) ? "are" : "is") + " not sent; leaving clears " + (picked.Contains(" and ", StringComparison.Ordinal) ? "them" : "it") + ".");
        }

        if (uploading)
        {
            parts.Add(leaving == Leaving.LogOut
                ? "An order is being sent right now. It goes on while you sign in again; if it fails, it stays on this device."
                : autoResend
                    ? "An order is being sent right now. Leaving stops it; it stays on this device and is sent after the next sign-in."
                    : "An order is being sent right now. Leaving stops it; it stays on this device; send it from the cache list after the next sign-in.");
        }

        if (waiting > 0)
        {
            var count = waiting == 1 ? "1 order is" : waiting.ToString(CultureInfo.InvariantCulture) + " orders are";
            var (they, stay, are) = waiting == 1 ? ("It", "stays", "is") : ("They", "stay", "are");
            parts.Add(autoResend
                ? $"{count} waiting to be sent. {they} {stay} on this device and {are} sent after the next sign-in."
                : $"{count} waiting to be sent. {they} {stay} on this device; send {(waiting == 1 ? "it" : "them")} from the cache list after the next sign-in.");
        }

        if (UnsavedOrdersText(unsaved) is { } notOnDisk)
        {
            parts.Add(notOnDisk);
        }

        return string.Join("\n\n", parts);
    }

    /// <summary>The warning about orders that live only in memory; null when there are none.</summary>
    public static string? UnsavedOrdersText(int unsaved) => unsaved <= 0 ? null : unsaved == 1
        ? "1 of them is not on this device's storage yet (it cannot be written): leaving now loses it."
        : unsaved.ToString(CultureInfo.InvariantCulture) + " of them are not on this device's storage yet (it cannot be written): leaving now loses them.";

    /// <summary>Orders that live only in memory because the disk refused them.</summary>
    public int Unsaved() => _client.Orders.Cache.UnsavedOrders.Count;

    /// <summary>Orders on this device that are not being sent, and whether an upload runs now.</summary>
    public (int Waiting, bool Uploading) State()
    {
        var client = _client;
        var uploading = client.Uploads.IsSubmittingSketch || client.Uploads.Late.Running.Count > 0;
        var cache = client.Orders.Cache;

        // The list may not have been read in this run yet (the login screen): the files on disk count too.
        var onDisk = 0;
        try
        {
            var folder = client.Orders.CachedOrdersDirectory;
            onDisk = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.txt").Length - cache.OrdersBeingSubmitted.Count : 0;
            onDisk += cache.UnsavedOrders.Count;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("The cached orders could not be counted: " + ex.Message);
        }

        return (Math.Max(cache.OrdersWaiting.Count(), onDisk), uploading);
    }

    /// <summary>
    /// Runs <paramref name="leave"/> at once when nothing waits; otherwise asks first and runs it only on
    /// the leave button. A question that cannot be shown does not keep the artist in: the orders stay on
    /// the device either way.
    /// </summary>
    public void Confirm(Leaving leaving, Action leave) => Confirm(leaving, leave, picked: null);

    /// <summary>As <see cref="Confirm(Leaving, Action)"/>, with what is picked for the next customer (see <see cref="Text(int, bool, bool, Leaving, int, string?)"/>).</summary>
    public void Confirm(Leaving leaving, Action leave, string? picked)
    {
        ArgumentNullException.ThrowIfNull(leave);
        var services = _services;
        var (waiting, uploading) = State();
        if (Text(waiting, uploading, AutoResubmitPreference.IsOn(services), leaving, Unsaved(), picked) is not { } text)
        {
            leave();
            return;
        }

        _log.Write("Leaving with " + waiting + " orders waiting" + (uploading ? " and an upload running" : "") + (picked is null ? "" : " and a " + picked + " picked") + ": asking first.");
        var button = leaving == Leaving.LogOut ? LogOutButton : ExitButton;
        var shown = services.Dialogs.ShowChoice(Title, text, StayButton, button, result =>
        {
            closeQuestionOpen = false;
            if (result == DialogResult.Second)
            {
                _log.Write("The artist leaves with orders on this device.");
                leave();
            }
        });

        if (!shown)
        {
            closeQuestionOpen = false;
            leave();
        }
    }

    /// <summary>
    /// The window's close button: true when the window may close now. Otherwise the question is shown
    /// (once) and the app quits if the artist confirms.
    /// </summary>
    public bool MayCloseWindow()
    {
        var services = _services;
        if (closeQuestionOpen)
        {
            return false;
        }

        var (waiting, uploading) = State();
        if (Text(waiting, uploading, AutoResubmitPreference.IsOn(services), Leaving.Exit, Unsaved()) is null)
        {
            return true;
        }

        closeQuestionOpen = true;
        Confirm(Leaving.Exit, services.Host.Quit);
        return false;
    }
}
