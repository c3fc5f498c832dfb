/*
 * Fixes the email rule from two sides: a table of addresses with the expected verdict runs through
 * IsValidEmail, and a separate test pins the pattern text itself.
 */
namespace Quorvel.Tests.Orders;

public sealed class EmailRuleTests
{
    /// <summary>
    /// EmailAdviceTests runs over this table too, so a new row also tests the address helper. Ten
    /// characters after a dot pass and eleven fail; a hyphen is allowed only before the first dot
    /// of the domain.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        // Accepted.
        { "a@b.co", true },
        { "first.last-name@example.com", true },
        { "two..dots@example.com", true },
        { "anna@my-studio.com", true },
        { "under_score@do_main.c_m", true },
        { "anna@mail.studio.example.org", true },
        { "josé@example.com", true },
        { "anna@exämple.cöm", true },
        { "anna@example.abcdefghij", true },
        // The end anchor also matches before one final line break.
        { "anna@example.com\n", true },
        // Rejected.
        { "anna@example", false },
        { "anna@example.abcdefghijk", false },
        { "anna+tag@example.com", false },
        { "anna@example.co-uk", false },
        { "anna@mail.my-studio.com", false },
        { "@example.com", false },
        { "anna@.com", false },
        { "anna @example.com", false },
        { "anna@exa mple.com", false },
        { "anna@example.com ", false },
        { "anna@example.com\n\n", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void TheEmailRuleAcceptsAndRejectsAsThePatternSays(string address, bool accepted) =>
        Assert.Equal(accepted, EmailInputManager.IsValidEmail(address));

    /// <summary>
    /// Catches edits that no row of the table would reveal; a deliberate change of the rule must
    /// update this text and its length.
    /// </summary>
    [Fact]
    public void ThePatternIsTheRuleLetterForLetter() =>
        Assert.Equal((@"^([\w\.\-]+)@([\w\-]+)((\.(\w){1,10})+)$", 40), (EmailInputManager.EmailPattern, EmailInputManager.EmailPattern.Length));
}
