namespace Quorvel.Bench;

/// <summary>When the disk fault of a row is in force during each run of the child.</summary>
internal enum DiskTiming
{
    /// <summary>From before the first run to the end of the row.</summary>
    Always,

    /// <summary>Each run starts healthy; the fault comes at a random moment (during a submission or a resubmission).</summary>
    FromRandomMoment,

    /// <summary>Each run starts with the fault; it goes at a random moment.</summary>
    UntilRandomMoment,
}
