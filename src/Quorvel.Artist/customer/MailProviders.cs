namespace Quorvel;

/// <summary>
/// The common mail providers whose domains the address helper knows: a typed domain that is one of
/// them is taken as it is; one a single typo away from exactly one of them is offered that one.
/// </summary>
public static class MailProviders
{
    /// <summary>The providers, the main domains first, then the country domains that customers use.</summary>
    public static IReadOnlyList<MailProvider> All { get; } =
    [
        new("gmail.com", true),
        new("googlemail.com", true),
        new("outlook.com", true),
        new("hotmail.com", true),
        new("live.com", true),
        new("msn.com", true),
        new("yahoo.com", false),
        new("ymail.com", false),
        new("icloud.com", true),
        new("me.com", true),
        new("mac.com", true),
        new("aol.com", false),
        new("gmx.de", false),
        new("gmx.net", false),
        new("gmx.at", false),
        new("gmx.ch", false),
        new("gmx.com", false),
        new("web.de", false),
        new("proton.me", true),
        new("protonmail.com", true),
        new("protonmail.ch", true),
        new("pm.me", true),
        new("mail.com", false),
        new("fastmail.com", true),
        new("hotmail.co.uk", true),
        new("hotmail.fr", true),
        new("hotmail.de", true),
        new("hotmail.it", true),
        new("hotmail.es", true),
        new("live.co.uk", true),
        new("live.fr", true),
        new("live.de", true),
        new("live.it", true),
        new("live.nl", true),
        new("outlook.de", true),
        new("outlook.fr", true),
        new("outlook.es", true),
        new("outlook.it", true),
        new("yahoo.co.uk", false),
        new("yahoo.de", false),
        new("yahoo.fr", false),
        new("yahoo.it", false),
        new("yahoo.es", false),
        new("yahoo.ca", false),
        new("libero.it", false),
        new("virgilio.it", false),
        new("t-online.de", false),
        new("orange.fr", false),
        new("free.fr", false),
        new("laposte.net", false),
        new("wanadoo.fr", false),
        new("btinternet.com", false),
        new("comcast.net", false),
    ];

    /// <summary>The provider of <paramref name="domain"/> (any letter case), or null when it is none of them.</summary>
    public static MailProvider? Find(string domain)
    {
        foreach (var provider in All)
        {
            if (string.Equals(provider.Domain, domain, StringComparison.OrdinalIgnoreCase))
            {
                return provider;
            }
        }

        return null;
    }

    /// <summary>
    /// The one provider that <paramref name="domain"/> is a single typo away from (see <see cref="Typo"/>),
    /// or null: when the domain is a provider's own, when no provider is that close, and when two are
    /// equally close. The likelier kind of typo wins over the less likely one.
    /// </summary>
    public static MailProvider? Nearest(string domain)
    {
        var typed = domain.ToLowerInvariant();
        if (Find(typed) is not null)
        {
            return null;
        }

        MailProvider? best = null;
        var bestCost = int.MaxValue;
        var tied = false;
        foreach (var provider in All)
        {
            if (Typo.Cost(typed, provider.Domain, provider.Name.Length) is not { } cost)
            {
                continue;
            }

            if (cost < bestCost)
            {
                (best, bestCost, tied) = (provider, cost, false);
            }
            else if (cost == bestCost)
            {
                tied = true;
            }
        }

        return tied ? null : best;
    }

    /// <summary>The provider whose name (the part before the first dot) is <paramref name="name"/>, when exactly one has it.</summary>
    public static MailProvider? OnlyOneNamed(string name)
    {
        MailProvider? found = null;
        foreach (var provider in All)
        {
            if (string.Equals(provider.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                if (found is not null)
                {
                    return null;
                }

                found = provider;
            }
        }

        return found;
    }
}
