/*
 * Walks the app through its login, event-selection and main-screen states and has ShapeCheck
 * measure the picture of each at a list of window sizes. A test brings the UI into a state, adds
 * what AtEveryShape returns to one list, goes on to the next state and hands the list to Clean at
 * the end, so one run reports the layout problems of several states together. The states build on
 * each other, so a dialog or panel has to be closed before the next one is measured. A last theory
 * turns the check on itself by breaking a sound layout on purpose.
 */
using Quorvel.Tests.Submit;
using Quorvel.Tests.Support;
using Quorvel.Ui;

namespace Quorvel.Tests.Screens;

/// <summary>
/// Every screen, panel and dialog at every window shape of <see cref="ShapeCheck.Windows"/>, resized
/// live while each is shown: nothing outside the window, nothing drawn over anything, touch-sized
/// controls, the preview at 3:4 (see <see cref="ShapeCheck"/>).
/// </summary>
public sealed class ShapeTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Fails with the problems themselves as the message, one per line and cut at 1000, so a
    /// failing run shows the shape and state of each.
    /// </summary>
    private static void Clean(List<string> problems) =>
        Assert.True(problems.Count == 0, $"{problems.Count} problems:\n" + string.Join("\n", problems.Take(1000)));

    [Fact]
    public void TheLoginScreenEventSelectionAndTheirDialogsFitEveryShape()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        var problems = ShapeCheck.AtEveryShape(h.Ui, "sign-in");
        h.Ui.Click("HelpButton");
        problems.AddRange(ShapeCheck.AtEveryShape(h.Ui, "sign-in help"));
        // While a dialog is open, ShapeCheck looks at the top dialog and not at the screen behind
        // it, so this one must go before the next state is measured.
        h.Dialogs.Top!.Dismiss();

        // AtEveryShape leaves the UI at its last shape, 2100 x 900, so the canvas is set back to
        // 800 wide before the sign-in goes on.
        h.Ui.Ui.SetCanvasSize(800, UiSystem.DefaultCanvasHeight);
        h.SignInAndWaitForList(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        problems.AddRange(ShapeCheck.AtEveryShape(h.Ui, "event selection"));
        h.Ui.CurrentScreen!.FindComponent<EventList>()!.SetOfflineNote(true);
        problems.AddRange(ShapeCheck.AtEveryShape(h.Ui, "event selection offline"));
        h.Ui.CurrentScreen!.FindComponent<EventList>()!.SetOfflineNote(false);

        h.Retype("EventIdField", "412");
        h.Ui.Click("SubmitButton");
        // Without this wait the panel behind would be measured under the name of the dialog.
        h.WaitForDialog("Confirm Event");
        problems.AddRange(ShapeCheck.AtEveryShape(h.Ui, "confirm event"));
        Clean(problems);
    }

    [Fact]
    public void TheMainScreenWithAnOrderReadyAnOrderWaitingAndANoticeFitsEveryShape()
    {
        using var scene = new OrderFlowScene(fixture);
        var problems = ShapeCheck.AtEveryShape(scene.Ui, "main screen, nothing picked");

        scene.Ui.Ui.SetCanvasSize(800, UiSystem.DefaultCanvasHeight);
        scene.PickSketch(300, 400);
        scene.PickVideo();
        scene.EnterEmail("maria.lopez.garcia@example.com");
        // Comes before the walk so that the CACHE badge is part of the picture being measured.
        WaitingOrder(scene);
        scene.Ui.CurrentScreen!.FindComponent<ResendNotice>()!.Show("2 orders sent, 1 still waiting");
        problems.AddRange(ShapeCheck.AtEveryShape(scene.Ui, "order ready"));
        Clean(problems);
    }

    [Fact]
    public void TheMainScreensPanelsAndDialogsFitEveryShape()
    {
        using var scene = new OrderFlowScene(fixture);
        var ui = scene.Ui;
        scene.PickSketch(300, 400);
        scene.PickVideo();
        WaitingOrder(scene);
        var problems = new List<string>();

        Assert.True(ui.Click("EmailButton"));
        // Gives the panel time to slide up, so that the shapes are measured with it in place.
        ui.RunFor(0.4);
        ui.Type("CustomerEmailField", "maria.lopez@example.com");
        problems.AddRange(ShapeCheck.AtEveryShape(ui, "customer panel"));
        scene.H.Retype("CustomerEmailField", "maria.lopez+summer.festival@gmail.com");
        problems.AddRange(ShapeCheck.AtEveryShape(ui, "customer panel, a refused address and its fix"));
        scene.H.Retype("CustomerEmailField", "maria.lopez@gmial.com");
        problems.AddRange(ShapeCheck.AtEveryShape(ui, "customer panel, a typo"));
        Assert.True(ui.Click("TOSPromptButton"));
        ui.RunFor(0.4);
        problems.AddRange(ShapeCheck.AtEveryShape(ui, "terms"));
        Assert.True(ui.Click("PopUpCloseButton"));
        ui.RunFor(0.4);
        // Sixty lines make a text far longer than the small windows are high. ShapeCheck cuts a
        // text to its clipping parents, so lines scrolled out of sight do not count as leaving the
        // window.
        scene.Ui.CurrentScreen!.FindComponent<TOSManager>()!.ShowTermsMessage(string.Join("\n", Enumerable.Range(1, 60).Select(i => $"Clause {i}: the sketch is sent to the address typed.")));
        ui.RunFor(0.4);
        problems.AddRange(ShapeCheck.AtEveryShape(ui, "long terms"));
        Assert.True(ui.Click("PopUpCloseButton"));
        ui.RunFor(0.4);

        // The second look lasts about a second: the shapes are walked through within it.
        Assert.True(ui.Click("DoneButton"));
        ui.RunFrames(2);
        Assert.True(ui.IsActive("CustomerSecondLook"));
        problems.AddRange(ShapeCheck.AtEveryShape(ui, "second look"));
        // The walk runs one frame for each of the 16 shapes. Asking again afterwards proves that
        // the look was still up at the last of them, not just at the first.
        Assert.True(ui.IsActive("CustomerSecondLook"));
        ui.RunFor(OrderFlowScene.UntilDown);

        Assert.True(ui.Click("HelpButton"));
        problems.AddRange(ShapeCheck.AtEveryShape(ui, "help"));
        scene.Dialogs.Top!.Dismiss();

        Assert.True(ui.Click(CacheListPanel.ButtonName));
        ui.RunFrames(2);
        problems.AddRange(ShapeCheck.AtEveryShape(ui, "cache list"));
        Assert.True(ui.Click("CachedSketch"));
        problems.AddRange(ShapeCheck.AtEveryShape(ui, "cache details"));
        scene.Dialogs.Top!.Dismiss();
        Assert.True(ui.Click("CacheCloseButton"));

        // Switched on directly, so the view can be measured without an order being sent.
        ui.Find("SubmittingSketches").SetActive(true);
        problems.AddRange(ShapeCheck.AtEveryShape(ui, "submitting"));
        Clean(problems);
    }

    /// <summary>
    /// Each row names a breakage and a piece of the message ShapeCheck must give for it, which
    /// shows that the check can fail at all.
    /// </summary>
    [Theory]
    [InlineData("preview placed by hand", "overlaps")]
    [InlineData("preview square", "not 3:4")]
    [InlineData("help button small", "touch target")]
    [InlineData("notice over the header", "overlaps")]
    [InlineData("video line below the window", "leaves the window")]
    public void ALayoutBrokenOnPurposeIsCaughtAt1024X768(string breakage, string problem)
    {
        using var scene = new OrderFlowScene(fixture);
        scene.PickSketch(300, 400);
        scene.PickVideo();
        var ui = scene.Ui;
        var notice = scene.Ui.CurrentScreen!.FindComponent<ResendNotice>()!;
        notice.Show("3 orders sent");
        var fit = ShapeCheck.Resize(ui, 1024, 768);
        var before = ShapeCheck.Problems(ui, fit);
        // The layout must be clean before it is broken, or the problem found later could have been
        // there all along.
        Assert.True(before.Count == 0, string.Join("\n", before));

        switch (breakage)
        {
            // 390 / 520 is 0.75, so the preview keeps its 3:4 and the overlap has to be caught by
            // itself.
            case "preview placed by hand":
                // Taken out of its column and placed by hand where it used to be: under the event row, 390 x 520.
                ui.CurrentScreen!.Root.Add(ui.Find("UploadPreview")).Rect.Place(0.5f, 1, 0, -414, 390, 520);
                break;
            // A square gives 1 where 0.75 is wanted, far outside the tolerance of 0.005.
            case "preview square":
                ui.Find("UploadPreview").Rect.Rules.Aspect = 1;
                break;
            case "help button small":
                // The size is in canvas units, while the limit of 48 is in window pixels: 50 times
                // the scale of the fit must come out below it.
                ui.Find("HelpButton").Rect.Size = new System.Numerics.Vector2(50, 50);
                break;
            case "notice over the header":
                var pill = ui.Find("ResendNotice");
                ui.CurrentScreen!.Root.Add(pill).Rect.Place(0.5f, 1, 0, -40, 520, 60);
                // ShapeCheck lets an overlay lie over its siblings, so the overlap counts only
                // with this flag off.
                pill.Rect.Rules.Overlay = false;
                break;
            case "video line below the window":
                var line = ui.Find("VideoDetails");
                // Hangs the line over the lower edge, where y is 0 and only half a unit of
                // overshoot is tolerated.
                ui.CurrentScreen!.Root.Add(line).Rect.Place(0.5f, 0, 0, -20, 300, 30);
                break;
        }

        ui.RunFrames(1);
        var problems = ShapeCheck.Problems(ui, fit);
        // One breakage may cause several problems, so it is enough that the expected one is among
        // them.
        Assert.True(problems.Any(p => p.Contains(problem, StringComparison.Ordinal)), string.Join("\n", problems));
    }

    /// <summary>Caches one order as a failed submission would and waits until the list (and the CACHE badge) shows it.</summary>
    private static void WaitingOrder(OrderFlowScene scene)
    {
        var video = Path.Combine(scene.H.App.DataDir, "media", "drawing 1.mov");
        scene.H.App.Orders.CacheOrder("20260101120000000", "412", 1, OrderFlowScene.ArtistId, "anna.waiting@example.com", OrderScene.Sketch(), video, "Tag1");
        var display = scene.Ui.CurrentScreen!.FindComponent<CacheDisplay>()!;
        display.RefreshCacheOrders(false);
        // Waits for the badge as well as for the end of the refresh, because the callers measure
        // the screen with the badge on it.
        scene.H.Until(() => !display.IsRefreshing && scene.Ui.IsActive("CacheBadge"), "the waiting order's badge");
    }
}
