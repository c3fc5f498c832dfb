namespace Quorvel.Ui.Runtime;

/// <summary>Anything in flight that a frame task can wait for: it reports when it is done.</summary>
public interface IPendingOperation
{
    /// <summary>True once the operation has finished, successfully or not.</summary>
    bool IsDone { get; }
}

/// <summary>Yielded by a frame task to wait until the summed frame durations reach a number of seconds.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Yielded by a frame task to wait until a condition holds; it is tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yielded by a frame task to wait while a condition holds; it is tested once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
