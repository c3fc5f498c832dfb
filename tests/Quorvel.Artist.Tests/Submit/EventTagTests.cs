/*
 * Checks how event tags are downloaded, stored as one text file per event, and read back. The
 * download tests put small pictures on a local server, pass a JSON event list to the tag cache and
 * run the clock until the task is done. They then look at the files, the stored id list and the
 * tags that are loaded again. Loading happens once per run, at the first request for a tag, so
 * files a test writes by hand must be in place before that request or follow a restart.
 */
using System.Text;
using System.Text.Json;
using Quorvel.Ui.Images;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Submit;

public sealed class EventTagTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Size and red value make the pictures differ, so a thumbnail swapped with a watermark is
    /// noticed. Green follows the byte offset: a 4 by 3 picture has 48 bytes and greens 0, 4, up to
    /// 44, which also shows up pixels out of place.
    /// </summary>
    private static RgbaImage Picture(int width, int height, byte red)
    {
        var image = new RgbaImage(width, height);
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = red;
            image.Pixels[i + 1] = (byte)(i % 200);
            image.Pixels[i + 3] = 255;
        }

        return image;
    }

    private static JsonElement Json(string json)
    {
        using var document = JsonDocument.Parse(json);
        // The clone outlives the document, which is disposed on return; the bare root element
        // would be unusable afterwards.
        return document.RootElement.Clone();
    }

    /// <summary>
    /// The caller owns the returned app and has to dispose it. Events 412 and 413 get a thumbnail
    /// and a watermark, each in its own bucket and of its own size.
    /// </summary>
    private (TestApp App, NetworkManager Client) CreateApp()
    {
        var app = fixture.CreateApp();
        var client = app.Client;
        fixture.Server.PutObject("quorvel-image", "thumb-412.png", ImageCodecs.EncodePng(Picture(4, 3, 10)), "image/png");
        fixture.Server.PutObject("quorvel-watermark", "mark-412.png", ImageCodecs.EncodePng(Picture(6, 8, 20)), "image/png");
        fixture.Server.PutObject("quorvel-image", "thumb-413.png", ImageCodecs.EncodePng(Picture(5, 5, 30)), "image/png");
        fixture.Server.PutObject("quorvel-watermark", "mark-413.png", ImageCodecs.EncodePng(Picture(2, 2, 40)), "image/png");
        return (app, client);
    }

    private static void Download(TestApp app, NetworkManager client, JsonElement events)
    {
        var task = client.StartTask(app.Tags.CacheEventTags(events, client.ImageUrl, client.WatermarkUrl));
        // A frame is 1/256 s here, so 20000 frames allow about 78 virtual seconds; a download that
        // never ends fails the test and does not hang it.
        Assert.True(app.Clock.RunUntil(() => task.IsDone, 0.25f / 64, maxFrames: 20000));
    }

    private static string TagsFolder(TestApp app) => Path.Combine(app.DataDir, "Tags");

    [Fact]
    public void ADownloadRunWritesOneFilePerEventNamedByTheBareIdAndListsTheIds()
    {
        var (app, client) = CreateApp();
        using var _ = app;

        // One id is a JSON string and the other a number; both have to end up as the same bare
        // digits in the file name and the list.
        Download(app, client, Json("""
            [{"id":"412","name":"Caf\u00e9 Nord","event_tag":"#nord","original_thumb":"thumb-412.png","hi_res_watermark":"mark-412.png"},
             {"id":413,"name":"Fair","event_tag":"#fair","original_thumb":"thumb-413.png","hi_res_watermark":"mark-413.png"}]
            """));

        Assert.Equal(["412.txt", "413.txt"], Directory.GetFiles(TagsFolder(app)).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var text = File.ReadAllText(Path.Combine(TagsFolder(app), "412.txt"));
        var thumbnail = Utilities.ToBase64String(Picture(4, 3, 10));
        var watermark = Utilities.ToBase64String(Picture(6, 8, 20));
        // Compared as bytes, because reading as text would hide a byte order mark; the accented
        // letter also pins the encoding to UTF-8.
        Assert.Equal(Encoding.UTF8.GetBytes("Café Nord|412|#nord|" + thumbnail + "|" + watermark), File.ReadAllBytes(Path.Combine(TagsFolder(app), "412.txt")));
        Assert.EndsWith(watermark, text, StringComparison.Ordinal);
        Assert.Equal("AwMD|412413", app.Preferences.GetString("EVENT_TAG_IDS"));

        var tags = app.Tags.GetCachedEventTags();
        var fair = Assert.Single(tags, t => t.Id == "413");
        // The events carry no terms, so the mode has to read back as 0 and both texts as null, not
        // as empty strings.
        Assert.Equal(("Fair", "#fair", 0, null, null), (fair.Name, fair.Tag, fair.TermsMode, fair.TermsContent, fair.TermsPrompt));
        Assert.Equal((2, 2, 2f, 0.5f), (fair.Watermark!.Width, fair.Watermark.Height, fair.Watermark.Preview.Width, fair.Watermark.Preview.PivotX));
        var found = app.Tags.GetThumbnailByID("412")!;
        Assert.Equal(Picture(4, 3, 10).Pixels, found.Texture.Pixels);
        // Neither a leading part of an id nor one with a space in front may match: the lookup
        // compares the whole id.
        Assert.Null(app.Tags.GetThumbnailByID("41"));
        Assert.Null(app.Tags.GetThumbnailByID(" 412"));
    }

    [Fact]
    public void AnEmptyListWritesNoFileAndAnEmptyIdList()
    {
        var (app, client) = CreateApp();
        using var _ = app;

        Download(app, client, Json("[]"));

        // Passes when the folder was never made as well as when it is there but empty.
        Assert.False(Directory.Exists(TagsFolder(app)) && Directory.EnumerateFileSystemEntries(TagsFolder(app)).Any());
        Assert.Equal("Aw==|", app.Preferences.GetString("EVENT_TAG_IDS"));
    }

    [Fact]
    public void AnIdThatIsNotANumberNeverBecomesAFileName()
    {
        var (app, client) = CreateApp();
        using var _ = app;

        // Eight of the nine ids are no whole number: paths, a fraction, a trailing line break, an
        // empty text, a missing id, null and an object. Only -7 is one, and its minus sign is
        // allowed in a file name.
        Download(app, client, Json("""
            [{"id":"../../evil","name":"x","event_tag":"x","original_thumb":"thumb-412.png","hi_res_watermark":"mark-412.png"},
             {"id":"1/2"}, {"id":"4.5"}, {"id":"12\n"}, {"id":""}, {"name":"no id"}, {"id":null}, {"id":{"a":1}},
             {"id":-7,"name":"Minus","event_tag":"#m","original_thumb":"thumb-413.png","hi_res_watermark":"mark-413.png"}]
            """));

        Assert.Equal(["-7.txt"], Directory.GetFiles(TagsFolder(app)).Select(Path.GetFileName));
        Assert.Equal([Path.Combine("Tags", "-7.txt")], Directory.GetFiles(app.DataDir, "*.txt", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(app.DataDir, f)));
        // From the tags folder this path climbs above the data folder, where the search before it
        // does not look, so it needs a check of its own.
        Assert.False(File.Exists(Path.Combine(TagsFolder(app), "..", "..", "evil.txt")));
        Assert.Equal(8, app.Log.Lines.Count(l => l.StartsWith("Event tags: skipping an event whose ID", StringComparison.Ordinal)));
        Assert.Equal("AwI=|-7", app.Preferences.GetString("EVENT_TAG_IDS"));
    }

    [Fact]
    public void AFailedDownloadIsKeptWithoutItsPicture()
    {
        var (app, client) = CreateApp();
        using var _ = app;

        Download(app, client, Json("""[{"id":9,"name":"Gone","event_tag":"#g","original_thumb":"missing.png","hi_res_watermark":"mark-412.png"}]"""));

        // The two bars in a row are the empty thumbnail field. It keeps its place, so the
        // watermark is still read as the fifth field.
        Assert.StartsWith("Gone|9|#g||", File.ReadAllText(Path.Combine(TagsFolder(app), "9.txt")), StringComparison.Ordinal);
        var tag = Assert.Single(app.Tags.GetCachedEventTags());
        // An empty picture field gives a tag without that picture; it does not make the file
        // unreadable, and the other picture still loads.
        Assert.Null(tag.Thumbnail);
        Assert.NotNull(tag.Watermark);
    }

    [Fact]
    public void ANameWithABarReadsBackWhole()
    {
        var (app, client) = CreateApp();
        using var _ = app;

        // The bar also separates the fields of a tag file, so one in the name or the tag would
        // shift the fields behind it if it were stored as it is.
        Download(app, client, Json("""[{"id":412,"name":"Rock | Pop 100%","event_tag":"#a|b","original_thumb":"thumb-412.png","hi_res_watermark":"mark-412.png"}]"""));

        var tag = Assert.Single(app.Tags.GetCachedEventTags());
        Assert.Equal(("Rock | Pop 100%", "412", "#a|b"), (tag.Name, tag.Id, tag.Tag));
        // The thumbnail's size shows that the picture fields, too, were found in their right
        // places.
        Assert.Equal((4f, 3f), (tag.Thumbnail!.Width, tag.Thumbnail.Height));
    }

    [Fact]
    public void TheLoaderReadsTheDeviceOnceCreatesAMissingFolderAndSkipsUnreadableFiles()
    {
        using var app = TestApp.Create();

        // This first request is what loads the tags: it finds nothing, creates the folder and
        // settles the answer for the rest of the run.
        Assert.Null(app.Tags.GetThumbnailByID("412"));
        Assert.True(Directory.Exists(TagsFolder(app)));

        // Written after the first load: not seen again in this run.
        var picture = Utilities.ToBase64String(Picture(3, 3, 1));
        File.WriteAllText(Path.Combine(TagsFolder(app), "412.txt"), "A|412|#a|" + picture + "|" + picture);
        Assert.Null(app.Tags.GetThumbnailByID("412"));

        // The next run reads it, beside files that are not tags, which stay on disk untouched.
        app.Restart();
        // Written after the restart but before the first request, so the new run's single load
        // meets these files. This one has three fields where five are needed; the next has five,
        // but a picture that cannot be decoded.
        File.WriteAllText(Path.Combine(TagsFolder(app), "1.txt"), "too|few|fields");
        File.WriteAllText(Path.Combine(TagsFolder(app), "2.txt"), "B|2|#b|not base64!|" + picture);
        Assert.NotNull(app.Tags.GetThumbnailByID("412"));
        Assert.Single(app.Tags.GetCachedEventTags());
        Assert.Equal(2, app.Log.Lines.Count(l => l.StartsWith("Event tags: skipping the tag file", StringComparison.Ordinal)));
        // Skipping a file must not delete it: the good one and both bad ones are still there.
        Assert.Equal(3, Directory.GetFiles(TagsFolder(app)).Length);
    }
}
