/*
 * Checks the order in which keys and text are offered: first to the topmost active panel with a
 * key handler, then, if it declines, to the focused element as usual. Two overlapping panels carry
 * recorders that note all they are offered and take only some of it. Button clicks and field text
 * show what got through.
 */
namespace Quorvel.Ui.Tests;

public sealed class KeyHandlerTests
{
    [Fact]
    public void TheTopmostPanelWithAKeyHandlerGetsKeysAndTextFirstAndWhatItLeavesGoesOnAsUsual()
    {
        var form = new FormHost();
        var field = form.Add(new InputField("Field"), y: 200);
        var button = form.Add(new Button("Button", "GO"), y: -200);
        var clicks = 0;
        button.Clicked += () => clicks++;
        var lower = new Recorder(takes: Key.Escape);
        form.Add(new Element("Lower"), width: 10, height: 10).AddComponent(lower);
        var upper = new Recorder(takes: Key.Left);
        var panel = form.Add(new Element("Upper"), width: 10, height: 10);
        panel.AddComponent(upper);

        form.Host.Ui.Focus(button, visible: true);
        form.Host.PressKey(Key.Left);
        form.Host.PressKey(Key.Enter);
        // The upper panel sees both keys but takes only Left. Enter is declined and goes on to the
        // focused button, which explains the single click.
        Assert.Equal([Key.Left, Key.Enter], upper.Keys);
        Assert.Empty(lower.Keys);
        Assert.Equal(1, clicks);

        form.Host.Ui.Focus(field);
        form.Host.TypeText("ab");
        Assert.Equal("ab", upper.Text);
        Assert.Equal("", field.Text);

        // An inactive panel takes nothing: the one under it does, and text reaches the field again.
        panel.SetActive(false);
        form.Host.PressKey(Key.Escape);
        form.Host.TypeText("c");
        Assert.Equal([Key.Escape], lower.Keys);
        Assert.Equal("c", field.Text);
    }

    /// <summary>
    /// Records before it decides, so the lists also hold declined input. Text is taken only by the
    /// recorder made for Left, so the one made for Escape lets text pass to the field.
    /// </summary>
    private sealed class Recorder(Key takes) : IKeyHandler
    {
        public List<Key> Keys { get; } = [];

        public string Text { get; private set; } = "";

        public bool HandleKey(Key key, KeyModifiers modifiers)
        {
            Keys.Add(key);
            return key == takes;
        }

        public bool HandleText(string text)
        {
            Text += text;
            return takes == Key.Left;
        }
    }
}
