/*
 * Runs the benchmarks chosen on the command line, or acts as the child process of a kill or
 * disk-fault run. The child modes are matched on the first argument before the options are parsed,
 * and return at once. Otherwise one pair of pictures is loaded and shared, and the chosen
 * benchmarks run one after another with a new temporary folder as their root. StartServices is
 * handed to the children as well as to the delivery and memory benchmarks, so they build the
 * services in the same way. The exit code is 0, or 2 for options that cannot be parsed.
 */
using Quorvel;
using Quorvel.Bench;
using Quorvel.Desktop;
using Quorvel.Ui;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

// Benchmarks of the image pipeline, the order cache and the order upload, the delivery harnesses
// (the fault matrix, late uploads, the kill harness and the disk-fault matrix) and the published window. Run in Release;
// --help lists the options (see BenchOptions).
if (args is ["--kill-child", .. var childArgs])
{
    // The process the kill harness starts and kills (not an option for people: the harness passes it).
    KillChild.Run(childArgs, StartServices);
    return 0;
}

if (args is ["--disk-child", .. var diskChildArgs])
{
    // The process the disk-fault matrix starts and kills (not an option for people: the matrix passes it).
    DiskChild.Run(diskChildArgs, StartServices);
    return 0;
}

BenchOptions options;
try
{
    options = BenchOptions.Parse(args);
}
catch (FormatException ex)
{
    Console.Error.WriteLine(ex.Message + Environment.NewLine + Environment.NewLine + BenchOptions.Help.TrimEnd('\n'));
    return 2;
}

if (options.HelpAsked)
{
    Console.Write(BenchOptions.Help);
    return 0;
}

var runs = options.Runs;
// Loaded before the folder is created, so an unreadable picture ends the run without leaving an
// empty folder behind.
var (sketch, watermark, sketchFile) = LoadPictures(options.Sketch, options.Watermark);
var root = Path.Combine(Path.GetTempPath(), "quorvel-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
try
{
    // Stays null when the upload is not chosen, and the JSON line then shows null rather than a
    // zero.
    double? longestFrame = null;
    // Keep this ahead of the picture benchmarks: it reports the first submission in the process,
    // and they would already have run much of the same code.
    if (options.Includes("upload"))
    {
        // Each run sends 500 MB; a few runs give a steady median.
        longestFrame = UploadBench.Run(root, Math.Min(runs, 5), sketch, watermark);
        Console.WriteLine();
    }

    PictureFigures? figures = null;
    if (options.Includes("images"))
    {
        figures = PictureBench.Run(sketch, watermark, sketchFile, Math.Min(runs, 9));
        RunImageBenchmarks(root, runs, sketch, watermark);
    }

    // The peak working set printed here is that of the whole process, so it includes the
    // benchmarks that ran above.
    if (options.Includes("stamp"))
    {
        StampBench.Run(watermark, Math.Min(runs, 5));
    }

    // A full delivery run takes the disk kill count itself; the other branch runs the disk faults
    // alone, when "disk" is the one benchmark asked for.
    if (options.Includes("delivery"))
    {
        DeliveryBench.Run(root, StartServices, options.Orders, options.Kills, options.DiskKills);
    }
    else if (options.Only is "disk")
    {
        DeliveryBench.RunDiskFaults(root, StartServices, options.DiskKills);
    }

    if (options.Includes("window"))
    {
        WindowBench.Run(root, options.Reference);
    }

    if (options.Includes("memory"))
    {
        // Without a given number of orders this uses 50, while the delivery run receives the null
        // as it is.
        MemoryBench.Run(root, options.Orders ?? 50, StartServices);
    }

    // Comes last, because it needs the figures of the earlier steps and so that the JSON is the
    // final line of the output.
    if (options.Json)
    {
        Console.WriteLine(JsonLine(figures, longestFrame));
    }
}
finally
{
    Directory.Delete(root, recursive: true);
}

return 0;

// All keys are written on every call; a benchmark that did not run leaves null under its keys.
// Times are rounded to one decimal, so 54.26 becomes 54.3, and sizes stay whole bytes.
static string JsonLine(PictureFigures? figures, double? longestFrame)
{
    static double? Round(double? value) => value is { } v ? Math.Round(v, 1) : null;
    var line = new System.Text.Json.Nodes.JsonObject
    {
        ["decode_ms"] = Round(figures?.DecodeMs),
        ["stamp_png_ms"] = Round(figures?.StampPngMs),
        ["jpeg_ms"] = Round(figures?.JpegMs),
        ["png_base64_ms"] = Round(figures?.PngBase64Ms),
        ["total_ms"] = Round(figures?.TotalMs),
        ["png_bytes"] = figures?.PngBytes,
        ["jpeg_bytes"] = figures?.JpegBytes,
        ["longest_frame_ms"] = Round(longestFrame),
    };
    return line.ToJsonString();
}

// Returns the two decoded pictures and the encoded bytes of the sketch, which the decoding
// benchmark needs.
static (RgbaImage Sketch, RgbaImage Watermark, byte[] SketchFile) LoadPictures(string? sketchPath, string? watermarkPath)
{
    // The ?? binds tighter than the conditional, so the exception belongs to the file branch
    // alone: it is thrown when DecodeFile returns null.
    var sketch = sketchPath is null ? Pictures.Sketch(1590, 2120) : ImageCodecs.DecodeFile(sketchPath)
        ?? throw new ArgumentException("The sketch " + sketchPath + " is not a PNG or JPEG file.");
    // A drawn watermark takes the size of the sketch, whereas one from a file keeps its own and
    // may differ.
    var watermark = watermarkPath is null ? Pictures.Watermark(sketch.Width, sketch.Height) : ImageCodecs.DecodeFile(watermarkPath)
        ?? throw new ArgumentException("The watermark " + watermarkPath + " is not a PNG or JPEG file.");

    // The decode step reads the given file, or the synthetic sketch as the app writes it.
    var file = sketchPath is null ? ImageCodecs.EncodePng(sketch) : File.ReadAllBytes(sketchPath);
    return (sketch, watermark, file);
}

// The app's services on the data folder of the settings, with ports that show and keep nothing.
static AppServices StartServices(AppSettings settings)
{
    // DataDir must be set by the caller. The preferences file and the secrets folder both derive
    // from it, so a second call with the same folder works on the same files.
    var paths = AppPaths.Under(settings.DataDir!);
    var services = new AppServices(
        settings, paths, new MainLoop(), new JsonPreferences(paths.PreferencesFile), new EncryptedFileCredentialStore(paths.SecretsDir),
        new NullDialogs(), new NullBrowser(), new NullGallery(), new NullHost());
    return services;
}

// Measures the steps of an order through the app's own entry points, then the reading of cached
// orders. The parts depend on each other: caching orders leaves the file that later serves as the
// template for filling the cache.
static void RunImageBenchmarks(string root, int runs, RgbaImage sketch, RgbaImage watermark)
{
    var gallery = new NullGallery();
    var settings = new AppSettings { DataDir = root };
    var paths = AppPaths.Under(root);
    var loop = new MainLoop();
    var app = new ArtistApp(new AppServices(
        settings, paths, loop, new JsonPreferences(paths.PreferencesFile), new EncryptedFileCredentialStore(paths.SecretsDir),
        new NullDialogs(), new NullBrowser(), gallery, new NullHost()));
    var store = app.Orders;

    Console.WriteLine($"Sketch {sketch.Width} x {sketch.Height}, watermark {watermark.Width} x {watermark.Height} ({Pictures.OpaqueShare(watermark):P0} of its pixels visible); {runs} runs each, median.");

    Harness.Measure("AddWatermark (copy + stamp)", runs, () => CreateWatermark.AddWatermark(sketch, watermark, app.Services), target: "< 15 ms");
    // Writing to disk is measured apart with a real folder gallery, since the app's services above
    // hold the one that keeps nothing.
    var pictures = new PicturesFolderGallery(Path.Combine(root, "Pictures"));
    Harness.Measure("saving the copy to the Pictures folder", Math.Min(runs, 5), () => pictures.SaveImageToGallery(sketch, "testyWatermarked", "My img {0}.png"));
    Harness.Measure("Utilities.ToJPG", runs, () => Utilities.ToJPG(sketch), target: "< 50 ms");
    Harness.Measure("Utilities.ToBase64String (PNG)", Math.Min(runs, 7), () => Utilities.ToBase64String(sketch));

    // Gives each call an order id of its own: 13 fixed digits and 4 counted ones, 17 in all.
    var counter = 0;
    Harness.Measure("Utilities.CacheOrder", Math.Min(runs, 7), () =>
        store.CacheOrder("2024013112000" + (counter++).ToString("D4", System.Globalization.CultureInfo.InvariantCulture), "412", 1, "77", "anna@example.com", sketch, "/videos/drawing.mov", "Ab3xY"));

    // Needs at least one order cached by the step above; with an empty folder the index would
    // throw.
    var order = File.ReadAllText(Directory.GetFiles(store.CachedOrdersDirectory)[0]);
    Console.WriteLine($"One order file: {order.Length / 1048576.0:F1} MB.");
    foreach (var count in new[] { 20, 200 })
    {
        FillCache(store, order, count);
        // The setup empties both collections, so that what an earlier read left in memory does not
        // shorten a measured one. The larger cache gets fewer runs: with 15 asked for, 20 orders
        // are read 7 times and 200 orders 3 times.
        Harness.Measure($"Utilities.GetCachedOrders, {count} orders", count > 20 ? Math.Min(runs, 3) : Math.Min(runs, 7), store.GetCachedOrders, setup: () => (app.Cache.CachedOrders, app.Cache.ReadFiles) = ([], []), target: "linear in the orders");
    }

    CacheListBench.Run(root, order, Math.Min(runs, 3));
}

// Leaves exactly count files in the cache folder, each a copy of orderText under a new id. The old
// files go first, or they would add to the number being measured.
static void FillCache(OrderCacheStore store, string orderText, int count)
{
    var directory = store.CachedOrdersDirectory;
    foreach (var file in Directory.GetFiles(directory))
    {
        File.Delete(file);
    }

    // The id is the text before the first '|'; a text without one makes the slice throw.
    var name = orderText[..orderText.IndexOf('|', StringComparison.Ordinal)];
    for (var i = 0; i < count; i++)
    {
        // The id is also the file name, so both change together: i = 7 gives 20240201000000007,
        // again 17 digits, and the rest of the order is kept as it was.
        var fresh = "20240201" + i.ToString("D9", System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(directory, fresh + ".txt"), fresh + orderText[name.Length..]);
    }
}
