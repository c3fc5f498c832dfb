using Quorvel.Ui.Images;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// One event of the event-selection panel's list, drawn as a card: the thumbnail (or the name's first
/// letter on a tile when there is none), the name, the hashtag and the ID in a pill at the right.
/// </summary>
public sealed class EventCard
{
    /// <summary>Height of a card: a comfortable target for a thumb.</summary>
    public const float Height = 112;

    private const float ThumbSize = 80;
    private const float Inset = 16;
    private const float TextLeft = Inset + ThumbSize + 20;
    private const float PillWidth = 112;
    private const float NameSize = 28;

    private readonly ImageElement _thumbnail;
    private readonly ImageElement _corners;
    private readonly Label _initial;
    private bool _highlighted;

    /// <summary>Builds the card of <paramref name="data"/>; <paramref name="width"/> is the card's width in canvas units.</summary>
    public EventCard(AppServices services, EventCardData data, float width, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        Button = new Button("EventCard" + data.Id)
        {
            Color = Theme.SurfaceRaised,
            CornerRadius = 24,
            BorderColor = Theme.Border,
            BorderWidth = 2,
            ClipChildren = true,
        };
        Button.Rect.Height = Height;
        CustomButton.WithFade(services, Button);

        _thumbnail = Button.Add(new ImageElement("EventCardThumbnail" + data.Id) { CornerRadius = 18, InterceptsTouches = false });
        _thumbnail.Rect.Place(0, 0.5f, Inset + (ThumbSize / 2), 0, ThumbSize, ThumbSize);
        _thumbnail.Rect.Pivot = new(0.5f, 0.5f);
        _initial = _thumbnail.Add(new Label("EventCardInitial" + data.Id, Initial(data.Name), 38) { Bold = true, Color = Theme.TextPrimary, Align = TextAlign.Center });
        _initial.Rect.Fill();
        // Rounds a picture's corners: the card's own fill in the four corners.
        _corners = _thumbnail.Add(new ImageElement("EventCardCorners" + data.Id, ScreenKit.RoundedCorners(160, 36, Theme.SurfaceRaised)) { InterceptsTouches = false });
        _corners.Rect.Fill();

        var textWidth = width - TextLeft - PillWidth - (2 * Inset);
        var name = Button.Add(new Label("EventCardName" + data.Id, Fit(data.Name, textWidth, NameSize, true, measurer), NameSize) { Bold = true, Color = Theme.TextPrimary, VerticalAlign = TextVerticalAlign.Bottom });
        name.Rect.AnchorMin = new(0, 0.5f);
        name.Rect.AnchorMax = new(0, 0.5f);
        name.Rect.Pivot = new(0, 0);
        name.Rect.AnchoredPosition = new(TextLeft, 0);
        name.Rect.Size = new(textWidth, 40);
        var tag = string.IsNullOrEmpty(data.Tag) ? "No hashtag" : data.Tag;
        Info = Button.Add(new Label("EventCardInfo" + data.Id, Fit(tag, textWidth, 23, false, measurer), 23) { Color = Theme.TextSecondary, VerticalAlign = TextVerticalAlign.Top });
        Info.Rect.AnchorMin = new(0, 0.5f);
        Info.Rect.AnchorMax = new(0, 0.5f);
        Info.Rect.Pivot = new(0, 1);
        Info.Rect.AnchoredPosition = new(TextLeft, -4);
        Info.Rect.Size = new(textWidth, 34);

        IdPill = Button.Add(new ImageElement("EventCardIdPill" + data.Id) { Color = Theme.AccentSoft, CornerRadius = 22, InterceptsTouches = false });
        IdPill.Rect.Place(1, 0.5f, -(Inset + (PillWidth / 2)), 0, PillWidth, 48);
        IdPill.Rect.Pivot = new(0.5f, 0.5f);
        var id = IdPill.Add(new Label("EventCardId" + data.Id, data.Id, 26) { Bold = true, Color = Theme.TextPrimary, Align = TextAlign.Center });
        id.Rect.Fill();

        SetThumbnail(data.Thumbnail);
    }

    /// <summary>What the card shows.</summary>
    public EventCardData Data { get; private set; }

    /// <summary>The event's ID, as it goes into the event ID field.</summary>
    public string Id => Data.Id;

    /// <summary>The card itself: pressing it picks the event.</summary>
    public Button Button { get; }

    /// <summary>The hashtag line under the name.</summary>
    public Label Info { get; }

    /// <summary>The pill with the ID at the right; the loading icon takes its place while the event loads.</summary>
    public ImageElement IdPill { get; }

    /// <summary>Where the loading icon turns while this card's event is checked: in place of the ID pill.</summary>
    public BusySpot Busy => new(Button, Button, IdPill, null, "", new(1, 0.5f), new(-(Inset + (PillWidth / 2)), 0), 48, Theme.AccentSoft.A);

    /// <summary>Whether the card is the one the arrow keys point at (drawn with an accent ring).</summary>
    public bool Highlighted
    {
        get => _highlighted;
        set
        {
            _highlighted = value;
            Button.BorderColor = value ? Theme.Accent : Theme.Border;
            Button.BorderWidth = value ? 4 : 2;
        }
    }

    /// <summary>Shows <paramref name="thumbnail"/>, or the name's first letter on a tile when there is none.</summary>
    public void SetThumbnail(Sprite? thumbnail)
    {
        Data = Data with { Thumbnail = thumbnail };
        _thumbnail.Sprite = thumbnail;
        _thumbnail.Color = thumbnail is null ? Theme.AccentSoft : UiColor.White;
        _initial.SetActive(thumbnail is null);
        _corners.SetActive(thumbnail is not null);
    }

    private static string Initial(string name)
    {
        var trimmed = name.TrimStart();
        return trimmed.Length == 0 ? "#" : char.ToUpperInvariant(trimmed[0]).ToString();
    }

    /// <summary>The text as is when it fits the width, else shortened with an ellipsis.</summary>
    private static string Fit(string text, float width, float size, bool bold, ITextMeasurer measurer)
    {
        if (measurer.Width(text, size, bold) <= width)
        {
            return text;
        }

        var length = text.Length;
        while (length > 1 && measurer.Width(text.AsSpan(0, length).TrimEnd().ToString() + "\u2026", size, bold) > width)
        {
            length--;
        }

        return text[..length].TrimEnd() + "\u2026";
    }
}
