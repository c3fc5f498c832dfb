namespace Quorvel.Ui;

/// <summary>The keys the UI reacts to; text itself arrives as typed characters.</summary>
public enum Key
{
    Enter,
    Escape,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Space,
    A,
    C,
    E,
    S,
    T,
    L,
    V,
    X,
}
