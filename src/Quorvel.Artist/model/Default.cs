using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>Holder of the server's default terms, used when the selected event has none.</summary>
public static class Default
{
    public static TOS tos;
}
