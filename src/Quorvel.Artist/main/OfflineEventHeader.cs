namespace Quorvel;

/// <summary>
/// The event header after an offline continuation: the event's name, tag and pictures as kept on the
/// device from an earlier event list (when they are), and the lines it shows while offline and once the
/// server answers again.
/// </summary>
public static class OfflineEventHeader
{
    /// <summary>The title while offline and nothing of the event is kept on the device.</summary>
    public const string OfflineTitle = "Working offline";

    /// <summary>The line once the server answers again: the pictures of the event come with the next sign-in.</summary>
    public const string OnlineAgainText = "Online \u2014 event pictures load on the next sign-in";

    /// <summary>
    /// The event to show: <paramref name="selected"/> as the server sent it, or, when its details never
    /// arrived (no name), filled with what the device keeps for its ID; <c>FromDevice</c> says whether anything was.
    /// </summary>
    public static (EventData Shown, bool FromDevice) Shown(EventData selected, Func<string, EventData?>? kept)
    {
        if (!string.IsNullOrEmpty(selected.Name) || kept is null || selected.Id is not { Length: > 0 } id || kept(id) is not { } onDevice)
        {
            return (selected, false);
        }

        return (selected with
        {
            Name = onDevice.Name,
            Tag = selected.Tag ?? onDevice.Tag,
            Thumbnail = selected.Thumbnail ?? onDevice.Thumbnail,
            Watermark = selected.Watermark ?? onDevice.Watermark,
        }, !string.IsNullOrEmpty(onDevice.Name) || onDevice.Thumbnail is not null);
    }

    /// <summary>The event kept on the device under <paramref name="id"/>, or null.</summary>
    public static EventData? Kept(EventTagStore tags, string id)
    {
        ArgumentNullException.ThrowIfNull(tags);
        return tags.GetCachedEventTags().FirstOrDefault(t => string.Equals(t.Id, id, StringComparison.Ordinal));
    }

    /// <summary>The header's two lines for an event shown without the server's details.</summary>
    public static (string Title, string Subtitle) Lines(string id, string? keptName, string? keptTag, bool online)
    {
        var title = keptName is { Length: > 0 } name ? name : online ? "Event #" + id : OfflineTitle;
        var subtitle = online
            ? (keptName is { Length: > 0 } ? "Event #" + id + " \u00b7 " : "") + OnlineAgainText
            : keptName is { Length: > 0 }
                ? "Event #" + id + (keptTag is { Length: > 0 } tag ? " \u00b7 " + tag : "") + " \u00b7 offline \u00b7 orders are kept on this device"
                : $"Event #{id} \u00b7 no watermark \u00b7 orders are kept on this device";
        return (title, subtitle);
    }
}
