using Quorvel.Ui.Images;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Submit;

/// <summary>
/// A test app against the local company server with a logged-in artist "77", a small sketch and a
/// drawing video in the data folder, and helpers to run a submission to its end on the virtual clock.
/// </summary>
internal sealed class OrderScene : IDisposable
{
    public const string ArtistId = "77";
    public const float Frame = 0.25f;

    // Objects on the bucket and stored orders outlive a test on the shared server: every test caches
    // under a name and a tag of its own.
    private static readonly long RunBase = Random.Shared.NextInt64(1_000_000_000_000, 9_000_000_000_000);
    private static int _serial;

    /// <summary>A 17-digit cache name that no other test of this run uses.</summary>
    public static string NewName() =>
        "2024" + (RunBase + Interlocked.Increment(ref _serial)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <param name="fixture">The shared server.</param>
    /// <param name="configure">Changes to the app's settings.</param>
    /// <param name="videoLength">
    /// The video's size. An answer that the server gives before it has read the body (an injected status)
    /// reaches the client reliably only when the whole body fits the connection's buffers: such tests use
    /// a small video.
    /// </param>
    public OrderScene(ServerFixture fixture, Action<AppSettings>? configure = null, int videoLength = 300_000)
    {
        Fixture = fixture;
        App = fixture.CreateApp(s =>
        {
            // Frames of 0.25 s pass far faster than real time while the server works: time-outs that are
            // not what a test is about are long enough never to be reached.
            s.WebRequestTimeout = 120;
            s.CacheSubmissionTimeout = 120;
            configure?.Invoke(s);
        });
        Client = App.Client;
        Client.UserId = ArtistId;
        VideoPath = Path.Combine(App.DataDir, "videos", "drawing 1.mov");
        Directory.CreateDirectory(Path.GetDirectoryName(VideoPath)!);
        VideoBytes = Enumerable.Range(0, videoLength).Select(i => (byte)(i * 7 % 256)).ToArray();
        File.WriteAllBytes(VideoPath, VideoBytes);
    }

    /// <summary>The drawing video's bytes: a few hundred kilobytes unless asked otherwise.</summary>
    public byte[] VideoBytes { get; }

    public ServerFixture Fixture { get; }

    public CompanyServer Server => Fixture.Server;

    public TestApp App { get; }

    public NetworkManager Client { get; private set; }

    public string VideoPath { get; }

    public string CachedOrdersFolder => Path.Combine(App.DataDir, "CachedSketches");

    /// <summary>A dark 3:4 sketch with a gradient, so that a stamped copy and the JPEG can be told apart.</summary>
    public static RgbaImage Sketch(int width = 30, int height = 40)
    {
        var image = new RgbaImage(width, height);
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = 20;
            image.Pixels[i + 1] = (byte)(i / 4 % width * 2);
            image.Pixels[i + 2] = 30;
            image.Pixels[i + 3] = 255;
        }

        return image;
    }

    public string OutboxFolder => Path.Combine(App.DataDir, "Outbox");

    /// <summary>
    /// Stands for the app being killed and started again on the same data folder: the server client's
    /// tasks stop (its transfers are never looked at again) and everything held in memory is forgotten.
    /// </summary>
    public void Restart()
    {
        App.Restart();
        Client = App.Client;
        Client.UserId = ArtistId;
    }

    /// <summary>Names of the outbox entries, sorted.</summary>
    public string[] OutboxNames() => Directory.Exists(OutboxFolder)
        ? Directory.GetFiles(OutboxFolder).Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>Cache names of the order files on the device, sorted.</summary>
    public string[] CachedNames() => Directory.Exists(CachedOrdersFolder)
        ? Directory.GetFiles(CachedOrdersFolder).Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>Runs frames until <paramref name="outcome"/> has been called (or fails the test).</summary>
    public void RunUntilCalled(Outcome outcome) =>
        Assert.True(App.Clock.RunUntil(() => outcome.Calls > 0, Frame, maxFrames: 40000), "the request never called back");

    /// <summary>
    /// Runs frames until the order's upload has started (its first byte may go out from then on); the
    /// outbox entry is written off the loop before that.
    /// </summary>
    public void RunUntilUploadStarts(Outcome outcome) =>
        Assert.True(App.Clock.RunUntil(() => Client.Uploads.CurrentUpload is not null || outcome.Calls > 0, Frame, maxFrames: 40000), "the upload never started");

    /// <summary>Starts a new order on the server client.</summary>
    public Outcome Submit(RgbaImage? sketch = null, string? video = null, string email = "anna@example.com")
    {
        var outcome = new Outcome();
        Client.StartTask(Client.Uploads.SubmitSketchAndVideo("412", 1, ArtistId, email, sketch ?? Sketch(), video ?? VideoPath, outcome.Record));
        return outcome;
    }

    /// <summary>Caches an order as a failed submission would and reads the cache back.</summary>
    public CachedOrder CacheOrder(string name, string artistId = ArtistId, string tag = "Tag123xyz", string? video = null)
    {
        App.Orders.CacheOrder(name, "412", 1, artistId, "Anna@Example.com", Sketch(), video ?? VideoPath, tag);
        App.Orders.GetCachedOrders();
        return App.Cache.CachedOrders.Single(o => o.CacheName == name);
    }

    /// <summary>The cached orders as read from the device now.</summary>
    public List<CachedOrder> ReadCache()
    {
        App.Orders.GetCachedOrders();
        return App.Cache.CachedOrders;
    }

    /// <summary>Starts a cached order on the server client.</summary>
    public Outcome Resubmit(CachedOrder order, int index)
    {
        var outcome = new Outcome();
        Client.StartTask(Client.Uploads.SubmitCachedSketchAndVideo(order, index, outcome.Record));
        return outcome;
    }

    /// <summary>The image bucket's name of an order cached under <paramref name="name"/> by artist 77.</summary>
    public static string ImageName(string name) => "event-image-" + ArtistId + name + ".jpg";

    public void Dispose()
    {
        Server.Faults.ClearAll();
        App.Dispose();
    }
}
