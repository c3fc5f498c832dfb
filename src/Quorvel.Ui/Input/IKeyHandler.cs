namespace Quorvel.Ui;

/// <summary>
/// A component that takes the keyboard for a part of the screen drawn over the rest (a full-screen
/// browser, say). The topmost live element of the screen with such a component gets every key and every
/// typed text first, before focus moves or the focused control reacts; what it leaves (returns false
/// for) is handled as usual. Dialogs still come first.
/// </summary>
public interface IKeyHandler
{
    /// <summary>A key press; true when it was used.</summary>
    bool HandleKey(Key key, KeyModifiers modifiers);

    /// <summary>Typed text; true when it was used.</summary>
    bool HandleText(string text);
}
