using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// Puts the keyboard back where the hands are when a box about a field closes, however it was closed
/// (a tap on its button too, which would otherwise leave the focus on the button pressed before it).
/// </summary>
internal static class FieldFocus
{
    /// <summary>
    /// An action for a box's close: focuses <paramref name="field"/> (shown as keyboard focus), with its
    /// whole text selected so that typing replaces it, or with the caret at its end.
    /// </summary>
    public static Action Return(InputField? field, bool selectAll) => () =>
    {
        if (field is not { IsLive: true } live || live.Ui is not { } ui || ui.Dialogs.Top is not null)
        {
            return;
        }

        ui.Focus(live, visible: true);
        if (!ReferenceEquals(ui.Focused, live))
        {
            return;
        }

        if (selectAll)
        {
            live.SelectAll();
        }
        else
        {
            live.MoveCaretTo(live.Text.Length, extend: false);
        }
    };
}
