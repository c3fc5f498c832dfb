/*
 * Drives message boxes and choice dialogs through a headless UI by key, pointer and direct call,
 * then checks the reported result, the layout and the focus. A dialog is shown through the host's
 * dialog service, becomes the top of a stack, and hands its answer to a callback as it closes.
 * Geometry is read after an explicit layout update, because showing a dialog is followed by
 * measuring within the same test step. The form host is an instance field, and xUnit builds a new
 * instance per test case, so no dialog or focus carries over.
 */
using Quorvel.Ui;

namespace Quorvel.Ui.Tests;

public sealed class DialogTests
{
    private readonly FormHost _form = new();

    private HeadlessUi Host => _form.Host;

    /// <summary>
    /// Pairs an input script, decoded by the switch in the choice test, with its result. Enter
    /// alone and Tab then Enter both give First, so the first Tab lands on the first button instead
    /// of moving past it; Shift+Tab enters from the other end and reaches the second.
    /// </summary>
    public static TheoryData<string, DialogResult> Answers => new()
    {
        { "press first", DialogResult.First },
        { "press second", DialogResult.Second },
        { "click first", DialogResult.First },
        { "enter", DialogResult.First },
        { "tab enter", DialogResult.First },
        { "tab tab enter", DialogResult.Second },
        { "shift-tab space", DialogResult.Second },
        { "escape", DialogResult.Dismissed },
        { "click outside", DialogResult.Dismissed },
        { "dismiss", DialogResult.Dismissed },
    };

    [Fact]
    public void WhenTheLastDialogClosesTheKeyboardGoesBackToWhereItWasOnTheScreen()
    {
        var password = _form.Add(new InputField("PasswordField") { ContentType = ContentType.Password }, y: 100);
        var help = _form.Add(new Button("HelpButton", "HELP"), y: -100);
        Host.Ui.Focus(password);
        // Enter leaves the field without focus before a dialog opens. What comes back later is
        // therefore the place the keyboard last had on the screen, not the focus at the moment of
        // opening.
        Host.PressKey(Key.Enter);
        Assert.Null(Host.Ui.Focused);

        Host.Dialogs.ShowMessage("Error", "Username or password was incorrect.", "OK");
        Host.Dialogs.ShowMessage("Error", "A second box.", "OK");
        // This closes only the upper of the two boxes. Focus must stay empty while the lower one
        // is open, and the next Enter brings it back.
        Host.PressKey(Key.Enter);
        Assert.Null(Host.Ui.Focused);
        Host.PressKey(Key.Enter);
        Assert.Same(password, Host.Ui.Focused);

        Host.Ui.Focus(help, visible: true);
        Host.Dialogs.ShowMessage("Information", "Help text.", "OK");
        // The element to return to is switched off while the dialog is open, so closing must leave
        // nothing focused, neither the hidden button nor the earlier password field.
        help.SetActive(false);
        Host.PressKey(Key.Escape);
        Assert.Null(Host.Ui.Focused);
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void AChoiceDialogReportsFirstSecondOrDismissed(string how, DialogResult expected)
    {
        var results = new List<DialogResult>();
        Assert.True(Host.Dialogs.ShowChoice("Information", "Need help?", "OK", "Go To Website", results.Add));

        switch (how)
        {
            case "press first": Host.Dialogs.Press("OK"); break;
            case "press second": Host.Dialogs.Top!.Press("Go To Website"); break;
            case "click first": Assert.True(Host.Click("DialogButton1")); break;
            case "enter": Host.PressKey(Key.Enter); break;
            case "tab tab enter": Host.PressKey(Key.Tab); Host.PressKey(Key.Tab); Host.PressKey(Key.Enter); break;
            case "tab enter": Host.PressKey(Key.Tab); Host.PressKey(Key.Enter); break;
            case "shift-tab space": Host.PressKey(Key.Tab, KeyModifiers.Shift); Host.PressKey(Key.Space); break;
            case "escape": Host.PressKey(Key.Escape); break;
            case "click outside": Host.ClickAt(20, 20); break;
            case "dismiss": Host.Dialogs.Top!.Dismiss(); break;
        }

        // Comparing the whole list also proves that the callback ran exactly once, which a check
        // of the last value would miss.
        Assert.Equal([expected], results);
        Assert.Empty(Host.Dialogs.Open);
        Assert.False(Host.Exists("DialogPanel"));
    }

    [Theory]
    [InlineData("enter", DialogResult.Second)]
    [InlineData("click first", DialogResult.First)]
    [InlineData("escape", DialogResult.Dismissed)]
    public void AQuestionWhoseFirstButtonDestroysSomethingDefaultsToTheSecondAndDrawsTheFirstAsDestructive(string how, DialogResult expected)
    {
        // Here Enter must give Second, so a hasty key press keeps the data, while a click on the
        // first button still gives First. Only the default moves; the meaning of the results stays
        // tied to the button order.
        var results = new List<DialogResult>();
        Assert.True(Host.Dialogs.ShowChoice("Are You Sure?", "Delete it?", "Yes", "No", ChoiceLook.FirstIsDestructive, results.Add));
        // Bounds are compared below, so the layout has to be brought up to date first.
        Host.Ui.UpdateLayout();
        var yes = Host.Find<Button>("DialogButton1");
        var no = Host.Find<Button>("DialogButton2");
        var style = Host.Dialogs.Style;

        // The buttons keep their order; the default takes the main look and the right end of the row.
        Assert.Equal(["Yes", "No"], Host.Dialogs.Top!.Buttons);
        Assert.Equal((style.Accent, style.Danger, style.Danger), (no.Color, yes.BorderColor, yes.Label.Color));
        Assert.NotEqual(style.Accent, yes.Color);
        Assert.True(no.Rect.CanvasBounds.X > yes.Rect.CanvasBounds.X);

        switch (how)
        {
            case "enter": Host.PressKey(Key.Enter); break;
            case "click first": Assert.True(Host.Click("DialogButton1")); break;
            default: Host.PressKey(Key.Escape); break;
        }

        Assert.Equal([expected], results);
    }

    [Fact]
    public void AMessageBoxRunsItsActionOnceOnItsButtonEnterOrEscapeButNotOnAClickOutside()
    {
        // Counts across all three rounds: a box that ran its action twice, or ran it on the
        // outside click, would push the total past 3.
        var closed = 0;
        foreach (var close in new Action[] { () => Host.Click("DialogButton1"), () => Host.PressKey(Key.Enter), () => Host.PressKey(Key.Escape) })
        {
            Host.Dialogs.ShowMessage("Error", "Wrong password.", "OK", () => closed++);
            // The click outside comes before the real close in each round, so the box has to
            // survive it and still answer to its button or key.
            Host.ClickAt(10, 10);
            Assert.Single(Host.Dialogs.Open);
            close();
            Assert.Empty(Host.Dialogs.Open);
        }

        Assert.Equal(3, closed);
    }

    [Fact]
    public void ASecondDialogStacksAboveTheFirstAndAloneTakesInputUntilItCloses()
    {
        // Records callbacks in the order they run. The word "second" in an entry names the dialog,
        // not the button, so "second First" means that the upper dialog reported its first button.
        var order = new List<string>();
        _form.Add(new Button("Under", "Under"), y: -550).Clicked += () => order.Add("screen button");
        Host.Dialogs.ShowMessage("Image Error", "The watermark could not be loaded.", "OK", () => order.Add("first"));
        Host.Dialogs.ShowChoice("Event Load Failed", "Continue offline?", "RETRY", "CONTINUE OFFLINE", r => order.Add("second " + r));

        Assert.Equal("Event Load Failed", Host.Dialogs.Top!.Title);
        // The last child of the layer is drawn on top, so the stack's top and the drawing order
        // have to agree.
        Assert.Same(Host.Dialogs.Top.Root, Host.Ui.DialogLayer.Children[^1]);
        Assert.Equal("CONTINUE OFFLINE", Host.Text("DialogButton2"));
        Host.PressKey(Key.Enter);
        Assert.Equal("Image Error", Host.Dialogs.Top!.Title);

        // Outside the panel: a choice dialog would be dismissed, a message box keeps waiting; the screen gets nothing.
        Assert.False(Host.Click("Under"));
        Assert.Single(Host.Dialogs.Open);
        // Escape closes the remaining message box, and only then does the same click reach the
        // screen button that was refused above.
        Host.PressKey(Key.Escape);
        Assert.True(Host.Click("Under"));

        Assert.Equal(["second First", "first", "screen button"], order);
    }

    [Fact]
    public void ALongTextWithLineBreaksWrapsInsideThePanelAndScrolls()
    {
        // Thirty paragraphs joined by blank lines make 30 + 29 = 59 lines before wrapping, so the
        // count of more than 60 below can be reached only if paragraphs wrap.
        var text = string.Join("\n\n", Enumerable.Range(1, 30).Select(i => $"Paragraph {i}: the terms of service of this event are long enough to wrap."));
        Host.Dialogs.ShowMessage("Terms", text, "OK");
        Host.Ui.UpdateLayout();

        var panel = Host.Find("DialogPanel").Rect.CanvasBounds;
        var area = Host.Dialogs.Top!.TextArea;
        var lines = Host.Find<Label>("DialogText").Lines(Host.Ui.Measurer);
        Assert.True(lines.Count > 60, $"{lines.Count} lines");
        Assert.All(lines, l => Assert.True(Host.Ui.Measurer.Width(l, Host.Ui.Dialogs.Style.BodySize, false) <= area.Rect.ActualSize.X + 0.01f, l));
        // The panel grows with its text only up to 80 percent of the canvas height; the rest has
        // to be scrolled. The 0.01 allows for float rounding.
        Assert.InRange(panel.Height, 300, Host.Ui.CanvasHeight * 0.8f + 0.01f);
        Assert.True(area.MaxScroll > 0);

        // A negative wheel amount moves towards the end of the text, so three notches raise the
        // offset by three wheel steps.
        Host.Scroll("DialogScroll", -3);
        Assert.Equal(3 * area.WheelStep, area.ScrollOffset, 3);
        Host.PressKey(Key.End);
        Assert.Equal(area.MaxScroll, area.ScrollOffset, 3);
        // The drag is far longer than the text, so the offset has to stop at 0 and not go
        // negative. Dragging inside the panel must not count as a click outside either, hence the
        // dialog still open below.
        Host.Drag("DialogScroll", -100000);
        Assert.Equal(0, area.ScrollOffset);
        Assert.Single(Host.Dialogs.Open);
    }

    [Fact]
    public void ADialogCompletionThatFailsIsLoggedAndTheDialogStillCloses()
    {
        var log = _form.Log;
        // The exception comes from the caller's callback. It must not escape from the button press
        // or keep the dialog on the stack; it ends up in the log instead.
        Host.Dialogs.ShowChoice("Are You Sure?", "Delete?", "Yes", "No", _ => throw new InvalidOperationException("boom"));
        Host.Dialogs.Press("Yes");
        Assert.Empty(Host.Dialogs.Open);
        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryDialogPutsItsFirstButtonInTheSamePlaceSideBySideWhenBothLabelsFitStackedOtherwise()
    {
        (UiRect First, UiRect? Second, UiRect Panel) Buttons(Action show)
        {
            show();
            Host.Ui.UpdateLayout();
            var dialog = Host.Dialogs.Top!;
            var rects = dialog.ButtonElements.Select(b => b.Rect.CanvasBounds).ToList();
            var panel = Host.Find("DialogPanel").Rect.CanvasBounds;
            dialog.Dismiss();
            return (rects[0], rects.Count > 1 ? rects[1] : null, panel);
        }

        var message = Buttons(() => Host.Dialogs.ShowMessage("Error", "Short.", "OK"));
        var side = Buttons(() => Host.Dialogs.ShowChoice("Confirm Event", "Short.", "YES", "CANCEL", _ => { }));
        var stacked = Buttons(() => Host.Dialogs.ShowChoice("Information", "Short.", "OK", "Go To Web Portal and more", _ => { }));

        // Panels may differ in size, so the first button is compared by its distance from the
        // panel's right and lower edges and not by its position on the canvas.
        foreach (var (first, _, panel) in new[] { message, side, stacked })
        {
            // The first button always ends the bottom row at the panel's right padding.
            Assert.Equal(panel.Right - first.Right, message.Panel.Right - message.First.Right, 1);
            Assert.Equal(first.Y - panel.Y, message.First.Y - message.Panel.Y, 1);
        }

        Assert.True(side.Second!.Value.Right < side.First.X, "side by side, the second sits to the left of the first");
        Assert.Equal(side.First.Y, side.Second.Value.Y, 1);
        // Canvas y grows upwards, so the upper button's Y, its lower edge, must exceed the Top of
        // the lower one.
        Assert.True(stacked.Second!.Value.Y > stacked.First.Top, "stacked, the second sits above the first");
        Assert.Equal(stacked.First.Width, stacked.Second.Value.Width, 1);
    }

    [Fact]
    public void AHeldDialogButtonShowsALighterVeilAndARingUntilItIsReleased()
    {
        Host.Dialogs.ShowChoice("Error", "No list.", "RETRY", "CONTINUE", _ => { });
        var second = Host.Dialogs.Top!.ButtonElements[1];
        Assert.True(Host.PointerDown(second.Name));
        // The pressed look is read after a tenth of a second of frames, which gives it time to
        // reach its full value; the same wait follows the release.
        Host.RunFor(0.1);
        var veil = Host.Find<ImageElement>(second.Name + "PressedVeil");
        var ring = Host.Find<ImageElement>(second.Name + "PressedRing");
        Assert.True(veil.Color.A > 0.1f);
        Assert.Equal(1f, ring.BorderColor.A, 3);
        Assert.True(ring.BorderWidth >= 3);

        // Moving off the button before the release makes it no click, so the look fades while the
        // dialog stays open with no answer given.
        Host.Ui.PointerMove(new System.Numerics.Vector2(2, 2));
        Host.PointerUp();
        Host.RunFor(0.1);
        Assert.Equal(0f, veil.Color.A, 3);
        Assert.Equal(0f, ring.BorderColor.A, 3);
        Assert.Single(Host.Dialogs.Open);
    }

    [Fact]
    public void APictureBesideTheTextChangesNothingOfWhatTheDialogDoes()
    {
        var results = new List<DialogResult>();
        var picture = Quorvel.Ui.Images.Sprite.Whole(new Quorvel.Ui.Images.RgbaImage(8, 8));
        // Enter and Escape go through the same dialog with a picture, giving First and then
        // Dismissed; the click after the loop adds Second, which explains the order expected at
        // the end.
        foreach (var keys in new[] { Key.Enter, Key.Escape })
        {
            Host.Dialogs.ShowChoice("Confirm Event", "You are about to load Fair. Is that correct?", "YES", "CANCEL", picture, results.Add);
            Host.Ui.UpdateLayout();
            var shown = Host.Find<ImageElement>("DialogPicture");
            var text = Host.Find("DialogText").Rect.CanvasBounds;
            Assert.Same(picture, Host.Dialogs.Top!.Picture);
            // A picture that took the pointer would swallow presses and drags meant for the dialog
            // beneath it.
            Assert.False(shown.InterceptsPointer);
            Assert.True(shown.Rect.CanvasBounds.Right < text.X, "the picture stands left of the text");
            Host.PressKey(keys);
        }

        Host.Dialogs.ShowChoice("Confirm Event", "Text.", "YES", "CANCEL", picture, results.Add);
        Host.Ui.UpdateLayout();
        Assert.True(Host.Click(Host.Dialogs.Top!.ButtonElements[1]));
        Assert.Equal([DialogResult.First, DialogResult.Dismissed, DialogResult.Second], results);
    }
}
