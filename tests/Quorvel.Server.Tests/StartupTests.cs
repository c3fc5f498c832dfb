/*
 * Covers how a server starts: what it keeps in its data folder, which addresses it accepts, and
 * where its settings come from. Tests that need a lasting folder share the path in _dataDir
 * between successive servers, each disposed before the next one opens the same files, and Dispose
 * removes the folder at the end. The others use the temporary folder of an embedded server, or
 * call the parsing methods without starting one.
 */
using System.Net;
using Quorvel.Server.Tests.Support;

namespace Quorvel.Server.Tests;

public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test case, so the random name gives each its own folder.
    /// Nothing is created here; the server or the test does that when needed.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "quorvel-server-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Many of the tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task ADataFolderKeepsItsRecordsAcrossRestartsUntilAResetSeedsItAgain()
    {
        await using (var first = await CompanyServer.StartAsync(new CompanyServerOptions { DataDir = _dataDir }))
        {
            using var client = Servers.Client(first);
            // The seed data holds three events for the demo artist, so this one makes four. That
            // count tells kept records from freshly seeded ones.
            first.AddEvent(new EventSeed { Id = 777, ArtistId = first.Demo.Id, Name = "Added", Tag = "#added" });
            Assert.Equal(HttpStatusCode.OK, (await Orders.PostAsync(client, Orders.Valid())).StatusCode);
        }

        await using (var again = await CompanyServer.StartAsync(new CompanyServerOptions { DataDir = _dataDir }))
        {
            using var client = Servers.Client(again);
            Assert.Equal(4, await EventCountAsync(client, again));
            Assert.Equal(1, again.Records.SubmissionCount);
            // The uploaded image has to survive along with the database record, under a name built
            // from the stamp of the order.
            Assert.True(again.HasObject("quorvel-image", $"event-image-{Orders.Stamp}.jpg"));
        }

        await using (var reset = await CompanyServer.StartAsync(new CompanyServerOptions { DataDir = _dataDir, Reset = true }))
        {
            using var client = Servers.Client(reset);
            // Back to the three seeded events: the added event, the order and its image are gone,
            // while the watermark that belongs to the seed data is there again.
            Assert.Equal(3, await EventCountAsync(client, reset));
            Assert.Equal(0, reset.Records.SubmissionCount);
            Assert.False(reset.HasObject("quorvel-image", $"event-image-{Orders.Stamp}.jpg"));
            Assert.True(reset.HasObject("quorvel-watermark", reset.Demo.TextTermsEvent.HiResWatermark));
        }
    }

    [Fact]
    public async Task TheDemoCredentialsFollowTheOptionsEvenInAnExistingDataFolder()
    {
        (await CompanyServer.StartAsync(new CompanyServerOptions { DataDir = _dataDir })).Dispose();

        // The first start has already seeded the folder with the default credentials, so this one
        // has to replace them in existing records.
        await using var server = await CompanyServer.StartAsync(new CompanyServerOptions
        {
            DataDir = _dataDir,
            DemoEmail = "stage@quorvel.test",
            DemoPassword = "another one",
        });
        using var client = Servers.Client(server);

        Assert.Equal(HttpStatusCode.OK, (await Servers.LoginAsync(client, "stage@quorvel.test", "another one")).StatusCode);
        // The default credentials must stop working, which shows that the account was changed and
        // not a second one added.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Servers.LoginAsync(client, "demo.artist@quorvel.test", "sketch-at-the-fair")).StatusCode);
    }

    [Fact]
    public async Task AnEmbeddedServerListensOnAFreeLoopbackPortAndRemovesItsTemporaryFolder()
    {
        // Disposed by hand further down, because the folder has to be checked both before and
        // after.
        var server = await CompanyServer.StartAsync();
        var folder = server.DataDir;

        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        // The address must report the port actually bound, not the 0 that asks for a free one.
        Assert.NotEqual(0, server.BaseAddress.Port);
        Assert.EndsWith("/", server.BaseAddress.ToString(), StringComparison.Ordinal);
        // The bucket addresses are formed by plain joining, which works because the base address
        // ends in a slash.
        Assert.Equal(server.BaseAddress + "quorvel-image/", server.ImageBucketUrl);
        Assert.Equal(server.BaseAddress + "quorvel-watermark/", server.WatermarkBucketUrl);
        Assert.True(Directory.Exists(folder));

        server.Dispose();
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// The fault text is checked during the start itself, so the mistake surfaces there and not at
    /// the first login.
    /// </summary>
    [Fact]
    public void ABadStartFaultStopsTheStartWithAMessage()
    {
        var options = new CompanyServerOptions();
        options.Faults.Add("login=explode");

        Assert.Throws<FormatException>(() => CompanyServer.Start(options));
    }

    [Fact]
    public async Task ADataFolderWhoseDatabaseIsNotOneStopsTheStandaloneStartWithAMessage()
    {
        // No server has run on this path yet, so the test creates the folder itself to place the
        // unreadable database in it.
        Directory.CreateDirectory(_dataDir);
        await File.WriteAllTextAsync(Path.Combine(_dataDir, "server.db"), "These are notes, not records; nothing here is a database page.");
        var errors = new StringWriter();
        var original = Console.Error;
        // Console.Error belongs to the whole process, so the finally block must put the original
        // back even if the run throws.
        Console.SetError(errors);
        int exitCode;
        try
        {
            exitCode = await ServerProgram.RunAsync(["--urls", "http://127.0.0.1:0", "--data-dir", _dataDir, "--quiet"]);
        }
        finally
        {
            Console.SetError(original);
        }

        Assert.Equal(1, exitCode);
        // The message has to point to the option that seeds the folder again.
        Assert.Contains("--reset", errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// "localhost" becomes the IPv4 loopback address and "*" every IPv4 address. A lone trailing
    /// slash is accepted, and port 0 is passed on unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:3000", "127.0.0.1", 3000)]
    [InlineData("http://localhost:0", "127.0.0.1", 0)]
    [InlineData("http://[::1]:3000", "::1", 3000)]
    [InlineData("http://*:3000", "0.0.0.0", 3000)]
    [InlineData("http://0.0.0.0:8080/", "0.0.0.0", 8080)]
    public void ListenAddressesAreReadFromUrls(string urls, string address, int port)
    {
        var endpoint = Assert.Single(CompanyServer.ParseUrls(urls));
        Assert.Equal((IPAddress.Parse(address), port), (endpoint.Address, endpoint.Port));
    }

    /// <summary>
    /// Refused are https, a host name other than localhost, a path after the port, and an empty
    /// list.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1:3000")]
    [InlineData("http://company.test:3000")]
    [InlineData("http://127.0.0.1:3000/api")]
    [InlineData("")]
    public void AddressesThatCannotBeListenedOnAreRefused(string urls) =>
        Assert.Throws<FormatException>(() => CompanyServer.ParseUrls(urls));

    /// <summary>
    /// An IPv4 loopback address written in IPv6 form still counts as loopback. In a list, a single
    /// address beyond loopback is enough for the warning.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:3000", false)]
    [InlineData("http://localhost:3000;http://[::1]:3000", false)]
    [InlineData("http://[::ffff:127.0.0.1]:3000", false)]
    [InlineData("http://0.0.0.0:3000", true)]
    [InlineData("http://*:3000", true)]
    [InlineData("http://127.0.0.1:3000;http://192.168.1.20:3000", true)]
    [InlineData("http://[::]:3000", true)]
    public void ListeningBeyondLoopbackGivesAWarningAtStartThatTheServerHasNoAuthentication(string urls, bool warned)
    {
        var warning = ServerProgram.OpenNetworkWarning(urls);

        Assert.Equal(warned, warning is not null);
        if (warning is not null)
        {
            Assert.Contains("no authentication", warning, StringComparison.Ordinal);
            Assert.Contains("trusted network", warning, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void StandaloneFlagsWinOverEnvironmentVariablesWhichWinOverDefaults()
    {
        var environment = new Dictionary<string, string>
        {
            ["QUORVEL_SERVER_URLS"] = "http://127.0.0.1:4000",
            ["QUORVEL_SERVER_DATA_DIR"] = "/tmp/from-env",
            ["QUORVEL_SERVER_FAULTS"] = "login=status:500; events=empty",
        };

        // No arguments are given, so these values come from the environment alone. The fault list
        // is split at the semicolon and the space after it is dropped.
        var fromEnvironment = ServerProgram.CommandLine.Parse([], k => environment.GetValueOrDefault(k)).Options;
        // The same environment is present here, so the flags have to override it. Values are given
        // both as the next argument and after an equals sign.
        var fromFlags = ServerProgram.CommandLine.Parse(
            ["--urls", "http://127.0.0.1:5000", "--data-dir=/tmp/from-flag", "--reset", "--fault", "submit=timeout", "--demo-email", "a@quorvel.test"],
            k => environment.GetValueOrDefault(k)).Options;
        var defaults = ServerProgram.CommandLine.Parse([], _ => null).Options;

        Assert.Equal(("http://127.0.0.1:4000", "/tmp/from-env", false), (fromEnvironment.Urls, fromEnvironment.DataDir, fromEnvironment.Reset));
        Assert.Equal(["login=status:500", "events=empty"], fromEnvironment.Faults);
        Assert.Equal(("http://127.0.0.1:5000", "/tmp/from-flag", true, "a@quorvel.test"), (fromFlags.Urls, fromFlags.DataDir, fromFlags.Reset, fromFlags.DemoEmail));
        // Faults are the exception to overriding: those from flags are added after those from the
        // environment.
        Assert.Equal(["login=status:500", "events=empty", "submit=timeout"], fromFlags.Faults);
        Assert.Equal("http://127.0.0.1:3000", defaults.Urls);
        Assert.Null(defaults.DemoPassword);
        // A malformed fault, a missing value and an unknown option are each refused while parsing,
        // before any server starts.
        Assert.Throws<FormatException>(() => ServerProgram.CommandLine.Parse(["--fault", "submit=explode"], _ => null));
        Assert.Throws<FormatException>(() => ServerProgram.CommandLine.Parse(["--demo-password"], _ => null));
        Assert.Throws<FormatException>(() => ServerProgram.CommandLine.Parse(["--port", "3000"], _ => null));
    }

    /// <summary>
    /// Counts the demo artist's events as the API lists them, so the tests see what a client would
    /// see and not the stored records.
    /// </summary>
    private static async Task<int> EventCountAsync(HttpClient client, CompanyServer server) =>
        (await Servers.JsonAsync(await client.GetAsync($"artist/app/events/{server.Demo.Id}"))).GetProperty("result").GetArrayLength();
}
