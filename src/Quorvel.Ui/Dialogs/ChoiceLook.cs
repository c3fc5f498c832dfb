namespace Quorvel.Ui;

/// <summary>
/// How a choice dialog presents its two buttons: which one Enter presses (drawn as the main action, at
/// the right end of the row), and which one, if any, is drawn as a destructive choice. The buttons keep
/// their order: the first is still reported as the first.
/// </summary>
/// <param name="DefaultButton">0 for the first button, 1 for the second.</param>
/// <param name="DestructiveButton">0 or 1 for the button that destroys something; -1 for none.</param>
public sealed record ChoiceLook(int DefaultButton = 0, int DestructiveButton = -1)
{
    /// <summary>The usual look: the first button is the default, nothing is destructive.</summary>
    public static ChoiceLook Standard { get; } = new();

    /// <summary>A question whose first button destroys something: the second (keeping things as they are) is the default.</summary>
    public static ChoiceLook FirstIsDestructive { get; } = new(DefaultButton: 1, DestructiveButton: 0);
}
