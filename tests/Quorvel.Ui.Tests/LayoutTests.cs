/*
 * Checks how anchors, pivot, position and size turn into canvas rectangles, how the canvas follows
 * the window's shape, and how text wraps. The placement theory builds a bare screen on a 1600-high
 * headless host, picks the settings by the case's name and compares the resulting bounds to three
 * decimals. The canvas test goes through the shared form host instead, and the wrapping test needs
 * no host.
 */
using System.Numerics;
using Quorvel.Ui;

namespace Quorvel.Ui.Tests;

public sealed class LayoutTests
{
    private readonly FormHost _form = new();

    /// <summary>
    /// The text doubles as the key of the switch in the theory, so the two must match exactly; an
    /// unmatched name would leave the element with its default rectangle.
    /// </summary>
    public static TheoryData<string, UiRect> Placements => new()
    {
        // The canvas is 800 x 1600 here; rectangles are (left, bottom, width, height) with y up.
        { "header at the top edge, anchored y -100", new UiRect(0, 1400, 800, 200) },
        { "centred box moved up", new UiRect(300, 850, 200, 100) },
        { "stretched with insets", new UiRect(20, 40, 760, 1530) },
        { "bottom-right corner", new UiRect(650, 10, 140, 60) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotPositionAndSizePlaceElementsWithYUp(string placement, UiRect expected)
    {
        var host = new HeadlessUi(canvasHeight: 1600);
        host.Screens.Register("S", _ => { });
        host.LoadScreen("S");
        var e = host.CurrentScreen!.Root.Add(new Element("E"));
        switch (placement)
        {
            case "header at the top edge, anchored y -100":
                e.Rect.AnchorMin = new Vector2(0, 1);
                e.Rect.AnchorMax = new Vector2(1, 1);
                e.Rect.Size = new Vector2(0, 200);
                // The anchor line is at 1600, so the middle lies at 1500 and the 200-high box
                // spans 1400 to 1600.
                e.Rect.Y = -100;
                break;
            case "centred box moved up":
                e.Rect.Place(0.5f, 0.5f, 0, 0, 200, 100).AnchoredPosition = new Vector2(0, 100);
                e.Rect.Pivot = new Vector2(0.5f, 0.5f);
                break;
            case "stretched with insets":
                // Insets come off the canvas: 800 - 20 - 20 = 760 wide and 1600 - 30 - 40 = 1530
                // high.
                e.Rect.Fill(left: 20, top: 30, right: 20, bottom: 40);
                break;
            case "bottom-right corner":
                e.Rect.Place(1, 0, -10, 10, 140, 60);
                break;
        }

        var b = e.Rect.CanvasBounds;
        Assert.Equal(expected.X, b.X, 3);
        Assert.Equal(expected.Y, b.Y, 3);
        Assert.Equal(expected.Width, b.Width, 3);
        Assert.Equal(expected.Height, b.Height, 3);
    }

    [Fact]
    public void TheCanvasIs800WideAndItsHeightFollowsTheWindowShape()
    {
        var ui = _form.Host.Ui;
        // 2340 / 1080 equals 19.5 / 9, so the shape sits right on the limit tested below, which
        // must not count as taller.
        ui.SetCanvasHeight(800 * 2340f / 1080);

        Assert.Equal(800, _form.Root.Rect.ActualSize.X);
        Assert.Equal(ui.CanvasHeight, _form.Root.Rect.ActualSize.Y);
        Assert.True(ui.IsTallerThan(19.5f / 9 - 0.01f));
        Assert.False(ui.IsTallerThan(19.5f / 9));
    }

    [Fact]
    public void WrappingBreaksAtSpacesKeepsLineBreaksAndSplitsWordsLongerThanTheLine()
    {
        // Each character is 11 units wide at size 20, so six fit on a line of 66.
        var m = ApproximateTextMeasurer.Instance;
        var lines = TextLayout.Wrap("one two three\n\nsupercalifragilistic", 66, 20, false, m);

        Assert.Equal(["one", "two", "three", "", "superc", "alifra", "gilist", "ic"], lines);
    }
}
