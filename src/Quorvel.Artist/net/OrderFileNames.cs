using System.Globalization;

namespace Quorvel;

/// <summary>
/// Makes the names of submission attempts and cache names from the device's local time, so that no two
/// names of one run are the same. The composition root makes one for the whole run.
/// </summary>
public sealed class OrderFileNames
{
    /// <summary>The local-time format of every attempt's names and of fresh cache names: 17 digits.</summary>
    public const string FileNameTimeFormat = "yyyyMMddHHmmssfff";

    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private DateTime _lastName;

    public OrderFileNames(TimeProvider time)
    {
        _time = time;
    }

    /// <summary>The device's local time from the app's clock.</summary>
    public DateTime Now() => _time.GetLocalNow().DateTime;

    /// <summary>
    /// The device's current local date and time as 17 digits, "yyyyMMddHHmmssfff": year, month, day,
    /// hour (00 to 23), minute, second and milliseconds, without separators. Two calls never return the
    /// same text in one run: a second call within the same millisecond gets the next millisecond, since
    /// two orders under one name would overwrite each other. (A clock set back by more than a minute is
    /// followed as it is.)
    /// </summary>
    public string GenerateFileName()
    {
        var now = Now();
        now = now.AddTicks(-(now.Ticks % TimeSpan.TicksPerMillisecond));
        lock (_gate)
        {
            if (now <= _lastName && _lastName - now < TimeSpan.FromMinutes(1))
            {
                now = _lastName.AddMilliseconds(1);
            }

            _lastName = now;
        }

        return now.ToString(FileNameTimeFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The names of one submission attempt, from the artist's user ID (U) and a fresh
    /// <see cref="GenerateFileName"/> (T): "event-" + U + T + ".mp4" for the video and "event-image-",
    /// "event-image-thumb-" and "event-image-no-watermark-" + U + T + ".jpg" for the images.
    /// </summary>
    public SketchFileNames GenerateSketchFileNames(string? userId)
    {
        var user = userId ?? "";
        var time = GenerateFileName();
        return new SketchFileNames
        {
            TimeStamp = time,
            VideoUrl = "event-" + user + time + ".mp4",
            ImageUrl = "event-image-" + user + time + ".jpg",
            ImageThumbUrl = "event-image-thumb-" + user + time + ".jpg",
            ImageNoWatermarkUrl = "event-image-no-watermark-" + user + time + ".jpg",
        };
    }
}
