using Microsoft.Extensions.Logging;
using System.Collections;
using Quorvel.Ui;
using Quorvel.Ui.Files;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel.Desktop;

/// <summary>
/// The gallery of the desktop app. Picks open the desktop's file chooser or the browser drawn in the
/// window, as the "picker" setting says (auto: the chooser when it takes the request within a second,
/// the in-window browser otherwise, and always the in-window browser when the window is fullscreen or
/// the app runs as a kiosk). Every pick's callback runs on the main loop on a later frame, never inside
/// the pick call. Pictures load off the loop; albums are folders under the user's Pictures folder.
/// </summary>
internal sealed class DesktopGallery : Behaviour, IGallery
{
    private readonly UiSystem _ui;
    private readonly PicturesFolderGallery _albums;
    private readonly DesktopGalleryOptions _options;
    private readonly MediaIcons _icons = new(Theme.Accent, Theme.TextSecondary);
    private bool _chooserFailed;
    private bool _picking;

    public DesktopGallery(UiSystem ui, PicturesFolderGallery albums, DesktopGalleryOptions options)
        : base(ui.Loop)
    {
        _ui = ui;
        _albums = albums;
        _options = options;
        Thumbnails = new ThumbnailCache(this);
    }

    /// <summary>The thumbnails of the in-window browser, kept between picks.</summary>
    public ThumbnailCache Thumbnails { get; }

    /// <summary>The in-window browser while it is open, else null.</summary>
    public MediaBrowser? Browser { get; private set; }

    /// <summary>True from a pick until its callback has run.</summary>
    public bool IsPicking => _picking;

    public GalleryPermission PickImage(Action<string?> onPicked, string title, string mime, int maxSize) => Pick(onPicked, title, mime);

    public GalleryPermission PickVideo(Action<string?> onPicked, string title, string mime) => Pick(onPicked, title, mime);

    /// <summary>
    /// Decodes the PNG, JPEG or WebP file on the thread pool, at full size (or fitted within maxSize x
    /// maxSize when <paramref name="maxSize"/> is above 0); <paramref name="onLoaded"/> gets the picture on
    /// the loop, or null (logged) for a file that is not a regular file, not a whole picture, or claims
    /// more than <see cref="ImageCodecs.MaxPixels"/> pixels.
    /// </summary>
    public void LoadImageAtPath(string path, int maxSize, Action<RgbaImage?> onLoaded) => StartTask(Load(path, maxSize, onLoaded));

    public GalleryPermission SaveImageToGallery(RgbaImage image, string album, string fileNamePattern) =>
        _albums.SaveImageToGallery(image, album, fileNamePattern);

    private GalleryPermission Pick(Action<string?> onPicked, string title, string mime)
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        if (_picking)
        {
            // One picker at a time: a second pick while one is open is answered as cancelled.
            Log.Write("Gallery: a picker is already open; \"" + title + "\" is answered as cancelled.");
            StartTask(Deliver(onPicked, null, countsAsPick: false));
            return GalleryPermission.Granted;
        }

        _picking = true;
        StartTask(PickRoutine(onPicked, title ?? string.Empty, string.IsNullOrWhiteSpace(mime) ? "*/*" : mime));
        return GalleryPermission.Granted;
    }

    private IEnumerator PickRoutine(Action<string?> onPicked, string title, string mime)
    {
        if (UsesChooser() is { } chooser)
        {
            var wait = _options.Choice == PickerChoice.System ? _options.SystemWait : _options.AutoWait;
            var asked = Ask(chooser, title, mime, wait);
            yield return new WaitUntil(() => asked.IsCompleted);
            var answer = asked.Result;
            if (answer.Outcome != FileChooserOutcome.Unavailable)
            {
                yield return Deliver(onPicked, answer.Path, countsAsPick: true);
                yield break;
            }

            Log.Write("Gallery: the desktop's file chooser did not answer (" + answer.Problem + "); the picker opens in the window.");
            _chooserFailed = true;
        }

        string? picked = null;
        var done = false;
        Browser = MediaBrowser.Open(_ui, new MediaPickRequest(title, mime, _options.Folders()), Thumbnails, _icons, path =>
        {
            picked = path;
            done = true;
        });
        if (Browser is null)
        {
            Log.Write("Gallery: there is no screen to open the picker on; the pick is cancelled.");
            done = true;
        }

        yield return new WaitUntil(() => done);
        Browser = null;
        yield return Deliver(onPicked, picked, countsAsPick: true);
    }

    private ISystemFileChooser? UsesChooser()
    {
        if (_options.Chooser is not { } chooser || _options.Choice == PickerChoice.InWindow)
        {
            return null;
        }

        if (_options.InWindowOnly())
        {
            return null;
        }

        // In auto mode a chooser that did not answer once is not waited for again.
        return _options.Choice == PickerChoice.Auto && _chooserFailed ? null : chooser;
    }

    private Task<FileChooserAnswer> Ask(ISystemFileChooser chooser, string title, string mime, TimeSpan wait)
    {
        try
        {
            var parent = _options.ParentWindow();
            Log.Write("Gallery: asking the desktop's file chooser for \"" + title + "\" (" + mime + ", parent window " + (parent.Length > 0 ? parent : "none") + ").");
            return chooser.OpenFileAsync(title, mime, parent, wait, CancellationToken.None)
                .ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : FileChooserAnswer.Unavailable(t.Exception?.GetBaseException().Message ?? "cancelled"), TaskScheduler.Default);
        }
        catch (Exception ex)
        {
            return Task.FromResult(FileChooserAnswer.Unavailable(ex.Message));
        }
    }

    /// <summary>Runs the pick's callback on the next step of the loop (never inside the pick call).</summary>
    private IEnumerator Deliver(Action<string?> onPicked, string? path, bool countsAsPick)
    {
        yield return null;
        if (countsAsPick)
        {
            _picking = false;
        }

        try
        {
            onPicked(path);
        }
        catch (Exception ex)
        {
            Log.Error("Gallery: the pick's completion failed: " + ex);
        }
    }

    /// <summary>The picture at <paramref name="path"/>, or null and why; runs off the loop, so it logs nothing itself.</summary>
    private static (RgbaImage? Image, string? Problem) Decode(string path, int maxSize)
    {
        try
        {
            var bytes = RegularFile.ReadAllBytes(path, ImageCodecs.MaxFileBytes);
            if (maxSize > 0)
            {
                var small = ImageCodecs.DecodeThumbnail(bytes, maxSize, maxSize);
                return (small, small is null ? "it is not a whole PNG or JPEG picture of at most 64 megapixels" : null);
            }

            // A picked sketch is kept as PNG with its order: the file it came from serves for that.
            var image = ImageCodecs.DecodeKeepingPng(bytes, out var problem);
            return (image, problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or OutOfMemoryException)
        {
            return (null, ex.Message);
        }
    }

    private IEnumerator Load(string path, int maxSize, Action<RgbaImage?> onLoaded)
    {
        var work = BackgroundWork.Run(() => Decode(path, maxSize));
        yield return work;
        var (image, problem) = work.Result;
        if (image is null)
        {
            Log.Write("Gallery: " + path + " is not used: " + (problem ?? work.Error?.Message ?? "it could not be read"));
        }

        try
        {
            onLoaded(image);
        }
        catch (Exception ex)
        {
            Log.Error("Gallery: the load's completion failed: " + ex);
        }
    }
}
