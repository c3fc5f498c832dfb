/*
 * Checks that keys and text can be held back while no field is ready, and are replayed in order
 * when the hold is disposed. They go to whatever has the focus at release, not at typing. A hold
 * belongs to the screen it was taken on: loading another screen drops what was kept.
 */
using Quorvel.Ui;

namespace Quorvel.Ui.Tests;

public sealed class KeyHoldTests
{
    private static (HeadlessUi Host, InputField Field) Form()
    {
        var host = new HeadlessUi();
        host.Screens.Register("S", s =>
        {
            var field = s.Root.Add(new InputField("Field", "", 30));
            field.Rect.Place(0.5f, 0.5f, 0, 0, 500, 90);
        });
        host.LoadScreen("S");
        host.RunFrames(1);
        return (host, host.Find<InputField>("Field"));
    }

    [Fact]
    public void KeysTypedWhileHeldArriveInOrderOnceReleased()
    {
        var (host, field) = Form();
        var hold = host.Ui.HoldKeys();
        host.Ui.TypeText("ab");
        host.Ui.KeyPress(Key.Backspace);
        host.Ui.TypeText("c");
        Assert.Equal("", field.Text);

        // The focus is set only after typing. The replay then runs "ab", Backspace and "c" in
        // turn, which gives "ac".
        host.Ui.Focus(field);
        hold.Dispose();
        Assert.Equal("ac", field.Text);

        // Disposing a hold twice must do nothing more: no replay, and later text arrives directly.
        hold.Dispose();
        host.Ui.TypeText("d");
        Assert.Equal("acd", field.Text);
    }

    [Fact]
    public void LoadingAnotherScreenDropsKeptKeysAndAnOldHoldCannotReleaseANewOne()
    {
        var (host, _) = Form();
        var old = host.Ui.HoldKeys();
        host.Ui.TypeText("lost");
        host.LoadScreen("S");
        host.RunFrames(1);
        var field = host.Find<InputField>("Field");
        host.Ui.Focus(field);

        var current = host.Ui.HoldKeys();
        host.Ui.TypeText("x");
        // This hold ended with its screen. If disposing it released the current hold, "x" would
        // arrive too early.
        old.Dispose();
        Assert.Equal("", field.Text);
        current.Dispose();
        Assert.Equal("x", field.Text);
    }
}
