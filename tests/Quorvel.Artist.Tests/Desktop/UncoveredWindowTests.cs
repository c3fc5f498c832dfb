using System.Diagnostics;
using System.Globalization;
using Quorvel.Desktop;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Desktop;

/// <summary>
/// A sleeping window whose picture the X server lost draws it again. Under a virtual display without a
/// compositor, the part of a window moved off the screen keeps no picture, so moving it back must bring
/// a frame even though nothing in the app changed.
/// </summary>
public sealed class UncoveredWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-uncover-" + Guid.NewGuid().ToString("N"));

    public UncoveredWindowTests() => Directory.CreateDirectory(_dir);

    [SkippableFact]
    public async Task A_sleeping_window_moved_back_onto_the_screen_is_drawn_again()
    {
        Skip.IfNot(OnPath("xdotool") && File.Exists("/usr/lib/x86_64-linux-gnu/libXi.so.6"), "xdotool or libXi is not installed.");
        var log = Path.Combine(_dir, "log.txt");
        var frames = Path.Combine(_dir, "frames.txt");
        // Tab takes the focus off the email field, so no caret blinks; then the window falls asleep. The
        // frame log's per-second lines are summed before the window goes off the screen and after it is back.
        var script = $$"""
            drawn() { awk '$1 == "second" { n += $6 } END { print n + 0 }' "{{frames}}"; }
            {{FrameStats.Variable}}="{{frames}}" "$1" "$2" --data-dir "{{_dir}}/data" --log-console > "{{log}}" 2>&1 &
            app=$!
            for i in $(seq 300); do grep -q 'Screen loaded: Login' "{{log}}" && break; sleep 0.1; done
            window=$(xdotool search --sync --name 'Quorvel Artist' | head -1)
            sleep 2
            xdotool key Tab Tab
            sleep 3
            xdotool windowmove "$window" 1000 0
            sleep 1.5
            echo "off $(drawn)" > "{{_dir}}/counts.txt"
            xdotool windowmove "$window" 0 0
            sleep 1.5
            echo "back $(drawn)" >> "{{_dir}}/counts.txt"
            kill $app
            wait $app
            """;
        File.WriteAllText(Path.Combine(_dir, "uncover.sh"), script);
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1080x1920x24", "bash", Path.Combine(_dir, "uncover.sh"), WindowProcess.DotnetHost(),
                     WindowProcess.BuiltAssembly(Path.Combine("src", "Quorvel.Artist.Desktop"), "quorvel-artist.dll") })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(WindowProcess.Limit);
        await process.WaitForExitAsync(limit.Token);

        var countsFile = Path.Combine(_dir, "counts.txt");
        var counts = File.Exists(countsFile) ? await File.ReadAllLinesAsync(countsFile) : [];
        var detail = $"{string.Join(", ", counts)}\n{(File.Exists(frames) ? await File.ReadAllTextAsync(frames) : "")}{await output}{await errors}";
        Assert.True(counts.Length == 2, "the script did not finish: " + detail);
        var off = int.Parse(counts[0].Split(' ')[1], CultureInfo.InvariantCulture);
        var back = int.Parse(counts[1].Split(' ')[1], CultureInfo.InvariantCulture);
        Assert.True(back > off, "no frame was drawn after the window came back onto the screen: " + detail);
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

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
