using Microsoft.Extensions.Logging;
using System.Globalization;
using Quorvel.Ui;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The two media of an order: picks the sketch from the gallery, checks its proportions, shows it in the
/// preview and keeps it; keeps the picked video's path; tints the two labels green or red by the outcome.
/// </summary>
public sealed class SketchUploadManager : Behaviour
{
    /// <summary>Seconds of each half of the preview's fade (out, then in with the new sketch).</summary>
    public const float PreviewFadeSeconds = 1f;

    private readonly AppServices _services;

    /// <summary>The preview fade under way, so that a newer pick or a clear replaces it.</summary>
    private Tween? previewFade;

    public SketchUploadManager(AppServices services, string? testVideoPath = null)
        : base(services.Loop)
    {
        _services = services;
        TestVideo = testVideoPath;
    }

    /// <summary>The preview of the kept sketch.</summary>
    public ImageElement? SketchPreview { get; set; }

    /// <summary>The sketch label, tinted green or red by the outcome of a sketch pick.</summary>
    public Label? UploadSketchText { get; set; }

    /// <summary>The video label, tinted green or red by the outcome of a video pick.</summary>
    public Label? UploadVideoText { get; set; }

    /// <summary>The line under the preview with the kept video's file name and size; empty without a video.</summary>
    public Label? VideoDetails { get; set; }

    /// <summary>The kept sketch: the last picked image that passed the size rule; null until then and after a submission.</summary>
    public RgbaImage? Sketch { get; set; }

    /// <summary>The image used instead of the gallery in the development environment.</summary>
    public RgbaImage? TestSketch { get; set; }

    /// <summary>The kept video's path as the gallery reports it; null at start, "" after a submission.</summary>
    public string? VideoPath { get; set; }

    /// <summary>The developer's test video, used instead of the gallery in the development environment.</summary>
    private string? TestVideo { get; }

    /// <summary>Choosing the sketch: the test sketch in the development environment, the gallery otherwise.</summary>
    public void BrowseImage()
    {
        if (_services.IsDevelopment)
        {
            if (TestSketch is { } test)
            {
                LoadImage(test);
            }
            else
            {
                Log.Write("There is no test sketch to load.");
            }

            return;
        }

        PickImage();
    }

    /// <summary>Opens the gallery picker for one PNG image.</summary>
    public void PickImage()
    {
        var permission = _services.Gallery.PickImage(OnImagePicked, MainScreenTexts.SketchPickerTitle, "image/png", -1);
        Log.Write("Permission result: " + permission);
    }

    /// <summary>Applies the size rule to <paramref name="tex"/>: keeps and shows it, or rejects it with a box and a red label.</summary>
    public void LoadImage(RgbaImage tex)
    {
        if (!Utilities.HasSketchProportions(tex.Width, tex.Height))
        {
            _services.Dialogs.ShowMessage(MainScreenTexts.IncorrectSizeTitle, SketchSizeText.With(MainScreenTexts.IncorrectSizeText, tex.Width, tex.Height), MainScreenTexts.OkButton);
            var ratio = tex.Width == 0 ? 0 : (double)tex.Height / tex.Width;
            Log.Write("Incorrect image size. The current size is " + ratio.ToString(CultureInfo.InvariantCulture));
            StatusTint.Tint(UploadSketchText, UiColor.Red);
            return;
        }

        Sketch = tex;
        FadePreview(0, () =>
        {
            // A later pick or a submission may have replaced this sketch while the preview faded out:
            // only the sketch still kept is ever shown.
            if (ReferenceEquals(Sketch, tex) && SketchPreview is { IsDestroyed: false } preview)
            {
                preview.Sprite = Sprite.Whole(tex);
                FadePreview(1, null);
            }
        });
        StatusTint.Tint(UploadSketchText, UiColor.Green);
    }

    /// <summary>Choosing the video: the test video in the development environment, the gallery otherwise.</summary>
    public void BrowseVideo()
    {
        if (_services.IsDevelopment)
        {
            OnVideoSelect(TestVideo);
            return;
        }

        PickVideo();
    }

    /// <summary>Opens the gallery picker for one video.</summary>
    public void PickVideo()
    {
        var permission = _services.Gallery.PickVideo(OnVideoPicked, MainScreenTexts.VideoPickerTitle, "video/*");
        Log.Write("Permission result: " + permission);
    }

    /// <summary>Keeps <paramref name="vidPath"/> as the video and tints the video label.</summary>
    public void OnVideoSelect(string? vidPath)
    {
        VideoPath = vidPath;
        Log.Write("video path: " + vidPath);
        Log.Write("File Exists: " + (File.Exists(VideoPath) ? "True" : "False"));
        StatusTint.Tint(UploadVideoText, string.IsNullOrEmpty(vidPath) ? UiColor.Red : UiColor.Green);
        ShowVideoDetails();
    }

    /// <summary>After a submission: no sketch, no video, the preview faded out and both labels white.</summary>
    public void ClearForNextOrder()
    {
        VideoPath = "";
        Sketch = null;

        // Once faded out, the preview lets the full-size sketch (and its texture) go.
        FadePreview(0, () =>
        {
            if (Sketch is null && SketchPreview is { IsDestroyed: false } preview)
            {
                preview.Sprite = null;
            }
        });
        StatusTint.Tint(UploadSketchText, UiColor.White);
        StatusTint.Tint(UploadVideoText, UiColor.White);
        ShowVideoDetails();
    }

    /// <summary>The kept video's file name and size for the line under the preview, or "" without one.</summary>
    public static string DescribeVideo(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "";
        }

        var name = Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? name + "  ·  " + FormatSize(info.Length) : name + "  ·  file not found";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return name;
        }
    }

    /// <summary>A byte count as the artist reads it: "980 KB", "12.4 MB".</summary>
    public static string FormatSize(long bytes) => bytes switch
    {
        < 1000 => bytes.ToString(CultureInfo.InvariantCulture) + " B",
        < 1_000_000 => (bytes / 1000.0).ToString("0", CultureInfo.InvariantCulture) + " KB",
        < 1_000_000_000 => (bytes / 1_000_000.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
        _ => (bytes / 1_000_000_000.0).ToString("0.00", CultureInfo.InvariantCulture) + " GB",
    };

    /// <summary>True while a picked sketch is being loaded (decoded off the loop), for the preview's busy indicator.</summary>
    public bool IsLoadingSketch { get; private set; }

    /// <summary>The gallery's answer to a sketch pick (also a dropped or watched picture): loads it off the loop, then applies the size rule.</summary>
    internal void OnImagePicked(string? path)
    {
        Log.Write("Image path: " + path);
        if (path is null || IsDestroyed)
        {
            return;
        }

        IsLoadingSketch = true;
        _services.Gallery.LoadImageAtPath(path, -1, image =>
        {
            IsLoadingSketch = false;
            if (IsDestroyed)
            {
                return;
            }

            if (image is null)
            {
                Log.Write("Couldn't load texture from " + path);
                return;
            }

            LoadImage(image);
        });
    }

    /// <summary>The gallery's answer to a video pick (also a dropped or watched video).</summary>
    internal void OnVideoPicked(string? path)
    {
        Log.Write("Video path: " + path);
        if (path is null || IsDestroyed)
        {
            return;
        }

        VideoPath = path;
        StatusTint.Tint(UploadVideoText, path.Length == 0 ? UiColor.Red : UiColor.Green);
        ShowVideoDetails();
    }

    private void ShowVideoDetails()
    {
        if (VideoDetails is { IsDestroyed: false } line)
        {
            line.Text = DescribeVideo(VideoPath);
        }
    }

    /// <summary>Fades the preview to <paramref name="alpha"/>, replacing a fade still running (its completion then never runs).</summary>
    private void FadePreview(float alpha, Action? then)
    {
        previewFade?.Cancel();
        previewFade = null;
        if (SketchPreview is not { IsDestroyed: false } preview || preview.Ui is not { } ui)
        {
            return;
        }

        var fade = ui.Tweens.Alpha(preview, alpha, PreviewFadeSeconds);
        previewFade = fade;
        if (then is not null)
        {
            fade.OnComplete(then);
        }
    }
}
