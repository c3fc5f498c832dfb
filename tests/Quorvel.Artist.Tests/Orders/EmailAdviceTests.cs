namespace Quorvel.Tests.Orders;

/// <summary>
/// The address helper under the customer's email field: what it says about a typed text and what it
/// offers with one tap. The email rule decides acceptance; the helper never contradicts it.
/// </summary>
public sealed class EmailAdviceTests
{
    /// <summary>Typed text, the helper's line, the offered address.</summary>
    public static TheoryData<string, string?, string?> Accepted => new()
    {
        // Nothing to say: a known provider in any letter case, an unrelated domain, a provider's country domain.
        { "maria@gmail.com", null, null },
        { "Maria@Gmail.COM", null, null },
        { "anna@company.com", null, null },
        { "anna@example.com", null, null },
        { "anna@hotmail.co.uk", null, null },
        { "anna@gmx.de", null, null },
        { "anna@ymail.com", null, null },
        { "anna@mail.com", null, null },
        { "a@b.co", null, null },
        { "anna@example.com\n", null, null },

        // One typo from a provider: swapped, missing, wrong (next key) and doubled letters, a cut ending.
        { "maria@gmial.com", null, "maria@gmail.com" },
        { "maria@gamil.com", null, "maria@gmail.com" },
        { "maria@gmai.com", null, "maria@gmail.com" },
        { "maria@gnail.com", null, "maria@gmail.com" },
        { "maria@gmaill.com", null, "maria@gmail.com" },
        { "maria@gmail.con", null, "maria@gmail.com" },
        { "maria@gmail.co", null, "maria@gmail.com" },
        { "maria@hotmial.com", null, "maria@hotmail.com" },
        { "maria@hotmail.co", null, "maria@hotmail.com" },
        { "maria@outlok.com", null, "maria@outlook.com" },
        { "maria@yaho.com", null, "maria@yahoo.com" },
        { "maria@yahoo.co", null, "maria@yahoo.com" },
        { "maria@icloud.co", null, "maria@icloud.com" },
        { "maria@live.co", null, "maria@live.com" },
        { "maria@protonmail.co", null, "maria@protonmail.com" },
        { "maria@gmx.ne", null, "maria@gmx.net" },
        { "maria@wev.de", null, "maria@web.de" },
        { "maria@aol.co", null, "maria@aol.com" },
        { "Maria@GMIAL.COM", null, "Maria@gmail.com" },

        // Not offered: two typos away, equally near two providers, a short name missing a letter.
        { "maria@gmial.co", null, null },
        { "maria@yahoo.fe", null, null },
        { "maria@ao.com", null, null },
        { "maria@web.com", null, null },
    };

    public static TheoryData<string, string?, string?> Refused => new()
    {
        { "", null, null },
        { "maria", "Missing the @", null },
        { "maria@", "Missing the part after @", null },
        { "@gmail.com", "Missing the part before @", null },
        { "maria@@gmail.com", "Only one @ is allowed", "maria@gmail.com" },
        { "maria@gmail@com", "Only one @ is allowed", null },

        // A +tag: dropped where the provider delivers name+tag to name, even behind a typo of it.
        { "name+tag@gmail.com", "A + part cannot be used", "name@gmail.com" },
        { "name+tag+more@outlook.com", "A + part cannot be used", "name@outlook.com" },
        { "name+tag@gmial.com", "A + part cannot be used", "name@gmail.com" },
        { "name+tag@yahoo.com", "A + part cannot be used", null },
        { "name+tag@example.com", "A + part cannot be used", null },
        { "+tag@gmail.com", "A + part cannot be used", null },

        { "maria@gmail.com ", "Spaces are not allowed", "maria@gmail.com" },
        { " maria@gmail.com", "Spaces are not allowed", "maria@gmail.com" },
        { "maria @ gmail.com", "Spaces are not allowed", "maria@gmail.com" },
        { "maria@gmail.com\n\n", "Spaces are not allowed", "maria@gmail.com" },
        { "maria lopez@gmail.com", "Spaces are not allowed", null },

        // Dots: missing, doubled, at the ends of the domain.
        { "maria@gmailcom", "Missing the ending, such as .com", "maria@gmail.com" },
        { "maria@gmail", "Missing the ending, such as .com", "maria@gmail.com" },
        { "maria@hotmail", "Missing the ending, such as .com", null },
        { "maria@company", "Missing the ending, such as .com", null },
        { "maria@gmail..com", "Two dots in a row are not allowed", "maria@gmail.com" },
        { "maria@gmial..com", "Two dots in a row are not allowed", "maria@gmail.com" },
        { "maria@company..com", "Two dots in a row are not allowed", "maria@company.com" },
        { "maria@gmail.com.", "The address cannot end with a dot", "maria@gmail.com" },
        { "maria@.gmail.com", "A dot cannot come right after @", "maria@gmail.com" },
        { "maria@gmail,com", "The character , cannot be used", "maria@gmail.com" },

        // What the rule refuses and no fix keeps the inbox.
        { "maria@example.abcdefghijk", "The ending after the last dot is too long", null },
        { "maria@mail.abcdefghijk.com", "A part between dots is too long", null },
        { "anna@mail.my-studio.com", "A hyphen cannot be used after the first dot", null },
        { "anna@example.co-uk", "A hyphen cannot be used after the first dot", null },
        { "o'brien@gmail.com", "The character ' cannot be used", null },
        { "maria\U0001F600@gmail.com", "The address has a character that cannot be used", null },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    [MemberData(nameof(Refused))]
    public void TheHelperSaysWhyAndOffersAnAddressThatReachesTheSameInbox(string typed, string? line, string? offer)
    {
        var advice = AddressAdvisor.Advise(typed);

        var accepted = EmailInputManager.IsValidEmail(typed);
        var offerText = offer is null ? null : accepted ? "Did you mean " + offer + "?" : "Use " + offer;
        Assert.Equal((typed, accepted, line, offer, offerText), (advice.Text, advice.IsAccepted, advice.Line, advice.Offer, advice.OfferText));
        if (offer is not null)
        {
            Assert.True(EmailInputManager.IsValidEmail(offer), offer + " is offered but the rule refuses it");
        }
    }

    [Theory]
    [MemberData(nameof(EmailRuleTests.Addresses), MemberType = typeof(EmailRuleTests))]
    public void TheRuleAloneDecidesAndEveryRefusalSaysWhy(string typed, bool accepted)
    {
        var advice = AddressAdvisor.Advise(typed);

        Assert.Equal(accepted, advice.IsAccepted);
        Assert.Equal(accepted || typed.Length == 0, advice.Line is null);
        Assert.True(advice.Offer is null || EmailInputManager.IsValidEmail(advice.Offer));
    }

    [Fact]
    public void TheSecondLookNamesTheAddressAndNoTextIsAnEmptyField()
    {
        Assert.Equal("Sending to maria@gmail.com", AddressAdvisor.SendingTo("maria@gmail.com"));
        Assert.Equal(new EmailAdvice("", false, null, null, null), AddressAdvisor.Advise(null));
    }
}
