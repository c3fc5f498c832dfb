using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The 0.25-second colour tweens of the order flow's labels. A new tint replaces the one still running on
/// the same label, so a quick second pick never ends in the colour of the first.
/// </summary>
internal static class StatusTint
{
    /// <summary>Seconds of a label's colour change.</summary>
    public const float Seconds = 0.25f;

    /// <summary>Sets <paramref name="label"/>'s colour at once, ending any tint it still has running.</summary>
    public static void Set(Graphic? label, UiColor to)
    {
        if (label is not { IsDestroyed: false })
        {
            return;
        }

        CancelTints(label);
        label.Color = to;
    }

    /// <summary>Tweens <paramref name="label"/>'s colour to <paramref name="to"/>, ending any tint it still has running.</summary>
    public static void Tint(Graphic? label, UiColor to)
    {
        if (label is not { IsDestroyed: false } || label.Ui is not { } ui)
        {
            if (label is { IsDestroyed: false })
            {
                label.Color = to;
            }

            return;
        }

        CancelTints(label);
        ui.Tweens.Color(label, to, Seconds);
    }

    private static void CancelTints(Graphic label)
    {
        if (label.Ui is not { } ui)
        {
            return;
        }

        foreach (var running in ui.Tweens.Running)
        {
            if (ReferenceEquals(running.Target, label) && running.Kind == "color")
            {
                running.Cancel();
            }
        }
    }
}
