using Microsoft.Extensions.Logging.Abstractions;
using System.Globalization;
using System.Text;

using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>
/// A single-line text input field: a box with the typed text (its <see cref="TextLabel"/>) or a
/// placeholder, a caret and a selection. Typing and pasting are filtered by <see cref="ContentType"/>.
/// It has many members because a text field is one control: text, caret, selection, limits, content
/// type and the events a screen binds to.
/// </summary>
public class InputField : ImageElement
{
    /// <summary>The character a password field shows for each typed character.</summary>
    public const char MaskCharacter = '\u2022';

    private string _text = string.Empty;
    private int _caret;
    private int _anchor;

    public InputField(string name, string placeholder = "", float fontSize = 32)
        : base(name)
    {
        ClipChildren = true;
        CornerRadius = 16;
        TextLabel = Add(new Label(name + "Text", string.Empty, fontSize));
        PlaceholderLabel = Add(new Label(name + "Placeholder", placeholder, fontSize) { Color = new UiColor(1, 1, 1, 0.45f) });
        foreach (var label in new[] { TextLabel, PlaceholderLabel })
        {
            label.Rect.AnchorMin = new(0, 0);
            label.Rect.AnchorMax = new(0, 1);
            label.Rect.Pivot = new(0, 0.5f);
            label.Rect.AnchoredPosition = new(Padding, 0);
            label.Rect.Size = new(10000, 0);
        }
    }

    /// <summary>Inner space between the box's edge and the text.</summary>
    public float Padding { get; set; } = 22;

    /// <summary>The label that shows the text as typed (masked for a password).</summary>
    public Label TextLabel { get; }

    /// <summary>The label shown while the field is empty.</summary>
    public Label PlaceholderLabel { get; }

    public ContentType ContentType { get; set; }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>True while the field has the keyboard focus and edits.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Raised with the new text whenever the text changes (typing or setting it).</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when editing ends: Enter, or the focus moving elsewhere.</summary>
    public event Action<string>? EditEnded;

    /// <summary>Raised with the text when Enter is pressed in the field.</summary>
    public event Action<string>? Submitted;

    /// <summary>
    /// Sees each editing key before the field does; returning true takes the key (a list beside the field
    /// can use Up and Down to move its highlight while the field keeps the focus).
    /// </summary>
    public Func<Key, KeyModifiers, bool>? KeyPreview { get; set; }

    public override bool InterceptsPointer => true;

    public override bool CanFocus => Interactable;

    /// <summary>The text; setting it raises <see cref="ValueChanged"/> when it differs.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    /// <summary>Sets the text without raising <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string text) => SetText(text ?? string.Empty, notify: false);

    /// <summary>The caret's index into <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Start (inclusive) of the selection; equals <see cref="SelectionEnd"/> when nothing is selected.</summary>
    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public bool HasSelection => _caret != _anchor;

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>The text as shown: masked for a password field.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string(MaskCharacter, _text.Length) : _text;

    /// <summary>Horizontal scroll of the text inside the box, so that the caret stays in view.</summary>
    public float TextScroll { get; internal set; }

    /// <summary>The UI time of the last caret movement; the caret blinks from there.</summary>
    public double CaretMovedAt { get; private set; }

    /// <summary>How long the caret blinks after it last moved; then it shows steadily, so an idle field costs no frames.</summary>
    public const double CaretBlinkSeconds = 10;

    /// <summary>Each blink: shown for 0.6 s of every second, starting shown when the caret moves.</summary>
    private const double BlinkPeriod = 1.0, BlinkShown = 0.6;

    /// <summary>Whether the caret is drawn at UI time <paramref name="time"/>.</summary>
    public bool CaretShownAt(double time)
    {
        var since = time - CaretMovedAt;
        return since >= CaretBlinkSeconds || since < 0 || (since % BlinkPeriod) < BlinkShown;
    }

    /// <summary>The UI time after <paramref name="time"/> at which the caret next appears or disappears; infinity once it has stopped blinking.</summary>
    public double NextCaretChange(double time)
    {
        var since = Math.Max(0, time - CaretMovedAt);
        if (since >= CaretBlinkSeconds)
        {
            return double.PositiveInfinity;
        }

        var cycleStart = Math.Floor(since / BlinkPeriod) * BlinkPeriod;
        var next = (since % BlinkPeriod) < BlinkShown ? cycleStart + BlinkShown : cycleStart + BlinkPeriod;
        return CaretMovedAt + Math.Min(next, CaretBlinkSeconds);
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        Touch();
    }

    /// <summary>Puts the caret at <paramref name="index"/>, extending the selection when <paramref name="extend"/>.</summary>
    public void MoveCaretTo(int index, bool extend)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }

        Touch();
    }

    /// <summary>Types text at the caret, replacing the selection; characters the field refuses are dropped.</summary>
    public void InsertText(string typed)
    {
        var accepted = Filter(typed);
        if (accepted.Length == 0)
        {
            // Nothing acceptable to type: the selection stays rather than being deleted.
            return;
        }

        var room = CharacterLimit > 0 ? CharacterLimit - (_text.Length - (SelectionEnd - SelectionStart)) : int.MaxValue;
        if (room <= 0)
        {
            return;
        }

        if (accepted.Length > room)
        {
            accepted = accepted[..room];
        }

        ReplaceSelection(accepted);
    }

    /// <summary>Handles an editing key; true when the field used it.</summary>
    public bool HandleKey(Key key, KeyModifiers modifiers)
    {
        if (KeyPreview?.Invoke(key, modifiers) == true)
        {
            return true;
        }

        var shift = modifiers.HasFlag(KeyModifiers.Shift);
        var word = modifiers.HasFlag(KeyModifiers.Control) || modifiers.HasFlag(KeyModifiers.Alt);
        switch (key)
        {
            case Key.Left:
                MoveCaretTo(HasSelection && !shift && !word ? SelectionStart : word ? WordLeft(_caret) : _caret - 1, shift);
                return true;
            case Key.Right:
                MoveCaretTo(HasSelection && !shift && !word ? SelectionEnd : word ? WordRight(_caret) : _caret + 1, shift);
                return true;
            case Key.Home:
            case Key.Up:
                MoveCaretTo(0, shift);
                return true;
            case Key.End:
            case Key.Down:
                MoveCaretTo(_text.Length, shift);
                return true;
            case Key.Backspace:
                if (!HasSelection)
                {
                    if (_caret == 0)
                    {
                        return true;
                    }

                    _anchor = word ? WordLeft(_caret) : _caret - 1;
                }

                ReplaceSelection(string.Empty);
                return true;
            case Key.Delete:
                if (!HasSelection)
                {
                    if (_caret == _text.Length)
                    {
                        return true;
                    }

                    _anchor = word ? WordRight(_caret) : _caret + 1;
                }

                ReplaceSelection(string.Empty);
                return true;
            case Key.A when modifiers.HasFlag(KeyModifiers.Control):
                SelectAll();
                return true;
            case Key.C when modifiers.HasFlag(KeyModifiers.Control):
                Copy();
                return true;
            case Key.X when modifiers.HasFlag(KeyModifiers.Control):
                if (Copy())
                {
                    ReplaceSelection(string.Empty);
                }

                return true;
            case Key.V when modifiers.HasFlag(KeyModifiers.Control):
                Paste();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Copies the selection to the clipboard; a password field never copies (false).</summary>
    public bool Copy()
    {
        if (!HasSelection || ContentType == ContentType.Password || Ui is not { } ui)
        {
            return false;
        }

        ui.Clipboard.SetText(SelectedText);
        return true;
    }

    /// <summary>Types the clipboard's text at the caret.</summary>
    public void Paste()
    {
        if (Ui?.Clipboard.GetText() is { Length: > 0 } clip)
        {
            // Pasted line breaks become spaces in a free-text field; elsewhere they are dropped with the filter.
            InsertText(ContentType == ContentType.Standard ? clip.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ') : clip);
        }
    }

    /// <summary>The caret index nearest to a horizontal offset from the start of the text.</summary>
    public int IndexAt(float x, ITextMeasurer measurer)
    {
        var shown = DisplayText;
        float WidthTo(int i) => measurer.Width(shown.AsSpan(0, i), TextLabel.FontSize, TextLabel.Bold);

        // Prefix widths only grow, so a binary search finds the first index at or past x; a long pasted
        // text would otherwise be measured once per character on every click and drag.
        int low = 0, high = shown.Length;
        while (low < high)
        {
            var mid = low + ((high - low) / 2);
            if (WidthTo(mid) < x)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        return low > 0 && x - WidthTo(low - 1) <= WidthTo(low) - x ? low - 1 : low;
    }

    internal void RaiseEditEnded() => Raise(EditEnded, "end-of-edit");

    internal void RaiseSubmitted() => Raise(Submitted, "submit");

    private string Filter(string typed)
    {
        var sb = new StringBuilder(typed.Length);
        foreach (var rune in typed.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Format)
            {
                continue;
            }

            var ok = ContentType switch
            {
                ContentType.Integer => rune.Value is >= '0' and <= '9',
                ContentType.Email => !Rune.IsWhiteSpace(rune),
                _ => true,
            };
            if (ok)
            {
                sb.Append(rune.ToString());
            }
        }

        return sb.ToString();
    }

    private void ReplaceSelection(string with)
    {
        var start = SelectionStart;
        var updated = _text[..start] + with + _text[SelectionEnd..];
        _caret = _anchor = start + with.Length;
        SetText(updated, notify: true);
    }

    private void SetText(string text, bool notify)
    {
        var changed = text != _text;
        _text = text;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        TextLabel.Text = DisplayText;
        PlaceholderLabel.SetActive(_text.Length == 0);
        Touch();
        if (changed && notify)
        {
            Raise(ValueChanged, "value-changed");
        }
    }

    private int WordLeft(int from)
    {
        if (ContentType == ContentType.Password)
        {
            // Word moves would reveal where the spaces are.
            return 0;
        }

        var i = from;
        while (i > 0 && !IsWordChar(_text[i - 1]))
        {
            i--;
        }

        while (i > 0 && IsWordChar(_text[i - 1]))
        {
            i--;
        }

        return i;
    }

    private int WordRight(int from)
    {
        if (ContentType == ContentType.Password)
        {
            return _text.Length;
        }

        var i = from;
        while (i < _text.Length && !IsWordChar(_text[i]))
        {
            i++;
        }

        while (i < _text.Length && IsWordChar(_text[i]))
        {
            i++;
        }

        return i;
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    private void Touch() => CaretMovedAt = Ui?.Loop.Time ?? 0;

    private void Raise(Action<string>? handlers, string what)
    {
        if (handlers is null)
        {
            return;
        }

        var text = _text;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<string>>())
        {
            try
            {
                handler(text);
            }
            catch (Exception ex)
            {
                (Ui?.Loop.Log ?? NullLogger.Instance).Error($"A {what} handler of field \"{Name}\" failed: {ex}");
            }
        }
    }
}
