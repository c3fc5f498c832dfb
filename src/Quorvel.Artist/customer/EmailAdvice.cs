namespace Quorvel;

/// <summary>
/// What the address helper under the customer's email field says about a typed text. The email rule
/// alone decides <see cref="IsAccepted"/>; the rest only helps the customer get there or catch a typo.
/// </summary>
/// <param name="Text">The text as typed.</param>
/// <param name="IsAccepted">Whether the email rule accepts <paramref name="Text"/>.</param>
/// <param name="Line">
/// Why the rule refuses the text, in plain words ("Spaces are not allowed"); null when the rule accepts
/// it or nothing is typed yet.
/// </param>
/// <param name="Offer">
/// The address one tap puts into the field instead of <paramref name="Text"/>; the rule always accepts
/// it. Null when there is nothing to offer.
/// </param>
/// <param name="OfferText">
/// The words of that tap: "Did you mean maria@gmail.com?" when the rule accepts what was typed (a
/// likely typo of a common provider), "Use name@gmail.com" when the rule refuses it and the offer is the
/// fix. Null exactly when <paramref name="Offer"/> is.
/// </param>
public sealed record EmailAdvice(string Text, bool IsAccepted, string? Line, string? Offer, string? OfferText);
