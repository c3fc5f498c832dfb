/*
 * Checks how a window size in pixels maps to a canvas size, a scale and the two coordinate
 * conversions. The canvas must reach both a minimum width and a minimum height, so the tighter
 * side of the window sets the scale and the other side grows. The tests cover normal shapes, the
 * smallest window for readable text, and a window of no size.
 */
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
    public void TheCanvasFitsTheWindowBothWaysSoNothingIsCutOff(int width, int height, float canvasWidth, float canvasHeight)
    {
        var fit = CanvasFit.For(width, height);
        Assert.Equal(canvasWidth, fit.Size.X, 2);
        Assert.Equal(canvasHeight, fit.Size.Y, 2);
        Assert.True(fit.Size.X >= UiSystem.CanvasWidth && fit.Size.Y >= CanvasFit.MinimumHeight);
        // The whole canvas is the whole window.
        Assert.Equal(new Vector2(width, 0), fit.ToScreen(new Vector2(fit.Size.X, fit.Size.Y)));
        // Canvas y grows upwards and screen y downwards, so the screen's origin is the canvas's
        // top left corner.
        Assert.Equal(new Vector2(0, fit.Size.Y), fit.ToCanvas(Vector2.Zero));
    }

    [Fact]
    public void TheMinimumWindowKeepsBodyTextAtFourteenPixelsInAnyShape()
    {
        // Text of 25 units at 14 pixels needs a scale of 0.56: 800 * 0.56 = 448 wide, and 960 *
        // 0.56 = 537.6, rounded up to 538.
        var (w, h) = CanvasFit.MinimumWindow(25, 14);
        Assert.Equal((448, 538), (w, h));
        foreach (var (width, height) in new[] { (w, h), (w, 4000), (4000, h) })
        {
            Assert.True(CanvasFit.For(width, height).Scale * 25 >= 14 - 1e-3, $"{width} x {height}");
        }
    }

    [Fact]
    public void AMinimisedWindowOfNoSizeGivesAFiniteCanvas()
    {
        var fit = CanvasFit.For(0, 0);
        Assert.True(float.IsFinite(fit.Scale) && fit.Scale > 0);
        Assert.True(float.IsFinite(fit.ToCanvas(new Vector2(5, 5)).X));
    }
}
