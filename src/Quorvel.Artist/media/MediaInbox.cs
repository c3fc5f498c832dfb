using Microsoft.Extensions.Logging;
using System.Collections;
using Quorvel.Ui;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The main screen's way in for media that come without a picker: files dropped on the window, and new
/// files of the watched folder ("watch-dir"). A dropped picture is handed on as the path for the sketch,
/// a dropped video as the path for the video (sorted by content, then extension; several files at once
/// are sorted into one of each); anything else gets a short message box saying what is accepted. A new
/// picture or video in the watched folder is offered with a small prompt that takes it with one tap or
/// Enter. Whoever keeps the sketch and the video listens to <see cref="SketchPath"/> and
/// <see cref="VideoPath"/>, exactly as to a pick's callback.
/// </summary>
public sealed class MediaInbox : Behaviour
{
    /// <summary>The title of the box shown for a file that cannot be used.</summary>
    public const string RefusedTitle = "Cannot Use This File";

    /// <summary>What the box says is accepted.</summary>
    public const string AcceptedText = "Drop a picture (PNG, JPEG or WebP) for the sketch, or a video (MOV, MP4, M4V, WebM, MKV or AVI).";

    private const float PollSeconds = 0.25f;

    private readonly AppServices _services;
    private readonly UiSystem _ui;
    private readonly Element _parent;
    private readonly Button _prompt;
    private readonly Label _promptText;
    private readonly ImageElement _promptPicture;
    private readonly Button _dismiss;
    private (string Path, bool IsVideo)? _offer;
    private List<string>? _held;

    public MediaInbox(AppServices services, UiSystem ui, Element parent)
        : base(services.Loop)
    {
        _services = services;
        _ui = ui;
        _parent = parent;

        _prompt = parent.Add(new Button("WatchPrompt") { Color = Theme.SurfaceRaised, CornerRadius = 30, BorderColor = Theme.Accent, BorderWidth = 3 });
        _prompt.Rect.Place(0.5f, 0, 0, 28, UiSystem.CanvasWidth - 48, 112);
        _prompt.Clicked += TakeOffer;
        _promptPicture = _prompt.Add(new ImageElement("WatchPromptPicture") { PreserveAspect = true, InterceptsTouches = false });
        _promptPicture.Rect.Place(0, 0.5f, 20, 0, 66, 88);
        _promptText = _prompt.Add(new Label("WatchPromptText", "", 26) { Bold = true, Color = Theme.TextPrimary });
        _promptText.Rect.Fill(28, 0, 124, 0);
        _dismiss = _prompt.Add(new Button("WatchPromptDismiss", "×", 44) { Color = Theme.Surface, CornerRadius = 36 });
        _dismiss.Label.Color = Theme.TextSecondary;
        _dismiss.Rect.Place(1, 0.5f, -20, 0, 88, 72);
        _dismiss.Clicked += Dismiss;
        _prompt.SetActive(false);

        ui.FilesDropped += OnFilesDropped;
        if (services.Settings.WatchDir is { Length: > 0 } dir)
        {
            StartTask(Watch(new WatchedFolder(Path.GetFullPath(dir))));
        }
    }

    /// <summary>A path for the sketch (a dropped picture, or a watched one the artist took).</summary>
    public event Action<string>? SketchPath;

    /// <summary>A path for the video (a dropped video, or a watched one the artist took).</summary>
    public event Action<string>? VideoPath;

    /// <summary>
    /// True while dropped files must wait: an order is being sent, and the screen is cleared for the next
    /// customer when it ends, which would throw away a sketch or video taken meanwhile. Files dropped then
    /// are taken on the first frame it is false again.
    /// </summary>
    public Func<bool> Holding { get; set; } = () => false;

    /// <summary>The file the prompt offers now, or null.</summary>
    public string? Offered => _offer?.Path;

    /// <summary>The prompt's text while it is shown.</summary>
    public string PromptText => _promptText.Text;

    /// <summary>Sorts dropped files into the sketch and the video and hands them on.</summary>
    public void Take(IReadOnlyList<string> paths)
    {
        string? sketch = null;
        string? video = null;
        var refused = new List<string>();
        foreach (var path in paths)
        {
            var mime = MediaSniffer.SniffFile(path);
            if (MediaSniffer.IsPicture(mime) && sketch is null)
            {
                sketch = path;
            }
            else if (MediaSniffer.IsVideo(mime) && video is null)
            {
                video = path;
            }
            else if (mime is null)
            {
                refused.Add(path);
            }
            else
            {
                Log.Write("Dropped file left out (one sketch and one video at a time): " + path);
            }
        }

        if (sketch is not null)
        {
            Log.Write("Dropped file taken as the sketch: " + sketch);
            Raise(SketchPath, sketch);
        }

        if (video is not null)
        {
            Log.Write("Dropped file taken as the video: " + video);
            Raise(VideoPath, video);
        }

        if (refused.Count > 0)
        {
            Log.Write("Dropped files refused: " + string.Join(", ", refused));
            var names = string.Join(", ", refused.Take(3).Select(Path.GetFileName)) + (refused.Count > 3 ? " and " + (refused.Count - 3) + " more" : "");
            _services.Dialogs.ShowMessage(RefusedTitle, names + (refused.Count == 1 ? " is" : " are") + " not a picture or a video. " + AcceptedText, "OK");
        }
    }

    /// <summary>Takes the offered file (the prompt's tap or Enter).</summary>
    public void TakeOffer()
    {
        if (_offer is not { } offer)
        {
            return;
        }

        HidePrompt();
        Log.Write("Watched file taken as the " + (offer.IsVideo ? "video" : "sketch") + ": " + offer.Path);
        Raise(offer.IsVideo ? VideoPath : SketchPath, offer.Path);
    }

    protected override void OnDestroyed() => _ui.FilesDropped -= OnFilesDropped;

    private void OnFilesDropped(IReadOnlyList<string> paths)
    {
        if (!_parent.IsLive)
        {
            return;
        }

        if (_held is not null || Holding())
        {
            Log.Write("Files dropped while an order is being sent; they are taken once it has ended: " + string.Join(", ", paths));
            if (_held is null)
            {
                _held = [];
                StartTask(TakeHeld());
            }

            _held.AddRange(paths);
            return;
        }

        Take(paths);
    }

    private IEnumerator TakeHeld()
    {
        while (Holding())
        {
            yield return null;
        }

        var paths = _held ?? [];
        _held = null;
        if (_parent.IsLive)
        {
            Take(paths);
        }
    }

    private void Dismiss()
    {
        if (_offer is { } offer)
        {
            Log.Write("Watched file not taken: " + offer.Path);
        }

        HidePrompt();
    }

    private void HidePrompt()
    {
        _offer = null;
        _prompt.SetActive(false);
    }

    private void Offer(string path)
    {
        var mime = MediaSniffer.SniffFile(path);
        if (!MediaSniffer.IsPicture(mime) && !MediaSniffer.IsVideo(mime))
        {
            return;
        }

        var isVideo = MediaSniffer.IsVideo(mime);
        _offer = (path, isVideo);

        // A picture shows itself small at the left, once it is read (off the loop).
        _promptPicture.Sprite = null;
        _promptPicture.SetActive(false);
        _promptText.Rect.Fill(28, 0, 124, 0);
        if (!isVideo)
        {
            _services.Gallery.LoadImageAtPath(path, 176, picture =>
            {
                if (picture is null || _offer?.Path != path || _prompt.IsDestroyed)
                {
                    return;
                }

                _promptPicture.Sprite = Sprite.Whole(picture);
                _promptPicture.SetActive(true);
                _promptText.Rect.Fill(104, 0, 124, 0);
                _promptText.Text = Fit((isVideo ? "New video: " : "New sketch: ") + "{0} — USE IT?", Path.GetFileName(path));
            });
        }

        _promptText.Text = Fit((isVideo ? "New video: " : "New sketch: ") + "{0} — USE IT?", Path.GetFileName(path));
        Log.Write("Watched folder offers: " + path);

        // Drawn above whatever the screen added since, and ready for Enter unless the artist is typing,
        // a dialog is open or a panel covers it.
        // A full-screen panel that takes the keyboard (the in-window picker) stays above the prompt.
        _parent.Remove(_prompt);
        var overlay = _parent.Children.ToList().FindIndex(c => c.GetComponent<IKeyHandler>() is not null);
        _parent.Insert(overlay >= 0 ? overlay : _parent.Children.Count, _prompt);
        _prompt.SetActive(true);
        if (_ui.Focused is not InputField && _ui.Dialogs.Top is null && !_ui.IsCovered(_prompt))
        {
            _ui.Focus(_prompt, visible: true);
        }
    }

    /// <summary>The prompt with the file name shortened in the middle until it fits on one line.</summary>
    private string Fit(string pattern, string name)
    {
        var width = _promptText.Rect.ActualSize.X;
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, name);
        var keep = name.Length;
        while (keep > 6 && _ui.Measurer.Width(text, _promptText.FontSize, true) > width)
        {
            keep--;
            var shortened = string.Concat(name.AsSpan(0, keep / 2), "…", name.AsSpan(name.Length - (keep - (keep / 2))));
            text = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, shortened);
        }

        return text;
    }

    private IEnumerator Watch(WatchedFolder folder)
    {
        Log.Write("Watching for new sketches and videos in " + folder.Folder);
        while (true)
        {
            var listing = BackgroundWork.Run(folder.List);
            yield return listing;
            foreach (var path in folder.Update(listing.Result ?? [], Loop.Time))
            {
                Offer(path);
            }

            yield return new WaitForSeconds(PollSeconds);
        }
    }

    private void Raise(Action<string>? handlers, string path)
    {
        foreach (var handler in handlers?.GetInvocationList().Cast<Action<string>>() ?? [])
        {
            try
            {
                handler(path);
            }
            catch (Exception ex)
            {
                Log.Error("A media handler failed: " + ex);
            }
        }
    }
}
