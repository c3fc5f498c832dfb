/*
 * Runs the wipe of a device's personal data against a throw-away app folder and checks what is
 * left on disk. One test fills the folder, gives an answer that must not suffice, then the one
 * that must, and compares listings of the folder between the steps. The other loads settings from
 * a file, an environment variable and a flag, and expects the flag alone to switch the wipe on.
 * Both share the app instance made for the test, whose data folder also holds settings.json.
 */
using Quorvel.Ui.Images;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Storage;

public sealed class ForgetDeviceTests : IDisposable
{
    private readonly TestApp _app = TestApp.Create(s => s.CredentialBackend = CredentialBackend.EncryptedFile);

    public void Dispose() => _app.Dispose();

    private string Settings => Path.Combine(_app.DataDir, "settings.json");

    /// <summary>Fills the data folder as a day at a venue would, with <paramref name="orders"/> orders waiting.</summary>
    private void UseTheDevice(int orders)
    {
        for (var i = 0; i < orders; i++)
        {
            // The prefix has 16 digits, so with i from 0 to 9 the name gets the 17 digits of a
            // timestamp.
            _app.Orders.CacheOrder("2024013123595912" + i, "412", 1, "77", "anna@example.com", new RgbaImage(3, 4), "/v.mov", "Ab3xY");
        }

        Directory.CreateDirectory(Path.Combine(_app.DataDir, "Tags"));
        File.WriteAllText(Path.Combine(_app.DataDir, "Tags", "412.txt"), "Fair|412|#fair||");
        _app.Preferences.SetString("userID", "77");
        // A preferences file set aside as corrupt can hold personal values too, so it has to
        // disappear with the rest.
        File.WriteAllText(_app.Paths.PreferencesFile + ".corrupt-20240101000000000", "{");
        _app.Credentials.Set("email", "artist@quorvel.example");
        _app.Credentials.Set("password", "Pa55word!");
        Directory.CreateDirectory(_app.Paths.LogDir);
        File.WriteAllText(Path.Combine(_app.Paths.LogDir, "debug.log"), "Using URL: x");
        File.WriteAllText(Settings, "{ \"timeout\": 20 }");
    }

    private (int Code, string Output) Forget(string answer)
    {
        using var output = new StringWriter();
        // The newline ends the answer as the Enter key would.
        var code = DeviceData.Forget(_app.Settings, (_, secrets) => new EncryptedFileCredentialStore(secrets), new StringReader(answer + "\n"), output);
        return (code, output.ToString());
    }

    /// <summary>
    /// Sorted by ordinal, because the file system promises no order and two listings are compared
    /// element by element. Names are compared, not contents.
    /// </summary>
    private string[] Left() => Directory.GetFileSystemEntries(_app.DataDir, "*", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(_app.DataDir, p)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// With no orders waiting a plain "yes" is enough. With orders waiting the same "yes" is
    /// refused, and the answer must name the count, singular for 1.
    /// </summary>
    [Theory]
    [InlineData(0, "yes", "no")]
    [InlineData(1, "delete 1 order", "yes")]
    [InlineData(3, "delete 3 orders", "yes")]
    public void EverythingPersonalGoesAfterTheConfirmationAndWaitingOrdersNeedTheirOwn(int orders, string confirmation, string notEnough)
    {
        UseTheDevice(orders);
        var before = Left();

        var refused = Forget(notEnough);

        Assert.Equal(1, refused.Code);
        Assert.Contains("Nothing was deleted.", refused.Output, StringComparison.Ordinal);
        Assert.Equal(before, Left());
        if (orders > 0)
        {
            Assert.Contains("not been delivered yet", refused.Output, StringComparison.Ordinal);
        }

        var done = Forget(confirmation);

        Assert.Equal(0, done.Code);
        Assert.Equal(["settings.json"], Left());
        Assert.Null(new EncryptedFileCredentialStore(_app.Paths.SecretsDir).Get("password"));
    }

    [Fact]
    public void ForgettingIsAskedForOnTheCommandLineOnly()
    {
        UseTheDevice(0);
        File.WriteAllText(Settings, "{ \"forget-device\": true }");

        var fromFile = Load(["--data-dir", _app.DataDir], _ => null);
        var fromEnvironment = Load([], k => k == "QUORVEL_FORGET_DEVICE" ? "1" : null);
        var fromFlag = Load(["--forget-device"], _ => null);

        Assert.False(fromFile.Options.ForgetDevice);
        Assert.Contains("only as a command-line flag", Assert.Single(fromFile.Settings.Problems), StringComparison.Ordinal);
        Assert.False(fromEnvironment.Options.ForgetDevice);
        Assert.True(fromFlag.Options.ForgetDevice);
    }

    private static (AppSettings Settings, Quorvel.Desktop.DesktopOptions Options) Load(string[] args, Func<string, string?> getEnv)
    {
        var options = new Quorvel.Desktop.DesktopOptions();
        // A null path lets the settings.json of the given data folder be read; otherwise a path
        // that does not exist keeps a file of the machine out of the result.
        var settings = AppSettings.Load(args, getEnv, args.Length == 0 || args[0] != "--data-dir" ? "/nonexistent/settings.json" : null, [Quorvel.Desktop.DesktopOptions.Table.Bind(options)]);
        return (settings, options);
    }
}
