using System.Collections;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>
/// One loaded screen: its element tree under <see cref="Root"/> and the controllers it owns. Loading
/// another screen disposes it: its elements, its tweens and the frame tasks of it and of its controllers.
/// </summary>
public sealed class Screen
{
    private readonly List<Action> _unsubscribe = [];

    internal Screen(UiSystem ui, string name)
    {
        Ui = ui;
        Name = name;
        Root = new Element(name);
        Root.Rect.Fill();
    }

    public UiSystem Ui { get; }

    public string Name { get; }

    /// <summary>The screen's element tree; it covers the canvas.</summary>
    public Element Root { get; }

    /// <summary>The tweens of the UI (tweens made while this screen is current die with it).</summary>
    public TweenEngine Tweens => Ui.Tweens;

    public MainLoop Loop => Ui.Loop;

    /// <summary>
    /// The screen's keyboard shortcuts: offered every key press before the focused control gets it (while no
    /// dialog is open); returning true takes the key. Null: no shortcuts.
    /// </summary>
    public Func<Key, KeyModifiers, bool>? KeyShortcuts { get; set; }

    /// <summary>True once another screen has replaced this one.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Attaches a controller to the screen's root: it is started on the screen's first frame and destroyed with it.</summary>
    public T Own<T>(T controller)
        where T : class => Root.AddComponent(controller);

    /// <summary>Runs <paramref name="action"/> on the screen's first frame (after the controllers added before it).</summary>
    public void OnStart(Action action) => Root.AddComponent(new StartAction(action));

    /// <summary>
    /// Runs <paramref name="layout"/> with the canvas size on the screen's first frame and again each time
    /// the canvas is resized while the screen is current: the hook a screen lays itself out for the
    /// window's shape with.
    /// </summary>
    public void OnCanvasSize(Action<System.Numerics.Vector2> layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        void OnResized(float height) => layout(Ui.CanvasSize);
        Ui.CanvasResized += OnResized;
        _unsubscribe.Add(() => Ui.CanvasResized -= OnResized);
        OnStart(() => layout(Ui.CanvasSize));
    }

    /// <summary>Starts a frame task owned by the screen; it ends when the screen goes.</summary>
    public FrameTask StartTask(IEnumerator routine) => Loop.Tasks.Start(this, routine);

    /// <summary>The first element of the screen with this name, or null.</summary>
    public Element? Find(string name) => Root.Name == name ? Root : Root.Find(name);

    /// <summary>The first element with this name and type; throws when there is none.</summary>
    public T Get<T>(string name)
        where T : Element => Root.Find<T>(name) ?? throw new InvalidOperationException($"The screen \"{Name}\" has no {typeof(T).Name} named \"{name}\".");

    /// <summary>The first controller of type <typeparamref name="T"/> anywhere on the screen, or null.</summary>
    public T? FindComponent<T>()
        where T : class => Root.GetComponentInChildren<T>();

    internal void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        foreach (var unsubscribe in _unsubscribe)
        {
            unsubscribe();
        }

        Loop.Tasks.StopAll(this);
        Root.Destroy();
        Ui.Tweens.CancelOwnedBy(this);
    }

    private sealed class StartAction(Action action) : IStartable
    {
        public void Start() => action();
    }
}
