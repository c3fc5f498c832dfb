using System.Numerics;

namespace Quorvel.Ui;

/// <summary>
/// Lays its children out in rows of equal cells, left to right and then top to bottom, with
/// <see cref="LayoutContainer.Spacing"/> between cells both ways: as many columns as cells of at least
/// <see cref="MinCellWidth"/> fit (at most <see cref="MaxColumns"/>), so a row of buttons or cards
/// wraps onto more rows in a narrow space. Each row is as tall as its tallest child asks for; with
/// <see cref="FillHeight"/> the rows share the container's height instead.
/// </summary>
public class GridLayout : LayoutContainer
{
    public GridLayout(string name)
        : base(name)
    {
    }

    /// <summary>The narrowest a cell may be before the grid takes a column fewer.</summary>
    public float MinCellWidth { get; set; } = 200;

    /// <summary>The most columns, however wide the grid is.</summary>
    public int MaxColumns { get; set; } = int.MaxValue;

    /// <summary>Where a child sits in the height of its row, unless it says otherwise (Stretch: the row's whole height).</summary>
    public LayoutAlign CellAlign { get; set; } = LayoutAlign.Stretch;

    /// <summary>Whether the rows share the container's height (each at least as tall as it asks) instead of stacking at their own heights.</summary>
    public bool FillHeight { get; set; }

    /// <summary>The columns a grid of <paramref name="innerWidth"/> (padding taken off) shows for <paramref name="count"/> children.</summary>
    public int ColumnsFor(float innerWidth, int count)
    {
        var fit = (int)MathF.Floor((innerWidth + Spacing) / (MinCellWidth + Spacing) + 1e-4f);
        return Math.Clamp(fit, 1, Math.Max(1, Math.Min(MaxColumns, count)));
    }

    public override Vector2 Measure(Vector2 available, ITextMeasurer measurer)
    {
        var items = Items.ToList();
        var inner = available.X - Padding.Horizontal;
        var columns = ColumnsFor(inner, items.Count);
        var rows = RowHeights(items, columns, CellWidth(inner, columns), measurer);
        var width = items.Count == 0 ? 0 : (columns * MinCellWidth) + ((columns - 1) * Spacing);
        return new Vector2(width + Padding.Horizontal, rows.Sum() + (Spacing * Math.Max(0, rows.Count - 1)) + Padding.Vertical);
    }

    protected override void ArrangeChildren(Vector2 size, ITextMeasurer measurer, int pass)
    {
        var items = Items.ToList();
        if (items.Count == 0)
        {
            return;
        }

        var inner = new Vector2(Math.Max(0, size.X - Padding.Horizontal), Math.Max(0, size.Y - Padding.Vertical));
        var columns = ColumnsFor(inner.X, items.Count);
        var cell = CellWidth(inner.X, columns);
        var rows = RowHeights(items, columns, cell, measurer);
        if (FillHeight)
        {
            var spare = inner.Y - rows.Sum() - (Spacing * (rows.Count - 1));
            for (var r = 0; r < rows.Count && spare > 0; r++)
            {
                rows[r] += spare / rows.Count;
            }
        }

        var top = Padding.Top;
        for (var r = 0; r < rows.Count; r++)
        {
            for (var c = 0; c < columns && (r * columns) + c < items.Count; c++)
            {
                var child = items[(r * columns) + c];
                var align = child.Rect.Rules.Align ?? CellAlign;
                var height = align == LayoutAlign.Stretch ? rows[r] : Math.Min(rows[r], Desired(child, Axis.Vertical, new Vector2(cell, rows[r]), measurer));
                var offset = align switch
                {
                    LayoutAlign.Center => (rows[r] - height) / 2,
                    LayoutAlign.End => rows[r] - height,
                    _ => 0f,
                };
                Place(child, Padding.Left + (c * (cell + Spacing)), top + offset, cell, height, measurer, pass);
            }

            top += rows[r] + Spacing;
        }
    }

    private float CellWidth(float inner, int columns) => Math.Max(0, (inner - (Spacing * (columns - 1))) / columns);

    private static List<float> RowHeights(List<Element> items, int columns, float cell, ITextMeasurer measurer)
    {
        var rows = new List<float>();
        for (var i = 0; i < items.Count; i += columns)
        {
            rows.Add(items.Skip(i).Take(columns).Max(e => Desired(e, Axis.Vertical, new Vector2(cell, float.PositiveInfinity), measurer)));
        }

        return rows;
    }
}
