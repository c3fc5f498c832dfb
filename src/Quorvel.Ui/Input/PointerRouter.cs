using System.Numerics;

namespace Quorvel.Ui;

/// <summary>
/// Takes presses, moves, releases and wheel notches (mouse and touch alike) and turns them into what the
/// elements expect: a press and a click on a button, the caret and a selection in a text field, a drag
/// or wheel that scrolls a list, the dismissal of a choice dialog by a press beside it.
/// </summary>
public sealed class PointerRouter
{
    /// <summary>How far a press must move before it becomes a drag that scrolls a list.</summary>
    public const float DragThreshold = 12;

    private readonly UiSystem _ui;
    private Element? _pressTarget;
    private ListView? _dragList;
    private InputField? _selecting;
    private Vector2 _pressStart;
    private bool _dragging;

    internal PointerRouter(UiSystem ui)
    {
        _ui = ui;
    }

    /// <summary>The last pointer position, in canvas units (y up).</summary>
    public Vector2 Position { get; private set; } = new(-1, -1);

    public bool Held { get; private set; }

    /// <summary>The list the pointer scrolled last; keys scroll it when nothing else takes them.</summary>
    internal ListView? LastScrolled { get; private set; }

    /// <summary>A press (mouse button or touch) at a canvas point.</summary>
    public void Down(Vector2 point)
    {
        Position = point;
        Held = true;
        _pressStart = point;
        _dragging = false;
        var hit = _ui.Hits.HitTest(point);
        if (_ui.Dialogs.Top is { } dialog && ReferenceEquals(hit, dialog.Root))
        {
            // A press outside the panel dismisses a choice dialog; a message box waits for its button.
            _pressTarget = null;
            if (dialog.IsChoice)
            {
                dialog.Dismiss();
            }

            return;
        }

        _pressTarget = HitTester.ControlOf(hit);
        _dragList = HitTester.ListOf(hit);
        LastScrolled = _dragList ?? LastScrolled;
        switch (_pressTarget)
        {
            case InputField field:
                _ui.Focus(field, visible: false);
                field.MoveCaretTo(CaretIndexAt(field, point), extend: false);
                _selecting = field;
                break;
            case Button button:
                _ui.Focus(button, visible: false);
                button.IsPressed = true;
                button.RaisePressed();
                break;
            default:
                _ui.Focus(null);
                break;
        }
    }

    /// <summary>The pointer moved (held or not).</summary>
    public void Move(Vector2 point)
    {
        var delta = point - Position;
        Position = point;
        if (!Held)
        {
            return;
        }

        if (_selecting is { IsLive: true } field)
        {
            field.MoveCaretTo(CaretIndexAt(field, point), extend: true);
            return;
        }

        if (_dragList is not { IsLive: true } list)
        {
            return;
        }

        if (!_dragging && MathF.Abs(point.Y - _pressStart.Y) > DragThreshold)
        {
            _dragging = true;
            // The press turned into a scroll: the control under it is released without a click.
            if (_pressTarget is Button button)
            {
                button.IsPressed = false;
                button.RaiseReleased();
            }

            _pressTarget = null;
        }

        if (_dragging)
        {
            list.ScrollBy(delta.Y);
        }
    }

    /// <summary>The press ended; a release over the pressed button clicks it.</summary>
    public void Up(Vector2 point)
    {
        Held = false;
        var target = _pressTarget;
        _pressTarget = null;
        _dragList = null;
        _selecting = null;
        _dragging = false;
        if (target is Button button)
        {
            button.IsPressed = false;
            button.RaiseReleased();
            if (!button.IsDestroyed && _ui.Hits.HitTest(point) is { } hit && hit.IsSelfOrDescendantOf(button))
            {
                button.Click();
            }
        }
    }

    /// <summary>Wheel notches at a canvas point (positive scrolls up, towards the first row).</summary>
    public void Wheel(Vector2 point, float notches)
    {
        Position = point;
        if (HitTester.ListOf(_ui.Hits.HitTest(point)) is { } list)
        {
            list.ScrollBy(-notches * list.WheelStep);
            LastScrolled = list;
        }
    }

    /// <summary>Ends a press without a click (a dialog opened or the screen changed under it).</summary>
    internal void CancelPress()
    {
        if (_pressTarget is Button { IsPressed: true } button)
        {
            // The press ends without a click; its release is still reported, so press feedback
            // (a dimmed button) never stays behind.
            button.IsPressed = false;
            button.RaiseReleased();
        }

        _pressTarget = null;
        _dragList = null;
        _selecting = null;
        _dragging = false;
    }

    internal void Forget(Element element)
    {
        if (ReferenceEquals(_pressTarget, element))
        {
            _pressTarget = null;
        }

        if (ReferenceEquals(_dragList, element))
        {
            _dragList = null;
        }

        if (ReferenceEquals(LastScrolled, element))
        {
            LastScrolled = null;
        }

        if (ReferenceEquals(_selecting, element))
        {
            _selecting = null;
        }
    }

    private int CaretIndexAt(InputField field, Vector2 point)
    {
        var inverse = field.TextLabel.Rect.LocalToCanvas.Inverse();
        if (inverse is not { } inv)
        {
            return field.Text.Length;
        }

        var local = inv.Apply(point);
        return field.IndexAt(local.X - field.TextLabel.Rect.LocalBounds.X, _ui.Measurer);
    }
}
