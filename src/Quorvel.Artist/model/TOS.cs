using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>A terms-of-service pair: the terms text and the prompt shown beside the email field.</summary>
public struct TOS
{
    public string? Content { get; set; }

    public string? Prompt { get; set; }
}
