/*
 * Starts the built desktop app under xvfb-run, lets it write a screenshot of its showcase, and
 * judges that picture by its size, its number of colours and its share of accent pixels. The test
 * finds the app with DotnetHost and DesktopAssembly, hands the command to Run, and decodes the
 * file once the process has ended with code 0. The picture and the app's data share one temporary
 * folder, made in the constructor and removed in Dispose. The app must be built beforehand in the
 * same configuration as the tests.
 */
using System.Diagnostics;
using Quorvel.Ui.Images;

namespace Quorvel.Tests.Ui;

/// <summary>Runs the real window under a virtual X display and checks the picture it writes.</summary>
public sealed class ShowcaseWindowTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    /// <summary>
    /// The random part of the name keeps test runs that overlap from sharing a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-window-" + Guid.NewGuid().ToString("N"));

    public ShowcaseWindowTests() => Directory.CreateDirectory(_dir);

    [Fact]
    public void The_showcase_screenshot_shows_the_elements_in_the_apps_colours()
    {
        var shot = Path.Combine(_dir, "showcase.png");
        var (exitCode, output) = Run("xvfb-run", "-a", "-s", "-screen 0 1080x1920x24",
            DotnetHost(), DesktopAssembly(), "--showcase", "--screenshot", shot, "--frames", "30", "--data-dir", _dir);

        // Checked before the picture is decoded, so that a crash is reported with the app's own
        // output and not as a missing file.
        Assert.True(exitCode == 0, $"The window exited with {exitCode}:\n{output}");
        var image = ImageCodecs.DecodeFile(shot);
        Assert.NotNull(image);
        Assert.Equal((540, 960), (image.Width, image.Height));

        var colours = new HashSet<int>();
        var accent = 0;
        // A pixel takes four bytes, of which the first three are read as red, green and blue; the
        // fourth is left out of both counts.
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            var (r, g, b) = (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
            // Packs the three channels into one number, so 0x3D, 0xA5, 0xA0 becomes 0x3DA5A0 and
            // the set counts distinct colours.
            colours.Add((r << 16) | (g << 8) | b);
            // The accent colour of the primary buttons (#3DA5A0).
            if (Math.Abs(r - 0x3D) < 6 && Math.Abs(g - 0xA5) < 6 && Math.Abs(b - 0xA0) < 6)
            {
                accent++;
            }
        }

        Assert.True(colours.Count > 200, $"Only {colours.Count} distinct colours: the picture looks blank.");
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

    private static (int ExitCode, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException($"\"{file}\" could not be started ({ex.Message}); install xvfb and xauth (.ci/run does).", ex);
        }

        using (process)
        {
            // Both reads start before the wait: a child that fills a pipe nobody empties would
            // block and never exit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                // xvfb-run starts the X server and the app as its children, so killing it alone
                // could leave them running.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The window did not exit within {Limit.TotalSeconds} s.");
            }

            return (process.ExitCode, stdout.Result + stderr.Result);
        }
    }

    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>The desktop executable built beside this test project, in the same configuration.</summary>
    private static string DesktopAssembly()
    {
        // With a base directory ending in bin/Release/F, F is the framework folder and Release the
        // configuration; both are reused below to pick the matching build of the app.
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = testDir.Name;
        var configuration = testDir.Parent!.Name;
        var root = testDir;
        // Climbs until a folder holds the solution file; root becomes null if the top of the drive
        // is passed without finding it.
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Quorvel.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        var path = Path.Combine(root.FullName, "src", "Quorvel.Artist.Desktop", "bin", configuration, framework, "quorvel-artist.dll");
        Assert.True(File.Exists(path), $"The desktop app is not built at {path}.");
        return path;
    }
}
