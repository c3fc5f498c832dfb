using System.Buffers;
using System.Numerics;

namespace Quorvel.Ui.Images;

/// <summary>
/// An array pool that can be emptied: arrays of a power-of-two length (at least 4 KB), a few kept per
/// length, all let go by <see cref="Trim"/>. The encoders' band buffers come from one, so that a picture
/// after another reuses them while orders follow one another, and the idle release gives them back
/// (the framework's pools keep what they hold for as long as they like). Thread-safe.
/// </summary>
public sealed class TrimmableArrayPool : ArrayPool<byte>
{
    private const int MinLength = 4096;
    private readonly int _maxLength;
    private readonly int _perLength;
    private readonly Stack<byte[]>[] _kept;

    /// <param name="maxLength">The longest array kept; longer ones are made and dropped each time.</param>
    /// <param name="perLength">How many arrays of each length are kept at most.</param>
    public TrimmableArrayPool(int maxLength, int perLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLength, MinLength);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(perLength);
        _maxLength = (int)BitOperations.RoundUpToPowerOf2((uint)maxLength);
        _perLength = perLength;
        _kept = [.. Enumerable.Range(0, Bucket(_maxLength) + 1).Select(_ => new Stack<byte[]>())];
    }

    /// <summary>How many arrays are kept now.</summary>
    public int Count
    {
        get
        {
            lock (_kept)
            {
                return _kept.Sum(s => s.Count);
            }
        }
    }

    /// <summary>An array of at least <paramref name="minimumLength"/> bytes (its content is whatever it held).</summary>
    public override byte[] Rent(int minimumLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(minimumLength);
        var length = (int)Math.Max(MinLength, BitOperations.RoundUpToPowerOf2((uint)Math.Max(minimumLength, 1)));
        if (length > _maxLength || length < minimumLength)
        {
            return GC.AllocateUninitializedArray<byte>(minimumLength);
        }

        lock (_kept)
        {
            if (_kept[Bucket(length)].TryPop(out var array))
            {
                return array;
            }
        }

        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Takes an array back (those not of a kept length, or beyond the count kept, go to the collector).</summary>
    public override void Return(byte[] array, bool clearArray = false)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length < MinLength || array.Length > _maxLength || !BitOperations.IsPow2(array.Length))
        {
            return;
        }

        if (clearArray)
        {
            Array.Clear(array);
        }

        lock (_kept)
        {
            var stack = _kept[Bucket(array.Length)];
            if (stack.Count < _perLength)
            {
                stack.Push(array);
            }
        }
    }

    /// <summary>Lets every kept array go.</summary>
    public void Trim()
    {
        lock (_kept)
        {
            foreach (var stack in _kept)
            {
                stack.Clear();
            }
        }
    }

    private static int Bucket(int length) => BitOperations.Log2((uint)length) - BitOperations.Log2(MinLength);
}
