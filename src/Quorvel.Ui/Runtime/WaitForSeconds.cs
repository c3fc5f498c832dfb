namespace Quorvel.Ui.Runtime;

/// <summary>Yielded by a frame task to wait until the summed frame durations reach a number of seconds.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
