using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>One order kept on the device after a failed or timed-out submission (a reference record).</summary>
public sealed class CachedOrder
{
    /// <summary>The order's cache name: the stem of its cached-order file, also its image name on the bucket.</summary>
    public string image_file_name = "";

    /// <summary>The sketch as picked, without watermark.</summary>
    public RgbaImage image = new(8, 8);

    public string videoPath = "";

    public string userEmail = "";

    public string artistID = "";

    public string eventID = "";

    /// <summary>High-resolution flag sent as "is_hi_res": 1 or 0.</summary>
    public int isHiRes;

    /// <summary>The order's random tag of 5 to 19 letters and digits, sent as "eventTag".</summary>
    public string submissionId = "";
}
