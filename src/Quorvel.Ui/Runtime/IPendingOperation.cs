namespace Quorvel.Ui.Runtime;

/// <summary>Anything in flight that a frame task can wait for: it reports when it is done.</summary>
public interface IPendingOperation
{
    /// <summary>True once the operation has finished, successfully or not.</summary>
    bool IsDone { get; }
}
