namespace Quorvel.Ui.Runtime;

/// <summary>Yielded by a frame task to wait until a condition holds; it is tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
