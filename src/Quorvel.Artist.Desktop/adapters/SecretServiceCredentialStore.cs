using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Quorvel.Desktop;

/// <summary>
/// Credentials kept by the desktop's Secret Service over the D-Bus session bus, in the default
/// collection, as items labelled "Quorvel Artist: &lt;key&gt;" with the attributes
/// application = "quorvel-artist" and key = &lt;key&gt;. Values cross the bus encrypted with a
/// per-session key. Every operation runs off the calling thread, one at a time in the order asked,
/// and gives up after a bounded time, so a silent bus never holds up the main loop; a failed
/// operation answers failure (null, false) and the next one connects afresh.
/// </summary>
internal sealed partial class SecretServiceCredentialStore : ICredentialStore, IDisposable
{
    /// <summary>Where this part writes its log lines.</summary>
    internal ILogger Log { get; init; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>The value of the "application" attribute on every item this app stores.</summary>
    public const string ApplicationAttribute = "quorvel-artist";

    /// <summary>How long one store operation (connecting included) may take before it gives up.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(2);

    // However little of the budget is left after a reconnect, the call itself gets at least this.
    private static readonly TimeSpan MinimumCallTime = TimeSpan.FromMilliseconds(250);

    private readonly string _address;
    private readonly TimeSpan _timeout;

    // One operation at a time: the link is not shared, and a read asked after a write sees it.
    private readonly SemaphoreSlim _turn = new(1, 1);
    private SecretServiceBus? _bus;
    private volatile bool _disposed;

    private SecretServiceCredentialStore(string address, TimeSpan timeout, SecretServiceBus bus)
    {
        _address = address;
        _timeout = timeout;
        _bus = bus;
    }

    public string BackendName => "secret-service";

    /// <summary>True when the service refused encrypted sessions and values cross the bus unencrypted.</summary>
    public bool UsesPlainTransfer => _bus?.IsPlain ?? false;

    /// <summary>Opens the Secret Service when a session bus and a service answer; false otherwise.</summary>
    public static bool TryOpen(out ICredentialStore? store, ILogger? log = null) => TryOpen(SessionBusAddress(), DefaultTimeout, out store, log);

    /// <summary>
    /// Opens the Secret Service on the bus at <paramref name="busAddress"/> (a D-Bus address such as
    /// "unix:path=/run/user/1000/bus"). False, within <paramref name="timeout"/>, when there is no bus,
    /// no service, no default collection, or the collection is locked and would need a prompt; what
    /// went wrong is logged, never thrown. <paramref name="timeout"/> also bounds each later call.
    /// This waits for the answer: the app opens its store once, before the window's loop starts.
    /// </summary>
    public static bool TryOpen(string? busAddress, TimeSpan timeout, out ICredentialStore? store, ILogger? log = null)
    {
        log ??= Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);
        store = null;
        if (string.IsNullOrWhiteSpace(busAddress))
        {
            log.Write("Secret Service: no session bus address.");
            return false;
        }

        var (opened, bus) = BoundedAsync("open", () => SecretServiceBus.OpenAsync(busAddress, log), timeout, log).GetAwaiter().GetResult();
        if (!opened)
        {
            return false;
        }

        store = new SecretServiceCredentialStore(busAddress, timeout, bus!) { Log = log };
        return true;
    }

    public async Task<string?> GetAsync(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var (done, value) = await RunAsync("read " + key, bus => bus.GetAsync(key)).ConfigureAwait(false);
        return done ? value : null;
    }

    public async Task<bool> SetAsync(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var (done, _) = await RunAsync("store " + key, bus => bus.SetAsync(key, value)).ConfigureAwait(false);
        return done;
    }

    public async Task DeleteAsync(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        await RunAsync("delete " + key, bus => bus.DeleteAsync(key)).ConfigureAwait(false);
    }

    public void Dispose()
    {
        _disposed = true;
        DropBus();
    }

    /// <summary>The session bus address from the environment, or null when there is none.</summary>
    private static string? SessionBusAddress()
    {
        try
        {
            return DBusAddress.Session;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Runs one operation on the live link, connecting first when there is none, after the operations
    /// asked before it. When a link that served earlier calls fails (the service restarted, say), one
    /// fresh link is tried within the same time budget.
    /// </summary>
    private async Task<(bool Done, T? Result)> RunAsync<T>(string what, Func<SecretServiceBus, Task<T>> operation)
    {
        await _turn.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_disposed)
            {
                return (false, default);
            }

            var clock = Stopwatch.StartNew();
            var bus = _bus;
            if (bus is not null)
            {
                var first = await BoundedAsync(what, () => operation(bus), _timeout, Log).ConfigureAwait(false);
                if (first.Done)
                {
                    return first;
                }

                DropBus();
            }

            var left = _timeout - clock.Elapsed;
            if (left < MinimumCallTime)
            {
                return (false, default);
            }

            var (opened, fresh) = await BoundedAsync("reconnect", () => SecretServiceBus.OpenAsync(_address, Log), left, Log).ConfigureAwait(false);
            if (!opened)
            {
                return (false, default);
            }

            if (_disposed)
            {
                fresh!.Dispose();
                return (false, default);
            }

            _bus = fresh;
            left = _timeout - clock.Elapsed;
            var second = await BoundedAsync(what, () => operation(fresh!), left < MinimumCallTime ? MinimumCallTime : left, Log).ConfigureAwait(false);
            if (second.Done)
            {
                return second;
            }

            DropBus();
            return (false, default);
        }
        finally
        {
            _turn.Release();
        }
    }

    private void DropBus()
    {
        var bus = Interlocked.Exchange(ref _bus, null);
        bus?.Dispose();
    }

    /// <summary>
    /// Runs <paramref name="operation"/> off the calling thread for at most <paramref name="timeout"/>.
    /// Failures and time-outs are logged by their kind only (never a value) and reported as not done.
    /// </summary>
    private static async Task<(bool Done, T? Result)> BoundedAsync<T>(string what, Func<Task<T>> operation, TimeSpan timeout, ILogger log)
    {
        var task = Task.Run(operation);
        try
        {
            return (true, await task.WaitAsync(timeout).ConfigureAwait(false));
        }
        catch (TimeoutException) when (!task.IsCompleted)
        {
            log.Write($"Secret Service: {what} gave no answer within {timeout.TotalSeconds:0.##} s.");
            // Whatever the late task ends with is dropped; a late link is closed.
            _ = task.ContinueWith(
                static t =>
                {
                    if (t.IsCompletedSuccessfully && t.Result is IDisposable late)
                    {
                        late.Dispose();
                    }

                    _ = t.Exception;
                },
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
            return (false, default);
        }
        catch (Exception ex)
        {
            log.Write($"Secret Service: could not {what} ({Describe(ex.GetBaseException())}).");
            return (false, default);
        }
    }

    /// <summary>The kind of a failure, safe to log: D-Bus error names and our own reasons carry no values.</summary>
    private static string Describe(Exception ex) => ex switch
    {
        DBusErrorReplyException reply => reply.ErrorName,
        SecretServiceRefusedException refused => refused.Message,
        _ => ex.GetType().Name,
    };
}
