namespace Quorvel.Desktop;

/// <summary>A folder the media browser offers in its folder list.</summary>
/// <param name="Label">The name on its button ("Pictures", "Videos" or the folder's own name).</param>
/// <param name="Path">The full path.</param>
internal sealed record MediaFolder(string Label, string Path);
