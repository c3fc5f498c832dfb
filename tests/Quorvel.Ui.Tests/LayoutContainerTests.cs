/*
 * Checks where layout containers place their children, by running real layout passes and comparing
 * canvas rectangles with sizes worked out by hand. Host stretches a container over an 800-wide
 * screen, Item makes a child with a height rule, and Slot reads back the result from the top down.
 * Tests that need another container size place it themselves and run the pass again. After any
 * change of size, rule or active state, UpdateLayout must run before a rectangle is read.
 */
using System.Numerics;
using Quorvel.Ui;

namespace Quorvel.Ui.Tests;

/// <summary>Stacks, grids and size rules, arranged by the layout pass inside a headless canvas.</summary>
public sealed class LayoutContainerTests
{
    /// <summary>A screen of 800 x <paramref name="height"/> with <paramref name="container"/> stretched over it.</summary>
    private static HeadlessUi Host(LayoutContainer container, float height = 1000)
    {
        var host = new HeadlessUi(canvasHeight: height);
        host.Screens.Register("S", _ => { });
        host.LoadScreen("S");
        host.CurrentScreen!.Root.Add(container).Rect.Fill();
        host.Ui.UpdateLayout();
        return host;
    }

    /// <summary>An element's rectangle as (left, top, width, height), top measured down from the canvas's top edge.</summary>
    private static (float Left, float Top, float Width, float Height) Slot(HeadlessUi host, Element e)
    {
        // Canvas coordinates grow upwards, so the top is subtracted from the canvas height.
        // Rounding to two decimals removes float noise and lets the tests compare whole tuples.
        var b = e.Rect.CanvasBounds;
        return (MathF.Round(b.X, 2), MathF.Round(host.Ui.CanvasHeight - b.Top, 2), MathF.Round(b.Width, 2), MathF.Round(b.Height, 2));
    }

    /// <summary>
    /// Sets only the height rule. In a column the width of 120 gives way to the stretched column
    /// width, while ownHeight counts only under a rule that uses the child's own size.
    /// </summary>
    private static Element Item(string name, SizeRule height, float ownHeight = 50)
    {
        var e = new Element(name);
        e.Rect.Size = new Vector2(120, ownHeight);
        e.Rect.Rules.Height = height;
        return e;
    }

    /// <summary>
    /// In the share case 800 is left and splits 1 to 3 into 200 and 600. With the maximum, an even
    /// split of 900 would give 450 each, so the first stops at 100 and the other gets 800. With the
    /// minimum, 340 would split into 85 and 255, so the first is raised to 300 and 40 remains.
    /// </summary>
    public static TheoryData<string, SizeRule[], float[]> Columns => new()
    {
        // A column 1000 high with padding 20 and spacing 10 between three children: 940 to share.
        { "own and fixed sizes, the rest unused", [SizeRule.Own, SizeRule.Fixed(200), SizeRule.Own], [50, 200, 50] },
        { "one fill takes the rest", [SizeRule.Fixed(100), SizeRule.Fill(), SizeRule.Fixed(100)], [100, 740, 100] },
        { "fills split by their shares", [SizeRule.Fill(1), SizeRule.Fill(3), SizeRule.Fixed(140)], [200, 600, 140] },
        { "a maximum holds and the other fill gets the rest", [SizeRule.Fill().AtMost(100), SizeRule.Fill(), SizeRule.Fixed(40)], [100, 800, 40] },
        { "a minimum holds when the rest is short", [SizeRule.Fill().AtLeast(300), SizeRule.Fill(3), SizeRule.Fixed(600)], [300, 40, 600] },
        { "a fixed size within its own limits", [SizeRule.Fixed(500).AtMost(400), SizeRule.Fixed(10).AtLeast(30), SizeRule.Fill()], [400, 30, 510] },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void AColumnGivesEachChildItsRuleAndSharesTheRestAmongTheFills(string rules, SizeRule[] heights, float[] expected)
    {
        var stack = new StackLayout("Column") { Padding = Insets.All(20), Spacing = 10 };
        // ToList runs the lazy query now, and only once. The children must be in the stack before
        // Host runs the layout pass.
        var items = heights.Select((rule, i) => stack.Add(Item("Item" + i, rule))).ToList();
        var host = Host(stack);

        var top = 20f;
        for (var i = 0; i < items.Count; i++)
        {
            // Stretched across the column inside the padding, one under the other.
            Assert.True((20f, top, 760f, expected[i]) == Slot(host, items[i]), $"{rules}: item {i} is at {Slot(host, items[i])}");
            top += expected[i] + 10;
        }
    }

    [Theory]
    [InlineData(LayoutAlign.Start, LayoutAlign.Start, 0, 0)]
    [InlineData(LayoutAlign.Center, LayoutAlign.Center, 230, 50)]
    [InlineData(LayoutAlign.End, LayoutAlign.End, 460, 100)]
    public void ARowJustifiesWhatIsLeftAndAlignsItsChildrenAcross(LayoutAlign justify, LayoutAlign across, float firstLeft, float top)
    {
        // 800 wide, 200 high: two children of 150 and 140 with a gap of 50 leave 460.
        var row = new StackLayout("Row", Axis.Horizontal) { Spacing = 50, Justify = justify, CrossAlign = across };
        var a = row.Add(new Element("A"));
        a.Rect.Size = new Vector2(150, 100);
        var b = row.Add(new Element("B"));
        b.Rect.Size = new Vector2(140, 100);
        var host = new HeadlessUi(canvasHeight: 1000);
        host.Screens.Register("S", _ => { });
        host.LoadScreen("S");
        // The band is 200 high and the children 100, so 100 is left across the row: an offset of
        // 0, 50 or 100 for start, centre or end.
        host.CurrentScreen!.Root.Add(row).Rect.TopBand(0, 200);
        host.Ui.UpdateLayout();

        Assert.Equal((firstLeft, top, 150f, 100f), Slot(host, a));
        // The second child starts after the first one's width of 150 and the gap of 50.
        Assert.Equal((firstLeft + 200, top, 140f, 100f), Slot(host, b));
    }

    [Theory]
    [InlineData(800, 380, 380)]
    [InlineData(300, 346.67f, 413.33f)]
    public void APictureThatKeepsItsProportionsGetsTheLargestSizeAndGivesTheRestBack(float width, float pictureHeight, float spacerHeight)
    {
        // A column 1000 high: a fixed band of 200, a 3:4 picture and a spacer sharing the rest; padding 20.
        var stack = new StackLayout("Column") { Padding = Insets.All(20) };
        stack.Add(Item("Band", SizeRule.Fixed(200)));
        var picture = stack.Add(Item("Picture", SizeRule.Fill()));
        // Aspect is width over height. After the padding and the band, 760 is left, so each fill
        // would get 380. At a width of 800 the picture needs only 285 across and keeps its 380. At
        // 300 only 260 is free inside the padding, which limits the height to 260 / 0.75 = 346.67
        // and leaves 413.33 for the spacer.
        picture.Rect.Rules.Aspect = 0.75f;
        var spacer = stack.Add(Item("Spacer", SizeRule.Fill()));
        var host = Host(stack);
        // Host has stretched the stack over the whole screen, so the narrower width is set
        // afterwards and needs a second pass.
        stack.Rect.Place(0, 1, 0, 0, width, 1000);
        host.Ui.UpdateLayout();

        var slot = Slot(host, picture);
        Assert.Equal(pictureHeight, slot.Height, 1);
        Assert.Equal(slot.Height * 0.75f, slot.Width, 1);
        Assert.True(slot.Width <= width - 40 + 0.01f);
        // Centred across the column; the length it does not take goes to the spacer.
        Assert.Equal(width / 2, slot.Left + (slot.Width / 2), 1);
        Assert.Equal(spacerHeight, Slot(host, spacer).Height, 1);
    }

    [Theory]
    [InlineData(800, 4, 1, 192.5f)]
    [InlineData(800, 3, 2, 260)]
    [InlineData(520, 2, 2, 255)]
    [InlineData(300, 1, 4, 300)]
    public void AGridTakesAsManyColumnsAsCellsOfTheLeastWidthFitAndWrapsTheRest(float width, int columns, int rows, float cell)
    {
        // A column needs 180 plus a gap of 10, with one gap fewer than columns. A width of 800
        // fits four columns of 192.5, or three of 260 when the maximum is 3. A width of 520 fits
        // two of 255, and 300 fits only one, which takes the full width.
        var grid = new GridLayout("Grid") { MinCellWidth = 180, Spacing = 10, MaxColumns = width >= 800 && columns == 4 ? 4 : 3 };
        var cells = Enumerable.Range(0, 4).Select(i => grid.Add(Item("Cell" + i, SizeRule.Own, 80 + (i * 10)))).ToList();
        var host = new HeadlessUi(canvasHeight: 1000);
        host.Screens.Register("S", _ => { });
        host.LoadScreen("S");
        host.CurrentScreen!.Root.Add(grid).Rect.Place(0, 1, 0, 0, width, 600);
        host.Ui.UpdateLayout();

        Assert.Equal(columns, grid.ColumnsFor(width, 4));
        Assert.Equal(cell, Slot(host, cells[0]).Width, 1);
        // Cells of one row share their top edge, so the number of different tops is the number of
        // rows.
        Assert.Equal(rows, cells.Select(c => Slot(host, c).Top).Distinct().Count());
        // The second cell follows the first in its row, or starts the next row under it.
        var (first, second) = (Slot(host, cells[0]), Slot(host, cells[1]));
        Assert.Equal(columns > 1 ? (first.Left + cell + 10, first.Top) : (0, first.Top + first.Height + 10), (second.Left, second.Top));
        // Measured: the rows at the height of their tallest cell.
        var heights = cells.Chunk(columns).Select(r => r.Max(c => c.Rect.Size.Y)).ToList();
        // With two columns the cell heights 80, 90, 100 and 110 form rows of 90 and 110, so the
        // grid measures 210 with the gap.
        Assert.Equal(heights.Sum() + (10 * (rows - 1)), grid.Measure(new Vector2(width, 1000), host.Ui.Measurer).Y, 1);
    }

    [Fact]
    public void ThePassFollowsAResizeArrangesNestedContainersAndLeavesOverlaysAndInactiveChildrenAlone()
    {
        var column = new StackLayout("Column");
        var header = column.Add(new StackLayout("Header", Axis.Horizontal) { Padding = Insets.Symmetric(30, 10), Spacing = 16, CrossAlign = LayoutAlign.Center });
        header.Rect.Rules.Height = SizeRule.Fixed(120);
        var left = header.Add(new Element("Left"));
        left.Rect.Size = new Vector2(200, 88);
        header.Add(new Element("Spacer")).Rect.Rules.Width = SizeRule.Fill();
        var right = header.Add(new Element("Right"));
        right.Rect.Size = new Vector2(100, 88);
        var hidden = column.Add(Item("Hidden", SizeRule.Fixed(300)));
        hidden.SetActive(false);
        var body = column.Add(Item("Body", SizeRule.Fill()));
        // A spinner turning about its centre keeps its pivot when placed.
        body.Rect.Pivot = new Vector2(0.5f, 0.5f);
        body.Rect.Rotation = 0;
        var badge = column.Add(new Element("Badge"));
        // An overlay child stays where its own Place call puts it and takes no space in the
        // column.
        badge.Rect.Rules.Overlay = true;
        badge.Rect.Place(1, 1, -10, -10, 40, 40);
        var host = Host(column, 1000);

        // The header's padding leaves 100 of its 120 in height, so a child of 88 sits at 10 + 6 =
        // 16. The spacer pushes the right one to 800 - 30 - 100 = 670. The inactive child takes no
        // space, so the body gets all 880 below the header.
        Assert.Equal((30f, 16f, 200f, 88f), Slot(host, left));
        Assert.Equal((670f, 16f, 100f, 88f), Slot(host, right));
        Assert.Equal((0f, 120f, 800f, 880f), Slot(host, body));
        Assert.Equal(new Vector2(0.5f, 0.5f), body.Rect.Pivot);
        Assert.Equal((750f, 10f, 40f, 40f), Slot(host, badge));

        // A wider, lower canvas: the pass places everything again; a child shown again takes its space.
        host.Ui.SetCanvasSize(1600, 960);
        hidden.SetActive(true);
        host.Ui.UpdateLayout();
        Assert.Equal((1470f, 16f, 100f, 88f), Slot(host, right));
        // The hidden child now takes its 300 below the header, so the body starts at 420 and keeps
        // 540 of the 960.
        Assert.Equal((0f, 420f, 1600f, 540f), Slot(host, body));
        Assert.Equal((1550f, 10f, 40f, 40f), Slot(host, badge));
    }

    [Fact]
    public void AContainerThatFitsItsContentHeightScrollsInAListWhenTallerThanTheView()
    {
        var host = new HeadlessUi(canvasHeight: 1000);
        host.Screens.Register("S", _ => { });
        host.LoadScreen("S");
        var list = host.CurrentScreen!.Root.Add(new ListView("Scroll") { Spacing = 0 });
        list.Rect.Fill();
        var content = new StackLayout("Content") { FitContentHeight = true, Spacing = 20, Padding = Insets.All(10) };
        var text = content.Add(new Label("Text", string.Join(" ", Enumerable.Repeat("words", 200)), 30) { Wrap = true });
        // The height comes from the wrapped lines, so it depends on the width the layout gives the
        // label.
        text.Rect.Rules.Height = SizeRule.Content;
        content.Add(Item("Button", SizeRule.Fixed(100)));
        list.AddRow(content);
        host.Ui.UpdateLayout();

        var lines = text.Lines(host.Ui.Measurer).Count;
        Assert.True(lines > 20);
        // The padding adds 20 in all, then come the text, the gap of 20 and the button of 100.
        Assert.Equal(20 + TextLayout.Height(lines, 30) + 20 + 100, content.Rect.Height, 1);
        // Only the part of the content beyond the 1000-high view can be scrolled.
        Assert.Equal(content.Rect.Height - 1000, list.MaxScroll, 1);

        // Narrower text wraps into more lines: a wider canvas gives fewer, and the content shrinks with them.
        host.Ui.SetCanvasSize(1600, 1000);
        host.Ui.UpdateLayout();
        host.Ui.UpdateLayout();
        Assert.True(text.Lines(host.Ui.Measurer).Count < lines);
        Assert.Equal(20 + TextLayout.Height(text.Lines(host.Ui.Measurer).Count, 30) + 20 + 100, content.Rect.Height, 1);
    }
}
