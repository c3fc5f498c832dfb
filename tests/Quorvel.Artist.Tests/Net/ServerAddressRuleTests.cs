/*
 * Checks which server addresses ServerAddressRule accepts in each app mode, and that a refusal
 * stops both the client and the desktop app. The table sends flags through AppSettings.Load and
 * then asks the rule for its problems. The other tests bring addresses in from a settings file,
 * from the environment and by changing a live settings object. The last two cover the warning
 * given when plain HTTP is allowed, and a real process that must exit before it opens anything.
 */
using Quorvel.Ui.Runtime;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Net;

public sealed class ServerAddressRuleTests
{
    private const AppMode Production = AppMode.Production;
    private const AppMode Local = AppMode.Localhost;

    /// <summary>Mode, setting, value, --allow-insecure-http, and the setting named as refused (null: accepted).</summary>
    public static TheoryData<AppMode, string, string, bool, string?> Cases => new()
    {
        { Production, "production-url", "https://api.quorvel.example/", false, null },
        { Production, "production-url", "http://api.quorvel.example/", false, "production-url" },
        { Production, "production-url", "http://127.0.0.1:3000/", false, "production-url" },
        { Production, "production-url", "http://api.quorvel.example/", true, null },
        { Production, "production-url", "ftp://api.quorvel.example/", true, "production-url" },
        { Production, "production-url", "api.quorvel.example/", false, "production-url" },
        { Production, "server-url", "http://api.quorvel.example/", false, "server-url" },
        { Production, "image-url", "http://storage.quorvel.example/quorvel-image/", false, "image-url" },
        { AppMode.TestNoSubmission, "test-url", "http://test-api.quorvel.example/", false, "test-url" },
        { AppMode.TestWithSubmission, "test-url", "http://test-api.quorvel.example/", false, "test-url" },
        { AppMode.TestWithSubmission, "watermark-url", "http://storage.quorvel.example/w/", false, "watermark-url" },
        { Local, "local-url", "http://127.0.0.1:3000/", false, null },
        { Local, "local-url", "http://localhost:3000/", false, null },
        { Local, "local-url", "http://[::1]:3000/", false, null },
        { Local, "local-url", "https://dev.quorvel.example/", false, null },
        { Local, "local-url", "http://192.168.1.5:3000/", false, "local-url" },
        { Local, "local-url", "http://localhost.quorvel.example:3000/", false, "local-url" },
        { Local, "local-url", "http://192.168.1.5:3000/", true, null },
        { AppMode.Offline, "production-url", "http://api.quorvel.example/", false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyHttpsIsTakenOutsideTheLocalModeAndPlainHttpThereOnlyForThisComputer(AppMode mode, string setting, string value, bool allowInsecure, string? refused)
    {
        var args = new List<string> { "--app-mode=" + mode, "--" + setting + "=" + value };
        if (allowInsecure)
        {
            args.Add("--allow-insecure-http");
        }

        // The lookup that answers null keeps the machine's own environment out, and the path keeps
        // a settings file out, so only the flags above decide.
        var settings = AppSettings.Load([.. args], _ => null, settingsFile: "/nonexistent/settings.json");
        // Loading must accept the values as they are; otherwise a refusal below could not be put
        // down to the address rule.
        Assert.Empty(settings.Problems);

        var problems = ServerAddressRule.Problems(settings);

        if (refused is null)
        {
            Assert.Empty(problems);
        }
        else
        {
            // Single also requires that one bad address gives exactly one problem. The text has to
            // open with the setting's name and its value, so that the user can find it.
            Assert.StartsWith("\"" + refused + "\" is \"" + value + "\"", Assert.Single(problems), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AnAddressFromTheFileOrTheEnvironmentIsRefusedLikeAFlagAndAClientNeverFallsBack()
    {
        var dir = Directory.CreateTempSubdirectory("quorvel-address-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "production-url": "http://api.quorvel.example/" }""");
            // With no settings path given, Load finds settings.json in the data directory. No mode
            // is named either, so this also shows that production-url is judged by default.
            var fromFile = AppSettings.Load(["--data-dir", dir], _ => null);
            // The lookup answers just two names and gives null for the rest. The mode is needed
            // here, because test-url is judged only when a test mode uses it.
            var fromEnvironment = AppSettings.Load([], k => k == "QUORVEL_TEST_URL" ? "http://t.quorvel.example/" : k == "QUORVEL_APP_MODE" ? "testWithSubmission" : null, settingsFile: "/nonexistent/settings.json");

            Assert.Contains("production-url", Assert.Single(ServerAddressRule.Problems(fromFile)), StringComparison.Ordinal);
            Assert.Contains("test-url", Assert.Single(ServerAddressRule.Problems(fromEnvironment)), StringComparison.Ordinal);

            using var app = TestApp.Create(s => s.AppMode = Production);
            // Changed after the app is set up but before the client is first read, so the check
            // has to happen when the client is made.
            app.Settings.ProductionUrl = "http://api.quorvel.example/";
            var error = Assert.Throws<InvalidOperationException>(() => app.Client);
            Assert.Contains("production-url", error.Message, StringComparison.Ordinal);
            // A second read must fail in the same way: the first failure may not leave behind a
            // client that uses some other address.
            Assert.Throws<InvalidOperationException>(() => app.Client);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AllowingInsecureHttpIsWarnedAboutInTheLogAndOnStandardErrorAtEveryStart()
    {
        using var app = TestApp.Create();
        // The flag is set directly on the object, so this test does not depend on how arguments
        // are parsed.
        var settings = new AppSettings { AllowInsecureHttp = true, DataDir = Path.Combine(app.DataDir, "profile") };
        using var errors = new StringWriter();
        // ErrorOutput takes the place of standard error, so the warnings can be counted below.
        var adapters = new AppAdapters { Dialogs = app.Dialogs, Browser = app.Browser, Gallery = app.Gallery, Host = app.Host, ErrorOutput = errors };

        AppComposition.Services(settings, new MainLoop(app.Log.Factory), adapters);
        AppComposition.Services(settings, new MainLoop(app.Log.Factory), adapters);
        // The third start has the flag off and must add no warning, so the three calls give
        // exactly two in each place.
        AppComposition.Services(new AppSettings { DataDir = settings.DataDir }, new MainLoop(app.Log.Factory), adapters);

        Assert.Equal(2, app.Log.Errors.Count(e => e.StartsWith("Warning: --allow-insecure-http is on", StringComparison.Ordinal)));
        Assert.Equal(2, errors.ToString().Split('\n').Count(e => e.StartsWith("Warning: --allow-insecure-http is on", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task TheDesktopAppRefusesToStartWithAPlainHttpProductionAddressAndSaysWhy()
    {
        var dir = Directory.CreateTempSubdirectory("quorvel-refused-").FullName;
        try
        {
            var (code, output) = await WindowProcess.RunAsync("--data-dir", dir, "--production-url", "http://api.quorvel.example/");

            Assert.Equal(2, code);
            Assert.Contains("Quorvel Artist cannot start: \"production-url\" is \"http://api.quorvel.example/\"", output, StringComparison.Ordinal);
            // The data directory itself was made by the test, so the secrets folder inside it is
            // what tells whether the app had begun to open its stores.
            Assert.False(Directory.Exists(Path.Combine(dir, "secrets")), "nothing may be opened before the addresses are checked");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
