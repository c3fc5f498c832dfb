using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quorvel;

/// <summary>
/// The address helper under the customer's email field: for the text typed so far it says why the
/// email rule refuses it and offers a fix that reaches the same inbox, or, when the rule accepts it but
/// the domain looks like a typo of a common provider, offers that provider. The email rule
/// (<see cref="EmailInputManager.IsValidEmail"/>) alone decides what is accepted; nothing here changes it.
/// </summary>
public static partial class AddressAdvisor
{
    public const string SpacesLine = "Spaces are not allowed";
    public const string MissingAtLine = "Missing the @";
    public const string TwoAtsLine = "Only one @ is allowed";
    public const string MissingLocalLine = "Missing the part before @";
    public const string MissingDomainLine = "Missing the part after @";
    public const string PlusLine = "A + part cannot be used";
    public const string MissingEndingLine = "Missing the ending, such as .com";
    public const string DotAfterAtLine = "A dot cannot come right after @";
    public const string EndsWithDotLine = "The address cannot end with a dot";
    public const string TwoDotsLine = "Two dots in a row are not allowed";
    public const string HyphenLine = "A hyphen cannot be used after the first dot";
    public const string LongEndingLine = "The ending after the last dot is too long";
    public const string LongPartLine = "A part between dots is too long";
    public const string UnusableCharacterLine = "The address has a character that cannot be used";

    /// <summary>The longest part after a dot that the rule takes.</summary>
    private const int LongestLabel = 10;

    /// <summary>The advice for <paramref name="text"/>, the field's text as typed so far (null counts as empty).</summary>
    public static EmailAdvice Advise(string? text)
    {
        text ??= "";
        if (EmailInputManager.IsValidEmail(text))
        {
            // The rule lets one line break end the text; the domain is what comes before it.
            var at = text.IndexOf('@', StringComparison.Ordinal);
            var local = text[..at];
            var domain = text[(at + 1)..].TrimEnd('\n');
            return MailProviders.Nearest(domain) is { } provider
                ? Offering(text, true, null, local + "@" + provider.Domain)
                : new EmailAdvice(text, true, null, null, null);
        }

        if (text.Length == 0)
        {
            return new EmailAdvice(text, false, null, null, null);
        }

        var fix = Repair(text);
        return Offering(text, false, Refusal(text), fix is not null && fix != text && EmailInputManager.IsValidEmail(fix) ? fix : null);
    }

    /// <summary>The words of the second look at an accepted address, shown large before the panel closes.</summary>
    public static string SendingTo(string address) => "Sending to " + address;

    private static EmailAdvice Offering(string text, bool accepted, string? line, string? offer) =>
        new(text, accepted, line, offer, offer is null ? null : accepted ? "Did you mean " + offer + "?" : "Use " + offer);

    /// <summary>Why the rule refuses <paramref name="text"/> (not empty), in the order a reader meets the causes.</summary>
    private static string Refusal(string text)
    {
        if (text.Any(char.IsWhiteSpace))
        {
            return SpacesLine;
        }

        var ats = text.Count(c => c == '@');
        if (ats == 0)
        {
            return MissingAtLine;
        }

        if (ats > 1)
        {
            return TwoAtsLine;
        }

        var at = text.IndexOf('@', StringComparison.Ordinal);
        var local = text[..at];
        var domain = text[(at + 1)..];
        if (local.Length == 0)
        {
            return MissingLocalLine;
        }

        if (domain.Length == 0)
        {
            return MissingDomainLine;
        }

        if (local.Contains('+', StringComparison.Ordinal))
        {
            return PlusLine;
        }

        if ((FirstUnusable(local) ?? FirstUnusable(domain)) is { } unusable)
        {
            return unusable;
        }

        if (domain[0] == '.')
        {
            return DotAfterAtLine;
        }

        var dot = domain.IndexOf('.', StringComparison.Ordinal);
        if (dot < 0)
        {
            return MissingEndingLine;
        }

        if (domain[^1] == '.')
        {
            return EndsWithDotLine;
        }

        var labels = domain[(dot + 1)..].Split('.');
        if (labels.Any(label => label.Length == 0))
        {
            return TwoDotsLine;
        }

        if (labels.Any(label => label.Contains('-', StringComparison.Ordinal)))
        {
            return HyphenLine;
        }

        if (labels[^1].Length > LongestLabel)
        {
            return LongEndingLine;
        }

        return labels.Any(label => label.Length > LongestLabel) ? LongPartLine : UnusableCharacterLine;
    }

    /// <summary>The line for the first character of <paramref name="part"/> that the rule never takes there, or null.</summary>
    private static string? FirstUnusable(string part)
    {
        for (var i = 0; i < part.Length; i++)
        {
            var c = part[i];
            if (c is '.' or '-' || WordCharacter().IsMatch(part.AsSpan(i, 1)))
            {
                continue;
            }

            var category = char.GetUnicodeCategory(c);
            var invisible = char.IsSurrogate(c) || category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse;
            return invisible ? UnusableCharacterLine : "The character " + c + " cannot be used";
        }

        return null;
    }

    /// <summary>
    /// The text with every fix made that keeps the customer's inbox: spaces at the ends and around @ and
    /// dots dropped, a doubled @ made single, commas in the domain made dots, doubled dots made single and
    /// dots at the ends of the domain dropped, a provider's name without ending given its ending, the
    /// domain put right when it is one typo from a common provider, and a +tag dropped where the provider
    /// delivers name+tag to name. Null when the text is no address even then (no single @ in it).
    /// </summary>
    private static string? Repair(string text)
    {
        var trimmed = SpacesAroundMarks().Replace(text.Trim(), "$1");
        var ats = DoubledAt().Replace(trimmed, "@");
        var at = ats.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at != ats.LastIndexOf('@'))
        {
            return null;
        }

        var local = ats[..at];
        var domain = DoubledDots().Replace(ats[(at + 1)..].Replace(',', '.'), ".").Trim('.');
        if (domain.Length == 0)
        {
            return null;
        }

        if (!domain.Contains('.', StringComparison.Ordinal) && MailProviders.OnlyOneNamed(domain) is { } named && named.Name.Length > 3)
        {
            domain = named.Domain;
        }

        var provider = MailProviders.Find(domain) ?? MailProviders.Nearest(domain);
        if (provider is { } known)
        {
            domain = known.Domain;
            var plus = local.IndexOf('+', StringComparison.Ordinal);
            if (plus > 0 && known.DeliversPlusTags)
            {
                local = local[..plus];
            }
        }

        return new StringBuilder(local).Append('@').Append(domain).ToString();
    }

    /// <summary>The rule's word character (\w): a Unicode letter, decimal digit, non-spacing mark or connector punctuation.</summary>
    [GeneratedRegex(@"^\w$")]
    private static partial Regex WordCharacter();

    /// <summary>White space before or after an @, a dot or a comma.</summary>
    [GeneratedRegex(@"\s*([@.,])\s*")]
    private static partial Regex SpacesAroundMarks();

    [GeneratedRegex("@{2,}")]
    private static partial Regex DoubledAt();

    [GeneratedRegex(@"\.{2,}")]
    private static partial Regex DoubledDots();
}
