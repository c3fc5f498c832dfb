using System.Numerics;
using Quorvel.Ui;

namespace Quorvel.Desktop;

/// <summary>
/// The window's input, kept in the order it happened until the next frame hands it to the UI. The
/// window reads its input many times a frame, so a press and its release that fall into one frame are
/// two events here and both reach the UI, in order.
/// </summary>
internal sealed class InputQueue
{
    private readonly List<Action<UiSystem>> _events = [];

    /// <summary>Events waiting for the next frame.</summary>
    public int Count => _events.Count;

    public void PointerMove(Vector2 point) => _events.Add(ui => ui.PointerMove(point));

    public void PointerDown(Vector2 point) => _events.Add(ui => ui.PointerDown(point));

    public void PointerUp(Vector2 point) => _events.Add(ui => ui.PointerUp(point));

    public void Wheel(Vector2 point, float notches) => _events.Add(ui => ui.Wheel(point, notches));

    public void KeyPress(Key key, KeyModifiers modifiers) => _events.Add(ui => ui.KeyPress(key, modifiers));

    public void TypeText(string text) => _events.Add(ui => ui.TypeText(text));

    public void DropFiles(IReadOnlyList<string> paths) => _events.Add(ui => ui.DropFiles(paths));

    /// <summary>Hands every waiting event to <paramref name="ui"/>, oldest first, and empties the queue.</summary>
    public void DeliverTo(UiSystem ui)
    {
        var events = _events.ToArray();
        _events.Clear();
        foreach (var deliver in events)
        {
            deliver(ui);
        }
    }
}
