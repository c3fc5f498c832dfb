using Microsoft.Extensions.Logging;

namespace Quorvel;

/// <summary>The app's loggers: every line goes to the given providers (the debug log file when none is given).</summary>
public static class AppLogging
{
    /// <summary>
    /// The loggers of a run with <paramref name="settings"/>: the debug log file in the data folder's log
    /// directory (also on the terminal with "log-console"), or the <paramref name="providers"/> given.
    /// The host makes them before the main loop, which carries them to every part of the app.
    /// </summary>
    public static ILoggerFactory Create(AppSettings settings, params ILoggerProvider[] providers)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(providers);
        var chosen = providers.Length > 0 ? providers : [new DebugLogFile(AppComposition.PathsFor(settings).LogDir, settings.LogConsole)];
        return LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(LogLevel.Trace);
            foreach (var provider in chosen)
            {
                builder.AddProvider(provider);
            }
        });
    }
}
