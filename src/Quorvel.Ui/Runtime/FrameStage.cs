namespace Quorvel.Ui.Runtime;

/// <summary>Where a frame hook runs relative to the frame tasks.</summary>
public enum FrameStage
{
    /// <summary>Before the frame tasks: input is read and handed to the UI.</summary>
    Input,

    /// <summary>After the frame tasks: tweens advance.</summary>
    Tweens,

    /// <summary>Last: the frame is drawn.</summary>
    Draw,
}
