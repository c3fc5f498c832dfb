/*
 * Posts multipart order forms to a running server and checks the HTTP answer, the recorded
 * submissions and rejections, and what is left on disk and in the image bucket. Apart from the
 * non-multipart case, the tests take the eleven parts of Orders.Valid, edit them by index or by
 * name, and send them to the submit address. xUnit builds a new instance for each test case, so
 * each case has its own ServerSession and its counts start from nothing. Of the two data tables,
 * OrderNameCases holds the names to send, while MalformedForms holds case names that Break turns
 * into edits of the part list.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Quorvel.Server.Tests.Support;

namespace Quorvel.Server.Tests;

public sealed class SubmitTests : IAsyncLifetime
{
    /// <summary>
    /// Exists as soon as the instance does, but its Server and Client are null until StartAsync has
    /// finished, so the two properties below are for test bodies, not for a constructor or field
    /// initializer.
    /// </summary>
    private readonly ServerSession _session = new();

    private CompanyServer Server => _session.Server;

    private HttpClient Client => _session.Client;

    /// <summary>
    /// xUnit awaits this before the test body runs, which is what makes Server and Client usable
    /// there.
    /// </summary>
    public Task InitializeAsync() => _session.StartAsync();

    /// <summary>
    /// IAsyncLifetime asks for a Task, hence AsTask. The session disposes the client before the
    /// server and skips whichever of them was never set.
    /// </summary>
    public Task DisposeAsync() => _session.DisposeAsync().AsTask();

    [Fact]
    public async Task AValidOrderIsStoredAndItsSketchIsThenServedByTheImageBucket()
    {
        // 3 * 1024 * 1024 + 17 = 3,145,745 random bytes. The length is no multiple of a
        // power-of-two block, so a dropped tail or swapped blocks would show in the byte
        // comparison at the end.
        var video = RandomNumberGenerator.GetBytes(3 * 1024 * 1024 + 17);
        using var response = await Orders.PostAsync(Client, Orders.Valid(video: video));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.NotEmpty(await response.Content.ReadAsByteArrayAsync());

        var order = Assert.Single(Server.Records.Submissions);
        Assert.False(order.IsDuplicate);
        // These are the defaults of Orders.Valid, kept as the strings that were sent, numbers
        // included.
        Assert.Equal(("412", "1", "7", "customer@example.com", "Ab3dE9xYz"), (order.EventId, order.IsHiRes, order.ArtistId, order.Email, order.EventTag));
        // The record keeps the parts in the order of the form. The indexes used below, 8 for the
        // image and 9 for the video, rely on it.
        Assert.Equal(
            ["event_id", "is_hi_res", "artistID", "email", "videoURL", "imageURL", "imageThumbURL", "imageNoWatermark", "image", "video", "eventTag"],
            order.Parts.Select(p => p.Name));
        var image = order.Parts[8];
        Assert.Equal((PartKind.File, "image.dat", "application/octet-stream"), (image.Kind, image.FileName, image.ContentType));
        var videoPart = order.Parts[9];
        // The client's own path is recorded untouched as the part's file name; the storage path
        // comes from videoURL, as checked further down.
        Assert.Equal((PartKind.File, "/home/artist/Videos/drawing 1.mov", "video/quicktime", video.LongLength),
            (videoPart.Kind, videoPart.FileName, videoPart.ContentType, videoPart.Length));
        Assert.Equal("text/plain; charset=utf-8", order.Parts[0].ContentType);

        // The sketch is fetched under the name sent in imageURL. It comes back as image/jpeg
        // although the part was sent as application/octet-stream.
        using var served = await Client.GetAsync(Server.ImageBucketUrl + order.ImageUrl);
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        Assert.Equal("image/jpeg", served.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Orders.Jpeg, await served.Content.ReadAsByteArrayAsync());

        Assert.Equal(Path.Combine(Server.DataDir, "videos", order.VideoUrl), order.VideoPath);
        Assert.Equal(video, await File.ReadAllBytesAsync(order.VideoPath));
        // Once the order is filed, no temporary upload may remain.
        Assert.Empty(Directory.GetFiles(Path.Combine(Server.DataDir, "uploads")));
    }

    [Fact]
    public async Task AnOrderWhoseTagIsAlreadyStoredIsAnswered200AndCountedAsADuplicate()
    {
        using var first = await Orders.PostAsync(Client, Orders.Valid(tag: "SameTag1"));
        // Only the tag repeats. The new stamp gives this order fresh file names, because a name
        // already stored would be refused with 409 before the duplicate tag could be seen as such.
        using var again = await Orders.PostAsync(Client, Orders.Valid(tag: "SameTag1", stamp: "720241224101600456"));
        using var other = await Orders.PostAsync(Client, Orders.Valid(tag: "OtherTag2", stamp: "720241224101700789"));

        Assert.All([first, again, other], r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        // A duplicate is still recorded: three submissions, of which one is flagged.
        Assert.Equal(3, Server.Records.SubmissionCount);
        Assert.Equal(1, Server.Records.DuplicateCount);
        Assert.Equal([false, true, false], Server.Records.Submissions.Select(s => s.IsDuplicate));
    }

    [Fact]
    public async Task AVideoPathWithAccentsAndSpacesIsRecordedAsSentAndNeverUsedAsAStoragePath()
    {
        var parts = Orders.Valid();
        // Index 9 is the video part. Orders.Valid builds a new list on each call and "with" copies
        // the record, so the edit stays within this test.
        parts[9] = parts[9] with { FileName = "/home/zoë/Vidéos/../dessin n°1.mov" };

        using var response = await Orders.PostAsync(Client, parts);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var order = Assert.Single(Server.Records.Submissions);
        Assert.Equal("/home/zoë/Vidéos/../dessin n°1.mov", order.Parts[9].FileName);
        // The stored path is built from the videoURL field, so neither the accents nor the ".." of
        // the file name reach it.
        Assert.Equal(Path.Combine(Server.DataDir, "videos", $"event-{Orders.Stamp}.mp4"), order.VideoPath);
    }

    [Fact]
    public async Task AnEmptyVideoPartIsStillAnOrder()
    {
        // An empty array is not null, so Orders.Valid does not fall back to its default video: the
        // part is sent with its file name and zero bytes.
        using var response = await Orders.PostAsync(Client, Orders.Valid(video: []));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(0, Assert.Single(Server.Records.Submissions).Parts[9].Length);
    }

    [Fact]
    public async Task AnOrderWithoutAVideoIsAcceptedWithAnEmptyVideoFileName()
    {
        var parts = Orders.Valid(video: []);
        var content = Orders.Content(parts);
        var video = content.ElementAt(9);
        // The header is set by hand because MultipartFormDataContent.Add refuses an empty file
        // name. The value is a pair of quotes, not an empty string, since an empty string would
        // drop the parameter, and a video part with no file name at all is refused as wrong_kind.
        video.Headers.ContentDisposition = new System.Net.Http.Headers.ContentDispositionHeaderValue("form-data") { Name = "\"video\"", FileName = "\"\"" };

        using var response = await Client.PostAsync("artist/app/event/submit", content);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var order = Assert.Single(Server.Records.Submissions);
        Assert.Equal("", order.Parts[9].FileName);
        Assert.Equal(0, order.Parts[9].Length);
    }

    [Fact]
    public async Task AnOrderThatCannotBeRecordedIsNotAnswered200AndLeavesNoSketchInTheImageBucket()
    {
        // The image bucket is how a resubmission learns that an order already arrived; a sketch left
        // there by an order that was never recorded would make the app drop that order.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Server.DataDir, "server.db")};Pooling=False"))
        {
            // With pooling off, leaving the block really closes the database file instead of
            // parking an open connection in a pool.
            connection.Open();
            using var trigger = connection.CreateCommand();
            // A trigger is stored in the database itself, so it goes on refusing the server's
            // inserts after this connection has closed.
            trigger.CommandText = "CREATE TRIGGER refuse_orders BEFORE INSERT ON submissions BEGIN SELECT RAISE(ABORT, 'disk full'); END;";
            trigger.ExecuteNonQuery();
        }

        using var response = await Orders.PostAsync(Client, Orders.Valid());

        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
        using var check = await Client.GetAsync(Server.ImageBucketUrl + $"event-image-{Orders.Stamp}.jpg");
        // Forbidden is the bucket's answer for a sketch it does not hold.
        Assert.Equal(HttpStatusCode.Forbidden, check.StatusCode);
        Assert.Empty(Directory.GetFiles(Path.Combine(Server.DataDir, "uploads")));
    }

    [Fact]
    public async Task AServerSideFailureToFileAnOrderIsNotBlamedOnTheForm()
    {
        // A folder where the video should go makes filing it fail on the server's side.
        Directory.CreateDirectory(Path.Combine(Server.DataDir, "videos", $"event-{Orders.Stamp}.mp4"));

        using var response = await Orders.PostAsync(Client, Orders.Valid());

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // Rejections are for faults in the form. A refused form adds one, as the malformed cases
        // show, but this failure must add none.
        Assert.Empty(Server.Records.Rejections);
    }

    /// <summary>
    /// An accepted name is the field's own prefix, an optional number, a 17-digit stamp and the
    /// exact lower-case extension. So 7 + 20241224101500123 passes, the stamp alone passes, and 16
    /// digits fail. The strings are split to show where the number ends and the stamp begins. The
    /// row ending in a newline matters because a pattern closed with $ would let it through.
    /// </summary>
    public static TheoryData<string, string, bool> OrderNameCases() => new()
    {
        // part, name, accepted
        { "imageURL", "event-image-7" + "20241224101500123" + ".jpg", true },
        { "imageURL", "event-image-2147483647" + "20241224101500123" + ".jpg", true },
        { "imageURL", "event-image-" + "20241224101500123" + ".jpg", true },
        { "videoURL", "event-12" + "20241224101500123" + ".mp4", true },
        { "imageThumbURL", "event-image-thumb-12" + "20241224101500123" + ".jpg", true },
        { "imageNoWatermark", "event-image-no-watermark-12" + "20241224101500123" + ".jpg", true },
        { "imageURL", ".", false },
        { "videoURL", ".", false },
        { "imageURL", "event-412-thumb.png", false },
        { "imageURL", "event-image-" + "2024122410150012" + ".jpg", false },
        { "imageURL", "event-image-a-7" + "20241224101500123" + ".jpg", false },
        { "imageURL", "event-image-7" + "20241224101500123" + ".JPG", false },
        { "imageURL", "event-image-7" + "20241224101500123" + ".jpg\n", false },
        { "imageURL", "event-image-thumb-7" + "20241224101500123" + ".jpg", false },
        { "videoURL", "event-image-7" + "20241224101500123" + ".mp4", false },
        { "videoURL", "event-7" + "20241224101500123" + ".jpg", false },
        { "imageThumbURL", "event-image-7" + "20241224101500123" + ".jpg", false },
        { "imageNoWatermark", "event-image-no-watermark-7" + "20241224101500123" + ".png", false },
    };

    [Theory]
    [MemberData(nameof(OrderNameCases))]
    public async Task OnlyTheOrderNamesTheAppMakesAreTakenAsNamesToStoreUnder(string part, string name, bool accepted)
    {
        var parts = Orders.Valid();
        // Swapped in at the same position, so the form stays in order and the name is the only
        // thing that can be refused.
        parts[parts.FindIndex(p => p.Name == part)] = FormPart.Text(part, name);

        using var response = await Orders.PostAsync(Client, parts);

        if (accepted)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(name, Assert.Single(Server.Records.Submissions).Fields[part]);
            return;
        }
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var body = await Servers.JsonAsync(response);
        Assert.Equal(("bad_file_name", part), (body.GetProperty("error").GetString(), body.GetProperty("part").GetString()));
        Assert.Contains(part, body.GetProperty("message").GetString()!, StringComparison.Ordinal);
        Assert.Equal(0, Server.Records.SubmissionCount);
        // Checked for the image names too: one bad name must keep the whole order, video included,
        // from being stored.
        Assert.Empty(Directory.GetFiles(Path.Combine(Server.DataDir, "videos")));
    }

    [Fact]
    public async Task AnOrderCannotOverwriteAnEventThumbnail()
    {
        var thumbnail = Server.Demo.TextTermsEvent.OriginalThumb;
        using var before = await Client.GetAsync(Server.ImageBucketUrl + thumbnail);
        // Read before the order is posted, as the reference for the comparison after it.
        var original = await before.Content.ReadAsByteArrayAsync();
        var parts = Orders.Valid();
        // Index 5 is imageURL. The thumbnail's name belongs to an object the bucket already
        // serves.
        parts[5] = FormPart.Text("imageURL", thumbnail);

        using var response = await Orders.PostAsync(Client, parts);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("imageURL", (await Servers.JsonAsync(response)).GetProperty("part").GetString());
        using var after = await Client.GetAsync(Server.ImageBucketUrl + thumbnail);
        Assert.Equal(original, await after.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("imageURL")]
    [InlineData("videoURL")]
    public async Task ASecondOrderUnderAStoredNameIsRefusedWith409AndTheFirstOrderStaysIntact(string part)
    {
        var first = Orders.Valid(tag: "FirstTag1", video: [1, 2, 3]);
        using var accepted = await Orders.PostAsync(Client, first);
        // The second order shares one name with the first; every other name is fresh.
        var second = Orders.Valid(tag: "SecondTag2", video: [4, 5, 6], stamp: "720241224101600456");
        // Index 4 is videoURL and 5 is imageURL. Just the one under test is taken from the first
        // order, so the 409 can be traced to that part.
        second[4] = part == "videoURL" ? first[4] : second[4];
        second[5] = part == "imageURL" ? first[5] : second[5];
        // Cuts the two-byte end marker off, adds one byte and puts the marker back: 19 bytes
        // instead of 18. It still passes as a JPEG but differs from the first sketch, so an
        // overwrite would be noticed.
        second[8] = second[8] with { Bytes = [.. Orders.Jpeg[..^2], 0x42, 0xFF, 0xD9] };

        using var refused = await Orders.PostAsync(Client, second);

        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
        var body = await Servers.JsonAsync(refused);
        Assert.Equal(("name_taken", part), (body.GetProperty("error").GetString(), body.GetProperty("part").GetString()));
        // The message must quote the taken name itself, decoded here from the first order's part.
        Assert.Contains(Encoding.UTF8.GetString(first[part == "imageURL" ? 5 : 4].Bytes), body.GetProperty("message").GetString()!, StringComparison.Ordinal);

        var stored = Assert.Single(Server.Records.Submissions);
        Assert.Equal("FirstTag1", stored.EventTag);
        using var sketch = await Client.GetAsync(Server.ImageBucketUrl + stored.ImageUrl);
        Assert.Equal(Orders.Jpeg, await sketch.Content.ReadAsByteArrayAsync());
        Assert.Equal([1, 2, 3], await File.ReadAllBytesAsync(stored.VideoPath));
        // Nothing of the refused form is kept: neither its other name nor its uploads.
        Assert.Single(Directory.GetFiles(Path.Combine(Server.DataDir, "videos")));
        // This covers the videoURL case, where the image name was the fresh one. In the imageURL
        // case the fresh name is the video's, and the single file counted above covers it.
        Assert.False(Server.HasObject("quorvel-image", "event-image-720241224101600456.jpg"));
        Assert.Empty(Directory.GetFiles(Path.Combine(Server.DataDir, "uploads")));
        Assert.Equal("name_taken", Assert.Single(Server.Records.Rejections).Error);
    }

    /// <summary>
    /// The first column must match a case label in Break. The part named is where reading the form
    /// went wrong, not always the one edited: a second email stands where videoURL is due, so
    /// videoURL is named. A later part met early gives missing_part, an earlier one repeated gives
    /// misplaced_part, and an unknown name gives unexpected_part.
    /// </summary>
    public static TheoryData<string, string, string> MalformedForms() => new()
    {
        // case, expected error, part named in the answer
        { "missing email", "missing_part", "email" },
        { "form stops after the image", "missing_part", "video" },
        { "misnamed part", "unexpected_part", "email" },
        { "imageURL before videoURL", "missing_part", "videoURL" },
        { "email twice", "misplaced_part", "videoURL" },
        { "twelfth part", "extra_part", "extra" },
        { "image is a PNG", "not_jpeg", "image" },
        { "image is empty", "not_jpeg", "image" },
        { "image sent as a text field", "wrong_kind", "image" },
        { "email sent as a file", "wrong_kind", "email" },
        { "image file name", "wrong_file_name", "image" },
        { "video without a file name", "wrong_kind", "video" },
        { "image content type", "wrong_content_type", "image" },
        { "video content type", "wrong_content_type", "video" },
        { "text field as JSON", "wrong_content_type", "artistID" },
        { "videoURL climbs out", "bad_file_name", "videoURL" },
        { "videoURL with a folder", "bad_file_name", "videoURL" },
        { "imageURL absolute", "bad_file_name", "imageURL" },
        { "imageURL empty", "bad_file_name", "imageURL" },
    };

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task EachMalformedFormIsRefusedWith400NamingTheProblemAndNothingIsStored(string @case, string error, string part)
    {
        var parts = Orders.Valid();
        // Edits the list in place, so it has to run before the form is posted.
        Break(parts, @case);

        using var response = await Orders.PostAsync(Client, parts);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var body = await Servers.JsonAsync(response);
        Assert.Equal(error, body.GetProperty("error").GetString());
        Assert.Equal(part, body.GetProperty("part").GetString());
        Assert.Contains(part, body.GetProperty("message").GetString()!, StringComparison.Ordinal);
        Assert.Equal(0, Server.Records.SubmissionCount);
        // The code in the answer and the one in the recorded rejection must agree, with one
        // rejection per refused form.
        Assert.Equal(error, Assert.Single(Server.Records.Rejections).Error);
        Assert.False(Server.HasObject("quorvel-image", $"event-image-{Orders.Stamp}.jpg"));
        Assert.Empty(Directory.GetFiles(Path.Combine(Server.DataDir, "uploads")));
        Assert.Empty(Directory.GetFiles(Path.Combine(Server.DataDir, "videos")));
    }

    [Fact]
    public async Task ABodyThatIsNotMultipartIsRefused()
    {
        // FormUrlEncodedContent sets its own content type, so the body is refused as a whole and
        // the answer is checked for an error code but no part.
        using var response = await Client.PostAsync("artist/app/event/submit",
            new FormUrlEncodedContent([new("event_id", "412"), new("eventTag", "abcde")]));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("not_multipart", (await Servers.JsonAsync(response)).GetProperty("error").GetString());
    }

    /// <summary>
    /// Applies the edit for one row of MalformedForms. Each case leaves the rest of the form valid,
    /// so the expected error can come from that edit alone.
    /// </summary>
    private static void Break(List<FormPart> parts, string @case)
    {
        // Gives the first match, or -1 for a name not in the list, which makes the indexing in
        // Replace throw rather than send an unbroken form.
        int At(string name) => parts.FindIndex(p => p.Name == name);
        void Replace(string name, Func<FormPart, FormPart> change) => parts[At(name)] = change(parts[At(name)]);
        switch (@case)
        {
            case "missing email": parts.RemoveAt(At("email")); break;
            // Removes video and eventTag, the last two parts, so the first one missed is video.
            case "form stops after the image": parts.RemoveRange(At("video"), 2); break;
            case "misnamed part": Replace("email", p => p with { Name = "mail" }); break;
            case "imageURL before videoURL": (parts[4], parts[5]) = (parts[5], parts[4]); break;
            // Email is at index 3, so the copy lands at 4 and pushes videoURL to 5.
            case "email twice": parts.Insert(At("email") + 1, FormPart.Text("email", "again@example.com")); break;
            case "twelfth part": parts.Add(FormPart.Text("extra", "1")); break;
            // File name and content type stay valid, leaving the bytes as the only reason to
            // refuse.
            case "image is a PNG": Replace("image", p => p with { Bytes = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A] }); break;
            case "image is empty": Replace("image", p => p with { Bytes = [] }); break;
            // Without a file name, Orders.Content sends the part as a plain field. It keeps its
            // application/octet-stream type, and the expected error is still wrong_kind.
            case "image sent as a text field": Replace("image", p => p with { FileName = null }); break;
            case "email sent as a file": Replace("email", p => p with { FileName = "email.txt" }); break;
            case "image file name": Replace("image", p => p with { FileName = "sketch.jpg" }); break;
            case "video without a file name": Replace("video", p => p with { FileName = null }); break;
            case "image content type": Replace("image", p => p with { ContentType = "image/jpeg" }); break;
            case "video content type": Replace("video", p => p with { ContentType = "video/mp4" }); break;
            case "text field as JSON": Replace("artistID", p => p with { ContentType = "application/json" }); break;
            case "videoURL climbs out": Replace("videoURL", _ => FormPart.Text("videoURL", "../../escape.mp4")); break;
            case "videoURL with a folder": Replace("videoURL", _ => FormPart.Text("videoURL", "videos/event.mp4")); break;
            case "imageURL absolute": Replace("imageURL", _ => FormPart.Text("imageURL", "/tmp/event-image.jpg")); break;
            case "imageURL empty": Replace("imageURL", _ => new FormPart("imageURL", Encoding.UTF8.GetBytes(""))); break;
            // A table row without a matching label fails here instead of posting a valid form.
            default: throw new ArgumentOutOfRangeException(nameof(@case), @case, null);
        }
    }
}
