namespace Quorvel.Ui.Images.Jpeg;

/// <summary>
/// The vector width the JPEG encoder's colour conversion and transform run at. Every path does the same
/// floating-point operations in the same order on each lane, so all of them write the same bytes.
/// </summary>
internal enum JpegVectorPath
{
    /// <summary>Plain scalar code, for processors without vector units.</summary>
    Scalar,

    /// <summary>128-bit vectors (SSE, NEON): half a block row at a time.</summary>
    Vector128,

    /// <summary>256-bit vectors (AVX2): a whole block row at a time.</summary>
    Vector256,
}
