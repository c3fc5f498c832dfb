using System.Diagnostics;
using System.Globalization;

namespace Quorvel.Bench;

/// <summary>An Xvfb server of its own on a free display number, stopped when disposed (leaving no lock file behind).</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name for DISPLAY, for example ":91".</summary>
    public string Name { get; }

    public static VirtualDisplay Start()
    {
        for (var number = 91; ; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }

            var server = Process.Start(new ProcessStartInfo("Xvfb", [":" + number.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1920x1080x24", "-nolisten", "tcp"])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
            })!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var watch = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{number}") && !server.HasExited && watch.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(10);
            }

            if (!server.HasExited)
            {
                return new VirtualDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>Stops the server as its own users would (SIGTERM), so that it removes its lock file and socket; killed only if it does not end.</summary>
    public void Dispose()
    {
        if (!_server.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", _server.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                term.WaitForExit();
            }

            if (!_server.WaitForExit(5000))
            {
                _server.Kill();
                _server.WaitForExit();
            }
        }

        _server.Dispose();
    }
}
