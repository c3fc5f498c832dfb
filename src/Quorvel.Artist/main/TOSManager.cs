using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Chooses the terms prompt under the customer's email field and shows the terms: as text in the terms
/// pop-up, or as a web page in the system browser when the event's terms are an http or https address.
/// </summary>
public sealed class TOSManager : Behaviour
{
    /// <summary>The prompt shown when the event has none of its own.</summary>
    public const string DefaultPrompt = "By entering your email address you agree to the Quorvel Terms Of Service and Privacy Policy. Tap here to read.";

    /// <summary>
    /// The terms shown when neither the event nor the server supplied any (an offline start before any
    /// event list arrived), so that the pop-up is never empty.
    /// </summary>
    public const string BuiltInTerms =
        "Quorvel Terms Of Service and Privacy Policy\n\n" +
        "By entering your email address you agree that Quorvel stores the sketch made of you, the video of its drawing and your email address, and sends the sketch to that address.\n\n" +
        "Your address is used to deliver your sketch and for nothing else; it is not sold or shared.\n\n" +
        "The full terms could not be loaded on this device just now. Ask the artist to show them to you again once the connection is back, or read them on the Quorvel web site.";

    private readonly AppServices _services;
    private readonly AppSession _session;
    private readonly PopUpMessageManager _popUp;

    /// <summary>Made with the main screen's controllers, before any of them starts: sets the default prompt.</summary>
    public TOSManager(AppServices services, AppSession session, PopUpMessageManager popUp)
        : base(services.Loop)
    {
        _services = services;
        _session = session;
        _popUp = popUp;
        DebugLog.Write("TOSManager created: setting the default terms prompt");
        _session.DefaultTerms = _session.DefaultTerms with { Prompt = DefaultPrompt };
    }

    /// <summary>The terms pop-up.</summary>
    public Element? PopUpMessage { get; set; }

    /// <summary>The terms pop-up's animator.</summary>
    public Animator? Animator { get; set; }

    /// <summary>The prompt to show: the event's own, unless it is empty, null or the word "null".</summary>
    public string GetTOSPrompt()
    {
        var prompt = _session.SelectedEvent.TermsPrompt;
        if (prompt is not (null or "" or "null"))
        {
            DebugLog.Write("SelectedEventData.selectedEvent.TOS_Prompt != empty string. It equals: " + prompt);
            return prompt;
        }

        DebugLog.Write(prompt switch
        {
            "" => "SelectedEventData.selectedEvent.TOS_Prompt is empty",
            null => "SelectedEventData.selectedEvent.TOS_Prompt IS NULL",
            _ => "SELECTEDEVENTDATA.TOS_PROMPT IS THE STRING 'NULL' ...DID WE CATCH THIS?",
        });
        DebugLog.Write("Using Defualt prompt: " + _session.DefaultTerms.Prompt);
        return _session.DefaultTerms.Prompt ?? DefaultPrompt;
    }

    /// <summary>Shows the event's terms: its text, its web page, or the default terms.</summary>
    public void ShowTermsOfService()
    {
        var selected = _session.SelectedEvent;
        var content = selected.TermsContent;
        if (content is null or "null")
        {
            // No event was loaded (offline), or the server sent nothing: the default terms stand in.
            DebugLog.Write(content is null
                ? "SELECTEDEVENTDATA.TOS_CONTENT IS NULL...DID WE CATCH THIS?"
                : "SELECTEDEVENTDATA.TOS_CONTENT IS THE STRING 'NULL' ...DID WE CATCH THIS?");
            ShowTermsMessage(DefaultTerms());
            return;
        }

        if (content.Length == 0)
        {
            DebugLog.Write("No TOS for this event, using default...");
            DebugLog.Write("Default TOS: " + _session.DefaultTerms.Content);
            ShowTermsMessage(DefaultTerms());
            return;
        }

        switch (selected.TermsMode)
        {
            case 0:
                ShowTermsMessage(content);
                break;
            case 1:
                OpenTermsPage(content);
                break;
            default:
                DebugLog.Write("SHOW_TOS_MESSAGE(DEFAULT)");
                ShowTermsMessage(DefaultTerms());
                break;
        }
    }

    /// <summary>Puts <paramref name="message"/> into the pop-up's text and opens the pop-up.</summary>
    public void ShowTermsMessage(string message)
    {
        _popUp.SetTOSMessage(message);
        Animator?.SetTrigger(PopUpMessageManager.OpenTrigger);
    }

    /// <summary>The server's default terms, or the built-in ones when the server never sent any.</summary>
    private string DefaultTerms() =>
        _session.DefaultTerms.Content is { Length: > 0 } content and not "null" ? content : BuiltInTerms;

    /// <summary>
    /// Opens the event's terms address in the system browser. The address comes from the server, so only an
    /// absolute http or https address is opened; anything else shows the default terms instead.
    /// </summary>
    private void OpenTermsPage(string address)
    {
        var trimmed = address.Trim();
        if (Uri.TryCreate(trimmed, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            if (!_services.Browser.Open(trimmed))
            {
                // The customer must be able to read them all the same: the address, as help shows it.
                DebugLog.Write("No web browser could be started for the event's terms; their address is shown instead: " + trimmed);
                _services.Dialogs.ShowMessage(HelpTexts.NoBrowserTitle, HelpTexts.NoBrowserText + "\n\n" + trimmed, HelpTexts.OkButton);
            }

            return;
        }

        DebugLog.Write("The event's terms address is not an http or https address and was not opened: " + address);
        ShowTermsMessage(DefaultTerms());
    }
}
