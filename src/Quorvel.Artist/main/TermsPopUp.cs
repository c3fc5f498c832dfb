using System.Collections;
using System.Numerics;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The terms pop-up over the customer panel: a card with the terms in a scrolling list (wheel, drag, the
/// arrow and page keys) and a CLOSE across the card's width. Longer terms show a scroll bar beside the
/// text and "Scroll for more" until the end is reached. Its animator plays "Open" and "Close".
/// </summary>
internal static class TermsPopUp
{
    /// <summary>Seconds of the pop-up's fade in and out.</summary>
    public const float FadeSeconds = 0.25f;

    private const float Inset = 40;

    /// <summary>The card's height around short terms; long ones make it grow up to the screen's height less a margin.</summary>
    private const float MinCardHeight = 500;

    /// <summary>The height of CLOSE, larger than the other buttons: it is read from across the counter.</summary>
    private const float CloseHeight = 104;

    /// <summary>The space under the text: CLOSE, the scroll hint and their margins.</summary>
    private const float Below = 28 + CloseHeight + 60;

    /// <summary>The card's height above and below its text: title, rule, hint and button.</summary>
    private const float CardChrome = 116 + Below;

    /// <summary>The width of the scroll bar and the least length of its thumb.</summary>
    private const float BarWidth = 12;

    private const float MinThumb = 64;

    /// <summary>The line over CLOSE while more of the terms lies below.</summary>
    public const string ScrollHintText = "Scroll for more \u2193";

    /// <summary>Builds the pop-up (hidden) on <paramref name="root"/>.</summary>
    public static TermsControls Build(AppServices services, Element root)
    {
        var popUp = root.Add(new Element("PopUpMessage"));
        popUp.Rect.Fill();
        var backdrop = popUp.Add(new ImageElement("PopUpBackdrop") { Color = Theme.Backdrop.WithAlpha(0.72f) });
        backdrop.Rect.Fill();

        var card = popUp.Add(new ImageElement("PopUpCard") { Color = Theme.SurfaceRaised, CornerRadius = 32, BorderColor = Theme.Border, BorderWidth = 1.5f });
        card.Rect.Place(0.5f, 0.5f, 0, 0, UiSystem.CanvasWidth - 72, MinCardHeight);

        var title = card.Add(ScreenKit.Title("PopUpTitle", "Terms of Service", 40));
        ScreenKit.Band(title, 38, 56, Inset);
        var rule = card.Add(new ImageElement("PopUpRule") { Color = Theme.Border, InterceptsTouches = false });
        ScreenKit.Band(rule, 112, 2, Inset);

        var list = card.Add(new ListView("PopUpText") { Color = UiColor.Clear, Spacing = 0, PaddingTop = 16, PaddingBottom = 24, WheelStep = 90, ShowsScrollIndicator = false });
        list.Rect.Fill(Inset, 116, Inset + 12, Below);
        var message = list.Content.Add(new Label("PopUpMessageText", "", 28) { Color = Theme.TextPrimary, Wrap = true, VerticalAlign = TextVerticalAlign.Top });
        message.Rect.Height = 100;

        // The scroll bar: a track beside the text and a thumb as long as the share of the text in view.
        var track = card.Add(new ImageElement("PopUpScrollTrack") { Color = Theme.Border.WithAlpha(0.7f), CornerRadius = BarWidth / 2, InterceptsTouches = false });
        track.Rect.AnchorMin = new Vector2(1, 0);
        track.Rect.AnchorMax = new Vector2(1, 1);
        track.Rect.Pivot = new Vector2(1, 0.5f);
        track.Rect.Size = new Vector2(BarWidth, -(116 + 16 + Below + 16));
        track.Rect.AnchoredPosition = new Vector2(-(Inset - BarWidth) / 2, (Below + 16 - (116 + 16)) / 2);
        var thumb = track.Add(new ImageElement("PopUpScrollThumb") { Color = Theme.TextSecondary, CornerRadius = BarWidth / 2, InterceptsTouches = false });
        thumb.Rect.AnchorMin = new Vector2(0, 1);
        thumb.Rect.AnchorMax = new Vector2(1, 1);
        thumb.Rect.Pivot = new Vector2(0.5f, 1);
        thumb.Rect.Size = new Vector2(0, MinThumb);

        var hint = card.Add(new Label("PopUpScrollHint", ScrollHintText, 26) { Bold = true, Color = Theme.Accent, Align = TextAlign.Center });
        hint.Rect.AnchorMin = new Vector2(0, 0);
        hint.Rect.AnchorMax = new Vector2(1, 0);
        hint.Rect.Pivot = new Vector2(0.5f, 0);
        hint.Rect.Size = new Vector2(-2 * Inset, 36);
        hint.Rect.AnchoredPosition = new Vector2(0, 28 + CloseHeight + 14);

        // CLOSE across the card, large and in the accent colour.
        var close = card.Add(ScreenKit.Primary(services, "PopUpCloseButton", "CLOSE"));
        close.Rect.AnchorMin = new Vector2(0, 0);
        close.Rect.AnchorMax = new Vector2(1, 0);
        close.Rect.Pivot = new Vector2(0.5f, 0);
        close.Rect.Size = new Vector2(-2 * Inset, CloseHeight);
        close.Rect.AnchoredPosition = new Vector2(0, 28);
        close.CornerRadius = CloseHeight / 2;
        close.Label.FontSize = 36;
        close.Label.Bold = true;
        OrderArea.KeyHint(close, "Esc", onAccent: true);

        popUp.SetActive(false);
        return new TermsControls(popUp, backdrop, card, list, message, hint, track, thumb, close, new Animator(popUp));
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
        ShowScroll(t);
    }

    /// <summary>A frame task that keeps the scroll bar and the hint with the text's scrolling while the pop-up shows; it ends with the screen.</summary>
    public static IEnumerator FollowScroll(TermsControls t)
    {
        while (!t.PopUp.IsDestroyed)
        {
            if (t.PopUp.ActiveInHierarchy)
            {
                ShowScroll(t);
            }

            yield return null;
        }
    }

    /// <summary>
    /// The scroll bar shows only when the text is longer than its view, with the thumb at the share in
    /// view; the hint shows while more of the text lies below.
    /// </summary>
    private static void ShowScroll(TermsControls t)
    {
        var max = t.List.MaxScroll;
        var scrolls = max > 0.5f;
        SetActive(t.ScrollTrack, scrolls);
        SetActive(t.ScrollHint, scrolls && t.List.ScrollOffset < max - 0.5f);
        if (!scrolls)
        {
            return;
        }

        var length = t.ScrollTrack.Rect.ActualSize.Y;
        var content = Math.Max(t.List.ContentHeight, 1);
        var thumb = Math.Clamp(length * t.List.ViewportHeight / content, Math.Min(MinThumb, length), length);
        var y = -(length - thumb) * Math.Clamp(t.List.ScrollOffset / max, 0, 1);
        if (Math.Abs(t.ScrollThumb.Rect.Height - thumb) > 0.25f || Math.Abs(t.ScrollThumb.Rect.Y - y) > 0.25f)
        {
            t.ScrollThumb.Rect.Height = thumb;
            t.ScrollThumb.Rect.Y = y;
        }
    }

    private static void SetActive(Element e, bool active)
    {
        if (e.Active != active)
        {
            e.SetActive(active);
        }
    }
}

/// <summary>The controls of the terms pop-up.</summary>
internal sealed record TermsControls(Element PopUp, ImageElement Backdrop, ImageElement Card, ListView List, Label Message, Label ScrollHint, ImageElement ScrollTrack, ImageElement ScrollThumb, Button Close, Animator Animator);
