using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>Holder of the event the artist works at; lives for the whole run and is never reset.</summary>
public static class SelectedEventData
{
    public static EventData selectedEvent;
}
