using Microsoft.Extensions.Logging;
using System.Collections;
using System.Globalization;
using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Sends the cached orders by themselves while automatic resending is on (<see cref="AutoResubmitPreference"/>).
/// While orders wait and nothing is being sent, it starts the resubmission chain as soon as the server
/// answers again: any request answered with 2xx, or its own light probe (the event list), sent first
/// <see cref="FirstProbeSeconds"/> after orders began to wait and then ever less often, up to
/// <see cref="MaxProbeSeconds"/>. Each probe that finds no server and each chain that fails doubles the
/// wait; a delivered order starts it over. It never starts while the artist's new order is on its way.
/// </summary>
public sealed class AutoResubmitter : Behaviour, IStartable
{
    /// <summary>Seconds from the moment orders wait (or were last delivered) to the first probe.</summary>
    public const float FirstProbeSeconds = 30;

    /// <summary>The longest wait between two probes.</summary>
    public const float MaxProbeSeconds = 300;

    private readonly AppServices _services;
    private readonly NetworkManager _client;
    private readonly ResubmissionChain _submission;
    private readonly Action<string> _notice;

    /// <summary>True when a 2xx answer came since the last chain; the next free frame starts the chain.</summary>
    private bool _answered;

    private bool _probing;

    /// <summary>Creates the sender for <paramref name="submission"/>; <paramref name="notice"/> shows its short messages.</summary>
    public AutoResubmitter(AppServices services, NetworkManager client, ResubmissionChain submission, Action<string> notice)
        : base(services.Loop)
    {
        _services = services;
        _client = client;
        _submission = submission;
        _notice = notice;
    }

    /// <summary>Seconds between probes now: <see cref="FirstProbeSeconds"/>, doubled after each miss, at most <see cref="MaxProbeSeconds"/>.</summary>
    public float ProbeDelay { get; private set; } = FirstProbeSeconds;

    /// <summary>Seconds waited since the last probe or chain (or since orders began to wait).</summary>
    public float Waited { get; private set; }

    /// <summary>Probes sent so far (for the log and the tests).</summary>
    public int ProbesSent { get; private set; }

    /// <summary>Chains this sender has started.</summary>
    public int ChainsStarted { get; private set; }

    /// <summary>True when the artist has automatic resending on.</summary>
    public bool IsOn => AutoResubmitPreference.IsOn(_services);

    public void Start()
    {
        _client.ServerAnswered += OnServerAnswered;
        _submission.OnCacheSketchUpdate += OnCacheSketchUpdate;
        _submission.AutomaticChainEnded += OnChainEnded;
        StartTask(Watch());
    }

    /// <summary>The notice for the end of an automatic chain; null when there is nothing to tell.</summary>
    public static string? NoticeText(int delivered, int waiting)
    {
        if (delivered == 0)
        {
            return null;
        }

        var sent = delivered == 1 ? "1 order sent" : delivered.ToString(CultureInfo.InvariantCulture) + " orders sent";
        return waiting == 0 ? sent : sent + ", " + waiting.ToString(CultureInfo.InvariantCulture) + " still waiting";
    }

    protected override void OnDestroyed()
    {
        _client.ServerAnswered -= OnServerAnswered;
        _submission.OnCacheSketchUpdate -= OnCacheSketchUpdate;
        _submission.AutomaticChainEnded -= OnChainEnded;
        base.OnDestroyed();
    }

    private void OnServerAnswered() => _answered = true;

    /// <summary>A chain failed (true): the server did not take the order, so the next try waits longer.</summary>
    private void OnCacheSketchUpdate(bool ordersWait)
    {
        if (ordersWait)
        {
            _answered = false;
            BackOff();
        }
    }

    private void OnChainEnded(int delivered, int waiting)
    {
        if (delivered > 0)
        {
            ProbeDelay = FirstProbeSeconds;
        }

        Waited = 0;
        if (NoticeText(delivered, waiting) is { } text)
        {
            _notice(text);
        }

        // Said once, not at every try: the chain goes on trying, ever less often, until the disk takes writes.
        if (_services.Storage.TakeNotice() is { } storage)
        {
            _notice(storage);
        }
    }

    private void BackOff()
    {
        ProbeDelay = Math.Min(ProbeDelay * 2, MaxProbeSeconds);
        Waited = 0;
    }

    private IEnumerator Watch()
    {
        while (true)
        {
            yield return null;
            Step();
        }
    }

    private void Step()
    {
        var client = _client;

        // While an order is sent it is not waiting; that is no reason to forget the wait reached so far.
        if (client.Uploads.IsSubmittingSketch && !_submission.IsDestroyed && IsOn)
        {
            return;
        }

        if (_submission.IsDestroyed || !IsOn || !client.Orders.Cache.OrdersWaiting.Any())
        {
            // Nothing waits (or nobody asked): the next wait starts from the beginning.
            ProbeDelay = FirstProbeSeconds;
            Waited = 0;
            _answered = false;
            return;
        }

        if (client.Uploads.IsSubmittingSketch || _submission.IsSubmittingNewOrder || _probing)
        {
            // An answer during an upload counts once the upload has ended.
            return;
        }

        if (_services.Storage.CannotWrite)
        {
            // The server's answers do not help while the device cannot record an attempt: the chain is
            // tried again only when the wait is over, and each refusal doubles the wait.
            _answered = false;
            if ((Waited += Loop.DeltaTime) >= ProbeDelay)
            {
                Waited = 0;
                if (_submission.StartAutomaticResubmission())
                {
                    ChainsStarted++;
                }
                else
                {
                    BackOff();
                }
            }

            return;
        }

        if (_answered)
        {
            _answered = false;
            if (_submission.StartAutomaticResubmission())
            {
                ChainsStarted++;
                Waited = 0;
                return;
            }
        }

        Waited += Loop.DeltaTime;
        if (Waited >= ProbeDelay && client.LoginStatus == LoginStatus.LoggedIn)
        {
            Probe(client);
        }
    }

    /// <summary>Asks the server for the event list; an answer sets <see cref="_answered"/> through <see cref="NetworkManager.ServerAnswered"/>.</summary>
    private void Probe(NetworkManager client)
    {
        _probing = true;
        ProbesSent++;
        Log.Write("Orders wait: asking the server whether it answers again (wait " + ProbeDelay.ToString(CultureInfo.InvariantCulture) + " s).");
        client.StartTask(client.GetEvents((_, _) =>
        {
            // Only a 2xx answer means the server is back; anything else waits longer.
            _probing = false;
            if (_answered)
            {
                Waited = 0;
            }
            else
            {
                BackOff();
            }
        }));
    }
}
