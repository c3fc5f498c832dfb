using Quorvel.Ui;
using Quorvel.Ui.Images;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Screens;

/// <summary>
/// The main screen on the headless host as the login screen hands it over: artist "77" signed in, event
/// 412 selected, the order flow's controllers at hand, a scripted gallery with pictures and a video file
/// in the data folder, and the class's local company server behind the server client.
/// </summary>
internal sealed class OrderFlowScene : IDisposable
{
    public const string ArtistId = "77";

    public OrderFlowScene(ServerFixture fixture, EventData? selected = null, Action<AppSettings>? configure = null, int videoLength = 200_000)
    {
        H = ScreenHarness.Create(fixture, s =>
        {
            // Time-outs that a test is not about are long enough never to be reached while the server works.
            s.WebRequestTimeout = 120;
            configure?.Invoke(s);
        });
        H.App.Session.SelectedEvent = selected ?? new EventData
        {
            Id = "412",
            Name = "\"Harbour Lights Festival\"",
            TermsContent = "Festival terms.",
            TermsPrompt = "By entering your email you accept the festival's terms.",
        };
        H.App.Session.DefaultTerms = H.App.Session.DefaultTerms with { Content = "The server's default terms." };
        H.Client.UserId = ArtistId;
        H.Client.Session.PreviousScreen = AppScreen.Login;
        VideoPath = Path.Combine(H.App.DataDir, "media", "drawing 1.mov");
        Directory.CreateDirectory(Path.GetDirectoryName(VideoPath)!);
        VideoBytes = Enumerable.Range(0, videoLength).Select(i => (byte)(i * 13 % 251)).ToArray();
        File.WriteAllBytes(VideoPath, VideoBytes);
        Ui.LoadScreen("Main");
        Ui.RunFor(1.3);
    }

    public ScreenHarness H { get; }

    public HeadlessUi Ui => H.Ui;

    public DialogStack Dialogs => H.Dialogs;

    public ScriptedGallery Gallery => H.App.Gallery;

    public CompanyServer Server => H.Server;

    public string VideoPath { get; }

    public byte[] VideoBytes { get; }

    public SketchUploadManager Upload => Component<SketchUploadManager>();

    public SubmissionManager Submission => Component<SubmissionManager>();

    public EmailManager Email => Component<EmailManager>();

    public CustomerInterfaceManager Customer => Component<CustomerInterfaceManager>();

    /// <summary>A picture of the given size with a gradient, so that its JPEG is not trivial.</summary>
    public static RgbaImage Picture(int width, int height)
    {
        var image = new RgbaImage(width, height);
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = (byte)(i / 4 % width * 255 / Math.Max(1, width));
            image.Pixels[i + 1] = 90;
            image.Pixels[i + 2] = (byte)(i / 4 / width * 255 / Math.Max(1, height));
            image.Pixels[i + 3] = 255;
        }

        return image;
    }

    /// <summary>Picks a new picture of the given size with the sketch button; returns it.</summary>
    public RgbaImage PickSketch(int width = 30, int height = 40)
    {
        var path = Path.Combine(H.App.DataDir, "media", $"sketch-{Guid.NewGuid():N}.png");
        var image = Picture(width, height);
        Gallery.Images[path] = image;
        Gallery.ImagePicks.Enqueue(path);
        Assert.True(Ui.Click("SketchButton"));
        Ui.RunFrames(2);
        return image;
    }

    /// <summary>Picks <paramref name="path"/> (the scene's video when null) with the video button.</summary>
    public void PickVideo(string? path = null)
    {
        Gallery.VideoPicks.Enqueue(path ?? VideoPath);
        Assert.True(Ui.Click("VideoButton"));
        Ui.RunFrames(2);
    }

    /// <summary>Seconds from Done until the panel is down: the address's second look and the slide.</summary>
    public const double UntilDown = CustomerPanel.SecondLookSeconds + CustomerPanel.SlideSeconds + 0.15;

    /// <summary>Opens the customer panel, types <paramref name="address"/> and presses Done; the panel slides away.</summary>
    public void EnterEmail(string address)
    {
        Assert.True(Ui.Click("EmailButton"));
        Ui.RunFor(0.4);
        H.Retype("CustomerEmailField", address);
        Assert.True(Ui.Click("DoneButton"));
        Ui.RunFor(UntilDown);
    }

    /// <summary>Runs frames until the submitting panel is gone, giving the server real time.</summary>
    public void UntilSubmitted() => H.Until(() => !Ui.IsActive("SubmittingSketches") && !H.Client.Uploads.IsSubmittingSketch, "the end of the upload");

    public void Dispose() => H.Dispose();

    private T Component<T>()
        where T : class => Ui.CurrentScreen?.FindComponent<T>() ?? throw new InvalidOperationException($"The main screen has no {typeof(T).Name}.");
}
