using System.Collections;
using System.Numerics;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The busy indicator on the sketch preview: a picked sketch of many megapixels takes a while to decode
/// and to show, and meanwhile the preview card turns a spinner instead of looking as if nothing happened.
/// </summary>
internal static class PreviewBusy
{
    public const string SpinnerName = "PreviewBusyIcon";

    /// <summary>Adds the spinner (hidden) in the middle of <paramref name="previewCard"/>.</summary>
    public static ImageElement Build(ImageElement previewCard)
    {
        ArgumentNullException.ThrowIfNull(previewCard);
        var spinner = previewCard.Add(new ImageElement(SpinnerName, GeneratedSprites.Spinner(144, Theme.Accent)) { InterceptsTouches = false });
        spinner.Rect.Place(0.5f, 0.5f, 0, 0, 96, 96);
        spinner.Rect.Pivot = new Vector2(0.5f, 0.5f);

        // Laid over the preview on purpose, while the sketch loads into it.
        spinner.Rect.Rules.Overlay = true;
        spinner.Alpha = 0;
        spinner.SetActive(false);
        return spinner;
    }

    /// <summary>
    /// A frame task: the spinner turns while a picked sketch is being loaded, and until the preview shows
    /// the sketch that was kept (its fade-out and the swap).
    /// </summary>
    public static IEnumerator Follow(UiSystem ui, ImageElement spinner, SketchUploadManager upload, ImageElement preview)
    {
        Tween? turn = null;
        while (true)
        {
            var busy = upload.IsLoadingSketch || (upload.Sketch is { IsDestroyed: false } kept && !ReferenceEquals(preview.Sprite?.Texture, kept));
            if (busy && !spinner.Active)
            {
                spinner.SetActive(true);
                spinner.Alpha = 1;
                turn ??= ui.Tweens.RotateZ(spinner.Rect, -360, 1).SetEase(Ease.Linear).SetLoops();
                turn.Resume();
            }
            else if (!busy && spinner.Active)
            {
                turn?.Pause();
                spinner.SetActive(false);
            }

            yield return null;
        }
    }
}
