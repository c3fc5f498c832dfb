namespace Quorvel;

/// <summary>The server mode.</summary>
public enum AppMode
{
    /// <summary>No server: the base URL is empty.</summary>
    Offline = 0,

    /// <summary>A development server (our local company server).</summary>
    Localhost = 1,

    /// <summary>The test server; orders are never sent.</summary>
    TestNoSubmission = 2,

    /// <summary>The test server; orders are sent.</summary>
    TestWithSubmission = 3,

    /// <summary>The production server.</summary>
    Production = 4,
}
