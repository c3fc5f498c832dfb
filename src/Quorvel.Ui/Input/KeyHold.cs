namespace Quorvel.Ui;

/// <summary>
/// Keeps key presses and typed text back while a screen is not ready for them (it fades in, say) and
/// hands them on, in order, when the last hold is released. Loading another screen drops what was kept.
/// </summary>
public sealed class KeyHold
{
    /// <summary>Most keys kept; a held-down key's repeats beyond this are dropped.</summary>
    public const int Capacity = 256;

    private readonly List<Action> _kept = [];
    private int _holds;
    private int _generation;

    internal KeyHold()
    {
    }

    /// <summary>Whether keys are being kept back.</summary>
    public bool IsHeld => _holds > 0;

    /// <summary>Keeps keys back until the returned handle is disposed (disposing it twice does nothing).</summary>
    public IDisposable Hold(Action<IReadOnlyList<Action>> release)
    {
        _holds++;
        return new Handle(this, _generation, release);
    }

    /// <summary>Keeps <paramref name="deliver"/> for later when keys are held; false when they are not (deliver it now).</summary>
    internal bool Keep(Action deliver)
    {
        if (_holds == 0)
        {
            return false;
        }

        if (_kept.Count < Capacity)
        {
            _kept.Add(deliver);
        }

        return true;
    }

    /// <summary>Forgets every hold and what it kept.</summary>
    internal void Clear()
    {
        _holds = 0;
        _generation++;
        _kept.Clear();
    }

    private void Release(int generation, Action<IReadOnlyList<Action>> release)
    {
        // A hold made before the last Clear belongs to a screen that is gone.
        if (generation != _generation || _holds == 0 || --_holds > 0)
        {
            return;
        }

        var kept = _kept.ToArray();
        _kept.Clear();
        release(kept);
    }

    private sealed class Handle(KeyHold owner, int generation, Action<IReadOnlyList<Action>> release) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            owner.Release(generation, release);
        }
    }
}
