using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>
/// Holds the current screen and swaps in the next one. A load asked for inside a frame or an input event
/// waits until that has ended, so no handler runs on a screen that is being torn down; the components of
/// a new screen start on its first frame, after that frame's tasks.
/// </summary>
public sealed class ScreenHost
{
    private readonly UiSystem _ui;
    private readonly List<IStartable> _startBuffer = [];
    private string? _pendingScreen;
    private int _busy;

    internal ScreenHost(UiSystem ui)
    {
        _ui = ui;
    }

    public Screen? CurrentScreen { get; private set; }

    /// <summary>Raised after a screen has been built and made current.</summary>
    public event Action<Screen>? ScreenLoaded;

    /// <summary>
    /// Loads a registered screen in place of the current one. Inside a frame (or an input event) the swap
    /// happens at the end of it. False when no screen has that name (the current one stays).
    /// </summary>
    public bool Load(string name)
    {
        if (!_ui.Screens.Contains(name))
        {
            _ui.Loop.Log.Error($"No screen is registered as \"{name}\"; the current screen stays.");
            return false;
        }

        if (_ui.InFrame || _busy > 0)
        {
            _pendingScreen = name;
            return true;
        }

        SwapTo(name);
        return true;
    }

    /// <summary>Marks the start of an input event: loads asked for meanwhile wait for its end.</summary>
    internal void BeginEvent() => _busy++;

    /// <summary>Marks the end of an input event and swaps in a screen asked for during it.</summary>
    internal void EndEvent()
    {
        _busy--;
        if (_busy == 0 && !_ui.InFrame && _pendingScreen is { } next)
        {
            SwapTo(next);
        }
    }

    /// <summary>At the end of a frame: swaps in a screen asked for during it.</summary>
    internal void EndFrame()
    {
        if (_pendingScreen is { } next && _busy == 0)
        {
            SwapTo(next);
        }
    }

    /// <summary>Starts the components that became live since the last frame.</summary>
    internal void RunStarts()
    {
        _startBuffer.Clear();
        _ui.ScreenLayer.CollectPendingStarts(_startBuffer);
        _ui.DialogLayer.CollectPendingStarts(_startBuffer);
        foreach (var startable in _startBuffer)
        {
            try
            {
                startable.Start();
            }
            catch (Exception ex)
            {
                _ui.Loop.Log.Error($"Starting {startable.GetType().Name} failed: {ex}");
            }
        }
    }

    private void SwapTo(string name)
    {
        _pendingScreen = null;
        var old = CurrentScreen;
        if (old is not null)
        {
            _ui.Keyboard.ClearWithin(old.Root);
            _ui.Pointer.CancelPress();
            old.Dispose();
        }

        _ui.Demand.MarkChanged();
        _ui.OnScreenSwap();
        var screen = new Screen(_ui, name);
        _ui.ScreenLayer.Add(screen.Root);
        CurrentScreen = screen;
        _ui.Loop.Log.Write($"Screen loaded: {name}");
        try
        {
            _ui.Screens.Builder(name)!(screen);
        }
        catch (Exception ex)
        {
            _ui.Loop.Log.Error($"Building the screen \"{name}\" failed: {ex}");
        }

        try
        {
            ScreenLoaded?.Invoke(screen);
        }
        catch (Exception ex)
        {
            _ui.Loop.Log.Error($"A screen-loaded handler failed: {ex}");
        }
    }
}
