using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel.Ui.Tests;

/// <summary>A headless UI with one screen, "Form", that a test fills through <see cref="Root"/>.</summary>
internal sealed class FormHost
{
    public FormHost()
    {
        Host = new HeadlessUi(new MainLoop(Log));
        Host.Screens.Register("Form", _ => { });
        Host.LoadScreen("Form");
    }

    /// <summary>What the engine logged on this host's loop.</summary>
    public LogCapture Log { get; } = new();

    public HeadlessUi Host { get; }

    public Element Root => Host.CurrentScreen!.Root;

    public T Add<T>(T element, float x = 0, float y = 0, float width = 400, float height = 90)
        where T : Element
    {
        element.Rect.Place(0.5f, 0.5f, x, y, width, height);
        return Root.Add(element);
    }
}
