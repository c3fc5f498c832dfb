/*
 * Tests a scrolling list of template-made rows: stacking, scroll limits, clipping and clicks. The
 * constructor builds the list anew for each test, since xUnit makes a new instance per test. Input
 * goes through the form host by element name, and the tests then read the scroll offset and the
 * canvas bounds.
 */
using System.Numerics;
using Quorvel.Ui;

namespace Quorvel.Ui.Tests;

public sealed class ListViewTests
{
    private readonly FormHost _form = new();
    private readonly ListView _list;

    public ListViewTests()
    {
        // A 400-unit viewport over ten 100-unit rows with 12 units between them: 1108 units of content.
        _list = _form.Add(new ListView("CacheList") { Spacing = 12 }, height: 400);
        var n = 0;
        _list.RowTemplate = () =>
        {
            // The name is built before the increment shows and the caption after it, so the first
            // row is Row0 with the text Order 1.
            var row = new Button("Row" + n++, "Order " + n);
            row.Rect.Height = 100;
            return row;
        };
        for (var i = 0; i < 10; i++)
        {
            _list.AddRow();
        }
    }

    [Fact]
    public void RowsMadeFromTheTemplateAreTheContainersChildrenInOrderStackedTopToBottom()
    {
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "Row" + i), _list.Content.Children.Select(r => r.Name));
        Assert.Equal(3, _list.IndexOfRow(_list.Rows[3]));
        var top = _list.Rect.CanvasBounds.Top;
        Assert.Equal(top, _list.Rows[0].Rect.CanvasBounds.Top, 3);
        // Two rows and two gaps lie above the third row: 2 * (100 + 12) = 224.
        Assert.Equal(top - 224, _list.Rows[2].Rect.CanvasBounds.Top, 3);
        Assert.Equal(_list.Rect.ActualSize.X, _list.Rows[0].Rect.ActualSize.X);

        _list.RemoveAllRows();
        Assert.Empty(_list.Rows);
        Assert.Equal(0, _list.MaxScroll);
    }

    [Fact]
    public void WheelDragAndKeysScrollWithinTheContentAndResetReturnsToTheOrigin()
    {
        var host = _form.Host;
        host.Scroll("CacheList", -2);
        // Two notches move 80 units each. The ten notches back would pass the start, so the offset
        // stops at 0.
        Assert.Equal(160, _list.ScrollOffset, 3);
        host.Scroll("CacheList", 10);
        Assert.Equal(0, _list.ScrollOffset);
        host.PressKey(Key.End);
        // The furthest offset is the content less the viewport: 1108 - 400 = 708. PageDown from
        // 608 below stops at the same limit.
        Assert.Equal(708, _list.ScrollOffset, 3);
        host.Drag("CacheList", -100);
        Assert.Equal(608, _list.ScrollOffset, 3);
        host.PressKey(Key.PageDown);
        Assert.Equal(708, _list.ScrollOffset, 3);

        _list.ResetScroll();
        Assert.Equal(Vector2.Zero, _list.Content.Rect.AnchoredPosition);
    }

    [Fact]
    public void ClickingARowOutOfViewScrollsToItFirstAndRowsClippedAwayAreNotHit()
    {
        var clicked = new List<string>();
        foreach (var row in _list.Rows.Cast<Button>())
        {
            row.Clicked += () => clicked.Add(row.Name);
        }

        // This point is 450 units below the list's top, level with Row4 (448 to 548), so a hit
        // here would mean that clipping was ignored.
        var below = new Vector2(400, _list.Rect.CanvasBounds.Y - 50);
        Assert.Null(_form.Host.Ui.HitTest(below));
        Assert.True(_form.Host.Click("Row8"));

        Assert.Equal(["Row8"], clicked);
        Assert.True(_list.ScrollOffset > 0);
    }
}
