using Quorvel.Ui.Runtime;

using Quorvel.Ui;

namespace Quorvel;

/// <summary>Shows a help text and can open the artists' help web page.</summary>
public sealed class HelpManager : Behaviour
{
    public HelpManager(AppServices services, string helpText)
        : base(services.Loop)
    {
        Services = services;
        this.HelpText = helpText;
    }

    public AppServices Services { get; }

    /// <summary>The text shown in the help dialog.</summary>
    public string HelpText { get; set; }

    /// <summary>Shows the help dialog: "OK" closes it, "Go To Website" opens the help page.</summary>
    public void Help() => Services.Dialogs.ShowChoice(HelpTexts.InformationTitle, HelpText, HelpTexts.OkButton, HelpTexts.GoToWebsite, OnHelp);

    /// <summary>The help dialog's completion: the second button opens the help page.</summary>
    public void OnHelp(DialogResult result)
    {
        if (result == DialogResult.Second)
        {
            HelpTexts.OpenWebAddress(Services, Services.Settings.HelpPageUrl);
        }
    }
}
