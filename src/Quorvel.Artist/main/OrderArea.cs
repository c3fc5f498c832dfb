using System.Collections;
using System.Numerics;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The main screen's order area under the sketch preview: the sketch and video buttons side by side, the
/// customer email button and SUBMIT, each with the key that presses it as a small hint; and, on the
/// preview card, the picked sketch itself and the line with the video's name and size under it.
/// </summary>
internal static class OrderArea
{
    /// <summary>Height of the sketch and video buttons: the two presses an artist makes most often.</summary>
    public const float MediaButtonHeight = 112;

    /// <summary>Height of SUBMIT.</summary>
    public const float SubmitHeight = 112;

    /// <summary>Height of the whole area with the sketch and video buttons side by side.</summary>
    public const float Height = SubmitHeight + Gap + ScreenKit.ButtonHeight + Gap + MediaButtonHeight;

    /// <summary>The narrowest the sketch and video buttons are: their labels with the key hint beside them.</summary>
    public const float MinMediaButtonWidth = 300;

    /// <summary>Height of the line with the video's name and size under the preview.</summary>
    public const float VideoLineHeight = 34;

    /// <summary>The key hint's part of a wide button: the hint, its margin and the same again on the other side, so the text stays centred.</summary>
    public const float KeyHintRoom = 150;

    private const float Side = 32;

    private const float Gap = 18;

    /// <summary>The smallest size a long address on the email button is drawn at.</summary>
    private const float MinFittedSize = 18;

    /// <summary>The largest size of an address drawn on two lines.</summary>
    private const float TwoLineSize = 24;

    /// <summary>The smallest size of an address drawn on one line.</summary>
    private const float MinOneLineSize = 20;

    /// <summary>The most width the email button's text may take: the widest button less the key hint on its right.</summary>
    public const float EmailTextWidth = UiSystem.CanvasWidth - (2 * Side) - KeyHintRoom;

    /// <summary>Builds the area on <paramref name="root"/> and the picture and video line on <paramref name="previewCard"/>.</summary>
    public static OrderControls Build(AppServices services, Element root, ImageElement previewCard)
    {
        var picture = previewCard.Add(new ImageElement("SketchPreview") { PreserveAspect = true, InterceptsTouches = false, CornerRadius = 28 });
        picture.Rect.Fill();
        // The picked sketch is laid over the preview's placeholder and caption on purpose.
        picture.Rect.Rules.Overlay = true;
        picture.Alpha = 0;
        var videoLine = previewCard.Add(new Label("VideoDetails", "", 22) { Color = Theme.TextSecondary, Align = TextAlign.Center });
        videoLine.Rect.AnchorMin = new Vector2(0, 0);
        videoLine.Rect.AnchorMax = new Vector2(1, 0);
        videoLine.Rect.Pivot = new Vector2(0.5f, 1);
        videoLine.Rect.Size = new Vector2(300, 30);
        videoLine.Rect.Y = -10;
        videoLine.Rect.Rules.Height = SizeRule.Fixed(VideoLineHeight);

        // A column as tall as its buttons; the screen puts it in its controls column.
        var area = root.Add(new StackLayout("OrderArea") { Spacing = Gap });
        area.Rect.AnchorMin = new Vector2(0, 0);
        area.Rect.AnchorMax = new Vector2(1, 0);
        area.Rect.Pivot = new Vector2(0.5f, 0);
        area.Rect.Size = new Vector2(0, Height);
        area.Rect.Rules.Height = SizeRule.Content;

        // Added in reading order, because Tab follows the order of the tree: sketch, video, email, SUBMIT.
        // The sketch and video buttons stand side by side where both labels fit, else one above the other.
        var media = area.Add(new GridLayout("MediaButtons") { Spacing = Gap, MinCellWidth = MinMediaButtonWidth, MaxColumns = 2 });
        media.Rect.Rules.Height = SizeRule.Content;
        var sketch = media.Add(MediaButton(services, "SketchButton", "CHOOSE SKETCH"));
        sketch.Rect.Size = new Vector2(MinMediaButtonWidth, MediaButtonHeight);
        KeyHint(sketch, "S");
        var video = media.Add(MediaButton(services, "VideoButton", "CHOOSE VIDEO"));
        video.Rect.Size = new Vector2(MinMediaButtonWidth, MediaButtonHeight);
        KeyHint(video, "V");

        var email = area.Add(ScreenKit.Secondary(services, "EmailButton", MainScreenTexts.EnterEmailText, 28));
        email.Rect.Rules.Height = SizeRule.Fixed(ScreenKit.ButtonHeight);
        email.CornerRadius = ScreenKit.ButtonHeight / 2;
        email.Label.Color = UiColor.White;
        // The address keeps clear of the key hint on both sides, so it wraps where it may and stays centred.
        email.Label.Rect.Fill(KeyHintRoom / 2, 0, KeyHintRoom / 2, 0);
        KeyHint(email, "E");

        var submit = area.Add(ScreenKit.Primary(services, "SubmitButton", "SUBMIT"));
        submit.Rect.Rules.Height = SizeRule.Fixed(SubmitHeight);
        submit.CornerRadius = SubmitHeight / 2;
        submit.Label.FontSize = 34;
        submit.Label.Bold = true;
        KeyHint(submit, "Ctrl+Enter", onAccent: true);

        return new OrderControls(picture, videoLine, sketch, video, email, submit);
    }

    /// <summary>
    /// Puts a small key cap with <paramref name="key"/> at the right end of <paramref name="button"/>, so that
    /// the artist learns the key that presses it.
    /// </summary>
    public static Label KeyHint(Button button, string key, bool onAccent = false)
    {
        var width = 26 + (key.Length * 16);
        var cap = button.Add(new ImageElement(button.Name + "KeyHint")
        {
            Color = onAccent ? Theme.OnAccent.WithAlpha(0.12f) : Theme.Background.WithAlpha(0.55f),
            CornerRadius = 10,
            BorderColor = onAccent ? Theme.OnAccent.WithAlpha(0.35f) : Theme.Border,
            BorderWidth = 1.5f,
            InterceptsTouches = false,
        });
        cap.Rect.Place(1, 0.5f, -22, 0, width, 42);
        var text = cap.Add(new Label(button.Name + "KeyHintText", key, Theme.MinLabelSize) { Bold = true, Color = onAccent ? Theme.OnAccent : Theme.TextSecondary, Align = TextAlign.Center });
        text.Rect.Fill();
        return text;
    }

    /// <summary>
    /// A frame task that keeps <paramref name="label"/> inside <paramref name="width"/>, and inside its own
    /// width when that is less (the screen keeps it clear of the key hint): a long customer address on the email button
    /// is drawn smaller, and a very long one on two lines, instead of running over the button's edges. It
    /// fits the text again when the text or the button's width changes, and ends with the screen.
    /// </summary>
    public static IEnumerator KeepWithin(UiSystem ui, Label label, float width)
    {
        var baseSize = label.FontSize;
        string? fitted = null;
        var fittedWidth = 0f;
        while (!label.IsDestroyed)
        {
            var room = Math.Clamp(label.Rect.ActualSize.X, 1, width);
            if (!ReferenceEquals(fitted, label.Text) || Math.Abs(room - fittedWidth) > 0.5f)
            {
                fitted = label.Text;
                fittedWidth = room;
                var (size, wrap) = FittedSize(ui.Measurer, fitted, baseSize, label.Bold, room);
                label.FontSize = size;
                label.Wrap = wrap;
            }

            yield return null;
        }
    }

    /// <summary>The largest size at which the text fits on one line (down to 20), else on two lines (24 down to 18).</summary>
    private static (float Size, bool Wrap) FittedSize(ITextMeasurer measurer, string text, float baseSize, bool bold, float width)
    {
        for (var size = baseSize; size >= MinOneLineSize; size--)
        {
            if (measurer.Width(text, size, bold) <= width)
            {
                return (size, false);
            }
        }

        for (var size = TwoLineSize; size > MinFittedSize; size--)
        {
            if (measurer.Width(text, size, bold) <= 1.9f * width)
            {
                return (size, true);
            }
        }

        return (MinFittedSize, true);
    }

    private static Button MediaButton(AppServices services, string name, string text)
    {
        var button = ScreenKit.Secondary(services, name, text, 26);
        button.CornerRadius = 28;
        button.Label.Color = UiColor.White;
        button.Label.Bold = true;
        return button;
    }
}

/// <summary>The controls of the order area.</summary>
internal sealed record OrderControls(ImageElement SketchPreview, Label VideoDetails, Button Sketch, Button Video, Button Email, Button Submit);
