/*
 * Plays the artist's part in preparing an order on the main screen: picking a sketch and a video,
 * entering the customer's address, reading the terms and using the keyboard. Each test builds an
 * OrderFlowScene, which loads the screen with an artist signed in and an event selected, then
 * queues gallery picks or sends clicks and keys. The virtual clock must be run on between steps,
 * since colours, fades and slides take time and some tests stop in the middle of them. Results are
 * read from the screen's elements and from its managers, dialogs, log and browser, so that what is
 * shown and what is stored are both checked.
 */
using Quorvel.Ui;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Screens;

/// <summary>Picking the media, the customer panel, the terms and the keyboard on the main screen.</summary>
public sealed class OrderFlowTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    /// <summary>
    /// The scene in each test is a using variable and ends with the test method, so the fixture it
    /// was built on is disposed after it.
    /// </summary>
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// A sketch is accepted when its width is 0.74 to 0.76 of its height, both limits included: 740
    /// and 760 by 1000 pass, 739 and 761 do not. 1000 x 1333 gives about 0.7502 and passes without
    /// being exactly 3:4, while 2120 x 1590 has the right sides the wrong way round and gives 1.33.
    /// </summary>
    public static TheoryData<int, int, bool> Sizes => new()
    {
        { 1590, 2120, true },
        { 1500, 2000, true },
        { 1000, 1333, true },
        { 740, 1000, true },
        { 760, 1000, true },
        { 739, 1000, false },
        { 761, 1000, false },
        { 2120, 1590, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheSizeRuleKeepsAndShowsASketchOrRefusesIt(int width, int height, bool accepted)
    {
        using var s = new OrderFlowScene(fixture);
        var picked = s.PickSketch(width, height);

        Assert.Equal(MainScreenTexts.SketchPickerTitle, s.Gallery.Requests[^1].Title);
        Assert.Equal("image/png", s.Gallery.Requests[^1].Mime);
        // PickSketch runs only two frames; this gives the label time to reach the colour checked
        // below.
        s.Ui.RunFor(0.3);
        if (accepted)
        {
            // The manager holds the very image the gallery delivered, not a copy of it.
            Assert.Same(picked, s.Upload.Sketch);
            Assert.Null(s.Dialogs.Top);
            Assert.Equal(UiColor.Green, s.Ui.Color("SketchButtonLabel"));
            // The preview comes in more slowly than the label changes colour, so it needs these
            // two seconds to reach full alpha.
            s.Ui.RunFor(2);
            Assert.Same(picked, s.Ui.Find<ImageElement>("SketchPreview").Sprite?.Texture);
            Assert.Equal(1f, s.Ui.Alpha("SketchPreview"));
        }
        else
        {
            Assert.Null(s.Upload.Sketch);
            var box = s.Dialogs.Single("Incorrect Size");
            // The expected ratio is formatted with the invariant culture so that the decimal sign
            // is a point on any machine; 2120 x 1590 reads 1.33.
            Assert.Equal((MainScreenTexts.IncorrectSizeText + "\n\nThe picked sketch is " + picked.Width + " x " + picked.Height + " (its width is " + ((double)picked.Width / picked.Height).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " of its height); a sketch needs the proportion 3:4, a width of 0.74 to 0.76 of its height, such as 1590 x 2120.", "OK"), (box.Text, box.Buttons[0]));
            Assert.Equal(UiColor.Red, s.Ui.Color("SketchButtonLabel"));
            Assert.Contains(s.H.App.Log.Lines, l => l.StartsWith("Incorrect image size. The current size is ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void LogOutWithASketchAndVideoPickedAsksFirstAndSaysSo()
    {
        using var s = new OrderFlowScene(fixture);
        s.PickSketch();
        s.PickVideo();
        s.Ui.RunFor(0.3);

        s.Ui.Click("LogoutButton");

        var question = s.Dialogs.Single(LeaveWarning.Title);
        Assert.Equal("The sketch and video picked for the next customer are not sent; leaving clears them.", question.Text);
        // Staying must leave the picks as they were, which the sketch below stands for; the
        // clearing that the question speaks of belongs to leaving.
        question.Press(LeaveWarning.StayButton);
        Assert.NotNull(s.Upload.Sketch);
    }

    [Fact]
    public void ASketchThatTakesAWhileToLoadTurnsTheBusyIndicatorOnThePreviewUntilItShows()
    {
        using var s = new OrderFlowScene(fixture);
        Assert.False(s.Ui.IsActive(PreviewBusy.SpinnerName));
        // With this set the gallery keeps the load in PendingLoads until the test invokes it,
        // which makes a slow load without real waiting.
        s.Gallery.DeferLoads = true;
        var picked = s.PickSketch(300, 400);
        s.Ui.RunFor(0.5);

        Assert.True(s.Ui.IsActive(PreviewBusy.SpinnerName));
        // Being visible is not enough: a rotation that is running and not paused must be acting on
        // this very spinner.
        Assert.Contains(s.Ui.Tweens.Running, t => t.Kind == "rotate-z" && ReferenceEquals(t.Target, s.Ui.Find(PreviewBusy.SpinnerName).Rect) && !t.IsPaused);

        // Assert.Single returns the one waiting load, and invoking it delivers the picture.
        Assert.Single(s.Gallery.PendingLoads).Invoke();
        s.Ui.RunFor(0.05);
        // The picture has arrived but is not showing yet, so the spinner must stay for this gap
        // and go only once the preview is up.
        Assert.True(s.Ui.IsActive(PreviewBusy.SpinnerName));
        s.Ui.RunFor(2);
        Assert.Same(picked, s.Ui.Find<ImageElement>("SketchPreview").Sprite?.Texture);
        Assert.False(s.Ui.IsActive(PreviewBusy.SpinnerName));
    }

    [Fact]
    public void AGoodSketchThenABadOneKeepsAndShowsTheFirst()
    {
        using var s = new OrderFlowScene(fixture);
        var good = s.PickSketch(300, 400);
        // The first preview is allowed to finish, so that the refused pick meets a settled picture
        // and not a running fade.
        s.Ui.RunFor(2.2);
        s.PickSketch(400, 300);
        s.Dialogs.Press("OK");
        s.Ui.RunFor(2.2);

        Assert.Same(good, s.Upload.Sketch);
        Assert.Same(good, s.Ui.Find<ImageElement>("SketchPreview").Sprite?.Texture);
        Assert.Equal(1f, s.Ui.Alpha("SketchPreview"));
        // The label reports the latest pick while the manager and the preview keep the last good
        // one, so red here does not mean that there is no sketch.
        Assert.Equal(UiColor.Red, s.Ui.Color("SketchButtonLabel"));
    }

    [Fact]
    public void ACancelledOrUnloadablePickChangesNothing()
    {
        using var s = new OrderFlowScene(fixture);
        var kept = s.PickSketch();
        // A null in the queue is a picker closed without a choice.
        s.Gallery.ImagePicks.Enqueue(null);
        s.Ui.Click("SketchButton");
        // This path was not added to Gallery.Images, so the pick succeeds and the loading fails.
        s.Gallery.ImagePicks.Enqueue("/nowhere/lost.png");
        s.Ui.Click("SketchButton");
        s.Ui.RunFor(0.5);

        Assert.Same(kept, s.Upload.Sketch);
        // A failed load leaves a log line only: no dialog opens, and the label stays green for the
        // sketch that is still held.
        Assert.Contains("Couldn't load texture from /nowhere/lost.png", s.H.App.Log.Lines);
        Assert.Null(s.Dialogs.Top);
        Assert.Equal(UiColor.Green, s.Ui.Color("SketchButtonLabel"));
    }

    [Fact]
    public void ACancelledVideoPickKeepsThePathAndAnEmptyOneTurnsTheLabelRed()
    {
        using var s = new OrderFlowScene(fixture);
        s.PickVideo();
        s.Gallery.VideoPicks.Enqueue(null);
        s.Ui.Click("VideoButton");
        s.Ui.RunFor(0.3);

        Assert.Equal(s.VideoPath, s.Upload.VideoPath);
        Assert.Equal(UiColor.Green, s.Ui.Color("VideoButtonLabel"));
        Assert.Equal(("Select Sketch Video", "video/*"), s.Gallery.Requests[^1]);
        // The scene's video has 200,000 bytes, so a KB is counted here as 1,000 bytes.
        Assert.Equal("drawing 1.mov  ·  200 KB", s.Ui.Text("VideoDetails"));
        // Contains compares whole lines, so this is the entry of the cancelled pick, with nothing
        // after the colon.
        Assert.Contains("Video path: ", s.H.App.Log.Lines);

        // The scene puts its own video in place of null only, so the empty string reaches the
        // screen. Unlike a cancelled pick it replaces the stored path and clears the details.
        s.PickVideo("");
        s.Ui.RunFor(0.3);
        Assert.Equal(("", ""), (s.Upload.VideoPath, s.Ui.Text("VideoDetails")));
        Assert.Equal(UiColor.Red, s.Ui.Color("VideoButtonLabel"));
    }

    [Fact]
    public void ASecondPickDuringThePreviewFadeEndsShowingOnlyTheSecond()
    {
        using var s = new OrderFlowScene(fixture);
        s.PickSketch(30, 40);
        // Half a second falls inside the first preview's fade, so the second pick has to take over
        // from a running animation. If the first one went on, it could bring back its own picture
        // or leave the alpha below 1.
        s.Ui.RunFor(0.5);
        var second = s.PickSketch(60, 80);
        s.Ui.RunFor(3);

        Assert.Same(second, s.Ui.Find<ImageElement>("SketchPreview").Sprite?.Texture);
        Assert.Equal(1f, s.Ui.Alpha("SketchPreview"));
    }

    [Fact]
    public void TheCustomerPanelSlidesUpChecksTheAddressAsItIsTypedAndSlidesDownOntoSubmit()
    {
        using var s = new OrderFlowScene(fixture);
        var sheet = s.Ui.Find("CustomerSheet");
        // The resting place below the screen is read from the element, to be compared again once
        // the sheet has gone down.
        var hidden = sheet.Rect.Y;
        Assert.False(s.Ui.IsActive("CustomerInterfacePanel"));

        s.Ui.PressKey(Key.E);
        // The field has the focus at once, before the sheet has arrived, so typing need not wait
        // for the slide.
        Assert.Same(s.Ui.Find("CustomerEmailField"), s.Ui.Focused);
        s.Ui.RunFor(0.1);
        // After 0.1 seconds the sheet must be at least one unit away from both ends, which shows
        // that it slides and does not jump to -40.
        Assert.InRange(sheet.Rect.Y, hidden + 1, -41);
        s.Ui.RunFor(0.3);
        Assert.Equal(-40f, sheet.Rect.Y);
        Assert.Equal(ContentType.Email, s.Ui.Find<InputField>("CustomerEmailField").ContentType);
        Assert.True(s.Ui.Ui.IsCovered(s.Ui.Find("SubmitButton")), "the panel covers the screen");

        // The address is typed in two parts to catch both verdicts: "anna@exam" has no dot in its
        // domain and is refused, and the rest makes it valid. Each part is followed by 0.3 seconds
        // so that the check and the colour catch up.
        s.Ui.TypeText("anna@exam");
        s.Ui.RunFor(0.3);
        Assert.Equal(UiColor.Red, s.Ui.Color("CustomerEmailFieldText"));
        Assert.False(s.Customer.CanSubmit);
        s.Ui.TypeText("ple.com");
        s.Ui.RunFor(0.3);
        Assert.Equal(UiColor.FromBytes(0, 160, 0), s.Ui.Color("CustomerEmailFieldText"));
        Assert.True(s.Customer.CanSubmit);

        s.Ui.PressKey(Key.Enter);
        // Enter stores the address and labels the button at once, without waiting for the panel to
        // go away.
        Assert.Equal(("anna@example.com", "anna@example.com"), (s.Email.Email, s.Ui.Text("EmailButtonLabel")));
        Assert.Equal(UiColor.Green, s.Ui.Color("EmailButtonLabel"));
        // SlideDown has already been fired here, yet the sheet stays at -40 until the second look
        // is over.
        Assert.Equal(["SlideUp", "SlideDown"], s.Customer.Animator!.FiredTriggers);

        // Before the sheet slides down, the accepted address is shown large for a second look.
        Assert.True(s.Ui.IsActive("CustomerSecondLook"));
        Assert.Equal(AddressAdvisor.SendingTo("anna@example.com"), s.Ui.Text("CustomerSecondLookText"));
        // This stops 0.1 seconds before the second look ends, the latest moment at which the sheet
        // must still be standing still.
        s.Ui.RunFor(CustomerPanel.SecondLookSeconds - 0.1);
        Assert.Equal(-40f, sheet.Rect.Y);
        Assert.True(s.Ui.IsActive("CustomerSecondLook"));
        Assert.True(s.Ui.Find<Label>("CustomerSecondLookText").FontSize >= 40, "the address is readable across the counter");
        // The 0.1 held back above is added again, so the two runs together come to exactly
        // UntilDown.
        s.Ui.RunFor(OrderFlowScene.UntilDown - CustomerPanel.SecondLookSeconds + 0.1);
        Assert.False(s.Ui.IsActive("CustomerInterfacePanel"));
        Assert.Equal(hidden, sheet.Rect.Y);
        // The focus moves on to SUBMIT, so the order can be sent from the keyboard without
        // searching for the button.
        Assert.Same(s.Ui.Find("SubmitButton"), s.Ui.Focused);
    }

    [Fact]
    public void InvalidEmailClosedByATapHandsTheKeyboardBackToTheEmailFieldToGoOnTyping()
    {
        using var s = new OrderFlowScene(fixture);
        s.Ui.Click("EmailButton");
        s.Ui.RunFor(0.4);
        s.H.Retype("CustomerEmailField", "anna@example");
        s.Ui.Click("DoneButton");
        var box = s.Dialogs.Single("ERROR");

        // The button is clicked as an element, as a finger would do it, because a tap could leave
        // the focus on the dialog instead of giving it back to the field.
        Assert.True(s.Ui.Click(box.ButtonElements[0]));

        var field = s.Ui.Find<InputField>("CustomerEmailField");
        Assert.Same(field, s.Ui.Focused);
        s.Ui.TypeText(".com");
        // The old text is kept and the new text is added at its end, so the customer's address
        // need not be typed again.
        Assert.Equal("anna@example.com", field.Text);
    }

    [Fact]
    public void DoneWithoutAValidAddressSaysSoAndCloseKeepsAnAcceptedOne()
    {
        using var s = new OrderFlowScene(fixture);
        s.Ui.Click("EmailButton");
        s.Ui.RunFor(0.4);
        // Nothing has been typed yet, so Done is refused; the panel stays open and the button
        // keeps its invitation.
        s.Ui.Click("DoneButton");
        var box = s.Dialogs.Single("ERROR");
        Assert.Equal(("INVALID EMAIL!", "OK"), (box.Text, box.Buttons[0]));
        box.Press("OK");
        Assert.True(s.Ui.IsActive("CustomerInterfacePanel"));
        Assert.Equal(MainScreenTexts.EnterEmailText, s.Ui.Text("EmailButtonLabel"));

        s.H.Retype("CustomerEmailField", "anna@example.com");
        s.Ui.Click("DoneButton");
        s.Ui.RunFor(OrderFlowScene.UntilDown);
        s.Ui.Click("EmailButton");
        s.Ui.RunFor(0.4);
        s.H.Retype("CustomerEmailField", "someone-else@example.com");
        // Escape closes the panel without accepting the text: the order keeps the address
        // confirmed before, and ExitBtn is fired in place of SlideDown.
        s.Ui.PressKey(Key.Escape);
        s.Ui.RunFor(0.4);
        Assert.Equal("ExitBtn", s.Customer.Animator!.FiredTriggers[^1]);
        Assert.False(s.Ui.IsActive("CustomerInterfacePanel"));
        Assert.Equal(("anna@example.com", "anna@example.com"), (s.Email.Email, s.Ui.Text("EmailButtonLabel")));
        // After closing without a new address the focus returns to the button that opened the
        // panel, not on to SUBMIT as it does after Done.
        Assert.Same(s.Ui.Find("EmailButton"), s.Ui.Focused);

        // The check is remembered: reopened with a valid text, Done accepts it without a new keystroke.
        s.Ui.Click("EmailButton");
        s.Ui.RunFor(0.4);
        s.Ui.Click("DoneButton");
        // The field still holds the text left at Escape, so an address that was not accepted then
        // becomes the order's address now.
        Assert.Equal("someone-else@example.com", s.Email.Email);
    }

    [Fact]
    public void ALongAddressIsDrawnSmallerOnTheEmailButtonAndTheShortTextComesBackAtFullSize()
    {
        using var s = new OrderFlowScene(fixture);
        var label = s.Ui.Find<Label>("EmailButtonLabel");
        // The size is read before any address is shown, as the measure for both the shrinking and
        // the return to normal.
        var full = label.FontSize;
        s.EnterEmail("maria.lopez-garcia@photography.example.com");
        Assert.True(label.FontSize < full);
        Assert.False(label.Wrap);
        // Measured as one line with the label's own size and weight, the text must fit the width
        // that the button leaves for it.
        Assert.True(s.Ui.Ui.Measurer.Width(label.Text, label.FontSize, label.Bold) <= OrderArea.EmailTextWidth);

        // This address is too long for a single line at an acceptable size, so the label wraps,
        // and its unbroken width may be up to two lines' worth.
        s.EnterEmail("christopher.alexander.montgomery-smith@photography.studio.example.com");
        Assert.True(label.Wrap);
        Assert.True(s.Ui.Ui.Measurer.Width(label.Text, label.FontSize, label.Bold) <= 2 * OrderArea.EmailTextWidth);

        s.Email.ClearForNextOrder();
        // The label follows the cleared address in the frames after the call, not within it.
        s.Ui.RunFrames(2);
        Assert.Equal((full, false), (label.FontSize, label.Wrap));
    }

    /// <summary>
    /// A missing prompt can arrive as null, as an empty string or as the word "null", and each of
    /// them gives the default.
    /// </summary>
    public static TheoryData<string?, string> Prompts => new()
    {
        { "Tap to read the fair's terms.", "Tap to read the fair's terms." },
        { "null", MainScreenTexts.DefaultPrompt },
        { "", MainScreenTexts.DefaultPrompt },
        { null, MainScreenTexts.DefaultPrompt },
    };

    [Theory]
    [MemberData(nameof(Prompts))]
    public void TheTermsPromptIsTheEventSOwnOrTheDefault(string? prompt, string shown)
    {
        using var s = new OrderFlowScene(fixture, new EventData { Id = "412", TermsPrompt = prompt, TermsContent = "x" });
        Assert.Equal(shown, s.Ui.Text("TOSPrompt"));
        // The event's own prompt is only shown in place of the default; the session's default must
        // not be overwritten by it.
        Assert.Equal(MainScreenTexts.DefaultPrompt, s.H.App.Session.DefaultTerms.Prompt);
    }

    /// <summary>
    /// Mode 0 shows the content as text and mode 1 opens it as a web page, but only when it is a
    /// full http or https address: "fair.example/terms" has no scheme and is refused like the
    /// script and file addresses. Mode 2 is neither, so its content is ignored. Empty, null and
    /// "null" content count as missing, and what cannot be used ends in the server's default terms.
    /// </summary>
    public static TheoryData<int, string?, string?, string?> Terms => new()
    {
        // is_TOS_URL, content, the pop-up's text (null: no pop-up), the address opened.
        { 0, "Line one.\nLine two.", "Line one.\nLine two.", null },
        { 0, "", "The server's default terms.", null },
        { 1, "https://fair.example/terms", null, "https://fair.example/terms" },
        { 1, "javascript:alert(1)", "The server's default terms.", null },
        { 1, "file:///etc/passwd", "The server's default terms.", null },
        { 1, "fair.example/terms", "The server's default terms.", null },
        { 2, "Event terms", "The server's default terms.", null },
        { 0, null, "The server's default terms.", null },
        { 0, "null", "The server's default terms.", null },
    };

    [Theory]
    [MemberData(nameof(Terms))]
    public void TheTermsShowAsTextOpenAsAWebPageOrFallBackToTheDefault(int isUrl, string? content, string? popUpText, string? opened)
    {
        using var s = new OrderFlowScene(fixture, new EventData { Id = "412", TermsMode = isUrl, TermsContent = content });
        s.Ui.PressKey(Key.E);
        s.Ui.RunFor(0.4);
        Assert.True(s.Ui.Click("TOSPromptButton"));
        s.Ui.RunFor(0.4);

        Assert.Equal(popUpText is not null, s.Ui.IsActive("PopUpMessage"));
        // The whole list is compared, so a refused address must not have reached the browser even
        // though default terms are shown.
        Assert.Equal(opened is null ? [] : [opened], s.H.App.Browser.Opened);
        if (popUpText is not null)
        {
            Assert.Equal(popUpText, s.Ui.Text("PopUpMessageText"));
            Assert.Same(s.Ui.Find("PopUpCloseButton"), s.Ui.Focused);
            s.Ui.Click("PopUpCloseButton");
            s.Ui.RunFor(0.4);
            Assert.False(s.Ui.IsActive("PopUpMessage"));
            // Closing the pop-up gives the focus back to the field in the panel underneath, so
            // typing can go on.
            Assert.Same(s.Ui.Find("CustomerEmailField"), s.Ui.Focused);
        }
    }

    [Fact]
    public void TermsAtAWebAddressWithNoBrowserThatStartsShowTheAddressAsHelpDoes()
    {
        // The spaces around the address are deliberate: it still counts as a web address, and the
        // dialog shows it without them.
        using var s = new OrderFlowScene(fixture, new EventData { Id = "412", TermsMode = 1, TermsContent = " https://fair.example/terms " });
        s.H.App.Browser.Fails = true;
        s.Ui.PressKey(Key.E);
        s.Ui.RunFor(0.4);
        Assert.True(s.Ui.Click("TOSPromptButton"));
        s.Ui.RunFor(0.4);

        var box = s.Dialogs.Single(HelpTexts.NoBrowserTitle);
        Assert.Equal((HelpTexts.NoBrowserText + "\n\nhttps://fair.example/terms", HelpTexts.OkButton), (box.Text, box.Buttons[0]));
        Assert.False(s.Ui.IsActive("PopUpMessage"));
        // The address was good and only the browser failed, so the log must not blame the address,
        // nor may the default terms appear in its place.
        Assert.DoesNotContain(s.H.App.Log.Lines, l => l.Contains("not an http or https address", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAnyTermsFromTheServerTheBuiltInTermsAreShown()
    {
        using var s = new OrderFlowScene(fixture, new EventData { Id = "412" });
        // The scene's constructor has already set default terms and loaded the screen, so they are
        // removed afterwards; the test relies on the terms being looked up when they are opened.
        s.H.App.Session.DefaultTerms = s.H.App.Session.DefaultTerms with { Content = null };
        s.Ui.PressKey(Key.E);
        s.Ui.RunFor(0.4);
        // The address field has the focus, so the terms are opened with Ctrl+T; a plain T would be
        // a letter of the address.
        s.Ui.PressKey(Key.T, KeyModifiers.Control);
        s.Ui.RunFor(0.4);

        Assert.Equal(MainScreenTexts.BuiltInTerms, s.Ui.Text("PopUpMessageText"));
        Assert.Contains("SELECTEDEVENTDATA.TOS_CONTENT IS NULL...DID WE CATCH THIS?", s.H.App.Log.Lines);
    }

    [Fact]
    public void LongTermsScrollWithTheWheelADragAndTheKeysAndCloseWithEscape()
    {
        // 120 clauses make the text far taller than the pop-up, so that there is room for each way
        // of scrolling.
        var terms = string.Join("\n", Enumerable.Range(1, 120).Select(i => $"Clause {i}: the customer may ask for the sketch to be deleted."));
        using var s = new OrderFlowScene(fixture, new EventData { Id = "412", TermsContent = terms });
        s.Ui.PressKey(Key.E);
        s.Ui.RunFor(0.4);
        s.Ui.PressKey(Key.T, KeyModifiers.Control);
        s.Ui.RunFor(0.4);
        var list = s.Ui.Find<ListView>("PopUpText");
        Assert.True(list.MaxScroll > 1000);
        Assert.True(s.Ui.IsActive("PopUpScrollHint"));
        var track = s.Ui.Find("PopUpScrollTrack").Rect;
        var thumb = s.Ui.Find("PopUpScrollThumb").Rect;
        Assert.True(s.Ui.IsActive("PopUpScrollTrack"));
        // At the start the top edges of thumb and track meet, to one decimal place.
        Assert.Equal(track.CanvasBounds.Top, thumb.CanvasBounds.Top, 1);
        // The thumb is small because the text is long, but it must not fall below 60 units, where
        // it would be hard to see or take hold of.
        Assert.InRange(thumb.Height, 60, track.ActualSize.Y / 4);

        // A negative wheel step goes down the text, as does the upward drag of 200 that follows;
        // each must add to the offset left by the one before.
        s.Ui.Scroll("PopUpText", -2);
        var afterWheel = list.ScrollOffset;
        Assert.True(afterWheel > 0);
        s.Ui.Drag("PopUpText", 200);
        Assert.True(list.ScrollOffset > afterWheel);
        var afterDrag = list.ScrollOffset;
        s.Ui.PressKey(Key.PageDown);
        Assert.True(list.ScrollOffset > afterDrag);
        s.Ui.PressKey(Key.End);
        Assert.Equal(list.MaxScroll, list.ScrollOffset);
        // The thumb and the hint are brought into line with the offset in later frames, so they
        // are read only after these two.
        s.Ui.RunFrames(2);
        // Y is the lower edge of the bounds, so this is the counterpart of the check at the start:
        // the thumb now rests on the track's end.
        Assert.Equal(track.CanvasBounds.Y, thumb.CanvasBounds.Y, 1);
        Assert.False(s.Ui.IsActive("PopUpScrollHint"), "at the end there is no more to scroll for");

        s.Ui.PressKey(Key.Escape);
        s.Ui.RunFor(0.4);
        Assert.False(s.Ui.IsActive("PopUpMessage"));
        // Escape closes only the topmost layer, so the customer panel must still be open under the
        // terms.
        Assert.True(s.Ui.IsActive("CustomerInterfacePanel"));
    }

    [Fact]
    public void TheKeysPressTheOrderButtonsOnlyWhenNothingCoversTheScreen()
    {
        using var s = new OrderFlowScene(fixture);
        var path = Path.Combine(s.H.App.DataDir, "media", "k.png");
        s.Gallery.Images[path] = OrderFlowScene.Picture(3, 4);
        s.Gallery.ImagePicks.Enqueue(path);
        s.Ui.PressKey(Key.S);
        s.Gallery.VideoPicks.Enqueue(s.VideoPath);
        s.Ui.PressKey(Key.V);
        Assert.NotNull(s.Upload.Sketch);
        Assert.Equal(s.VideoPath, s.Upload.VideoPath);

        // With a dialog open the keys go to the dialog; with the panel open they type.
        s.Ui.PressKey(Key.Enter, KeyModifiers.Control);
        // Ctrl+Enter is SUBMIT here, and with a sketch and a video picked but no address it is the
        // address that is asked for.
        Assert.Equal("Invalid Email", s.Dialogs.Top?.Title);
        s.Ui.PressKey(Key.S);
        // The two requests are the sketch and the video picked above; the S pressed under the
        // dialog must not add a third.
        Assert.Equal(2, s.Gallery.Requests.Count);
        s.Ui.PressKey(Key.Escape);

        // In the customer panel S is a letter of the address and Ctrl+Enter is Done, not SUBMIT.
        s.Ui.PressKey(Key.E);
        s.Ui.RunFor(0.4);
        s.Ui.PressKey(Key.S);
        s.Ui.PressKey(Key.Enter, KeyModifiers.Control);
        Assert.Equal(2, s.Gallery.Requests.Count);
        // The panel's own refusal is titled "ERROR" and SUBMIT's "Invalid Email", so the title
        // shows which of the two Ctrl+Enter reached.
        Assert.Equal("ERROR", s.Dialogs.Top?.Title);

        foreach (var hint in new[] { "SketchButtonKeyHintText", "VideoButtonKeyHintText", "EmailButtonKeyHintText", "SubmitButtonKeyHintText" })
        {
            Assert.True(s.Ui.Exists(hint));
        }

        Assert.Equal(("S", "V", "E", "Ctrl+Enter"), (s.Ui.Text("SketchButtonKeyHintText"), s.Ui.Text("VideoButtonKeyHintText"), s.Ui.Text("EmailButtonKeyHintText"), s.Ui.Text("SubmitButtonKeyHintText")));
    }

    [Fact]
    public void TheLetterThatOpensTheCustomerPanelIsNotTypedIntoItsField()
    {
        using var s = new OrderFlowScene(fixture);

        // The window delivers a letter both as a key and as typed text, in the same frame.
        s.Ui.PressKey(Key.E);
        s.Ui.TypeText("e");
        // The key has already moved the focus into the field, so the typed "e" of the same frame
        // would land there if it were not dropped.
        Assert.Equal("", s.Ui.Find<InputField>("CustomerEmailField").Text);
        s.Ui.RunFrames(1);
        s.Ui.PressKey(Key.S);
        s.Ui.TypeText("s");
        // One frame later the dropping is over, and a letter that arrives as key and text is typed
        // once.
        Assert.Equal("s", s.Ui.Find<InputField>("CustomerEmailField").Text);
    }

    [Fact]
    public void TheDevelopmentEnvironmentUsesTheBundledSketchAndVideo()
    {
        using var s = new OrderFlowScene(fixture, configure: st => st.Dev = true);
        s.Ui.PressKey(Key.S);
        s.Ui.PressKey(Key.V);

        // The picker was not asked at all, so development needs no gallery.
        Assert.Empty(s.Gallery.Requests);
        // 1590 x 2120 is exactly 3:4, so the bundled sketch passes the same size rule as a picked
        // one.
        Assert.Equal((1590, 2120), (s.Upload.Sketch!.Width, s.Upload.Sketch.Height));
        Assert.True(File.Exists(s.Upload.VideoPath));
        Assert.Equal(DevFixtures.VideoName, Path.GetFileName(s.Upload.VideoPath));
        Assert.Contains("File Exists: True", s.H.App.Log.Lines);
    }
}
