
namespace Quorvel;

/// <summary>
/// One order on its way to the server, new or cached: the name it is (or will be) cached under, its
/// tag and its request, for the cache list ("sending") and a progress bar.
/// </summary>
public sealed class OrderUpload
{
    internal OrderUpload(string cacheName, string? tag, WebRequest request)
    {
        CacheName = cacheName;
        Tag = tag;
        Request = request;
    }

    /// <summary>The cache name of the order: the attempt's name, under which the server files it.</summary>
    public string CacheName { get; }

    /// <summary>The order's tag.</summary>
    public string? Tag { get; }

    /// <summary>The upload; its <see cref="WebRequest.UploadedBytes"/> of <see cref="WebRequest.UploadLength"/> give the progress.</summary>
    public WebRequest Request { get; }

    /// <summary>True once the upload has outlived its time-out and goes on in the background.</summary>
    public bool IsLate { get; internal set; }

    /// <summary>Null while the upload runs; then true when the server accepted the order, false otherwise.</summary>
    public bool? Delivered { get; internal set; }
}
