/*
 * Sends oversized, malformed or unfinished requests to a running server and checks both the
 * refusal and what it cost. xUnit builds a new instance for each test case, so InitializeAsync
 * starts a fresh session each time and a SubmissionCount of zero means that this case stored
 * nothing. The order tests post to the submit route through altered content from Orders. The
 * connection test starts a second server with its own limits and holds raw sockets open, using
 * ClosedWithinAsync to see which ones were dropped. The remaining tests check how the connection
 * cap follows from the open file limit.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorvel.Server.Tests.Support;

namespace Quorvel.Server.Tests;

/// <summary>
/// Clients that try to exhaust the server's memory or connections, or send a request in the wrong
/// shape. These tests measure this process's memory and wait on connection timeouts, so they run on
/// their own, after the others: no other test's allocations or load count.
/// </summary>
[CollectionDefinition(nameof(HostileClientTests), DisableParallelization = true)]
[Collection(nameof(HostileClientTests))]
public sealed class HostileClientTests : IAsyncLifetime
{
    private readonly ServerSession _session = new();

    private CompanyServer Server => _session.Server;

    private HttpClient Client => _session.Client;

    public Task InitializeAsync() => _session.StartAsync();

    public Task DisposeAsync() => _session.DisposeAsync().AsTask();

    private const long Megabyte = 1024 * 1024;

    /// <summary>
    /// The number of complete parts sent first decides which part the error must name: with none
    /// before it the endless header belongs to event_id, with one before it to is_hi_res.
    /// </summary>
    [Theory]
    [InlineData(0, "event_id")]
    [InlineData(1, "is_hi_res")]
    public async Task APartHeaderWithoutLineEndIsRefusedWithoutTakingItIntoMemory(int partsBefore, string part)
    {
        // Before the guard, a header line of this length took more than 600 MB until its end arrived.
        using var client = Servers.Client(Server, TimeSpan.FromMinutes(2));
        // A small request takes the same path first, so one-time costs such as JIT compilation and
        // buffers fall before the baseline and are not counted against the large body.
        using var warmUp = await client.PostAsync("artist/app/event/submit", new OversizedHeaderContent(64 * 1024, partsBefore));
        using var process = Process.GetCurrentProcess();
        Settle();
        // Process caches its figures, so WorkingSet64 would repeat an old reading without a
        // refresh.
        process.Refresh();
        var workingSet = process.WorkingSet64;
        // This counter only rises, so memory that was allocated and already collected still shows.
        // The working set below covers what the process actually kept.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);

        using var response = await client.PostAsync("artist/app/event/submit", new OversizedHeaderContent(128 * Megabyte, partsBefore));
        var body = await Servers.JsonAsync(response);

        var allocatedDuring = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Settle();
        process.Refresh();
        var grown = process.WorkingSet64 - workingSet;
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The header alone is 128 MB, so staying below 50 MB shows it was not buffered whole.
        // Client and server share this process, and the allowance has to cover both.
        Assert.True(allocatedDuring < 50 * Megabyte, $"{allocatedDuring / Megabyte} MB allocated while the body was read");
        Assert.True(grown < 50 * Megabyte, $"the process grew by {grown / Megabyte} MB");
        Assert.Equal("headers_too_large", body.GetProperty("error").GetString());
        Assert.Equal(part, body.GetProperty("part").GetString());
        Assert.Contains("no line end", body.GetProperty("message").GetString()!, StringComparison.Ordinal);
        Assert.Equal(0, Server.Records.SubmissionCount);
    }

    /// <summary>
    /// The first two cases break the header rules and the last two the size of a value, which the
    /// server reports under different error codes.
    /// </summary>
    public static TheoryData<string, string> OversizedParts() => new()
    {
        // case, error
        { "nine header lines", "malformed_form" },
        { "headers over 16 KiB in all", "malformed_form" },
        { "an email of 4 KiB and a byte", "part_too_large" },
        { "a tag of 4 KiB and a byte", "part_too_large" },
    };

    [Theory]
    [MemberData(nameof(OversizedParts))]
    public async Task PartsBeyondTheLimitsAreRefusedWith400(string @case, string error)
    {
        var parts = Orders.Valid();
        var content = Orders.Content(parts);
        // Takes the content at the same index as the email part, which relies on Orders.Content
        // keeping the order of the list.
        var email = content.ElementAt(parts.FindIndex(p => p.Name == "email"));
        switch (@case)
        {
            case "nine header lines":
                // Seven added lines make the nine of the case name together with the two that the
                // part is expected to carry already.
                for (var i = 0; i < 7; i++)
                {
                    email.Headers.TryAddWithoutValidation($"X-Extra-{i}", "1");
                }
                break;
            case "headers over 16 KiB in all":
                // Each line is about 4,011 bytes with its name, separator and line end. Four come
                // to 16,044, still under 16,384, while five come to 20,055, with fewer lines than
                // in the case above.
                for (var i = 0; i < 5; i++)
                {
                    email.Headers.TryAddWithoutValidation($"X-Pad-{i}", new string('p', 4000));
                }
                break;
            case "an email of 4 KiB and a byte":
                // 4,084 letters and the 12 characters of the domain make exactly 4,096, and the
                // final x is the one byte too many. Index 3 must stay the place of the email in
                // Orders.Valid.
                parts[3] = FormPart.Text("email", new string('e', 4 * 1024 - 12) + "@example.com" + "x");
                // The content was built from the old list, so it has to be built again for the
                // replaced part to be sent.
                content = Orders.Content(parts);
                break;
            case "a tag of 4 KiB and a byte":
                parts[10] = FormPart.Text("eventTag", new string('t', 4 * 1024 + 1));
                content = Orders.Content(parts);
                break;
            // A misspelt case name fails here instead of posting an unaltered order.
            default:
                throw new ArgumentOutOfRangeException(nameof(@case), @case, null);
        }

        using var response = await Client.PostAsync("artist/app/event/submit", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(error, (await Servers.JsonAsync(response)).GetProperty("error").GetString());
        Assert.Equal(0, Server.Records.SubmissionCount);
    }

    /// <summary>
    /// The boundary is repeated with a different value in either order, with the same value in
    /// other letter case, and once quoted. Equal values are refused too, so the rule is about the
    /// count and not about a conflict.
    /// </summary>
    [Theory]
    [InlineData("multipart/form-data; boundary=order-boundary-5f2c; boundary=another")]
    [InlineData("multipart/form-data; boundary=another; boundary=order-boundary-5f2c")]
    [InlineData("multipart/form-data; boundary=order-boundary-5f2c; BOUNDARY=order-boundary-5f2c")]
    [InlineData("multipart/form-data; boundary=\"order-boundary-5f2c\"; boundary=order-boundary-5f2c")]
    public async Task AnOrderWhoseContentTypeNamesTwoBoundariesIsRefused(string contentType)
    {
        var content = Orders.Content(Orders.Valid());
        // The existing header must go first, or the new value would not stand alone. Adding it
        // without validation sends the text exactly as written.
        content.Headers.Remove("Content-Type");
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var response = await Client.PostAsync("artist/app/event/submit", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var body = await Servers.JsonAsync(response);
        Assert.Equal("not_multipart", body.GetProperty("error").GetString());
        Assert.Contains("more than one boundary", body.GetProperty("message").GetString()!, StringComparison.Ordinal);
        Assert.Equal(0, Server.Records.SubmissionCount);
    }

    /// <summary>
    /// The credentials are the valid demo ones, so only the 102,400 characters of padding can cause
    /// the refusal.
    /// </summary>
    [Fact]
    public async Task ASignInFormLargerThanASmallFormIsRefusedWith413()
    {
        using var response = await Client.PostAsync("artist/app/login", new FormUrlEncodedContent(
            [new("email", Server.Demo.Email), new("password", Server.Demo.Password), new("pad", new string('p', 100 * 1024))]));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task ConnectionsBeyondTheCapAreClosedAndTheServerKeepsAnswering()
    {
        const int Cap = 4;
        await using var server = await CompanyServer.StartAsync(new CompanyServerOptions { MaxConnections = Cap, IdleTimeout = TimeSpan.FromSeconds(2) });
        using var client = Servers.Client(server);
        // Finishing this request before the sockets connect gives the client a kept-alive
        // connection that already holds a place under the cap.
        using (var first = await client.GetAsync(""))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }

        // The client's connection is one of the four; of the twelve held ones, three fit.
        var held = new List<Socket>();
        try
        {
            for (var i = 0; i < 12; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Listed before it connects, so the finally block disposes it even when connecting
                // throws.
                held.Add(socket);
                await socket.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
                // The blank line that ends the headers is left out, so the server keeps waiting
                // for the rest and the connection stays occupied.
                await socket.SendAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: held\r\n"));
            }
            // The wait of 1.5 seconds is shorter than the idle timeout of 2 seconds, so that
            // closures seen here come from the cap and not from idleness.
            var closed = await Task.WhenAll(held.Select(s => ClosedWithinAsync(s, TimeSpan.FromMilliseconds(1500))));

            // Of 12 held sockets at most 3 may remain, so at least 12 - (4 - 1) = 9 must be
            // closed.
            Assert.True(closed.Count(c => c) >= held.Count - (Cap - 1), $"{closed.Count(c => !c)} connections held beyond the cap");
            // A connection in place keeps being served while the cap is reached.
            using (var again = await client.GetAsync(""))
            {
                Assert.Equal(HttpStatusCode.OK, again.StatusCode);
            }
            // Held connections are dropped once idle, and new ones are taken again.
            Assert.All(await Task.WhenAll(held.Select(s => ClosedWithinAsync(s, TimeSpan.FromSeconds(15)))), Assert.True);
            using var fresh = Servers.Client(server);
            using var health = await fresh.GetAsync("");
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        }
        finally
        {
            held.ForEach(s => s.Dispose());
        }
    }

    /// <summary>
    /// An unknown limit and the ample ones give the default cap, 1024 gives a cap in between, and
    /// 256 falls to the minimum.
    /// </summary>
    [Theory]
    [InlineData(null, ConnectionLimits.DefaultMaxConnections)]
    [InlineData(1_048_576L, ConnectionLimits.DefaultMaxConnections)]
    [InlineData(20_000L, ConnectionLimits.DefaultMaxConnections)]
    [InlineData(1024L, 170)]
    [InlineData(256L, ConnectionLimits.MinMaxConnections)]
    public void TheConnectionCapLeavesRoomBelowTheOpenFileLimit(long? fileLimit, int cap)
    {
        Assert.Equal(cap, ConnectionLimits.MaxConnectionsFor(fileLimit));
        // A null limit does not match this pattern, and neither does one of at most twice the
        // reserve, so the sum is checked only where the limit leaves room beyond the reserve.
        if (fileLimit is > 2 * ConnectionLimits.ReservedDescriptors)
        {
            Assert.True(cap * ConnectionLimits.DescriptorsPerConnection + ConnectionLimits.ReservedDescriptors <= fileLimit);
        }
    }

    /// <summary>
    /// The first number on the line is the soft limit and the second the hard one, so 1024 wins
    /// over 524288. Both "unlimited" and a missing line give null.
    /// </summary>
    [Theory]
    [InlineData("Max stack size            8388608              unlimited            bytes\nMax open files            20000                20000                files\n", 20_000L)]
    [InlineData("Max open files            1024                 524288               files\n", 1024L)]
    [InlineData("Max open files            unlimited            unlimited            files\n", null)]
    [InlineData("Max processes             96333                96333                processes\n", null)]
    public void TheOpenFileLimitIsTheSoftOneOfTheProcess(string limits, long? soft) =>
        Assert.Equal(soft, ConnectionLimits.OpenFileLimitIn(limits));

    [Fact]
    public void ThisProcessHasAnOpenFileLimitWhereTheSystemTellsIt()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // A null limit becomes 0, which lies below the range, so a limit that could not be read
        // fails the test.
        Assert.InRange(ConnectionLimits.OpenFileLimit() ?? 0, 64, long.MaxValue);
    }

    /// <summary>
    /// The second collection frees the objects whose finalizers ran after the first, so that
    /// working set readings are less affected by garbage awaiting collection.
    /// </summary>
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>True when the server closed (or reset) the connection within <paramref name="wait"/>.</summary>
    private static async Task<bool> ClosedWithinAsync(Socket socket, TimeSpan wait)
    {
        // One timer covers the whole loop, so a server that keeps sending data cannot extend the
        // wait.
        using var timeout = new CancellationTokenSource(wait);
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                // Zero bytes mean an orderly close. Anything the server sends before that, such as
                // an error response, is read and dropped.
                if (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) == 0)
                {
                    return true;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Nothing ended the connection in time, so it counts as still open. The socket stays
            // usable and can be checked again with a longer wait.
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }
}
