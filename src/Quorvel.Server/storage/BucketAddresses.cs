namespace Quorvel.Server;

/// <summary>
/// The buckets' base addresses of a server at a known address, before it has started. A type of its
/// own, so that a host can use it without loading the web server's assemblies.
/// </summary>
public static class BucketAddresses
{
    /// <summary>The image bucket's base address: <paramref name="baseAddress"/> + "quorvel-image/".</summary>
    public static string ImageOf(Uri baseAddress) => baseAddress + ObjectStore.ImageBucket + "/";

    /// <summary>The watermark bucket's base address: <paramref name="baseAddress"/> + "quorvel-watermark/".</summary>
    public static string WatermarkOf(Uri baseAddress) => baseAddress + ObjectStore.WatermarkBucket + "/";
}
