using Quorvel.Ui.Images;

using Quorvel.Ui;

namespace Quorvel.Tests.Support;

/// <summary>Records a request to end the application.</summary>
internal sealed class RecordingHost : IApplicationHost
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
