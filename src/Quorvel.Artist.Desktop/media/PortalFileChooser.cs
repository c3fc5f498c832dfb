/*
 * Asks the Linux desktop to show its file chooser over D-Bus and turns the outcome into a
 * FileChooserAnswer. OpenFileAsync works in two stages on a connection of its own: connecting,
 * subscribing and calling must finish within a time limit, then the wait for the user has none.
 * The signal handler set up by Subscribe passes the response to the waiting method through a
 * shared completion source, and Read interprets it. Unavailable means that the chooser could not
 * be reached or the bus was lost, Cancelled that it yielded no usable file.
 */
using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Security.Cryptography;
using Tmds.DBus.Protocol;

namespace Quorvel.Desktop;

/// <summary>
/// The Linux desktop's own file chooser, through the desktop portal on the session bus: one
/// org.freedesktop.portal.FileChooser.OpenFile call with the pick's title, its MIME type as the filter
/// and the parent window; the answer comes later as the Response signal of the request object the call
/// names. The signal is subscribed before the call, at the request path the portal is bound to use,
/// so an answer can never be missed.
/// </summary>
internal sealed class PortalFileChooser : ISystemFileChooser
{
    /// <summary>Where this part writes its log lines.</summary>
    internal ILogger Log { get; init; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    private const string PortalName = "org.freedesktop.portal.Desktop";
    /// <summary>
    /// Also the stem of the request path computed in OpenFileAsync, which must match the one the
    /// portal uses.
    /// </summary>
    private const string PortalPath = "/org/freedesktop/portal/desktop";
    private const string FileChooserInterface = "org.freedesktop.portal.FileChooser";
    private const string RequestInterface = "org.freedesktop.portal.Request";

    /// <summary>
    /// A function, so the session bus is looked up at each pick and not when the chooser is
    /// constructed.
    /// </summary>
    private readonly Func<string?> _address;

    /// <summary>A chooser on the bus at <paramref name="busAddress"/>; null uses the session bus.</summary>
    public PortalFileChooser(string? busAddress = null)
    {
        _address = busAddress is null ? SessionBusAddress : () => busAddress;
    }

    /// <summary>
    /// The limit answerWithin covers only the portal's reply to the call, not the user's choice.
    /// Cancelling during that first stage surfaces as an OperationCanceledException; cancelling
    /// during the later wait returns Cancelled.
    /// </summary>
    public async Task<FileChooserAnswer> OpenFileAsync(string title, string mime, string parentWindow, TimeSpan answerWithin, CancellationToken cancel)
    {
        var address = _address();
        if (string.IsNullOrWhiteSpace(address))
        {
            return FileChooserAnswer.Unavailable("there is no session bus");
        }

        using var connection = new DBusConnection(address);
        // Asynchronous continuations keep the rest of this method, which disposes the
        // subscriptions and the connection, from running inside the connection's own signal
        // handler.
        var response = new TaskCompletionSource<(uint Code, Dictionary<string, VariantValue> Results)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var subscriptions = new List<IDisposable>();
        try
        {
            using (var taking = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                // The linked token fires for the caller's cancel and for the deadline alike; the
                // exception filter below tells them apart by looking at the caller's token.
                taking.CancelAfter(answerWithin);
                string handle;
                try
                {
                    // WaitAsync gives up the waiting, not the operation itself; whatever is still
                    // pending is left to the disposal of the connection.
                    await connection.ConnectAsync().AsTask().WaitAsync(taking.Token).ConfigureAwait(false);
                    // Six random bytes make 12 hex digits, so each request has its own path, and
                    // letters and digits are valid in a D-Bus object path.
                    var token = "quorvel" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
                    // The unique name exists only once connected. A name of ":1.42" becomes
                    // "1_42", giving a path that ends in /request/1_42/ and the token.
                    var expected = PortalPath + "/request/" + connection.UniqueName!.TrimStart(':').Replace('.', '_') + "/" + token;
                    subscriptions.Add(await Subscribe(connection, expected, response).WaitAsync(taking.Token).ConfigureAwait(false));
                    handle = await CallOpenFile(connection, title, mime, parentWindow, token).WaitAsync(taking.Token).ConfigureAwait(false);
                    if (handle != expected)
                    {
                        // Older portals choose their own path; its answer cannot have come before this reply was read.
                        subscriptions.Add(await Subscribe(connection, handle, response).WaitAsync(taking.Token).ConfigureAwait(false));
                    }
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    // Only the deadline gets here, as the filter lets the caller's cancel pass. A
                    // limit of 1.5 seconds reads "no answer within 1.5 s".
                    return FileChooserAnswer.Unavailable(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no answer within {answerWithin.TotalSeconds:0.#} s"));
                }
                catch (DBusExceptionBase ex)
                {
                    return FileChooserAnswer.Unavailable(ex.Message);
                }

                Log.Write("Gallery: the desktop's file chooser is open (" + handle + ").");
            }

            // The artist takes as long as they take; a portal that goes away ends the wait.
            var disconnected = connection.DisconnectedAsync();
            // The infinite delay can end only through cancel, and WhenAny does not throw for it,
            // so a cancel shows up as a first task other than the response. An answer that arrived
            // earlier is already held in response.Task and ends the wait immediately.
            var first = await Task.WhenAny(response.Task, disconnected, Task.Delay(Timeout.Infinite, cancel)).ConfigureAwait(false);
            if (first != response.Task)
            {
                return cancel.IsCancellationRequested ? FileChooserAnswer.Cancelled : FileChooserAnswer.Unavailable("the bus connection ended");
            }

            return Read(await response.Task.ConfigureAwait(false));
        }
        catch (DBusExceptionBase ex)
        {
            return FileChooserAnswer.Unavailable(ex.Message);
        }
        finally
        {
            // Holds none, one or two entries, depending on how far the first stage got. They are
            // released before the connection, whose using scope ends after this block.
            foreach (var subscription in subscriptions)
            {
                subscription.Dispose();
            }
        }
    }

    /// <summary>The answer in a Response signal: 0 with the chosen file's URI, 1 cancelled, 2 ended otherwise.</summary>
    private FileChooserAnswer Read((uint Code, Dictionary<string, VariantValue> Results) response)
    {
        // Every non-zero code returns Cancelled; only the log line tells a user's cancel from
        // another ending.
        if (response.Code != 0)
        {
            Log.Write(response.Code == 1 ? "Gallery: the file chooser was cancelled." : "Gallery: the file chooser ended without a file.");
            return FileChooserAnswer.Cancelled;
        }

        // The type is checked first so that GetArray is asked only of an array of strings. A
        // missing or odd value counts as Cancelled, because the chooser itself did answer.
        if (!response.Results.TryGetValue("uris", out var uris) || uris.Type != VariantValueType.Array || uris.ItemType != VariantValueType.String)
        {
            Log.Write("Gallery: the file chooser answered without a file.");
            return FileChooserAnswer.Cancelled;
        }

        // One file is enough, as the call sets "multiple" to false; an empty list gives null and
        // is turned away below.
        var first = uris.GetArray<string>().FirstOrDefault();
        if (first is null || !Uri.TryCreate(first, UriKind.Absolute, out var uri) || !uri.IsFile)
        {
            Log.Write("Gallery: the file chooser answered with something that is not a local file: " + first);
            return FileChooserAnswer.Cancelled;
        }

        return new FileChooserAnswer(FileChooserOutcome.Chosen, uri.LocalPath);
    }

    private static Task<IDisposable> Subscribe(DBusConnection connection, string path, TaskCompletionSource<(uint, Dictionary<string, VariantValue>)> response)
    {
        // Matching on the path limits the handler to this one request, so responses to other
        // requests are not taken for its answer.
        var rule = new MatchRule { Type = MessageType.Signal, Interface = RequestInterface, Member = "Response", Path = path };
        return connection.AddMatchAsync(
            rule,
            static (m, _) =>
            {
                // The body must be read in the order it was sent: the code first, then the
                // results.
                var reader = m.GetBodyReader();
                var code = reader.ReadUInt32();
                return (code, reader.ReadDictionaryOfStringToVariantValue());
            },
            (Notification<(uint, Dictionary<string, VariantValue>)> n) =>
            {
                // Notifications without a value are passed over; OpenFileAsync notices a lost
                // connection through DisconnectedAsync instead.
                if (n.HasValue)
                {
                    // Two subscriptions may feed the same source, so the first response wins and a
                    // further one is ignored without an exception.
                    response.TrySetResult(n.Value);
                }
            },
            emitOnCapturedContext: false,
            ObserverFlags.None,
            null).AsTask();
    }

    /// <summary>
    /// Writes the OpenFile message by hand and returns the request's object path from the reply.
    /// The writes must follow the declared signature "ssa{sv}": parent window, title, then the
    /// options dictionary.
    /// </summary>
    private static Task<string> CallOpenFile(DBusConnection connection, string title, string mime, string parentWindow, string token)
    {
        MessageBuffer message;
        var w = connection.GetMessageWriter();
        try
        {
            w.WriteMethodCallHeader(PortalName, PortalPath, FileChooserInterface, "OpenFile", "ssa{sv}", MessageFlags.None);
            w.WriteString(parentWindow);
            w.WriteString(title);
            var options = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            // Has to be the token used in the expected path, since the portal ends the request
            // path with it.
            w.WriteString("handle_token");
            w.WriteVariantString(token);
            w.WriteDictionaryEntryStart();
            w.WriteString("modal");
            w.WriteVariantBool(true);
            w.WriteDictionaryEntryStart();
            w.WriteString("multiple");
            w.WriteVariantBool(false);
            // The same filter goes out twice, once as the only item of the "filters" list and once
            // alone as the preselected one, which has to be among those listed.
            foreach (var key in new[] { "filters", "current_filter" })
            {
                // A filter is a named list of (kind, pattern); kind 1 is a MIME type.
                w.WriteDictionaryEntryStart();
                w.WriteString(key);
                // The dictionary's values are variants, so each signature is written ahead of its
                // value and must describe exactly what follows: an array of filter structures, or
                // a single one.
                w.WriteSignature(key == "filters" ? "a(sa(us))" : "(sa(us))");
                // Only "filters" opens this outer array, so the closing test below must use the
                // same condition.
                var list = key == "filters" ? w.WriteArrayStart(DBusType.Struct) : default;
                w.WriteStructureStart();
                w.WriteString(FilterName(mime));
                var patterns = w.WriteArrayStart(DBusType.Struct);
                w.WriteStructureStart();
                w.WriteUInt32(1);
                w.WriteString(mime);
                w.WriteArrayEnd(patterns);
                if (key == "filters")
                {
                    w.WriteArrayEnd(list);
                }
            }

            w.WriteDictionaryEnd(options);
            message = w.CreateMessage();
        }
        finally
        {
            // Runs also when a write throws; on success CreateMessage has already produced the
            // message by this point.
            w.Dispose();
        }

        return connection.CallMethodAsync(message, static (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null);
    }

    private static string FilterName(string mime) => mime.Trim().ToLowerInvariant() switch
    {
        "image/png" => "PNG pictures",
        var m when m.StartsWith("image/", StringComparison.Ordinal) => "Pictures",
        var m when m.StartsWith("video/", StringComparison.Ordinal) => "Videos",
        _ => "Files",
    };

    /// <summary>
    /// Turns a failed lookup into null, which OpenFileAsync reports as having no session bus.
    /// </summary>
    private static string? SessionBusAddress()
    {
        try
        {
            return DBusAddress.Session;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
