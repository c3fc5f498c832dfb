using System.Numerics;
using Quorvel.Ui;

namespace Quorvel.Ui.Tests;

public sealed class CanvasFitTests
{
    public static TheoryData<int, int, float, float> Shapes => new()
    {
        // Portrait: the design width, the height follows the window.
        { 540, 960, 800, 800f * 960 / 540 },
        { 1080, 1920, 800, 800f * 1920 / 1080 },
        // Landscape: at least the design height, the width follows the window.
        { 960, 540, 960f * 960 / 540, 960 },
        { 1920, 1080, 1920f * 960 / 1080, 960 },
        // Square-ish: both limits hold.
        { 800, 960, 800, 960 },
        { 1000, 1000, 960, 960 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_canvas_fits_the_window_both_ways_so_nothing_is_cut_off(int width, int height, float canvasWidth, float canvasHeight)
    {
        var fit = CanvasFit.For(width, height);
        Assert.Equal(canvasWidth, fit.Size.X, 2);
        Assert.Equal(canvasHeight, fit.Size.Y, 2);
        Assert.True(fit.Size.X >= UiSystem.CanvasWidth && fit.Size.Y >= CanvasFit.MinimumHeight);
        // The whole canvas is the whole window.
        Assert.Equal(new Vector2(width, 0), fit.ToScreen(new Vector2(fit.Size.X, fit.Size.Y)));
        Assert.Equal(new Vector2(0, fit.Size.Y), fit.ToCanvas(Vector2.Zero));
    }

    [Fact]
    public void The_minimum_window_keeps_body_text_at_fourteen_pixels_in_any_shape()
    {
        var (w, h) = CanvasFit.MinimumWindow(25, 14);
        Assert.Equal((448, 538), (w, h));
        foreach (var (width, height) in new[] { (w, h), (w, 4000), (4000, h) })
        {
            Assert.True(CanvasFit.For(width, height).Scale * 25 >= 14 - 1e-3, $"{width} x {height}");
        }
    }

    [Fact]
    public void A_minimised_window_of_no_size_gives_a_finite_canvas()
    {
        var fit = CanvasFit.For(0, 0);
        Assert.True(float.IsFinite(fit.Scale) && fit.Scale > 0);
        Assert.True(float.IsFinite(fit.ToCanvas(new Vector2(5, 5)).X));
    }
}
