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
    L,
    V,
    X,
}

/// <summary>Modifier keys held with a key press; <see cref="Control"/> also stands for Command on a Mac.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}

/// <summary>A clipboard held in memory, for the headless host.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; set; }

    public string? GetText() => Text;

    public void SetText(string text) => Text = text;
}
