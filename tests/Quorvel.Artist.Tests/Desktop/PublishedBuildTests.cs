using Quorvel.Tests.Support;
using System.Globalization;
using Quorvel.Ui.Images;

namespace Quorvel.Tests.Desktop;

/// <summary>
/// The published (trimmed) linux-x64 file, alone in a folder, started under a virtual display: it reaches the
/// login screen, and with the embedded server it signs in and opens the main screen.
/// </summary>
[Collection(DemoPortCollection.Name)]
public sealed class PublishedBuildTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-published-" + Guid.NewGuid().ToString("N"));

    public PublishedBuildTests() => Directory.CreateDirectory(_dir);

    [SkippableFact]
    public async Task TheSingleFileStartsUnderAVirtualDisplayAndSignsIn()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/xvfb-run"), "Publishing and starting the Linux file needs Linux and xvfb-run.");
        var output = Path.Combine(_dir, "out");
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(360));
        var (published, log) = await PublishedFiles.Publish("linux-x64", output, Path.Combine(_dir, "tmp"), limit.Token);
        Skip.If(published != 0 && log.Contains("NU1", StringComparison.Ordinal), "The runtime packs could not be restored: " + log[^Math.Min(400, log.Length)..]);
        Assert.True(published == 0, "dotnet publish failed:\n" + log);
        Assert.Equal(["quorvel-artist"], Directory.GetFiles(output).Select(Path.GetFileName));

        // The single file unpacks its native libraries at the first start: into this test's folder, not
        // the user's ~/.net.
        var extracted = Path.Combine(_dir, "extracted");
        Directory.CreateDirectory(extracted);

        // Moved away from the build, so nothing beside it can be loaded by accident.
        var app = Path.Combine(_dir, "alone", "quorvel-artist");
        Directory.CreateDirectory(Path.GetDirectoryName(app)!);
        File.Move(Path.Combine(output, "quorvel-artist"), app);
        // Without the server the login screen; with the embedded one (trimmed along with the app) a
        // scripted sign-in through to the main screen.
        (string Name, string[] Args, int Frames, string Reached)[] runs =
        [
            ("login", [], 90, "Screen loaded: Login"),
            ("main", ["--demo", "--script", "main"], 900, "Script finished."),
        ];
        foreach (var (name, args, frames, reached) in runs)
        {
            var shot = Path.Combine(_dir, name + ".png");
            var data = Path.Combine(_dir, "data-" + name);
            var (exit, text) = await Run("xvfb-run", ["-a", "-s", "-screen 0 1080x1920x24", app, .. args, "--data-dir", data, "--screenshot", shot, "--frames", frames.ToString(CultureInfo.InvariantCulture)], limit.Token, extracted);
            Assert.True(exit == 0, $"The published file ({name}) exited with {exit}:\n{text}");
            var debugLog = File.ReadAllText(Path.Combine(data, "logs", "debug.log"));
            Assert.True(debugLog.Contains(reached, StringComparison.Ordinal), $"The published file ({name}) did not log \"{reached}\":\n{debugLog}");
            // The order path warms up at every start; on Linux the file's own encoder is in use, not the fallback.
            Assert.True(debugLog.Contains("JPEG: encoded by ", StringComparison.Ordinal), $"The published file ({name}) did not log its JPEG encoder:\n{debugLog}");
            var picture = ImageCodecs.DecodeFile(shot);
            Assert.NotNull(picture);
            Assert.Equal((540, 960), (picture.Width, picture.Height));
        }

        Assert.NotEmpty(Directory.EnumerateFiles(extracted, "*", SearchOption.AllDirectories));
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

    /// <summary>Runs <paramref name="tool"/> with its temporary folder (and the bundle's extraction folder) inside this test's folder.</summary>
    private Task<(int Exit, string Output)> Run(string tool, string[] args, CancellationToken ct, string? extractTo = null) =>
        PublishedFiles.Run(tool, args, Path.Combine(_dir, "tmp"), extractTo is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = extractTo }, ct);
}
