using System.Numerics;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>Draws a UI; the desktop host provides one, the headless host none.</summary>
public interface IUiRenderer
{
    void Render(UiSystem ui);
}

/// <summary>
/// The user interface of one main loop: the canvas with the current screen and the dialogs above it,
/// input (pointer, keys, typed text, dropped files), keyboard focus, tweens and screen loading. It hooks
/// itself into the loop: at the top of a frame it takes input, after the frame tasks it starts the
/// components that became live and advances the tweens, and last it lays out, draws and swaps a requested
/// screen in.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The canvas is always this many units wide; its height follows the window's shape.</summary>
    public const float CanvasWidth = 800;

    /// <summary>The canvas height of a 540 x 960 portrait window.</summary>
    public const float DefaultCanvasHeight = CanvasWidth * 960f / 540f;

    /// <summary>How far a press must move before it becomes a drag that scrolls a list.</summary>
    public const float DragThreshold = 12;

    private readonly List<IStartable> _startBuffer = [];
    private string? _pendingScreen;
    private int _busy;
    private Element? _pressTarget;
    private Element? _lastScreenFocus;
    private ListView? _dragList;
    private ListView? _lastScrolled;
    private InputField? _selecting;
    private Vector2 _pressStart;
    private bool _dragging;

    public UiSystem(MainLoop loop, IClipboard? clipboard = null, ITextMeasurer? measurer = null, float canvasHeight = DefaultCanvasHeight)
    {
        Loop = loop;
        Clipboard = clipboard ?? new MemoryClipboard();
        Measurer = measurer ?? ApproximateTextMeasurer.Instance;
        Tweens = new TweenEngine(this);
        Dialogs = new DialogStack(this);
        ScreenLayer = new Element("ScreenLayer") { OwnerUi = this };
        DialogLayer = new Element("DialogLayer") { OwnerUi = this };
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

    /// <summary>The canvas height in units (the width is always 800).</summary>
    public float CanvasHeight { get; private set; }

    /// <summary>Height divided by width of the canvas (and so of the window).</summary>
    public float AspectRatio => CanvasHeight / CanvasWidth;

    /// <summary>Whether the display is taller than the given height-to-width ratio, for example 19.5 / 9.</summary>
    public bool IsTallerThan(float heightOverWidth) => AspectRatio > heightOverWidth + 1e-4f;

    public Screen? CurrentScreen { get; private set; }

    public string? CurrentScreenName => CurrentScreen?.Name;

    /// <summary>True while the loop runs a frame.</summary>
    public bool InFrame { get; private set; }

    /// <summary>The element with the keyboard focus, or null.</summary>
    public Element? Focused { get; private set; }

    /// <summary>Whether the focus should be drawn: it was moved with the keyboard.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The last pointer position, in canvas units (y up).</summary>
    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    public bool PointerHeld { get; private set; }

    /// <summary>Raised when the canvas height changes.</summary>
    public event Action<float>? CanvasResized;

    /// <summary>Raised after a screen has been built and made current.</summary>
    public event Action<Screen>? ScreenLoaded;

    /// <summary>Raised with the paths of files dropped on the window.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    public void SetCanvasHeight(float height)
    {
        height = float.IsFinite(height) ? Math.Max(100, height) : DefaultCanvasHeight;
        if (Math.Abs(height - CanvasHeight) < 1e-3f)
        {
            return;
        }

        CanvasHeight = height;
        ScreenLayer.CanvasSize = DialogLayer.CanvasSize = new Vector2(CanvasWidth, height);
        CanvasResized?.Invoke(height);
    }

    // ---- Screens ----

    /// <summary>
    /// Loads a registered screen in place of the current one. Inside a frame (or an input event) the swap
    /// happens at the end of it; the new screen's components start on its first frame. False when no
    /// screen has that name (the current one stays).
    /// </summary>
    public bool LoadScreen(string name)
    {
        if (!Screens.Contains(name))
        {
            UiLog.Error($"No screen is registered as \"{name}\"; the current screen stays.");
            return false;
        }

        if (InFrame || _busy > 0)
        {
            _pendingScreen = name;
            return true;
        }

        SwapTo(name);
        return true;
    }

    private void SwapTo(string name)
    {
        _pendingScreen = null;
        var old = CurrentScreen;
        if (old is not null)
        {
            if (Focused is { } f && f.IsSelfOrDescendantOf(old.Root))
            {
                Focused = null;
            }

            CancelPress();
            old.Dispose();
        }

        var screen = new Screen(this, name);
        ScreenLayer.Add(screen.Root);
        CurrentScreen = screen;
        UiLog.Write($"Screen loaded: {name}");
        try
        {
            Screens.Builder(name)!(screen);
        }
        catch (Exception ex)
        {
            UiLog.Error($"Building the screen \"{name}\" failed: {ex}");
        }

        try
        {
            ScreenLoaded?.Invoke(screen);
        }
        catch (Exception ex)
        {
            UiLog.Error($"A screen-loaded handler failed: {ex}");
        }
    }

    // ---- Frame stages ----

    private void OnInputStage()
    {
        InFrame = true;
        PollInput?.Invoke();
    }

    private void OnTweenStage()
    {
        // Components start after this frame's tasks, so a task a start routine begins takes its next step next frame.
        RunStarts();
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
            if (_pendingScreen is { } next && _busy == 0)
            {
                SwapTo(next);
            }
        }
    }

    /// <summary>Starts the components that became live since the last frame.</summary>
    private void RunStarts()
    {
        _startBuffer.Clear();
        ScreenLayer.CollectPendingStarts(_startBuffer);
        DialogLayer.CollectPendingStarts(_startBuffer);
        foreach (var startable in _startBuffer)
        {
            try
            {
                startable.Start();
            }
            catch (Exception ex)
            {
                UiLog.Error($"Starting {startable.GetType().Name} failed: {ex}");
            }
        }
    }

    /// <summary>Lays out lists, dialogs and text fields; hit-testing and drawing call it first.</summary>
    public void UpdateLayout()
    {
        foreach (var dialog in Dialogs.Open)
        {
            dialog.Layout(Measurer, CanvasHeight);
        }

        foreach (var layer in new[] { ScreenLayer, DialogLayer })
        {
            foreach (var e in layer.Descendants())
            {
                if (!e.ActiveInHierarchy)
                {
                    continue;
                }

                switch (e)
                {
                    case ListView list:
                        list.Layout();
                        break;
                    case InputField field:
                        LayoutField(field);
                        break;
                }
            }
        }
    }

    private void LayoutField(InputField field)
    {
        var label = field.TextLabel;
        var shown = field.DisplayText;
        var inner = Math.Max(1, field.Rect.ActualSize.X - (2 * field.Padding));
        var textWidth = Measurer.Width(shown, label.FontSize, label.Bold);
        var caretX = Measurer.Width(shown.AsSpan(0, Math.Min(field.CaretPosition, shown.Length)), label.FontSize, label.Bold);
        var scroll = field.TextScroll;
        if (caretX - scroll > inner)
        {
            scroll = caretX - inner;
        }
        else if (caretX < scroll)
        {
            scroll = caretX;
        }

        field.TextScroll = Math.Clamp(scroll, 0, Math.Max(0, textWidth - inner + 2));
        label.Rect.X = field.Padding - field.TextScroll;
        field.PlaceholderLabel.Rect.X = field.Padding;
    }

    // ---- Hit testing ----

    /// <summary>
    /// The topmost element that intercepts a press at a canvas point: with a dialog open, only the top
    /// dialog can be hit (its backdrop catches everything else); inactive elements and parts clipped away
    /// are never hit; elements that let touches through are skipped.
    /// </summary>
    public Element? HitTest(Vector2 point)
    {
        UpdateLayout();
        if (Dialogs.Top is { } dialog)
        {
            return Hit(dialog.Root, point) ?? dialog.Root;
        }

        return Hit(ScreenLayer, point);
    }

    private static Element? Hit(Element e, Vector2 point)
    {
        if (!e.Active || e.IsDestroyed)
        {
            return null;
        }

        var inside = e.Rect.ContainsCanvasPoint(point);
        if (e.ClipChildren && !inside)
        {
            return null;
        }

        for (var i = e.Children.Count - 1; i >= 0; i--)
        {
            if (Hit(e.Children[i], point) is { } hit)
            {
                return hit;
            }
        }

        return e.InterceptsPointer && inside ? e : null;
    }

    /// <summary>
    /// Whether something that intercepts the pointer is drawn above the element and covers all of it on the
    /// canvas (a full-screen overlay, say), so that no press can reach it. Such an element takes neither the
    /// keyboard focus nor keys. An element in a list also counts as covered when its whole list is, since
    /// moving the focus to it scrolls it into view.
    /// </summary>
    public bool IsCovered(Element element)
    {
        UpdateLayout();
        return Covered(element);
    }

    private bool Covered(Element element)
    {
        if (!element.IsLive)
        {
            return false;
        }

        var area = OnCanvas(element.Rect.CanvasCorners());
        var list = element.SelfAndAncestors().Skip(1).OfType<ListView>().FirstOrDefault();
        var listArea = list is null ? null : OnCanvas(list.Rect.CanvasCorners());
        var clips = new List<Element>();
        for (var node = element; node.Parent is { } parent; node = parent)
        {
            for (var i = parent.IndexOf(node) + 1; i < parent.Children.Count; i++)
            {
                if (CoversAll(parent.Children[i], area, clips) || (listArea is not null && CoversAll(parent.Children[i], listArea, clips)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The corners held inside the canvas: the part of an element off the canvas cannot be pressed anyway.</summary>
    private Vector2[] OnCanvas(Vector2[] corners)
    {
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = Vector2.Clamp(corners[i], Vector2.Zero, new Vector2(CanvasWidth, CanvasHeight));
        }

        return corners;
    }

    /// <summary>Whether a press anywhere in the convex area would stop at <paramref name="e"/> or an element inside it.</summary>
    private static bool CoversAll(Element e, Vector2[] area, List<Element> clips)
    {
        if (!e.Active || e.IsDestroyed)
        {
            return false;
        }

        if (e.InterceptsPointer && Array.TrueForAll(area, p => Catches(e, p) && clips.TrueForAll(c => Catches(c, p))))
        {
            return true;
        }

        if (e.ClipChildren)
        {
            clips.Add(e);
        }

        try
        {
            return e.Children.Any(child => CoversAll(child, area, clips));
        }
        finally
        {
            if (e.ClipChildren)
            {
                clips.RemoveAt(clips.Count - 1);
            }
        }
    }

    /// <summary>Whether a canvas point lies inside the element's rectangle, allowing for rounding at its edges.</summary>
    private static bool Catches(Element e, Vector2 point)
    {
        const float Tolerance = 0.01f;
        if (e.Rect.LocalToCanvas.Inverse() is not { } inverse)
        {
            return false;
        }

        var local = inverse.Apply(point);
        var b = e.Rect.LocalBounds;
        return local.X >= b.X - Tolerance && local.X <= b.Right + Tolerance && local.Y >= b.Y - Tolerance && local.Y <= b.Top + Tolerance;
    }

    /// <summary>The control a press on <paramref name="hit"/> goes to: the nearest interactable button or field.</summary>
    public static Element? ControlOf(Element? hit) =>
        hit?.SelfAndAncestors().FirstOrDefault(e => e is Button { Interactable: true } or InputField { Interactable: true });

    // ---- Pointer ----

    /// <summary>A press (mouse button or touch) at a canvas point.</summary>
    public void PointerDown(Vector2 point)
    {
        _busy++;
        try
        {
            PointerPosition = point;
            PointerHeld = true;
            _pressStart = point;
            _dragging = false;
            var hit = HitTest(point);
            if (Dialogs.Top is { } dialog && ReferenceEquals(hit, dialog.Root))
            {
                // A press outside the panel dismisses a choice dialog; a message box waits for its button.
                _pressTarget = null;
                if (dialog.IsChoice)
                {
                    dialog.Dismiss();
                }

                return;
            }

            _pressTarget = ControlOf(hit);
            _dragList = hit?.SelfAndAncestors().OfType<ListView>().FirstOrDefault();
            _lastScrolled = _dragList ?? _lastScrolled;
            switch (_pressTarget)
            {
                case InputField field:
                    Focus(field, visible: false);
                    field.MoveCaretTo(CaretIndexAt(field, point), extend: false);
                    _selecting = field;
                    break;
                case Button button:
                    Focus(button, visible: false);
                    button.IsPressed = true;
                    button.RaisePressed();
                    break;
                default:
                    Focus(null);
                    break;
            }
        }
        finally
        {
            EndBusy();
        }
    }

    /// <summary>The pointer moved (held or not).</summary>
    public void PointerMove(Vector2 point)
    {
        _busy++;
        try
        {
            var delta = point - PointerPosition;
            PointerPosition = point;
            if (!PointerHeld)
            {
                return;
            }

            if (_selecting is { IsLive: true } field)
            {
                field.MoveCaretTo(CaretIndexAt(field, point), extend: true);
                return;
            }

            if (_dragList is not { IsLive: true } list)
            {
                return;
            }

            if (!_dragging && MathF.Abs(point.Y - _pressStart.Y) > DragThreshold)
            {
                _dragging = true;
                // The press turned into a scroll: the control under it is released without a click.
                if (_pressTarget is Button button)
                {
                    button.IsPressed = false;
                    button.RaiseReleased();
                }

                _pressTarget = null;
            }

            if (_dragging)
            {
                list.ScrollBy(delta.Y);
            }
        }
        finally
        {
            EndBusy();
        }
    }

    /// <summary>The press ended; a release over the pressed button clicks it.</summary>
    public void PointerUp(Vector2 point)
    {
        PointerMove(point);
        _busy++;
        try
        {
            PointerHeld = false;
            var target = _pressTarget;
            _pressTarget = null;
            _dragList = null;
            _selecting = null;
            _dragging = false;
            if (target is Button button)
            {
                button.IsPressed = false;
                button.RaiseReleased();
                if (!button.IsDestroyed && HitTest(point) is { } hit && hit.IsSelfOrDescendantOf(button))
                {
                    button.Click();
                }
            }
        }
        finally
        {
            EndBusy();
        }
    }

    /// <summary>Wheel notches at a canvas point (positive scrolls up, towards the first row).</summary>
    public void Wheel(Vector2 point, float notches)
    {
        _busy++;
        try
        {
            PointerPosition = point;
            if (HitTest(point)?.SelfAndAncestors().OfType<ListView>().FirstOrDefault() is { } list)
            {
                list.ScrollBy(-notches * list.WheelStep);
                _lastScrolled = list;
            }
        }
        finally
        {
            EndBusy();
        }
    }

    private void CancelPress()
    {
        if (_pressTarget is Button { IsPressed: true } button)
        {
            // The press ends without a click; its release is still reported, so press feedback
            // (a dimmed button) never stays behind.
            button.IsPressed = false;
            button.RaiseReleased();
        }

        _pressTarget = null;
        _dragList = null;
        _selecting = null;
        _dragging = false;
    }

    private int CaretIndexAt(InputField field, Vector2 point)
    {
        var inverse = field.TextLabel.Rect.LocalToCanvas.Inverse();
        if (inverse is not { } inv)
        {
            return field.Text.Length;
        }

        var local = inv.Apply(point);
        return field.IndexAt(local.X - field.TextLabel.Rect.LocalBounds.X, Measurer);
    }

    // ---- Keyboard ----

    /// <summary>A key press (or its repeat) with the modifiers held.</summary>
    public void KeyPress(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        _busy++;
        try
        {
            if (Dialogs.Top is { } dialog)
            {
                DialogKey(dialog, key, modifiers);
                return;
            }

            if (CurrentScreen is { IsDisposed: false, KeyShortcuts: { } shortcuts } && TakeShortcut(shortcuts, key, modifiers))
            {
                return;
            }

            if (key == Key.Tab)
            {
                MoveFocus(modifiers.HasFlag(KeyModifiers.Shift) ? -1 : 1);
                return;
            }

            switch (Focused)
            {
                case InputField { IsLive: true } field when !IsCovered(field):
                    if (key == Key.Enter)
                    {
                        Focus(null);
                        field.RaiseSubmitted();
                    }
                    else if (key == Key.Escape)
                    {
                        Focus(null);
                    }
                    else
                    {
                        field.HandleKey(key, modifiers);
                    }

                    return;
                case Button { IsLive: true } button when (key is Key.Enter or Key.Space) && !IsCovered(button):
                    button.Click();
                    return;
            }

            if (key == Key.Escape)
            {
                Focus(null);
                return;
            }

            var list = HitTest(PointerPosition)?.SelfAndAncestors().OfType<ListView>().FirstOrDefault()
                ?? (_lastScrolled is { IsLive: true } last && !IsCovered(last) ? last : null);
            list?.HandleKey(key);
        }
        finally
        {
            EndBusy();
        }
    }

    private static bool TakeShortcut(Func<Key, KeyModifiers, bool> shortcuts, Key key, KeyModifiers modifiers)
    {
        try
        {
            return shortcuts(key, modifiers);
        }
        catch (Exception ex)
        {
            UiLog.Error($"A keyboard shortcut failed: {ex}");
            return true;
        }
    }

    private void DialogKey(Dialog dialog, Key key, KeyModifiers modifiers)
    {
        switch (key)
        {
            case Key.Tab:
                MoveFocus(modifiers.HasFlag(KeyModifiers.Shift) ? -1 : 1);
                break;
            case Key.Enter:
            case Key.Space:
                if (FocusVisible && Focused is Button focused && dialog.ButtonElements.Contains(focused))
                {
                    focused.Click();
                }
                else if (key == Key.Enter)
                {
                    dialog.PressButton(0);
                }

                break;
            case Key.Escape:
                dialog.Dismiss();
                break;
            case Key.C when modifiers.HasFlag(KeyModifiers.Control):
                Clipboard.SetText(dialog.Title.Length > 0 ? dialog.Title + "\n" + dialog.Text : dialog.Text);
                break;
            default:
                dialog.TextArea.HandleKey(key);
                break;
        }
    }

    /// <summary>Typed text, delivered to the focused field.</summary>
    public void TypeText(string text)
    {
        _busy++;
        try
        {
            if (Dialogs.Top is null && Focused is InputField { IsLive: true, Interactable: true } field && !IsCovered(field))
            {
                field.InsertText(text);
            }
        }
        finally
        {
            EndBusy();
        }
    }

    /// <summary>Files dropped on the window.</summary>
    public void DropFiles(IReadOnlyList<string> paths)
    {
        _busy++;
        try
        {
            UiLog.Write($"Files dropped: {paths.Count}");
            foreach (var handler in FilesDropped?.GetInvocationList().Cast<Action<IReadOnlyList<string>>>() ?? [])
            {
                try
                {
                    handler(paths);
                }
                catch (Exception ex)
                {
                    UiLog.Error($"A file-drop handler failed: {ex}");
                }
            }
        }
        finally
        {
            EndBusy();
        }
    }

    // ---- Focus ----

    /// <summary>
    /// Moves the keyboard focus. A field that loses it ends its edit. <paramref name="visible"/> marks a
    /// focus moved by the keyboard, which the window draws as a ring.
    /// </summary>
    public void Focus(Element? element, bool visible = false)
    {
        if (element is not null && (!element.IsLive || !element.CanFocus || IsCovered(element)))
        {
            element = null;
        }

        if (ReferenceEquals(element, Focused))
        {
            FocusVisible = visible && element is not null;
            return;
        }

        var old = Focused;
        Focused = element;
        FocusVisible = visible && element is not null;
        if (element is not null && element.IsSelfOrDescendantOf(ScreenLayer))
        {
            _lastScreenFocus = element;
        }

        if (old is InputField oldField)
        {
            oldField.IsFocused = false;
            if (!oldField.IsDestroyed)
            {
                oldField.RaiseEditEnded();
            }
        }

        if (element is InputField field)
        {
            field.IsFocused = true;
        }
    }

    /// <summary>
    /// The elements Tab moves through, in order: the top dialog's buttons, or the screen's fields and
    /// buttons, leaving out those an overlay covers.
    /// </summary>
    public IReadOnlyList<Element> FocusOrder()
    {
        UpdateLayout();
        var layer = Dialogs.Top?.Root ?? (Element)ScreenLayer;
        return layer.Descendants().Where(e => e.CanFocus && e.IsLive && !Covered(e)).ToList();
    }

    private void MoveFocus(int direction)
    {
        var order = FocusOrder();
        if (order.Count == 0)
        {
            return;
        }

        var index = Focused is null ? -1 : order.ToList().IndexOf(Focused);
        var next = index < 0
            ? (direction > 0 ? 0 : order.Count - 1)
            : (index + direction + order.Count) % order.Count;
        var target = order[next];
        if (target.SelfAndAncestors().OfType<ListView>().FirstOrDefault() is { } list)
        {
            var row = target.SelfAndAncestors().First(e => ReferenceEquals(e.Parent, list.Content));
            list.ScrollIntoView(row);
        }

        Focus(target, visible: true);
        if (target is InputField field)
        {
            field.SelectAll();
        }
    }

    private void EndBusy()
    {
        _busy--;
        if (_busy == 0 && !InFrame && _pendingScreen is { } next)
        {
            SwapTo(next);
        }
    }

    // ---- Dialog and element bookkeeping ----

    internal void OnDialogOpened(Dialog dialog)
    {
        CancelPress();
        if (Focused is Button)
        {
            Focus(null);
        }
    }

    internal void OnDialogClosed(Dialog dialog)
    {
        if (Focused is { } f && f.IsSelfOrDescendantOf(dialog.Root))
        {
            Focused = null;
            FocusVisible = false;
        }

        // With the last dialog gone, the keyboard goes back to where it was on the screen (the password
        // field after a refused login, say), unless that is gone or covered now.
        if (Dialogs.Top is null && Focused is null && _lastScreenFocus is { IsLive: true } last)
        {
            Focus(last, visible: true);
        }
    }

    /// <summary>Drops every reference the UI holds to a destroyed element.</summary>
    internal void ForgetElement(Element element)
    {
        if (ReferenceEquals(_lastScreenFocus, element))
        {
            _lastScreenFocus = null;
        }

        if (ReferenceEquals(Focused, element))
        {
            Focused = null;
            FocusVisible = false;
        }

        if (ReferenceEquals(_pressTarget, element))
        {
            _pressTarget = null;
        }

        if (ReferenceEquals(_dragList, element))
        {
            _dragList = null;
        }

        if (ReferenceEquals(_lastScrolled, element))
        {
            _lastScrolled = null;
        }

        if (ReferenceEquals(_selecting, element))
        {
            _selecting = null;
        }
    }
}
