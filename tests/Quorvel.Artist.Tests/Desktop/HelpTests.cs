/*
 * Checks the help text and option parsing of the window app and of the benchmark. The option
 * tables themselves supply the theory rows, so an option added to a table is tested without
 * touching this class. The app's rows are looked up again by name, found in the help text and then
 * read by the app's parser. The last test starts the built app as a separate process and compares
 * its output with the text seen in-process.
 */
using System.Diagnostics;
using Quorvel.Bench;
using Quorvel.CommandLine;
using Quorvel.Desktop;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Desktop;

/// <summary>"--help" of the window app and of the benchmark: every option of their tables, read by the one parser.</summary>
public sealed class HelpTests
{
    public static TheoryData<string> AppOptions() => [.. AppSettings.Table.Concat(DesktopOptions.Table).Select(s => s.Name)];

    public static TheoryData<string> BenchOptionNames() => [.. BenchOptions.Options.Select(o => o.Name)];

    [Theory]
    [MemberData(nameof(AppOptions))]
    public void TheAppsHelpListsEachSettingAndWindowOptionWithItsMeaning(string name)
    {
        // Single throws when a name stands twice in the joined tables, so this lookup also checks
        // that names are unique.
        var setting = AppSettings.Table.Concat(DesktopOptions.Table).Single(s => s.Name == name);
        // The space after the name keeps an option from matching a longer one that starts alike;
        // the equality covers a flag alone on its line.
        var line = HelpLines(AppHelp.Text()).SingleOrDefault(l => l.StartsWith("  --" + name + " ", StringComparison.Ordinal) || l == "  --" + name);

        Assert.NotNull(line);
        // The meaning's first words follow the flag, without the README's code marks.
        var start = string.Join(' ', setting.Meaning.Replace("`", "", StringComparison.Ordinal).Split(' ').Take(3));
        // Line breaks and runs of spaces collapse to single spaces first, so a meaning wrapped
        // over two lines is still found.
        Assert.Contains(start, string.Join(' ', AppHelp.Text().Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        // An option that is not a switch needs a value, so "x" stands in for one.
        var read = AppHelp.Parser.Parse(setting.IsSwitch ? ["--" + name] : ["--" + name, "x"]);
        Assert.Equal(name, Assert.Single(read).Option?.Name);
    }

    [Theory]
    [MemberData(nameof(BenchOptionNames))]
    public void TheBenchsHelpListsEachOption(string name)
    {
        Assert.Single(HelpLines(BenchOptions.Help), l => l.StartsWith("  --" + name, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { "--help" }, true)]
    [InlineData(new[] { "-h" }, true)]
    [InlineData(new[] { "--demo", "--HELP" }, true)]
    [InlineData(new[] { "--media-dir", "--help" }, true)]
    [InlineData(new[] { "--script=--help" }, false)]
    [InlineData(new[] { "--help-text-main", "hi" }, false)]
    [InlineData(new[] { "help" }, false)]
    public void HelpIsAskedForByTheFlagWhereverItStandsButNotByAValue(string[] args, bool asked)
    {
        Assert.Equal(asked, AppHelp.Parser.AsksForHelp(args));
    }

    [Fact]
    public void TheBenchTakesItsOptionsAndRefusesWhatItDoesNotKnow()
    {
        var options = BenchOptions.Parse(["--runs", "3", "--only=window", "--json", "--reference", "main"]);

        Assert.Equal((3, "window", true, "main"), (options.Runs, options.Only, options.Json, options.Reference));
        Assert.False(options.Includes("images"));
        Assert.True(BenchOptions.Parse(["-h"]).HelpAsked);
        // "--run" is refused although it begins "--runs": names are not completed.
        foreach (var bad in new[] { new[] { "--runs", "0" }, ["--only", "imgs"], ["--run", "3"], ["--orders"], ["3"] })
        {
            Assert.Throws<FormatException>(() => BenchOptions.Parse(bad));
        }
    }

    [SkippableFact]
    public async Task TheAppAnswersHelpOnStandardOutputAndExitsWithoutOpeningAWindow()
    {
        var start = new ProcessStartInfo(WindowProcess.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(WindowProcess.BuiltAssembly(Path.Combine("src", "Quorvel.Artist.Desktop"), "quorvel-artist.dll"));
        start.ArgumentList.Add("--help");
        // No display at all: a window could not open.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        // Both streams are read before the wait; a child blocked on a full pipe would not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(WindowProcess.Limit);
        // Past the limit this throws, so a hanging app fails the test.
        await process.WaitForExitAsync(limit.Token);

        Assert.Equal(0, process.ExitCode);
        Assert.Equal(AppHelp.Text(), (await output).ReplaceLineEndings("\n"));
        Assert.Equal("", await errors);
    }

    private static string[] HelpLines(string help) => help.Split('\n');
}
