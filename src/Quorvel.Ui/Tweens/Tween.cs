using System.Numerics;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>
/// One running change of a value over time. It reaches its end value on the first frame at which the
/// summed frame durations since it was made reach its duration, then runs its completion callbacks.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly List<Action> _onComplete = [];

    /// <summary>Where a failing completion callback is reported.</summary>
    internal Microsoft.Extensions.Logging.ILogger? Log { get; set; }

    internal Tween(object target, string kind, float duration, Action<float> apply, long createdFrame, bool createdInFrame, object? owner)
    {
        Target = target;
        Kind = kind;
        Duration = duration;
        _apply = apply;
        CreatedFrame = createdFrame;
        CreatedInFrame = createdInFrame;
        Owner = owner;
    }

    /// <summary>What the tween changes: a graphic (alpha, colour), a layout rectangle (moves, rotation) or any object.</summary>
    public object Target { get; }

    /// <summary>"alpha", "color", "move-x", "move-y", "rotate-z" or "value".</summary>
    public string Kind { get; }

    public float Duration { get; }

    /// <summary>Seconds played so far (paused time does not count).</summary>
    public double Elapsed { get; private set; }

    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Whether it starts over from its start value each time it reaches the end, without end.</summary>
    public bool Loops { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>True once it has completed or was cancelled.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it was cancelled (its completion callbacks never ran).</summary>
    public bool WasCancelled { get; private set; }

    internal long CreatedFrame { get; }

    internal bool CreatedInFrame { get; }

    /// <summary>The screen that was current when the tween was made; it dies with that screen.</summary>
    internal object? Owner { get; }

    /// <summary>Adds a callback that runs once when the tween reaches its end.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete.Add(callback);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Makes the tween start over from its start value each time it ends, without end.</summary>
    public Tween SetLoops(bool loops = true)
    {
        Loops = loops;
        return this;
    }

    /// <summary>
    /// How many times a second the value changes at most; 0 (the default) changes it on every frame. A
    /// looping tween with a rate moves in even steps of 1 / rate seconds, so a host may draw only then.
    /// </summary>
    public int FramesPerSecond { get; private set; }

    /// <summary>True when the value changed in the last frame the tween advanced (always, without a rate).</summary>
    internal bool Stepped { get; private set; }

    /// <summary>Seconds of play until the value changes next; 0 without a rate.</summary>
    internal double SecondsToNextStep => FramesPerSecond > 0 ? ((Math.Floor((Elapsed * FramesPerSecond) + 1e-9) + 1) / FramesPerSecond) - Elapsed : 0;

    /// <summary>
    /// Lets a looping tween change its value at most <paramref name="framesPerSecond"/> times a second
    /// (0 for every frame): a turning loading icon looks as smooth at a lower rate, and each frame it
    /// does not move is a frame the host need not draw.
    /// </summary>
    public Tween SetFrameRate(int framesPerSecond)
    {
        FramesPerSecond = Math.Max(0, framesPerSecond);
        return this;
    }

    /// <summary>Stops the tween where it is; <see cref="Resume"/> goes on from there.</summary>
    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    /// <summary>Ends the tween where it is, without running its completion callbacks.</summary>
    public void Cancel()
    {
        IsDone = true;
        WasCancelled = true;
    }

    internal void Advance(float dt)
    {
        if (IsDone || IsPaused)
        {
            return;
        }

        var before = Elapsed;
        Elapsed += dt;
        if (Loops)
        {
            var played = Elapsed;
            if (FramesPerSecond > 0)
            {
                // Whole steps only: the value moves when a new step begins, and stays between steps.
                var step = Math.Floor((Elapsed * FramesPerSecond) + 1e-9);
                Stepped = step != Math.Floor((before * FramesPerSecond) + 1e-9) || before == 0;
                if (!Stepped)
                {
                    return;
                }

                played = step / FramesPerSecond;
            }
            else
            {
                Stepped = true;
            }

            var cycle = Duration > 0 ? played % Duration : 0;
            _apply(Apply(Ease, Duration > 0 ? (float)(cycle / Duration) : 0));
            return;
        }

        Stepped = true;

        // A small tolerance lets sums of frame durations such as 10 x 0.1 end on the exact frame.
        if (Elapsed >= Duration - 1e-6)
        {
            _apply(1f);
            IsDone = true;
            foreach (var callback in _onComplete)
            {
                try
                {
                    callback();
                }
                catch (Exception ex)
                {
                    (Log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance).Error($"A tween completion callback failed: {ex}");
                }
            }

            return;
        }

        _apply(Apply(Ease, (float)(Elapsed / Duration)));
    }

    private static float Apply(Ease ease, float t) => ease switch
    {
        Ease.OutQuad => 1 - ((1 - t) * (1 - t)),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2),
        Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
        _ => t,
    };
}
