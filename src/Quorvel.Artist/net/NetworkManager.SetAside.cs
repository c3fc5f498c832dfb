namespace Quorvel;

public partial class NetworkManager
{
    /// <summary>The new order's upload while it waits for the server, for SEND LATER; null otherwise.</summary>
    public ServerCall? NewOrderCall { get; private set; }

    /// <summary>
    /// SEND LATER: the new order waits no longer. At the next frame it is cached under the attempt's name
    /// and its upload goes on in the background, exactly as after a time-out; the completion hears false
    /// with <see cref="LastSubmitFailure"/> saying it was set aside. False when no new order waits.
    /// </summary>
    public bool SetAsideNewOrder()
    {
        if (NewOrderCall is not { TimedOut: false, IsSetAside: false } call || call.Request.IsDone)
        {
            return false;
        }

        DebugLog.Write("SEND LATER pressed after " + call.WaitedSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s of waiting for the server");
        call.SetAside();
        return true;
    }
}
