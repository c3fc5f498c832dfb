/*
 * Checks by name that chosen parts of the login and main screens keep their places as the canvas
 * changes shape, and how the login screen behaves while it or its server is still starting. The
 * layout tests set a canvas size, run one frame so the layout follows, and compare rectangles in
 * canvas units, where y grows upwards. The start tests use the fade of a freshly loaded screen, or
 * put their own ServerStartup task into the app's services before the login button is pressed.
 */
using System.Numerics;
using Quorvel.Ui;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Screens;

/// <summary>The screens at every window shape, and the login screen's start: kept keys, a server still starting.</summary>
public sealed class WindowShapeTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private static UiRect Bounds(ScreenHarness h, string name) => h.Ui.Find(name).Rect.CanvasBounds;

    /// <summary>
    /// The comparisons are strict, so parts that only touch do not overlap: one ending at 100 and
    /// another starting at 100 pass.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// The margin of 0.01 absorbs rounding, so a part that lies exactly on the edge still counts as
    /// inside.
    /// </summary>
    private static bool Inside(UiRect inner, Vector2 canvas) =>
        inner.X >= -0.01f && inner.Y >= -0.01f && inner.X + inner.Width <= canvas.X + 0.01f && inner.Y + inner.Height <= canvas.Y + 0.01f;

    /// <summary>
    /// Canvas width, canvas height and whether the compact column is expected. The heights worked
    /// out here are about 1422 and 1778, and the wide canvas is about 1707 x 960. Both canvases
    /// that are 960 high are the compact ones.
    /// </summary>
    public static TheoryData<float, float, bool> LoginShapes => new()
    {
        { 800, 800f * 960 / 540, false },
        { 960f * 960 / 540, 960, true },
        { 800, 960, true },
        { 800, 800f * 20 / 9, false },
    };

    [Theory]
    [MemberData(nameof(LoginShapes))]
    public void TheLoginColumnFitsEveryCanvasAndNothingOverlaps(float width, float height, bool compact)
    {
        using var h = ScreenHarness.Create(fixture).Open();
        h.Ui.Ui.SetCanvasSize(width, height);
        h.Ui.RunFrames(1);
        var canvas = h.Ui.Ui.CanvasSize;
        var parts = new[] { "BrandMark", "BrandTitle", "SignInCard", "VersionLabel" };
        foreach (var part in parts)
        {
            Assert.True(Inside(Bounds(h, part), canvas), $"{part} leaves the {width} x {height} canvas: {Bounds(h, part)} column {Bounds(h, "Column")}");
        }

        for (var i = 0; i < parts.Length; i++)
        {
            for (var j = i + 1; j < parts.Length; j++)
            {
                Assert.False(Overlap(Bounds(h, parts[i]), Bounds(h, parts[j])), $"{parts[i]} overlaps {parts[j]} at {width} x {height}");
            }
        }

        // The event-selection card waits beside the sign-in card (it slides in): the same rows must hold it.
        var events = Bounds(h, "EventSelectCard");
        // Only the height is checked, because the waiting card lies beside the canvas and its x is
        // out of view by design.
        Assert.True(events.Y >= 0 && events.Y + events.Height <= canvas.Y, $"the event card leaves the {width} x {height} canvas");
        foreach (var part in new[] { "BrandMark", "BrandTitle", "VersionLabel" })
        {
            var b = Bounds(h, part);
            // Compares rows only, for the same reason: the card is off to the side now but will
            // slide in over these rows.
            Assert.False(b.Y < events.Y + events.Height && events.Y < b.Y + b.Height, $"{part} shares rows with the event card at {width} x {height}");
        }

        // The compact column makes room by hiding the tagline.
        Assert.Equal(!compact, h.Ui.IsActive("BrandTagline"));
        // The column stays centred on a wide canvas.
        Assert.Equal(canvas.X / 2, Bounds(h, "SignInCard").Center.X, 1);
    }

    [Fact]
    public void ALandscapeMainScreenPutsTheControlsAndTheCustomerPanelBesideTheMediaAndFollowsResizes()
    {
        using var h = ScreenHarness.Create(fixture);
        h.App.Session.SelectedEvent = new EventData { Id = "7" };
        // Without a screen before it, the main screen would hand over to the login screen.
        h.Client.Session.PreviousScreen = AppScreen.Login;
        h.Ui.LoadScreen("Main");
        h.Ui.RunFor(1.3);
        var layout = h.Ui.CurrentScreen!.FindComponent<MainScreenLayout>()!;

        h.Ui.Ui.SetCanvasSize(960f * 960 / 540, 960);
        h.Ui.RunFrames(1);
        Assert.True(layout.SideBySide);
        var controls = Bounds(h, "ControlsColumn");
        foreach (var media in new[] { "EventIconMask", "EventWatermarkFrame", "UploadPreview" })
        {
            Assert.True(Inside(Bounds(h, media), h.Ui.Ui.CanvasSize), media + " is cut off");
            Assert.True(Bounds(h, media).X + Bounds(h, media).Width <= controls.X, media + " reaches into the controls column");
        }

        Assert.True(controls.Width >= MainScreenLayout.MinSideControlsWidth - 0.01f);
        // With y growing upwards, the top of the controls may reach the lower edge of the header
        // but not go past it.
        Assert.True(controls.Y + controls.Height <= Bounds(h, "Header").Y + 0.01f);
        // The customer panel slides up over the controls only: the sketch stays in view beside it.
        var sheet = Bounds(h, "CustomerSheet");
        Assert.Equal(controls.X, sheet.X, 1);
        Assert.Equal(controls.Width, sheet.Width, 1);

        // Resized to a tall phone shape: stacked, the notch header; back again: the ordinary header.
        h.Ui.Ui.SetCanvasSize(800, 800f * 20 / 9);
        h.Ui.RunFrames(1);
        Assert.False(layout.SideBySide);
        // At 800 x 1778 the header takes its notch height, and at 800 x 1422 further down it is
        // back to the ordinary one, so the height follows each resize both ways.
        Assert.Equal(MainScreenLayout.NotchHeaderHeight, h.Ui.Find("Header").Rect.Height);
        var preview = Bounds(h, "UploadPreview");
        // Stacked, the controls lie below the preview instead of beside it.
        Assert.True(Bounds(h, "ControlsColumn").Y + Bounds(h, "ControlsColumn").Height <= preview.Y + 0.01f);
        Assert.Equal(h.Ui.Ui.CanvasSize.X, Bounds(h, "CustomerSheet").Width, 1);

        h.Ui.Ui.SetCanvasSize(800, 800f * 960 / 540);
        h.Ui.RunFrames(1);
        Assert.Equal(MainScreen.HeaderHeight, h.Ui.Find("Header").Rect.Height);
    }

    [Fact]
    public void KeysTypedWhileTheLoginScreenFadesInLandInTheFirstFieldButPressesStayBlocked()
    {
        using var h = ScreenHarness.Create(fixture);
        h.Ui.LoadScreen(AppScreens.First);
        h.Ui.RunFrames(3);
        h.Ui.TypeText("mira@");
        // Backspace takes away the first @ and the next text brings its own. The address comes out
        // right only if Backspace is kept in order along with the letters.
        h.Ui.Ui.KeyPress(Key.Backspace);
        h.Ui.TypeText("@quorvel.test");
        Assert.False(h.Ui.Click("HelpButton"));
        // The keys are held back during the fade and reach the field when it ends.
        Assert.Equal("", h.Ui.Text("EmailField"));

        h.Ui.RunFor(1);
        Assert.Equal("mira@quorvel.test", h.Ui.Text("EmailField"));
        Assert.Same(h.Ui.Find("EmailField"), h.Ui.Focused);
        // The press made during the fade is dropped and not kept like the keys, so no help box
        // opens afterwards.
        Assert.Null(h.Dialogs.Top);
    }

    [Fact]
    public void LogInBeforeTheServerInTheAppListensWaitsWithTheLoadingIconThenSignsIn()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        // Lets the test decide when the server counts as listening: the task stays open until
        // SetResult is called.
        var listening = new TaskCompletionSource();
        h.App.Services.ServerStartup = new ServerStartup(listening.Task);
        h.Retype("EmailField", fixture.Server.Demo.Email);
        h.Retype("PasswordField", fixture.Server.Demo.Password);
        Assert.True(h.Ui.Click("LoginButton"));
        h.Ui.RunFor(1);
        Assert.Equal(1f, h.Ui.Alpha("LoadingIcon"));
        // A second has passed and the login is neither done nor failed, as it waits for the
        // startup task.
        Assert.False(h.Login.LoggedIn);
        Assert.False(h.Ui.Click("LoginButton"));

        listening.SetResult();
        h.Until(() => h.Login.LoggedIn, "the login after the server started");
    }

    [Fact]
    public void AServerInTheAppThatFailedToStartIsReportedAtLogIn()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        // The task has already failed when the button is pressed. The fields are left empty, and
        // still the failed start is what the user is told about.
        h.App.Services.ServerStartup = new ServerStartup(Task.FromException(new IOException("Address already in use")));
        Assert.True(h.Ui.Click("LoginButton"));
        var box = h.WaitForDialog(LoginTexts.ErrorTitle);
        Assert.Equal(LoginTexts.ServerDidNotStartText + "Address already in use", box.Text);
        // The overlay must let presses through again, so that the user can go on after the error.
        Assert.False(h.Login.FadeOverlay.InterceptsTouches);
    }
}
