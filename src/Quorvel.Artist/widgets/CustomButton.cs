using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// Press feedback for a control: a press invokes <see cref="ButtonDown"/>, its release
/// <see cref="ButtonUp"/>; the screens attach <see cref="FadeButton"/> to them so that the button's
/// image dims while it is held.
/// </summary>
public sealed class CustomButton : Behaviour, IStartable
{
    /// <summary>Seconds of the dim and of the return to full alpha.</summary>
    public const float FadeSeconds = 0.1f;

    private readonly Button _control;

    /// <summary>Attaches press feedback to <paramref name="control"/> (also as its component).</summary>
    public CustomButton(AppServices services, Button control)
        : base(services.Loop)
    {
        _control = control;
        control.ShadeWhilePressed = false;
        control.Pressed += () => Invoke(ButtonDown);
        control.Released += () => Invoke(ButtonUp);
        control.AddComponent(this);
    }

    /// <summary>The image element of the control; found when the control's screen starts.</summary>
    public ImageElement? ButtonImage { get; private set; }

    /// <summary>Actions run when the control is pressed.</summary>
    public List<Action> ButtonDown { get; } = [];

    /// <summary>Actions run when the press is released.</summary>
    public List<Action> ButtonUp { get; } = [];

    /// <summary>
    /// Makes a button with the usual feedback: half alpha while held, full alpha again on release. A
    /// dimmed dark fill barely changes on a dark surface, so a lighter veil and a ring in
    /// <paramref name="ring"/> (the accent unless given) show the press on any background as well.
    /// </summary>
    public static CustomButton WithFade(AppServices services, Button control, UiColor? ring = null)
    {
        var feedback = new CustomButton(services, control);
        var pressed = new PressHighlight(control, Theme.PressedVeil, ring ?? Theme.Accent);
        feedback.ButtonDown.Add(() => feedback.FadeButton(true));
        feedback.ButtonDown.Add(() => pressed.Show(true));
        feedback.ButtonUp.Add(() => feedback.FadeButton(false));
        feedback.ButtonUp.Add(() => pressed.Show(false));
        return feedback;
    }

    public void Start() => ButtonImage = _control;

    /// <summary>Fades the button's image to 0.5 alpha when <paramref name="down"/>, else back to 1, over 0.1 seconds.</summary>
    public void FadeButton(bool down)
    {
        if (ButtonImage is not { IsDestroyed: false } image || image.Ui is not { } ui)
        {
            return;
        }

        ui.Tweens.Alpha(image, down ? 0.5f : 1f, FadeSeconds);
    }

    private void Invoke(List<Action> actions)
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (var action in actions.ToArray())
        {
            action();
        }
    }
}
