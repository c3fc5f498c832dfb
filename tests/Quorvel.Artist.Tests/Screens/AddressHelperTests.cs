using Quorvel.Tests.Support;
using Quorvel.Ui;

namespace Quorvel.Tests.Screens;

/// <summary>
/// The customer panel as the customer meets it: the address helper under the field as the text is
/// typed, its one-tap offer, the second look at the accepted address and the terms prompt.
/// </summary>
public sealed class AddressHelperTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>Typed text, the helper's line ("" for none), the offer's words (null for no offer).</summary>
    public static TheoryData<string, string, string?> Typed => new()
    {
        { "maria", AddressAdvisor.MissingAtLine, null },
        { "maria+festival@gmail.com", AddressAdvisor.PlusLine, "Use maria@gmail.com" },
        { "maria@gmailcom", AddressAdvisor.MissingEndingLine, "Use maria@gmail.com" },
        { "anna@example.abcdefghijk", AddressAdvisor.LongEndingLine, null },
        { "maria@gmial.com", "", "Did you mean maria@gmail.com?" },
        { "anna@example.com", MainScreenTexts.AddressLooksGoodText, null },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void TheHelperSaysWhyTheRuleRefusesAndOffersAFixWithoutMovingTheField(string typed, string line, string? offer)
    {
        using var s = new OrderFlowScene(fixture);
        Open(s);
        var field = s.Ui.Find("CustomerEmailField");
        var before = field.Rect.CanvasBounds;

        s.Ui.TypeText(typed);
        s.Ui.RunFrames(2);

        Assert.Equal(line, s.Ui.Text("CustomerAdviceLine"));
        Assert.Equal(offer is not null, s.Ui.IsActive("CustomerOfferButton"));
        if (offer is not null)
        {
            var button = s.Ui.Find<Button>("CustomerOfferButton");
            Assert.Equal(offer, button.Text);
            Assert.True(button.Rect.CanvasBounds.Height >= Theme.MinTouchSize, "the offer is a touch target");
        }

        // The helper keeps its room whatever it says, so the field stays where the customer looks.
        Assert.Equal(before, field.Rect.CanvasBounds);
        Assert.Equal(EmailInputManager.IsValidEmail(typed), s.Customer.CanSubmit);
    }

    [Fact]
    public void TheOfferPutsItsAddressIntoTheFieldByTapOrByTabAndEnterAndDoneAcceptsWhatWasTyped()
    {
        using var s = new OrderFlowScene(fixture);
        Open(s);
        s.Ui.TypeText("maria+festival@gmail.com");
        s.Ui.RunFrames(1);
        Assert.False(s.Customer.CanSubmit);

        Assert.True(s.Ui.Click("CustomerOfferButton"));
        s.Ui.RunFor(0.3);
        var field = s.Ui.Find<InputField>("CustomerEmailField");
        Assert.Equal("maria@gmail.com", field.Text);
        Assert.True(s.Customer.CanSubmit);
        Assert.Equal(UiColor.FromBytes(0, 160, 0), s.Ui.Color("CustomerEmailFieldText"));
        Assert.Equal(MainScreenTexts.AddressLooksGoodText, s.Ui.Text("CustomerAdviceLine"));
        Assert.False(s.Ui.IsActive("CustomerOfferButton"));
        Assert.Same(field, s.Ui.Focused);

        // A typo the rule accepts: Tab reaches the offer, Enter takes it, Enter again is Done.
        s.H.Retype("CustomerEmailField", "maria@gmial.com");
        s.Ui.PressKey(Key.Tab);
        Assert.Same(s.Ui.Find("CustomerOfferButton"), s.Ui.Focused);
        s.Ui.PressKey(Key.Enter);
        Assert.Equal("maria@gmail.com", field.Text);
        Assert.Same(field, s.Ui.Focused);
        s.Ui.PressKey(Key.Enter);
        Assert.Equal("maria@gmail.com", s.Email.Email);
        s.Ui.RunFor(OrderFlowScene.UntilDown);

        // Passed over, the offer changes nothing: Done takes the address as typed.
        s.EnterEmail("maria@gmial.com");
        Assert.Equal(("maria@gmial.com", "maria@gmial.com"), (s.Email.Email, s.Ui.Text("EmailButtonLabel")));
    }

    [Fact]
    public void DuringTheSecondLookNothingOnTheSheetIsPressedAndThenTheSheetSlidesDownOntoSubmit()
    {
        using var s = new OrderFlowScene(fixture);
        Open(s);
        s.Ui.TypeText("maria@gmail.com");
        s.Ui.PressKey(Key.Enter);
        s.Ui.RunFor(0.3);

        Assert.Equal("Sending to maria@gmail.com", s.Ui.Text("CustomerSecondLookText"));
        s.Ui.PressKey(Key.Escape);
        s.Ui.PressKey(Key.T, KeyModifiers.Control);
        s.Ui.TypeText("x");
        Assert.False(s.Ui.Click("DoneButton"));
        Assert.False(s.Ui.Click("CloseButton"));
        Assert.Equal(["SlideUp", "SlideDown"], s.Customer.Animator!.FiredTriggers);
        Assert.False(s.Ui.IsActive("PopUpMessage"));
        Assert.Equal("maria@gmail.com", s.Ui.Find<InputField>("CustomerEmailField").Text);

        s.Ui.RunFor(OrderFlowScene.UntilDown);
        Assert.False(s.Ui.IsActive("CustomerInterfacePanel"));
        Assert.Same(s.Ui.Find("SubmitButton"), s.Ui.Focused);

        // Opened again, the sheet shows the field, not the last look.
        Open(s);
        Assert.False(s.Ui.IsActive("CustomerSecondLook"));
        Assert.True(s.Ui.Click("CloseButton"));
    }

    [Fact]
    public void TheTermsPromptSaysItOpensTheTermsAndATapOrCtrlTOpensThem()
    {
        using var s = new OrderFlowScene(fixture);
        Open(s);
        Assert.Equal("By entering your email you accept the festival's terms.", s.Ui.Text("TOSPrompt"));
        Assert.StartsWith(MainScreenTexts.ReadTermsText, s.Ui.Text("TOSPromptAction"), StringComparison.Ordinal);
        Assert.Equal("Ctrl+T", s.Ui.Text("TOSPromptButtonKeyHintText"));

        Assert.True(s.Ui.Click("TOSPromptButton"));
        s.Ui.RunFor(0.4);
        Assert.Equal("Festival terms.", s.Ui.Text("PopUpMessageText"));
        var close = s.Ui.Find("PopUpCloseButton").Rect.CanvasBounds;
        var card = s.Ui.Find("PopUpCard").Rect.CanvasBounds;
        Assert.True(close.Height >= ScreenKit.ButtonHeight && close.Width >= card.Width * 0.8f, "CLOSE is large and spans the card");
        Assert.False(s.Ui.IsActive("PopUpScrollTrack"), "short terms need no scroll bar");
        Assert.True(s.Ui.Click("PopUpCloseButton"));
        s.Ui.RunFor(0.4);

        s.Ui.PressKey(Key.T, KeyModifiers.Control);
        s.Ui.RunFor(0.4);
        Assert.True(s.Ui.IsActive("PopUpMessage"));
    }

    private static void Open(OrderFlowScene s)
    {
        Assert.True(s.Ui.Click("EmailButton"));
        s.Ui.RunFor(0.4);
    }
}
