using System.Numerics;

using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>
/// The dialogs of one UI: modal, drawn in the window, stacked (the newest on top and the only one that
/// takes input), never blocking the code that shows them.
/// </summary>
public sealed class DialogStack
{
    private readonly UiSystem _ui;
    private readonly List<Dialog> _open = [];

    /// <summary>The engine's log, where dialogs report what they do.</summary>
    internal Microsoft.Extensions.Logging.ILogger Log => _ui.Loop.Log;

    internal DialogStack(UiSystem ui)
    {
        _ui = ui;
    }

    /// <summary>The look of dialogs opened from now on.</summary>
    public DialogStyle Style { get; set; } = new();

    /// <summary>The open dialogs, oldest first.</summary>
    public IReadOnlyList<Dialog> Open => _open;

    /// <summary>The dialog on top, or null.</summary>
    public Dialog? Top => _open.Count > 0 ? _open[^1] : null;

    /// <summary>Every dialog shown so far, closed ones included.</summary>
    public List<Dialog> History { get; } = [];

    /// <summary>Shows a box with one button; <paramref name="onDismissed"/> runs when it is closed.</summary>
    public void ShowMessage(string title, string text, string button, Action? onDismissed = null) =>
        Show(new Dialog(this, title, text, button, null, onDismissed, null));

    /// <summary>Shows a dialog with two buttons; <paramref name="onResult"/> gets the button or the dismissal.</summary>
    public bool ShowChoice(string title, string text, string firstButton, string secondButton, Action<DialogResult> onResult) =>
        ShowChoice(title, text, firstButton, secondButton, (Images.Sprite?)null, onResult);

    /// <summary>A choice dialog with <paramref name="picture"/> beside its text; it behaves as one without.</summary>
    public bool ShowChoice(string title, string text, string firstButton, string secondButton, Images.Sprite? picture, Action<DialogResult> onResult)
    {
        Show(new Dialog(this, title, text, firstButton, secondButton ?? string.Empty, null, onResult, picture));
        return true;
    }

    /// <summary>A choice dialog whose buttons are presented as <paramref name="look"/> says (default, destructive).</summary>
    public bool ShowChoice(string title, string text, string firstButton, string secondButton, ChoiceLook look, Action<DialogResult> onResult)
    {
        Show(new Dialog(this, title, text, firstButton, secondButton ?? string.Empty, null, onResult, null, look));
        return true;
    }

    /// <summary>Presses a button of the top dialog by its label.</summary>
    public void Press(string label) => (Top ?? throw new InvalidOperationException("No dialog is open.")).Press(label);

    /// <summary>The single open dialog with this title; throws when there is none or several.</summary>
    public Dialog Single(string title)
    {
        var found = _open.Where(d => d.Title == title).ToList();
        return found.Count == 1
            ? found[0]
            : throw new InvalidOperationException($"Expected one open dialog titled \"{title}\", found {found.Count}. Open: {string.Join("; ", _open)}");
    }

    private void Show(Dialog dialog)
    {
        Log.Write($"Dialog shown: {dialog.Title}");
        _open.Add(dialog);
        History.Add(dialog);
        _ui.DialogLayer.Add(dialog.Root);
        _ui.OnDialogOpened(dialog);
    }

    internal void Remove(Dialog dialog)
    {
        _open.Remove(dialog);
        dialog.Root.Destroy();
        _ui.OnDialogClosed(dialog);
    }
}
