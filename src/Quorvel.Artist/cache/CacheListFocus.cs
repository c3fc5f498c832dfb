using System.Collections;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// Keeps the keyboard on the cache list while rows come and go. The row the artist is working on (it has
/// the focus, or it had it when its details opened) is remembered across a rebuild; when it has left the
/// list (delivered, deleted) the row that took its place gets the focus, or the one before it, or RESUBMIT
/// ALL when none is left, once no dialog covers the list, so that Enter goes on working.
/// </summary>
internal sealed class CacheListFocus
{
    private readonly UiSystem _ui;
    private RowInHand? _inHand;

    public CacheListFocus(UiSystem ui)
    {
        _ui = ui;
    }

    /// <summary>A row opens its details: remembered when it has the focus, which a dialog takes away.</summary>
    public void NoteDetailsOpening(CachedSketch row, IReadOnlyList<CachedSketch> rows)
    {
        var index = IndexOf(rows, row);
        _inHand = index >= 0 && ReferenceEquals(_ui.Focused, row.Row) ? new RowInHand(row.CacheName, index, _ui.FocusVisible) : null;
    }

    /// <summary>Before the rows are replaced: which one the artist is on, if any.</summary>
    public RowInHand? BeforeRebuild(IReadOnlyList<CachedSketch> rows)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            if (_ui.Focused is { } focused && focused.IsSelfOrDescendantOf(rows[i].Row))
            {
                return new RowInHand(rows[i].CacheName, i, _ui.FocusVisible);
            }
        }

        // A dialog of the row is open (or has just closed): the focus is nowhere, but the row is in hand.
        return _ui.Focused is null ? _inHand : null;
    }

    /// <summary>
    /// After the rows were made anew: the element to focus for <paramref name="inHand"/>, the same order's
    /// new row while it is listed, else the row now at its place, the one before, or <paramref name="resubmit"/>.
    /// </summary>
    public Element? Target(RowInHand inHand, IReadOnlyList<CachedSketch> rows, Element? resubmit)
    {
        ArgumentNullException.ThrowIfNull(inHand);
        if (rows.FirstOrDefault(r => r.CacheName == inHand.CacheName) is { } same)
        {
            _inHand = inHand with { Index = IndexOf(rows, same) };
            return same.Row;
        }

        _inHand = null;
        if (rows.Count > 0)
        {
            var next = rows[Math.Min(inHand.Index, rows.Count - 1)];
            _inHand = new RowInHand(next.CacheName, IndexOf(rows, next), inHand.Visible);
            return next.Row;
        }

        return resubmit;
    }

    /// <summary>A frame task: focuses <paramref name="target"/> once no dialog is open, unless the artist has moved on.</summary>
    public IEnumerator FocusWhenClear(Element target, bool visible)
    {
        while (_ui.Dialogs.Top is not null)
        {
            if (!target.IsLive)
            {
                yield break;
            }

            yield return null;
        }

        if (!target.IsLive || (_ui.Focused is { IsLive: true } focused && !ReferenceEquals(focused, target)))
        {
            yield break;
        }

        _ui.Focus(target, visible);
    }

    private static int IndexOf(IReadOnlyList<CachedSketch> rows, CachedSketch row)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            if (ReferenceEquals(rows[i], row))
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>The row the artist works on: its order, its place in the list, and whether the focus was shown.</summary>
internal sealed record RowInHand(string CacheName, int Index, bool Visible);
