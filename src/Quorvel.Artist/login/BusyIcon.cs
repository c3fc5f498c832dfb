using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The login screen's loading icon and where it turns: on the button that was pressed (in place of its
/// label, the button dimmed and not pressable), or beside the event list's status line. It stops
/// whenever a dialog takes over, and shows again when the screen is in view, unless it was hidden.
/// </summary>
public sealed class BusyIcon
{
    private readonly UiSystem _ui;
    private readonly ImageElement _icon;
    private readonly Element? _iconHome;
    private readonly Func<bool> _ownerGone;
    private BusySpot _busySpot;
    private BusySpot? _shownSpot;
    private bool _busyRequested;

    internal BusyIcon(UiSystem ui, ImageElement icon, BusySpot first, Func<bool> ownerGone)
    {
        _ui = ui;
        _icon = icon;
        _iconHome = icon.Parent;
        _busySpot = first;
        _ownerGone = ownerGone;
    }

    /// <summary>Where the loading icon turns (or would turn, when a dialog covers the screen).</summary>
    public BusySpot At => _busySpot;

    /// <summary>True while the loading icon shows its work (asked for, and no dialog over the screen).</summary>
    public bool IsShown => _shownSpot is not null;

    /// <summary>
    /// Shows the loading icon: resumes its rotation where it stopped and fades it in, at
    /// <paramref name="at"/> (or where it turned last). While a dialog covers the screen it waits, and
    /// shows when the screen is in view again unless it was hidden meanwhile.
    /// </summary>
    public void Show(BusySpot? at = null)
    {
        if (at is not null)
        {
            _busySpot = at;
        }

        _busyRequested = true;
        Apply();
    }

    /// <summary>Pauses the icon's rotation and fades it out; the button it turned on is back as it was.</summary>
    public void Hide()
    {
        _busyRequested = false;
        Apply();
    }

    /// <summary>Puts the icon's look in line with what is asked for and with the dialogs open.</summary>
    /// <summary>Moves the work under way to <paramref name="spot"/> (its card was replaced by a new one).</summary>
    public void MoveTo(BusySpot spot)
    {
        _busySpot = spot;
        Apply();
    }

    public void Apply()
    {
        var show = _busyRequested && _ui.Dialogs.Top is null && !_ownerGone() && !_busySpot.Host.IsDestroyed;
        if (show && ReferenceEquals(_shownSpot, _busySpot))
        {
            return;
        }

        if (_shownSpot is { } shown)
        {
            Release(shown);
            _shownSpot = null;
            if (!show)
            {
                _ui.Tweens.Pause(_icon.Rect);
                _ui.Tweens.Alpha(_icon, 0, LoginManager.IconFadeSeconds);
                return;
            }
        }
        else if (!show)
        {
            return;
        }

        Occupy(_busySpot);
        _shownSpot = _busySpot;
        _ui.Tweens.Resume(_icon.Rect);
        _ui.Tweens.Alpha(_icon, 1, LoginManager.IconFadeSeconds);
    }

    /// <summary>Moves the icon into the spot and makes the spot look busy.</summary>
    private void Occupy(BusySpot spot)
    {
        spot.Host.Add(_icon);
        var rect = _icon.Rect;
        rect.AnchorMin = rect.AnchorMax = spot.Anchor;
        rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = spot.Offset;
        rect.Size = new System.Numerics.Vector2(spot.Size, spot.Size);
        if (spot.Control is { } control)
        {
            control.Interactable = false;
        }

        if (spot.Content is { } content)
        {
            _ui.Tweens.Alpha(content, 0, LoginManager.IconFadeSeconds);
        }

        if (spot.Status is { } status)
        {
            status.Text = spot.StatusText;
            _ui.Tweens.Alpha(status, 1, LoginManager.IconFadeSeconds);
        }
    }

    /// <summary>The spot is back as it was: pressable, its label in place, its status line gone.</summary>
    private void Release(BusySpot spot)
    {
        if (spot.Control is { IsDestroyed: false } control)
        {
            control.Interactable = true;
        }

        if (spot.Content is { IsDestroyed: false } content)
        {
            _ui.Tweens.Alpha(content, spot.ContentAlpha, LoginManager.IconFadeSeconds);
        }

        if (spot.Status is { IsDestroyed: false } status)
        {
            _ui.Tweens.Alpha(status, 0, LoginManager.IconFadeSeconds);
        }
    }

    /// <summary>
    /// Takes the icon out of a spot that is about to be destroyed (an event card being replaced) and
    /// puts the work, if any, on <paramref name="instead"/>.
    /// </summary>
    public void MoveOff(Element leaving, BusySpot instead)
    {
        if (!_busySpot.Host.IsSelfOrDescendantOf(leaving) && _icon.Parent?.IsSelfOrDescendantOf(leaving) != true)
        {
            return;
        }

        if (_shownSpot is { } shown)
        {
            Release(shown);
            _shownSpot = null;
        }

        if (_iconHome is { IsDestroyed: false } home)
        {
            home.Add(_icon);
        }

        _busySpot = instead;
        Apply();
    }
}
