using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>The terms pop-up: its text and its close button.</summary>
public sealed class PopUpMessageManager : Behaviour
{
    /// <summary>The trigger that shows the pop-up.</summary>
    public const string OpenTrigger = "Open";

    /// <summary>The trigger that hides the pop-up.</summary>
    public const string CloseTrigger = "Close";

    public PopUpMessageManager(AppServices services)
        : base(services.Loop)
    {
    }

    /// <summary>The terms pop-up.</summary>
    public Element? PopUpMessage { get; set; }

    /// <summary>The pop-up's text.</summary>
    public Label? Message { get; set; }

    /// <summary>The pop-up's animator.</summary>
    public Animator? Animator { get; set; }

    /// <summary>Puts <paramref name="tosMessage"/> into the pop-up's text.</summary>
    public void SetTOSMessage(string tosMessage)
    {
        if (Message is { } label)
        {
            label.Text = tosMessage ?? "";
        }
    }

    /// <summary>The pop-up's button: hides it.</summary>
    public void OnCloseButton() => Animator?.SetTrigger(CloseTrigger);
}
