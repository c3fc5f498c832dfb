using Quorvel.Ui;

namespace Quorvel.Desktop;

/// <summary>
/// The media browser's keyboard moves: arrows, Page Up/Down, Home and End walk the tiles (Up from the first
/// row reaches the folder buttons, Down from the bar comes back), Tab walks the selected tile, the folder
/// buttons and the other buttons in turn, and Left/Right move along that bar.
/// </summary>
internal sealed class MediaNavigation(UiSystem ui, MediaBrowserView view)
{
    /// <summary>Moves for <paramref name="key"/>; false for a key that is not a move.</summary>
    public bool Move(Key key, KeyModifiers modifiers)
    {
        var selected = view.SelectedIndex;
        var columns = view.Columns;
        var onBar = ui.Focused is Button b && !view.Tiles.Contains(b);
        switch (key)
        {
            case Key.Tab:
                return CycleFocus(modifiers.HasFlag(KeyModifiers.Shift) ? -1 : 1);
            case Key.Left or Key.Right when onBar:
                MoveAlongBar(key == Key.Left ? -1 : 1);
                return true;
            case Key.Down when onBar:
                Select(Math.Max(0, selected));
                return true;
            case Key.Left:
                Select(selected - 1);
                return true;
            case Key.Right:
                Select(selected + 1);
                return true;
            case Key.Up when selected < columns:
                FocusVisible(view.CurrentFolderButton);
                return true;
            case Key.Up:
                Select(selected - columns);
                return true;
            case Key.Down:
                Select(Math.Min(view.Tiles.Count - 1, selected + columns));
                return true;
            case Key.PageUp or Key.PageDown:
                Select(selected + ((key == Key.PageUp ? -1 : 1) * columns * Math.Max(1, view.RowsInView())));
                return true;
            case Key.Home:
                Select(0);
                return true;
            case Key.End:
                Select(view.Tiles.Count - 1);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Tab and Shift+Tab: the next or the previous of <see cref="TabOrder"/>, round.</summary>
    public bool CycleFocus(int direction)
    {
        var order = TabOrder();
        var at = ui.Focused is { } f ? order.IndexOf(f) : -1;
        var next = at < 0 ? (direction > 0 ? 0 : order.Count - 1) : (at + direction + order.Count) % order.Count;
        FocusVisible(order[next]);
        return true;
    }

    /// <summary>Selects the tile at <paramref name="index"/> (kept within the tiles) and focuses it.</summary>
    public void Select(int index)
    {
        if (view.Select(index) is { } tile)
        {
            FocusVisible(tile);
        }
    }

    /// <summary>Focuses the selected tile, or the current folder's button when there is none.</summary>
    public void FocusSelection()
    {
        var selected = view.SelectedIndex;
        if (selected >= 0 && selected < view.Tiles.Count)
        {
            FocusVisible(view.Tiles[selected]);
        }
        else
        {
            FocusVisible(view.CurrentFolderButton);
        }
    }

    /// <summary>Focuses <paramref name="element"/> with the ring shown; a field gets its caret at the end.</summary>
    public void FocusVisible(Element element)
    {
        ui.Focus(element, visible: true);
        if (element is InputField field)
        {
            field.MoveCaretTo(field.Text.Length, extend: false);
        }
    }

    /// <summary>The buttons Tab walks through, in order: the selected tile, the folder buttons, the others.</summary>
    private List<Element> TabOrder()
    {
        var order = new List<Element>();
        var selected = view.SelectedIndex;
        if (selected >= 0 && selected < view.Tiles.Count)
        {
            order.Add(view.Tiles[selected]);
        }

        order.AddRange(view.FolderButtons);
        if (view.Up.Active)
        {
            order.Add(view.Up);
        }

        order.Add(view.PathField.Active ? view.PathField : view.PathButton);
        order.Add(view.Cancel);
        return order;
    }

    private void MoveAlongBar(int direction)
    {
        var bar = TabOrder().Where(e => e is not Button b || !view.Tiles.Contains(b)).ToList();
        var at = ui.Focused is { } f ? bar.IndexOf(f) : -1;
        FocusVisible(bar[Math.Clamp(at + direction, 0, bar.Count - 1)]);
    }
}
