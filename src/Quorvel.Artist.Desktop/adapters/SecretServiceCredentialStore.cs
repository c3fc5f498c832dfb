using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Quorvel.Desktop;

/// <summary>
/// Credentials kept by the desktop's Secret Service over the D-Bus session bus, in the default
/// collection, as items labelled "Quorvel Artist: &lt;key&gt;" with the attributes
/// application = "quorvel-artist" and key = &lt;key&gt;. Values cross the bus encrypted with a
/// per-session key. Every call waits at most a bounded time, so the main loop never hangs on a
/// silent bus; a failed call reports failure (null, false) and the next call connects afresh.
/// </summary>
public sealed partial class SecretServiceCredentialStore : ICredentialStore, IDisposable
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
    private SecretServiceBus? _bus;
    private bool _disposed;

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

        if (!Bounded("open", () => SecretServiceBus.OpenAsync(busAddress, log), timeout, out var bus, log))
        {
            return false;
        }

        store = new SecretServiceCredentialStore(busAddress, timeout, bus!) { Log = log };
        return true;
    }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Run("read " + key, bus => bus.GetAsync(key), out var value) ? value : null;
    }

    public bool Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        return Run("store " + key, bus => bus.SetAsync(key, value), out _);
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run("delete " + key, bus => bus.DeleteAsync(key), out _);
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
    /// Runs one operation on the live link, connecting first when there is none. When a link that
    /// served earlier calls fails (the service restarted, say), one fresh link is tried within the
    /// same time budget.
    /// </summary>
    private bool Run<T>(string what, Func<SecretServiceBus, Task<T>> operation, out T? result)
    {
        result = default;
        if (_disposed)
        {
            return false;
        }

        var clock = Stopwatch.StartNew();
        var bus = _bus;
        if (bus is not null)
        {
            if (Bounded(what, () => operation(bus), _timeout, out result, Log))
            {
                return true;
            }

            DropBus();
        }

        var left = _timeout - clock.Elapsed;
        if (left < MinimumCallTime)
        {
            return false;
        }

        if (!Bounded("reconnect", () => SecretServiceBus.OpenAsync(_address, Log), left, out bus, Log))
        {
            return false;
        }

        _bus = bus;
        left = _timeout - clock.Elapsed;
        if (Bounded(what, () => operation(bus!), left < MinimumCallTime ? MinimumCallTime : left, out result, Log))
        {
            return true;
        }

        DropBus();
        return false;
    }

    private void DropBus()
    {
        var bus = _bus;
        _bus = null;
        bus?.Dispose();
    }

    /// <summary>
    /// Runs <paramref name="operation"/> off the calling thread and waits at most <paramref name="timeout"/>.
    /// Failures and time-outs are logged by their kind only (never a value) and reported as false.
    /// </summary>
    private static bool Bounded<T>(string what, Func<Task<T>> operation, TimeSpan timeout, out T? result, ILogger log)
    {
        result = default;
        var task = Task.Run(operation);
        try
        {
            if (!task.Wait(timeout))
            {
                log.Write($"Secret Service: {what} gave no answer within {timeout.TotalSeconds:0.##} s.");
                // Whatever the late task ends with is dropped; a late link is closed.
                task.ContinueWith(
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
                return false;
            }

            result = task.Result;
            return true;
        }
        catch (AggregateException ex)
        {
            log.Write($"Secret Service: could not {what} ({Describe(ex.GetBaseException())}).");
            return false;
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
