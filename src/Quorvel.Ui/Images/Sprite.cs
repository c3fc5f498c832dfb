namespace Quorvel.Ui.Images;

/// <summary>A displayable picture: a rectangle of an image with a pivot, as image elements show it.</summary>
public sealed class Sprite
{
    public Sprite(RgbaImage texture, float x, float y, float width, float height, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        PivotX = pivotX;
        PivotY = pivotY;
    }

    public RgbaImage Texture { get; }

    public float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>Pivot as a fraction of the rectangle; 0.5, 0.5 is the centre.</summary>
    public float PivotX { get; }

    public float PivotY { get; }

    /// <summary>A picture of the whole image with its pivot at the centre.</summary>
    public static Sprite Whole(RgbaImage texture) => new(texture, 0, 0, texture.Width, texture.Height);
}
