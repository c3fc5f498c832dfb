namespace Quorvel.Bench;

/// <summary>What one row of the disk-fault matrix found, counted at the server by tag.</summary>
internal sealed class DiskFaultRow
{
    public string Fault { get; set; } = "";

    public int Runs { get; set; }

    /// <summary>Orders handed to the submission (the seeded ones included).</summary>
    public int Handed { get; set; }

    /// <summary>Orders the disk refused when they were handed over: only memory had them then.</summary>
    public int KeptInMemory { get; set; }

    /// <summary>Orders at the server at the end (distinct tags).</summary>
    public int AtServer { get; set; }

    /// <summary>Orders that the device held at some moment and that never reached the server.</summary>
    public int Lost { get; set; }

    /// <summary>Orders that only memory held (the disk refused them) and a kill took before the server had them.</summary>
    public int LostFromMemory { get; set; }

    /// <summary>Extra copies at the server (same tag more than once).</summary>
    public int Duplicated { get; set; }

    /// <summary>Orders left in the cache after the final resubmission.</summary>
    public int LeftInCache { get; set; }

    /// <summary>Orders listed twice by a start after a kill.</summary>
    public int ListedTwice { get; set; }

    public double Seconds { get; set; }
}
