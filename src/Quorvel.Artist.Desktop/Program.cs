using Quorvel;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>Entry point of the desktop app.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var settings = AppSettings.Load(args);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(540, 960, "Quorvel Artist");
        Raylib.SetTargetFPS(60);
        var frames = 0;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 28, 36, 255));
            Raylib.DrawText("Quorvel Artist", 40, 40, 32, Color.RayWhite);
            Raylib.EndDrawing();
            frames++;
            if (settings.Screenshot is { } shot && frames >= settings.Frames)
            {
                Raylib.TakeScreenshot(shot);
                break;
            }
        }

        Raylib.CloseWindow();
        return 0;
    }
}
