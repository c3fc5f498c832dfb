using System.Numerics;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>
/// The user interface of one main loop: the canvas with the current screen and the dialogs above it,
/// input (pointer, keys, typed text, dropped files), keyboard focus, tweens and screen loading. It hooks
/// itself into the loop: at the top of a frame it takes input, after the frame tasks it starts the
/// components that became live and advances the tweens, and last it lays out, draws and swaps a requested
/// screen in. The work itself is done by its parts: <see cref="ScreenHost"/>, <see cref="HitTester"/>,
/// <see cref="PointerRouter"/>, <see cref="KeyRouter"/> and <see cref="KeyboardFocus"/>.
/// It has many members because it is the one facade hosts and screens reach the engine through (layers,
/// focus, input, tweens, dialogs, screens); each part does its work in a type of its own.
/// </summary>
public sealed class UiSystem
{
    /// <summary>
    /// The design width: a portrait window shows a canvas exactly this many units wide, and a wider
    /// window a wider canvas (see <see cref="CanvasFit"/>).
    /// </summary>
    public const float CanvasWidth = 800;

    /// <summary>The canvas height of a 540 x 960 portrait window.</summary>
    public const float DefaultCanvasHeight = CanvasWidth * 960f / 540f;

    /// <summary>How far a press must move before it becomes a drag that scrolls a list.</summary>
    public const float DragThreshold = PointerRouter.DragThreshold;

    private readonly ScreenHost _host;
    private readonly KeyRouter _keys;
    private readonly KeyHold _keyHold = new();
    private int _layoutPass;

    public UiSystem(MainLoop loop, IClipboard? clipboard = null, ITextMeasurer? measurer = null, float canvasHeight = DefaultCanvasHeight)
    {
        Loop = loop;
        Clipboard = clipboard ?? new MemoryClipboard();
        Measurer = measurer ?? ApproximateTextMeasurer.Instance;
        Tweens = new TweenEngine(this);
        Dialogs = new DialogStack(this);
        ScreenLayer = new Element("ScreenLayer") { OwnerUi = this };
        DialogLayer = new Element("DialogLayer") { OwnerUi = this };
        _host = new ScreenHost(this);
        _keys = new KeyRouter(this);
        Hits = new HitTester(this);
        Pointer = new PointerRouter(this);
        Keyboard = new KeyboardFocus(this);
        Demand = new FrameDemand(this);
        SetCanvasHeight(canvasHeight);
        loop.AddHook(FrameStage.Input, OnInputStage);
        loop.AddHook(FrameStage.Tweens, OnTweenStage);
        loop.AddHook(FrameStage.Draw, OnDrawStage);
    }

    public MainLoop Loop { get; }

    public TweenEngine Tweens { get; }

    /// <summary>The dialogs drawn above the screen.</summary>
    public DialogStack Dialogs { get; }

    /// <summary>The screens that can be loaded by name.</summary>
    public ScreenRegistry Screens { get; } = new();

    /// <summary>Finds what a press reaches and what an overlay covers.</summary>
    public HitTester Hits { get; }

    /// <summary>Routes presses, drags and wheel notches.</summary>
    public PointerRouter Pointer { get; }

    /// <summary>The keyboard focus and its order.</summary>
    public KeyboardFocus Keyboard { get; }

    /// <summary>Whether the last frames changed the picture and when the next one is due, for a host that sleeps.</summary>
    public FrameDemand Demand { get; }

    public IClipboard Clipboard { get; set; }

    /// <summary>Measures text for wrapping and caret placement; the window sets its font's measurer.</summary>
    public ITextMeasurer Measurer { get; set; }

    /// <summary>Draws each frame; null in the headless host.</summary>
    public IUiRenderer? Renderer { get; set; }

    /// <summary>Called at the top of each frame to hand the window's input to the UI.</summary>
    public Action? PollInput { get; set; }

    /// <summary>The root under which the current screen lives.</summary>
    public Element ScreenLayer { get; }

    /// <summary>The root under which the open dialogs live, above the screen.</summary>
    public Element DialogLayer { get; }

    /// <summary>The canvas height in units.</summary>
    public float CanvasHeight { get; private set; }

    /// <summary>The canvas width in units: <see cref="CanvasWidth"/>, or more in a window wider than the design.</summary>
    public float CanvasUnitsWide { get; private set; } = CanvasWidth;

    /// <summary>The canvas size in units.</summary>
    public Vector2 CanvasSize => new(CanvasUnitsWide, CanvasHeight);

    /// <summary>Whether the canvas is wider than it is tall.</summary>
    public bool IsLandscape => CanvasUnitsWide > CanvasHeight;

    /// <summary>Height divided by width of the canvas (and so of the window).</summary>
    public float AspectRatio => CanvasHeight / CanvasUnitsWide;

    /// <summary>Whether the display is taller than the given height-to-width ratio, for example 19.5 / 9.</summary>
    public bool IsTallerThan(float heightOverWidth) => AspectRatio > heightOverWidth + 1e-4f;

    public Screen? CurrentScreen => _host.CurrentScreen;

    public string? CurrentScreenName => CurrentScreen?.Name;

    /// <summary>True while the loop runs a frame.</summary>
    public bool InFrame { get; private set; }

    /// <summary>The element with the keyboard focus, or null.</summary>
    public Element? Focused => Keyboard.Focused;

    /// <summary>Whether the focus should be drawn: it was moved with the keyboard.</summary>
    public bool FocusVisible => Keyboard.Visible;

    /// <summary>The last pointer position, in canvas units (y up).</summary>
    public Vector2 PointerPosition => Pointer.Position;

    public bool PointerHeld => Pointer.Held;

    /// <summary>Raised with the new height when the canvas size changes.</summary>
    public event Action<float>? CanvasResized;

    /// <summary>Raised after a screen has been built and made current.</summary>
    public event Action<Screen>? ScreenLoaded
    {
        add => _host.ScreenLoaded += value;
        remove => _host.ScreenLoaded -= value;
    }

    /// <summary>Raised with the paths of files dropped on the window.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>Sets the canvas height of a design-wide canvas.</summary>
    public void SetCanvasHeight(float height) => SetCanvasSize(CanvasWidth, height);

    /// <summary>Sets the canvas size in units; the width is never less than <see cref="CanvasWidth"/>.</summary>
    public void SetCanvasSize(float width, float height)
    {
        height = float.IsFinite(height) ? Math.Max(100, height) : DefaultCanvasHeight;
        width = float.IsFinite(width) ? Math.Max(CanvasWidth, width) : CanvasWidth;
        if (Math.Abs(height - CanvasHeight) < 1e-3f && Math.Abs(width - CanvasUnitsWide) < 1e-3f)
        {
            return;
        }

        CanvasHeight = height;
        CanvasUnitsWide = width;
        ScreenLayer.CanvasSize = DialogLayer.CanvasSize = new Vector2(width, height);
        Demand?.MarkChanged();
        CanvasResized?.Invoke(height);
    }

    /// <summary>
    /// Loads a registered screen in place of the current one. Inside a frame (or an input event) the swap
    /// happens at the end of it; the new screen's components start on its first frame. False when no
    /// screen has that name (the current one stays).
    /// </summary>
    public bool LoadScreen(string name) => _host.Load(name);

    /// <summary>Lays out lists, dialogs and text fields; hit-testing and drawing call it first.</summary>
    public void UpdateLayout() => LayoutPass.Run(this);

    /// <inheritdoc cref="HitTester.HitTest"/>
    public Element? HitTest(Vector2 point) => Hits.HitTest(point);

    /// <inheritdoc cref="HitTester.IsCovered"/>
    public bool IsCovered(Element element) => Hits.IsCovered(element);

    /// <inheritdoc cref="HitTester.ControlOf"/>
    public static Element? ControlOf(Element? hit) => HitTester.ControlOf(hit);

    /// <summary>A press (mouse button or touch) at a canvas point.</summary>
    public void PointerDown(Vector2 point) => InEvent(() => Pointer.Down(point));

    /// <summary>The pointer moved (held or not).</summary>
    public void PointerMove(Vector2 point) => InEvent(() => Pointer.Move(point));

    /// <summary>The press ended; a release over the pressed button clicks it.</summary>
    public void PointerUp(Vector2 point)
    {
        PointerMove(point);
        InEvent(() => Pointer.Up(point));
    }

    /// <summary>Wheel notches at a canvas point (positive scrolls up, towards the first row).</summary>
    public void Wheel(Vector2 point, float notches) => InEvent(() => Pointer.Wheel(point, notches));

    /// <summary>A key press (or its repeat) with the modifiers held.</summary>
    public void KeyPress(Key key, KeyModifiers modifiers = KeyModifiers.None) => KeyEvent(() => _keys.KeyPress(key, modifiers));

    /// <summary>Typed text, delivered to the focused field.</summary>
    public void TypeText(string text) => KeyEvent(() => _keys.TypeText(text));

    /// <summary>
    /// Keeps key presses and typed text back until the returned handle is disposed; then they arrive in
    /// the order they were typed, for example in the field that was focused meanwhile. Pointer input is
    /// not held. Loading another screen drops the kept keys.
    /// </summary>
    public IDisposable HoldKeys() => _keyHold.Hold(kept => InEvent(() =>
    {
        foreach (var deliver in kept)
        {
            deliver();
        }
    }));

    /// <summary>Files dropped on the window.</summary>
    public void DropFiles(IReadOnlyList<string> paths) => InEvent(() =>
    {
        Loop.Log.Write($"Files dropped: {paths.Count}");
        foreach (var handler in FilesDropped?.GetInvocationList().Cast<Action<IReadOnlyList<string>>>() ?? [])
        {
            try
            {
                handler(paths);
            }
            catch (Exception ex)
            {
                Loop.Log.Error($"A file-drop handler failed: {ex}");
            }
        }
    });

    /// <inheritdoc cref="KeyboardFocus.Focus"/>
    public void Focus(Element? element, bool visible = false) => Keyboard.Focus(element, visible);

    /// <inheritdoc cref="KeyboardFocus.Order"/>
    public IReadOnlyList<Element> FocusOrder() => Keyboard.Order();

    internal void OnDialogOpened(Dialog dialog)
    {
        Pointer.CancelPress();
        Keyboard.OnDialogOpened();
    }

    internal void OnDialogClosed(Dialog dialog) => Keyboard.OnDialogClosed(dialog);

    /// <summary>Drops every reference the UI holds to a destroyed element.</summary>
    internal void ForgetElement(Element element)
    {
        Keyboard.Forget(element);
        Pointer.Forget(element);
    }

    private void KeyEvent(Action deliver)
    {
        if (!_keyHold.Keep(deliver))
        {
            InEvent(deliver);
        }
    }

    /// <summary>Drops the keys held back for the screen being replaced.</summary>
    internal void OnScreenSwap() => _keyHold.Clear();

    /// <summary>Runs one input event; a screen load it asks for happens when it has ended.</summary>
    private void InEvent(Action handle)
    {
        Demand.MarkChanged();
        _host.BeginEvent();
        try
        {
            handle();
        }
        finally
        {
            _host.EndEvent();
        }
    }

    private void OnInputStage()
    {
        InFrame = true;
        PollInput?.Invoke();
    }

    private void OnTweenStage()
    {
        // Components start after this frame's tasks, so a task a start routine begins takes its next step next frame.
        _host.RunStarts();
        Tweens.Advance(Loop.DeltaTime);
    }

    private void OnDrawStage()
    {
        try
        {
            UpdateLayout();
            Renderer?.Render(this);
        }
        finally
        {
            InFrame = false;
            _host.EndFrame();
        }
    }

    /// <summary>The number of a new layout pass over this UI: containers arranged in it remember it.</summary>
    internal int NextLayoutPass() => ++_layoutPass;
}
