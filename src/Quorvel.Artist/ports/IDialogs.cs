using Quorvel.Ui;
using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>
/// Modal message boxes and choice dialogs. Showing one never blocks: the caller goes on at once and the
/// completion runs later on the main loop.
/// </summary>
public interface IDialogs
{
    /// <summary>Shows a box with one button; <paramref name="onDismissed"/> runs when it is closed.</summary>
    void ShowMessage(string title, string text, string button, Action? onDismissed = null);

    /// <summary>Shows a dialog with two buttons; false when it could not be created.</summary>
    bool ShowChoice(string title, string text, string firstButton, string secondButton, Action<DialogResult> onResult);

    /// <summary>
    /// A choice dialog with a picture beside its text (the event's thumbnail, say); dialogs that cannot
    /// show one show the same dialog without it. It completes exactly as the dialog without a picture.
    /// </summary>
    bool ShowChoice(string title, string text, string firstButton, string secondButton, Sprite? picture, Action<DialogResult> onResult) =>
        ShowChoice(title, text, firstButton, secondButton, onResult);

    /// <summary>
    /// A choice dialog whose buttons are presented as <paramref name="look"/> says: which one Enter presses
    /// and which one is drawn as destructive. Dialogs that cannot show that show the plain dialog.
    /// </summary>
    bool ShowChoice(string title, string text, string firstButton, string secondButton, ChoiceLook look, Action<DialogResult> onResult) =>
        ShowChoice(title, text, firstButton, secondButton, onResult);
}
