using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>
/// Takes key presses and typed text: the top dialog gets them first (Enter presses its default button, Esc
/// dismisses it), Tab walks the focus order, the focused field edits, Enter or Space presses the focused
/// button, and scrolling keys go to the list under the pointer or the one scrolled last. A part of the
/// screen drawn over the rest with an <see cref="IKeyHandler"/> gets keys and text before all of that.
/// </summary>
public sealed class KeyRouter
{
    private readonly UiSystem _ui;

    /// <summary>The frame in which a screen shortcut last took a key; -1 before the first.</summary>
    private long _shortcutFrame = -1;

    internal KeyRouter(UiSystem ui)
    {
        _ui = ui;
    }

    /// <summary>A key press (or its repeat) with the modifiers held.</summary>
    public void KeyPress(Key key, KeyModifiers modifiers)
    {
        if (_ui.Dialogs.Top is { } dialog)
        {
            DialogKey(dialog, key, modifiers);
            return;
        }

        if (Handler() is { } handler && handler.HandleKey(key, modifiers))
        {
            return;
        }

        if (_ui.CurrentScreen is { IsDisposed: false, KeyShortcuts: { } shortcuts } && TakeShortcut(shortcuts, key, modifiers))
        {
            _shortcutFrame = _ui.Loop.FrameCount;
            return;
        }

        if (key == Key.Tab)
        {
            _ui.Keyboard.Move(modifiers.HasFlag(KeyModifiers.Shift) ? -1 : 1);
            return;
        }

        switch (_ui.Focused)
        {
            case InputField { IsLive: true } field when !_ui.IsCovered(field):
                if (key == Key.Enter)
                {
                    _ui.Focus(null);
                    field.RaiseSubmitted();
                }
                else if (key == Key.Escape)
                {
                    _ui.Focus(null);
                }
                else
                {
                    field.HandleKey(key, modifiers);
                }

                return;
            case Button { IsLive: true } button when (key is Key.Enter or Key.Space) && !_ui.IsCovered(button):
                button.Click();
                return;
        }

        if (key == Key.Escape)
        {
            _ui.Focus(null);
            return;
        }

        var last = _ui.Pointer.LastScrolled;
        var list = HitTester.ListOf(_ui.HitTest(_ui.PointerPosition))
            ?? (last is { IsLive: true } && !_ui.IsCovered(last) ? last : null);
        list?.HandleKey(key);
    }

    /// <summary>Typed text, delivered to the focused field.</summary>
    public void TypeText(string text)
    {
        // A letter that a shortcut took (E opening a panel with a field, say) arrives as typed text in the
        // same frame too; it must not land in the field the shortcut has just focused.
        if (_shortcutFrame == _ui.Loop.FrameCount)
        {
            return;
        }

        if (_ui.Dialogs.Top is null && Handler() is { } handler && handler.HandleText(text))
        {
            return;
        }

        if (_ui.Dialogs.Top is null && _ui.Focused is InputField { IsLive: true, Interactable: true } field && !_ui.IsCovered(field))
        {
            field.InsertText(text);
        }
    }

    /// <summary>The key handler of the topmost live element of the screen that has one, or null.</summary>
    private IKeyHandler? Handler()
    {
        IKeyHandler? found = null;
        foreach (var e in _ui.ScreenLayer.Descendants())
        {
            if (e.ActiveInHierarchy && e.GetComponent<IKeyHandler>() is { } handler)
            {
                found = handler;
            }
        }

        return found;
    }

    private bool TakeShortcut(Func<Key, KeyModifiers, bool> shortcuts, Key key, KeyModifiers modifiers)
    {
        try
        {
            return shortcuts(key, modifiers);
        }
        catch (Exception ex)
        {
            _ui.Loop.Log.Error($"A keyboard shortcut failed: {ex}");
            return true;
        }
    }

    private void DialogKey(Dialog dialog, Key key, KeyModifiers modifiers)
    {
        switch (key)
        {
            case Key.Tab:
                _ui.Keyboard.Move(modifiers.HasFlag(KeyModifiers.Shift) ? -1 : 1);
                break;
            case Key.Enter:
            case Key.Space:
                if (_ui.FocusVisible && _ui.Focused is Button focused && dialog.ButtonElements.Contains(focused))
                {
                    focused.Click();
                }
                else if (key == Key.Enter)
                {
                    dialog.PressButton(dialog.DefaultButton);
                }

                break;
            case Key.Escape:
                dialog.Dismiss();
                break;
            case Key.C when modifiers.HasFlag(KeyModifiers.Control):
                _ui.Clipboard.SetText(dialog.Title.Length > 0 ? dialog.Title + "\n" + dialog.Text : dialog.Text);
                break;
            default:
                dialog.TextArea.HandleKey(key);
                break;
        }
    }
}
