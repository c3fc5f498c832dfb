using Quorvel.Ui.Files;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel.Desktop;

/// <summary>
/// Thumbnails of picture files (<see cref="ImageCodecs.DecodeThumbnail"/>: never the whole picture),
/// made off the main loop (two at a time) and kept for the next time the
/// browser opens: the most recently used ones, by path, size and time of writing, so a changed file
/// gets a fresh one. A file that cannot be made into a thumbnail is remembered as such.
/// </summary>
internal sealed class ThumbnailCache
{
    /// <summary>The longer side of a thumbnail, in pixels: sharp on a tile of a large touch screen.</summary>
    public const int Edge = 288;

    /// <summary>How many thumbnails are kept (about 200 KB each).</summary>
    public const int Capacity = 240;

    private const int Parallel = 2;

    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    private readonly LinkedList<string> _order = new();
    private readonly Queue<(MediaEntry Entry, Action<Thumbnail?> Done)> _waiting = new();
    private readonly Behaviour _owner;
    private int _running;

    /// <summary>A cache whose decodes are frame tasks of <paramref name="owner"/>.</summary>
    public ThumbnailCache(Behaviour owner)
    {
        _owner = owner;
    }

    /// <summary>How many pictures the cache holds now.</summary>
    public int Count => _slots.Count;

    /// <summary>
    /// Hands the thumbnail of <paramref name="entry"/> to <paramref name="done"/> on the loop: at once when
    /// it is known, otherwise once it has been made (null when the file is not a picture).
    /// </summary>
    public void Request(MediaEntry entry, Action<Thumbnail?> done)
    {
        var key = Key(entry);
        if (_slots.TryGetValue(key, out var slot))
        {
            _order.Remove(slot.Node);
            _order.AddFirst(slot.Node);
            done(slot.Image);
            return;
        }

        _waiting.Enqueue((entry, done));
        Pump();
    }

    /// <summary>
    /// Why the picture file of <paramref name="entry"/> cannot be picked, once its thumbnail was tried
    /// ("Damaged file", "Not a picture", "Too large: …"); null when it can, or is not known yet.
    /// </summary>
    public string? ProblemOf(MediaEntry entry) =>
        _slots.TryGetValue(Key(entry), out var slot) ? slot.Image?.Problem ?? (slot.Image is null ? "Cannot be read" : null) : null;

    /// <summary>Forgets the requests not started yet (the browser moved elsewhere).</summary>
    public void CancelWaiting() => _waiting.Clear();

    private void Pump()
    {
        while (_running < Parallel && _waiting.Count > 0)
        {
            var (entry, done) = _waiting.Dequeue();
            _running++;
            _owner.StartTask(Make(entry, done));
        }
    }

    private System.Collections.IEnumerator Make(MediaEntry entry, Action<Thumbnail?> done)
    {
        var work = BackgroundWork.Run(() =>
        {
            try
            {
                var bytes = RegularFile.ReadAllBytes(entry.Path, ImageCodecs.MaxFileBytes);
                if (ImageCodecs.ReadSize(bytes) is not { } size)
                {
                    return Thumbnail.NotAPicture;
                }

                if ((long)size.Width * size.Height > ImageCodecs.MaxPixels)
                {
                    return Thumbnail.TooLarge(size.Width, size.Height);
                }

                if (ImageCodecs.DecodeThumbnail(bytes, Edge, Edge) is not { } image)
                {
                    return Thumbnail.Damaged(size.Width, size.Height);
                }

                image.Name = "thumbnail " + entry.Name;
                return new Thumbnail(image, size.Width, size.Height);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null;
            }
        });
        yield return work;
        _running--;
        var image = work.Result;
        Store(Key(entry), image);
        try
        {
            done(image);
        }
        finally
        {
            Pump();
        }
    }

    private void Store(string key, Thumbnail? image)
    {
        if (_slots.ContainsKey(key))
        {
            return;
        }

        _slots[key] = new Slot(image, _order.AddFirst(key));
        while (_slots.Count > Capacity && _order.Last is { } oldest)
        {
            _order.RemoveLast();
            _slots.Remove(oldest.Value);
        }
    }

    private static string Key(MediaEntry entry) => entry.Path + "|" + entry.Length + "|" + entry.Modified.Ticks;

    private sealed record Slot(Thumbnail? Image, LinkedListNode<string> Node);
}
