using System.Numerics;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>
/// The app's window: a resizable portrait window that drives the main loop, hands mouse, touch, keyboard,
/// text and dropped files to the UI, and draws it. The canvas is 800 units wide and its height follows
/// the window's shape.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static readonly (KeyboardKey Raw, Key Key)[] Keys =
    [
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Space, Key.Space),
    ];

    private static readonly (KeyboardKey Raw, Key Key)[] ShortcutKeys =
    [
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.E, Key.E), (KeyboardKey.L, Key.L), (KeyboardKey.S, Key.S),
        (KeyboardKey.T, Key.T), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
    ];

    private readonly UiSystem _ui;
    private readonly DesktopApplicationHost _host;
    private FontSet? _fonts;
    private TextureCache? _textures;
    private RaylibRenderer? _renderer;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private MouseCursor _cursor = MouseCursor.Default;

    public DesktopWindow(UiSystem ui, DesktopApplicationHost host)
    {
        _ui = ui;
        _host = host;
    }

    /// <summary>Whether the window is open and fullscreen.</summary>
    public static bool IsFullscreen => Raylib.IsWindowReady() && Raylib.IsWindowFullscreen();

    /// <summary>
    /// The window as the desktop's file chooser names a parent ("x11:1c00007"); empty, which the chooser
    /// accepts, where the window system's id cannot be found (Wayland, no X11 library).
    /// </summary>
    public static string ParentWindowId() => _parentWindowId ??= X11Window.ParentId();

    private static string? _parentWindowId;

    /// <summary>Opens the window (about 540 x 960, resizable, high-DPI aware, vsync at 60 frames a second) and loads the font.</summary>
    public void Open(int width = 540, int height = 960)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Quorvel Artist");
        Raylib.SetWindowMinSize(320, 480);
        Raylib.SetTargetFPS(60);
        // Esc belongs to the app (it dismisses dialogs); only the window's close button ends it.
        Raylib.SetExitKey(KeyboardKey.Null);

        _fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        _textures = new TextureCache();
        _renderer = new RaylibRenderer(_fonts, _textures);
        _ui.Measurer = _fonts;
        _ui.Renderer = _renderer;
        _ui.PollInput = Poll;
        UpdateCanvas();
    }

    /// <summary>
    /// Runs frames until the window is closed or the app quits. With <paramref name="screenshotPath"/>,
    /// writes a PNG after <paramref name="frames"/> frames and stops; those frames run on fixed 1/60 s
    /// steps so that the picture is the same on every run.
    /// </summary>
    public int Run(string? screenshotPath, int frames)
    {
        var clock = new RealClock();
        var fixedStep = screenshotPath is not null;
        long frame = 0;
        while (!(Raylib.WindowShouldClose() && LeaveWarning.MayCloseWindow()) && !_host.QuitRequested)
        {
            var dt = fixedStep ? 1f / 60 : clock.NextFrameSeconds();
            UpdateCanvas();
            Raylib.BeginDrawing();
            _ui.Loop.Tick(dt);
            frame++;
            if (screenshotPath is not null && frame >= Math.Max(1, frames))
            {
                var ok = WriteScreenshot(screenshotPath);
                Raylib.EndDrawing();
                return ok ? 0 : 1;
            }

            Raylib.EndDrawing();
        }

        return 0;
    }

    public void Dispose()
    {
        _ui.Renderer = null;
        _ui.PollInput = null;
        _textures?.Dispose();
        _fonts?.Dispose();
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }

    private void UpdateCanvas()
    {
        var w = Math.Max(1, Raylib.GetScreenWidth());
        var h = Math.Max(1, Raylib.GetScreenHeight());
        _ui.SetCanvasHeight(UiSystem.CanvasWidth * h / w);
    }

    private Vector2 ToCanvas(Vector2 screen)
    {
        // A minimised window may report a width of 0; the pointer must not become infinite then.
        var scale = Math.Max(1, Raylib.GetScreenWidth()) / UiSystem.CanvasWidth;
        return new Vector2(screen.X / scale, _ui.CanvasHeight - (screen.Y / scale));
    }

    /// <summary>Reads this frame's input from the window and hands it to the UI (runs at the top of each frame).</summary>
    private void Poll()
    {
        var pointer = ToCanvas(Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition());
        if (pointer != _lastMouse)
        {
            _lastMouse = pointer;
            _ui.PointerMove(pointer);
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _ui.PointerDown(pointer);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _ui.PointerUp(pointer);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            _ui.Wheel(pointer, wheel);
        }

        // Presses come from the window's queue, so a key pressed and released within one frame still counts.
        var modifiers = Modifiers();
        int raw;
        while ((raw = Raylib.GetKeyPressed()) != 0)
        {
            if (Map((KeyboardKey)raw, modifiers) is { } key)
            {
                _ui.KeyPress(key, modifiers);
            }
        }

        foreach (var (held, key) in Keys.Concat(modifiers.HasFlag(KeyModifiers.Control) ? ShortcutKeys : []))
        {
            if (Raylib.IsKeyPressedRepeat(held))
            {
                _ui.KeyPress(key, modifiers);
            }
        }

        int codepoint;
        while ((codepoint = Raylib.GetCharPressed()) != 0)
        {
            if (!modifiers.HasFlag(KeyModifiers.Control) && codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                _ui.TypeText(char.ConvertFromUtf32(codepoint));
            }
        }

        if (Raylib.IsFileDropped())
        {
            var paths = Raylib.GetDroppedFiles();
            _ui.DropFiles(paths);
        }

        UpdateCursor(pointer);
    }

    private static Key? Map(KeyboardKey raw, KeyModifiers modifiers)
    {
        foreach (var (k, key) in Keys)
        {
            if (k == raw)
            {
                return key;
            }
        }

        // Letters go to the UI as keys too (with or without Control): the main screen's single-key
        // shortcuts use them, and a focused field takes its typed text from the character queue below.
        foreach (var (k, key) in ShortcutKeys)
        {
            if (k == raw)
            {
                return key;
            }
        }

        return null;
    }

    private static KeyModifiers Modifiers()
    {
        var m = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            m |= KeyModifiers.Shift;
        }

        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) ||
            (OperatingSystem.IsMacOS() && (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper))))
        {
            m |= KeyModifiers.Control;
        }

        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
        {
            m |= KeyModifiers.Alt;
        }

        return m;
    }

    private void UpdateCursor(Vector2 pointer)
    {
        var cursor = UiSystem.ControlOf(_ui.HitTest(pointer)) switch
        {
            InputField => MouseCursor.IBeam,
            Button => MouseCursor.PointingHand,
            _ => MouseCursor.Default,
        };
        if (cursor != _cursor)
        {
            _cursor = cursor;
            Raylib.SetMouseCursor(cursor);
        }
    }

    private static unsafe bool WriteScreenshot(string path)
    {
        // Draws are batched until the frame ends: send them to the GPU before reading the pixels back.
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        try
        {
            if (shot.Width <= 0 || shot.Height <= 0)
            {
                DebugLog.Error("The screenshot could not be read from the window.");
                return false;
            }

            // The screen image is RGBA, rows top first, as our image buffers are.
            var bytes = new byte[shot.Width * shot.Height * 4];
            new ReadOnlySpan<byte>(shot.Data, bytes.Length).CopyTo(bytes);
            var png = ImageCodecs.EncodePng(new RgbaImage(shot.Width, shot.Height, bytes));
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, png);
            DebugLog.Write($"Screenshot written: {full} ({shot.Width} x {shot.Height})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            DebugLog.Error($"The screenshot could not be written: {ex.Message}");
            Console.Error.WriteLine($"The screenshot could not be written: {ex.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }
}
