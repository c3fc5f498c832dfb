namespace Quorvel.Desktop;

/// <summary>Paths written the way the browser shows and takes them: "~" for the home folder.</summary>
internal static class HomePath
{
    /// <summary><paramref name="path"/> with the home folder at its start written as "~".</summary>
    public static string Shorten(string path, string home) =>
        home.Length > 1 && (path == home || path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            ? "~" + path[home.Length..]
            : path;

    /// <summary><paramref name="text"/> with a "~" at its start replaced by the home folder.</summary>
    public static string Expand(string text, string home) => text.StartsWith('~') ? home + text[1..] : text;
}
