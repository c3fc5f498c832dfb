namespace Quorvel.Server;

/// <summary>Everything one running server owns: its folders, database, buckets, faults and records.</summary>
internal sealed class ServerState
{
    public const string TermsKey = "terms_of_service";
    private const string SeededKey = "seeded";

    private ServerState(string dataDir, DemoData demo, FaultInjector faults)
    {
        DataDir = dataDir;
        Demo = demo;
        Faults = faults;
        Directory.CreateDirectory(dataDir);
        Directory.CreateDirectory(UploadsDir);
        Directory.CreateDirectory(VideosDir);
        Store = new ServerStore(Path.Combine(dataDir, "server.db"));
        Objects = new ObjectStore(Path.Combine(dataDir, "buckets"), Store);
        Records = new ServerRecords(Store);
    }

    public string DataDir { get; }
    public DemoData Demo { get; }
    public FaultInjector Faults { get; }
    public ServerStore Store { get; }
    public ObjectStore Objects { get; }
    public ServerRecords Records { get; }

    /// <summary>Where uploads are written while they arrive.</summary>
    public string UploadsDir => Path.Combine(DataDir, "uploads");

    /// <summary>Where accepted orders' videos are kept, under their "videoURL" names.</summary>
    public string VideosDir => Path.Combine(DataDir, "videos");

    /// <summary>Signalled when the server begins to stop, so that held requests let go.</summary>
    public CancellationToken Stopping { get; set; }

    /// <summary>Serialises the last step of storing an order, so that duplicates are counted right.</summary>
    public SemaphoreSlim SubmitGate { get; } = new(1, 1);

    /// <summary>
    /// Opens the data folder, seeding the demo data on first start or when <paramref name="reset"/>
    /// is set. The demo artist always gets the configured email and password.
    /// </summary>
    public static ServerState Open(string dataDir, bool reset, DemoData demo, FaultInjector faults, ILogger<ServerState> logger)
    {
        if (reset)
        {
            Wipe(dataDir);
        }
        var state = new ServerState(dataDir, demo, faults);
        state.Store.PutArtist(new ArtistSeed(demo.Email, demo.Password, demo.Name, demo.Id));
        if (state.Store.GetSetting(SeededKey) is null)
        {
            state.Store.SetSetting(TermsKey, DemoData.DefaultTerms);
            foreach (var seed in demo.Events)
            {
                state.AddEvent(seed);
            }
            state.Store.SetSetting(SeededKey, DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            logger.Seeded(dataDir);
        }
        return state;
    }

    public EventSeed AddEvent(EventSeed seed)
    {
        var stored = Store.PutEvent(seed);
        if (seed.CreateImages)
        {
            var accent = DemoImages.AccentFor(stored.Id);
            if (!Objects.Has(ObjectStore.ImageBucket, stored.OriginalThumb))
            {
                Objects.Put(ObjectStore.ImageBucket, stored.OriginalThumb, DemoImages.Thumbnail(stored.Name, stored.Tag, accent), "image/png");
            }
            if (!Objects.Has(ObjectStore.WatermarkBucket, stored.HiResWatermark))
            {
                Objects.Put(ObjectStore.WatermarkBucket, stored.HiResWatermark, DemoImages.Watermark(stored.Tag, accent), "image/png");
            }
        }
        return stored;
    }

    /// <summary>Removes only what the server itself keeps in the data folder.</summary>
    private static void Wipe(string dataDir)
    {
        foreach (var file in new[] { "server.db", "server.db-wal", "server.db-shm" })
        {
            var path = Path.Combine(dataDir, file);
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        foreach (var folder in new[] { "buckets", "uploads", "videos" })
        {
            var path = Path.Combine(dataDir, folder);
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
    }
}
