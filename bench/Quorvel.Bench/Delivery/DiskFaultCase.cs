namespace Quorvel.Bench;

/// <summary>One row of the disk-fault matrix: what the disk does, and when.</summary>
internal sealed record DiskFaultCase(string Name, DiskFault Fault, DiskTiming Timing);
