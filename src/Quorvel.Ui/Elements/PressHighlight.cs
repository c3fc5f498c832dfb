namespace Quorvel.Ui;

/// <summary>
/// A pressed look that shows on any background, for a touch screen without hover: while the button is
/// held a lighter veil lies over its fill (under its label) and a ring in a contrasting colour runs
/// along its edge. Both fade in and out over <see cref="FadeSeconds"/>.
/// </summary>
public sealed class PressHighlight
{
    /// <summary>Seconds of the fade in on press and out on release.</summary>
    public const float FadeSeconds = 0.1f;

    /// <summary>Width of the ring, in canvas units.</summary>
    public const float RingWidth = 4;

    private readonly Button _button;
    private readonly UiColor _veil;
    private readonly UiColor _ring;
    private float _amount;

    /// <summary>Adds the veil and the ring to <paramref name="button"/>, hidden until <see cref="Show"/>.</summary>
    public PressHighlight(Button button, UiColor veil, UiColor ring)
    {
        ArgumentNullException.ThrowIfNull(button);
        _button = button;
        _veil = veil;
        _ring = ring;
        // First children: drawn over the button's own fill but under its label. The ring lies on a clear
        // fill of its own, so that it keeps its full strength (a border fades with its element's fill).
        Veil = button.Insert(0, new ImageElement(button.Name + "PressedVeil") { InterceptsTouches = false });
        Veil.Rect.Fill();
        Ring = button.Insert(1, new ImageElement(button.Name + "PressedRing") { Color = UiColor.Clear, InterceptsTouches = false });
        Ring.Rect.Fill();
        Apply(0);
    }

    /// <summary>The lighter fill shown while the button is held.</summary>
    public ImageElement Veil { get; }

    /// <summary>The ring along the edge shown while the button is held.</summary>
    public ImageElement Ring { get; }

    /// <summary>How much of the look shows: 0 released, 1 held.</summary>
    public float Amount => _amount;

    /// <summary>Fades the look in (<paramref name="pressed"/>) or out.</summary>
    public void Show(bool pressed)
    {
        if (Veil.IsDestroyed || Ring.IsDestroyed || _button.Ui is not { } ui)
        {
            Apply(pressed ? 1 : 0);
            return;
        }

        ui.Tweens.Cancel(this);
        ui.Tweens.Value(_amount, pressed ? 1 : 0, FadeSeconds, Apply, this);
    }

    private void Apply(float amount)
    {
        _amount = amount;
        Veil.CornerRadius = Ring.CornerRadius = _button.CornerRadius;
        Veil.Color = _veil.WithAlpha(_veil.A * amount);
        Ring.BorderColor = _ring.WithAlpha(_ring.A * amount);
        Ring.BorderWidth = RingWidth;
    }
}
