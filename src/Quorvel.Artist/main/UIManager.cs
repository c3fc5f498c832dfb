using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// Rearranges the top of the main screen for displays with a notch: a taller header, and the event
/// icon's mask and the sketch preview moved down below it. It does nothing on its own; the main
/// screen calls <see cref="AdjustForNotchDevice"/> once it is laid out on a tall display.
/// </summary>
public sealed class UIManager : Behaviour
{
    /// <summary>The header's height on a notched display.</summary>
    public const float NotchHeaderHeight = 200;

    /// <summary>The gap between the header and the event icon's mask on a notched display.</summary>
    public const float MaskGap = 15;

    public UIManager(AppServices services, LayoutRect header, LayoutRect eventIconMask, LayoutRect uploadPreview)
        : base(services.Loop)
    {
        Header = header;
        EventIconMask = eventIconMask;
        UploadPreview = uploadPreview;
    }

    /// <summary>The header band at the top of the main screen.</summary>
    public LayoutRect Header { get; }

    /// <summary>The mask that frames the event icon.</summary>
    public LayoutRect EventIconMask { get; }

    /// <summary>The sketch upload preview.</summary>
    public LayoutRect UploadPreview { get; }

    /// <summary>Applies the notch layout: header, then mask, then preview, each from the values the step before set.</summary>
    public void AdjustForNotchDevice()
    {
        AdjustHeader();
        AdjustEventIconMask();
        AdjustUploadPreview();
    }

    private void AdjustHeader()
    {
        Header.Height = NotchHeaderHeight;
        Header.Y = -0.5f * Header.Height;
    }

    private void AdjustEventIconMask() =>
        EventIconMask.Y = -(Header.Height + (0.5f * EventIconMask.Height) + MaskGap);

    private void AdjustUploadPreview() =>
        UploadPreview.Y = EventIconMask.Y - (0.5f * UploadPreview.Height);
}
