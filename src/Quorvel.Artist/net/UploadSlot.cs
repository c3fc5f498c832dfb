namespace Quorvel;

/// <summary>
/// The one place for an order upload, new or cached: an upload takes it and gets a ticket, and only that
/// ticket gives it back. A routine gives it back in a finally block, so that an upload that fails with an
/// exception, or whose frame task is stopped, never leaves every later SUBMIT refused; a ticket given back
/// a second time, or after the place was cleared and taken by another upload, changes nothing.
/// </summary>
public sealed class UploadSlot
{
    private object? _holder;

    /// <summary>True while an upload holds the place.</summary>
    public bool IsTaken => _holder is not null;

    /// <summary>Takes the place for a new upload; the ticket gives it back.</summary>
    public object Take()
    {
        var ticket = new object();
        _holder = ticket;
        return ticket;
    }

    /// <summary>Gives the place back, if <paramref name="ticket"/> still holds it.</summary>
    public void Release(object ticket)
    {
        if (ReferenceEquals(_holder, ticket))
        {
            _holder = null;
        }
    }

    /// <summary>Frees the place whoever holds it (the way back to the login screen does).</summary>
    public void Clear() => _holder = null;
}
