using Microsoft.Extensions.Logging.Abstractions;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>
/// A pressable image, usually with a label. A press raises <see cref="Pressed"/>, its release
/// <see cref="Released"/>, and a release over the button <see cref="Clicked"/>. Enter or Space on the
/// focused button clicks it.
/// </summary>
public class Button : ImageElement
{
    public Button(string name, string text = "", float fontSize = 30)
        : base(name)
    {
        Label = Add(new Label(name + "Label", text, fontSize) { Align = TextAlign.Center, Bold = true });
        Label.Rect.Fill(12, 0, 12, 0);
        Label.SetActive(text.Length > 0);
        CornerRadius = 18;
    }

    /// <summary>The button's text label.</summary>
    public Label Label { get; }

    /// <summary>The label's text; setting it shows the label.</summary>
    public string Text
    {
        get => Label.Text;
        set
        {
            Label.Text = value;
            Label.SetActive(value.Length > 0);
        }
    }

    /// <summary>A button that is not interactable ignores presses, clicks and focus, and is drawn faded.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the window shades the button a little while it is held down.</summary>
    public bool ShadeWhilePressed { get; set; } = true;

    /// <summary>True between a press on the button and its release.</summary>
    public bool IsPressed { get; internal set; }

    public event Action? Clicked;

    public event Action? Pressed;

    public event Action? Released;

    public override bool InterceptsPointer => true;

    public override bool CanFocus => Interactable;

    /// <summary>Raises <see cref="Clicked"/> as a click would (tests and keyboard use it).</summary>
    public void Click()
    {
        if (Interactable && IsLive)
        {
            Raise(Clicked, "click");
        }
    }

    internal void RaisePressed() => Raise(Pressed, "press");

    internal void RaiseReleased() => Raise(Released, "release");

    private void Raise(Action? handlers, string what)
    {
        if (handlers is null)
        {
            return;
        }

        // One failing handler must not keep the others from running.
        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                (Ui?.Loop.Log ?? NullLogger.Instance).Error($"A {what} handler of button \"{Name}\" failed: {ex}");
            }
        }
    }
}
