namespace Quorvel;

internal sealed partial class CachedOrderReader
{
    /// <summary>
    /// <see cref="ReadFile"/>, and where the order's picture lies in the file (for the order's thumbnail
    /// file): the layout is null when the file is not a readable order.
    /// </summary>
    public (CachedOrder? Order, string? Problem, OrderFileLayout? Layout) ReadFileWithLayout(string path)
    {
        try
        {
            var text = ReadAllBytes(path);
            var (order, problem) = Parse(text, path);
            return order is not null && Split(text) is { } pieces
                ? (order, problem, OrderFileLayout.Of(text, pieces[0].End.Value, pieces[5].Start.Value, pieces[5].End.Value))
                : (order, problem, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, "Utilities: skipping the cached order file " + path + ": it cannot be read (" + ex.Message + ")", null);
        }
        catch (OutOfMemoryException)
        {
            return (null, "Utilities: skipping the cached order file " + path + ": it does not fit in memory", null);
        }
    }

    /// <summary>
    /// The text fields of an order from its file's text with the picture left out (the sixth piece empty),
    /// read by the same rules as a whole file; null when it is not a whole order.
    /// </summary>
    public static CachedOrder? FieldsWithoutPicture(ReadOnlySpan<byte> text) =>
        Split(text) is { } pieces ? Fields(text, pieces) : null;
}
