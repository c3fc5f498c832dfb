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

    /// <summary>Height of the sheet.</summary>
    public const float SheetHeight = 900;

    private const float Inset = 48;

    /// <summary>Builds the panel (hidden) on <paramref name="root"/>.</summary>
    public static CustomerControls Build(AppServices services, Element root)
    {
        var panel = root.Add(new Element("CustomerInterfacePanel"));
        panel.Rect.Fill();
        var backdrop = panel.Add(new ImageElement("CustomerBackdrop") { Color = Theme.Backdrop });
        backdrop.Rect.Fill();

        var sheet = panel.Add(new ImageElement("CustomerSheet") { Color = Theme.Surface, CornerRadius = 40, BorderColor = Theme.Border, BorderWidth = 1.5f });
        sheet.Rect.AnchorMin = new Vector2(0, 0);
        sheet.Rect.AnchorMax = new Vector2(1, 0);
        sheet.Rect.Pivot = new Vector2(0.5f, 0);
        // The sheet's lower edge sits below the screen, so only its upper corners show rounded.
        sheet.Rect.Size = new Vector2(0, SheetHeight + 40);
        sheet.Rect.Y = -40 - SheetHeight;

        var grip = sheet.Add(new ImageElement("CustomerSheetGrip") { Color = Theme.Border, CornerRadius = 4, InterceptsTouches = false });
        grip.Rect.Place(0.5f, 1, 0, -18, 84, 8);

        var title = sheet.Add(ScreenKit.Title("CustomerTitle", "Your email address", 46));
        ScreenKit.Band(title, 56, 60, Inset);
        var body = sheet.Add(ScreenKit.Body("CustomerBody", "Your sketch goes to this address. Type it, then tap Done.", 27));
        ScreenKit.Band(body, 128, 76, Inset);

        var caption = sheet.Add(ScreenKit.Caption("CustomerEmailCaption", "EMAIL"));
        ScreenKit.Band(caption, 222, 28, Inset);
        var field = sheet.Add(ScreenKit.Field("CustomerEmailField", "name@example.com", ContentType.Email, 34));
        ScreenKit.Band(field, 256, 104, Inset);

        // The terms prompt is a flat button, so that a tap, Tab and Enter, or Ctrl+T all open the terms.
        var promptButton = sheet.Add(new Button("TOSPromptButton") { Color = Theme.SurfaceRaised.WithAlpha(0.6f), CornerRadius = 22, BorderColor = Theme.Border.WithAlpha(0.6f), BorderWidth = 1 });
        ScreenKit.Band(promptButton, 388, 150, Inset);
        CustomButton.WithFade(services, promptButton);
        var prompt = promptButton.Add(new Label("TOSPrompt", "", 25) { Color = Theme.TextSecondary, Wrap = true, VerticalAlign = TextVerticalAlign.Middle });
        prompt.Rect.Fill(26, 12, 130, 12);
        OrderArea.KeyHint(promptButton, "Ctrl+T");

        var done = sheet.Add(ScreenKit.Primary(services, "DoneButton", "DONE"));
        ScreenKit.Band(done, 574, ScreenKit.ButtonHeight + 8, Inset);
        done.CornerRadius = (ScreenKit.ButtonHeight + 8) / 2;
        OrderArea.KeyHint(done, "Enter", onAccent: true);
        var close = sheet.Add(ScreenKit.Secondary(services, "CloseButton", "CLOSE", 27));
        ScreenKit.Band(close, 694, ScreenKit.SmallButtonHeight, Inset);
        OrderArea.KeyHint(close, "Esc");

        panel.SetActive(false);
        return new CustomerControls(panel, sheet, field, prompt, promptButton, done, close, new Animator(panel));
    }

    /// <summary>
    /// Spans the sheet across the whole canvas, or, in a landscape window, across the controls column
    /// only, so that the customer still sees the sketch beside it while typing. The column then stretches
    /// across the canvas less its left part, as the sheet does, so its width and offset carry over as they are.
    /// </summary>
    public static void FitWidth(ImageElement sheet, LayoutRect? sideColumn)
    {
        sheet.Rect.Size = new Vector2(sideColumn?.Size.X ?? 0, sheet.Rect.Size.Y);
        sheet.Rect.X = sideColumn?.AnchoredPosition.X ?? 0;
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
                ui.Tweens.MoveY(c.Sheet.Rect, -40, SlideSeconds).SetEase(Ease.OutCubic);
                ui.Focus(c.Field);
                c.Field.SelectAll();
            })
            .On(CustomerInterfaceManager.SlideDownTrigger, () => SlideAway(ui, c, afterAccept))
            .On(CustomerInterfaceManager.ExitTrigger, () => SlideAway(ui, c, afterClose));
    }

    private static void SlideAway(UiSystem ui, CustomerControls c, Func<Element?> focusNext)
    {
        ui.Tweens.Cancel(c.Sheet.Rect);
        if (ui.Focused is { } focused && focused.IsSelfOrDescendantOf(c.Panel))
        {
            ui.Focus(null);
        }

        ui.Tweens.MoveY(c.Sheet.Rect, -40 - SheetHeight, SlideSeconds).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            c.Panel.SetActive(false);
            ui.Focus(focusNext(), visible: true);
        });
    }
}

/// <summary>The controls of the customer panel.</summary>
internal sealed record CustomerControls(Element Panel, ImageElement Sheet, InputField Field, Label Prompt, Button PromptButton, Button Done, Button Close, Animator Animator);
