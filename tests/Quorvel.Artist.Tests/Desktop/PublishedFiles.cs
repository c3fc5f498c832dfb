using System.Diagnostics;

namespace Quorvel.Tests.Desktop;

/// <summary>
/// What the tests of the published files share: publishing a profile of the desktop app into a folder of
/// the test's, and running a tool with its temporary folder (and more of its environment) inside the test's
/// folder, to its end or the token's.
/// </summary>
internal static class PublishedFiles
{
    /// <summary>Publishes the profile <paramref name="profile"/> of the desktop app into <paramref name="output"/>; the exit code and what dotnet printed.</summary>
    public static Task<(int Exit, string Output)> Publish(string profile, string output, string temporary, CancellationToken ct) =>
        Run("dotnet", ["publish", Path.Combine(RepoRoot(), "src", "Quorvel.Artist.Desktop"), "-p:PublishProfile=" + profile, "-p:PublishDir=" + output + "/"], temporary, new Dictionary<string, string>(), ct);

    /// <summary>
    /// Runs <paramref name="tool"/> with TMPDIR set to <paramref name="temporary"/> and the variables of
    /// <paramref name="environment"/>; killed with its children when <paramref name="ct"/> ends first.
    /// </summary>
    public static async Task<(int Exit, string Output)> Run(string tool, string[] args, string temporary, IReadOnlyDictionary<string, string> environment, CancellationToken ct)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        Directory.CreateDirectory(temporary);
        start.Environment["TMPDIR"] = temporary;
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync(ct);
        var stderr = process.StandardError.ReadToEndAsync(ct);
        try
        {
            await process.WaitForExitAsync(ct);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }

        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>The first folder named in PATH that holds <paramref name="tool"/>'s file; null when none does.</summary>
    public static string? OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool))
            .FirstOrDefault(File.Exists);

    /// <summary>The repository's folder (the one that holds the solution).</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorvel.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        return dir.FullName;
    }
}
