namespace Quorvel;

/// <summary>The login state, written only by the login request.</summary>
public enum LoginStatus
{
    NotLoggedIn = 0,
    AttemptingLogin = 1,
    LoggedIn = 2,
}
