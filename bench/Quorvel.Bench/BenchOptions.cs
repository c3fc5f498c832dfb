/*
 * Turns the benchmark's command line into one object that says which parts run, how often and on
 * what input. The option table is the shared source: the help text is written from it and the
 * parser is built on it, so names and defaults shown to the user come from there. Parse walks the
 * parsed arguments in order, copies each into its property and throws FormatException on the first
 * one it can't accept. The setters are private, so callers only read the result, asking Includes
 * whether a part should run.
 */
using System.Globalization;
using Quorvel.CommandLine;

namespace Quorvel.Bench;

/// <summary>What a run of the benchmark measures, from its command line.</summary>
internal sealed class BenchOptions
{
    /// <summary>The parts "--only" may name.</summary>
    public static IReadOnlyList<string> Parts { get; } = ["images", "stamp", "upload", "delivery", "disk", "window", "memory"];

    /// <summary>The benchmark's options, as its help lists them.</summary>
    public static IReadOnlyList<CommandOption> Options { get; } =
    [
        new("runs", "N", "runs of each measurement; the median is shown (the picture steps run at most 9, the upload 5)") { Default = "15" },
        new("only", string.Join('|', Parts), "runs one part alone: the picture pipeline and the order cache, the order upload, the delivery harnesses, the disk-fault matrix alone, the published window or its memory and processor time over many orders"),
        new("json", null, "ends the output with one line of JSON holding the medians"),
        new("sketch", "FILE", "a PNG or JPEG to measure instead of the synthetic 1590 x 2120 sketch"),
        new("watermark", "FILE", "a PNG or JPEG watermark instead of the synthetic one"),
        new("orders", "N", "orders per fault in the fault matrix, and the orders of the memory run") { Default = "50" },
        new("kills", "N", "kills of the kill harness") { Default = "200" },
        new("disk-kills", "N", "kills per row of the disk-fault matrix") { Default = "20" },
        new("reference", "GIT-REVISION", "the window figures of that revision's build beside this one's"),
    ];

    /// <summary>The help text.</summary>
    public static string Help { get; } = HelpText.Write(
        "Quorvel benchmarks: the image pipeline, the order cache and upload, delivery under faults and kills, the window",
        "Usage: dotnet run -c Release --project bench/Quorvel.Bench -- [options]",
        [new HelpSection("", Options)],
        ["The submissions run first, so that the first one is the first of the process (as in the app, after the start-up warm-up)."]);

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below Options; placed above it,
    /// the parser would receive null.
    /// </summary>
    private static CommandLineParser Parser { get; } = new(Options);

    /// <summary>
    /// The 15 is repeated as the default text of "runs" in Options; change both together, or the
    /// help will disagree with a run that omits the option.
    /// </summary>
    public int Runs { get; private set; } = 15;

    /// <summary>The one part to run; null runs them all.</summary>
    public string? Only { get; private set; }

    public bool Json { get; private set; }

    public string? Sketch { get; private set; }

    public string? Watermark { get; private set; }

    /// <summary>
    /// Null unless an "orders" argument is parsed; the default of 50 stands only in the option
    /// table and isn't applied here.
    /// </summary>
    public int? Orders { get; private set; }

    public int? Kills { get; private set; }

    public int? DiskKills { get; private set; }

    public string? Reference { get; private set; }

    public bool HelpAsked { get; private set; }

    /// <summary>Whether the part named <paramref name="part"/> runs.</summary>
    public bool Includes(string part) => Only is null || Only == part;

    /// <summary>The options of <paramref name="args"/>.</summary>
    /// <exception cref="FormatException">An unknown option, a missing value, or a value that is not what the option takes.</exception>
    public static BenchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new BenchOptions();
        foreach (var arg in Parser.Parse(args))
        {
            if (arg.Problem is { } problem)
            {
                throw new FormatException(problem);
            }

            // Cases match the names in Options by exact text. There is no default case, so an
            // option added to the table without a case here would be accepted and then ignored.
            switch (arg.Option?.Name)
            {
                // An argument with neither a problem nor an option counts as a request for help.
                case null: options.HelpAsked = true; break;
                case "runs": options.Runs = Count(arg); break;
                // The match is case-sensitive: "disk" is accepted, "Disk" throws. If the option is
                // repeated, the last value wins.
                case "only": options.Only = Parts.Contains(arg.Text) ? arg.Text : throw new FormatException($"--only takes one of {string.Join(", ", Parts)}, not \"{arg.Text}\"."); break;
                case "json": options.Json = Switch(arg); break;
                case "sketch": options.Sketch = arg.Text; break;
                case "watermark": options.Watermark = arg.Text; break;
                case "orders": options.Orders = Count(arg); break;
                case "kills": options.Kills = Count(arg); break;
                case "disk-kills": options.DiskKills = Count(arg); break;
                case "reference": options.Reference = arg.Text; break;
            }
        }

        return options;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5", " 5" and "1,000" are refused. "0" parses but
    /// fails the range test, and "3000000000" overflows int; both end in the same exception.
    /// </summary>
    private static int Count(ParsedArgument arg) =>
        int.TryParse(arg.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0
            ? count
            : throw new FormatException($"--{arg.Option!.Name} takes a whole number above 0, not \"{arg.Text}\".");

    /// <summary>
    /// TryParse ignores case and surrounding white space, so "TRUE" works, while "1", "yes" or
    /// missing text throws.
    /// </summary>
    private static bool Switch(ParsedArgument arg) =>
        bool.TryParse(arg.Text, out var on) ? on : throw new FormatException($"--{arg.Option!.Name} is a switch: true or false, not \"{arg.Text}\".");
}
