/*
 * Forwards each dialog request unchanged to the one DialogStack given at construction, so callers
 * need only IDialogs and this class keeps no dialog state of its own.
 */
using Quorvel.Ui;
using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>The dialogs port served by the engine's dialog stack: boxes drawn in the window.</summary>
public sealed class WindowDialogs(DialogStack stack) : IDialogs
{
    /// <summary>The stack the dialogs go to.</summary>
    public DialogStack Stack { get; } = stack;

    /// <summary>
    /// Returns nothing, unlike the choices; a null onDismissed is passed on as it is.
    /// </summary>
    public void ShowMessage(string title, string text, string button, Action? onDismissed = null) =>
        Stack.ShowMessage(title, text, button, onDismissed);

    /// <summary>
    /// The bool is the stack's own return value, handed back untouched; the user's choice is
    /// reported separately, through onResult.
    /// </summary>
    public bool ShowChoice(string title, string text, string firstButton, string secondButton, Action<DialogResult> onResult) =>
        Stack.ShowChoice(title, text, firstButton, secondButton, onResult);

    /// <summary>
    /// A null picture still goes to the stack's picture overload, not to the plain one above.
    /// </summary>
    public bool ShowChoice(string title, string text, string firstButton, string secondButton, Sprite? picture, Action<DialogResult> onResult) =>
        Stack.ShowChoice(title, text, firstButton, secondButton, picture, onResult);

    public bool ShowChoice(string title, string text, string firstButton, string secondButton, ChoiceLook look, Action<DialogResult> onResult) =>
        Stack.ShowChoice(title, text, firstButton, secondButton, look, onResult);
}
