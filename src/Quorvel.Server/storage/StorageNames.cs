namespace Quorvel.Server;

/// <summary>
/// Checks names that come from requests before they become file names, so that no request can
/// reach outside the server's storage folder.
/// </summary>
internal static class StorageNames
{
    public const int MaxLength = 200;

    /// <summary>True for a bare file name: not empty, no "..", no path separators, not rooted, no control characters.</summary>
    public static bool IsSafe(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.Length <= MaxLength
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && !Path.IsPathRooted(name)
        && !name.Any(char.IsControl)
        && name.Trim() == name;

    /// <summary>The full path of <paramref name="name"/> directly inside <paramref name="folder"/>.</summary>
    /// <exception cref="ArgumentException">The name is not a safe bare file name.</exception>
    public static string PathIn(string folder, string name)
    {
        if (!IsSafe(name))
        {
            throw new ArgumentException($"\"{name}\" is not an allowed file name.", nameof(name));
        }
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!string.Equals(Path.GetDirectoryName(full), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            throw new ArgumentException($"\"{name}\" is not an allowed file name.", nameof(name));
        }
        return full;
    }
}
