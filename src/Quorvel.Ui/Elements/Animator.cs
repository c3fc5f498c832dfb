using Microsoft.Extensions.Logging.Abstractions;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>
/// Plays named animations on an element when named triggers fire. The screen defines what each
/// animation does (usually a tween or two) and which trigger plays it.
/// </summary>
public sealed class Animator
{
    private readonly Dictionary<string, Action> _animations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _triggers = new(StringComparer.Ordinal);
    private readonly List<string> _fired = [];

    /// <summary>Makes an animator and attaches it to <paramref name="element"/> as a component.</summary>
    public Animator(Element element)
    {
        Element = element;
        element.AddComponent(this);
    }

    public Element Element { get; }

    /// <summary>The animation played last, or null before the first.</summary>
    public string? CurrentAnimation { get; private set; }

    /// <summary>Every trigger fired so far, in order (known or not).</summary>
    public IReadOnlyList<string> FiredTriggers => _fired;

    /// <summary>Defines (or replaces) an animation.</summary>
    public Animator Animation(string name, Action play)
    {
        _animations[name] = play;
        return this;
    }

    /// <summary>Makes <paramref name="trigger"/> play the animation <paramref name="animation"/>.</summary>
    public Animator Trigger(string trigger, string animation)
    {
        _triggers[trigger] = animation;
        return this;
    }

    /// <summary>Defines an animation and a trigger of the same name that plays it.</summary>
    public Animator On(string trigger, Action play) => Animation(trigger, play).Trigger(trigger, trigger);

    /// <summary>Fires a trigger: plays its animation at once. An unknown trigger is logged and does nothing.</summary>
    public void SetTrigger(string trigger)
    {
        _fired.Add(trigger);
        if (!_triggers.TryGetValue(trigger, out var name) || !_animations.TryGetValue(name, out var play))
        {
            (Element.Ui?.Loop.Log ?? NullLogger.Instance).Write($"Animator on \"{Element.Name}\" has no animation for the trigger \"{trigger}\".");
            return;
        }

        if (Element.IsDestroyed)
        {
            return;
        }

        CurrentAnimation = name;
        try
        {
            play();
        }
        catch (Exception ex)
        {
            (Element.Ui?.Loop.Log ?? NullLogger.Instance).Error($"The animation \"{name}\" on \"{Element.Name}\" failed: {ex}");
        }
    }
}
