using System.Diagnostics;

namespace Quorvel.Tests.Support;

/// <summary>Starts the desktop app built beside the tests in a real window under a virtual X display.</summary>
internal static class WindowProcess
{
    /// <summary>How long a window test waits for the app before it gives up.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>Starts the app with <paramref name="appArgs"/> under xvfb-run (portrait 1080 x 1920), output redirected.</summary>
    public static Process Start(params string[] appArgs)
    {
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1080x1920x24", DotnetHost(), DesktopAssembly() }.Concat(appArgs))
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            return Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException($"xvfb-run could not be started ({ex.Message}); install xvfb and xauth (.ci/run does).", ex);
        }
    }

    /// <summary>Runs the app to its end; its exit code and everything it printed.</summary>
    public static async Task<(int ExitCode, string Output)> RunAsync(params string[] appArgs)
    {
        using var process = Start(appArgs);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Limit);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The window did not exit within {Limit.TotalSeconds} s.");
        }

        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>
    /// Runs <paramref name="script"/> (bash) under xvfb-run (portrait 1080 x 1920, no window manager) with
    /// the dotnet host as $1 and the built app as $2, to its end or <see cref="Limit"/>; what it printed.
    /// </summary>
    public static async Task<string> RunScriptAsync(string folder, string script)
    {
        var path = Path.Combine(folder, "window-script.sh");
        await File.WriteAllTextAsync(path, script);
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1080x1920x24", "bash", path, DotnetHost(), DesktopAssembly() })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Limit);
        await process.WaitForExitAsync(limit.Token);
        return await output + await errors;
    }

    /// <summary>Whether xdotool and libXi are installed: the tests that drive the real window with X events need both.</summary>
    public static bool CanDriveWindow() =>
        File.Exists("/usr/lib/x86_64-linux-gnu/libXi.so.6") &&
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, "xdotool")));

    /// <summary>The dotnet host that runs the tests.</summary>
    public static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>
    /// An assembly of the repository built beside this test project, in the same configuration:
    /// <paramref name="project"/> is its folder below the repository root, <paramref name="file"/> its name.
    /// </summary>
    public static string BuiltAssembly(string project, string file)
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = testDir;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Quorvel.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        var path = Path.Combine(root.FullName, project, "bin", testDir.Parent!.Name, testDir.Name, file);
        Assert.True(File.Exists(path), $"{file} is not built at {path}.");
        return path;
    }

    /// <summary>The desktop executable built beside this test project, in the same configuration.</summary>
    private static string DesktopAssembly() => BuiltAssembly(Path.Combine("src", "Quorvel.Artist.Desktop"), "quorvel-artist.dll");
}
