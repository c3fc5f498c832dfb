using System.Numerics;

using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>
/// One open message box or choice dialog, drawn in the window above the screen. Its elements are an
/// ordinary tree (a dimmed backdrop, a panel, a title, a scrolling text and the buttons), so the window
/// and the headless host draw and hit it by the same rules.
/// It has many members because one dialog is built, laid out, answered by mouse, touch and keyboard,
/// and closed in one place.
/// </summary>
public sealed class Dialog
{
    private const float PanelWidth = 660;
    private const float Pad = 40;
    private const float ButtonHeight = 88;
    private const float Gap = 16;

    /// <summary>Side of the picture a dialog can show beside its text.</summary>
    private const float PictureSize = 132;

    private readonly DialogStack _stack;
    private readonly Action? _onDismissed;
    private readonly Action<DialogResult>? _onResult;
    private readonly List<Button> _buttons = [];
    private readonly Label _title;
    private readonly Label _body;
    private readonly ListView _scroller;
    private readonly ImageElement _panel;
    private readonly ImageElement? _picture;

    internal Dialog(DialogStack stack, string title, string text, string first, string? second, Action? onDismissed, Action<DialogResult>? onResult, Images.Sprite? picture = null, ChoiceLook? look = null)
    {
        _stack = stack;
        Title = title ?? string.Empty;
        Text = text ?? string.Empty;
        _onDismissed = onDismissed;
        _onResult = onResult;
        Buttons = second is null ? [first ?? string.Empty] : [first ?? string.Empty, second];
        Look = second is null || look is null ? ChoiceLook.Standard : look;

        Root = new ImageElement("DialogBackdrop") { Color = Style.Backdrop };
        Root.Rect.Fill();
        _panel = Root.Add(new ImageElement("DialogPanel") { Color = Style.Panel, CornerRadius = 28, BorderColor = Style.Border, BorderWidth = 2 });
        _panel.Rect.Place(0.5f, 0.5f, 0, 0, PanelWidth, 400);
        _title = _panel.Add(new Label("DialogTitle", Title, Style.TitleSize) { Bold = true, Wrap = true, Color = Style.TextPrimary, VerticalAlign = TextVerticalAlign.Top });
        _scroller = _panel.Add(new ListView("DialogScroll") { Spacing = 0, InterceptsTouches = true });
        _body = new Label("DialogText", Text, Style.BodySize) { Wrap = true, Color = Style.TextSecondary, VerticalAlign = TextVerticalAlign.Top };
        _scroller.AddRow(_body);
        if (picture is not null)
        {
            // Only shown: the picture takes no presses and changes nothing of what the dialog does.
            _picture = _panel.Add(new ImageElement("DialogPicture", picture) { PreserveAspect = true, InterceptsTouches = false });
        }
        for (var i = 0; i < Buttons.Count; i++)
        {
            var index = i;
            var primary = i == DefaultButton;
            var destructive = i == Look.DestructiveButton;
            var button = _panel.Add(new Button("DialogButton" + (i + 1), Buttons[i], Style.ButtonSize)
            {
                Color = primary ? (destructive ? Style.Danger : Style.Accent) : Style.Surface,
                BorderColor = primary ? UiColor.Clear : destructive ? Style.Danger : Style.Border,
                BorderWidth = primary ? 0 : 2,
                CornerRadius = ButtonHeight / 2,
            });
            button.Label.Color = primary ? Style.OnAccent : destructive ? Style.Danger : Style.TextPrimary;
            var pressed = new PressHighlight(button, Style.PressedVeil, primary ? Style.TextPrimary : Style.Accent);
            button.Pressed += () => pressed.Show(true);
            button.Released += () => pressed.Show(false);
            button.Clicked += () => Close(index);
            _buttons.Add(button);
        }
    }

    public string Title { get; }

    private DialogStyle Style => _stack.Style;

    public string Text { get; }

    /// <summary>The button labels: one for a message box, first and second for a choice dialog.</summary>
    public IReadOnlyList<string> Buttons { get; }

    public bool IsChoice => Buttons.Count == 2;

    /// <summary>How the buttons are presented: which is the default, which is destructive.</summary>
    public ChoiceLook Look { get; }

    /// <summary>The index of the button Enter presses: the first, unless the look makes it the second.</summary>
    public int DefaultButton => IsChoice && Look.DefaultButton == 1 ? 1 : 0;

    public bool IsOpen { get; private set; } = true;

    /// <summary>The dialog's element tree (its backdrop covers the canvas).</summary>
    public ImageElement Root { get; }

    /// <summary>The button elements, first first.</summary>
    public IReadOnlyList<Button> ButtonElements => _buttons;

    /// <summary>The picture shown beside the text, or null.</summary>
    public Images.Sprite? Picture => _picture?.Sprite;

    /// <summary>The scrolling area that holds the text.</summary>
    public ListView TextArea => _scroller;

    /// <summary>Presses the button with this label.</summary>
    public void Press(string label)
    {
        var index = Buttons.ToList().IndexOf(label);
        if (index < 0)
        {
            throw new InvalidOperationException($"The dialog \"{Title}\" has no button \"{label}\"; its buttons are {string.Join(", ", Buttons.Select(b => $"\"{b}\""))}.");
        }

        Close(index);
    }

    /// <summary>Presses the first (0) or second (1) button.</summary>
    public void PressButton(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Buttons.Count);
        Close(index);
    }

    /// <summary>Dismisses the dialog without a button: a choice dialog reports a dismissal, a message box its close.</summary>
    public void Dismiss() => Close(-1);

    public override string ToString() => $"[{Title}] {Text} ({string.Join("/", Buttons)})";

    /// <summary>Sizes the panel to its texts, at most most of the canvas height; longer text scrolls.</summary>
    internal void Layout(ITextMeasurer measurer, float canvasHeight)
    {
        var inner = PanelWidth - (2 * Pad);
        _title.Rect.TopBand(-Pad, 0, Pad, Pad);
        _title.Rect.Height = _title.Text.Length == 0 ? 0 : _title.PreferredHeight(measurer);

        var stacked = Buttons.Count == 2 && Buttons.Any(b => measurer.Width(b, Style.ButtonSize, true) > ((inner - Gap) / 2) - 40);
        var buttonsHeight = stacked ? (2 * ButtonHeight) + Gap : ButtonHeight;

        var textLeft = _picture is null ? Pad : Pad + PictureSize + 24;
        _scroller.Rect.TopBand(0, 0, textLeft, Pad);
        _body.Rect.Height = 0;
        _scroller.Layout();
        var textHeight = _body.Text.Length == 0 ? 0 : _body.PreferredHeight(measurer);
        _body.Rect.Height = textHeight;

        var titleGap = _title.Rect.Height > 0 ? 18 : 0;
        var fixedHeight = Pad + _title.Rect.Height + titleGap + 34 + buttonsHeight + Pad;
        var maxText = Math.Max(120, (canvasHeight * 0.8f) - fixedHeight);
        var textView = Math.Min(textHeight, maxText);
        var blockTop = Pad + _title.Rect.Height + titleGap;
        _panel.Rect.Height = fixedHeight + Math.Max(textView, _picture is null ? 0 : PictureSize);
        _scroller.Rect.Y = -blockTop;
        _scroller.Rect.Height = textView;
        _scroller.Layout();
        if (_picture is not null)
        {
            _picture.Rect.Place(0, 1, Pad, -blockTop, PictureSize, PictureSize);
            _picture.Rect.Pivot = new Vector2(0, 1);
        }

        // One look for every dialog: the default button (the first, unless the look says otherwise) always
        // ends the bottom row at the right, where a message box's only button is too. Side by side the other
        // sits to its left; stacked (a label too long for half the row) the other goes above it, across the panel.
        for (var i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i].Rect;
            var isDefault = i == DefaultButton;
            b.AnchorMin = b.AnchorMax = b.Pivot = new Vector2(0, 0);
            if (_buttons.Count == 1)
            {
                b.AnchoredPosition = new Vector2(Pad, Pad);
                b.Size = new Vector2(inner, ButtonHeight);
            }
            else if (stacked)
            {
                b.AnchoredPosition = new Vector2(Pad, Pad + (isDefault ? 0 : ButtonHeight + Gap));
                b.Size = new Vector2(inner, ButtonHeight);
            }
            else
            {
                var w = (inner - Gap) / 2;
                b.AnchoredPosition = new Vector2(Pad + (isDefault ? w + Gap : 0), Pad);
                b.Size = new Vector2(w, ButtonHeight);
            }
        }
    }

    /// <summary>Whether a canvas point lies on the panel (a press elsewhere is "outside").</summary>
    internal bool PanelContains(Vector2 p) => _panel.Rect.ContainsCanvasPoint(p);

    private void Close(int index)
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        _stack.Remove(this);
        try
        {
            if (IsChoice)
            {
                _onResult?.Invoke(index switch { 0 => DialogResult.First, 1 => DialogResult.Second, _ => DialogResult.Dismissed });
            }
            else
            {
                _onDismissed?.Invoke();
            }
        }
        catch (Exception ex)
        {
            _stack.Log.Error($"The completion of the dialog \"{Title}\" failed: {ex}");
        }
    }
}
