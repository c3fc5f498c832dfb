using System.Diagnostics;
using System.Text;

using Quorvel.Desktop;

namespace Quorvel.Tests.Desktop;

/// <summary>
/// A private D-Bus session bus in a temporary folder, optionally with a keyring daemon serving the
/// Secret Service from a temporary home. Every process it starts is ended, and the folder deleted,
/// when it is disposed, also after a failed start.
/// </summary>
internal sealed class SecretServiceSandbox : IDisposable
{
    public const string KeyringPassword = "sandbox-keyring-password";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly List<Process> _processes = [];
    private readonly StringBuilder _errors = new();
    private Process? _keyring;

    private SecretServiceSandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "quorvel-bus-" + Guid.NewGuid().ToString("N")[..12]);
        Home = Path.Combine(Root, "home");
        RuntimeDir = Path.Combine(Root, "run");
        Directory.CreateDirectory(Home);
        Directory.CreateDirectory(RuntimeDir);
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            File.SetUnixFileMode(Root, OwnerOnly);
            File.SetUnixFileMode(RuntimeDir, OwnerOnly);
        }
    }

    public string Root { get; }

    public string Home { get; }

    public string RuntimeDir { get; }

    /// <summary>The private bus's address.</summary>
    public string Address { get; private set; } = "";

    /// <summary>Why the sandbox cannot run on this machine, or null when it can.</summary>
    public static string? MissingTools(bool keyring)
    {
        var missing = new List<string>();
        if (FindTool("dbus-daemon") is null)
        {
            missing.Add("dbus-daemon (Debian package dbus-daemon)");
        }

        if (FindTool("dbus-send") is null || FindTool("dbus-monitor") is null)
        {
            missing.Add("dbus-send and dbus-monitor (Debian package dbus-bin)");
        }

        if (keyring && FindTool("gnome-keyring-daemon") is null)
        {
            missing.Add("gnome-keyring-daemon (Debian package gnome-keyring)");
        }

        return missing.Count == 0 ? null : "not installed: " + string.Join(", ", missing);
    }

    /// <summary>Starts a private bus with nothing on it; activation of services is off.</summary>
    public static SecretServiceSandbox StartBus()
    {
        var sandbox = new SecretServiceSandbox();
        try
        {
            sandbox.StartBusDaemon();
            return sandbox;
        }
        catch
        {
            sandbox.Dispose();
            throw;
        }
    }

    /// <summary>Starts a private bus and an unlocked keyring daemon on it, and waits until it serves.</summary>
    public static SecretServiceSandbox StartWithKeyring()
    {
        var sandbox = StartBus();
        try
        {
            sandbox.StartKeyring(unlock: true);
            return sandbox;
        }
        catch
        {
            sandbox.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Starts the keyring daemon; with <paramref name="unlock"/> it unlocks (or creates) the login
    /// keyring with <see cref="KeyringPassword"/>, without it the keyring stays locked.
    /// </summary>
    public void StartKeyring(bool unlock)
    {
        var args = unlock
            ? new[] { "--foreground", "--unlock", "--components=secrets" }
            : ["--foreground", "--components=secrets"];
        _keyring = Launch("gnome-keyring-daemon", args, redirectStdin: true);
        if (unlock)
        {
            _keyring.StandardInput.Write(KeyringPassword);
        }

        _keyring.StandardInput.Close();
        WaitForOwner("org.freedesktop.secrets");
    }

    /// <summary>Ends the keyring daemon (the bus stays).</summary>
    public void StopKeyring()
    {
        if (_keyring is not null)
        {
            Stop(_keyring);
            _processes.Remove(_keyring);
            _keyring = null;
        }
    }

    /// <summary>
    /// Records every message on the bus, as the raw bytes of the wire format, while <paramref name="action"/>
    /// runs. The monitor is attached before the action starts and ended afterwards.
    /// </summary>
    public byte[] RecordTraffic(Action action)
    {
        var monitor = Launch("dbus-monitor", ["--address", Address, "--binary"], redirectStdin: false, binaryStdout: true);
        var captured = new MemoryStream();
        var stream = monitor.StandardOutput.BaseStream;
        var pump = Task.Run(() =>
        {
            var buffer = new byte[8192];
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                lock (captured)
                {
                    captured.Write(buffer, 0, read);
                }
            }
        });
        try
        {
            // Once a probe call shows up in the recording, the monitor is listening.
            WaitUntil(
                () =>
                {
                    NameHasOwner("org.freedesktop.DBus");
                    lock (captured)
                    {
                        return captured.Length > 0;
                    }
                },
                "dbus-monitor to attach");
            action();
            // Give the monitor a moment to write out the last messages.
            Thread.Sleep(200);
        }
        finally
        {
            Stop(monitor);
            _processes.Remove(monitor);
            pump.Wait(StopTimeout);
        }

        lock (captured)
        {
            return captured.ToArray();
        }
    }

    public void Dispose()
    {
        for (var i = _processes.Count - 1; i >= 0; i--)
        {
            Stop(_processes[i]);
        }

        _processes.Clear();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private string Errors()
    {
        lock (_errors)
        {
            return _errors.ToString();
        }
    }

    private static string? FindTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit(StopTimeout);
        }
        catch (InvalidOperationException)
        {
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        finally
        {
            process.Dispose();
        }
    }

    private static void WaitUntil(Func<bool> condition, string what, Func<string>? details = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > StartTimeout)
            {
                throw new TimeoutException($"Timed out waiting for {what}. {details?.Invoke()}");
            }

            Thread.Sleep(25);
        }
    }

    private void StartBusDaemon()
    {
        var config = Path.Combine(Root, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={Root}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var bus = Launch("dbus-daemon", ["--nofork", "--config-file=" + config, "--print-address=1"], redirectStdin: false);
        var line = bus.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || string.IsNullOrWhiteSpace(line.Result))
        {
            throw new InvalidOperationException("dbus-daemon did not print its address.");
        }

        Address = line.Result.Trim();
    }

    private void WaitForOwner(string name)
    {
        // The service answers once it owns its name; until then opening a store fails at once.
        WaitUntil(
            () =>
            {
                if (_keyring is { HasExited: true })
                {
                    throw new InvalidOperationException("The keyring daemon ended during start: " + Errors());
                }

                return NameHasOwner(name);
            },
            name + " on the private bus", Errors);
    }

    private bool NameHasOwner(string name)
    {
        using var check = Launch(
            "dbus-send",
            ["--bus=" + Address, "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.NameHasOwner", "string:" + name],
            redirectStdin: false,
            track: false);
        var output = check.StandardOutput.ReadToEndAsync();
        if (!check.WaitForExit(StopTimeout))
        {
            check.Kill();
            return false;
        }

        return output.Wait(StopTimeout) && output.Result.Contains("boolean true", StringComparison.Ordinal);
    }

    private Process Launch(string tool, string[] args, bool redirectStdin, bool binaryStdout = false, bool track = true)
    {
        var info = new ProcessStartInfo(FindTool(tool) ?? throw new FileNotFoundException(tool + " is not installed."))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectStdin,
            UseShellExecute = false,
        };
        if (!binaryStdout)
        {
            info.StandardOutputEncoding = Encoding.UTF8;
        }

        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        // A clean environment: nothing from the developer's desktop session leaks in.
        info.Environment.Clear();
        info.Environment["PATH"] = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
        info.Environment["HOME"] = Home;
        info.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(Home, ".local", "share");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, ".config");
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(Home, ".cache");
        if (Address.Length > 0)
        {
            info.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException(tool + " did not start.");
        if (track)
        {
            _processes.Add(process);
        }

        // Drain stderr so that a chatty daemon never blocks on a full pipe; keep it for failure messages.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_errors)
                {
                    _errors.AppendLine(tool + ": " + e.Data);
                }
            }
        };
        process.BeginErrorReadLine();

        return process;
    }
}
