using Tmds.DBus.Protocol;

namespace Quorvel.Tests.Desktop;

/// <summary>
/// A small desktop portal with only the file chooser, on a test's private bus: it records every OpenFile
/// request, replies with the request path the caller's token names, and then answers on that object's
/// Response signal with what the test asks for (a chosen file, a cancel) or not at all.
/// </summary>
internal sealed class FakePortal : IPathMethodHandler, IDisposable
{
    private const string RequestInterface = "org.freedesktop.portal.Request";

    private readonly DBusConnection _connection;
    private readonly Func<Request, (uint Code, string? Uri)?> _answer;

    private FakePortal(DBusConnection connection, Func<Request, (uint Code, string? Uri)?> answer)
    {
        _connection = connection;
        _answer = answer;
    }

    /// <summary>One OpenFile call as the portal received it.</summary>
    internal sealed record Request(string ParentWindow, string Title, string Token, bool Modal, bool Multiple, string FilterName, uint FilterKind, string FilterPattern);

    public List<Request> Requests { get; } = [];

    public string Path => "/org/freedesktop/portal/desktop";

    public bool HandlesChildPaths => false;

    /// <summary>Starts the portal on the bus at <paramref name="address"/>; <paramref name="answer"/> returns null to never answer.</summary>
    public static async Task<FakePortal> StartAsync(string address, Func<Request, (uint Code, string? Uri)?> answer)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var portal = new FakePortal(connection, answer);
        connection.AddMethodHandler(portal);
        await connection.RequestNameAsync("org.freedesktop.portal.Desktop");
        return portal;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.portal.FileChooser" || request.MemberAsString != "OpenFile")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }

        var reader = request.GetBodyReader();
        var parent = reader.ReadString();
        var title = reader.ReadString();
        var options = reader.ReadDictionaryOfStringToVariantValue();
        var filter = options["current_filter"];
        var pattern = filter.GetItem(1).GetItem(0);
        var received = new Request(
            parent,
            title,
            options["handle_token"].GetString(),
            options["modal"].GetBool(),
            options["multiple"].GetBool(),
            filter.GetItem(0).GetString(),
            pattern.GetItem(0).GetUInt32(),
            pattern.GetItem(1).GetString());
        lock (Requests)
        {
            Requests.Add(received);
        }

        var sender = request.SenderAsString!;
        var handle = Path + "/request/" + sender.TrimStart(':').Replace('.', '_') + "/" + received.Token;
        using (var reply = context.CreateReplyWriter("o"))
        {
            reply.WriteObjectPath(handle);
            context.Reply(reply.CreateMessage());
        }

        if (_answer(received) is { } answer)
        {
            using var signal = _connection.GetMessageWriter();
            signal.WriteSignalHeader(sender, handle, RequestInterface, "Response", "ua{sv}");
            signal.WriteUInt32(answer.Code);
            var results = signal.WriteDictionaryStart();
            if (answer.Uri is { } uri)
            {
                signal.WriteDictionaryEntryStart();
                signal.WriteString("uris");
                signal.WriteSignature("as");
                signal.WriteArray(new[] { uri });
            }

            signal.WriteDictionaryEnd(results);
            _connection.TrySendMessage(signal.CreateMessage());
        }

        return ValueTask.CompletedTask;
    }

    public void Dispose() => _connection.Dispose();
}
