using System.Numerics;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The terms pop-up over the customer panel: a card with the terms in a scrolling list (wheel, drag, the
/// arrow and page keys) and a button that closes it. Its animator plays "Open" and "Close".
/// </summary>
internal static class TermsPopUp
{
    /// <summary>Seconds of the pop-up's fade in and out.</summary>
    public const float FadeSeconds = 0.25f;

    private const float Inset = 40;

    /// <summary>The card's height around short terms; long ones make it grow up to the screen's height less a margin.</summary>
    private const float MinCardHeight = 500;

    /// <summary>The card's height above and below its text: title, rule, hint and button.</summary>
    private const float CardChrome = 116 + 150;

    /// <summary>Builds the pop-up (hidden) on <paramref name="root"/>.</summary>
    public static TermsControls Build(AppServices services, Element root)
    {
        var popUp = root.Add(new Element("PopUpMessage"));
        popUp.Rect.Fill();
        var backdrop = popUp.Add(new ImageElement("PopUpBackdrop") { Color = Theme.Backdrop.WithAlpha(0.4f) });
        backdrop.Rect.Fill();

        var card = popUp.Add(new ImageElement("PopUpCard") { Color = Theme.SurfaceRaised, CornerRadius = 32, BorderColor = Theme.Border, BorderWidth = 1.5f });
        card.Rect.Place(0.5f, 0.5f, 0, 0, UiSystem.CanvasWidth - 72, MinCardHeight);

        var title = card.Add(ScreenKit.Title("PopUpTitle", "Terms of Service", 40));
        ScreenKit.Band(title, 38, 56, Inset);
        var rule = card.Add(new ImageElement("PopUpRule") { Color = Theme.Border, InterceptsTouches = false });
        ScreenKit.Band(rule, 112, 2, Inset);

        var list = card.Add(new ListView("PopUpText") { Color = UiColor.Clear, Spacing = 0, PaddingTop = 16, PaddingBottom = 24, WheelStep = 90 });
        list.Rect.Fill(Inset, 116, Inset - 12, 150);
        var message = list.Content.Add(new Label("PopUpMessageText", "", 27) { Color = Theme.TextPrimary, Wrap = true, VerticalAlign = TextVerticalAlign.Top });
        message.Rect.Height = 100;

        var hint = card.Add(new Label("PopUpScrollHint", "Scroll for more: wheel, drag, arrow keys or PgUp / PgDn", 20) { Color = Theme.TextSecondary, Align = TextAlign.Center });
        hint.Rect.Place(0.5f, 0, 0, 120, 600, 26);

        var close = card.Add(ScreenKit.Primary(services, "PopUpCloseButton", "CLOSE"));
        close.Rect.Place(0.5f, 0, 0, 28, 420, ScreenKit.ButtonHeight - 8);
        close.CornerRadius = (ScreenKit.ButtonHeight - 8) / 2;
        OrderArea.KeyHint(close, "Esc", onAccent: true);

        popUp.SetActive(false);
        return new TermsControls(popUp, backdrop, card, list, message, hint, close, new Animator(popUp));
    }

    /// <summary>
    /// The pop-up's two animations. "Open" lays the text out, dims the screen and brings the card up, with the focus on the close button;
    /// "Close" lifts the dimming, hides the card and gives the focus to <paramref name="afterClose"/>.
    /// </summary>
    public static void Animate(UiSystem ui, TermsControls t, Func<Element?> afterClose)
    {
        var dimming = t.Backdrop.Alpha;
        t.Animator
            .On(PopUpMessageManager.OpenTrigger, () =>
            {
                t.PopUp.SetActive(true);
                Fit(ui, t);
                ui.Tweens.Cancel(t.Backdrop);
                t.Backdrop.Alpha = 0;
                ui.Tweens.Alpha(t.Backdrop, dimming, FadeSeconds);
                ui.Tweens.Cancel(t.Card.Rect);
                t.Card.Rect.Scale = new Vector2(0.94f);
                ui.Tweens.Scale(t.Card.Rect, Vector2.One, FadeSeconds).SetEase(Ease.OutCubic);

                ui.Focus(t.Close, visible: true);
            })
            .On(PopUpMessageManager.CloseTrigger, () =>
            {
                if (!t.PopUp.Active)
                {
                    return;
                }

                ui.Tweens.Cancel(t.Backdrop);
                ui.Tweens.Alpha(t.Backdrop, 0, FadeSeconds);
                ui.Tweens.Cancel(t.Card.Rect);
                ui.Tweens.Scale(t.Card.Rect, new Vector2(0.96f), FadeSeconds).OnComplete(() =>
                {
                    t.PopUp.SetActive(false);
                    ui.Focus(afterClose(), visible: true);
                });
            });
    }

    /// <summary>
    /// Sizes the card to its text (within the screen), the text's row to its wrapped lines, scrolls to the
    /// top and shows the scroll hint only when the text is longer than the card.
    /// </summary>
    public static void Fit(UiSystem ui, TermsControls t)
    {
        ui.UpdateLayout();
        var textHeight = t.Message.PreferredHeight(ui.Measurer) + 8;
        t.Message.Rect.Height = textHeight;
        var wanted = CardChrome + t.List.PaddingTop + textHeight + t.List.PaddingBottom;
        t.Card.Rect.Height = Math.Clamp(wanted, MinCardHeight, Math.Max(MinCardHeight, ui.CanvasHeight - 220));
        ui.UpdateLayout();
        t.List.Layout();
        t.List.ResetScroll();
        t.ScrollHint.SetActive(t.List.MaxScroll > 0);
    }
}

/// <summary>The controls of the terms pop-up.</summary>
internal sealed record TermsControls(Element PopUp, ImageElement Backdrop, ImageElement Card, ListView List, Label Message, Label ScrollHint, Button Close, Animator Animator);
