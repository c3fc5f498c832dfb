namespace Quorvel.Server;

/// <summary>How to start a <see cref="CompanyServer"/>.</summary>
public sealed class CompanyServerOptions
{
    /// <summary>The folder for the database, buckets and videos; null: a fresh temporary folder, deleted on dispose.</summary>
    public string? DataDir { get; set; }

    /// <summary>Where to listen, ";"-separated; port 0 takes any free port. Loopback unless an address says otherwise.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>The demo artist's email; null: the configured default.</summary>
    public string? DemoEmail { get; set; }

    /// <summary>The demo artist's password; null: the configured default.</summary>
    public string? DemoPassword { get; set; }

    /// <summary>Wipe the data folder's records and seed the demo data again.</summary>
    public bool Reset { get; set; }

    /// <summary>Faults in force from the start, in start-flag syntax, e.g. "submit=timeout", "login=delay:2000".</summary>
    public IList<string> Faults { get; } = [];

    /// <summary>
    /// The most connections held at once; a connection beyond it is closed at once. Null: what the
    /// process's open-file limit leaves room for (at most 4096).
    /// </summary>
    public int? MaxConnections { get; set; }

    /// <summary>How long a connection may wait between requests or take to send a request's headers; null: 15 seconds.</summary>
    public TimeSpan? IdleTimeout { get; set; }

    /// <summary>
    /// Adds where the server logs to (one line per request and per notable event, at Information, and the
    /// web server's warnings), for example <c>logging => logging.AddProvider(provider)</c>; null: nowhere.
    /// </summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Stop on Ctrl+C and termination signals (the standalone program); off when embedded.</summary>
    internal bool StopOnConsoleSignals { get; set; }
}
