namespace Quorvel.Server.Tests.Support;

/// <summary>
/// Tests that measure the memory of this process: they run on their own, after the others, so that no
/// other test's allocations count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAlone
{
    public const string Name = "measured alone";
}
