namespace Quorvel.Server;

/// <summary>The two storage buckets: files under the data folder, their content types in the database.</summary>
internal sealed class ObjectStore
{
    public const string ImageBucket = "quorvel-image";
    public const string WatermarkBucket = "quorvel-watermark";

    private readonly string _root;
    private readonly ServerStore _store;

    public ObjectStore(string root, ServerStore store)
    {
        _root = root;
        _store = store;
        Directory.CreateDirectory(Folder(ImageBucket));
        Directory.CreateDirectory(Folder(WatermarkBucket));
    }

    public static bool IsBucket(string bucket) => bucket is ImageBucket or WatermarkBucket;

    public void Put(string bucket, string name, ReadOnlySpan<byte> bytes, string contentType)
    {
        var path = PathOf(bucket, name);
        var temp = path + ".writing";
        File.WriteAllBytes(temp, bytes.ToArray());
        File.Move(temp, path, overwrite: true);
        _store.PutObject(bucket, name, contentType, bytes.Length);
    }

    /// <summary>Moves a finished upload into the bucket under <paramref name="name"/>.</summary>
    public string PutFile(string bucket, string name, string sourcePath, string contentType)
    {
        var path = PathOf(bucket, name);
        var length = new FileInfo(sourcePath).Length;
        File.Move(sourcePath, path, overwrite: true);
        _store.PutObject(bucket, name, contentType, length);
        return path;
    }

    public bool Has(string bucket, string name) =>
        StorageNames.IsSafe(name) && File.Exists(PathOf(bucket, name));

    /// <summary>The stored file and its content type, or null when the bucket has no such object.</summary>
    public (string Path, string ContentType)? Find(string bucket, string name)
    {
        var path = PathOf(bucket, name);
        if (!File.Exists(path))
        {
            return null;
        }
        return (path, _store.ObjectContentType(bucket, name) ?? GuessContentType(name));
    }

    /// <summary>Where the object <paramref name="name"/> of <paramref name="bucket"/> is (or would be) stored.</summary>
    public string PathOf(string bucket, string name) =>
        IsBucket(bucket)
            ? StorageNames.PathIn(Folder(bucket), name)
            : throw new ArgumentException($"Unknown bucket \"{bucket}\"; use \"{ImageBucket}\" or \"{WatermarkBucket}\".", nameof(bucket));

    private string Folder(string bucket) => Path.Combine(_root, bucket);

    private static string GuessContentType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };
}
