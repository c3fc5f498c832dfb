using Quorvel.Ui;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Screens;

/// <summary>
/// Type at arm's length in a bright hall: at the default 540-pixel-wide window (800 canvas units) running
/// text is at least 16 px and every other label at least 14 px, and text stands out from what lies under
/// it by at least 4.5:1.
/// </summary>
public sealed class ReadabilityTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private const float PixelsPerUnit = 540f / UiSystem.CanvasWidth;

    [Fact]
    public void TheSmallestSizesAre16And14PixelsAtTheDefaultWindow()
    {
        Assert.True(Theme.MinBodySize * PixelsPerUnit >= 16f);
        Assert.True(Theme.MinLabelSize * PixelsPerUnit >= 14f);
        Assert.True(Theme.Dialogs.BodySize >= Theme.MinBodySize && Theme.Dialogs.ButtonSize >= Theme.MinLabelSize);
    }

    [Fact]
    public void EveryLabelOfBothScreensAndTheirDialogsIsLargeEnoughAndStandsOutFromItsBackground()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        var seen = new List<string>();
        Check(h, seen);
        h.SignInAndWaitForList(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        Check(h, seen);
        h.Login.Events.SetOfflineNote(true);
        Check(h, seen);
        h.Login.Events.SetOfflineNote(false);
        h.Ui.Click("EventHelpButton");
        Check(h, seen);
        h.Dialogs.Press("OK");

        h.Retype("EventIdField", "412");
        h.Ui.Click("SubmitButton");
        h.WaitForDialog("Confirm Event");
        Check(h, seen);
        h.Dialogs.Press("YES");
        h.Ui.RunFor(2.5);
        Assert.Equal("Main", h.Ui.CurrentScreenName);
        Check(h, seen);

        h.App.Session.SelectedEvent = h.App.Session.SelectedEvent with { Name = null };
        h.App.Session.SelectedEvent = h.App.Session.SelectedEvent with { Thumbnail = null };
        h.Header.OnLoadedEventLoaded();
        h.Ui.RunFor(0.3);
        Check(h, seen);

        foreach (var name in new[] { "EventSelectHint", "EventIdCaption", "EventCardName414", "EventCardInfo414", "EventCardId414", "OfflineNoteText", "DialogText", "EventSubtitle", "VersionLabel", "UploadPreviewCaption" })
        {
            Assert.Contains(name, seen);
        }
    }

    [Fact]
    public void TheCustomerPanelItsAddressHelperTheSecondLookAndTheTermsAreReadable()
    {
        using var s = new OrderFlowScene(fixture);
        var seen = new List<string>();
        Assert.True(s.Ui.Click("EmailButton"));
        s.Ui.RunFor(0.4);
        foreach (var typed in new[] { "maria+festival@gmail.com", "maria@gmial.com", "anna@example.com" })
        {
            s.H.Retype("CustomerEmailField", typed);
            s.Ui.RunFor(0.3);
            Check(s.H, seen);
        }

        Assert.True(s.Ui.Click("TOSPromptButton"));
        s.Ui.RunFor(0.4);
        Check(s.H, seen);
        Assert.True(s.Ui.Click("PopUpCloseButton"));
        s.Ui.RunFor(0.4);
        Assert.True(s.Ui.Click("DoneButton"));
        s.Ui.RunFor(0.3);
        Check(s.H, seen);

        foreach (var name in new[] { "CustomerAdviceLine", "CustomerOfferButtonLabel", "TOSPrompt", "TOSPromptAction", "PopUpMessageText", "CustomerSecondLookText" })
        {
            Assert.Contains(name, seen);
        }
    }

    /// <summary>Checks every label in view: its size by its kind, and its contrast on what is drawn under it.</summary>
    private static void Check(ScreenHarness h, List<string> seen)
    {
        h.Ui.Ui.UpdateLayout();
        var layers = new[] { h.Ui.Ui.ScreenLayer, h.Ui.Ui.DialogLayer };
        foreach (var label in layers.SelectMany(l => l.Descendants()).OfType<Label>())
        {
            if (!label.ActiveInHierarchy || label.Color.A < 0.05f || string.IsNullOrEmpty(label.Text) || IsCovered(h, label))
            {
                continue;
            }

            seen.Add(label.Name);
            // Wrapped running text is body text; captions, buttons and single lines are labels.
            var least = label.Wrap && !label.Bold ? Theme.MinBodySize : Theme.MinLabelSize;
            Assert.True(label.FontSize >= least, $"{label.Name} (\"{label.Text}\") is {label.FontSize * PixelsPerUnit:0.0} px");
            // A faded label is read as drawn: blended into what is under it.
            var behind = Behind(label);
            var ratio = Contrast(UiColor.Lerp(behind, label.Color.WithAlpha(1), label.Color.A), behind);
            Assert.True(ratio >= 4.5, $"{label.Name} (\"{label.Text}\") stands out by only {ratio:0.00}:1");
        }
    }

    /// <summary>Labels under a dialog's backdrop are not read; the dialog is.</summary>
    private static bool IsCovered(ScreenHarness h, Label label) =>
        h.Dialogs.Top is not null && label.IsSelfOrDescendantOf(h.Ui.Ui.ScreenLayer);

    /// <summary>The colour drawn under a label: the plain fills of its ancestors, each over the one below.</summary>
    private static UiColor Behind(Element label)
    {
        var colour = Theme.Background;
        foreach (var e in label.SelfAndAncestors().Skip(1).Reverse())
        {
            if (e is ImageElement { Sprite: null } fill && fill.Color.A > 0.001f)
            {
                var effective = fill is Button { Interactable: false } ? fill.Color.A * 0.4f : fill.Color.A;
                colour = UiColor.Lerp(colour, fill.Color.WithAlpha(1), effective);
            }
        }

        return colour;
    }

    private static double Contrast(UiColor a, UiColor b)
    {
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(UiColor c) => (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
