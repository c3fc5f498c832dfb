namespace Quorvel.Desktop;

/// <summary>
/// Finds the left clicks the window library lost. It keeps only the button's state at each input read,
/// so a press and release that both come between two reads leave no trace there. The window system's
/// raw button events (counted per read) still show them: each raw release over our focused window is
/// a finished click, matched against the releases the window library reported. A finished click that
/// no reported release matched within <see cref="GraceReads"/> reads is reported as lost, once; a
/// reported release that no raw click matched is kept as credit for a few reads, in case the raw
/// events arrive later than the window library's.
/// </summary>
internal sealed class LostClickRecovery
{
    /// <summary>Reads a raw click may wait for the window library's own release before it counts as lost.</summary>
    public const int GraceReads = 2;

    /// <summary>Reads a reported release may wait for its raw click before it is forgotten.</summary>
    public const int CreditReads = 6;

    private readonly Queue<int> _unmatchedRaw = new();
    private readonly Queue<int> _unmatchedReported = new();
    private int _read;

    /// <summary>
    /// Takes one input read: <paramref name="rawReleases"/> left-button releases the window system
    /// reported since the last read, whether <paramref name="overWindow"/> (the window was focused and
    /// the pointer inside it), the window library's <paramref name="reportedRelease"/> edge, and whether
    /// it shows the button <paramref name="buttonDown"/> now. Returns how many clicks to add, now, at the
    /// pointer.
    /// </summary>
    public int Read(int rawReleases, bool overWindow, bool reportedRelease, bool buttonDown)
    {
        _read++;
        if (overWindow)
        {
            for (var i = 0; i < rawReleases; i++)
            {
                if (!_unmatchedReported.TryDequeue(out _))
                {
                    _unmatchedRaw.Enqueue(_read);
                }
            }
        }

        if (reportedRelease && !_unmatchedRaw.TryDequeue(out _))
        {
            _unmatchedReported.Enqueue(_read);
        }

        while (_unmatchedReported.TryPeek(out var at) && _read - at >= CreditReads)
        {
            _unmatchedReported.Dequeue();
        }

        // A click is not added in the middle of a press the window library shows: it waits for the release.
        var lost = 0;
        while (!buttonDown && _unmatchedRaw.TryPeek(out var at) && _read - at >= GraceReads)
        {
            _unmatchedRaw.Dequeue();
            lost++;
        }

        return lost;
    }
}
