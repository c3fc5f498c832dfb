using System.Text.RegularExpressions;
using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>The email rule and the colouring of the customer's typed address.</summary>
public sealed partial class EmailInputManager : Behaviour
{
    /// <summary>
    /// The email rule: a local part of word characters, dots and hyphens; "@"; a first domain label of word
    /// characters and hyphens; then one or more labels of a dot and 1 to 10 word characters. Word characters
    /// are Unicode letters, digits, non-spacing marks and connector punctuation.
    /// </summary>
    public const string EmailPattern = @"^([\w\.\-]+)@([\w\-]+)((\.(\w){1,10})+)$";

    public EmailInputManager(AppServices services)
        : base(services.Loop)
    {
    }

    /// <summary>The outcome of the last check; false at start.</summary>
    public bool ValidEmail { get; set; }

    /// <summary>The colour of an address that passes the rule.</summary>
    public UiColor ValidColor { get; set; } = UiColor.FromBytes(0, 160, 0, 255);

    /// <summary>Whether <paramref name="text"/> passes the email rule.</summary>
    public static bool IsValidEmail(string? text) => text is not null && EmailRule().IsMatch(text);

    /// <summary>Applies the email rule to the label's text, tints the label green or red and sets <see cref="ValidEmail"/>.</summary>
    public void CheckEmail(Label emailField)
    {
        ValidEmail = IsValidEmail(emailField.Text);
        StatusTint.Tint(emailField, ValidEmail ? ValidColor : UiColor.Red);
    }

    [GeneratedRegex(EmailPattern)]
    private static partial Regex EmailRule();
}
