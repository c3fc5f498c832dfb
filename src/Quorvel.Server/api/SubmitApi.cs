namespace Quorvel.Server;

/// <summary>The order endpoint.</summary>
internal static class SubmitApi
{
    public static void Map(WebApplication app, ServerState state)
    {
        _ = app;
        _ = state;
    }
}
