using Quorvel.Ui;

namespace Quorvel;

/// <summary>The app's palette and type sizes: a dark neutral base with one calm accent.</summary>
public static class Theme
{
    public static readonly UiColor Background = UiColor.FromHex("#111418");
    public static readonly UiColor Surface = UiColor.FromHex("#1A1F26");
    public static readonly UiColor SurfaceRaised = UiColor.FromHex("#232A33");
    public static readonly UiColor Border = UiColor.FromHex("#343D49");
    public static readonly UiColor Accent = UiColor.FromHex("#3DA5A0");
    public static readonly UiColor AccentSoft = UiColor.FromHex("#3DA5A033");
    public static readonly UiColor TextPrimary = UiColor.FromHex("#EEF1F4");
    public static readonly UiColor TextSecondary = UiColor.FromHex("#98A2AE");
    public static readonly UiColor OnAccent = UiColor.FromHex("#0C1A19");
    public static readonly UiColor Backdrop = new(0.02f, 0.03f, 0.04f, 0.62f);

    /// <summary>Amber for a calm warning on the dark surfaces (working offline); at least 4.5:1 on every surface.</summary>
    public static readonly UiColor Warning = UiColor.FromHex("#E8B04B");

    /// <summary>Green for a word of confirmation on the dark surfaces; at least 4.5:1 on every surface.</summary>
    public static readonly UiColor Positive = UiColor.FromHex("#6BCB77");

    /// <summary>The lighter veil laid over a button while it is held, with a ring along its edge.</summary>
    public static readonly UiColor PressedVeil = new(1, 1, 1, 0.16f);

    /// <summary>Smallest type for running text: 16 px in a 540-pixel-wide window (800 units).</summary>
    public const float MinBodySize = 24;

    /// <summary>Smallest type for captions, labels and buttons: 14 px in a 540-pixel-wide window.</summary>
    public const float MinLabelSize = 21;

    /// <summary>
    /// The least width and height of anything pressed, in canvas units: 48 logical pixels in the smallest
    /// window (448 x 538, 0.56 pixels to the unit), so more in every larger one.
    /// </summary>
    public const float MinTouchSize = 88;

    /// <summary>The margin between the window's edges and what the screens show.</summary>
    public const float ScreenPadding = 32;

    /// <summary>The space between the parts of a screen (the header, the preview, the controls).</summary>
    public const float SectionGap = 24;

    /// <summary>The space between neighbouring controls of one group.</summary>
    public const float ControlGap = 16;

    /// <summary>The space between a picture or a field and the line of text that belongs to it.</summary>
    public const float TextGap = 10;

    public const float TitleSize = 44;
    public const float BodySize = 30;
    public const float SmallSize = 24;
    public const float ButtonSize = 30;
    public const float Radius = 20;

    /// <summary>Message boxes and choice dialogs in the app's colours.</summary>
    public static readonly DialogStyle Dialogs = new()
    {
        Backdrop = Backdrop,
        Panel = SurfaceRaised,
        Border = Border,
        Accent = Accent,
        OnAccent = OnAccent,
        Surface = Surface,
        TextPrimary = TextPrimary,
        TextSecondary = TextSecondary,
        TitleSize = TitleSize,
        BodySize = BodySize,
        ButtonSize = ButtonSize,
        PressedVeil = PressedVeil,
    };
}
