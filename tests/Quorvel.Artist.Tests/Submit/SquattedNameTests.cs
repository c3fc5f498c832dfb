/*
 * Checks how a resubmission decides whether the picture already stored under a cached order's name
 * is that order's own sketch. The first two tests call the comparison directly on generated
 * pictures; the others cache an order, place a JPEG on the server under its image name, resubmit
 * and advance the scene until the callback has run. Whether the server then recorded a submission
 * with the order's tag tells a real send from an order taken as delivered. The picture helpers are
 * seeded, so building the same picture twice gives equal pixels.
 */
using Quorvel.Tests.Support;
using Quorvel.Ui.Images;

namespace Quorvel.Tests.Submit;

/// <summary>
/// The existence check trusts only the order's own picture: a JPEG that someone else stored under a
/// cached order's name does not make the order count as delivered, while the order's sketch as the
/// server filed it (the app's own JPEG) still does.
/// </summary>
public sealed class SquattedNameTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>Pictures a sketch may be: each is compared with itself re-encoded and with the others.</summary>
    private static RgbaImage Picture(string kind) => kind switch
    {
        "gradient" => OrderScene.Sketch(),
        "gradient mirrored" => Mirrored(OrderScene.Sketch()),
        "noise" => Noise(480, 640, 1),
        "other noise" => Noise(480, 640, 2),
        "small noise" => Noise(120, 160, 3),
        "other small noise" => Noise(120, 160, 4),
        "pencil lines" => Lines(600, 800, 1, dark: 40),
        "other pencil lines" => Lines(600, 800, 2, dark: 40),
        "blank paper" => Lines(600, 800, 1, dark: 245),
        "grey card" => Solid(600, 800, 128),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Each row holds the cached sketch, the picture found on the server and whether they must
    /// match. Six rows pair a picture with itself and eight pair different ones, so a check that
    /// always gave the same answer would fail.
    /// </summary>
    public static TheoryData<string, string, bool> Comparisons => new()
    {
        { "gradient", "gradient", true },
        { "noise", "noise", true },
        { "small noise", "small noise", true },
        { "pencil lines", "pencil lines", true },
        { "blank paper", "blank paper", true },
        { "grey card", "grey card", true },
        { "gradient", "gradient mirrored", false },
        { "noise", "other noise", false },
        { "small noise", "other small noise", false },
        { "pencil lines", "other pencil lines", false },
        { "pencil lines", "blank paper", false },
        { "blank paper", "grey card", false },
        { "noise", "grey card", false },
        { "gradient", "pencil lines", false },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void ASketchMatchesItsOwnJpegAtAnyUsualQualityAndNeverAnotherPicture(string sketch, string found, bool same)
    {
        var cached = Picture(sketch);
        // JPEG encoding changes pixels, and more so at 40 than at 95; a match has to survive that
        // loss without becoming loose enough to accept another picture.
        foreach (var quality in new[] { 75, 40, 95 })
        {
            var jpeg = ImageCodecs.EncodeJpeg(Picture(found), quality);
            // Comparing the result with the expected value lets one assertion serve matching and
            // differing rows, and the reason given by the check goes into the failure message.
            Assert.True(BucketSketchMatch.Matches(cached, jpeg, out var why) == same, $"{sketch} against {found} at quality {quality}: {why}");

            // The cache list keeps a thumbnail of the sketch; that is what the check compares with.
            var thumbnail = ThumbnailDecoder.Downscale(cached, OrderFileFormat.ThumbnailHeight);
            Assert.True(BucketSketchMatch.Matches(thumbnail, jpeg, out why) == same, $"{sketch} (thumbnail) against {found} at quality {quality}: {why}");
        }
    }

    [Fact]
    public void APictureOfOtherProportionsOrNotAPictureAtAllIsNotTheSketch()
    {
        var sketch = Picture("gradient");
        // A square picture against a sketch of 30 by 40: the proportions alone must rule it out.
        Assert.False(BucketSketchMatch.Matches(sketch, ImageCodecs.EncodeJpeg(OrderScene.Sketch(40, 40), 75), out _));
        // The bytes open like a JPEG but hold no image, so the check has to answer false instead
        // of letting a decoding error escape.
        Assert.False(BucketSketchMatch.Matches(sketch, [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3], out _));
    }

    [Fact]
    public void AJpegSquattedUnderACachedOrdersNameDoesNotDropTheOrderItIsSentOnceUnderFreshNames()
    {
        using var scene = new OrderScene(fixture);
        var name = OrderScene.NewName();
        var tag = "Sq" + name;
        var order = scene.CacheOrder(name, tag: tag);
        // The strokes are drawn at 30 by 40, the size of the default sketch, so proportions cannot
        // give the squatter away and only the content can.
        scene.Server.PutObject("quorvel-image", OrderScene.ImageName(name), ImageCodecs.EncodeJpeg(Lines(30, 40, 7, dark: 40), 75), "image/jpeg");

        var outcome = scene.Resubmit(order, 0);
        scene.RunUntilCalled(outcome);

        Assert.True(outcome.Success);
        // Single proves that the order was sent exactly once; the next assertion proves that it
        // did not go under the occupied name.
        var stored = Assert.Single(scene.Server.Records.Submissions, s => s.EventTag == tag);
        Assert.NotEqual(OrderScene.ImageName(name), stored.ImageUrl);
        Assert.Contains(scene.App.Log.Lines, l => l.Contains("holds another picture than this order's sketch", StringComparison.Ordinal));
        Assert.Empty(scene.CachedNames());

        // The squatter's picture is still there, untouched; the order's own went under its fresh name.
        Assert.True(scene.Server.HasObject("quorvel-image", OrderScene.ImageName(name)));
        Assert.True(scene.Server.HasObject("quorvel-image", stored.ImageUrl));
    }

    [Fact]
    public void TheOrdersOwnSketchUnderItsNameStillCountsAsDeliveredAndNothingIsSent()
    {
        using var scene = new OrderScene(fixture);
        var name = OrderScene.NewName();
        var tag = "Own" + name;
        var order = scene.CacheOrder(name, tag: tag);
        // The stored JPEG is a lossy copy of the sketch, so the match must rest on how the picture
        // looks and not on equal bytes.
        scene.Server.PutObject("quorvel-image", OrderScene.ImageName(name), ImageCodecs.EncodeJpeg(OrderScene.Sketch(), 75), "image/jpeg");

        var outcome = scene.Resubmit(order, 0);
        scene.RunUntilCalled(outcome);

        Assert.True(outcome.Success);
        // Success without a submission under this tag can only come from the existence check, and
        // the order still leaves the cache.
        Assert.DoesNotContain(scene.Server.Records.Submissions, s => s.EventTag == tag);
        Assert.Empty(scene.CachedNames());
    }

    [Fact]
    public void ASketchWithATransparentBackgroundStillCountsAsDeliveredWhenItsOwnJpegIsUnderItsName()
    {
        using var scene = new OrderScene(fixture);
        var name = OrderScene.NewName();
        var tag = "Tr" + name;
        var sketch = Lines(300, 400, 5, dark: 30);
        for (var i = 0; i < sketch.Pixels.Length; i += 4)
        {
            // Lines leaves only levels 250 (paper) and 30 (stroke), so testing the first colour
            // byte against 200 separates the two.
            if (sketch.Pixels[i] > 200)
            {
                // Paper left transparent, as drawing programs export it: its colour bytes stay the paper's.
                sketch.Pixels[i + 3] = 0;
            }
        }

        scene.App.Orders.CacheOrder(name, "412", 1, OrderScene.ArtistId, "anna@example.com", sketch, scene.VideoPath, tag);
        // The cached list is refreshed first, so that the order just written can be found in it by
        // name.
        scene.App.Orders.GetCachedOrders();
        var order = scene.App.Cache.CachedOrders.Single(o => o.CacheName == name);
        // JPEG has no alpha channel, so the stored picture is opaque while the cached sketch has
        // transparent paper; the comparison must bridge that difference.
        scene.Server.PutObject("quorvel-image", OrderScene.ImageName(name), ImageCodecs.EncodeJpeg(sketch, Utilities.JpegQuality), "image/jpeg");

        var outcome = scene.Resubmit(order, 0);
        scene.RunUntilCalled(outcome);

        Assert.True(outcome.Success);
        Assert.DoesNotContain(scene.Server.Records.Submissions, s => s.EventTag == tag);
        Assert.Empty(scene.CachedNames());
    }

    private static RgbaImage Noise(int width, int height, int seed)
    {
        var image = new RgbaImage(width, height);
        // NextBytes fills the alpha bytes too, so the loop below sets every fourth byte, from
        // index 3, back to opaque. The fixed seed makes separate calls return the same picture.
        new Random(seed).NextBytes(image.Pixels);
        for (var i = 3; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = 255;
        }

        return image;
    }

    private static RgbaImage Solid(int width, int height, byte level)
    {
        var image = new RgbaImage(width, height);
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]) = (level, level, level, 255);
        }

        return image;
    }

    /// <summary>Off-white paper with a few dozen pencil strokes of darkness <paramref name="dark"/> (245: almost none shows).</summary>
    private static RgbaImage Lines(int width, int height, int seed, byte dark)
    {
        var image = Solid(width, height, 250);
        var random = new Random(seed);
        // Stroke width follows the picture: 600 pixels wide gives 6, while 30 gives 0 and is
        // raised to 1 so that strokes still show.
        var thickness = Math.Max(1, width / 100);
        for (var stroke = 0; stroke < 40; stroke++)
        {
            double x = random.Next(width), y = random.Next(height);
            var angle = random.NextDouble() * Math.PI * 2;
            for (var step = 0; step < width / 2; step++)
            {
                // The direction turns by at most 0.15 radians a step, either way, which bends the
                // strokes gently instead of scattering dots.
                angle += (random.NextDouble() - 0.5) * 0.3;
                // A stroke that reaches an edge is held there, so the coordinates stay valid for
                // the pixel index.
                x = Math.Clamp(x + Math.Cos(angle), 0, width - 1);
                y = Math.Clamp(y + Math.Sin(angle), 0, height - 1);
                for (var dy = 0; dy < thickness; dy++)
                {
                    for (var dx = 0; dx < thickness; dx++)
                    {
                        // The brush extends to the right of and below the point, so it is capped
                        // as well: at x 599 in a width of 600, each dx lands on column 599. Alpha
                        // stays at the 255 set by Solid.
                        var at = image.Index(Math.Min(width - 1, (int)x + dx), Math.Min(height - 1, (int)y + dy));
                        (image.Pixels[at], image.Pixels[at + 1], image.Pixels[at + 2]) = (dark, dark, dark);
                    }
                }
            }
        }

        return image;
    }

    private static RgbaImage Mirrored(RgbaImage image)
    {
        var mirrored = new RgbaImage(image.Width, image.Height);
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // Copies the four bytes of a pixel from column x to column width - 1 - x, so in a
                // width of 30 column 0 goes to 29. The source picture is left unchanged.
                Array.Copy(image.Pixels, image.Index(x, y), mirrored.Pixels, mirrored.Index(image.Width - 1 - x, y), 4);
            }
        }

        return mirrored;
    }
}
