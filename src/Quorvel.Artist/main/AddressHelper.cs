using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The address helper under the customer panel's email field: one line that says why the email rule
/// refuses the text (or, for an accepted address without a likely typo, that it looks good), and a one-tap button that puts a better address into the field ("Use
/// name@gmail.com" for a refused one, "Did you mean maria@gmail.com?" for a likely typo that the rule
/// accepts). Both keep their room while empty, so nothing on the sheet moves while the customer types.
/// The rule alone decides what Done accepts; the helper only advises.
/// </summary>
internal sealed class AddressHelper
{
    /// <summary>The height of the offer's button: a thumb's width and more.</summary>
    public const float OfferHeight = 92;

    /// <summary>The least height of the line: one line of its text.</summary>
    public const float LineHeight = 36;

    private readonly InputField _field;

    public AddressHelper(InputField field, Label line, Button offer)
    {
        _field = field;
        Line = line;
        Offer = offer;
    }

    /// <summary>The line that says why the rule refuses the text; empty while there is nothing to say.</summary>
    public Label Line { get; }

    /// <summary>The button with the offer's words; inactive while there is no offer.</summary>
    public Button Offer { get; }

    /// <summary>The advice shown now.</summary>
    public EmailAdvice? Advice { get; private set; }

    /// <summary>Shows <paramref name="advice"/>: its line and, where it has one, its offer.</summary>
    public void Show(EmailAdvice advice)
    {
        Advice = advice;
        if (advice.Line is { } refusal)
        {
            Line.Text = refusal;
            Line.Color = ScreenKit.Danger;
        }
        else
        {
            // An address the rule accepts and that looks like no typo gets a word of confirmation.
            Line.Text = advice is { IsAccepted: true, Offer: null } ? MainScreenTexts.AddressLooksGoodText : "";
            Line.Color = Theme.Positive;
        }

        if (advice is { Offer: not null, OfferText: { } words })
        {
            Offer.Text = words;
            Offer.SetActive(true);
        }
        else
        {
            Offer.SetActive(false);
        }
    }

    /// <summary>
    /// The offer was taken: it replaces the field's text (which the rule then checks as any change), and
    /// the keyboard goes back to the field with the caret at the end, so that Enter is Done.
    /// </summary>
    public void UseOffer(UiSystem ui)
    {
        if (Advice?.Offer is not { } offer)
        {
            return;
        }

        _field.Text = offer;
        ui.Focus(_field, visible: true);
        _field.MoveCaretTo(offer.Length, extend: false);
    }
}
