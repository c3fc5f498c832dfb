namespace Quorvel.Ui;

/// <summary>Modifier keys held with a key press; <see cref="Control"/> also stands for Command on a Mac.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}
