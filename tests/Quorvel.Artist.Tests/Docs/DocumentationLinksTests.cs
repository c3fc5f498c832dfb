/*
 * Reads the README and the Markdown pages directly under docs/ from the repository and checks them
 * as text, with regular expressions in place of a Markdown parser. One test resolves each relative
 * link to a file and heading, another follows links from the README to find pages nobody links to,
 * and the rest pin the start commands and the anchor rule. RelativeLinks and Split feed both link
 * tests, while Anchors turns a page's headings into the names that fragments are compared with.
 */
using System.Text.RegularExpressions;

namespace Quorvel.Tests.Docs;

/// <summary>
/// The README and the pages under docs/ link to each other, to their pictures and to headings. A page
/// renamed, a heading reworded or a picture moved would leave a dead link; a page that nothing links to
/// could not be found from the README.
/// </summary>
public sealed partial class DocumentationLinksTests
{
    private static readonly string Root = RepositoryRoot();

    [Fact]
    public void EveryRelativeLinkReachesAFileAndItsHeading()
    {
        // Dead links are gathered first, so one run reports them all.
        var broken = new List<string>();
        foreach (var page in Pages())
        {
            foreach (var link in RelativeLinks(page))
            {
                var (path, fragment) = Split(link);
                // An empty path, as in "#setup", means the page itself. Other paths are relative
                // to the folder of the page, not to the root, and escapes such as %20 are decoded
                // before the disk is asked.
                var target = path.Length == 0 ? page : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(page)!, Uri.UnescapeDataString(path)));
                // A folder is a valid target only without a fragment; a fragment needs a .md file
                // with exactly that anchor, case included.
                if (!File.Exists(target) && !Directory.Exists(target))
                {
                    broken.Add($"{Relative(page)}: {link} (no such file)");
                }
                else if (fragment.Length > 0 && !(target.EndsWith(".md", StringComparison.Ordinal) && Anchors(target).Contains(fragment)))
                {
                    broken.Add($"{Relative(page)}: {link} (no such heading)");
                }
            }
        }

        Assert.True(broken.Count == 0, "Dead links:\n" + string.Join("\n", broken));
    }

    [Fact]
    public void EveryPageUnderDocsIsReachableFromTheREADME()
    {
        var readme = Path.Combine(Root, "README.md");
        var reached = new HashSet<string>(StringComparer.Ordinal) { readme };
        var queue = new Queue<string>([readme]);
        while (queue.TryDequeue(out var page))
        {
            foreach (var link in RelativeLinks(page))
            {
                var path = Split(link).Path;
                var target = path.Length == 0 ? page : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(page)!, Uri.UnescapeDataString(path)));
                // Add returns false for a page already reached, so pages that link to each other
                // do not keep the queue going for ever.
                if (target.EndsWith(".md", StringComparison.Ordinal) && File.Exists(target) && reached.Add(target))
                {
                    queue.Enqueue(target);
                }
            }
        }

        Assert.Empty(Pages().Where(p => !reached.Contains(p)).Select(Relative));
    }

    [Fact]
    public void TheREADMEGivesTheRunAndTestCommands()
    {
        var readme = File.ReadAllText(Path.Combine(Root, "README.md"));

        // The line break in the expected text makes sure that nothing follows the command on its
        // line.
        Assert.Contains("dotnet run --project src/Quorvel.Artist.Desktop -- --demo\n", readme, StringComparison.Ordinal);
        Assert.Contains("dotnet test Quorvel.slnx\n", readme, StringComparison.Ordinal);
    }

    /// <summary>
    /// The third case shows that hyphens are not merged: the backticks go, the space before
    /// "--demo" becomes a hyphen, and three stand in a row.
    /// </summary>
    [Theory]
    [InlineData("Sending by itself, the online indicator, and leaving with orders waiting", "sending-by-itself-the-online-indicator-and-leaving-with-orders-waiting")]
    [InlineData("Delivery: the fault matrix and the kill harness", "delivery-the-fault-matrix-and-the-kill-harness")]
    [InlineData("The `--demo` mode", "the---demo-mode")]
    [InlineData("Café Noir", "café-noir")]
    public void HeadingsBecomeAnchorsAsTheMarkdownRendererMakesThem(string heading, string anchor) =>
        Assert.Equal(anchor, Anchor(heading));

    /// <summary>
    /// Only the top level of docs/ is listed. A page in a subfolder is followed when linked, but is
    /// not itself required to be reachable.
    /// </summary>
    private static IEnumerable<string> Pages() =>
        [Path.Combine(Root, "README.md"), .. Directory.GetFiles(Path.Combine(Root, "docs"), "*.md").Order(StringComparer.Ordinal)];

    // Links in Markdown ("](target)") and in HTML ("src=\"target\""), outside code blocks and code spans;
    // addresses with a scheme (https:, mailto:) are not checked.
    private static IEnumerable<string> RelativeLinks(string page)
    {
        // Blocks must go first: the span pattern would take two backticks of a fence as an empty
        // span, and the block pattern would no longer find the fence.
        var text = CodeSpan().Replace(CodeBlock().Replace(File.ReadAllText(page), ""), "");
        return MarkdownLink().Matches(text).Select(m => m.Groups[1].Value)
            .Concat(HtmlSource().Matches(text).Select(m => m.Groups[1].Value))
            .Where(link => !Scheme().IsMatch(link));
    }

    private static (string Path, string Fragment) Split(string link)
    {
        // Cuts at the first '#': "a.md#setup" gives "a.md" and "setup", "a.md" gives an empty
        // fragment.
        var hash = link.IndexOf('#', StringComparison.Ordinal);
        return hash < 0 ? (link, "") : (link[..hash], link[(hash + 1)..]);
    }

    private static HashSet<string> Anchors(string page)
    {
        // Blocks are removed so that a "# comment" in a shell example does not count as a heading.
        // Code spans stay, because their text is part of the anchor.
        var text = CodeBlock().Replace(File.ReadAllText(page), "");
        return [.. Heading().Matches(text).Select(m => Anchor(m.Groups[1].Value))];
    }

    // Lower case, punctuation dropped (letters, digits, spaces, hyphens and underscores stay), spaces to hyphens.
    private static string Anchor(string heading) =>
        AnchorPunctuation().Replace(heading.Trim().ToLowerInvariant(), "").Replace(' ', '-');

    private static string Relative(string path) => Path.GetRelativePath(Root, path);

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds Quorvel.slnx. Above the file
    /// system's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorvel.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Multiline lets ^ match at each line start and Singleline lets the dot cross lines; the lazy
    /// .*? stops at the next fence, so text between two blocks is kept.
    /// </summary>
    [GeneratedRegex(@"^```.*?^```[^\n]*$", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex CodeBlock();

    [GeneratedRegex(@"`[^`\n]*`")]
    private static partial Regex CodeSpan();

    /// <summary>
    /// Pictures match too, as "![alt](file)" also contains "](". The target may hold no white space
    /// and no closing parenthesis.
    /// </summary>
    [GeneratedRegex(@"\]\(([^)\s]+)\)")]
    private static partial Regex MarkdownLink();

    [GeneratedRegex("src=\"([^\"]+)\"")]
    private static partial Regex HtmlSource();

    [GeneratedRegex("^[a-zA-Z][a-zA-Z0-9+.-]*:")]
    private static partial Regex Scheme();

    /// <summary>
    /// The lazy group leaves closing marks out: "## Setup ##" gives "Setup".
    /// </summary>
    [GeneratedRegex(@"^#{1,6} +(.+?) *#* *$", RegexOptions.Multiline)]
    private static partial Regex Heading();

    [GeneratedRegex(@"[^\p{L}\p{N}\p{Mn}\p{Pc} -]")]
    private static partial Regex AnchorPunctuation();
}
