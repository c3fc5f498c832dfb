using Microsoft.Extensions.Logging;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Whether the data folder takes writes, as the last order writes found: a read-only card, a full disk
/// or a quota says no. An order is never sent under a name that could not be recorded on the device, so
/// while the folder says no, resending stops with <see cref="CannotWriteText"/>; the first write that
/// succeeds again ends that.
/// </summary>
public sealed class StorageHealth(ILogger log)
{
    /// <summary>What the artist is told when orders cannot be sent because their state cannot be written.</summary>
    public const string CannotWriteText = "This device's storage cannot be written: orders are kept but not sent until it can.";

    /// <summary>
    /// The failure box of a new order that the disk refused: it is not in the cache, only in memory, and
    /// is written there as soon as the disk takes it.
    /// </summary>
    public const string KeptInMemoryText = "The request has timed out and could not be submitted. This device's storage cannot be written, so the order is kept on this device until storage is free; it is not saved to the cache yet. Keep the app open until it is.";

    private bool _told;

    /// <summary>True when the last new order that failed could not be written to the device and lives in memory only.</summary>
    public bool LastOrderKeptInMemory { get; set; }

    /// <summary>True since the last order write failed, until one succeeds.</summary>
    public bool CannotWrite { get; private set; }

    /// <summary>True when the last resubmission stopped because its attempt could not be recorded on the device.</summary>
    public bool LastResendRefused { get; private set; }

    /// <summary>An order write failed; <paramref name="what"/> says which (logged once until writes succeed again).</summary>
    public void Refused(string what)
    {
        if (!CannotWrite)
        {
            log.Error("This device's storage cannot be written (" + what + "): orders are kept but not sent until it can.");
        }

        CannotWrite = true;
    }

    /// <summary>An order write succeeded: the storage takes writes (again).</summary>
    public void Written()
    {
        if (CannotWrite)
        {
            log.Write("This device's storage can be written again: the orders kept are sent again.");
        }

        CannotWrite = false;
        _told = false;
    }

    /// <summary>A resubmission starts; <see cref="LastResendRefused"/> is cleared.</summary>
    public void BeginResend() => LastResendRefused = false;

    /// <summary>A resubmission stops because its attempt could not be recorded.</summary>
    public void RefuseResend(string what)
    {
        LastResendRefused = true;
        Refused(what);
    }

    /// <summary>
    /// <see cref="CannotWriteText"/> the first time it is asked for while the storage cannot be written,
    /// null after that until it can be written again: a chain that starts by itself tells it once.
    /// </summary>
    public string? TakeNotice()
    {
        if (!CannotWrite || _told)
        {
            return null;
        }

        _told = true;
        return CannotWriteText;
    }
}
