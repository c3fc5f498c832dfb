using Quorvel.Ui.Images;

using Quorvel.Ui;

namespace Quorvel.Tests.Support;

/// <summary>Dialogs that only record what was shown; tests press the buttons.</summary>
internal sealed class RecordingDialogs : IDialogs
{
    public List<RecordedDialog> Shown { get; } = [];

    public List<RecordedDialog> Open { get; } = [];

    /// <summary>When false, choice dialogs cannot be created.</summary>
    public bool CanCreateChoices { get; set; } = true;

    /// <summary>The dialog on top.</summary>
    public RecordedDialog? Top => Open.Count > 0 ? Open[^1] : null;

    public void ShowMessage(string title, string text, string button, Action? onDismissed = null)
    {
        var dialog = new RecordedDialog(this, title, text, button, null, onDismissed, null);
        Shown.Add(dialog);
        Open.Add(dialog);
    }

    public bool ShowChoice(string title, string text, string firstButton, string secondButton, Action<DialogResult> onResult)
    {
        if (!CanCreateChoices)
        {
            return false;
        }

        var dialog = new RecordedDialog(this, title, text, firstButton, secondButton, null, onResult);
        Shown.Add(dialog);
        Open.Add(dialog);
        return true;
    }

    /// <summary>The single open dialog with this title; fails when there is none or several.</summary>
    public RecordedDialog Single(string title) => Assert.Single(Open, d => d.Title == title);
}
