/*
 * Covers the preferences file and the encrypted credential store at the level of the disk. The
 * tests write through one instance and read through a new one over the same path, so a value that
 * lived only in memory would be missed. Damage is done to the files directly: broken preferences
 * are moved aside and replaced by an empty store, while a changed credential file yields no
 * password.
 */
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Storage;

public sealed class StoreTests : IDisposable
{
    private readonly TestApp _app = TestApp.Create();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void PreferencesSurviveAReload()
    {
        _app.Preferences.SetString("userID", "12");
        _app.Preferences.SetInt("EVENT_ID", 42);
        _app.Preferences.SetString("gone", "x");
        _app.Preferences.DeleteKey("gone");

        var reloaded = new JsonPreferences(_app.Paths.PreferencesFile, log: _app.Log);

        Assert.Equal("12", reloaded.GetString("userID"));
        Assert.Equal(42, reloaded.GetInt("EVENT_ID"));
        Assert.False(reloaded.HasKey("gone"));
        // A value keeps the type it was stored with. The text "12" is not parsed as a number, so
        // the default 7 comes back, and the integer 42 read as text gives null.
        Assert.Equal(7, reloaded.GetInt("userID", 7));
        Assert.Null(reloaded.GetString("EVENT_ID"));
    }

    [Fact]
    public void ACorruptPreferencesFileIsKeptAsideAndTheStoreStartsEmpty()
    {
        // Cut off after the comma, as a write that broke off would leave it.
        File.WriteAllText(_app.Paths.PreferencesFile, "{ \"userID\": \"12\", ");

        var store = new JsonPreferences(_app.Paths.PreferencesFile, log: _app.Log);

        Assert.False(store.HasKey("userID"));
        Assert.NotNull(store.MovedAsidePath);
        Assert.Equal("{ \"userID\": \"12\", ", File.ReadAllText(store.MovedAsidePath!));
        Assert.Contains(_app.Log.Errors, e => e.Contains("could not be read", StringComparison.Ordinal));
        // The store must stay usable after the move: a new value is saved under the usual path and
        // read back.
        Assert.True(store.SetString("userID", "13"));
        Assert.Equal("13", new JsonPreferences(_app.Paths.PreferencesFile, log: _app.Log).GetString("userID"));
    }

    [Fact]
    public void CredentialsRoundTripAndNoFileHoldsThePasswordBytes()
    {
        // The é is two bytes in UTF-8 and a different pair in UTF-16, so the search below tries
        // both encodings.
        const string password = "Sécret-Pa55word!";
        var store = new EncryptedFileCredentialStore(_app.Paths.SecretsDir, _app.Log);
        Assert.True(store.Set("email", "artist@quorvel.example"));
        Assert.True(store.Set("password", password));

        var reopened = new EncryptedFileCredentialStore(_app.Paths.SecretsDir, _app.Log);

        Assert.Equal("artist@quorvel.example", reopened.Get("email"));
        Assert.Equal(password, reopened.Get("password"));
        foreach (var file in Directory.EnumerateFiles(_app.DataDir, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.False(Contains(bytes, System.Text.Encoding.UTF8.GetBytes(password)), file);
            Assert.False(Contains(bytes, System.Text.Encoding.Unicode.GetBytes(password)), file);
        }

        if (!OperatingSystem.IsWindows())
        {
            var keyMode = File.GetUnixFileMode(Path.Combine(_app.Paths.SecretsDir, "credentials.key"));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, keyMode);
        }
    }

    [Fact]
    public void ATamperedCredentialFileReadsAsEmpty()
    {
        var store = new EncryptedFileCredentialStore(_app.Paths.SecretsDir, _app.Log);
        store.Set("password", "abc");
        var file = Path.Combine(_app.Paths.SecretsDir, "credentials.bin");
        var bytes = File.ReadAllBytes(file);
        // XOR with 0xFF flips all eight bits, so the byte is sure to change, whatever it was; 0x3C
        // would become 0xC3.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(file, bytes);

        var reopened = new EncryptedFileCredentialStore(_app.Paths.SecretsDir, _app.Log);

        Assert.Null(reopened.Get("password"));
    }

    /// <summary>
    /// IndexOf gives -1 when the sequence is absent; 0 is a match at the very start.
    /// </summary>
    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
