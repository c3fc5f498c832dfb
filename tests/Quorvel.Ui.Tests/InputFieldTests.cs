/*
 * Drives text fields as a user would, with typed text, keys, clicks and the clipboard sent through
 * a headless host, and checks the text, the labels, the focus and the events that result. Each
 * test adds its fields to a shared form, and the y it gives them decides their place in the Tab
 * order. The caret test skips the host and asks a field directly for the gap nearest an x
 * position, using a measurer that counts its work.
 */
using Quorvel.Ui;

namespace Quorvel.Ui.Tests;

public sealed class InputFieldTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no field, focus or
    /// clipboard text carries over.
    /// </summary>
    private readonly FormHost _form = new();

    private HeadlessUi Host => _form.Host;

    [Fact]
    public void TypingBackspaceWordMovesSelectionAndPasteEditTheTextAndRaiseValueChanged()
    {
        var field = _form.Add(new InputField("EmailField", "Email"));
        var changes = new List<string>();
        field.ValueChanged += changes.Add;

        // Backspace leaves "hello wrl", the word move goes to before the "w", and Right steps past
        // it, so the "o" makes "hello worl". The paste at the end adds "d! ok", its line break
        // turned into a space because the field has one line.
        Host.Type("EmailField", "hello wrld");
        Host.PressKey(Key.Backspace);
        Host.PressKey(Key.Left, KeyModifiers.Control);
        Host.PressKey(Key.Right);
        Host.TypeText("o");
        Host.PressKey(Key.End);
        Host.Clipboard.Text = "d!\nok";
        Host.PressKey(Key.V, KeyModifiers.Control);
        Assert.Equal("hello world! ok", field.Text);

        // The word selection stops at the end of "hello", without the space, so typing "Hi" gives
        // "Hi world! ok". Control+Delete then removes " world" up to the punctuation.
        Host.PressKey(Key.Home);
        Host.PressKey(Key.Right, KeyModifiers.Control | KeyModifiers.Shift);
        Host.PressKey(Key.C, KeyModifiers.Control);
        Host.TypeText("Hi");
        Host.PressKey(Key.Delete, KeyModifiers.Control);
        Assert.Equal("hello", Host.Clipboard.Text);
        Assert.Equal("Hi! ok", field.Text);
        Assert.Equal("Hi! ok", field.TextLabel.Text);
        Assert.False(field.PlaceholderLabel.Active);
        Assert.Equal(field.Text, changes[^1]);

        // Backspace at the start and setting the same text again change nothing, so neither may
        // raise ValueChanged.
        var count = changes.Count;
        Host.PressKey(Key.Home);
        Host.PressKey(Key.Backspace);
        field.Text = "Hi! ok";
        Assert.Equal(count, changes.Count);
    }

    [Fact]
    public void APasswordFieldShowsOnlyTheMaskAndNeverCopies()
    {
        var field = _form.Add(new InputField("PasswordField") { ContentType = ContentType.Password });
        Host.Type("PasswordField", "s3cret pw");
        Host.PressKey(Key.A, KeyModifiers.Control);
        // A known clipboard text shows that neither copy nor cut wrote to it. Cut must also leave
        // the selected text in place, or the password would be lost without a copy.
        Host.Clipboard.Text = "before";
        Host.PressKey(Key.C, KeyModifiers.Control);
        Host.PressKey(Key.X, KeyModifiers.Control);

        Assert.Equal("s3cret pw", field.Text);
        Assert.Equal(new string(InputField.MaskCharacter, 9), field.TextLabel.Text);
        Assert.Equal("before", Host.Clipboard.Text);

        // One word delete empties the field although the password holds a space. Stopping at the
        // space would reveal where the words lie behind the mask.
        Host.PressKey(Key.End);
        Host.PressKey(Key.Backspace, KeyModifiers.Control);
        Assert.Equal(string.Empty, field.Text);
        Assert.True(field.PlaceholderLabel.Active);
    }

    [Theory]
    [InlineData(ContentType.Integer, "12ab3", "x4 5", "12345")]
    [InlineData(ContentType.Email, "a b@c.co", " x\ty", "ab@c.coxy")]
    [InlineData(ContentType.Standard, "Café é", "\u0007!", "Café é!")]
    public void EachContentTypeRefusesWhatItCannotHoldWhenTypedOrPasted(ContentType type, string typed, string pasted, string expected)
    {
        // The content type filters character by character instead of refusing the whole input: as
        // an integer, "12ab3" leaves 123 and the pasted "x4 5" adds 45.
        var field = _form.Add(new InputField("Field") { ContentType = type });
        Host.Type("Field", typed);
        Host.Clipboard.Text = pasted;
        Host.PressKey(Key.V, KeyModifiers.Control);

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void ACharacterLimitCutsTypingAndPasting()
    {
        var field = _form.Add(new InputField("EventIdField") { ContentType = ContentType.Integer, CharacterLimit = 4 });
        Host.Type("EventIdField", "123456");
        Assert.Equal("1234", field.Text);
        // Shift+Left selects the "4", and replacing it frees one place under the limit. Of the
        // pasted "789" only the "7" fits.
        Host.PressKey(Key.Left, KeyModifiers.Shift);
        Host.Clipboard.Text = "789";
        Host.PressKey(Key.V, KeyModifiers.Control);
        Assert.Equal("1237", field.Text);
    }

    [Fact]
    public void EnterSubmitsAndEndsTheEditAndMovingTheFocusAwayEndsItToo()
    {
        var email = _form.Add(new InputField("Email"), y: 200);
        var password = _form.Add(new InputField("Password") { ContentType = ContentType.Password }, y: 50);
        var events = new List<string>();
        email.EditEnded += t => events.Add("end " + t);
        email.Submitted += t => events.Add("submit " + t);
        password.Submitted += t => events.Add("password submit " + t);

        // Tab ends the email edit without submitting it, and Shift+Tab comes back with the whole
        // text selected. Enter then ends the edit before it raises Submitted, and drops the focus,
        // so the text typed afterwards goes nowhere. The password field was only left by Tab, so
        // it records no submit.
        Host.Type("Email", "a@b.co");
        Host.PressKey(Key.Tab);
        Assert.Same(password, Host.Focused);
        Host.TypeText("pw");
        Host.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.Same(email, Host.Focused);
        Assert.Equal(email.Text.Length, email.SelectionEnd - email.SelectionStart);
        Host.PressKey(Key.Enter);
        Assert.Null(Host.Focused);
        Host.TypeText("ignored");

        Assert.Equal(["end a@b.co", "end a@b.co", "submit a@b.co"], events);
        Assert.Equal("pw", password.Text);
    }

    [Fact]
    public void TabMovesThroughFieldsAndButtonsInOrderAndEnterOnAFocusedButtonClicksIt()
    {
        _form.Add(new InputField("First"), y: 300);
        var hidden = _form.Add(new Button("Hidden", "Hidden"), y: 200);
        var locked = _form.Add(new Button("Locked", "Locked") { Interactable = false }, y: 100);
        var go = _form.Add(new Button("Go", "Go"), y: 0);
        hidden.SetActive(false);
        var clicks = 0;
        go.Clicked += () => clicks++;
        // A click on the locked button would add 100, so a final count of 1 proves both that Enter
        // clicked "Go" once and that "Locked" stayed silent.
        locked.Clicked += () => clicks += 100;

        Host.PressKey(Key.Tab);
        Assert.Equal("First", Host.Focused?.Name);
        Host.PressKey(Key.Tab);
        Assert.Equal("Go", Host.Focused?.Name);
        Assert.True(Host.Ui.FocusVisible);
        Host.PressKey(Key.Enter);
        // "Go" is the last element that can take the focus, so Tab wraps round to the first one.
        Host.PressKey(Key.Tab);
        Assert.Equal("First", Host.Focused?.Name);
        Host.Click("Locked");

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AClickPutsTheCaretAtTheNearestGapAndALongPasteIsNotMeasuredPerCharacter()
    {
        var field = new InputField("Field", fontSize: 10);
        field.SetTextWithoutNotify("iWiW");
        var measurer = new CountingMeasurer();

        // Gaps of "iWiW" lie at 0, 2, 12, 14 and 24; a tie goes to the earlier gap.
        foreach (var (x, index) in new[] { (-5f, 0), (0.9f, 0), (1f, 0), (1.1f, 1), (7f, 1), (7.1f, 2), (13f, 2), (19.5f, 4), (99f, 4) })
        {
            Assert.Equal(index, field.IndexAt(x, measurer));
        }

        const int length = 200_000;
        field.SetTextWithoutNotify(new string('i', length));
        measurer.Measured = 0;
        // Each "i" is 2 units wide at size 10, so an x equal to the length falls exactly on the
        // middle gap.
        Assert.Equal(length / 2, field.IndexAt(length, measurer));
        // Measuring every prefix up to the caret would cost about five billion characters here.
        // The bound of 100 times the length, 20 million, leaves room for a search that measures a
        // few dozen long prefixes.
        Assert.True(measurer.Measured < 100L * length, $"{measurer.Measured} characters were measured");
    }

    /// <summary>Measures like a real font (each character in turn): "W" is 10 units wide at size 10, anything else 2.</summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public long Measured { get; set; }

        /// <summary>
        /// Adds the full length of each span to Measured, so the total reflects the cost of
        /// repeated prefix measurements and not just the number of calls.
        /// </summary>
        public float Width(ReadOnlySpan<char> text, float fontSize, bool bold)
        {
            var sum = 0f;
            foreach (var c in text)
            {
                sum += c == 'W' ? fontSize : fontSize / 5;
            }

            Measured += text.Length;
            return sum;
        }
    }
}
