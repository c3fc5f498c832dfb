/*
 * Starts the app in its own process with a screenshot path, then decodes the file and judges it by
 * size and by pixel counts, so small changes of layout do not fail the test; the folder made in
 * the constructor also holds the app's data.
 */
using Quorvel.Tests.Support;
using Quorvel.Ui.Images;

namespace Quorvel.Tests.Dev;

/// <summary>Runs the real window under a virtual X display and checks the picture it writes.</summary>
public sealed class ShowcaseWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-window-" + Guid.NewGuid().ToString("N"));

    public ShowcaseWindowTests() => Directory.CreateDirectory(_dir);

    [Fact]
    public async Task TheShowcaseScreenshotShowsTheElementsInTheAppsColours()
    {
        var shot = Path.Combine(_dir, "showcase.png");
        var (exitCode, output) = await WindowProcess.RunAsync("--showcase", "--screenshot", shot, "--frames", "30", "--data-dir", _dir);

        Assert.True(exitCode == 0, $"The window exited with {exitCode}:\n{output}");
        var image = ImageCodecs.DecodeFile(shot);
        Assert.NotNull(image);
        Assert.Equal((540, 960), (image.Width, image.Height));

        var colours = new HashSet<int>();
        // Counts pixels whose channels each lie within 5 of the accent, so red may run from 0x38
        // to 0x42.
        var accent = 0;
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            var (r, g, b) = (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
            // Packs the three channels into one number, 0x3DA5A0 for the accent, so the set counts
            // distinct colours; alpha is left out.
            colours.Add((r << 16) | (g << 8) | b);
            // The accent colour of the primary buttons (#3DA5A0).
            if (Math.Abs(r - 0x3D) < 6 && Math.Abs(g - 0xA5) < 6 && Math.Abs(b - 0xA0) < 6)
            {
                accent++;
            }
        }

        Assert.True(colours.Count > 200, $"Only {colours.Count} distinct colours: the picture looks blank.");
        // 5000 is just under 1% of the 540 x 960 = 518,400 pixels.
        Assert.True(accent > 5000, $"Only {accent} pixels in the accent colour: the buttons are missing.");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
