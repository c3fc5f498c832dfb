/*
 * Checks the faults that the server can be told to inject into its login, events, submit, image
 * and watermark endpoints. A test sets a fault through Server.Faults, the admin endpoint or a
 * start option, sends a request, and compares what the client sees with what the server has
 * stored. Both sides matter for submit, where a failed answer may belong to an order that was
 * filed, half stored or not stored. RequestAsync supplies one good request per endpoint, so that a
 * bad answer comes from the fault. Faults and records live in the session's server, which is new
 * for each test case.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Quorvel.Server.Tests.Support;

namespace Quorvel.Server.Tests;

public sealed class FaultTests : IAsyncLifetime
{
    private readonly ServerSession _session = new();

    private CompanyServer Server => _session.Server;

    private HttpClient Client => _session.Client;

    public Task InitializeAsync() => _session.StartAsync();

    public Task DisposeAsync() => _session.DisposeAsync().AsTask();

    /// <summary>
    /// The html row without a status expects 502, so that is the fault's default; "html:500"
    /// overrides it. In the respond rows everything after the status is the body, colons included.
    /// </summary>
    public static TheoryData<string, string, int, string, string> AnswerFaults() => new()
    {
        // endpoint, fault, status, content type, text the body holds ("" for an empty body)
        { "login", "status:503", 503, "application/json", "503" },
        { "events", "empty", 200, "", "" },
        { "image", "html", 502, "text/html", "<html>" },
        { "watermark", "html:500", 500, "text/html", "500" },
        { "submit", "status:500", 500, "application/json", "500" },
        { "login", "respond:200:{\"id\":\"12\"}", 200, "application/json", "{\"id\":\"12\"}" },
        { "events", "respond:200:[]", 200, "application/json", "[]" },
    };

    [Theory]
    [MemberData(nameof(AnswerFaults))]
    public async Task AnswerFaultsReplaceTheAnswerOfTheirEndpointOnly(string endpoint, string fault, int status, string contentType, string body)
    {
        Server.Faults.Set(endpoint, Fault.Parse(fault));

        using var faulted = await RequestAsync(endpoint);
        var text = await faulted.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)faulted.StatusCode);
        // An empty answer carries no content type; null is turned into "" to match the table.
        Assert.Equal(contentType, faulted.Content.Headers.ContentType?.MediaType ?? "");
        // Assert.Contains with "" would pass for any text, so the empty body needs an exact
        // comparison.
        if (body.Length == 0)
        {
            Assert.Equal("", text);
        }
        else
        {
            Assert.Contains(body, text, StringComparison.Ordinal);
        }
        // The other endpoints are called while the fault is still in force. The faulted one was
        // called once, so its count must be exactly 1 afterwards.
        foreach (var other in FaultInjector.Endpoints.Where(e => e != endpoint))
        {
            using var normal = await RequestAsync(other);
            Assert.Equal(HttpStatusCode.OK, normal.StatusCode);
        }
        Assert.Equal(1, Server.Faults.AppliedCount(endpoint));
    }

    [Theory]
    [InlineData("status:500", 500)]
    [InlineData("empty", 200)]
    public async Task AnswerFaultsOnSubmitReachTheClientEvenWithALongVideo(string fault, int status)
    {
        // Longer than the web server's default body limit: the unread rest of the upload must still be
        // taken in, or the client sees a broken connection instead of the injected answer.
        Server.Faults.Set("submit", Fault.Parse(fault));

        // The video alone is 40 x 1024 x 1024 = 41,943,040 bytes.
        using var response = await Orders.PostAsync(Client, Orders.Valid(video: new byte[40 * 1024 * 1024]));

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(0, Server.Records.SubmissionCount);
    }

    /// <summary>
    /// ForNext(1) uses the fault up: the first request gets the 500, the second is served normally,
    /// and Get returns null because the spent fault is removed.
    /// </summary>
    [Fact]
    public async Task AFaultLimitedToTheNextRequestLetsTheFollowingOneThrough()
    {
        Server.Faults.Set("login", Fault.Status(500).ForNext(1));

        using var first = await RequestAsync("login");
        using var second = await RequestAsync("login");

        Assert.Equal(HttpStatusCode.InternalServerError, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Null(Server.Faults.Get("login"));
    }

    [Fact]
    public async Task ADelayHoldsTheAnswerAndThenAnswersNormally()
    {
        // One minute is far beyond the client's 300 ms, so the client's timeout ends this request,
        // which HttpClient reports as a TaskCanceledException.
        Server.Faults.Set("events", Fault.Delay(60_000));
        using (var impatient = Servers.Client(Server, TimeSpan.FromMilliseconds(300)))
        {
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetAsync($"artist/app/events/{Server.Demo.Id}"));
        }

        // Set replaces the fault in force for the endpoint, so this request waits 10 ms and not a
        // minute.
        Server.Faults.Set("events", Fault.Delay(10));
        using var late = await RequestAsync("events");
        Assert.Equal(3, (await Servers.JsonAsync(late)).GetProperty("result").GetArrayLength());
    }

    [Fact]
    public async Task ATimeoutNeverAnswersAndLetsGoWhenTheServerStops()
    {
        Server.Faults.Set("login", Fault.Timeout());
        using (var impatient = Servers.Client(Server, TimeSpan.FromMilliseconds(300)))
        {
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => Servers.LoginAsync(impatient, Server.Demo.Email, Server.Demo.Password));
        }

        // Left running on purpose: this request must be hanging in the server when the server
        // stops.
        var held = Servers.LoginAsync(Client, Server.Demo.Email, Server.Demo.Password);
        // The impatient request counted as 1, so 2 means that the held one has reached the fault.
        // Stopping earlier could refuse the connection instead and prove nothing about letting go.
        while (Server.Faults.AppliedCount("login") < 2)
        {
            await Task.Delay(10);
        }
        await Server.DisposeAsync();

        // The held request ends with a broken connection, not with a late answer.
        await Assert.ThrowsAsync<HttpRequestException>(() => held);
    }

    [Fact]
    public async Task AResetBeforeTheAnswerLosesTheAnswerButTheOrderIsStored()
    {
        Server.Faults.Set("submit", Fault.ResetBeforeAnswer());

        await Assert.ThrowsAsync<HttpRequestException>(() => Orders.PostAsync(Client, Orders.Valid()));

        // The client saw a failure, yet exactly one order is filed and its image can be fetched.
        // This is the case in which a client that sends again creates a repeat.
        var order = Assert.Single(Server.Records.Submissions);
        using var image = await Client.GetAsync(Server.ImageBucketUrl + order.ImageUrl);
        Assert.Equal(HttpStatusCode.OK, image.StatusCode);
    }

    /// <summary>
    /// In contrast to the reset before the answer, the connection breaks while the 4 MiB video is
    /// still arriving, so there is no complete order to file.
    /// </summary>
    [Fact]
    public async Task AResetDuringTheBodyCutsTheUploadAndStoresNothing()
    {
        Server.Faults.Set("submit", Fault.ResetDuringBody());

        await Assert.ThrowsAsync<HttpRequestException>(() => Orders.PostAsync(Client, Orders.Valid(video: new byte[4 * 1024 * 1024])));

        Assert.Equal(0, Server.Records.SubmissionCount);
        // The part of the upload that had arrived must not stay behind on disk.
        Assert.Empty(Directory.GetFiles(Path.Combine(Server.DataDir, "uploads")));
    }

    [Fact]
    public async Task AStatusAfterTheImageLeavesTheSketchInTheBucketAndFilesNoOrder()
    {
        // Limited to one request so that the two later sends in this test are handled normally.
        Server.Faults.Set("submit", Fault.StatusAfterImage(500).ForNext(1));

        using var failed = await Orders.PostAsync(Client, Orders.Valid(tag: "HalfStored1"));

        Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        // The injected text shows that this 500 is the fault's and not a real failure in the
        // server.
        Assert.Contains("Injected status 500", await failed.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, Server.Records.SubmissionCount);
        // The sketch's name is built from the order's stamp, and its bytes are the ones that were
        // sent: the image step was completed before the failure.
        using (var sketch = await Client.GetAsync(Server.ImageBucketUrl + $"event-image-{Orders.Stamp}.jpg"))
        {
            Assert.Equal(Orders.Jpeg, await sketch.Content.ReadAsByteArrayAsync());
        }
        Assert.Empty(Directory.GetFiles(Path.Combine(Server.DataDir, "videos")));
        Assert.Empty(Directory.GetFiles(Path.Combine(Server.DataDir, "uploads")));

        // The same order again: under its old names it is refused, as the sketch holds the name; under
        // fresh names it is filed, and as a first arrival, since nothing was filed under its tag.
        using var sameNames = await Orders.PostAsync(Client, Orders.Valid(tag: "HalfStored1"));
        // A different stamp gives the files new names while the tag stays the same, which
        // separates the name conflict (409) from the check for repeats.
        using var freshNames = await Orders.PostAsync(Client, Orders.Valid(tag: "HalfStored1", stamp: "720241224101600456"));
        Assert.Equal(HttpStatusCode.Conflict, sameNames.StatusCode);
        Assert.Equal(HttpStatusCode.OK, freshNames.StatusCode);
        // Assert.Single also shows that the refused send filed nothing.
        Assert.False(Assert.Single(Server.Records.Submissions).IsDuplicate);
        Assert.Equal(0, Server.Records.DuplicateCount);
    }

    /// <summary>
    /// The difference from the fault after the image is that the order is already on file when the
    /// 500 goes out, so sending it again is accepted but marked as a duplicate.
    /// </summary>
    [Fact]
    public async Task AStatusAfterFilingAnswersAFailureForAnOrderThatIsStoredAndAResendCountsAsARepeat()
    {
        Server.Faults.Set("submit", Fault.StatusAfterFile(500).ForNext(1));
        var video = new byte[] { 7, 7, 7 };

        using var failed = await Orders.PostAsync(Client, Orders.Valid(tag: "Filed1", video: video));

        Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        Assert.Contains("Injected status 500", await failed.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        var order = Assert.Single(Server.Records.Submissions);
        Assert.Equal(("Filed1", false), (order.EventTag, order.IsDuplicate));
        Assert.True(Server.HasObject("quorvel-image", order.ImageUrl));
        // The video was moved to its final place too, so the order is complete in spite of the
        // answer.
        Assert.Equal(video, await File.ReadAllBytesAsync(order.VideoPath));

        // Same tag, new stamp: with the old stamp the image name would already be taken and the
        // answer would be a conflict.
        using var resent = await Orders.PostAsync(Client, Orders.Valid(tag: "Filed1", video: video, stamp: "720241224101600456"));

        Assert.Equal(HttpStatusCode.OK, resent.StatusCode);
        Assert.True((await Servers.JsonAsync(resent)).GetProperty("duplicate").GetBoolean());
        Assert.Equal((2, 1), (Server.Records.SubmissionCount, Server.Records.DuplicateCount));
        // The first order keeps its mark as an original; the repeat is the one that is flagged.
        Assert.Equal([false, true], Server.Records.Submissions.Select(s => s.IsDuplicate));
    }

    /// <summary>
    /// These faults act at a point inside the handling of a valid order. A form that is refused
    /// before that point keeps its 400, and neither the injected status nor a stored image may
    /// appear.
    /// </summary>
    [Theory]
    [InlineData("status-after-image:500")]
    [InlineData("status-after-file:503")]
    public async Task OrderFaultsLeaveARefusedFormRefused(string fault)
    {
        Server.Faults.Set("submit", Fault.Parse(fault));
        var parts = Orders.Valid();
        // Taking out the fourth part leaves an incomplete form.
        parts.RemoveAt(3);

        using var refused = await Orders.PostAsync(Client, parts);

        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Equal(0, Server.Records.SubmissionCount);
        Assert.False(Server.HasObject("quorvel-image", $"event-image-{Orders.Stamp}.jpg"));
    }

    /// <summary>
    /// These faults refer to steps that exist in filing an order, so setting them elsewhere is
    /// refused both in code and through the admin endpoint.
    /// </summary>
    [Theory]
    [InlineData("login")]
    [InlineData("events")]
    [InlineData("image")]
    public async Task OrderFaultsAreRefusedOnOtherEndpoints(string endpoint)
    {
        Assert.Throws<ArgumentException>(() => Server.Faults.Set(endpoint, Fault.StatusAfterImage()));
        Assert.Throws<ArgumentException>(() => Server.Faults.Set(endpoint, Fault.StatusAfterFile()));
        using var refused = await Client.PostAsJsonAsync("_admin/faults", new { fault = endpoint + "=status-after-file:500" });

        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains("submit only", (await Servers.JsonAsync(refused)).GetProperty("message").GetString()!, StringComparison.Ordinal);
        // Three refused attempts must leave no fault in force.
        Assert.Empty(Server.Faults.Describe());
    }

    [Fact]
    public async Task ADrippedAnswerArrivesInSmallPiecesAndWhole()
    {
        // The undisturbed answer is the yardstick for both halves of the test, so it is fetched
        // before a fault is set.
        using var normal = await RequestAsync("events");
        var expected = await normal.Content.ReadAsByteArrayAsync();

        Server.Faults.Set("events", Fault.Drip(20).ForNext(1));
        // With ResponseHeadersRead the client returns before the body is complete; the default
        // would collect the whole body first and hide the dripping.
        using (var slow = await Client.GetAsync($"artist/app/events/{Server.Demo.Id}", HttpCompletionOption.ResponseHeadersRead))
        {
            await using var stream = await slow.Content.ReadAsStreamAsync();
            var buffer = new byte[expected.Length];
            var first = await stream.ReadAsync(buffer);
            // The buffer could hold the whole answer, so a first read of at most a quarter shows
            // that the server sent a small piece.
            Assert.InRange(first, 1, expected.Length / 4);
        }

        // With a large value the answer is quick, and its bytes must equal the normal ones:
        // dripping changes the pace, not the content.
        Server.Faults.Set("events", Fault.Drip(1_000_000));
        using var fast = await RequestAsync("events");
        Assert.Equal(expected, await fast.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task StartFlagsPutFaultsInForceFromTheFirstRequest()
    {
        // Start options are read when a server starts, so this test needs one besides the
        // session's.
        var options = new CompanyServerOptions();
        options.Faults.Add("login@1=status:418");
        options.Faults.Add("image=html");
        await using var server = await CompanyServer.StartAsync(options);
        using var client = Servers.Client(server);

        using var login = await Servers.LoginAsync(client, server.Demo.Email, server.Demo.Password);
        using var again = await Servers.LoginAsync(client, server.Demo.Email, server.Demo.Password);
        using var image = await client.GetAsync(server.ImageBucketUrl + server.Demo.TextTermsEvent.OriginalThumb);

        Assert.Equal((HttpStatusCode)418, login.StatusCode);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(HttpStatusCode.BadGateway, image.StatusCode);
    }

    /// <summary>
    /// The steps build on each other: two faults are set, one is deleted by its endpoint's name,
    /// the rest are cleared, and then two bad requests must leave the list empty.
    /// </summary>
    [Fact]
    public async Task TheAdminEndpointSetsListsAndClearsFaults()
    {
        using var set = await Client.PostAsJsonAsync("_admin/faults", new { faults = new[] { "login=status:503", "submit@2=timeout" } });
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await RequestAsync("login")).StatusCode);
        // The login fault is still listed after it was applied, as it has no count. The texts come
        // back in the form in which they were sent.
        Assert.Equal(["login=status:503", "submit@2=timeout"], Server.Faults.Describe());

        using var one = await Client.DeleteAsync("_admin/faults/login");
        Assert.Equal(["submit@2=timeout"], Server.Faults.Describe());
        using var all = await Client.DeleteAsync("_admin/faults");
        Assert.Empty(Server.Faults.Describe());

        // An unknown fault in good JSON is a 400, while a good flag sent as plain text is a 415.
        using var bad = await Client.PostAsJsonAsync("_admin/faults", new { fault = "login=explode" });
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        using var plain = await Client.PostAsync("_admin/faults", new StringContent("login=status:503", Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, plain.StatusCode);
        Assert.Empty(Server.Faults.Describe());
    }

    /// <summary>
    /// 1xx statuses are interim answers, and 204, 205 and 304 carry no content, so a fault that has
    /// to send a body cannot use them. The rule covers the status, html and respond faults alike.
    /// </summary>
    [Theory]
    [InlineData("status:100")]
    [InlineData("status:101")]
    [InlineData("status:199")]
    [InlineData("status:204")]
    [InlineData("status:205")]
    [InlineData("status:304")]
    [InlineData("html:204")]
    [InlineData("respond:304:{}")]
    public async Task StatusesThatCannotCarryTheFaultsBodyAreRefusedByTheAdminEndpointAndTheStartFlag(string fault)
    {
        using var refused = await Client.PostAsJsonAsync("_admin/faults", new { fault = "login=" + fault });

        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains("not 204, 205 or 304", (await Servers.JsonAsync(refused)).GetProperty("message").GetString()!, StringComparison.Ordinal);
        Assert.Empty(Server.Faults.Describe());
        // The start flag must apply the same rule, or a server could start with a fault that the
        // admin endpoint refuses.
        Assert.Throws<FormatException>(() => ServerProgram.CommandLine.Parse(["--fault", "login=" + fault], _ => null));
    }

    /// <summary>
    /// The rows sit right beside the refused statuses (200 after 199, 203 before 204, 206 after
    /// 205, 303 before 304), with 599 at the high end, so a range drawn one too wide would fail
    /// here.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(203)]
    [InlineData(206)]
    [InlineData(303)]
    [InlineData(599)]
    public async Task StatusesBesideTheRefusedOnesAreAnsweredWithTheFaultsBody(int status)
    {
        using var set = await Client.PostAsJsonAsync("_admin/faults", new { fault = $"login=status:{status}" });

        using var answer = await RequestAsync("login");

        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal(status, (int)answer.StatusCode);
        Assert.Contains($"Injected status {status}", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.3.2.1", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("192.168.1.20", false)]
    [InlineData("10.0.0.1", false)]
    [InlineData("::ffff:192.168.1.20", false)]
    [InlineData("fe80::1", false)]
    public void OnlyLoopbackPeersMayUseTheAdminEndpoint(string address, bool allowed) =>
        Assert.Equal(allowed, AdminApi.IsAllowed(IPAddress.Parse(address)));

    /// <summary>
    /// A flag reads endpoint, an optional "@" with a count, "=", then the fault and its arguments.
    /// The endpoint's case is ignored, a missing count gives null, and the respond body may contain
    /// colons itself.
    /// </summary>
    [Theory]
    [InlineData("submit=timeout", "submit", "Timeout", null)]
    [InlineData("login=delay:2000", "login", "Delay", null)]
    [InlineData("SUBMIT@3=reset", "submit", "ResetBeforeAnswer", 3)]
    [InlineData("submit=reset-body", "submit", "ResetDuringBody", null)]
    [InlineData("watermark=drip:200", "watermark", "Drip", null)]
    [InlineData("submit=slow-body:50000", "submit", "SlowBody", null)]
    [InlineData("events=respond:200:{\"a\":\"b:c\"}", "events", "Respond", null)]
    [InlineData("submit=status-after-image:500", "submit", "StatusAfterImage", null)]
    [InlineData("submit@2=status-after-file:503", "submit", "StatusAfterFile", 2)]
    public void FaultFlagsAreReadIntoAnEndpointAndAFault(string flag, string endpoint, string kind, int? times)
    {
        var (name, fault) = FaultInjector.ParseFlag(flag);

        Assert.Equal((endpoint, Enum.Parse<FaultKind>(kind), times), (name, fault.Kind, fault.Times));
        Assert.Equal(fault, FaultInjector.ParseFlag($"{name}{(times is null ? "" : "@" + times)}={fault}").Fault);
    }

    /// <summary>
    /// The rows cover a missing "=", an unknown endpoint or fault, a missing or unreadable
    /// argument, values out of range such as status 99 or a count of 0, and order faults on the
    /// wrong endpoint. In a flag status-after-image needs its status, though the method in code can
    /// be called without one.
    /// </summary>
    [Theory]
    [InlineData("timeout")]
    [InlineData("nowhere=timeout")]
    [InlineData("submit=")]
    [InlineData("submit=explode")]
    [InlineData("submit=delay:soon")]
    [InlineData("submit=status:99")]
    [InlineData("submit=drip:0")]
    [InlineData("submit=slow-body:0")]
    [InlineData("submit@0=timeout")]
    [InlineData("submit=respond:200")]
    [InlineData("submit=status-after-image")]
    [InlineData("submit=status-after-file:204")]
    [InlineData("login=status-after-image:500")]
    [InlineData("image@1=status-after-file:500")]
    public void BadFaultFlagsAreRefusedWithAMessage(string flag) =>
        Assert.False(string.IsNullOrWhiteSpace(Assert.Throws<FormatException>(() => FaultInjector.ParseFlag(flag)).Message));

    /// <summary>
    /// Sends one valid request to the named endpoint. The submit case uses a random tag of 12
    /// characters so that it is not taken for a repeat, but it keeps the default stamp, so a second
    /// one on the same server would meet the image name of the first. An endpoint added to
    /// FaultInjector.Endpoints needs a case here, since the test of the answer faults calls them
    /// all.
    /// </summary>
    private Task<HttpResponseMessage> RequestAsync(string endpoint) => endpoint switch
    {
        "login" => Servers.LoginAsync(Client, Server.Demo.Email, Server.Demo.Password),
        "events" => Client.GetAsync($"artist/app/events/{Server.Demo.Id}"),
        "submit" => Orders.PostAsync(Client, Orders.Valid(tag: Guid.NewGuid().ToString("N")[..12])),
        "image" => Client.GetAsync(Server.ImageBucketUrl + Server.Demo.TextTermsEvent.OriginalThumb),
        "watermark" => Client.GetAsync(Server.WatermarkBucketUrl + Server.Demo.TextTermsEvent.HiResWatermark),
        _ => throw new ArgumentOutOfRangeException(nameof(endpoint)),
    };
}
