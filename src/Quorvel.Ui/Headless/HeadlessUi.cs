using System.Numerics;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>
/// The UI without a window, for tests: the same screens, hit-testing, focus, dialogs and tweens as the
/// window, driven by a virtual clock. Elements are found by name (the top dialog first, then the screen).
/// It has many members because it is the whole test host: one method per thing a test does to a screen
/// (click, type, press, run frames, read).
/// </summary>
public sealed class HeadlessUi
{
    public HeadlessUi(MainLoop? loop = null, float canvasHeight = UiSystem.DefaultCanvasHeight)
    {
        Loop = loop ?? new MainLoop();
        Clock = new VirtualClock(Loop);
        Ui = new UiSystem(Loop, Clipboard, ApproximateTextMeasurer.Instance, canvasHeight);
    }

    public UiSystem Ui { get; }

    public MainLoop Loop { get; }

    public VirtualClock Clock { get; }

    public MemoryClipboard Clipboard { get; } = new();

    /// <summary>The open dialogs.</summary>
    public DialogStack Dialogs => Ui.Dialogs;

    public ScreenRegistry Screens => Ui.Screens;

    public TweenEngine Tweens => Ui.Tweens;

    /// <summary>Frame duration used when none is given; 1/64 s sums to whole seconds exactly.</summary>
    public float FrameSeconds { get; set; } = 1f / 64;

    public Screen? CurrentScreen => Ui.CurrentScreen;

    public string? CurrentScreenName => Ui.CurrentScreenName;

    public Element? Focused => Ui.Focused;

    /// <summary>Loads a screen at once (its components start on the next frame); false when none has that name.</summary>
    public bool LoadScreen(string name) => Ui.LoadScreen(name);

    // ---- Time ----

    public void RunFrames(int frames = 1, float? dt = null) => Clock.RunFrames(frames, dt ?? FrameSeconds);

    public void RunFor(double seconds, float? dt = null) => Clock.RunFor(seconds, dt ?? FrameSeconds);

    /// <summary>Runs frames until a condition holds, giving background work real time between frames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 4000, float? dt = null) =>
        Clock.RunUntil(condition, dt ?? FrameSeconds, maxFrames);

    // ---- Finding ----

    /// <summary>Whether an element with this name exists (active or not).</summary>
    public bool Exists(string name) => TryFind(name) is not null;

    /// <summary>The element with this name: in the top dialog first, then the screen; throws when there is none.</summary>
    public Element Find(string name) => TryFind(name) ?? throw new InvalidOperationException(Missing(name));

    /// <summary>The element with this name and type; throws when there is none.</summary>
    public T Find<T>(string name)
        where T : Element =>
        Find(name) as T ?? throw new InvalidOperationException($"\"{name}\" is a {Find(name).GetType().Name}, not a {typeof(T).Name}.");

    public Element? TryFind(string name)
    {
        for (var i = Dialogs.Open.Count - 1; i >= 0; i--)
        {
            if (Named(Dialogs.Open[i].Root, name) is { } inDialog)
            {
                return inDialog;
            }
        }

        return Named(Ui.ScreenLayer, name);
    }

    /// <summary>Whether the element is active with all of its parents (so it is drawn and can be hit).</summary>
    public bool IsActive(string name) => Find(name).ActiveInHierarchy;

    // ---- Reading ----

    /// <summary>The text of a label, field or button.</summary>
    public string Text(string name) => Find(name) switch
    {
        Label label => label.Text,
        InputField field => field.Text,
        Button button => button.Text,
        var other => throw new InvalidOperationException($"\"{name}\" is a {other.GetType().Name}, which has no text."),
    };

    /// <summary>The colour of a label or image (of a button or field: its box).</summary>
    public UiColor Color(string name) => Graphic(name).Color;

    public float Alpha(string name) => Graphic(name).Alpha;

    // ---- Acting ----

    /// <summary>
    /// Presses and releases the pointer at the centre of the element (scrolling its list to it first), as
    /// a finger would: whatever intercepts the press there receives it. True when the press reached the
    /// element; false when it is inactive or something else (an overlay, a dialog) took the press.
    /// </summary>
    public bool Click(string name) => Click(Find(name));

    public bool Click(Element element)
    {
        if (!element.IsLive)
        {
            return false;
        }

        var point = CentreOf(element);
        var reached = Reaches(element, point);
        Ui.PointerDown(point);
        Ui.PointerUp(point);
        return reached;
    }

    /// <summary>Presses and releases at a canvas point (y up).</summary>
    public void ClickAt(float x, float y)
    {
        Ui.PointerDown(new Vector2(x, y));
        Ui.PointerUp(new Vector2(x, y));
    }

    /// <summary>Presses the pointer on the element and holds it; true when the press reached it.</summary>
    public bool PointerDown(string name)
    {
        var element = Find(name);
        if (!element.IsLive)
        {
            return false;
        }

        var point = CentreOf(element);
        var reached = Reaches(element, point);
        Ui.PointerDown(point);
        return reached;
    }

    /// <summary>Releases the held pointer where it is.</summary>
    public void PointerUp() => Ui.PointerUp(Ui.PointerPosition);

    /// <summary>Drags from the element's centre by <paramref name="dy"/> canvas units (positive moves the finger up).</summary>
    public void Drag(string name, float dy, int steps = 8)
    {
        var start = CentreOf(Find(name));
        Ui.PointerDown(start);
        for (var i = 1; i <= steps; i++)
        {
            Ui.PointerMove(start + new Vector2(0, dy * i / steps));
        }

        Ui.PointerUp(start + new Vector2(0, dy));
    }

    /// <summary>Turns the wheel over the element (positive notches scroll towards the top).</summary>
    public void Scroll(string name, float notches) => Ui.Wheel(Find(name).Rect.CanvasCenter, notches);

    /// <summary>
    /// Clicks a field to focus it, puts the caret at its end and types <paramref name="text"/> character by
    /// character, as the keyboard would (the field's filter applies). Throws when the field cannot be reached.
    /// </summary>
    public void Type(string name, string text)
    {
        var field = Find<InputField>(name);
        if (!Click(field) || !ReferenceEquals(Ui.Focused, field))
        {
            throw new InvalidOperationException($"The field \"{name}\" cannot be reached: {Blocker(field)}.");
        }

        field.MoveCaretTo(field.Text.Length, extend: false);
        TypeText(text);
    }

    /// <summary>Types text into whatever has the focus, one character at a time.</summary>
    public void TypeText(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            Ui.TypeText(rune.ToString());
        }
    }

    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None) => Ui.KeyPress(key, modifiers);

    /// <summary>Delivers files as if dropped on the window.</summary>
    public void DropFiles(params string[] paths) => Ui.DropFiles(paths);

    private Graphic Graphic(string name) =>
        Find(name) as Graphic ?? throw new InvalidOperationException($"\"{name}\" is a {Find(name).GetType().Name}, which has no colour.");

    private Vector2 CentreOf(Element element)
    {
        if (element.SelfAndAncestors().OfType<ListView>().FirstOrDefault(l => !ReferenceEquals(l, element)) is { } list)
        {
            var row = element.SelfAndAncestors().FirstOrDefault(e => ReferenceEquals(e.Parent, list.Content));
            if (row is not null)
            {
                list.ScrollIntoView(row);
            }
        }

        Ui.UpdateLayout();
        return element.Rect.CanvasCenter;
    }

    private bool Reaches(Element element, Vector2 point)
    {
        var hit = Ui.HitTest(point);
        return hit is not null && (hit.IsSelfOrDescendantOf(element) || element.IsSelfOrDescendantOf(hit));
    }

    private string Blocker(Element element)
    {
        if (!element.IsLive)
        {
            return "it is inactive";
        }

        var hit = Ui.HitTest(CentreOf(element));
        return hit is null ? "nothing takes a press there" : $"{hit} is in front of it";
    }

    private static Element? Named(Element root, string name) => root.Name == name ? root : root.Find(name);

    private string Missing(string name)
    {
        var names = Ui.DialogLayer.Descendants().Concat(Ui.ScreenLayer.Descendants()).Select(e => e.Name).Distinct().Take(60);
        return $"No element is named \"{name}\" on the screen \"{Ui.CurrentScreenName ?? "(none)"}\" or in a dialog. Names: {string.Join(", ", names)}";
    }
}
