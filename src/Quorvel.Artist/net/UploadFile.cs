namespace Quorvel;

/// <summary>A local file checked for an upload: its path and length, or why it cannot be read.</summary>
internal sealed record UploadFile(string Path, long Length, string? Problem)
{
    public bool IsReadable => Problem is null;
}
