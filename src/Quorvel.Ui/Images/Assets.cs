namespace Quorvel.Ui.Images;

/// <summary>
/// Asks the platform to release pictures that nothing references any more. The app makes one and hands
/// it to the renderer (which frees the textures of dead images when asked) and to the code that makes or
/// decodes full-size pictures.
/// </summary>
public sealed class Assets
{
    /// <summary>Raised when unreferenced pictures should be released (the renderer frees their textures).</summary>
    public event Action? ReleaseRequested;

    /// <summary>Number of release requests so far; lets tests see that an operation asked for one.</summary>
    public int ReleaseCount { get; private set; }

    /// <summary>
    /// Asks the renderer alone to let go of the textures of pictures no longer drawn (which also lets
    /// the pictures themselves go): the memory release does that once the app is idle, when the last
    /// frame drawn shows what stays on screen.
    /// </summary>
    internal void ReleaseTextures() => ReleaseRequested?.Invoke();

    /// <summary>Releases unreferenced pictures: GPU textures of dead images, and their memory.</summary>
    public void ReleaseUnused()
    {
        ReleaseCount++;
        ReleaseRequested?.Invoke();
        // Full-size sketches live on the large object heap; a non-blocking collection returns them soon.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
    }
}
