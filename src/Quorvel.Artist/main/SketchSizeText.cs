using System.Globalization;

namespace Quorvel;

/// <summary>The second line of "Incorrect Size": the size that was picked and the proportion that is needed.</summary>
public static class SketchSizeText
{
    /// <summary>The box's text: its first sentence, then the picked size and the proportion a sketch needs.</summary>
    public static string With(string first, int width, int height) => first + "\n\n" + Explain(width, height);

    /// <summary>"The picked sketch is W x H (width W/H of its height); a sketch needs 3:4 …".</summary>
    public static string Explain(int width, int height)
    {
        var ratio = height == 0 ? "no" : ((double)width / height).ToString("0.00", CultureInfo.InvariantCulture);
        return "The picked sketch is " + width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture)
            + " (its width is " + ratio + " of its height); a sketch needs the proportion 3:4, a width of 0.74 to 0.76 of its height, such as 1590 x 2120.";
    }
}
