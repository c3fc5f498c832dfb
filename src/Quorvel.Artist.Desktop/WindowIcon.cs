using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>Sets the window's own icon from the PNGs shipped beside the app (made from one drawing).</summary>
internal static class WindowIcon
{
    /// <summary>The sizes loaded; the window system picks the one that suits it.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    /// <summary>Loads the icons from <paramref name="folder"/> and sets them; a missing icon only leaves the default one.</summary>
    public static unsafe void Apply(string folder)
    {
        var images = new List<Image>();
        try
        {
            foreach (var size in Sizes)
            {
                var path = Path.Combine(folder, $"quorvel-artist-{size}.png");
                if (!File.Exists(path))
                {
                    continue;
                }

                var image = Raylib.LoadImage(path);
                if (image.Width > 0)
                {
                    Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    images.Add(image);
                }
            }

            if (images.Count > 0)
            {
                var array = images.ToArray();
                fixed (Image* first = array)
                {
                    Raylib.SetWindowIcons(first, array.Length);
                }
            }
        }
        finally
        {
            foreach (var image in images)
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
