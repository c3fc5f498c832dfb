using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The submitting panel and its loading indicator, shared by the new order's flow and the resubmission
/// chain: the panel is modal while shown, and the indicator turns while an upload runs.
/// </summary>
public sealed class SubmittingDisplay
{
    /// <summary>Seconds of one turn of the loading indicator.</summary>
    public const float LoadingTurnSeconds = 1f;

    private readonly UiSystem _ui;

    /// <summary>The loading indicator's endless turn; made when the screen starts and paused between uploads.</summary>
    private Tween? _loadingTurn;

    public SubmittingDisplay(UiSystem ui, LayoutRect? panel, LayoutRect? icon)
    {
        _ui = ui;
        Panel = panel;
        Icon = icon;
    }

    /// <summary>The submitting panel, shown while a submission or resubmission runs.</summary>
    public LayoutRect? Panel { get; }

    /// <summary>The loading indicator on the submitting panel, turning while the panel is shown.</summary>
    public LayoutRect? Icon { get; }

    /// <summary>True while the panel is up.</summary>
    public bool IsShown => Panel?.Element is { IsDestroyed: false, Active: true };

    /// <summary>The screen starts: the loading indicator gets its endless turn, paused at once.</summary>
    public void Start()
    {
        if (Icon is { } icon)
        {
            _loadingTurn = _ui.Tweens.RotateZ(icon, -360, LoadingTurnSeconds).SetEase(Ease.Linear).SetLoops().SetFrameRate(LoadingIconPace.FramesPerSecond);
            _loadingTurn.Pause();
        }
    }

    /// <summary>Turns the loading indicator from where it stands.</summary>
    public void PlayLoadingIcon() => _loadingTurn?.Resume();

    /// <summary>Stops the loading indicator where it stands.</summary>
    public void PauseLoadingIcon() => _loadingTurn?.Pause();

    /// <summary>Shows or hides the submitting panel; while shown it takes the keyboard focus off the screen.</summary>
    public void ShowSubmittingPanel(bool show)
    {
        if (Panel?.Element is not { IsDestroyed: false } panel)
        {
            return;
        }

        panel.SetActive(show);
        if (show && _ui.Focused is { } focused && !focused.IsSelfOrDescendantOf(panel) && focused.IsSelfOrDescendantOf(_ui.ScreenLayer))
        {
            _ui.Focus(null);
        }
    }
}
