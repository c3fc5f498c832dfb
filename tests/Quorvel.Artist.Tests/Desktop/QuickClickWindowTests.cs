using Quorvel.Tests.Support;

namespace Quorvel.Tests.Desktop;

/// <summary>Clicks with no hold at all (press and release sent together) in the real window under a virtual X display.</summary>
public sealed class QuickClickWindowTests : IDisposable
{
    private const int Clicks = 8;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-click-" + Guid.NewGuid().ToString("N"));

    public QuickClickWindowTests() => Directory.CreateDirectory(_dir);

    [SkippableFact]
    public async Task EveryInstantClickOnHelpOpensTheHelpBox()
    {
        Skip.IfNot(WindowProcess.CanDriveWindow(), "xdotool or libXi is not installed.");
        var log = Path.Combine(_dir, "log.txt");
        // HELP sits at (160, 691) of the 540 x 960 login window. The login screen first slides in: a held
        // click, repeated until the help text shows, tells that it takes clicks. Then each instant click
        // waits for its help text in the log (or gives up after 5 s), and Escape closes the box. Every
        // other click comes after a pause long enough for the window to fall asleep between inputs.
        var script = $$"""
            "$1" "$2" --data-dir "{{_dir}}/data" --log-console > "{{log}}" 2>&1 &
            app=$!
            for i in $(seq 300); do grep -q 'Screen loaded: Login' "{{log}}" && break; sleep 0.1; done
            window=$(xdotool search --sync --name 'Quorvel Artist' | head -1)
            xdotool mousemove --window "$window" 160 691
            for i in $(seq 100); do
              xdotool mousedown 1; sleep 0.05; xdotool mouseup 1; sleep 0.2
              grep -q 'Help Message' "{{log}}" && break
            done
            xdotool key Escape
            sleep 0.3
            for n in $(seq 2 $((1 + {{Clicks}}))); do
              xdotool click 1
              for i in $(seq 50); do [ "$(grep -c 'Help Message' "{{log}}")" -ge "$n" ] && break; sleep 0.1; done
              xdotool key Escape
              if [ $((n % 2)) -eq 0 ]; then sleep 1.6; else sleep 0.3; fi
            done
            kill $app
            wait $app
            """;
        var printed = await WindowProcess.RunScriptAsync(_dir, script);

        var text = File.Exists(log) ? await File.ReadAllTextAsync(log) : "";
        var opened = text.Split('\n').Count(line => line.Contains("Help Message", StringComparison.Ordinal)) - 1;
        Assert.True(opened == Clicks, $"{opened} of {Clicks} clicks opened the help box.\n{text}\n{printed}");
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
