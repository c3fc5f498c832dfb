/*
 * Collects the counts that the check after each kill adds to, and the end totals set once after
 * the final resubmission.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvel.Ui.Images;
using Quorvel.Server;

namespace Quorvel.Bench;

/// <summary>What the kill harness found.</summary>
internal sealed class KillReport
{
    public int Runs { get; set; }

    public int KilledWhileSending { get; set; }

    public int KilledWhileWriting { get; set; }

    public int Handed { get; set; }

    public int AtServer { get; set; }

    public int TornListed { get; set; }

    public int Unreadable { get; set; }

    public int ListedTwice { get; set; }

    /// <summary>
    /// Each check recounts all orders handed so far, so one missing at three checks adds 3.
    /// </summary>
    public int MissingAfterKill { get; set; }

    public int PreferencesLost { get; set; }

    public int Lost { get; set; }

    /// <summary>
    /// Three arrivals with one tag count as 2.
    /// </summary>
    public int Duplicated { get; set; }

    public int LeftInCache { get; set; }

    public double Seconds { get; set; }
}
