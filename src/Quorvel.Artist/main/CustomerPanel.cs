using System.Numerics;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The customer panel: a sheet that slides up from the bottom over a dimmed main screen, with the email
/// field, the address helper and the terms prompt under it, Done and Close. Its animator plays "SlideUp",
/// "SlideDown" (after an accepted address: the address is shown large for a second look, then the sheet
/// slides down and the keyboard focus goes to SUBMIT) and "ExitBtn" (Close; the focus goes back to the
/// email button).
/// </summary>
internal static class CustomerPanel
{
    /// <summary>Seconds of the sheet's slide.</summary>
    public const float SlideSeconds = 0.25f;

    /// <summary>Height of the sheet's contents on the widest sheet; a narrower one grows with its wrapped text.</summary>
    public const float SheetHeight = 900;

    /// <summary>How far the sheet's lower edge sits below the screen, so only its upper corners show rounded.</summary>
    private const float Tuck = 40;

    private const float Inset = 48;

    /// <summary>The least height of the terms prompt: a line of the prompt and the line that says what a tap does.</summary>
    private const float PromptHeight = 130;

    /// <summary>Space between the terms prompt's edges and its text.</summary>
    private const float PromptInset = 26;

    /// <summary>Height of the terms prompt's lower line, "READ THE TERMS" and its key.</summary>
    private const float PromptActionHeight = 42;

    /// <summary>Seconds the accepted address stays large on the sheet before the sheet slides down.</summary>
    public const float SecondLookSeconds = 1.1f;

    /// <summary>The largest and the smallest type of the second look.</summary>
    private const float LookLargest = 64;

    private const float LookSmallest = 34;

    /// <summary>Builds the panel (hidden) on <paramref name="root"/>.</summary>
    public static CustomerControls Build(AppServices services, Element root)
    {
        var panel = root.Add(new Element("CustomerInterfacePanel"));
        panel.Rect.Fill();
        var backdrop = panel.Add(new ImageElement("CustomerBackdrop") { Color = Theme.Backdrop });
        backdrop.Rect.Fill();

        // A column as tall as its contents: the title, the hint, the field, the address helper, the terms prompt, DONE and CLOSE.
        var sheet = panel.Add(new StackLayout("CustomerSheet")
        {
            Color = Theme.Surface,
            CornerRadius = 40,
            BorderColor = Theme.Border,
            BorderWidth = 1.5f,
            InterceptsTouches = true,
            FitContentHeight = true,
            Padding = new Insets(Inset, 48, Inset, Tuck + 40),
            Spacing = Theme.ControlGap,
        });
        sheet.Rect.AnchorMin = sheet.Rect.AnchorMax = new Vector2(0, 0);
        sheet.Rect.Pivot = new Vector2(0.5f, 0);
        sheet.Rect.Size = new Vector2(UiSystem.CanvasWidth, SheetHeight + Tuck);
        sheet.Rect.X = UiSystem.CanvasWidth / 2;
        sheet.Rect.Y = -Tuck - SheetHeight;

        var grip = sheet.Add(new ImageElement("CustomerSheetGrip") { Color = Theme.Border, CornerRadius = 4, InterceptsTouches = false });
        grip.Rect.Rules.Overlay = true;
        grip.Rect.Place(0.5f, 1, 0, -18, 84, 8);

        var title = sheet.Add(ScreenKit.Title("CustomerTitle", "Your email address", 46));
        title.Wrap = true;
        title.Rect.Rules.Height = SizeRule.Content;
        var body = sheet.Add(ScreenKit.Body("CustomerBody", "Your sketch goes to this address. Type it, then tap Done.", 27));
        body.Rect.Rules.Height = SizeRule.Content;
        var field = sheet.Add(ScreenKit.Field("CustomerEmailField", "name@example.com", ContentType.Email, 34));
        field.Rect.Rules.Height = SizeRule.Fixed(104);

        // The address helper right under the field: why the rule refuses the text, and the one-tap offer.
        // Both keep their room while empty, so the field never moves while the customer types.
        var advice = sheet.Add(new StackLayout("CustomerAdvice") { Spacing = Theme.TextGap });
        advice.Rect.Rules.Height = SizeRule.Content;
        var line = advice.Add(new Label("CustomerAdviceLine", "", 27) { Bold = true, Color = ScreenKit.Danger, Wrap = true });
        line.Rect.Rules.Height = SizeRule.Content.AtLeast(AddressHelper.LineHeight);
        var offerSlot = advice.Add(new Element("CustomerOfferSlot"));
        offerSlot.Rect.Rules.Height = SizeRule.Fixed(AddressHelper.OfferHeight);
        var offer = offerSlot.Add(new Button("CustomerOfferButton", "", 28)
        {
            Color = Theme.AccentSoft,
            CornerRadius = AddressHelper.OfferHeight / 2,
            BorderColor = Theme.Accent,
            BorderWidth = 2.5f,
        });
        offer.Rect.Fill();
        offer.Label.Color = Theme.TextPrimary;
        offer.Label.Bold = true;
        offer.Label.Rect.Fill(36, 0, 36, 0);
        CustomButton.WithFade(services, offer);
        offer.SetActive(false);

        // The terms prompt is a button that looks like one: framed in the accent colour, the event's prompt
        // and under it "READ THE TERMS" with its key, so that a tap, Tab and Enter, or Ctrl+T all open the terms.
        var promptButton = sheet.Add(new Button("TOSPromptButton") { Color = Theme.SurfaceRaised, CornerRadius = 22, BorderColor = Theme.Accent.WithAlpha(0.8f), BorderWidth = 2 });
        promptButton.Rect.Rules.Height = SizeRule.Content.AtLeast(PromptHeight);
        CustomButton.WithFade(services, promptButton);
        var prompt = promptButton.Label;
        prompt.Name = "TOSPrompt";
        prompt.FontSize = 25;
        prompt.Bold = false;
        prompt.Color = Theme.TextPrimary;
        prompt.Wrap = true;
        prompt.Align = TextAlign.Left;
        prompt.VerticalAlign = TextVerticalAlign.Middle;
        prompt.Rect.Fill(PromptInset, 18, PromptInset, PromptActionHeight + 24);
        prompt.SetActive(true);
        var action = promptButton.Add(new Label("TOSPromptAction", MainScreenTexts.ReadTermsText + "  \u2192", 25) { Bold = true, Color = Theme.Accent });
        action.Rect.AnchorMin = new Vector2(0, 0);
        action.Rect.AnchorMax = new Vector2(1, 0);
        action.Rect.Pivot = new Vector2(0.5f, 0);
        action.Rect.Size = new Vector2(-(PromptInset + OrderArea.KeyHintRoom), PromptActionHeight);
        action.Rect.AnchoredPosition = new Vector2((PromptInset - OrderArea.KeyHintRoom) / 2, 16);
        var chip = OrderArea.KeyHint(promptButton, "Ctrl+T").Parent!;
        chip.Rect.Place(1, 0, -22, 16 + ((PromptActionHeight - chip.Rect.Height) / 2), chip.Rect.Width, chip.Rect.Height);

        var done = sheet.Add(ScreenKit.Primary(services, "DoneButton", "DONE"));
        done.Rect.Rules.Height = SizeRule.Fixed(ScreenKit.ButtonHeight + 8);
        done.CornerRadius = (ScreenKit.ButtonHeight + 8) / 2;
        OrderArea.KeyHint(done, "Enter", onAccent: true);
        var close = sheet.Add(ScreenKit.Secondary(services, "CloseButton", "CLOSE", 27));
        close.Rect.Rules.Height = SizeRule.Fixed(ScreenKit.SmallButtonHeight);
        OrderArea.KeyHint(close, "Esc");

        var look = BuildSecondLook(sheet);

        panel.SetActive(false);
        return new CustomerControls(panel, sheet, field, prompt, promptButton, done, close, new Animator(panel), new AddressHelper(field, line, offer), look.Card, look.Text);
    }

    /// <summary>
    /// Spans the sheet across the whole canvas, or, in a landscape window, across the controls column
    /// only (as laid out), so that the customer still sees the sketch beside it while typing.
    /// </summary>
    public static void FitWidth(ImageElement sheet, LayoutRect? sideColumn)
    {
        var canvas = sheet.Ui?.CanvasSize ?? new Vector2(UiSystem.CanvasWidth, UiSystem.DefaultCanvasHeight);
        var (left, width) = sideColumn is null ? (0f, canvas.X) : (sideColumn.CanvasBounds.X, sideColumn.CanvasBounds.Width);
        sheet.Rect.AnchorMin = sheet.Rect.AnchorMax = Vector2.Zero;
        sheet.Rect.Pivot = new Vector2(0.5f, 0);
        sheet.Rect.Size = new Vector2(width, sheet.Rect.Size.Y);
        sheet.Rect.X = left + (width / 2);
    }

    /// <summary>
    /// The panel's three animations. <paramref name="afterAccept"/> and <paramref name="afterClose"/> say
    /// which control takes the keyboard focus once the sheet is down.
    /// </summary>
    public static void Animate(UiSystem ui, CustomerControls c, Func<Element?> afterAccept, Func<Element?> afterClose)
    {
        c.Animator
            .On(CustomerInterfaceManager.SlideUpTrigger, () =>
            {
                EndSecondLook(ui, c);
                c.Panel.SetActive(true);
                ui.Tweens.Cancel(c.Sheet.Rect);
                ui.Tweens.MoveY(c.Sheet.Rect, -Tuck, SlideSeconds).SetEase(Ease.OutCubic);
                ui.Focus(c.Field);
                c.Field.SelectAll();
            })
            .On(CustomerInterfaceManager.SlideDownTrigger, () => SecondLook(ui, c, afterAccept))
            .On(CustomerInterfaceManager.ExitTrigger, () =>
            {
                EndSecondLook(ui, c);
                SlideAway(ui, c, afterClose);
            });
    }

    /// <summary>Whether the accepted address is being shown for its second look.</summary>
    public static bool ShowsSecondLook(CustomerControls c) => c.Look.ActiveInHierarchy;

    /// <summary>
    /// The accepted address large over the sheet ("Sending to maria@gmail.com"), so that the customer
    /// across the counter can read it once more, for <see cref="SecondLookSeconds"/> on the frame clock;
    /// then the sheet slides down. Nothing on the sheet takes a touch or a key meanwhile.
    /// </summary>
    private static void SecondLook(UiSystem ui, CustomerControls c, Func<Element?> afterAccept)
    {
        if (!c.Panel.ActiveInHierarchy)
        {
            SlideAway(ui, c, afterAccept);
            return;
        }

        EndSecondLook(ui, c);
        if (ui.Focused is { } focused && focused.IsSelfOrDescendantOf(c.Panel))
        {
            ui.Focus(null);
        }

        c.LookText.Text = AddressAdvisor.SendingTo(c.Field.Text);
        c.Look.SetActive(true);
        ui.UpdateLayout();
        var fitted = FitSecondLook(ui.Measurer, c.LookText);
        c.Look.Rect.Scale = new Vector2(0.96f);
        ui.Tweens.Scale(c.Look.Rect, Vector2.One, 0.18f).SetEase(Ease.OutCubic);

        // The wait runs on the frame clock; a window resized meanwhile gets the text fitted again.
        ui.Tweens.Value(0, 1, SecondLookSeconds, _ =>
        {
            if (Math.Abs(c.LookText.Rect.ActualSize.X - fitted) > 0.5f)
            {
                fitted = FitSecondLook(ui.Measurer, c.LookText);
            }
        }, c.Look).OnComplete(() => SlideAway(ui, c, afterAccept, () => c.Look.SetActive(false)));
    }

    private static void EndSecondLook(UiSystem ui, CustomerControls c)
    {
        ui.Tweens.Cancel(c.Look);
        ui.Tweens.Cancel(c.Look.Rect);
        c.Look.Rect.Scale = Vector2.One;
        c.Look.SetActive(false);
    }

    /// <summary>Gives the second look's text the largest type at which it fits its width in at most two lines; returns that width.</summary>
    private static float FitSecondLook(ITextMeasurer measurer, Label text)
    {
        var width = text.Rect.ActualSize.X;
        var size = LookLargest;
        while (size > LookSmallest)
        {
            var lines = TextLayout.Wrap(text.Text, width, size, text.Bold, measurer);
            if (lines.Count <= 2 && lines.All(l => measurer.Width(l, size, text.Bold) <= width))
            {
                break;
            }

            size -= 2;
        }

        text.FontSize = size;
        return width;
    }

    /// <summary>The card of the second look: laid over the sheet's contents, a check mark and the address.</summary>
    private static (ImageElement Card, Label Text) BuildSecondLook(ImageElement sheet)
    {
        var card = sheet.Add(new StackLayout("CustomerSecondLook")
        {
            Color = Theme.Surface,
            CornerRadius = 40,
            InterceptsTouches = true,
            Padding = new Insets(Inset, Inset, Inset, Inset),
            Spacing = 28,
            Justify = LayoutAlign.Center,
        });
        card.Rect.Rules.Overlay = true;
        card.Rect.Fill(0, 0, 0, Tuck);

        var badge = card.Add(new ImageElement("CustomerSecondLookBadge") { Color = Theme.Accent, CornerRadius = 56, InterceptsTouches = false });
        badge.Rect.Size = new Vector2(112, 112);
        badge.Rect.Rules.Align = LayoutAlign.Center;
        var mark = badge.Add(new Label("CustomerSecondLookMark", "\u2713", 64) { Bold = true, Color = Theme.OnAccent, Align = TextAlign.Center });
        mark.Rect.Fill();
        var text = card.Add(new Label("CustomerSecondLookText", "", LookLargest) { Bold = true, Color = Theme.TextPrimary, Wrap = true, Align = TextAlign.Center });
        text.Rect.Rules.Height = SizeRule.Content;
        card.SetActive(false);
        return (card, text);
    }

    /// <summary>Where the sheet waits: wholly below the screen, however tall its text made it.</summary>
    private static float HiddenY(Element sheet) => -Math.Max(sheet.Rect.Height, SheetHeight + Tuck);

    private static void SlideAway(UiSystem ui, CustomerControls c, Func<Element?> focusNext, Action? whenDown = null)
    {
        ui.Tweens.Cancel(c.Sheet.Rect);
        if (ui.Focused is { } focused && focused.IsSelfOrDescendantOf(c.Panel))
        {
            ui.Focus(null);
        }

        ui.Tweens.MoveY(c.Sheet.Rect, HiddenY(c.Sheet), SlideSeconds).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            c.Panel.SetActive(false);
            whenDown?.Invoke();
            ui.Focus(focusNext(), visible: true);
        });
    }
}

/// <summary>The controls of the customer panel.</summary>
internal sealed record CustomerControls(Element Panel, ImageElement Sheet, InputField Field, Label Prompt, Button PromptButton, Button Done, Button Close, Animator Animator, AddressHelper Helper, ImageElement Look, Label LookText);
