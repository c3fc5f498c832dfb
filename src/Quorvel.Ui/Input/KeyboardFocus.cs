namespace Quorvel.Ui;

/// <summary>
/// Which element has the keyboard focus, the order Tab moves in, and where the focus returns when the
/// last dialog closes. An element an overlay covers never takes the focus.
/// </summary>
public sealed class KeyboardFocus
{
    private readonly UiSystem _ui;
    private Element? _lastScreenFocus;

    internal KeyboardFocus(UiSystem ui)
    {
        _ui = ui;
    }

    /// <summary>The element with the keyboard focus, or null.</summary>
    public Element? Focused { get; private set; }

    /// <summary>Whether the focus should be drawn: it was moved with the keyboard.</summary>
    public bool Visible { get; private set; }

    /// <summary>
    /// Moves the keyboard focus. A field that loses it ends its edit. <paramref name="visible"/> marks a
    /// focus moved by the keyboard, which the window draws as a ring.
    /// </summary>
    public void Focus(Element? element, bool visible = false)
    {
        if (element is not null && (!element.IsLive || !element.CanFocus || _ui.Hits.IsCovered(element)))
        {
            element = null;
        }

        if (ReferenceEquals(element, Focused))
        {
            Visible = visible && element is not null;
            return;
        }

        var old = Focused;
        Focused = element;
        Visible = visible && element is not null;
        if (element is not null && element.IsSelfOrDescendantOf(_ui.ScreenLayer))
        {
            _lastScreenFocus = element;
        }

        if (old is InputField oldField)
        {
            oldField.IsFocused = false;
            if (!oldField.IsDestroyed)
            {
                oldField.RaiseEditEnded();
            }
        }

        if (element is InputField field)
        {
            field.IsFocused = true;
        }
    }

    /// <summary>
    /// The elements Tab moves through, in order: the top dialog's buttons, or the screen's fields and
    /// buttons, leaving out those an overlay covers.
    /// </summary>
    public IReadOnlyList<Element> Order()
    {
        _ui.UpdateLayout();
        var layer = _ui.Dialogs.Top?.Root ?? _ui.ScreenLayer;
        return layer.Descendants().Where(e => e.CanFocus && e.IsLive && !_ui.Hits.Covered(e)).ToList();
    }

    /// <summary>Moves the focus one step along <see cref="Order"/> (Tab forward, Shift+Tab back), scrolling a list to it.</summary>
    public void Move(int direction)
    {
        var order = Order();
        if (order.Count == 0)
        {
            return;
        }

        var index = Focused is null ? -1 : order.ToList().IndexOf(Focused);
        var next = index < 0
            ? (direction > 0 ? 0 : order.Count - 1)
            : (index + direction + order.Count) % order.Count;
        var target = order[next];
        if (HitTester.ListOf(target) is { } list)
        {
            var row = target.SelfAndAncestors().First(e => ReferenceEquals(e.Parent, list.Content));
            list.ScrollIntoView(row);
        }

        Focus(target, visible: true);
        if (target is InputField field)
        {
            field.SelectAll();
        }
    }

    /// <summary>Drops the focus when it lies inside <paramref name="root"/> (a screen or dialog going away).</summary>
    internal void ClearWithin(Element root)
    {
        if (Focused is { } f && f.IsSelfOrDescendantOf(root))
        {
            Focused = null;
            Visible = false;
        }
    }

    internal void OnDialogOpened()
    {
        if (Focused is Button)
        {
            Focus(null);
        }
    }

    internal void OnDialogClosed(Dialog dialog)
    {
        ClearWithin(dialog.Root);

        // With the last dialog gone, the keyboard goes back to where it was on the screen (the password
        // field after a refused login, say), unless that is gone or covered now.
        if (_ui.Dialogs.Top is null && Focused is null && _lastScreenFocus is { IsLive: true } last)
        {
            Focus(last, visible: true);
        }
    }

    internal void Forget(Element element)
    {
        if (ReferenceEquals(_lastScreenFocus, element))
        {
            _lastScreenFocus = null;
        }

        if (ReferenceEquals(Focused, element))
        {
            Focused = null;
            Visible = false;
        }
    }
}
