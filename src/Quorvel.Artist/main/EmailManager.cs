using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>The main screen's email button: opens the customer panel and holds the accepted address.</summary>
public sealed class EmailManager : Behaviour
{
    /// <summary>The email button's text when no address is accepted.</summary>
    public const string EnterEmailText = "ENTER USER EMAIL";

    private readonly Element controllerObject;

    public EmailManager(AppServices services, Element controllerObject)
        : base(services.Loop)
    {
        this.controllerObject = controllerObject;
    }

    /// <summary>The email button's label.</summary>
    public Label? emailBtnText { get; set; }

    /// <summary>The accepted address; null at start, "" after a submission.</summary>
    public string? email { get; set; }

    /// <summary>The email button: slides the customer panel up.</summary>
    public void onEmailBtn() => controllerObject.GetComponent<CustomerInterfaceManager>()?.anim?.SetTrigger(CustomerInterfaceManager.SlideUpTrigger);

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
