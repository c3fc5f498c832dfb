namespace Quorvel.Tests.Support;

/// <summary>A clock the test sets: it starts at the real time and moves only when told to.</summary>
internal sealed class ManualTime : TimeProvider
{
    private DateTimeOffset _now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => _now;

    /// <summary>Moves the clock forward by <paramref name="by"/>.</summary>
    public void Advance(TimeSpan by) => _now += by;

    /// <summary>Sets the clock to <paramref name="at"/>.</summary>
    public void Set(DateTimeOffset at) => _now = at;
}
