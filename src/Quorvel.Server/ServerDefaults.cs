/*
 * Works out the demo artist's email and password from the JSON embedded in the assembly, with an
 * environment variable taking precedence over each. The two flags record which values came from
 * the JSON, so that the start summary can tell whether the password may be printed.
 */
using System.Reflection;
using System.Text.Json;

namespace Quorvel.Server;

/// <summary>
/// The configured defaults: the server's settings file (compiled into the assembly), then the
/// environment (QUORVEL_SERVER_DEMO_EMAIL, QUORVEL_SERVER_DEMO_PASSWORD).
/// </summary>
internal sealed record ServerDefaults(string DemoEmail, string DemoPassword, bool EmailFromDefaults, bool PasswordFromDefaults)
{
    public const string EmailVariable = "QUORVEL_SERVER_DEMO_EMAIL";
    public const string PasswordVariable = "QUORVEL_SERVER_DEMO_PASSWORD";

    /// <summary>
    /// Reads everything again on each call; a caller may pass its own lookup in place of the
    /// process environment.
    /// </summary>
    public static ServerDefaults Load(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Quorvel.Server.appsettings.json")
            ?? throw new InvalidOperationException("The server's settings are missing from its assembly.");
        using var document = JsonDocument.Parse(stream);
        var demo = document.RootElement.GetProperty("Demo");
        var fileEmail = demo.GetProperty("Email").GetString() ?? "";
        var filePassword = demo.GetProperty("Password").GetString() ?? "";
        var envEmail = environment(EmailVariable);
        var envPassword = environment(PasswordVariable);
        // Email and password are decided separately, and an empty variable counts as unset. With
        // only the password variable set, the email comes from the JSON and the flags are true for
        // email, false for password.
        return new ServerDefaults(
            string.IsNullOrEmpty(envEmail) ? fileEmail : envEmail,
            string.IsNullOrEmpty(envPassword) ? filePassword : envPassword,
            string.IsNullOrEmpty(envEmail),
            string.IsNullOrEmpty(envPassword));
    }
}
