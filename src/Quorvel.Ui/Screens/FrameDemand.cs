namespace Quorvel.Ui;

/// <summary>
/// Lets a host sleep between frames. Everything that can change the picture runs on the main loop: input
/// events, frame-task steps, tweens, screen swaps and canvas resizes. <see cref="TakeChanged"/> says whether
/// any of them happened since it was last asked, and <see cref="NextWakeTime"/> when the next frame is due
/// when no input comes: at once while tweens run, at the end of a timed wait, at the caret's next blink,
/// and every <see cref="ConditionPollSeconds"/> while a frame task waits for a condition or an operation.
/// </summary>
public sealed class FrameDemand
{
    /// <summary>How often a frame task that waits for a condition or an operation is tested while nothing else runs.</summary>
    public const double ConditionPollSeconds = 1.0 / 30;

    private readonly UiSystem _ui;
    private long _stepsSeen = -1;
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
        var steps = _ui.Loop.Tasks.StepsTaken;
        var caret = CaretState();
        var changed = _changed || steps != _stepsSeen || _ui.Tweens.IsAnimating || caret != _caretSeen;
        _changed = false;
        _stepsSeen = steps;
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

        var wake = loop.Tasks.NextWakeTime(ConditionPollSeconds);
        if (_ui.Focused is InputField { IsLive: true } field)
        {
            wake = Math.Min(wake, field.NextCaretChange(loop.Time));
        }

        return wake;
    }
}
