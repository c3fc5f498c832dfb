namespace Quorvel.Ui;

/// <summary>
/// Lets a host sleep between frames. Everything that can change the picture runs on the main loop: input
/// events, frame-task steps, tweens, screen swaps and canvas resizes. <see cref="TakeChanged"/> says whether
/// any of them happened since it was last asked, and <see cref="NextWakeTime"/> when the next frame is due
/// when no input comes: at once while tweens run (at a tween's next step when it has a frame rate), at the end of a timed wait, at the caret's next blink,
/// and every <see cref="ConditionPollSeconds"/> while a frame task waits for a condition or an operation.
/// Routines that look at something every frame keep frames coming only while the picture changes: their
/// steps count as a change when the <see cref="VisualFingerprint"/> differs from the last drawn one, and
/// once nothing has changed for <see cref="SettleSeconds"/> they run every <see cref="SettledFrameSeconds"/>.
/// </summary>
public sealed class FrameDemand
{
    /// <summary>How often a frame task that waits for a condition or an operation is tested while nothing else runs.</summary>
    public const double ConditionPollSeconds = 1.0 / 30;

    /// <summary>How long the picture must stay the same before every-frame routines are slowed down.</summary>
    public const double SettleSeconds = 0.5;

    /// <summary>How often every-frame routines run once the picture has settled.</summary>
    public const double SettledFrameSeconds = 0.25;

    private readonly UiSystem _ui;
    private long _stepsSeen = -1;
    private long _everyFrameStepsSeen = -1;
    private int _fingerprint;
    private double _lastChange = double.NegativeInfinity;
    private bool _changed = true;
    private (InputField? Field, bool Shown) _caretSeen;

    internal FrameDemand(UiSystem ui)
    {
        _ui = ui;
    }

    /// <summary>Notes that the picture may have changed (an input event, a screen swap, a resize).</summary>
    public void MarkChanged() => _changed = true;

    /// <summary>
    /// Whether anything that may change the picture happened since the last call (true on the first),
    /// then starts over. Call it once after each frame; a true answer means that frame should be drawn.
    /// </summary>
    public bool TakeChanged()
    {
        var tasks = _ui.Loop.Tasks;
        var steps = tasks.StepsTaken;
        var caret = CaretState();
        var changed = _changed || steps != _stepsSeen || _ui.Tweens.IsAnimating || _ui.Tweens.SteppedLastFrame || caret != _caretSeen;
        var polled = tasks.EveryFrameSteps != _everyFrameStepsSeen;
        if (changed || polled)
        {
            var fingerprint = VisualFingerprint.Of(_ui);
            changed |= fingerprint != _fingerprint;
            _fingerprint = fingerprint;
        }

        if (changed)
        {
            _lastChange = _ui.Loop.Time;
        }

        _changed = false;
        _stepsSeen = steps;
        _everyFrameStepsSeen = tasks.EveryFrameSteps;
        _caretSeen = caret;
        return changed;
    }

    /// <summary>The focused field and whether its caret shows now: a blink changes the picture.</summary>
    private (InputField? Field, bool Shown) CaretState() =>
        _ui.Focused is InputField { IsLive: true } field ? (field, field.CaretShownAt(_ui.Loop.Time)) : (null, false);

    /// <summary>The loop time at which the next frame is due if no input arrives; infinity when only input can change anything.</summary>
    public double NextWakeTime()
    {
        var loop = _ui.Loop;
        if (_changed || _ui.Tweens.IsAnimating)
        {
            return loop.Time;
        }

        var settled = loop.Time - _lastChange >= SettleSeconds;
        var wake = loop.Tasks.NextWakeTime(ConditionPollSeconds, settled ? SettledFrameSeconds : 0);
        if (_ui.Focused is InputField { IsLive: true } field)
        {
            wake = Math.Min(wake, field.NextCaretChange(loop.Time));
        }

        // A tween with a frame rate (a turning loading icon) needs a frame only when it takes its next step.
        return Math.Min(wake, loop.Time + _ui.Tweens.SecondsToNextStep);
    }
}
