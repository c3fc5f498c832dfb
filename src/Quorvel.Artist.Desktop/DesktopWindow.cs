using Microsoft.Extensions.Logging;
using System.Diagnostics;
using System.Numerics;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>
/// The app's window: a resizable window of any shape that drives the main loop, hands mouse, touch,
/// keyboard, text and dropped files to the UI, and draws it. The canvas fits the window both ways
/// (<see cref="CanvasFit"/>). The window sleeps while nothing changes: for a second after input it reads
/// input every few milliseconds, so that no press, release or key is lost between frames; after that it
/// sleeps until the X server has input for it (<see cref="X11InputWait"/>). It runs a frame only when
/// input came, when the UI asks for one (a tween, a frame task's wait ending, the caret's blink) or the
/// window changed; it draws that frame only when something in it may have changed the picture.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    /// <summary>Where this part writes its log lines.</summary>
    internal ILogger Log { get; init; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>Size of the body text in canvas units; the window never gets so small that it is drawn under 14 pixels.</summary>
    public const float BodyTextUnits = 25;

    /// <summary>The smallest body text, in pixels, the window allows.</summary>
    public const float MinBodyTextPixels = 14;

    /// <summary>How often input is read while the window waits: a quick click (a press and release 12 ms apart) is two reads.</summary>
    public const double InputPollSeconds = 0.008;

    /// <summary>How long after the last input the window keeps reading input every few milliseconds, before it sleeps until the next.</summary>
    public const double AwakeSeconds = 1.0;

    /// <summary>The longest sleep while idle: the window library's own events (a close request, a paste another app asks for) wait at most this long.</summary>
    public const double IdleWaitSeconds = 0.2;

    /// <summary>Frames are at most this often (while something moves).</summary>
    public const double FrameSeconds = 1.0 / 60;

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
    private readonly Func<bool> _mayClose;
    private readonly Assets _assets;
    private readonly InputQueue _input = new();
    private readonly LostClickRecovery _lostClicks = new();
    private X11RawButtons? _rawButtons;
    private X11InputWait? _inputWait;
    private bool _inputWaitTried;
    private readonly List<(int Raw, bool Control)> _keyBuffer = [];
    private readonly List<int> _charBuffer = [];
    private readonly List<KeyModifiers> _modifierBuffer = [];
    private FontSet? _fonts;
    private TextureCache? _textures;
    private RaylibRenderer? _renderer;
    private CanvasFit _fit = CanvasFit.For(540, 960);
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private KeyModifiers _heldModifiers;
    private MouseCursor _cursor = MouseCursor.Default;
    private (bool Focused, bool Minimised) _windowState;
    private bool _drawEveryFrame;
    private bool _cursorStale = true;
    private string? _screenshotPath;
    private bool _screenshotOk;
    private long _screenshotFrames;
    private readonly FrameStats? _stats = FrameStats.FromEnvironment();

    public DesktopWindow(UiSystem ui, DesktopApplicationHost host, Func<bool>? mayClose = null, Assets? assets = null)
    {
        _assets = assets ?? new Assets();
        _ui = ui;
        _host = host;
        _mayClose = mayClose ?? (() => true);
    }

    /// <summary>Whether the window is open and fullscreen.</summary>
    public static bool IsFullscreen => Raylib.IsWindowReady() && Raylib.IsWindowFullscreen();

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Raised once, right after the first frame has been drawn.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>
    /// Opens the window (540 x 960 unless asked otherwise, never under the smallest readable size,
    /// resizable, high-DPI aware, vsync), sets its icon and loads the font. There is no multisampling: in
    /// software OpenGL it doubled the cost of each frame; the renderer softens rounded edges instead.
    /// </summary>
    public void Open(int width = 540, int height = 960)
    {
        // The glyph measurements need no window: they are read while the window opens.
        var fontDirectory = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var advances = FontSet.MeasureAsync(fontDirectory, Log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        var (minWidth, minHeight) = CanvasFit.MinimumWindow(BodyTextUnits, MinBodyTextPixels);
        Raylib.InitWindow(Math.Max(minWidth, width), Math.Max(minHeight, height), "Quorvel Artist");
        Raylib.SetWindowMinSize(minWidth, minHeight);
        // Frames are paced here, not inside the window library, so that input can be read between them.
        Raylib.SetTargetFPS(0);
        // Esc belongs to the app (it dismisses dialogs); only the window's close button ends it.
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply(Path.Combine(AppContext.BaseDirectory, "assets", "icons"));

        _fonts = new FontSet(fontDirectory, advances.GetAwaiter().GetResult(), Log);
        _textures = new TextureCache(_assets);
        _renderer = new RaylibRenderer(_fonts, _textures);
        _ui.Measurer = _fonts;
        _ui.Renderer = new FrameRenderer(this);
        _ui.PollInput = () => _input.DeliverTo(_ui);
        _rawButtons = X11RawButtons.TryOpen(Log);
        UpdateCanvas();
    }

    /// <summary>
    /// Runs frames until the window is closed or the app quits. With <paramref name="screenshotPath"/>,
    /// draws every frame, writes a PNG after <paramref name="frames"/> frames and stops; those frames run
    /// on fixed 1/60 s steps so that the picture is the same on every run.
    /// </summary>
    public int Run(string? screenshotPath, int frames)
    {
        _screenshotPath = screenshotPath;
        _drawEveryFrame = screenshotPath is not null;
        _screenshotFrames = Math.Max(1, frames);
        var clock = new RealClock();
        var watch = Stopwatch.StartNew();
        var nextFrameAt = 0.0;
        var wakeAt = 0.0;
        var lastTickEnd = 0.0;
        var awakeUntil = 0.0;
        var closeAsked = false;
        while (!(Raylib.WindowShouldClose() && _mayClose()) && !_host.QuitRequested)
        {
            if (Raylib.WindowShouldClose() && !closeAsked)
            {
                // The close button was pressed and the app asked first (work still to send): show the question.
                closeAsked = true;
                _ui.Demand.MarkChanged();
                wakeAt = 0;
            }

            Raylib.PollInputEvents();
            ReadInput();
            var resized = UpdateCanvas();
            var now = watch.Elapsed.TotalSeconds;
            if (resized || _input.Count > 0)
            {
                awakeUntil = now + AwakeSeconds;
            }

            var due = _drawEveryFrame || resized || _input.Count > 0 || now >= wakeAt;
            if (!due && now >= awakeUntil && InputWait() is { } idle)
            {
                // Nothing has happened for a while: sleep until the X server has input for the window or
                // the UI's next wake time, whichever comes first. Input wakes the quick reads again.
                var ms = (int)Math.Ceiling(1000 * Math.Min(wakeAt - now, IdleWaitSeconds));
                if (idle.Wait(ms))
                {
                    awakeUntil = watch.Elapsed.TotalSeconds + AwakeSeconds;
                }

                continue;
            }

            if (!due || now < nextFrameAt)
            {
                var until = due ? nextFrameAt : Math.Min(wakeAt, now + InputPollSeconds);
                Thread.Sleep(TimeSpan.FromSeconds(Math.Clamp(until - now, 0.0005, InputPollSeconds)));
                continue;
            }

            // Frames keep a steady 1/60 s rhythm while something moves; after a pause the rhythm starts anew.
            nextFrameAt = now - nextFrameAt < FrameSeconds ? nextFrameAt + FrameSeconds : now + FrameSeconds;
            // The time spent asleep always counts, so timed waits end on time; only a slow frame is capped.
            var dt = _drawEveryFrame ? 1f / 60 : clock.NextFrameSeconds(now - lastTickEnd);
            _ui.Loop.Tick(dt);
            _stats?.Ticked(now);
            lastTickEnd = watch.Elapsed.TotalSeconds;
            if (_drawEveryFrame && _ui.Loop.FrameCount >= _screenshotFrames)
            {
                return _screenshotOk ? 0 : 1;
            }

            var wake = _ui.Demand.NextWakeTime();
            wakeAt = double.IsPositiveInfinity(wake) ? double.PositiveInfinity : lastTickEnd + Math.Max(0, wake - _ui.Loop.Time);
        }

        return 0;
    }

    /// <summary>The X server's wake-up for the idle window, opened the first time the window goes idle (finding the window takes a moment).</summary>
    private X11InputWait? InputWait()
    {
        if (!_inputWaitTried)
        {
            _inputWaitTried = true;
            _inputWait = X11InputWait.TryOpen(Log);
        }

        return _inputWait;
    }

    public void Dispose()
    {
        _ui.Renderer = null;
        _ui.PollInput = null;
        _textures?.Dispose();
        _fonts?.Dispose();
        _rawButtons?.Dispose();
        _rawButtons = null;
        _inputWait?.Dispose();
        _inputWait = null;
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Fits the canvas to the window; true when the window's size or state changed since the last call,
    /// or part of it was uncovered (the X server kept no picture of it).
    /// </summary>
    private bool UpdateCanvas()
    {
        var fit = CanvasFit.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var state = (Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        // Taken on every call, so that an old exposure never counts later.
        var exposed = _inputWait?.TakeExposed() == true;
        var changed = fit != _fit || state != _windowState || exposed;
        _fit = fit;
        _windowState = state;
        _ui.SetCanvasSize(fit.Size.X, fit.Size.Y);
        if (changed)
        {
            // A window that was covered, minimised or resized shows a fresh picture.
            _ui.Demand.MarkChanged();
        }

        return changed;
    }

    /// <summary>Draws the frames the UI marked as changed (every frame for a screenshot), then reads the input that came meanwhile.</summary>
    private void DrawFrame(UiSystem ui)
    {
        if (!ui.Demand.TakeChanged() && !_drawEveryFrame && FramesDrawn > 0)
        {
            return;
        }

        Raylib.BeginDrawing();
        _renderer!.Render(ui);
        if (_screenshotPath is not null && ui.Loop.FrameCount >= _screenshotFrames)
        {
            _screenshotOk = WriteScreenshot(_screenshotPath);
        }

        // Ending the frame also reads the window's events: take them before they are replaced.
        Raylib.EndDrawing();
        _cursorStale = true;
        ReadInput();
        FramesDrawn++;
        _stats?.Drawn(ui.CurrentScreenName);
        if (FramesDrawn == 1)
        {
            FirstFrameDrawn?.Invoke();
        }
    }

    /// <summary>Reads the window's input since the last read into the queue, in the order it happened.</summary>
    private void ReadInput()
    {
        var pointer = _fit.ToCanvas(Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition());
        if (pointer != _lastMouse)
        {
            _lastMouse = pointer;
            _input.PointerMove(pointer);
            _cursorStale = true;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _input.PointerDown(pointer);
        }

        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (released)
        {
            _input.PointerUp(pointer);
        }

        if (_rawButtons is not null)
        {
            // A press and release between two reads leave no edge above; the X server's raw events still show the click.
            var overWindow = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
            var lost = _lostClicks.Read(_rawButtons.TakeLeftReleases(), overWindow, released, Raylib.IsMouseButtonDown(MouseButton.Left));
            for (var i = 0; i < lost; i++)
            {
                Log.Write("Input: a click the window library missed was added.");
                _input.PointerDown(pointer);
                _input.PointerUp(pointer);
            }
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            _input.Wheel(pointer, wheel);
        }

        ReadKeys();

        if (Raylib.IsFileDropped())
        {
            _input.DropFiles(Raylib.GetDroppedFiles());
        }

        if (_cursorStale)
        {
            // Finding what is under the pointer lays the canvas out: only after a move or a drawn frame.
            _cursorStale = false;
            UpdateCursor(pointer);
        }
    }

    /// <summary>
    /// Key presses and typed characters, in typing order. A modifier pressed in this read counts for
    /// the keys after it even when it was let go again before the read, so a quick Ctrl+A is Ctrl+A.
    /// </summary>
    private void ReadKeys()
    {
        _keyBuffer.Clear();
        _charBuffer.Clear();
        var modifiers = _heldModifiers;
        var modifierOfKey = _modifierBuffer;
        modifierOfKey.Clear();
        int raw;
        while ((raw = Raylib.GetKeyPressed()) != 0)
        {
            modifiers |= ModifierOf((KeyboardKey)raw);
            modifierOfKey.Add(modifiers);
            _keyBuffer.Add((raw, modifiers.HasFlag(KeyModifiers.Control)));
        }

        int codepoint;
        while ((codepoint = Raylib.GetCharPressed()) != 0)
        {
            _charBuffer.Add(codepoint);
        }

        var keyIndex = 0;
        var held = _heldModifiers;
        foreach (var entry in KeyTextOrder.Merge(_keyBuffer, _charBuffer))
        {
            if (entry.RawKey != 0)
            {
                held = modifierOfKey[keyIndex++];
                if (Map((KeyboardKey)entry.RawKey, held) is { } key)
                {
                    _input.KeyPress(key, held);
                }
            }
            else if (!held.HasFlag(KeyModifiers.Control) && entry.Codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                _input.TypeText(char.ConvertFromUtf32(entry.Codepoint));
            }
        }

        _heldModifiers = Modifiers();
        RepeatKeys(Keys);
        if (_heldModifiers.HasFlag(KeyModifiers.Control))
        {
            RepeatKeys(ShortcutKeys);
        }
    }

    private void RepeatKeys((KeyboardKey Raw, Key Key)[] keys)
    {
        foreach (var (heldKey, key) in keys)
        {
            if (Raylib.IsKeyPressedRepeat(heldKey))
            {
                _input.KeyPress(key, _heldModifiers);
            }
        }
    }

    private static KeyModifiers ModifierOf(KeyboardKey key) => key switch
    {
        KeyboardKey.LeftShift or KeyboardKey.RightShift => KeyModifiers.Shift,
        KeyboardKey.LeftControl or KeyboardKey.RightControl => KeyModifiers.Control,
        KeyboardKey.LeftSuper or KeyboardKey.RightSuper when OperatingSystem.IsMacOS() => KeyModifiers.Control,
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => KeyModifiers.Alt,
        _ => KeyModifiers.None,
    };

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

    /// <summary>The UI's renderer: draws through the window, and only the frames that need it.</summary>
    private sealed class FrameRenderer(DesktopWindow window) : IUiRenderer
    {
        public void Render(UiSystem ui) => window.DrawFrame(ui);
    }

    private unsafe bool WriteScreenshot(string path)
    {
        // Draws are batched until the frame ends: send them to the GPU before reading the pixels back.
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        try
        {
            if (shot.Width <= 0 || shot.Height <= 0)
            {
                Log.Error("The screenshot could not be read from the window.");
                return false;
            }

            // The screen image is RGBA, rows top first, as our image buffers are.
            var bytes = new byte[shot.Width * shot.Height * 4];
            new ReadOnlySpan<byte>(shot.Data, bytes.Length).CopyTo(bytes);
            var png = ImageCodecs.EncodePng(new RgbaImage(shot.Width, shot.Height, bytes));
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, png);
            Log.Write($"Screenshot written: {full} ({shot.Width} x {shot.Height})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"The screenshot could not be written: {ex.Message}");
            Console.Error.WriteLine($"The screenshot could not be written: {ex.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }
}

