using System.Globalization;

namespace Quorvel.Server;

/// <summary>
/// The faults in force, per endpoint. Tests hold this object directly; the admin endpoint and the
/// start flag reach the same one. Safe to use from any thread.
/// </summary>
public sealed class FaultInjector
{
    /// <summary>The endpoints a fault can be set on.</summary>
    public static IReadOnlyList<string> Endpoints { get; } = ["login", "events", SubmitEndpoint, "image", "watermark"];

    private const string SubmitEndpoint = "submit";

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _applied = new(StringComparer.Ordinal);

    /// <summary>Puts <paramref name="fault"/> in force on <paramref name="endpoint"/>, replacing any other.</summary>
    /// <exception cref="ArgumentException">The endpoint is unknown, or the fault is an order's only and the endpoint is not "submit".</exception>
    public void Set(string endpoint, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        var name = CheckEndpoint(endpoint);
        if (fault.IsOrderOnly && name != SubmitEndpoint)
        {
            throw new ArgumentException(OrderOnlyMessage(fault), nameof(fault));
        }
        lock (_gate)
        {
            _faults[name] = fault;
        }
    }

    public void Clear(string endpoint)
    {
        var name = CheckEndpoint(endpoint);
        lock (_gate)
        {
            _faults.Remove(name);
        }
    }

    public void ClearAll()
    {
        lock (_gate)
        {
            _faults.Clear();
        }
    }

    /// <summary>The fault in force on <paramref name="endpoint"/>, or null.</summary>
    public Fault? Get(string endpoint)
    {
        var name = CheckEndpoint(endpoint);
        lock (_gate)
        {
            return _faults.GetValueOrDefault(name);
        }
    }

    /// <summary>How many requests to <paramref name="endpoint"/> a fault has been applied to.</summary>
    public int AppliedCount(string endpoint)
    {
        var name = CheckEndpoint(endpoint);
        lock (_gate)
        {
            return _applied.GetValueOrDefault(name);
        }
    }

    /// <summary>The faults in force, in the start-flag form ("submit=timeout", "login@2=status:500").</summary>
    public IReadOnlyList<string> Describe()
    {
        lock (_gate)
        {
            return [.. Endpoints.Where(_faults.ContainsKey).Select(e => Format(e, _faults[e]))];
        }
    }

    /// <summary>
    /// Applies one start-flag text, "endpoint=kind[:arg]", optionally limited with "endpoint@N=...".
    /// </summary>
    /// <exception cref="FormatException">The text is not in that form.</exception>
    public void Apply(string flag)
    {
        var (endpoint, fault) = ParseFlag(flag);
        Set(endpoint, fault);
    }

    /// <summary>Reads "endpoint[@N]=kind[:arg]" into an endpoint name and a fault.</summary>
    /// <exception cref="FormatException">The text is not in that form.</exception>
    public static (string Endpoint, Fault Fault) ParseFlag(string flag)
    {
        ArgumentNullException.ThrowIfNull(flag);
        var equals = flag.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0)
        {
            throw new FormatException($"A fault is written endpoint=kind[:arg], for example submit=timeout; got \"{flag}\".");
        }
        var target = flag[..equals].Trim();
        int? times = null;
        var at = target.IndexOf('@', StringComparison.Ordinal);
        if (at >= 0)
        {
            if (!int.TryParse(target[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            {
                throw new FormatException($"The count after \"@\" in \"{flag}\" must be a whole number above zero.");
            }
            times = n;
            target = target[..at];
        }
        var endpoint = target.ToLowerInvariant();
        if (!Endpoints.Contains(endpoint))
        {
            throw new FormatException($"Unknown endpoint \"{target}\"; faults can be set on {string.Join(", ", Endpoints)}.");
        }
        var fault = Fault.Parse(flag[(equals + 1)..]);
        if (fault.IsOrderOnly && endpoint != SubmitEndpoint)
        {
            throw new FormatException(OrderOnlyMessage(fault));
        }
        return (endpoint, times is { } count ? fault.ForNext(count) : fault);
    }

    private static string OrderOnlyMessage(Fault fault) =>
        $"The fault \"{fault}\" happens while an order is stored, so it is set on submit only (submit={fault}).";

    /// <summary>Takes the fault for one request to <paramref name="endpoint"/>, counting down a limited one.</summary>
    internal Fault? Take(string endpoint)
    {
        lock (_gate)
        {
            if (!_faults.TryGetValue(endpoint, out var fault))
            {
                return null;
            }
            if (fault.Times is { } left)
            {
                if (left <= 1)
                {
                    _faults.Remove(endpoint);
                }
                else
                {
                    _faults[endpoint] = fault with { Times = left - 1 };
                }
            }
            _applied[endpoint] = _applied.GetValueOrDefault(endpoint) + 1;
            return fault;
        }
    }

    private static string Format(string endpoint, Fault fault) =>
        fault.Times is { } n ? $"{endpoint}@{n}={fault}" : $"{endpoint}={fault}";

    private static string CheckEndpoint(string endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        return Endpoints.Contains(endpoint)
            ? endpoint
            : throw new ArgumentException($"Unknown endpoint \"{endpoint}\"; faults can be set on {string.Join(", ", Endpoints)}.", nameof(endpoint));
    }
}
