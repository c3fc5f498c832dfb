using Quorvel.Ui.Images;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The artist's events as a short scrolling list of cards under the event ID field, newest (highest ID)
/// first. A press on a card, or Enter on the card the arrow keys point at, reports the card to
/// <see cref="Picked"/>; the arrow keys move that highlight while the event ID field keeps the focus.
/// </summary>
public sealed class EventCardList
{
    private readonly AppServices _services;
    private readonly List<EventCard> _cards = [];

    /// <summary>Works with the list view and the label shown instead of it when there are no events.</summary>
    public EventCardList(AppServices services, ListView list, Label empty)
    {
        _services = services;
        List = list;
        Empty = empty;
        List.Spacing = 12;
        List.WheelStep = EventCard.Height + 12;
    }

    /// <summary>The scrolling viewport of the cards.</summary>
    public ListView List { get; }

    /// <summary>The line shown in place of the cards when there are none.</summary>
    public Label Empty { get; }

    /// <summary>The cards, in the order shown.</summary>
    public IReadOnlyList<EventCard> Cards => _cards;

    /// <summary>The position of the card the arrow keys point at, or -1.</summary>
    public int HighlightIndex { get; private set; } = -1;

    /// <summary>The card the arrow keys point at, or null.</summary>
    public EventCard? Highlighted => HighlightIndex >= 0 && HighlightIndex < _cards.Count ? _cards[HighlightIndex] : null;

    /// <summary>Raised with the card pressed (or chosen with Enter).</summary>
    public event Action<EventCard>? Picked;

    /// <summary>The events in the order the list shows them: newest (highest ID) first; IDs that are not numbers last.</summary>
    public static IReadOnlyList<EventCardData> NewestFirst(IEnumerable<EventCardData> events) =>
        [.. events
            .Select((e, i) => (Event: e, Index: i, Number: long.TryParse(e.Id, out var n) ? n : (long?)null))
            .OrderByDescending(x => x.Number.HasValue)
            .ThenByDescending(x => x.Number ?? 0)
            .ThenBy(x => x.Index)
            .Select(x => x.Event)];

    /// <summary>Replaces the cards with <paramref name="events"/> (sorted newest first); <paramref name="emptyText"/> shows when there are none.</summary>
    public void Show(IEnumerable<EventCardData> events, string emptyText)
    {
        ClearHighlight();
        List.RemoveAllRows();
        _cards.Clear();
        List.ResetScroll();
        var ui = List.Ui;
        var measurer = ui?.Measurer ?? ApproximateTextMeasurer.Instance;
        ui?.UpdateLayout();
        var width = List.Rect.ActualSize.X > 0 ? List.Rect.ActualSize.X : 632;
        foreach (var data in NewestFirst(events))
        {
            var card = new EventCard(_services, data, width, measurer);
            card.Button.Clicked += () => Picked?.Invoke(card);
            List.AddRow(card.Button);
            _cards.Add(card);
        }

        Empty.Text = emptyText;
        Empty.SetActive(_cards.Count == 0);
    }

    /// <summary>The card of the event with this ID, or null.</summary>
    public EventCard? Find(string id) => _cards.FirstOrDefault(c => c.Id == id);

    /// <summary>Shows a thumbnail that arrived later on the card of <paramref name="id"/>, if it has none yet.</summary>
    public void OfferThumbnail(string id, Sprite? thumbnail)
    {
        if (thumbnail is not null && Find(id) is { Data.Thumbnail: null } card)
        {
            card.SetThumbnail(thumbnail);
        }
    }

    /// <summary>
    /// Up and Down move the highlight through the cards (Down from none goes to the first, Up from the
    /// first back to none, to the field); true when the key was used.
    /// </summary>
    public bool HandleKey(Key key)
    {
        if (_cards.Count == 0 || !List.IsLive)
        {
            return false;
        }

        switch (key)
        {
            case Key.Down:
                Highlight(Math.Min(HighlightIndex + 1, _cards.Count - 1));
                return true;
            case Key.Up when HighlightIndex >= 0:
                Highlight(HighlightIndex - 1);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Picks the highlighted card as a press would; false when none is highlighted.</summary>
    public bool PickHighlighted()
    {
        if (Highlighted is not { } card)
        {
            return false;
        }

        card.Button.Click();
        return true;
    }

    /// <summary>No card is pointed at any more.</summary>
    public void ClearHighlight() => Highlight(-1);

    private void Highlight(int index)
    {
        for (var i = 0; i < _cards.Count; i++)
        {
            _cards[i].Highlighted = i == index;
        }

        HighlightIndex = index < 0 || index >= _cards.Count ? -1 : index;
        if (Highlighted is { } card)
        {
            List.ScrollIntoView(card.Button);
        }
    }
}
