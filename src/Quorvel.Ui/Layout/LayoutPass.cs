using System.Numerics;

namespace Quorvel.Ui;

/// <summary>
/// Lays out what depends on the canvas size and on measured text before hit-testing or drawing: the
/// layout containers (measured, then arranged inside their rectangles), the open dialogs (sized to
/// their texts), the lists (rows stacked, scroll clamped) and the text fields (scrolled so the caret
/// stays in view).
/// </summary>
internal static class LayoutPass
{
    public static void Run(UiSystem ui)
    {
        ArrangeContainers(ui);
        foreach (var dialog in ui.Dialogs.Open)
        {
            dialog.Layout(ui.Measurer, ui.CanvasHeight);
        }

        foreach (var layer in new[] { ui.ScreenLayer, ui.DialogLayer })
        {
            foreach (var e in layer.Descendants())
            {
                if (!e.ActiveInHierarchy)
                {
                    continue;
                }

                switch (e)
                {
                    case ListView list:
                        list.Layout();
                        break;
                    case InputField field:
                        LayoutField(field, ui.Measurer);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Arranges every live container that no other container arranged in this pass, outermost first
    /// (the tree is walked parents before children, and a container arranges the containers inside it).
    /// </summary>
    private static void ArrangeContainers(UiSystem ui)
    {
        var pass = ui.NextLayoutPass();
        foreach (var layer in new[] { ui.ScreenLayer, ui.DialogLayer })
        {
            foreach (var e in layer.Descendants())
            {
                if (e is not LayoutContainer container || container.ArrangedInPass == pass || !container.ActiveInHierarchy)
                {
                    continue;
                }

                if (container.FitContentHeight)
                {
                    var width = container.Rect.ActualSize.X;
                    container.Rect.Height += container.Measure(new Vector2(width, float.PositiveInfinity), ui.Measurer).Y - container.Rect.ActualSize.Y;
                }

                container.Arrange(container.Rect.ActualSize, ui.Measurer, pass);
            }
        }
    }

    private static void LayoutField(InputField field, ITextMeasurer measurer)
    {
        var label = field.TextLabel;
        var shown = field.DisplayText;
        var inner = Math.Max(1, field.Rect.ActualSize.X - (2 * field.Padding));
        var textWidth = measurer.Width(shown, label.FontSize, label.Bold);
        var caretX = measurer.Width(shown.AsSpan(0, Math.Min(field.CaretPosition, shown.Length)), label.FontSize, label.Bold);
        var scroll = field.TextScroll;
        if (caretX - scroll > inner)
        {
            scroll = caretX - inner;
        }
        else if (caretX < scroll)
        {
            scroll = caretX;
        }

        field.TextScroll = Math.Clamp(scroll, 0, Math.Max(0, textWidth - inner + 2));
        label.Rect.X = field.Padding - field.TextScroll;
        field.PlaceholderLabel.Rect.X = field.Padding;
    }
}
