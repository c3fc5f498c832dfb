using System.Numerics;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// A place where the login screen's loading icon turns while work is under way: on the button that was
/// pressed (its <paramref name="Content"/>, usually the label, gives way to the icon, and the button is
/// dimmed and takes no presses), or beside a status line that says what is going on.
/// </summary>
/// <param name="Host">The element the icon is placed in.</param>
/// <param name="Control">The pressed button, made not pressable while busy; null for a status line.</param>
/// <param name="Content">What the icon replaces on the button (faded out while busy); null for none.</param>
/// <param name="Status">A label that shows <paramref name="StatusText"/> while busy; null for none.</param>
/// <param name="StatusText">The status line's text.</param>
/// <param name="Anchor">Where in <paramref name="Host"/> the icon's centre is anchored (0..1).</param>
/// <param name="Offset">The icon's offset from that anchor, in canvas units.</param>
/// <param name="Size">The icon's size, in canvas units.</param>
/// <param name="ContentAlpha">The alpha <paramref name="Content"/> has at rest, which it gets back.</param>
public sealed record BusySpot(
    Element Host,
    Button? Control,
    Graphic? Content,
    Label? Status,
    string StatusText,
    Vector2 Anchor,
    Vector2 Offset,
    float Size,
    float ContentAlpha = 1)
{
    /// <summary>The icon turns in the middle of <paramref name="button"/>, in place of its label.</summary>
    public static BusySpot OnButton(Button button) =>
        new(button, button, button.Label, null, "", new Vector2(0.5f, 0.5f), Vector2.Zero, 54);
}
