namespace Quorvel.Ui;

/// <summary>Draws a UI; the desktop host provides one, the headless host none.</summary>
public interface IUiRenderer
{
    void Render(UiSystem ui);
}
