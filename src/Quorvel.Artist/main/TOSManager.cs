using Microsoft.Extensions.Logging;
using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Chooses the terms prompt under the customer's email field and shows the terms: as text in the terms
/// pop-up, or as a web page in the system browser when the event's terms are an http or https address.
/// </summary>
public sealed class TOSManager : Behaviour
{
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
        Log.Write("TOSManager created: setting the default terms prompt");
        _session.DefaultTerms = _session.DefaultTerms with { Prompt = MainScreenTexts.DefaultPrompt };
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
            Log.Write("SelectedEventData.selectedEvent.TOS_Prompt != empty string. It equals: " + prompt);
            return prompt;
        }

        Log.Write(prompt switch
        {
            "" => "SelectedEventData.selectedEvent.TOS_Prompt is empty",
            null => "SelectedEventData.selectedEvent.TOS_Prompt IS NULL",
            _ => "SELECTEDEVENTDATA.TOS_PROMPT IS THE STRING 'NULL' ...DID WE CATCH THIS?",
        });
        Log.Write("Using Defualt prompt: " + _session.DefaultTerms.Prompt);
        return _session.DefaultTerms.Prompt ?? MainScreenTexts.DefaultPrompt;
    }

    /// <summary>Shows the event's terms: its text, its web page, or the default terms.</summary>
    public void ShowTermsOfService()
    {
        var selected = _session.SelectedEvent;
        var content = selected.TermsContent;
        if (content is null or "null")
        {
            // No event was loaded (offline), or the server sent nothing: the default terms stand in.
            Log.Write(content is null
                ? "SELECTEDEVENTDATA.TOS_CONTENT IS NULL...DID WE CATCH THIS?"
                : "SELECTEDEVENTDATA.TOS_CONTENT IS THE STRING 'NULL' ...DID WE CATCH THIS?");
            ShowTermsMessage(DefaultTerms());
            return;
        }

        if (content.Length == 0)
        {
            Log.Write("No TOS for this event, using default...");
            Log.Write("Default TOS: " + _session.DefaultTerms.Content);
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
                Log.Write("SHOW_TOS_MESSAGE(DEFAULT)");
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
        _session.DefaultTerms.Content is { Length: > 0 } content and not "null" ? content : MainScreenTexts.BuiltInTerms;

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
                Log.Write("No web browser could be started for the event's terms; their address is shown instead: " + trimmed);
                _services.Dialogs.ShowMessage(HelpTexts.NoBrowserTitle, HelpTexts.NoBrowserText + "\n\n" + trimmed, HelpTexts.OkButton);
            }

            return;
        }

        Log.Write("The event's terms address is not an http or https address and was not opened: " + address);
        ShowTermsMessage(DefaultTerms());
    }
}
