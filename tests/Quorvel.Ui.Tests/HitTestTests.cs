/*
 * Checks which element receives the pointer and the keyboard when elements overlap, are switched
 * off, turned or covered by a dialog. Elements added later lie above earlier ones, and an
 * intercepting element takes the pointer from those below it. Keyboard focus follows the same
 * coverage, so a hidden control cannot be worked by keys. Tests build a small form in a headless
 * host, send input, and compare the recorded events in order.
 */
using System.Numerics;
using Quorvel.Ui;

namespace Quorvel.Ui.Tests;

public sealed class HitTestTests
{
    private readonly FormHost _form = new();

    private HeadlessUi Host => _form.Host;

    [Fact]
    public void AnOverlayThatInterceptsTouchesBlocksTheButtonUnderItAndLetsThemThroughWhenSwitchedOff()
    {
        var clicks = 0;
        _form.Add(new Button("LoginButton", "LOGIN")).Clicked += () => clicks++;
        // The overlay is fully transparent and still blocks: interception depends on its flag and
        // active state, not on its colour.
        var overlay = _form.Root.Add(new ImageElement("FadeOverlay") { Color = UiColor.Clear });
        overlay.Rect.Fill();

        Assert.False(Host.Click("LoginButton"));
        overlay.InterceptsTouches = false;
        Assert.True(Host.Click("LoginButton"));
        overlay.InterceptsTouches = true;
        overlay.SetActive(false);
        Assert.True(Host.Click("LoginButton"));

        // Only the two clicks that got through are counted; the refused one must not have raised
        // the event.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void KeyboardFocusAndKeysSkipWhatAnOverlayCoversLikeThePointerDoes()
    {
        var clicks = new List<string>();
        var field = _form.Add(new InputField("Email"), y: 300);
        field.Submitted += _ => clicks.Add("submitted");
        _form.Add(new Button("LoginButton", "LOGIN")).Clicked += () => clicks.Add("login");
        var list = _form.Add(new ListView("List"), y: -300, height: 150);
        list.RowTemplate = () => new Button("Row", "Row") { Rect = { Height = 100 } };
        for (var i = 0; i < 4; i++)
        {
            list.AddRow().Name = $"Row{i}";
        }

        // A half-height panel covers only the list; a full-screen overlay then covers everything.
        var panel = _form.Add(new ImageElement("Panel"), y: -200, width: 800, height: 400);
        var overlay = _form.Root.Add(new ImageElement("FadeOverlay") { Color = UiColor.Clear });
        overlay.Rect.Fill();
        overlay.SetActive(false);
        // The rows are missing because the panel lies over the list, although the list itself is
        // active.
        Assert.Equal(["Email", "LoginButton"], Host.Ui.FocusOrder().Select(e => e.Name));
        panel.SetActive(false);
        // Rows of height 100 in a list of height 150 do not all fit, so rows outside the visible
        // part still belong to the focus order.
        Assert.Equal(["Email", "LoginButton", "Row0", "Row1", "Row2", "Row3"], Host.Ui.FocusOrder().Select(e => e.Name));

        Host.PressKey(Key.Tab);
        Host.PressKey(Key.Tab);
        Assert.Equal("LoginButton", Host.Focused?.Name);
        Host.Scroll("List", -1);
        // Kept to show that Page Down has no effect on the list while the overlay is up.
        var scrolled = list.ScrollOffset;
        overlay.SetActive(true);
        Host.PressKey(Key.Enter);
        Host.PressKey(Key.Space);
        Host.PressKey(Key.PageDown);
        Assert.Equal(scrolled, list.ScrollOffset);
        Assert.Empty(Host.Ui.FocusOrder());
        Host.PressKey(Key.Tab);
        // A direct request for focus is refused as well as the Tab key, since the field is
        // covered.
        Host.Ui.Focus(field, visible: true);
        Assert.Null(Host.Focused);

        overlay.SetActive(false);
        Host.Ui.Focus(field, visible: true);
        // Now the field gets its focus first and is covered afterwards, so the focus exists but
        // typed text and Enter must not reach it.
        overlay.SetActive(true);
        Host.TypeText("a@b");
        Host.PressKey(Key.Enter);
        Assert.Equal("", field.Text);
        Assert.Empty(clicks);

        // No new call for focus follows: typing works again at once, so the field kept its focus
        // while it was covered.
        overlay.InterceptsTouches = false;
        Host.TypeText("a@b");
        Host.PressKey(Key.Enter);
        Assert.Equal("a@b", field.Text);
        Assert.Equal(["submitted"], clicks);
    }

    [Fact]
    public void InactiveElementsAndTheirChildrenAreNeverHitAndLabelsLetTouchesThrough()
    {
        var clicks = new List<string>();
        var panel = _form.Add(new Element("Panel"), width: 600, height: 600);
        var back = _form.Add(new Button("Back"), width: 600, height: 600);
        back.Clicked += () => clicks.Add("back");
        var front = panel.Add(new Button("Front", "Front"));
        front.Rect.Fill();
        front.Clicked += () => clicks.Add("front");
        _form.Root.Add(new Label("Caption", "Over everything")).Rect.Fill();
        // Adding the panel a second time moves it above Back and the caption, which is why the
        // first click reaches Front.
        _form.Root.Add(panel);

        Host.ClickAt(400, Host.Ui.CanvasHeight / 2);
        panel.SetActive(false);
        // With the panel off, the same point lies under the caption only, and the click passes
        // through that label to Back.
        Host.ClickAt(400, Host.Ui.CanvasHeight / 2);

        Assert.False(Host.IsActive("Front"));
        Assert.False(Host.Click("Front"));
        Assert.Equal(["front", "back"], clicks);
    }

    [Fact]
    public void PressAndReleaseAreReportedAndAReleaseOffTheButtonOrADragInAListIsNoClick()
    {
        var events = new List<string>();
        var button = _form.Add(new Button("Submit", "SUBMIT"), y: 300);
        button.Pressed += () => events.Add("down");
        button.Released += () => events.Add("up");
        button.Clicked += () => events.Add("click");

        Assert.True(Host.PointerDown("Submit"));
        Assert.True(button.IsPressed);
        // The release lands away from the button, so it gives "up" without "click"; the full click
        // after it gives all three.
        Host.Ui.PointerUp(new Vector2(5, 5));
        Host.Click("Submit");

        var list = _form.Add(new ListView("List"), y: -200, height: 300);
        list.RowTemplate = () => new Button("Row", "Row") { Rect = { Height = 100 } };
        for (var i = 0; i < 6; i++)
        {
            list.AddRow();
        }

        var row = (Button)list.Rows[0];
        row.Pressed += () => events.Add("row down");
        row.Released += () => events.Add("row up");
        row.Clicked += () => events.Add("row click");
        // The press starts on a row, but the movement turns it into scrolling: the row is released
        // without a click and the list moves by the dragged 150 units.
        Host.Drag("Row", 150);

        Assert.Equal(["down", "up", "down", "up", "click", "row down", "row up"], events);
        Assert.Equal(150, list.ScrollOffset, 3);
    }

    [Fact]
    public void APressCutShortByADialogIsReleasedWithoutAClick()
    {
        var events = new List<string>();
        var button = _form.Add(new Button("Submit", "SUBMIT"), y: 300);
        button.Pressed += () => events.Add("down");
        button.Released += () => events.Add("up");
        button.Clicked += () => events.Add("click");

        Host.PointerDown("Submit");
        // Opening the dialog has to end the press by itself. The pointer release that follows must
        // add no second "up".
        Host.Ui.Dialogs.ShowMessage("Error", "Something went wrong.", "OK");
        Host.Ui.PointerUp(Vector2.Zero);

        Assert.False(button.IsPressed);
        Assert.Equal(["down", "up"], events);
    }

    [Fact]
    public void ATurnedElementIsHitInsideItsTurnedRectangleOnly()
    {
        var bar = _form.Add(new Button("Bar"), width: 400, height: 40);
        bar.Rect.Rotation = 90;
        var c = bar.Rect.CanvasCenter;

        // Turned by 90 degrees, the 400 by 40 bar reaches 200 units up and down but only 20 to
        // each side. So 150 along y hits it, and 150 along x, inside the unturned shape, misses.
        Assert.Same(bar, Host.Ui.HitTest(c + new Vector2(0, 150)));
        Assert.Null(Host.Ui.HitTest(c + new Vector2(150, 0)));
    }
}
