using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>The main screen's email button: opens the customer panel and holds the accepted address.</summary>
public sealed class EmailManager : Behaviour
{
    public EmailManager(AppServices services)
        : base(services.Loop)
    {
    }

    /// <summary>The customer panel's animator, which the email button slides up.</summary>
    public Animator? CustomerPanel { get; set; }

    /// <summary>The email button's label.</summary>
    public Label? EmailButtonText { get; set; }

    /// <summary>The accepted address; null at start, "" after a submission.</summary>
    public string? Email { get; set; }

    /// <summary>The email button: slides the customer panel up.</summary>
    public void OnEmailButton() => CustomerPanel?.SetTrigger(CustomerInterfaceManager.SlideUpTrigger);

    /// <summary>After a submission: no address, the button's text back to "ENTER USER EMAIL" in white.</summary>
    public void ClearForNextOrder()
    {
        Email = "";
        if (EmailButtonText is { IsDestroyed: false } label)
        {
            label.Text = MainScreenTexts.EnterEmailText;
            StatusTint.Tint(label, UiColor.White);
        }
    }
}
