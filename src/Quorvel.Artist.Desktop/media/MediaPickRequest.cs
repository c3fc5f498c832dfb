namespace Quorvel.Desktop;

/// <summary>What one pick asks the media browser for.</summary>
/// <param name="Title">The pick's title, shown at the top ("Select Your Sketch").</param>
/// <param name="Filter">The pick's MIME filter ("image/png", "video/*").</param>
/// <param name="Folders">The media folders, in the order of the folder list.</param>
internal sealed record MediaPickRequest(string Title, string Filter, IReadOnlyList<MediaFolder> Folders)
{
    /// <summary>The clock the tiles' "today" is read from.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>What the filter lets through, in words for the browser's texts ("PNG pictures", "videos").</summary>
    public string KindPlural => Filter.Trim().ToLowerInvariant() switch
    {
        "image/png" => "PNG pictures",
        "image/jpeg" => "JPEG pictures",
        "image/webp" => "WebP pictures",
        var f when f.StartsWith("image/", StringComparison.Ordinal) => "pictures",
        var f when f.StartsWith("video/", StringComparison.Ordinal) => "videos",
        _ => "pictures and videos",
    };
}
