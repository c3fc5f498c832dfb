using Quorvel.Ui.Images;

using Quorvel.Ui;

namespace Quorvel.Tests.Support;

/// <summary>Captures the debug log for assertions.</summary>
public sealed class CapturingLog : IDebugLogSink
{
    public List<string> Lines { get; } = [];

    public List<string> Errors { get; } = [];

    public void Line(string message) => Lines.Add(message);

    public void Error(string message) => Errors.Add(message);

    public bool Has(string line) => Lines.Contains(line);
}

/// <summary>A dialog shown through <see cref="RecordingDialogs"/>; the test presses its buttons.</summary>
public sealed class RecordedDialog
{
    internal RecordedDialog(RecordingDialogs owner, string title, string text, string first, string? second, Action? onDismissed, Action<DialogResult>? onResult)
    {
        Owner = owner;
        Title = title;
        Text = text;
        First = first;
        Second = second;
        OnDismissed = onDismissed;
        OnResult = onResult;
    }

    private RecordingDialogs Owner { get; }

    public string Title { get; }

    public string Text { get; }

    public string First { get; }

    /// <summary>Null for a message box.</summary>
    public string? Second { get; }

    public bool IsChoice => Second is not null;

    public bool IsOpen { get; private set; } = true;

    private Action? OnDismissed { get; }

    private Action<DialogResult>? OnResult { get; }

    /// <summary>Closes the dialog with <paramref name="result"/> (a message box only knows First/Dismissed).</summary>
    public void Press(DialogResult result = DialogResult.First)
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException($"The dialog \"{Title}\" is already closed.");
        }

        IsOpen = false;
        Owner.Open.Remove(this);
        if (IsChoice)
        {
            OnResult?.Invoke(result);
        }
        else
        {
            OnDismissed?.Invoke();
        }
    }

    public override string ToString() => IsChoice ? $"[{Title}] {Text} ({First}/{Second})" : $"[{Title}] {Text} ({First})";
}

/// <summary>Dialogs that only record what was shown; tests press the buttons.</summary>
public sealed class RecordingDialogs : IDialogs
{
    public List<RecordedDialog> Shown { get; } = [];

    public List<RecordedDialog> Open { get; } = [];

    /// <summary>When false, choice dialogs cannot be created.</summary>
    public bool CanCreateChoices { get; set; } = true;

    /// <summary>The dialog on top.</summary>
    public RecordedDialog? Top => Open.Count > 0 ? Open[^1] : null;

    public void ShowMessage(string title, string text, string button, Action? onDismissed = null)
    {
        var dialog = new RecordedDialog(this, title, text, button, null, onDismissed, null);
        Shown.Add(dialog);
        Open.Add(dialog);
    }

    public bool ShowChoice(string title, string text, string firstButton, string secondButton, Action<DialogResult> onResult)
    {
        if (!CanCreateChoices)
        {
            return false;
        }

        var dialog = new RecordedDialog(this, title, text, firstButton, secondButton, null, onResult);
        Shown.Add(dialog);
        Open.Add(dialog);
        return true;
    }

    /// <summary>The single open dialog with this title; fails when there is none or several.</summary>
    public RecordedDialog Single(string title) => Assert.Single(Open, d => d.Title == title);
}

/// <summary>Records the addresses the app opened.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }

        Opened.Add(url);
        return true;
    }
}

/// <summary>Records a request to end the application.</summary>
public sealed class RecordingHost : IApplicationHost
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}

/// <summary>A gallery whose picks the test scripts in advance.</summary>
public sealed class ScriptedGallery : IGallery
{
    public Queue<string?> ImagePicks { get; } = new();

    public Queue<string?> VideoPicks { get; } = new();

    public List<(string Album, string Pattern, RgbaImage Image)> Saved { get; } = [];

    /// <summary>Images returned by <see cref="LoadImageAtPath"/>, by path; unknown paths load nothing.</summary>
    public Dictionary<string, RgbaImage> Images { get; } = new();

    public List<(string Title, string Mime)> Requests { get; } = [];

    public GalleryPermission PickImage(Action<string?> onPicked, string title, string mime, int maxSize)
    {
        Requests.Add((title, mime));
        onPicked(ImagePicks.Count > 0 ? ImagePicks.Dequeue() : null);
        return GalleryPermission.Granted;
    }

    public GalleryPermission PickVideo(Action<string?> onPicked, string title, string mime)
    {
        Requests.Add((title, mime));
        onPicked(VideoPicks.Count > 0 ? VideoPicks.Dequeue() : null);
        return GalleryPermission.Granted;
    }

    public void LoadImageAtPath(string path, int maxSize, Action<RgbaImage?> onLoaded) => onLoaded(Images.GetValueOrDefault(path));

    public GalleryPermission SaveImageToGallery(RgbaImage image, string album, string fileNamePattern)
    {
        Saved.Add((album, fileNamePattern, image));
        return GalleryPermission.Granted;
    }
}
