using Microsoft.Extensions.Logging;
using System.Collections;
using System.Text.Json;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The server client: the one long-lived object that holds the server mode, the base addresses, the
/// time-outs and the artist's sign-in and connection state, and that offers every request the app
/// sends. The composition root makes one; it belongs to no screen, so the frame tasks started on it
/// outlive every screen change. Each request returns a frame task that callers start on the client
/// itself; creating the task does nothing until it is started.
/// </summary>
public partial class NetworkManager : Behaviour
{
    /// <summary>Server mode. It chose the base URL at creation; later changes only switch the test mode.</summary>
    public AppMode AppMode { get; set; }

    private readonly string? URL;

    /// <summary>Base URL of the image bucket (event thumbnails), ending in "/".</summary>
    public string ImageUrl { get; set; }

    /// <summary>Base URL of the watermark bucket, ending in "/".</summary>
    public string WatermarkUrl { get; set; }

    /// <summary>The connection state the requests move, shared with the order uploader.</summary>
    public ConnectionState Connection { get; } = new();

    public LoginStatus LoginStatus { get; set; } = LoginStatus.NotLoggedIn;

    /// <summary>True once a selected event has been loaded with both images; never cleared.</summary>
    public bool HasLoadedEventImages { get; set; }

    /// <summary>
    /// True while event selection waits for a selected-event request; the main screen's header waits for
    /// the event's pictures only meanwhile. A failed load followed by offline continuation has ended it.
    /// </summary>
    public bool IsLoadingSelectedEvent { get; set; }

    /// <summary>Time-out of the login, event list, selected event and submission requests, whole seconds.</summary>
    public int WebRequestTimeout { get; set; }

    /// <summary>Time-out of each phase of a cached order submission, whole seconds.</summary>
    public int CacheSubmissionTimeout { get; set; }

    /// <summary>
    /// Creates the server client from the app's settings, over the run's session and order cache store.
    /// Settings whose addresses <see cref="ServerAddressRule"/> refuses throw <see cref="InvalidOperationException"/>:
    /// the host checks them at start, and no client ever falls back to plain http silently.
    /// </summary>
    public NetworkManager(AppServices services, AppSession session, OrderCacheStore orders)
        : base(CheckedLoop(services))
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(orders);
        Services = services;
        Session = session;
        Orders = orders;
        Uploads = new OrderUploader(this);
        var settings = services.Settings;
        AppMode = settings.AppMode;
        WebRequestTimeout = settings.WebRequestTimeout;
        CacheSubmissionTimeout = settings.CacheSubmissionTimeout;
        DefaultImageUrl = settings.DefaultImageUrl;
        DefaultWatermarkUrl = settings.DefaultWatermarkUrl;
        ImageUrl = settings.ImageBucketUrl;
        WatermarkUrl = settings.WatermarkBucketUrl;

        // The mode chooses the server once: empty offline, absent for an unknown mode.
        URL = settings.BaseUrlFor(AppMode);
        Log.Write("Using URL: " + URL);
    }

    /// <summary>
    /// Handlers called by the event list request just before its own callback, with the same success
    /// flag and event array (null on failure).
    /// </summary>
    public event Action<bool, JsonElement?>? OnDownloadedEvents;

    /// <summary>The services this client reaches the stores and dialogs through.</summary>
    public AppServices Services { get; }

    /// <summary>The run's session: the signed-in artist, the selected event and the default terms.</summary>
    public AppSession Session { get; }

    /// <summary>The order cache store that failed orders go to and cached orders come from.</summary>
    public OrderCacheStore Orders { get; }

    /// <summary>The order uploader: new and cached orders, and the uploads that outlive their time-out.</summary>
    public OrderUploader Uploads { get; }

    /// <summary>The logged-in artist's user ID (kept in the session).</summary>
    public string UserId
    {
        get => Session.ArtistId;
        set => Session.ArtistId = value ?? "";
    }

    /// <summary>The base URL in use, chosen once at creation; empty (or null for an unknown mode) offline.</summary>
    public string? BaseURL => URL;

    /// <summary>The image bucket's default base URL for the mode, whatever "image-url" says.</summary>
    public string DefaultImageUrl { get; }

    /// <summary>The watermark bucket's default base URL for the mode.</summary>
    public string DefaultWatermarkUrl { get; }

    /// <summary>Adds a handler to <see cref="OnDownloadedEvents"/>.</summary>
    public void SubscribeToDownloadedEvents(Action<bool, JsonElement?> handler) => OnDownloadedEvents += handler;

    /// <summary>Removes a handler from <see cref="OnDownloadedEvents"/>.</summary>
    public void UnsubscribeFromDownloadedEvents(Action<bool, JsonElement?> handler) => OnDownloadedEvents -= handler;

    /// <summary>The address of a request: the base URL followed directly by its path.</summary>
    public string AddressOf(string path) => (URL ?? "") + path;

    /// <summary>
    /// The common request pattern, for a request that has just been sent: <see cref="Connection"/>
    /// becomes AttemptingConnection and the waited time starts at 0. Then, first in the same step and
    /// after that once per frame, the request is checked: when it is done the routine ends (the caller
    /// evaluates the answer); otherwise the frame's duration is added to the waited time, and once that
    /// reaches the time-out <see cref="Connection"/> becomes NotConnected and
    /// <see cref="ServerCall.TimedOut"/> is set. The request is then abandoned (a late answer is never
    /// looked at), unless <see cref="ServerCall.KeepsRunningAfterTimeOut"/> says the caller lets it go on.
    /// </summary>
    public IEnumerator AwaitServer(ServerCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var before = Connection.Status;
        Connection.Status = ConnectionStatus.AttemptingConnection;
        call.WaitedSeconds = 0;
        while (true)
        {
            if (call.Request.IsDone)
            {
                NoteAnswer(call.Request);
                yield break;
            }

            call.WaitedSeconds += Loop.DeltaTime;
            if (call.WaitedSeconds >= call.TimeoutSeconds || call.IsSetAside)
            {
                // Set aside by the artist, the request says nothing about the connection.
                Connection.Status = call.IsSetAside ? before : ConnectionStatus.NotConnected;
                if (!call.KeepsRunningAfterTimeOut)
                {
                    call.Request.Abandon();
                }

                call.TimedOut = true;
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>Parses a body as JSON; the root when it is an object or an array, else null.</summary>
    internal static JsonElement? ParseObjectOrArray(string body)
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            return null;
        }

        try
        {
            // A byte-order mark in front of the text is not part of the JSON.
            using var document = JsonDocument.Parse(body.TrimStart('\uFEFF'));
            var root = document.RootElement;
            return root.ValueKind is JsonValueKind.Object or JsonValueKind.Array ? root.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static MainLoop CheckedLoop(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var problems = ServerAddressRule.Problems(services.Settings);
        return problems.Count == 0 ? services.Loop : throw new InvalidOperationException(string.Join(" ", problems));
    }

    /// <summary>A client that goes away takes its order uploader (and the uploads that go on) with it.</summary>
    protected override void OnDestroyed() => Uploads.Destroy();
}
