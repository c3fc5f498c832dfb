namespace Quorvel.Ui;

/// <summary>The colours and type sizes of message boxes and choice dialogs; the app sets its own.</summary>
public sealed class DialogStyle
{
    public UiColor Backdrop { get; init; } = new(0.02f, 0.03f, 0.04f, 0.62f);

    public UiColor Panel { get; init; } = UiColor.FromHex("#232A33");

    public UiColor Border { get; init; } = UiColor.FromHex("#343D49");

    /// <summary>The fill of the first (default) button.</summary>
    public UiColor Accent { get; init; } = UiColor.FromHex("#3DA5A0");

    /// <summary>Text on the first button.</summary>
    public UiColor OnAccent { get; init; } = UiColor.FromHex("#0C1A19");

    /// <summary>The colour of a destructive choice: its fill when it is the default, else its ring and text.</summary>
    public UiColor Danger { get; init; } = UiColor.FromHex("#E07A5F");

    /// <summary>The fill of the second button.</summary>
    public UiColor Surface { get; init; } = UiColor.FromHex("#1A1F26");

    public UiColor TextPrimary { get; init; } = UiColor.FromHex("#EEF1F4");

    public UiColor TextSecondary { get; init; } = UiColor.FromHex("#98A2AE");

    /// <summary>The lighter veil over a button while it is held (its ring is the accent, or the text colour on the first button).</summary>
    public UiColor PressedVeil { get; init; } = new(1, 1, 1, 0.16f);

    public float TitleSize { get; init; } = 44;

    public float BodySize { get; init; } = 30;

    public float ButtonSize { get; init; } = 30;
}
