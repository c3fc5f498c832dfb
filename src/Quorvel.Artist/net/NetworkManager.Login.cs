using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quorvel;

public partial class NetworkManager
{
    /// <summary>Credential store key of the email of the last successful login.</summary>
    public const string EmailKey = "email";

    /// <summary>Credential store key of the password of the last successful login.</summary>
    public const string PasswordKey = "password";

    /// <summary>Preferences key of the user ID of the last successful login.</summary>
    public const string UserIdKey = "userID";

    /// <summary>
    /// Signs the artist in. A JSON object with an "id" member logs in and stores the credentials; any
    /// other JSON answer is a refusal; no JSON answer at all (no connection, an error page) falls back to
    /// the credentials of the last successful login. <paramref name="onComplete"/> receives the success
    /// flag and the error text (empty on success), at most once. A login while one runs ends silently.
    /// The password goes only to the protected credential store, never to the log.
    /// </summary>
    public IEnumerator ArtistLogin(string username, string password, Action<bool, string> onComplete)
    {
        if (LoginStatus == LoginStatus.AttemptingLogin)
        {
            yield break;
        }

        username ??= "";
        password ??= "";
        LoginStatus = LoginStatus.AttemptingLogin;
        var address = AddressOf("artist/app/login");
        var request = WebRequest.PostForm(address, [new("email", username), new("password", password)]);
        Log.Write("sending web request to:" + address);
        var call = new ServerCall(request, WebRequestTimeout);
        yield return AwaitServer(call);

        var timedOut = call.TimedOut || request.Failure == TransportFailure.ConnectTimedOut;
        LastLoginFailure = timedOut ? new RequestFailure(FailureCause.TimedOut) : null;
        if (timedOut)
        {
            // A connect that never completed is no answer at all: a time-out, never a refusal.
            Connection.Status = ConnectionStatus.NotConnected;
            LoginStatus = LoginStatus.NotLoggedIn;
            onComplete?.Invoke(false, FailureTexts.LoginTimedOut(WebRequestTimeout));
            yield break;
        }

        var answer = ParseObjectOrArray(request.Text);
        var failure = RequestFailure.Of(request, timedOut: false);
        request.Dispose();
        if (answer is { } json)
        {
            Connection.Status = ConnectionStatus.Connected;
            if (JsonMembers.Member(json, "id") is { } id)
            {
                UserId = id.GetRawText().Replace("\"", "", StringComparison.Ordinal);
                yield return StoreCredentials(username, password);
                LoginStatus = LoginStatus.LoggedIn;
                onComplete?.Invoke(true, "");
                Log.Write("Logged in successfully");
            }
            else
            {
                LoginStatus = LoginStatus.NotLoggedIn;
                onComplete?.Invoke(false, LoginTexts.LoginIncorrectText);
                Log.Write("Attempted to log in with wrong username or password");
            }

            yield break;
        }

        Connection.Status = ConnectionStatus.NotConnected;
        LastLoginFailure = failure;
        LoginFailureLog.Write(Log, address, failure);
        var storedEmail = Services.Credentials.GetAsync(EmailKey);
        var storedPassword = Services.Credentials.GetAsync(PasswordKey);
        if (!storedEmail.IsCompleted || !storedPassword.IsCompleted)
        {
            yield return new WaitUntil(() => storedEmail.IsCompleted && storedPassword.IsCompleted);
        }

        if (MatchesStoredCredentials(username, password, ValueOf(storedEmail), ValueOf(storedPassword)))
        {
            LoginStatus = LoginStatus.LoggedIn;
            UserId = Services.Preferences.GetString(UserIdKey) ?? "";
            onComplete?.Invoke(true, "");
            Log.Write("Logged in with the cached username and password");
        }
        else
        {
            LoginStatus = LoginStatus.NotLoggedIn;
            onComplete?.Invoke(false, FailureTexts.OfflineLoginRefused(failure, ValueOf(storedEmail) is not null));
        }
    }

    /// <summary>
    /// Why the last sign-in got no sign-in answer from the server (null after an answer): read by the
    /// login screen in the completion, to say that a sign-in went offline and why.
    /// </summary>
    public RequestFailure? LastLoginFailure { get; private set; }

    /// <summary>Stores the credentials and the user ID; the loop runs on while the store works (it answers within the same step when it can).</summary>
    private IEnumerator StoreCredentials(string username, string password)
    {
        var credentials = Services.Credentials;
        var email = credentials.SetAsync(EmailKey, username);
        var pass = credentials.SetAsync(PasswordKey, password);
        if (!email.IsCompleted || !pass.IsCompleted)
        {
            yield return new WaitUntil(() => email.IsCompleted && pass.IsCompleted);
        }

        if (!ValueOf(email) | !ValueOf(pass))
        {
            // The login stands; only the offline login and the filled fields at the next start are lost.
            Log.Error("The credentials could not be stored in the protected store.");
        }

        if (!Services.Preferences.SetString(UserIdKey, UserId))
        {
            Log.Error("The user ID could not be stored in the preferences.");
        }
    }

    /// <summary>
    /// Whether the typed credentials are exactly those of the last successful login. Both comparisons
    /// always run and take the same time whatever the texts hold, so timing tells nothing about them.
    /// </summary>
    private static bool MatchesStoredCredentials(string username, string password, string? storedEmail, string? storedPassword)
    {
        if (storedEmail is null || storedPassword is null)
        {
            return false;
        }

        var emailMatches = FixedTimeEquals(username, storedEmail);
        var passwordMatches = FixedTimeEquals(password, storedPassword);
        return emailMatches & passwordMatches;
    }

    /// <summary>What a finished store task answered; a failed one answers nothing (null, false).</summary>
    private static T? ValueOf<T>(Task<T> task) => task.IsCompletedSuccessfully ? task.Result : default;

    private static bool FixedTimeEquals(string typed, string stored) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(typed), Encoding.UTF8.GetBytes(stored));
}
