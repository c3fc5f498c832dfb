namespace Quorvel.Ui;

/// <summary>
/// A hash of everything in the element tree that shows: what is active, where and how big it is, its
/// colours, pictures (and their pixels' version), texts, fields, buttons and scroll offsets. Two equal
/// fingerprints mean the same picture, so a frame whose routines only looked at the state (they poll
/// every frame) need not be drawn.
/// </summary>
public static class VisualFingerprint
{
    /// <summary>The fingerprint of the screen and the dialogs of <paramref name="ui"/>.</summary>
    public static int Of(UiSystem ui)
    {
        var hash = new HashCode();
        Add(ref hash, ui.ScreenLayer);
        Add(ref hash, ui.DialogLayer);
        hash.Add(ui.Focused);
        hash.Add(ui.FocusVisible);
        return hash.ToHashCode();
    }

    private static void Add(ref HashCode hash, Element e)
    {
        hash.Add(e);
        hash.Add(e.Active);
        if (!e.Active || e.IsDestroyed)
        {
            return;
        }

        var r = e.Rect;
        hash.Add(r.AnchoredPosition);
        hash.Add(r.Size);
        hash.Add(r.AnchorMin);
        hash.Add(r.AnchorMax);
        hash.Add(r.Pivot);
        hash.Add(r.Rotation);
        hash.Add(r.Scale);
        switch (e)
        {
            case Label label:
                hash.Add(label.Color);
                hash.Add(label.Text);
                hash.Add(label.FontSize);
                hash.Add(label.Bold);
                hash.Add(label.Align);
                hash.Add(label.VerticalAlign);
                hash.Add(label.Wrap);
                break;
            case ImageElement image:
                hash.Add(image.Color);
                hash.Add(image.Sprite);
                hash.Add(image.Sprite?.Texture.Version ?? -1);
                hash.Add(image.PreserveAspect);
                hash.Add(image.CornerRadius);
                hash.Add(image.BorderColor);
                hash.Add(image.BorderWidth);
                break;
        }

        switch (e)
        {
            case InputField field:
                hash.Add(field.Text);
                hash.Add(field.CaretPosition);
                hash.Add(field.SelectionStart);
                hash.Add(field.SelectionEnd);
                hash.Add(field.TextScroll);
                break;
            case Button button:
                hash.Add(button.IsPressed);
                hash.Add(button.Interactable);
                break;
            case ListView list:
                hash.Add(list.ScrollOffset);
                break;
        }

        foreach (var child in e.Children)
        {
            Add(ref hash, child);
        }
    }
}
