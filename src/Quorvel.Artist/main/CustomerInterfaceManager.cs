using Microsoft.Extensions.Logging;
using System.Collections;
using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The customer panel that slides over the main screen: the email field coloured by the email rule, the
/// terms prompt under it, Done and Close.
/// </summary>
public sealed class CustomerInterfaceManager : Behaviour, IStartable
{
    /// <summary>The trigger that opens the panel.</summary>
    public const string SlideUpTrigger = "SlideUp";

    /// <summary>The trigger that closes the panel after an accepted address.</summary>
    public const string SlideDownTrigger = "SlideDown";

    /// <summary>The trigger that closes the panel from its Close button.</summary>
    public const string ExitTrigger = "ExitBtn";

    private readonly AppServices _services;
    private readonly TOSManager _terms;
    private readonly EmailInputManager _rule;
    private readonly EmailManager _emailButton;

    public CustomerInterfaceManager(AppServices services, TOSManager terms, EmailInputManager rule, EmailManager emailButton)
        : base(services.Loop)
    {
        _services = services;
        _terms = terms;
        _rule = rule;
        _emailButton = emailButton;
    }

    /// <summary>The email field of the panel.</summary>
    public InputField? EmailInput { get; set; }

    /// <summary>The outcome of the last email check; false at start.</summary>
    public bool CanSubmit { get; set; }

    /// <summary>Held for the screen; no logic reads or writes it.</summary>
    public bool ValidEmail { get; set; }

    /// <summary>The panel.</summary>
    public Element? CustomerInterfacePanel { get; set; }

    /// <summary>The panel's animator.</summary>
    public Animator? Animator { get; set; }

    /// <summary>The terms prompt under the email field.</summary>
    public Label? TOSPrompt { get; set; }

    /// <summary>The screen starts: the terms prompt is chosen once.</summary>
    public void Start()
    {
        Log.Write("CustomeInterfaceManager START");
        Log.Write("SET TOS PROMPT");
        if (TOSPrompt is { } prompt && _terms is { } terms)
        {
            prompt.Text = terms.GetTOSPrompt();
        }
    }

    /// <summary>The email field changed: the email rule colours its text and decides <see cref="CanSubmit"/>.</summary>
    public void OnEmailInput(Label emailField)
    {
        var rule = _rule;
        rule.CheckEmail(emailField);
        CanSubmit = rule.ValidEmail;
    }

    /// <summary>Done: an address that passed the rule goes onto the email button and the panel slides down.</summary>
    public void OnDoneBtn()
    {
        if (!CanSubmit)
        {
            _services.Dialogs.ShowMessage(MainScreenTexts.CustomerErrorTitle, MainScreenTexts.CustomerInvalidEmailText, MainScreenTexts.OkButton, FieldFocus.Return(EmailInput, selectAll: false));
            return;
        }

        var text = EmailInput?.Text ?? "";
        if (_emailButton is { } button)
        {
            if (button.EmailButtonText is { } label)
            {
                label.Text = text;
                StatusTint.Set(label, UiColor.Green);
            }

            button.Email = text;
        }

        Animator?.SetTrigger(SlideDownTrigger);
    }

    /// <summary>Close: the panel slides away; an address accepted before stays.</summary>
    public void OnCloseBtn() => Animator?.SetTrigger(ExitTrigger);

    /// <summary>The terms prompt was tapped: the terms are shown.</summary>
    public void OnTOSBtn() => _terms.ShowTermsOfService();

    /// <summary>Slides the panel down and, a second later, says so in the log.</summary>
    public IEnumerator SlideDown()
    {
        Animator?.SetTrigger(SlideDownTrigger);
        yield return new WaitForSeconds(1);
        Log.Write("Slid down?");
    }
}
