namespace Quorvel;

/// <summary>A common mail provider's domain, as the address helper knows it.</summary>
/// <param name="Domain">The domain in lower case, such as "gmail.com".</param>
/// <param name="DeliversPlusTags">
/// Whether mail to name+tag@ the domain reaches name@ the domain, so that dropping the tag keeps the inbox.
/// </param>
public readonly record struct MailProvider(string Domain, bool DeliversPlusTags)
{
    /// <summary>The part of the domain before its first dot ("gmail" of "gmail.com").</summary>
    public string Name => Domain[..Domain.IndexOf('.', StringComparison.Ordinal)];
}
