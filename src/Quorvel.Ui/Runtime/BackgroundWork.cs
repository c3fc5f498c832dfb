namespace Quorvel.Ui.Runtime;

/// <summary>
/// Work that runs on the thread pool while a frame task waits for it (yield it, it is an
/// <see cref="IPendingOperation"/>). The work must not touch app state; the main loop reads
/// <see cref="Result"/> or <see cref="Error"/> once <see cref="IsDone"/> is true.
/// </summary>
public sealed class BackgroundWork<T> : IPendingOperation
{
    private readonly Task<T> _task;

    internal BackgroundWork(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _task = Task.Run(work);
    }

    /// <summary>True once the work has ended, with a result or with an error.</summary>
    public bool IsDone => _task.IsCompleted;

    /// <summary>The result; the default value while running or when the work failed.</summary>
    public T? Result => _task.IsCompletedSuccessfully ? _task.Result : default;

    /// <summary>What the work threw; null while running or when it succeeded.</summary>
    public Exception? Error => _task.IsFaulted ? _task.Exception!.GetBaseException() : null;
}

/// <summary>Starts <see cref="BackgroundWork{T}"/>.</summary>
public static class BackgroundWork
{
    /// <summary>Runs <paramref name="work"/> on the thread pool; yield the result to wait for it.</summary>
    public static BackgroundWork<T> Run<T>(Func<T> work) => new(work);
}
