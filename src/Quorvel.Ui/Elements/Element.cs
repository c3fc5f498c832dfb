using Microsoft.Extensions.Logging.Abstractions;
using System.Numerics;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>
/// A node of the UI tree: a name, a layout rectangle, an active flag, children drawn in order (later ones
/// on top) and components (controllers and helpers attached to it). An inactive element and all of its
/// children are neither drawn nor hit.
/// It has many members because every element of the tree shares them: hierarchy, layout, visibility,
/// components and life cycle.
/// </summary>
public class Element
{
    private readonly List<Element> _children = [];
    private readonly List<ComponentSlot> _components = [];
    private bool _active = true;

    public Element(string name)
    {
        Name = name;
        Rect = new LayoutRect(this);
    }

    /// <summary>The name tests and screens find the element by.</summary>
    public string Name { get; set; }

    public Element? Parent { get; private set; }

    /// <summary>The children, in drawing order.</summary>
    public IReadOnlyList<Element> Children => _children;

    public LayoutRect Rect { get; }

    /// <summary>True once the element has been destroyed; it is then detached and dead.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>When set, children are drawn and hit only inside this element's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Raised once, when the element is destroyed.</summary>
    public event Action<Element>? Destroyed;

    /// <summary>The element's own active flag.</summary>
    public bool Active
    {
        get => _active;
        set => SetActive(value);
    }

    /// <summary>Whether the element and all of its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
            {
                if (!e._active)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    /// <summary>The UI this element is attached to, or null while it is detached.</summary>
    public UiSystem? Ui => Root.OwnerUi;

    /// <summary>Whether the element is attached to a UI and active: drawn, hit, its components running.</summary>
    public bool IsLive => ActiveInHierarchy && Ui is not null;

    /// <summary>The topmost ancestor.</summary>
    public Element Root
    {
        get
        {
            var e = this;
            while (e.Parent is not null)
            {
                e = e.Parent;
            }

            return e;
        }
    }

    /// <summary>Set on layer roots: the canvas size they cover.</summary>
    internal Vector2? CanvasSize { get; set; }

    /// <summary>Set on layer roots: the UI they belong to.</summary>
    internal UiSystem? OwnerUi { get; set; }

    /// <summary>Whether pointer presses stop at this element (instead of passing to what lies under it).</summary>
    public virtual bool InterceptsPointer => false;

    /// <summary>Whether Tab can move the keyboard focus to this element.</summary>
    public virtual bool CanFocus => false;

    public void SetActive(bool active)
    {
        if (_active == active)
        {
            return;
        }

        _active = active;
        NotifyLiveChanged();
    }

    /// <summary>Appends a child (moving it from its old parent) and returns it.</summary>
    public T Add<T>(T child)
        where T : Element => Insert(_children.Count, child);

    /// <summary>Inserts a child at <paramref name="index"/> (moving it from its old parent) and returns it.</summary>
    public T Insert<T>(int index, T child)
        where T : Element
    {
        ArgumentNullException.ThrowIfNull(child);
        ObjectDisposedException.ThrowIf(IsDestroyed || child.IsDestroyed, child);
        for (var e = this; e is not null; e = e.Parent)
        {
            if (ReferenceEquals(e, child))
            {
                throw new InvalidOperationException($"\"{child.Name}\" cannot be placed inside itself.");
            }
        }

        if (child.Parent is { } old)
        {
            old._children.Remove(child);
            child.Parent = null;
            if (ReferenceEquals(old, this) && index > _children.Count)
            {
                index = _children.Count;
            }

            child.NotifyLiveChanged();
        }

        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.Parent = this;
        child.NotifyLiveChanged();
        return child;
    }

    /// <summary>Detaches a child without destroying it.</summary>
    public bool Remove(Element child)
    {
        if (!_children.Remove(child))
        {
            return false;
        }

        child.Parent = null;
        child.NotifyLiveChanged();
        return true;
    }

    /// <summary>The position of <paramref name="child"/> among the children, or -1.</summary>
    public int IndexOf(Element child) => _children.IndexOf(child);

    /// <summary>Destroys every child.</summary>
    public void DestroyChildren()
    {
        foreach (var child in _children.ToArray())
        {
            child.Destroy();
        }
    }

    /// <summary>
    /// Detaches and destroys the element with its children: components are told they stop being live,
    /// controllers among them are destroyed (ending their frame tasks), and the UI drops its tweens.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        var ui = Ui;
        Parent?.Remove(this);
        MarkDestroyed(ui);
    }

    private void MarkDestroyed(UiSystem? ui)
    {
        foreach (var child in _children.ToArray())
        {
            child.MarkDestroyed(ui);
        }

        IsDestroyed = true;
        foreach (var slot in _components.ToArray())
        {
            if (slot.Component is Behaviour behaviour)
            {
                behaviour.Destroy();
            }
        }

        ui?.Loop.Tasks.StopAll(this);
        ui?.ForgetElement(this);
        try
        {
            Destroyed?.Invoke(this);
        }
        catch (Exception ex)
        {
            (Ui?.Loop.Log ?? NullLogger.Instance).Error($"A destroy handler of \"{Name}\" failed: {ex}");
        }
    }

    /// <summary>The first descendant (depth first, in drawing order) with this name, or null.</summary>
    public Element? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }

            if (child.Find(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first descendant with this name and type, or null.</summary>
    public T? Find<T>(string name)
        where T : Element => Descendants().OfType<T>().FirstOrDefault(e => e.Name == name);

    /// <summary>Every descendant, depth first, in drawing order.</summary>
    public IEnumerable<Element> Descendants()
    {
        foreach (var child in _children)
        {
            yield return child;
            foreach (var d in child.Descendants())
            {
                yield return d;
            }
        }
    }

    /// <summary>The element and every ancestor, nearest first.</summary>
    public IEnumerable<Element> SelfAndAncestors()
    {
        for (var e = this; e is not null; e = e.Parent)
        {
            yield return e;
        }
    }

    /// <summary>Whether <paramref name="other"/> is this element or one of its ancestors.</summary>
    public bool IsSelfOrDescendantOf(Element other) => SelfAndAncestors().Any(e => ReferenceEquals(e, other));

    // ---- Components ----

    /// <summary>
    /// Attaches a component (a controller or helper). A <see cref="Behaviour"/> is destroyed with the
    /// element; an <see cref="IStartable"/> is started on its first live frame; an
    /// <see cref="IActivationAware"/> is told when the element becomes live and stops being live.
    /// </summary>
    public T AddComponent<T>(T component)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(component);
        var slot = new ComponentSlot(component);
        _components.Add(slot);
        UpdateLive(slot, IsLive);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class => _components.Select(s => s.Component).OfType<T>().FirstOrDefault();

    /// <summary>Every component of type <typeparamref name="T"/>.</summary>
    public IEnumerable<T> GetComponents<T>()
        where T : class => _components.Select(s => s.Component).OfType<T>();

    /// <summary>The first component of type <typeparamref name="T"/> on this element or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>()
        where T : class => SelfAndAncestors().Select(e => e.GetComponent<T>()).FirstOrDefault(c => c is not null);

    /// <summary>The first component of type <typeparamref name="T"/> on this element or any descendant.</summary>
    public T? GetComponentInChildren<T>()
        where T : class => GetComponent<T>() ?? Descendants().Select(e => e.GetComponent<T>()).FirstOrDefault(c => c is not null);

    /// <summary>Components not started yet whose element is live; the UI starts them at the top of a frame.</summary>
    internal void CollectPendingStarts(List<IStartable> into)
    {
        if (!_active || IsDestroyed)
        {
            return;
        }

        foreach (var slot in _components)
        {
            if (!slot.Started)
            {
                slot.Started = true;
                if (slot.Component is IStartable startable)
                {
                    into.Add(startable);
                }
            }
        }

        foreach (var child in _children)
        {
            child.CollectPendingStarts(into);
        }
    }

    /// <summary>Tells components of this element and its children whether they are live now.</summary>
    private void NotifyLiveChanged()
    {
        var live = IsLive;
        foreach (var slot in _components.ToArray())
        {
            UpdateLive(slot, live);
        }

        foreach (var child in _children.ToArray())
        {
            child.NotifyLiveChanged();
        }
    }

    private void UpdateLive(ComponentSlot slot, bool live)
    {
        if (slot.Live == live)
        {
            return;
        }

        slot.Live = live;
        if (slot.Component is not IActivationAware aware)
        {
            return;
        }

        try
        {
            if (live)
            {
                aware.OnActivated();
            }
            else
            {
                aware.OnDeactivated();
            }
        }
        catch (Exception ex)
        {
            (Ui?.Loop.Log ?? NullLogger.Instance).Error($"A component of \"{Name}\" failed on {(live ? "activation" : "deactivation")}: {ex}");
        }
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\"";

    private sealed class ComponentSlot(object component)
    {
        public object Component { get; } = component;

        public bool Started { get; set; }

        public bool Live { get; set; }
    }
}
