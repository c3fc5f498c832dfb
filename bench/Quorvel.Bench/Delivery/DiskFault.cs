namespace Quorvel.Bench;

/// <summary>How the data folder says no.</summary>
internal enum DiskFault
{
    /// <summary>The folder is on a read-only mount (a remounted card).</summary>
    ReadOnly,

    /// <summary>The folder's disk has no room left.</summary>
    Full,
}
