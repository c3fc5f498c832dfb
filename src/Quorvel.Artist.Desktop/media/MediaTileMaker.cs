/*
 * Builds one grid button per media entry, with a framed picture area above a band of two text
 * lines. Make lays out the parts that each kind of entry shares, then branches: folders and videos
 * get an icon straight away, while pictures ask the thumbnail cache and are finished in a
 * callback. That callback may run before Make returns or well after it, so it relies only on
 * elements already built and first checks that the tile still exists. Detail, When and
 * ContainerName supply the words of the text band.
 */
using System.Globalization;
using System.Numerics;
using Quorvel.Ui;
using Quorvel.Ui.Images;

namespace Quorvel.Desktop;

/// <summary>
/// Makes the media browser's tiles: a picture's thumbnail (asked of the thumbnail cache, with its size
/// once known), a video's icon, size and kind, a folder's icon; the name and when it was changed below.
/// </summary>
internal sealed class MediaTileMaker(UiSystem ui, MediaPickRequest request, ThumbnailCache thumbnails, MediaIcons icons, TextFitter text)
{
    /// <summary>The tile of <paramref name="entry"/>, the <paramref name="index"/>th of the grid, <paramref name="width"/> by <paramref name="height"/>.</summary>
    public Button Make(int index, MediaEntry entry, float width, float height)
    {
        var tile = new Button("MediaTile" + index) { Color = Theme.Surface, CornerRadius = 22, BorderColor = Theme.Border, BorderWidth = 2 };
        const float inset = 12;
        // Tiles under 300 high use a smaller band and smaller type. The two lines just clear each
        // other: on a tall tile the detail ends at 7.2 + 27.3 = 34.5 and the name starts at 84 - 6
        // - 31.2 = 46.8, so the band and both text sizes must change together.
        var textBand = height < 300 ? 66f : 84f;
        var frame = tile.Add(new ImageElement("MediaTileFrame") { Color = Theme.SurfaceRaised, CornerRadius = 14, InterceptsTouches = false });
        frame.Rect.Fill(inset, inset, inset, textBand);
        var picture = frame.Add(new ImageElement("MediaTilePicture") { PreserveAspect = true, InterceptsTouches = false });
        var nameSize = height < 300 ? 21f : 24f;
        var detailSize = height < 300 ? 18f : 21f;
        // The bold flag given to Fit has to match the label's Bold, since the name is cut to the
        // measured width.
        var name = tile.Add(new Label("MediaTileName", text.Fit(entry.Name, width - (2 * inset), nameSize, true), nameSize) { Bold = true, Color = Theme.TextPrimary });
        name.Rect.Place(0, 0, inset, textBand - (inset * 0.5f) - (nameSize * 1.3f), width - (2 * inset), nameSize * 1.3f);
        var detail = tile.Add(new Label("MediaTileDetail", text.Fit(Detail(entry), width - (2 * inset), detailSize, false), detailSize) { Color = Theme.TextSecondary });
        detail.Rect.Place(0, 0, inset, inset * 0.6f, width - (2 * inset), detailSize * 1.3f);

        if (entry.IsFolder || entry.IsVideo)
        {
            picture.Sprite = entry.IsFolder ? icons.Folder : icons.Video;
            // At 240 by 320 this gives min(240, 236) × 0.45 = 106.2; larger tiles stop at 112.
            var icon = Math.Min(112, Math.Min(width, height - textBand) * 0.45f);
            picture.Rect.Place(0.5f, 0.5f, 0, entry.IsVideo ? 10 : 0, icon, icon);
            if (entry.IsVideo)
            {
                // A video has no picture: its whole name goes on two lines under the icon, with its kind.
                var frameHeight = height - textBand - inset;
                picture.Rect.Place(0.5f, 1, 0, -frameHeight * 0.12f, icon, icon);
                picture.Rect.Pivot = new Vector2(0.5f, 1);
                // For a frame 224 high and an icon of 106.2, the name starts at 26.9 + 106.2 + 14
                // = 147.1 and takes 57.2, ending inside the frame.
                var fullName = frame.Add(new Label("MediaTileVideoName", text.TwoLines(entry.Name, width - (2 * inset) - 20, nameSize - 2, true), nameSize - 2) { Bold = true, Color = Theme.TextPrimary, Align = TextAlign.Center, VerticalAlign = TextVerticalAlign.Top });
                fullName.Rect.Place(0.5f, 1, 0, -(frameHeight * 0.12f) - icon - 14, width - (2 * inset) - 12, (nameSize - 2) * 2.6f);
                // The frame already carries the full name, so the band's first line is reused for
                // the file size.
                name.Text = SketchUploadManager.FormatSize(entry.Length);
                detail.Text = text.Fit(ContainerName(entry) + "  ·  " + When(entry.Modified), width - (2 * inset), detailSize, false);
            }
        }
        else
        {
            picture.Rect.Fill(6, 6, 6, 6);
            // A cached thumbnail calls back at once, inside this call; otherwise the callback
            // comes later on the loop, when the browser may have dropped the tile.
            thumbnails.Request(entry, thumb =>
            {
                if (tile.IsDestroyed)
                {
                    return;
                }

                // Covers both failures: no thumbnail at all, which gets the general words, and a
                // thumbnail without an image, which brings its own Problem text.
                if (thumb?.Image is not { } small)
                {
                    // Said on the tile where its picture would be, large enough to read at arm's length; the
                    // browser refuses to pick it.
                    picture.Sprite = null;
                    // Without a sprite the element would show as a plain block of its colour, as
                    // the frame does.
                    picture.Color = UiColor.Clear;
                    var problemWidth = width - (4 * inset);
                    var problem = frame.Add(new Label("MediaTileProblem", thumb?.Problem ?? "Cannot be read", nameSize)
                    {
                        Bold = true,
                        Wrap = true,
                        Color = Theme.Warning,
                        Align = TextAlign.Center,
                        VerticalAlign = TextVerticalAlign.Middle,
                    });
                    problem.Rect.Place(0.5f, 0.5f, 0, 0, problemWidth, nameSize * 2.8f);
                    return;
                }

                picture.Sprite = Sprite.Whole(small);
                // These are the full picture's dimensions, not those of the small image being
                // shown.
                var size = string.Create(CultureInfo.InvariantCulture, $"{thumb.Width} × {thumb.Height}");
                if (height < 300)
                {
                    // A short tile shows the size in place of the time, keeping the picture clear.
                    detail.Text = size;
                    return;
                }

                var pill = frame.Add(new ImageElement("MediaTileSize") { Color = Theme.Background.WithAlpha(0.78f), InterceptsTouches = false });
                // Measured in bold like the label, plus 11 on either side; the radius below is
                // half the height, which rounds the ends fully.
                var pillWidth = ui.Measurer.Width(size, detailSize, true) + 22;
                pill.CornerRadius = (detailSize + 12) / 2;
                pill.Rect.Place(0.5f, 0, 0, 10, pillWidth, detailSize + 12);
                var label = pill.Add(new Label("MediaTileSizeText", size, detailSize) { Bold = true, Color = Theme.TextPrimary, Align = TextAlign.Center });
                label.Rect.Fill();
            });
        }

        return tile;
    }

    private string Detail(MediaEntry entry)
    {
        if (entry.IsFolder)
        {
            return "Folder";
        }

        var when = When(entry.Modified);
        return entry.IsVideo
            ? SketchUploadManager.FormatSize(entry.Length) + "  ·  " + when
            : when;
    }

    /// <summary>
    /// Today's files show only the clock time, others from this year add day and month, and any
    /// other year replaces the time with the year.
    /// </summary>
    private string When(DateTime modified)
    {
        var now = request.Time.GetLocalNow().DateTime;
        var format = modified.Date == now.Date ? "HH:mm" : modified.Year == now.Year ? "d MMM HH:mm" : "d MMM yyyy";
        return modified.ToString(format, CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Taken from the name alone: "clip.mp4" gives "MP4", while a missing extension or one longer
    /// than five characters gives "VIDEO".
    /// </summary>
    private static string ContainerName(MediaEntry entry)
    {
        var ext = Path.GetExtension(entry.Name).TrimStart('.').ToUpperInvariant();
        return ext.Length is > 0 and <= 5 ? ext : "VIDEO";
    }
}
