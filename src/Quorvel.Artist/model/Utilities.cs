namespace Quorvel;

/// <summary>
/// Static helpers shared across the app. The class is partial: each file sits beside the subsystem its
/// helpers serve (file names under net/, order cache under cache/, images under submit/).
/// </summary>
public static partial class Utilities
{
    /// <summary>The server mode.</summary>
    public enum appModes
    {
        /// <summary>No server: the base URL is empty.</summary>
        offline = 0,

        /// <summary>A development server (our local company server).</summary>
        localhost = 1,

        /// <summary>The test server; orders are never sent.</summary>
        testNoSubmission = 2,

        /// <summary>The test server; orders are sent.</summary>
        testWithSubmission = 3,

        /// <summary>The production server.</summary>
        production = 4,
    }

    /// <summary>The screen from which the main screen was reached.</summary>
    public enum Screens
    {
        NONE = 0,
        login = 1,
        upload = 2,
    }

    /// <summary>The login state, written only by the login request.</summary>
    public enum loginStatuses
    {
        NotLoggedIn = 0,
        AttemptingLogin = 1,
        LoggedIn = 2,
    }

    /// <summary>The connection state, moved by the requests.</summary>
    public enum connectionStatuses
    {
        NotConnected = 0,
        AttemptingConnection = 1,
        Connected = 2,
    }
}
