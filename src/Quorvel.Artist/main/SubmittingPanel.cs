using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The submitting panel: over a dimmed screen that takes no presses, a card with the turning loading
/// indicator and the upload's progress: "Preparing the sketch…" while the order is made ready, then a bar
/// with the bytes sent of the total and the percentage, read each frame from the server client's
/// <see cref="OrderUploader.CurrentUpload"/>.
/// </summary>
internal static class SubmittingPanel
{
    /// <summary>The status line while the video is checked and the sketch stamped and encoded.</summary>
    public const string PreparingText = "Preparing the sketch…";

    /// <summary>The status line once every byte is sent and the answer is awaited.</summary>
    public const string WaitingText = "Waiting for the server…";

    private const float BarWidth = 560;

    /// <summary>Builds the panel (hidden) on <paramref name="root"/>.</summary>
    public static SubmittingControls Build(Element root)
    {
        var panel = root.Add(new Element("SubmittingSketches"));
        panel.Rect.Fill();
        var backdrop = panel.Add(new ImageElement("SubmittingBackdrop") { Color = Theme.Backdrop.WithAlpha(0.78f) });
        backdrop.Rect.Fill();

        var card = panel.Add(new ImageElement("SubmittingCard") { Color = Theme.SurfaceRaised, CornerRadius = 36, BorderColor = Theme.Border, BorderWidth = 1.5f, InterceptsTouches = false });
        card.Rect.Place(0.5f, 0.5f, 0, 0, 660, 470);

        var spinner = card.Add(new ImageElement("LoadingIcon", GeneratedSprites.Spinner(192, Theme.Accent)) { InterceptsTouches = false });
        spinner.Rect.Place(0.5f, 1, 0, -110, 112, 112);
        spinner.Rect.Pivot = new Vector2(0.5f, 0.5f);

        var title = card.Add(new Label("SubmittingTitle", "Submitting the order", 38) { Bold = true, Color = Theme.TextPrimary, Align = TextAlign.Center });
        ScreenKit.Band(title, 196, 52);
        var status = card.Add(new Label("SubmittingStatus", PreparingText, 26) { Color = Theme.TextSecondary, Align = TextAlign.Center });
        ScreenKit.Band(status, 256, 36);

        var track = card.Add(new ImageElement("ProgressTrack") { Color = Theme.Background, CornerRadius = 11, BorderColor = Theme.Border, BorderWidth = 1.5f, InterceptsTouches = false });
        track.Rect.Place(0.5f, 1, 0, -322, BarWidth, 22);
        var fill = track.Add(new ImageElement("ProgressFill") { Color = Theme.Accent, CornerRadius = 11, InterceptsTouches = false });
        fill.Rect.AnchorMin = new Vector2(0, 0);
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.Pivot = new Vector2(0, 0.5f);
        fill.Rect.Size = new Vector2(0, 0);
        var bytes = card.Add(new Label("ProgressBytes", "", 23) { Color = Theme.TextSecondary });
        bytes.Rect.Place(0, 1, 50, -362, 400, 30);
        var percent = card.Add(new Label("ProgressPercent", "", 23) { Bold = true, Color = Theme.TextPrimary, Align = TextAlign.Right });
        percent.Rect.Place(1, 1, -50, -362, 160, 30);

        panel.SetActive(false);
        return new SubmittingControls(panel, spinner, status, track, fill, bytes, percent);
    }

    /// <summary>
    /// How often the progress is brought up to date: ten times a second reads as steady movement, and the
    /// window need not draw the whole screen on every frame of an upload for it (each drawn frame of a
    /// software-rendered window costs more processor time than the upload's bytes).
    /// </summary>
    public const float ProgressSeconds = 0.1f;

    /// <summary>
    /// A frame task that keeps the progress up to date while the panel is shown; it ends with the screen.
    /// While the panel is hidden it only looks every frame (which the window slows down once the screen
    /// has settled): a timed step counts as a change of the picture, and ten of them a second would keep
    /// the idle main screen drawing.
    /// </summary>
    public static IEnumerator Follow(SubmittingControls s, NetworkManager client)
    {
        while (true)
        {
            if (!s.Panel.ActiveInHierarchy)
            {
                yield return null;
                continue;
            }

            Show(s, client.Uploads.CurrentUpload);
            yield return new WaitForSeconds(ProgressSeconds);
        }
    }

    /// <summary>Shows the progress of <paramref name="upload"/>, or the preparing line before it starts.</summary>
    public static void Show(SubmittingControls s, WebRequest? upload)
    {
        var total = upload?.UploadLength ?? 0;
        if (upload is null || total <= 0)
        {
            s.Status.Text = upload is null ? PreparingText : "Sending the order…";
            s.Fill.Rect.Width = 0;
            s.Bytes.Text = "";
            s.Percent.Text = "";
            return;
        }

        var sent = Math.Clamp(upload.UploadedBytes, 0, total);
        var fraction = (float)((double)sent / total);
        s.Status.Text = sent >= total ? WaitingText : "Sending the order…";
        s.Fill.Rect.Width = BarWidth * fraction;
        s.Bytes.Text = SketchUploadManager.FormatSize(sent) + " of " + SketchUploadManager.FormatSize(total);
        s.Percent.Text = ((int)(fraction * 100)).ToString(CultureInfo.InvariantCulture) + " %";
    }
}

/// <summary>The controls of the submitting panel.</summary>
internal sealed record SubmittingControls(Element Panel, ImageElement Spinner, Label Status, ImageElement Track, ImageElement Fill, Label Bytes, Label Percent);
