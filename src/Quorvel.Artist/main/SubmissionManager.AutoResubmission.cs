using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
namespace Quorvel;

/// <summary>
/// The resubmission chain started by itself (<see cref="AutoResubmitter"/>): the same chain, with the
/// same one-upload guard, one order at a time, but with no message box and no modal panel. When it ends,
/// <see cref="AutomaticChainEnded"/> tells how many orders it delivered and how many still wait.
/// </summary>
public sealed partial class SubmissionManager
{
    /// <summary>True while the chain under way was started by itself rather than by the artist.</summary>
    private bool automaticChain;

    /// <summary>Raised when an automatic chain ends: orders it delivered, and orders still waiting.</summary>
    public event Action<int, int>? AutomaticChainEnded;

    /// <summary>True while the artist's new order is on its way (the submitting panel is up for it).</summary>
    public bool IsSubmittingNewOrder => IsPanelShown() && !automaticChain;

    /// <summary>
    /// Starts the chain by itself, when nothing is being sent, no panel is up and orders wait. False when
    /// it did not start.
    /// </summary>
    internal bool StartAutomaticResubmission()
    {
        var client = _client;
        if (IsDestroyed || client.Uploads.IsSubmittingSketch || IsPanelShown() || !client.Orders.Cache.OrdersWaiting.Any())
        {
            return false;
        }

        Log.Write("The server answers again: the cached orders are sent by themselves.");
        automaticChain = true;
        chainDelivered = 0;
        if (StartNextCachedOrder(false) && client.Uploads.IsSubmittingSketch)
        {
            return true;
        }

        automaticChain = false;
        return false;
    }

    private bool IsPanelShown() => SubmittingRect?.Element is { IsDestroyed: false } panel && panel.Active;

    /// <summary>A message of the chain: a box when the artist started it; the end of an automatic chain otherwise.</summary>
    private void ChainMessage(string text)
    {
        if (!automaticChain)
        {
            DisplayError(text);
            return;
        }

        if (text == CacheListTexts.AlreadyResubmittingText)
        {
            // The automatic chain never asks while an upload runs; nothing to tell the artist here.
            return;
        }

        automaticChain = false;
        var waiting = _client.Orders.Cache.CachedOrders.Count;
        Log.Write("The automatic resubmission ended: " + chainDelivered + " sent, " + waiting + " waiting.");
        AutomaticChainEnded?.Invoke(chainDelivered, waiting);
    }
}
