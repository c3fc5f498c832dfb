namespace Quorvel;

/// <summary>The turning loading icons (the sign-in's, the submitting panel's).</summary>
public static class LoadingIconPace
{
    /// <summary>
    /// How many times a second a turning loading icon moves: its whole turn a second in 24 steps of 15
    /// degrees looks as smooth as at 60 frames, and the window draws the screen less than half as often.
    /// </summary>
    public const int FramesPerSecond = 24;
}
