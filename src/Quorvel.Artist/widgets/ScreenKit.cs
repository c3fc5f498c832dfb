using Quorvel.Ui.Images;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>The building blocks the app's screens share: cards, captions, fields and buttons in the app's style.</summary>
internal static class ScreenKit
{
    /// <summary>Height of a text field and of the main buttons: large enough for a thumb at a busy venue.</summary>
    public const float FieldHeight = 92;

    public const float ButtonHeight = 96;

    /// <summary>Height of the quieter buttons: the least touch size.</summary>
    public const float SmallButtonHeight = Theme.MinTouchSize;

    public const float CardPadding = 40;

    public static readonly UiColor Danger = UiColor.FromHex("#E07A5F");

    public static ImageElement Background(Element root)
    {
        var background = root.Add(new ImageElement("Background") { Color = Theme.Background, InterceptsTouches = false });
        background.Rect.Fill();
        return background;
    }

    public static ImageElement Card(string name) =>
        new(name) { Color = Theme.Surface, CornerRadius = 32, BorderColor = Theme.Border.WithAlpha(0.7f), BorderWidth = 1.5f, InterceptsTouches = false };

    public static Label Title(string name, string text, float size = 42) =>
        new(name, text, size) { Bold = true, Color = Theme.TextPrimary };

    public static Label Body(string name, string text, float size = 25) =>
        new(name, text, size) { Color = Theme.TextSecondary, Wrap = true, VerticalAlign = TextVerticalAlign.Top };

    /// <summary>A small upper-case caption above a field.</summary>
    public static Label Caption(string name, string text) =>
        new(name, text, 21) { Bold = true, Color = Theme.TextSecondary };

    public static InputField Field(string name, string placeholder, ContentType type, float fontSize = 32)
    {
        var field = new InputField(name, placeholder, fontSize)
        {
            ContentType = type,
            Color = Theme.Background,
            CornerRadius = 20,
            BorderColor = Theme.Border,
            BorderWidth = 2,
            Padding = 26,
        };
        field.TextLabel.Color = Theme.TextPrimary;
        // Full strength: a faded placeholder falls below 4.5:1 on the field's dark fill.
        field.PlaceholderLabel.Color = Theme.TextSecondary;
        return field;
    }

    /// <summary>The one main action of a panel, in the accent colour, with press feedback.</summary>
    public static Button Primary(AppServices services, string name, string text)
    {
        var button = new Button(name, text, 30) { Color = Theme.Accent, CornerRadius = ButtonHeight / 2 };
        button.Label.Color = Theme.OnAccent;
        // An accent ring would vanish on the accent fill: the press shows as a light ring.
        CustomButton.WithFade(services, button, Theme.TextPrimary);
        return button;
    }

    /// <summary>A quieter action: outlined on the surface colour, with press feedback.</summary>
    public static Button Secondary(AppServices services, string name, string text, float fontSize = 25)
    {
        var button = new Button(name, text, fontSize) { Color = Theme.SurfaceRaised, CornerRadius = SmallButtonHeight / 2, BorderColor = Theme.Border, BorderWidth = 2 };
        button.Label.Color = Theme.TextPrimary;
        CustomButton.WithFade(services, button);
        return button;
    }

    /// <summary>Places <paramref name="e"/> across its parent's width, <paramref name="top"/> units below its top edge.</summary>
    public static T Band<T>(T e, float top, float height, float inset = CardPadding)
        where T : Element
    {
        e.Rect.TopBand(-top, height, inset, inset);
        return e;
    }

    /// <summary>
    /// A picture the size of a rounded tile: <paramref name="color"/> in the four corners outside a
    /// rounded rectangle, clear inside. Laid over a square picture it rounds the picture's corners.
    /// </summary>
    public static Sprite RoundedCorners(int size, float radius, UiColor color)
    {
        var image = new RgbaImage(size, size) { Name = "rounded-corners" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance outside the rounded rectangle, measured from the nearest corner's centre.
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                var outside = Math.Clamp(MathF.Sqrt((dx * dx) + (dy * dy)) - radius + 0.5f, 0, 1);
                if (outside > 0)
                {
                    image.SetPixel(x, y, new PixelColor(color.R, color.G, color.B, color.A * outside));
                }
            }
        }

        image.Apply();
        return Sprite.Whole(image);
    }
}
