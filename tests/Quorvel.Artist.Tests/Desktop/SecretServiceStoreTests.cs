/*
 * Exercises the Secret Service credential store against real D-Bus buses, from opening it to
 * reading, writing and deleting values. The first two tests need no installed tools: they use
 * unusable addresses and a socket that stays silent. The others check for the tools, start a
 * private sandbox bus and open stores on its address. xUnit builds a new instance for each test,
 * so the app, its log and the cleanup list belong to one test; whatever a test tracks is disposed
 * when it ends. Several tests assert on the shared log as well as on return values.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Quorvel.Tests.Support;

using Quorvel.Desktop;

namespace Quorvel.Tests.Desktop;

public sealed class SecretServiceStoreTests : IDisposable
{
    /// <summary>
    /// Tests that expect an immediate failure assert a limit of 1 s, half of this, so an attempt
    /// that merely ran out this time would fail them.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);
    private readonly TestApp _app = TestApp.Create();
    private readonly List<IDisposable> _cleanup = [];

    public void Dispose()
    {
        // Last in, first out: stores are tracked after their sandbox, so they close while the bus
        // is still running. The app goes last because the stores were given its log.
        for (var i = _cleanup.Count - 1; i >= 0; i--)
        {
            _cleanup[i].Dispose();
        }

        _app.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/quorvel/bus")]
    [InlineData("not a bus address")]
    [InlineData("tcp:host=127.0.0.1,port=1")]
    public void WithoutABusOpeningFailsAtOnce(string? address)
    {
        var clock = Stopwatch.StartNew();

        var opened = SecretServiceCredentialStore.TryOpen(address, Timeout, out var store, _app.Log);

        Assert.False(opened);
        Assert.Null(store);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"took {clock.Elapsed}");
    }

    [Fact]
    public void ABusThatNeverAnswersGivesUpWithinTheTimeOut()
    {
        var socketPath = Path.Combine(_app.DataDir, "silent.sock");
        // Listens but never accepts: the kernel still completes the connection from the backlog,
        // so the client connects and then waits for a reply that never comes.
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socketPath));
        listener.Listen();
        var clock = Stopwatch.StartNew();

        var opened = SecretServiceCredentialStore.TryOpen("unix:path=" + socketPath, TimeSpan.FromMilliseconds(500), out _, _app.Log);

        Assert.False(opened);
        // The 500 ms limit plus one second of slack for a slow machine.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.5), $"took {clock.Elapsed}");
        Assert.Contains(_app.Log.Lines, l => l.Contains("gave no answer", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void ABusWithoutASecretServiceFailsAtOnce()
    {
        SkipUnless(keyring: false);
        var sandbox = Track(SecretServiceSandbox.StartBus());
        var clock = Stopwatch.StartNew();

        var opened = SecretServiceCredentialStore.TryOpen(sandbox.Address, Timeout, out _, _app.Log);

        Assert.False(opened);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"took {clock.Elapsed}");
        // The sandbox's bus configuration names no service folders, so the bus cannot start a
        // service on demand and answers with this error.
        Assert.Contains(_app.Log.Lines, l => l.Contains("ServiceUnknown", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task CredentialsRoundTripSurviveAReopenAreReplacedAndDeleted()
    {
        SkipUnless(keyring: true);
        var sandbox = Track(SecretServiceSandbox.StartWithKeyring());
        // Quotes and characters outside ASCII show up any loss in encoding.
        const string password = "Pässwörd \"quoted\" ✓ 12345";

        var store = Open(sandbox);
        Assert.Equal("secret-service", store.BackendName);
        Assert.False(((SecretServiceCredentialStore)store).UsesPlainTransfer);
        Assert.Null(await store.GetAsync("email"));
        Assert.True(await store.SetAsync("email", "artist@quorvel.example"));
        Assert.True(await store.SetAsync("password", password));
        Assert.Equal("artist@quorvel.example", await store.GetAsync("email"));
        Assert.Equal(password, await store.GetAsync("password"));

        var reopened = Open(sandbox);
        Assert.Equal("artist@quorvel.example", await reopened.GetAsync("email"));
        Assert.Equal(password, await reopened.GetAsync("password"));

        // Setting again replaces the item rather than adding a second one.
        Assert.True(await reopened.SetAsync("password", "second"));
        // Read through the store that did not write: it had fetched the old password earlier, so a
        // cached copy would show here.
        Assert.Equal("second", await store.GetAsync("password"));
        Assert.True(await reopened.SetAsync("password", ""));
        // An empty value is a stored value, distinct from the null of a missing one.
        Assert.Equal("", await store.GetAsync("password"));

        await store.DeleteAsync("password");
        Assert.Null(await reopened.GetAsync("password"));
        Assert.Equal("artist@quorvel.example", await reopened.GetAsync("email"));
        // Deleting what is already gone must not throw.
        await store.DeleteAsync("password");

        // The keyring on disk never holds the password in the clear either.
        foreach (var file in Directory.EnumerateFiles(sandbox.Home, "*", SearchOption.AllDirectories))
        {
            Assert.False(Contains(File.ReadAllBytes(file), Encoding.UTF8.GetBytes("artist@quorvel.example")), file);
        }

        AssertNoValueLogged("artist@quorvel.example", password);
    }

    [SkippableFact]
    public void ValuesNeverCrossTheBusInTheClear()
    {
        SkipUnless(keyring: true);
        var sandbox = Track(SecretServiceSandbox.StartWithKeyring());
        const string password = "wire-visible-Pa55word";
        string? readBack = null;

        // Both stores are opened inside the recording, so it covers the session setup, the write
        // and the read back.
        var traffic = sandbox.RecordTraffic(() =>
        {
            var store = Open(sandbox);
            // The recording wraps a plain action: the store's tasks are waited for here.
            Assert.True(store.SetAsync("password", password).GetAwaiter().GetResult());
            readBack = Open(sandbox).GetAsync("password").GetAwaiter().GetResult();
        });

        Assert.Equal(password, readBack);
        // The recording holds the calls (so it saw the traffic) but never the value.
        Assert.True(Contains(traffic, Encoding.UTF8.GetBytes("CreateItem")));
        // The item's label does cross the bus readable; only the value must not.
        Assert.True(Contains(traffic, Encoding.UTF8.GetBytes("Quorvel Artist: password")));
        Assert.True(Contains(traffic, Encoding.UTF8.GetBytes("quorvel-artist")));
        Assert.False(Contains(traffic, Encoding.UTF8.GetBytes(password)));
        // UTF-16 puts a zero byte after each of these ASCII characters, so the UTF-8 search above
        // would miss that form.
        Assert.False(Contains(traffic, Encoding.Unicode.GetBytes(password)));
    }

    [SkippableFact]
    public async Task ALockedKeyringThatWouldNeedAPromptIsGivenUp()
    {
        SkipUnless(keyring: true);
        var sandbox = Track(SecretServiceSandbox.StartWithKeyring());
        // Writes an item first, so the restarted daemon finds an existing keyring in the sandbox's
        // home, which outlives the stop.
        Assert.True(await Open(sandbox).SetAsync("email", "artist@quorvel.example"));
        sandbox.StopKeyring();
        sandbox.StartKeyring(unlock: false);
        var clock = Stopwatch.StartNew();

        var opened = SecretServiceCredentialStore.TryOpen(sandbox.Address, Timeout, out var store, _app.Log);

        Assert.False(opened);
        Assert.Null(store);
        Assert.True(clock.Elapsed < Timeout, $"took {clock.Elapsed}");
        Assert.Contains(_app.Log.Lines, l => l.Contains("needs a prompt", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task AStoreReconnectsAfterTheServiceRestarts()
    {
        SkipUnless(keyring: true);
        var sandbox = Track(SecretServiceSandbox.StartWithKeyring());
        var store = Open(sandbox);
        Assert.True(await store.SetAsync("email", "artist@quorvel.example"));

        sandbox.StopKeyring();
        // With the service gone, a read gives null and a write gives false; neither throws, and
        // the store stays usable.
        Assert.Null(await store.GetAsync("email"));
        Assert.False(await store.SetAsync("email", "other@quorvel.example"));

        sandbox.StartKeyring(unlock: true);
        // The first value is still there, so the refused write left no trace.
        Assert.Equal("artist@quorvel.example", await store.GetAsync("email"));
        Assert.True(await store.SetAsync("email", "other@quorvel.example"));
        Assert.Equal("other@quorvel.example", await Open(sandbox).GetAsync("email"));
    }

    private static void SkipUnless(bool keyring)
    {
        // Null means every tool was found; otherwise the text names the missing packages and
        // becomes the skip reason.
        var missing = SecretServiceSandbox.MissingTools(keyring);
        Skip.If(missing is not null, "Secret Service test skipped: " + missing);
    }

    /// <summary>
    /// Searches raw bytes, since recordings and keyring files are not text. An empty needle would
    /// count as found.
    /// </summary>
    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    private ICredentialStore Open(SecretServiceSandbox sandbox)
    {
        Assert.True(SecretServiceCredentialStore.TryOpen(sandbox.Address, Timeout, out var store, _app.Log), string.Join("\n", _app.Log.Lines));
        // The interface is cast because cleanup needs IDisposable; a store without it would throw
        // here.
        Track((IDisposable)store!);
        return store!;
    }

    /// <summary>
    /// Returns its argument, so creating and registering fit in one expression. If creation throws,
    /// nothing is registered.
    /// </summary>
    private T Track<T>(T item)
        where T : IDisposable
    {
        _cleanup.Add(item);
        return item;
    }

    private void AssertNoValueLogged(params string[] values)
    {
        // Checks each value against both the ordinary lines and the errors.
        foreach (var line in _app.Log.Lines.Concat(_app.Log.Errors))
        {
            foreach (var value in values)
            {
                Assert.DoesNotContain(value, line, StringComparison.Ordinal);
            }
        }
    }
}
