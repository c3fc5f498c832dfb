using Quorvel.Ui;

namespace Quorvel.Bench;

/// <summary>Dialogs that show nothing; a benchmark has no one to answer them.</summary>
internal sealed class NullDialogs : IDialogs
{
    public void ShowMessage(string title, string text, string button, Action? onDismissed = null)
    {
    }

    public bool ShowChoice(string title, string text, string firstButton, string secondButton, Action<DialogResult> onResult) => false;
}
