/*
 * Runs the built application as a separate process and judges it from outside, by exit code,
 * standard output, log file and screenshot. One test lets a scripted demo run to its end. The
 * other starts the demo without a script, follows its output and log until the login screen is up,
 * sends a terminate signal and expects a clean exit. Both hand the process a temporary data
 * folder, which also holds the log they read and is deleted afterwards.
 */
using System.Diagnostics;
using Quorvel.Tests.Support;
using Quorvel.Ui.Images;

namespace Quorvel.Tests.Screens;

/// <summary>The README's run command under a virtual display: --demo, signed in and on the main screen by keyboard.</summary>
[Collection(DemoPortCollection.Name)]
public sealed class DemoWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the GUID gives each run a folder of its own. The
    /// signal test also relies on this path being unique: it finds the process by it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-demo-" + Guid.NewGuid().ToString("N"));

    public DemoWindowTests() => Directory.CreateDirectory(_dir);

    [Fact]
    public async Task TheDemoSignsInWithThePrintedCredentialsAndReachesTheEventHeader()
    {
        var shot = Path.Combine(_dir, "main.png");
        var (exitCode, output) = await WindowProcess.RunAsync("--demo", "--script", "main", "--screenshot", shot, "--frames", "600", "--data-dir", _dir);
        // The exit code comes first, with the output in the message, because a crashed run would
        // otherwise surface only as a missing text or file below.
        Assert.True(exitCode == 0, $"The demo exited with {exitCode}:\n{output}");
        Assert.Contains("demo.artist@quorvel.test", output, StringComparison.Ordinal);
        Assert.Contains("412  Harbour Lights Festival", output, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(_dir, "logs", "debug.log"));
        Assert.Contains("Logged in successfully", log, StringComparison.Ordinal);
        Assert.Contains("Event header shown.", log, StringComparison.Ordinal);
        Assert.Contains("Script finished.", log, StringComparison.Ordinal);
        Assert.NotNull(ImageCodecs.DecodeFile(shot));
    }

    [Fact]
    public async Task ATerminateSignalClosesTheDemoLikeExitDoes()
    {
        using var process = WindowProcess.Start("--demo", "--data-dir", _dir);
        // Reading starts before any waiting, since a child that fills an unread error pipe would
        // block. The text is awaited only if the exit code is wrong.
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(WindowProcess.Limit);
        // Updated before each wait, so the time-out message can say which one got stuck.
        var step = "waiting for the demo's credentials";
        try
        {
            // The app prints the demo credentials once its server runs; the window opens right after.
            while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line && !line.Contains("event IDs", StringComparison.Ordinal))
            {
            }

            step = "waiting for the login screen";
            var log = Path.Combine(_dir, "logs", "debug.log");
            while (!File.Exists(log) || !File.ReadAllText(log).Contains("Screen loaded: Login", StringComparison.Ordinal))
            {
                // The token ends this polling loop: once the limit passes, Delay throws and
                // control goes to the catch below.
                await Task.Delay(50, limit.Token);
            }

            // The app is the one process whose command line names this test's data folder.
            var app = Directory.GetDirectories("/proc").Select(Path.GetFileName).Single(pid =>
                int.TryParse(pid, out _) && ReadCommandLine(pid).Contains(_dir, StringComparison.Ordinal)
                && ReadCommandLine(pid).Contains("quorvel-artist.dll", StringComparison.Ordinal)
                && !ReadCommandLine(pid).Contains("xvfb-run", StringComparison.Ordinal))!;
            step = "sending the signal";
            using (var kill = Process.Start("kill", ["-TERM", app]))
            {
                await kill.WaitForExitAsync(limit.Token);
            }

            step = "waiting for the demo to end after the signal";
            await process.WaitForExitAsync(limit.Token);
            Assert.True(process.ExitCode == 0, $"The demo exited with {process.ExitCode}:\n{await stderr}");
            Assert.Contains("Quit requested.", File.ReadAllText(log), StringComparison.Ordinal);
        }
        catch (OperationCanceledException)
        {
            // The started process may have children, such as the app under its display wrapper, so
            // the whole tree is ended before the log is read.
            process.Kill(entireProcessTree: true);
            var log = Path.Combine(_dir, "logs", "debug.log");
            var tail = File.Exists(log) ? string.Join('\n', File.ReadLines(log).TakeLast(15)) : "(no log)";
            Assert.Fail($"The demo did not stop within {WindowProcess.Limit.TotalSeconds:F0} s ({step}). The log ended with:\n{tail}");
        }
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

    /// <summary>
    /// A process can exit between the listing of /proc and this read, or be unreadable to the user.
    /// Both give an empty text, which matches no search, instead of ending the scan.
    /// </summary>
    private static string ReadCommandLine(string pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/cmdline");
        }
        catch (IOException)
        {
            return "";
        }
        catch (UnauthorizedAccessException)
        {
            return "";
        }
    }
}
