using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>The main screen's email button: opens the customer panel and holds the accepted address.</summary>
public sealed class EmailManager : Behaviour
{
    /// <summary>The email button's text when no address is accepted.</summary>
    public const string EnterEmailText = "ENTER USER EMAIL";

    public EmailManager(AppServices services)
        : base(services.Loop)
    {
    }

    /// <summary>The customer panel's animator, which the email button slides up.</summary>
    public Animator? customerPanel { get; set; }

    /// <summary>The email button's label.</summary>
    public Label? emailBtnText { get; set; }

    /// <summary>The accepted address; null at start, "" after a submission.</summary>
    public string? email { get; set; }

    /// <summary>The email button: slides the customer panel up.</summary>
    public void onEmailBtn() => customerPanel?.SetTrigger(CustomerInterfaceManager.SlideUpTrigger);

    /// <summary>After a submission: no address, the button's text back to "ENTER USER EMAIL" in white.</summary>
    public void ClearForNextOrder()
    {
        email = "";
        if (emailBtnText is { IsDestroyed: false } label)
        {
            label.Text = EnterEmailText;
            StatusTint.Tint(label, UiColor.White);
        }
    }
}
