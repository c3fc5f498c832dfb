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
    public async Task ASleepingWindowMovedBackOntoTheScreenIsDrawnAgain()
    {
        Skip.IfNot(WindowProcess.CanDriveWindow(), "xdotool or libXi is not installed.");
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
        var printed = await WindowProcess.RunScriptAsync(_dir, script);

        var countsFile = Path.Combine(_dir, "counts.txt");
        var counts = File.Exists(countsFile) ? await File.ReadAllLinesAsync(countsFile) : [];
        var detail = $"{string.Join(", ", counts)}\n{(File.Exists(frames) ? await File.ReadAllTextAsync(frames) : "")}{printed}";
        Assert.True(counts.Length == 2, "the script did not finish: " + detail);
        var off = int.Parse(counts[0].Split(' ')[1], CultureInfo.InvariantCulture);
        var back = int.Parse(counts[1].Split(' ')[1], CultureInfo.InvariantCulture);
        Assert.True(back > off, "no frame was drawn after the window came back onto the screen: " + detail);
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
