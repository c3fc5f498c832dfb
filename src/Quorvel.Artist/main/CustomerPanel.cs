using System.Numerics;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The customer panel: a sheet that slides up from the bottom over a dimmed main screen, with the email
/// field, the terms prompt under it, Done and Close. Its animator plays "SlideUp", "SlideDown" (after an
/// accepted address; the keyboard focus then goes to SUBMIT) and "ExitBtn" (Close; the focus goes back to
/// the email button).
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

    /// <summary>The least height of the terms prompt: room for three lines.</summary>
    private const float PromptHeight = 150;

    /// <summary>Builds the panel (hidden) on <paramref name="root"/>.</summary>
    public static CustomerControls Build(AppServices services, Element root)
    {
        var panel = root.Add(new Element("CustomerInterfacePanel"));
        panel.Rect.Fill();
        var backdrop = panel.Add(new ImageElement("CustomerBackdrop") { Color = Theme.Backdrop });
        backdrop.Rect.Fill();

        // A column as tall as its contents: the title, the hint, the field, the terms prompt, DONE and CLOSE.
        var sheet = panel.Add(new StackLayout("CustomerSheet")
        {
            Color = Theme.Surface,
            CornerRadius = 40,
            BorderColor = Theme.Border,
            BorderWidth = 1.5f,
            InterceptsTouches = true,
            FitContentHeight = true,
            Padding = new Insets(Inset, 56, Inset, Tuck + Inset),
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
        sheet.Add(new Element("CustomerSheetGap")).Rect.Rules.Height = SizeRule.Fixed(Theme.ControlGap);

        var caption = sheet.Add(ScreenKit.Caption("CustomerEmailCaption", "EMAIL"));
        caption.Rect.Rules.Height = SizeRule.Fixed(28);
        var field = sheet.Add(ScreenKit.Field("CustomerEmailField", "name@example.com", ContentType.Email, 34));
        field.Rect.Rules.Height = SizeRule.Fixed(104);

        // The terms prompt is a flat button, so that a tap, Tab and Enter, or Ctrl+T all open the terms.
        // Its label wraps beside the key hint, and the button grows with the lines.
        var promptButton = sheet.Add(new Button("TOSPromptButton") { Color = Theme.SurfaceRaised.WithAlpha(0.6f), CornerRadius = 22, BorderColor = Theme.Border.WithAlpha(0.6f), BorderWidth = 1 });
        promptButton.Rect.Rules.Height = SizeRule.Content.AtLeast(PromptHeight);
        CustomButton.WithFade(services, promptButton);
        var prompt = promptButton.Label;
        prompt.Name = "TOSPrompt";
        prompt.FontSize = 25;
        prompt.Bold = false;
        prompt.Color = Theme.TextSecondary;
        prompt.Wrap = true;
        prompt.Align = TextAlign.Left;
        prompt.VerticalAlign = TextVerticalAlign.Middle;
        prompt.Rect.Fill(26, 16, 160, 16);
        prompt.SetActive(true);
        OrderArea.KeyHint(promptButton, "Ctrl+T");
        sheet.Add(new Element("CustomerSheetGap2")).Rect.Rules.Height = SizeRule.Fixed(Theme.ControlGap);

        var done = sheet.Add(ScreenKit.Primary(services, "DoneButton", "DONE"));
        done.Rect.Rules.Height = SizeRule.Fixed(ScreenKit.ButtonHeight + 8);
        done.CornerRadius = (ScreenKit.ButtonHeight + 8) / 2;
        OrderArea.KeyHint(done, "Enter", onAccent: true);
        var close = sheet.Add(ScreenKit.Secondary(services, "CloseButton", "CLOSE", 27));
        close.Rect.Rules.Height = SizeRule.Fixed(ScreenKit.SmallButtonHeight);
        OrderArea.KeyHint(close, "Esc");

        panel.SetActive(false);
        return new CustomerControls(panel, sheet, field, prompt, promptButton, done, close, new Animator(panel));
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
                c.Panel.SetActive(true);
                ui.Tweens.Cancel(c.Sheet.Rect);
                ui.Tweens.MoveY(c.Sheet.Rect, -Tuck, SlideSeconds).SetEase(Ease.OutCubic);
                ui.Focus(c.Field);
                c.Field.SelectAll();
            })
            .On(CustomerInterfaceManager.SlideDownTrigger, () => SlideAway(ui, c, afterAccept))
            .On(CustomerInterfaceManager.ExitTrigger, () => SlideAway(ui, c, afterClose));
    }

    /// <summary>Where the sheet waits: wholly below the screen, however tall its text made it.</summary>
    private static float HiddenY(Element sheet) => -Math.Max(sheet.Rect.Height, SheetHeight + Tuck);

    private static void SlideAway(UiSystem ui, CustomerControls c, Func<Element?> focusNext)
    {
        ui.Tweens.Cancel(c.Sheet.Rect);
        if (ui.Focused is { } focused && focused.IsSelfOrDescendantOf(c.Panel))
        {
            ui.Focus(null);
        }

        ui.Tweens.MoveY(c.Sheet.Rect, HiddenY(c.Sheet), SlideSeconds).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            c.Panel.SetActive(false);
            ui.Focus(focusNext(), visible: true);
        });
    }
}

/// <summary>The controls of the customer panel.</summary>
internal sealed record CustomerControls(Element Panel, ImageElement Sheet, InputField Field, Label Prompt, Button PromptButton, Button Done, Button Close, Animator Animator);
