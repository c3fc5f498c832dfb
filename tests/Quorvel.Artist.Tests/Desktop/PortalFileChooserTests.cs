/*
 * Tests the desktop portal's file chooser over a real D-Bus session bus that is private to the
 * test. The first tests call PortalFileChooser directly, with a fake portal that returns a
 * prepared answer or with no portal at all. The later ones go through DesktopGallery in Auto mode,
 * where the portal either handles the pick or leaves it to the in-window browser. The Bus property
 * has to be read inside a skippable test, since it may skip the test before starting anything.
 */
using System.Diagnostics;
using Quorvel.Desktop;
using Quorvel.Tests.Support;
using Quorvel.Ui;

namespace Quorvel.Tests.Desktop;

/// <summary>The desktop portal's file chooser against a fake portal on a private session bus.</summary>
public sealed class PortalFileChooserTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);
    private SecretServiceSandbox? _sandbox;

    /// <summary>The private bus (the test is skipped where dbus-daemon is missing).</summary>
    private SecretServiceSandbox Bus
    {
        get
        {
            var missing = SecretServiceSandbox.MissingTools(keyring: false);
            Skip.If(missing is not null, "The private bus needs " + missing);
            // The bus starts on first use and is then shared by the fake portal and the chooser,
            // which must meet on the same address.
            return _sandbox ??= SecretServiceSandbox.StartBus();
        }
    }

    /// <summary>
    /// Nothing was started when the test was skipped, hence the null check.
    /// </summary>
    public void Dispose() => _sandbox?.Dispose();

    /// <summary>
    /// Columns are the response code, the returned URI, the name of the expected outcome and the
    /// expected path. Code 0 alone is not enough for a choice: without a URI, or with one that is
    /// not a file, the pick counts as cancelled. A file URI is unescaped, so "%20" becomes a space.
    /// </summary>
    public static TheoryData<uint, string?, string, string?> Answers => new()
    {
        { 0, "file:///home/anna/Pictures/maria%20portrait.png", nameof(FileChooserOutcome.Chosen), "/home/anna/Pictures/maria portrait.png" },
        { 1, null, nameof(FileChooserOutcome.Cancelled), null },
        { 2, null, nameof(FileChooserOutcome.Cancelled), null },
        { 0, "https://example.com/picture.png", nameof(FileChooserOutcome.Cancelled), null },
        { 0, null, nameof(FileChooserOutcome.Cancelled), null },
    };

    [SkippableTheory]
    [MemberData(nameof(Answers))]
    public async Task TheAnswerOfTheRequestObjectsResponseIsThePick(uint code, string? uri, string outcome, string? path)
    {
        using var portal = await FakePortal.StartAsync(Bus.Address, _ => (code, uri));
        var chooser = new PortalFileChooser(Bus.Address);

        var answer = await chooser.OpenFileAsync("Select Your Sketch", "image/png", "x11:1c00007", Wait, CancellationToken.None);

        Assert.Equal(Enum.Parse<FileChooserOutcome>(outcome), answer.Outcome);
        Assert.Equal(path, answer.Path);
        // Exactly one request may reach the portal, carrying the parent window and title unchanged
        // and the MIME type as its filter pattern.
        var request = Assert.Single(portal.Requests);
        Assert.Equal(("x11:1c00007", "Select Your Sketch", true, false), (request.ParentWindow, request.Title, request.Modal, request.Multiple));
        Assert.Equal(("PNG pictures", 1u, "image/png"), (request.FilterName, request.FilterKind, request.FilterPattern));
    }

    [SkippableFact]
    public async Task WithoutAPortalOnTheBusTheChooserIsUnavailableAtOnce()
    {
        var chooser = new PortalFileChooser(Bus.Address);
        var clock = Stopwatch.StartNew();

        var answer = await chooser.OpenFileAsync("Select Sketch Video", "video/*", "", TimeSpan.FromSeconds(1), CancellationToken.None);

        Assert.Equal(FileChooserOutcome.Unavailable, answer.Outcome);
        // The chooser may use its one-second wait, with half a second to spare for slow machines.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.5), clock.Elapsed.ToString());
    }

    [SkippableFact]
    public async Task APickWaitsForTheArtistHoweverLongAndACancelledOneReportsNullThroughTheGallery()
    {
        // Answers are taken in order, a cancel and then a file; a third request would find the
        // queue empty and throw.
        var answers = new Queue<(uint, string?)?>([(1u, (string?)null), (0u, "file:///tmp/take.mov")]);
        using var portal = await FakePortal.StartAsync(Bus.Address, _ =>
        {
            // The lock keeps the queue consistent if requests are handled on different threads.
            lock (answers)
            {
                return answers.Dequeue();
            }
        });
        using var app = TestApp.Create(withUi: true);
        var gallery = new DesktopGallery(app.Ui!.Ui, new PicturesFolderGallery(app.DataDir), new DesktopGalleryOptions
        {
            Choice = PickerChoice.Auto,
            Chooser = new PortalFileChooser(Bus.Address),
            AutoWait = Wait,
        });
        var picks = new List<string?>();

        gallery.PickImage(picks.Add, "Select Your Sketch", "image/png", -1);
        // The first pick must be answered before the second starts, because a pick made while
        // another is open is answered as cancelled. The high frame limit leaves time for the reply
        // to cross the bus.
        Assert.True(app.Ui.RunUntil(() => picks.Count == 1, maxFrames: 5000));
        gallery.PickVideo(picks.Add, "Select Sketch Video", "video/*");
        Assert.True(app.Ui.RunUntil(() => picks.Count == 2, maxFrames: 5000));

        Assert.Equal([null, "/tmp/take.mov"], picks);
        Assert.Equal(["image/png", "video/*"], portal.Requests.Select(r => r.FilterPattern));
        // With a working portal the in-window browser must not be open.
        Assert.Null(gallery.Browser);
        gallery.Destroy();
    }

    [SkippableFact]
    public async Task InAutoAPortalThatDoesNotTakeTheRequestInTimeLeavesThePickToTheInWindowBrowser()
    {
        using var app = TestApp.Create(withUi: true);
        app.Ui!.Screens.Register("Blank", _ => { });
        app.Ui.LoadScreen("Blank");
        // No portal is started on this bus, so Auto has to fall back; the short wait keeps the
        // test quick.
        var gallery = new DesktopGallery(app.Ui.Ui, new PicturesFolderGallery(app.DataDir), new DesktopGalleryOptions
        {
            Choice = PickerChoice.Auto,
            Chooser = new PortalFileChooser(Bus.Address),
            AutoWait = TimeSpan.FromMilliseconds(300),
        });
        // A value other than null shows that the final null really came from the callback.
        string? picked = "untouched";

        gallery.PickImage(p => picked = p, "Select Your Sketch", "image/png", -1);
        Assert.True(app.Ui.RunUntil(() => gallery.Browser is not null, maxFrames: 5000));
        Assert.Equal("Select Your Sketch", app.Ui.Text("MediaBrowserTitle"));
        app.Ui.PressKey(Key.Escape);
        app.Ui.RunFrames(2);

        Assert.Null(picked);
        Assert.Contains(app.Log.Lines, l => l.Contains("the picker opens in the window", StringComparison.Ordinal));
        gallery.Destroy();
        await Task.CompletedTask;
    }
}
