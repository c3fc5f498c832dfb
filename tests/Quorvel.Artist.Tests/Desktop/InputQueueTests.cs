/*
 * Drives the input queue through a headless UI and checks the order in which raw keys and typed
 * characters are merged. The queue tests fill the queue first, then hook it to PollInput and run a
 * single frame, so all the events have to arrive within that frame. The merge test needs no UI and
 * works on plain numbers.
 */
using Quorvel.Desktop;
using Quorvel.Ui;

namespace Quorvel.Tests.Desktop;

/// <summary>The window's input between frames: nothing lost, nothing out of order.</summary>
public sealed class InputQueueTests
{
    /// <summary>
    /// The caller owns the click list, which the button's handler appends to. One frame runs before
    /// the controls are looked up.
    /// </summary>
    private static (HeadlessUi Host, Button Button, InputField Field) Form(List<string> clicks)
    {
        var host = new HeadlessUi();
        host.Screens.Register("S", s =>
        {
            var button = s.Root.Add(new Button("Help", "HELP", 30));
            button.Rect.Place(0.5f, 0.5f, 0, 200, 300, 90);
            button.Clicked += () => clicks.Add("Help");
            var field = s.Root.Add(new InputField("Field", "", 30));
            field.Rect.Place(0.5f, 0.5f, 0, -200, 500, 90);
        });
        host.LoadScreen("S");
        host.RunFrames(1);
        return (host, host.Find<Button>("Help"), host.Find<InputField>("Field"));
    }

    [Fact]
    public void APressAndReleaseInOneFrameBothReachTheUiAndClick()
    {
        var clicks = new List<string>();
        var (host, button, _) = Form(clicks);
        var queue = new InputQueue();
        var at = button.Rect.CanvasCenter;
        queue.PointerMove(at);
        queue.PointerDown(at);
        queue.PointerUp(at);
        queue.PointerDown(at);
        queue.PointerUp(at);

        host.Ui.PollInput = () => queue.DeliverTo(host.Ui);
        host.RunFrames(1);

        Assert.Equal(["Help", "Help"], clicks);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void AQuickCtrlAThenBackspaceInOneFrameClearsTheField()
    {
        var (host, _, field) = Form([]);
        host.Ui.Focus(field);
        field.Text = "venue floor";
        var queue = new InputQueue();
        // Order decides the result: select all, delete, then type leaves "x", while typing first
        // would leave nothing.
        queue.KeyPress(Key.A, KeyModifiers.Control);
        queue.KeyPress(Key.Backspace, KeyModifiers.None);
        queue.TypeText("x");

        host.Ui.PollInput = () => queue.DeliverTo(host.Ui);
        host.RunFrames(1);

        Assert.Equal("x", field.Text);
    }

    /// <summary>
    /// Each row holds the raw keys, whether Control was down for each, the typed code points and
    /// the expected order. In the third row A is pressed with Control and types nothing, so 'b'
    /// goes to key 66.
    /// </summary>
    public static TheoryData<int[], bool[], int[], string> Reads => new()
    {
        // Raw key numbers: 65 = A, 66 = B, 259 = Backspace, 341 = Left Control.
        { [65, 259, 66], [false, false, false], ['a', 'b'], "K65 'a' K259 K66 'b'" },
        { [341, 65, 259], [true, true, true], [], "K341 K65 K259" },
        { [341, 65, 66], [true, true, false], ['b'], "K341 K65 K66 'b'" },
        { [], [], ['é', 'ü'], "'é' 'ü'" },
        { [65], [false], ['a', 'ä'], "K65 'a' 'ä'" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void KeyPressesAndTypedCharactersComeBackInTypingOrder(int[] keys, bool[] control, int[] chars, string expected)
    {
        // Zip pairs by position and stops at the shorter array, so each key needs its own Control
        // entry.
        var merged = KeyTextOrder.Merge([.. keys.Zip(control)], chars);
        Assert.Equal(expected, string.Join(" ", merged.Select(e => e.RawKey != 0 ? $"K{e.RawKey}" : $"'{char.ConvertFromUtf32(e.Codepoint)}'")));
    }
}
