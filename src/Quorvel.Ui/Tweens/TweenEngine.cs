using System.Numerics;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>
/// Makes and runs the tweens of one UI. The main loop advances them after the frame tasks, so a virtual
/// clock runs them exactly. A tween on an element dies with the element; any tween dies with the screen
/// that was current when it was made.
/// </summary>
public sealed class TweenEngine
{
    private readonly UiSystem _ui;
    private readonly List<Tween> _tweens = [];

    internal TweenEngine(UiSystem ui)
    {
        _ui = ui;
    }

    /// <summary>The tweens still running (paused ones included).</summary>
    public IReadOnlyList<Tween> Running => _tweens.Where(t => !t.IsDone).ToList();

    /// <summary>Whether a tween is running and not paused that changes the picture on every frame (a looping one with a frame rate only at its steps: see <see cref="SecondsToNextStep"/>).</summary>
    public bool IsAnimating => _tweens.Exists(t => !t.IsDone && !t.IsPaused && (t.FramesPerSecond == 0 || !t.Loops));

    /// <summary>True when a tween with a frame rate moved its value in the last frame: that frame shows something new.</summary>
    public bool SteppedLastFrame => _tweens.Exists(t => !t.IsDone && !t.IsPaused && t.FramesPerSecond > 0 && t.Stepped);

    /// <summary>
    /// Seconds until the next step of a running tween with a frame rate (every other running tween moves
    /// on every frame: see <see cref="IsAnimating"/>); infinity when there is none.
    /// </summary>
    public double SecondsToNextStep => _tweens.Where(t => !t.IsDone && !t.IsPaused && t.FramesPerSecond > 0 && t.Loops)
        .Select(t => t.SecondsToNextStep).DefaultIfEmpty(double.PositiveInfinity).Min();

    /// <summary>Fades a graphic's alpha to <paramref name="to"/>.</summary>
    public Tween Alpha(Graphic graphic, float to, float seconds)
    {
        var from = graphic.Alpha;
        return Add(graphic, "alpha", seconds, t => graphic.Alpha = from + ((to - from) * t));
    }

    /// <summary>Tints a graphic's colour (alpha included) to <paramref name="to"/>.</summary>
    public Tween Color(Graphic graphic, UiColor to, float seconds)
    {
        var from = graphic.Color;
        return Add(graphic, "color", seconds, t => graphic.Color = UiColor.Lerp(from, to, t));
    }

    /// <summary>Moves a rectangle's horizontal anchored position to <paramref name="to"/> (no snapping to whole units).</summary>
    public Tween MoveX(LayoutRect rect, float to, float seconds)
    {
        var from = rect.X;
        return Add(rect, "move-x", seconds, t => rect.X = from + ((to - from) * t));
    }

    /// <summary>Moves a rectangle's vertical anchored position to <paramref name="to"/>.</summary>
    public Tween MoveY(LayoutRect rect, float to, float seconds)
    {
        var from = rect.Y;
        return Add(rect, "move-y", seconds, t => rect.Y = from + ((to - from) * t));
    }

    /// <summary>
    /// Turns a rectangle from its current angle to <paramref name="toDegrees"/>, the whole way (−360 is a
    /// full clockwise turn, not the shortest way). With <see cref="Tween.SetLoops"/> each turn starts over.
    /// </summary>
    public Tween RotateZ(LayoutRect rect, float toDegrees, float seconds)
    {
        var from = rect.Rotation;
        return Add(rect, "rotate-z", seconds, t => rect.Rotation = from + ((toDegrees - from) * t));
    }

    /// <summary>Scales a rectangle to <paramref name="to"/>.</summary>
    public Tween Scale(LayoutRect rect, Vector2 to, float seconds)
    {
        var from = rect.Scale;
        return Add(rect, "scale", seconds, t => rect.Scale = Vector2.Lerp(from, to, t));
    }

    /// <summary>Runs <paramref name="onUpdate"/> with a value going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Value(float from, float to, float seconds, Action<float> onUpdate, object? target = null) =>
        Add(target ?? onUpdate, "value", seconds, t => onUpdate(from + ((to - from) * t)));

    /// <summary>Pauses every tween of <paramref name="target"/> (a graphic, a layout rectangle or another target).</summary>
    public int Pause(object target) => ForTarget(target, t => t.Pause());

    /// <summary>Resumes the paused tweens of <paramref name="target"/> from where they stopped.</summary>
    public int Resume(object target) => ForTarget(target, t => t.Resume());

    /// <summary>Cancels every tween of <paramref name="target"/> without running completion callbacks.</summary>
    public int Cancel(object target) => ForTarget(target, t => t.Cancel());

    /// <summary>Whether <paramref name="target"/> has a tween running or paused.</summary>
    public bool IsTweening(object target) => _tweens.Any(t => !t.IsDone && ReferenceEquals(t.Target, target));

    private int ForTarget(object target, Action<Tween> action)
    {
        var n = 0;
        foreach (var tween in _tweens.Where(t => !t.IsDone && ReferenceEquals(t.Target, target)).ToList())
        {
            action(tween);
            n++;
        }

        return n;
    }

    private Tween Add(object target, string kind, float seconds, Action<float> apply)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            seconds = 0;
        }

        var tween = new Tween(target, kind, seconds, apply, _ui.Loop.FrameCount, _ui.InFrame, _ui.CurrentScreen) { Log = _ui.Loop.Log };
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Cancels the tweens owned by a screen that is going away.</summary>
    internal void CancelOwnedBy(object owner)
    {
        foreach (var tween in _tweens)
        {
            if (ReferenceEquals(tween.Owner, owner))
            {
                tween.Cancel();
            }
        }

        _tweens.RemoveAll(t => t.IsDone);
    }

    internal void Advance(float dt)
    {
        foreach (var tween in _tweens.ToArray())
        {
            if (tween.IsDone)
            {
                continue;
            }

            if (ElementOf(tween.Target) is { IsDestroyed: true })
            {
                tween.Cancel();
                continue;
            }

            // A tween made during this frame starts counting on the next one, as a frame task's wait does.
            if (tween.CreatedInFrame && tween.CreatedFrame == _ui.Loop.FrameCount)
            {
                continue;
            }

            try
            {
                tween.Advance(dt);
            }
            catch (Exception ex)
            {
                _ui.Loop.Log.Error($"A {tween.Kind} tween failed and was ended: {ex}");
                tween.Cancel();
            }
        }

        _tweens.RemoveAll(t => t.IsDone);
    }

    private static Element? ElementOf(object target) => target switch
    {
        Element e => e,
        LayoutRect r => r.Element,
        _ => null,
    };
}
