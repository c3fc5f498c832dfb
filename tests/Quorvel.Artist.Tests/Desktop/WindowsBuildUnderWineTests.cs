using Quorvel.Tests.Support;
using System.Diagnostics;
using System.Globalization;
using Quorvel.Server;
using Quorvel.Ui.Images;
using Xunit.Abstractions;

namespace Quorvel.Tests.Desktop;

/// <summary>
/// The published (trimmed) win-x64 file, alone in a folder, started under Wine on a virtual display of
/// its own: its window opens (OpenGL through Wine to the software renderer), it signs in against the
/// company server running in this test's process and opens the main screen, and its log says which JPEG
/// encoder it uses. Wine's prefix, its home and every temporary folder are inside the test's folder.
/// </summary>
[Collection(DemoPortCollection.Name)]
public sealed class WindowsBuildUnderWineTests(ITestOutputHelper output) : IDisposable
{
    private const string Email = "artist@example.com";
    private const string Password = "wine-password";

    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "quorvel-wine-" + Guid.NewGuid().ToString("N"))).FullName;

    [SkippableFact]
    public async Task TheWindowsFileSignsInUnderWineAndSaysWhichJpegEncoderItUses()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Running the Windows file under Wine is tested on Linux.");
        var wine = PublishedFiles.OnPath("wine") ?? PublishedFiles.OnPath("wine64");
        var wineServer = PublishedFiles.OnPath("wineserver");
        Skip.If(wine is null || wineServer is null, "Wine is not installed (wine and wineserver on PATH; apt-get install wine64 brings them).");
        Skip.If(PublishedFiles.OnPath("Xvfb") is null, "The Windows file under Wine needs Xvfb on PATH for its window.");
        var total = Stopwatch.StartNew();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(600));
        var temporary = Path.Combine(_dir, "tmp");

        var publishing = Stopwatch.StartNew();
        var published = Path.Combine(_dir, "out");
        var (exit, log) = await PublishedFiles.Publish("win-x64", published, temporary, limit.Token);
        Skip.If(exit != 0 && log.Contains("NU1", StringComparison.Ordinal), "The runtime packs could not be restored: " + log[^Math.Min(400, log.Length)..]);
        Assert.True(exit == 0, "dotnet publish failed:\n" + log);
        Assert.Equal(["quorvel-artist.exe"], Directory.GetFiles(published).Select(Path.GetFileName));
        publishing.Stop();

        // Moved away from the build, so nothing beside it can be loaded by accident.
        var app = Path.Combine(_dir, "alone", "quorvel-artist.exe");
        Directory.CreateDirectory(Path.GetDirectoryName(app)!);
        File.Move(Path.Combine(published, "quorvel-artist.exe"), app);

        using var server = CompanyServer.Start(new CompanyServerOptions { DataDir = Path.Combine(_dir, "server"), DemoEmail = Email, DemoPassword = Password });
        using var display = await VirtualDisplay.Start("1080x1920x24", TimeSpan.FromSeconds(30));
        var prefix = Path.Combine(_dir, "prefix");
        var home = Path.Combine(_dir, "home");
        var extracted = Directory.CreateDirectory(Path.Combine(_dir, "extracted")).FullName;
        var windowsTemporary = Directory.CreateDirectory(Path.Combine(_dir, "windows-tmp")).FullName;
        var environment = new Dictionary<string, string>
        {
            ["DISPLAY"] = display.Name,
            ["WINEPREFIX"] = prefix,
            ["WINEDEBUG"] = "-all",

            // No menu entries or file associations for the user's desktop, no installer prompts for parts the app does not use.
            ["WINEDLLOVERRIDES"] = "winemenubuilder.exe=d;mscoree=d;mshtml=d",
            ["HOME"] = Directory.CreateDirectory(home).FullName,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
            ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"),
            ["XDG_CACHE_HOME"] = Path.Combine(home, ".cache"),
            ["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(Path.Combine(_dir, "run")).FullName,

            // Seen by the app as Windows paths (Wine maps Z: to /).
            ["TMP"] = WindowsPath(windowsTemporary),
            ["TEMP"] = WindowsPath(windowsTemporary),
            ["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = WindowsPath(extracted),
            ["QUORVEL_SCRIPT_EMAIL"] = Email,
            ["QUORVEL_SCRIPT_PASSWORD"] = Password,
            ["QUORVEL_SCRIPT_EVENT"] = server.Demo.ActiveEvents.First().Id.ToString(CultureInfo.InvariantCulture),
        };

        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "main.png");
        var starting = Stopwatch.StartNew();
        using var ended = new CancellationTokenSource();
        var signedIn = SecondsUntilLogged(Path.Combine(data, "logs", "debug.log"), "Logged in successfully", starting, ended.Token);
        string text;
        try
        {
            (exit, text) = await PublishedFiles.Run(wine!, [app, "--app-mode", "localhost", "--local-url", server.BaseAddress.ToString(), "--data-dir", WindowsPath(data), "--script", "main", "--screenshot", WindowsPath(shot), "--frames", "900"], temporary, environment, limit.Token);
        }
        finally
        {
            // Wine's server and its helper processes of this prefix (and only those) end here.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await PublishedFiles.Run(wineServer!, ["-k"], temporary, environment, stop.Token);
            await ended.CancelAsync();
        }

        starting.Stop();
        var debugLog = File.ReadAllText(Path.Combine(data, "logs", "debug.log"));
        output.WriteLine($"display {display.Name}; publish {publishing.Elapsed.TotalSeconds:F1} s; first start under Wine (new prefix) to the sign-in {await signedIn:F1} s, to the end of the script {starting.Elapsed.TotalSeconds:F1} s");
        Assert.True(exit == 0, $"The Windows file exited with {exit} under Wine:\n{text}\n{debugLog}");
        foreach (var reached in new[] { "Logged in successfully", "Screen loaded: Main", "Event header shown.", "Script finished." })
        {
            Assert.True(debugLog.Contains(reached, StringComparison.Ordinal), $"The Windows file did not log \"{reached}\":\n{debugLog}");
        }

        // The order path ran once on stand-ins at start (a file read from disk into a form among them).
        Assert.DoesNotContain("The warm-up of the order path failed", debugLog, StringComparison.Ordinal);
        var jpeg = debugLog.Split('\n').Select(line => line.TrimEnd('\r')).FirstOrDefault(line => line.StartsWith("JPEG: ", StringComparison.Ordinal));
        Assert.True(jpeg is not null, "The Windows file did not say which JPEG encoder it uses:\n" + debugLog);
        output.WriteLine(jpeg);

        // No native picture library to find: the Windows file encodes with the app's own encoder, as Linux does.
        Assert.StartsWith("JPEG: encoded by the app's own encoder (", jpeg, StringComparison.Ordinal);

        var picture = ImageCodecs.DecodeFile(shot);
        Assert.NotNull(picture);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.NotEmpty(Directory.EnumerateFiles(extracted, "*", SearchOption.AllDirectories));

        // Wine kept its prefix here (not in ~/.wine).
        Assert.True(Directory.Exists(Path.Combine(prefix, "drive_c")), "Wine made no prefix in " + prefix);
        output.WriteLine($"whole test {total.Elapsed.TotalSeconds:F1} s");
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

    /// <summary>Seconds on <paramref name="watch"/> when the log at <paramref name="path"/> first holds <paramref name="line"/> (read every 0.1 s); NaN when it did not before <paramref name="ct"/> ended.</summary>
    private static async Task<double> SecondsUntilLogged(string path, string line, Stopwatch watch, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                if ((await reader.ReadToEndAsync(ct)).Contains(line, StringComparison.Ordinal))
                {
                    return watch.Elapsed.TotalSeconds;
                }
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException or OperationCanceledException)
            {
                // Not written yet, or the run is over.
            }

            try
            {
                await Task.Delay(100, ct);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }

        return double.NaN;
    }

    /// <summary>The path as the Windows app under Wine sees it: drive Z: is the Linux root.</summary>
    private static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');
}
