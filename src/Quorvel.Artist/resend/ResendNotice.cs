using Microsoft.Extensions.Logging;
using System.Collections;
using System.Numerics;
using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// A short message on the main screen that asks for nothing ("3 orders sent"): it shows in a band of its
/// own (the screen puts it in the status band above the order controls, where it covers nothing) for
/// <see cref="ShowSeconds"/>, lets every touch through and goes by itself. A longer text takes two lines.
/// </summary>
public sealed class ResendNotice : Behaviour
{
    /// <summary>Seconds a notice stays.</summary>
    public const float ShowSeconds = 4;

    private readonly ImageElement _pill;
    private readonly Label _label;
    private FrameTask? _hide;

    private ResendNotice(MainLoop loop, ImageElement pill, Label label)
        : base(loop)
    {
        _pill = pill;
        _label = label;
    }

    /// <summary>The notice shown now; null when none is.</summary>
    public string? Text => _pill.Active ? _label.Text : null;

    /// <summary>Builds the notice (hidden) on the screen's root, below the header.</summary>
    public static ResendNotice Build(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var pill = screen.Root.Add(new ImageElement("ResendNotice") { Color = Theme.Accent, CornerRadius = 30, InterceptsTouches = false });
        pill.Rect.AnchorMin = pill.Rect.AnchorMax = new Vector2(0.5f, 1);
        pill.Rect.Pivot = new Vector2(0.5f, 1);
        pill.Rect.AnchoredPosition = new Vector2(0, -(MainScreen.HeaderHeight + 36));
        pill.Rect.Size = new Vector2(520, 60);
        var label = pill.Add(new Label("ResendNoticeText", "", 24) { Bold = true, Color = Theme.OnAccent, Align = TextAlign.Center, VerticalAlign = TextVerticalAlign.Middle, Wrap = true });
        label.Rect.Fill(20, 0, 20, 0);
        pill.SetActive(false);
        return screen.Own(new ResendNotice(screen.Ui.Loop, pill, label));
    }

    /// <summary>Shows <paramref name="text"/> for <see cref="ShowSeconds"/>, replacing a notice still shown.</summary>
    public void Show(string text)
    {
        if (IsDestroyed || _pill.IsDestroyed)
        {
            return;
        }

        Log.Write("Notice: " + text);
        _label.Text = text;
        _pill.SetActive(true);
        _hide?.Stop();
        _hide = StartTask(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(ShowSeconds);
        _pill.SetActive(false);
    }
}
