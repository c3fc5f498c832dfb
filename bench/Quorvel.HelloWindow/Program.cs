using System.Numerics;
using Raylib_cs;

namespace Quorvel.HelloWindow;

/// <summary>
/// A window of the app's size that shows one small texture: with "--spin" it turns the texture at 60
/// frames a second (as the app's loading icon turns), otherwise it draws once and waits for events. It
/// runs until it is closed or sent SIGTERM.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        var spin = args.Contains("--spin");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(540, 960, "Hello");
        var image = Raylib.GenImageChecked(96, 96, 12, 12, Color.SkyBlue, Color.DarkBlue);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (spin)
        {
            Raylib.SetTargetFPS(60);
        }
        else
        {
            Raylib.EnableEventWaiting();
        }

        var angle = 0f;
        var stop = false;
        using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop = true;
        });
        while (!stop && !Raylib.WindowShouldClose())
        {
            angle = (angle + (360f / 60)) % 360;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 96, 96), new Rectangle(270, 480, 96, 96), new Vector2(48, 48), spin ? angle : 0, Color.White);
            Raylib.EndDrawing();
        }

        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }
}
