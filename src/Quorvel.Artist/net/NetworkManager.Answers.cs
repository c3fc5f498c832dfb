using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
namespace Quorvel;

public partial class NetworkManager
{
    /// <summary>
    /// Raised on the main loop whenever a request to the server comes back with a 2xx status: the server
    /// is reachable and working. Raised before the request's caller looks at the answer.
    /// </summary>
    public event Action? ServerAnswered;

    /// <summary>Raises <see cref="ServerAnswered"/> for a finished request that the server answered with 2xx.</summary>
    private void NoteAnswer(WebRequest request)
    {
        if (request.IsNetworkError || request.ResponseCode is < 200 or > 299)
        {
            return;
        }

        foreach (var handler in ServerAnswered?.GetInvocationList().Cast<Action>() ?? [])
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                Log.Error("A handler of ServerAnswered failed: " + ex);
            }
        }
    }
}
