namespace Quorvel.Ui.Images.Jpeg;

/// <summary>
/// The two quantisation tables of one quality: as the DQT segment writes them (zigzag order), and as
/// multipliers for the transform's output, which fold in the scale the transform leaves on each
/// coefficient (see <see cref="JpegForwardDct"/>), so that one multiplication and a rounding quantise.
/// </summary>
internal sealed class JpegQuantiser
{
    /// <summary>The scale of the transform's rows: the row factors of the fast DCT, and the 8 of its 2-D gain.</summary>
    private static ReadOnlySpan<double> RowScale => [1.0, 1.387039845, 1.306562965, 1.175875602, 1.0, 0.785694958, 0.541196100, 0.275899379];

    public JpegQuantiser(int quality)
    {
        Span<byte> table = stackalloc byte[64];
        JpegTables.Scale(JpegTables.Luminance, quality, table);
        Fill(table, LuminanceTable, LuminanceMultipliers);
        JpegTables.Scale(JpegTables.Chrominance, quality, table);
        Fill(table, ChrominanceTable, ChrominanceMultipliers);
    }

    /// <summary>The luminance table in zigzag order, as written to the file.</summary>
    public byte[] LuminanceTable { get; } = new byte[64];

    /// <summary>The chrominance table in zigzag order, as written to the file.</summary>
    public byte[] ChrominanceTable { get; } = new byte[64];

    /// <summary>Row-major multipliers of the transform's output for luminance blocks.</summary>
    public float[] LuminanceMultipliers { get; } = new float[64];

    /// <summary>Row-major multipliers of the transform's output for chrominance blocks.</summary>
    public float[] ChrominanceMultipliers { get; } = new float[64];

    private static void Fill(ReadOnlySpan<byte> table, byte[] zigzag, float[] multipliers)
    {
        for (var k = 0; k < 64; k++)
        {
            zigzag[k] = table[JpegTables.ZigZag[k]];
        }

        for (var i = 0; i < 64; i++)
        {
            multipliers[i] = (float)(1.0 / (table[i] * RowScale[i / 8] * 8.0));
        }
    }
}
