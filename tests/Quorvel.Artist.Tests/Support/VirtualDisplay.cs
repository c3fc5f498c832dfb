using System.Diagnostics;

namespace Quorvel.Tests.Support;

/// <summary>
/// An Xvfb server of its own on a display number it picks itself (-displayfd: no race with other servers
/// starting at once), stopped when disposed the way its users stop it (SIGTERM), so that it removes its
/// lock file and socket.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name for DISPLAY, for example ":12".</summary>
    public string Name { get; }

    /// <summary>Starts Xvfb with one screen of <paramref name="screen"/> ("1080x1920x24") and waits until it takes connections.</summary>
    public static async Task<VirtualDisplay> Start(string screen, TimeSpan limit)
    {
        var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        using var wait = new CancellationTokenSource(limit);
        try
        {
            // Xvfb writes the number once it listens.
            var number = (await server.StandardOutput.ReadLineAsync(wait.Token))?.Trim();
            if (number is not { Length: > 0 })
            {
                throw new InvalidOperationException("Xvfb ended without a display.");
            }

            return new VirtualDisplay(server, ":" + number);
        }
        catch
        {
            Stop(server);
            server.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Stop(_server);
        _server.Dispose();
    }

    private static void Stop(Process server)
    {
        if (server.HasExited)
        {
            return;
        }

        Posix.Terminate(server.Id);
        if (!server.WaitForExit(5000))
        {
            server.Kill();
            server.WaitForExit();
        }
    }
}
