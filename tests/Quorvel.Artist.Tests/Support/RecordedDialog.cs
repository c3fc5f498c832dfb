/*
 * Holds one dialog's texts and callbacks from the moment RecordingDialogs lists it until a test
 * answers it. Press works once: it closes the dialog, takes it off the owner's Open list and then
 * runs the matching callback, while the owner's Shown list keeps it.
 */
using Quorvel.Ui.Images;

using Quorvel.Ui;

namespace Quorvel.Tests.Support;

/// <summary>A dialog shown through <see cref="RecordingDialogs"/>; the test presses its buttons.</summary>
internal sealed class RecordedDialog
{
    internal RecordedDialog(RecordingDialogs owner, string title, string text, string first, string? second, Action? onDismissed, Action<DialogResult>? onResult)
    {
        Owner = owner;
        Title = title;
        Text = text;
        First = first;
        Second = second;
        OnDismissed = onDismissed;
        OnResult = onResult;
    }

    private RecordingDialogs Owner { get; }

    public string Title { get; }

    public string Text { get; }

    public string First { get; }

    /// <summary>Null for a message box.</summary>
    public string? Second { get; }

    /// <summary>
    /// The second button's label alone decides the kind, and so which callback Press runs.
    /// </summary>
    public bool IsChoice => Second is not null;

    public bool IsOpen { get; private set; } = true;

    private Action? OnDismissed { get; }

    private Action<DialogResult>? OnResult { get; }

    /// <summary>Closes the dialog with <paramref name="result"/> (a message box only knows First/Dismissed).</summary>
    public void Press(DialogResult result = DialogResult.First)
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException($"The dialog \"{Title}\" is already closed.");
        }

        // State changes before the callback runs, so a dialog opened inside it becomes the owner's
        // Top, and pressing this one again from there throws.
        IsOpen = false;
        Owner.Open.Remove(this);
        if (IsChoice)
        {
            OnResult?.Invoke(result);
        }
        else
        {
            // A message box drops the result: First and Dismissed both end here.
            OnDismissed?.Invoke();
        }
    }

    public override string ToString() => IsChoice ? $"[{Title}] {Text} ({First}/{Second})" : $"[{Title}] {Text} ({First})";
}
