/*
 * Turns flags and environment variables into server options, starts the server and holds the
 * process until it shuts down. RunAsync drives this: CommandLine.Parse builds the options,
 * CompanyServer starts from them, and the start summary goes to standard output, while start
 * errors and the network warning go to standard error. The Options table feeds both the parser and
 * the help text, but what an option does is decided in the switch in Parse, so a new option needs
 * an entry in the one and a case in the other.
 */
using Quorvel.CommandLine;

namespace Quorvel.Server;

/// <summary>The standalone server: reads flags and environment variables, starts, prints how to reach it.</summary>
public static class ServerProgram
{
    /// <summary>
    /// The port is fixed, so the address stays the same from run to run, unlike the embedded
    /// default in CompanyServerOptions, which takes any free port.
    /// </summary>
    public const string DefaultUrls = "http://127.0.0.1:3000";

    /// <summary>The standalone server's options, as its help lists them.</summary>
    internal static IReadOnlyList<CommandOption> Options { get; } =
    [
        new("urls", "URLS", "where to listen, \";\"-separated") { Default = DefaultUrls, Environment = "QUORVEL_SERVER_URLS" },
        new("data-dir", "DIR", "database, buckets and videos") { Default = "the user's data folder", Environment = "QUORVEL_SERVER_DATA_DIR" },
        new("reset", null, "wipe the records and seed the demo data again"),
        new("demo-email", "EMAIL", "the demo artist's email") { Environment = ServerDefaults.EmailVariable },
        new("demo-password", "TEXT", "the demo artist's password") { Environment = ServerDefaults.PasswordVariable },
        new("fault", "FAULT", "endpoint[@N]=kind[:arg], repeatable\n"
            + "endpoints: login, events, submit, image, watermark\n"
            + "kinds: delay:MS, status:CODE, empty, html[:CODE], respond:CODE:BODY, reset, reset-body, "
            + "drip:BYTES_PER_SECOND, timeout, slow-body:BYTES_PER_SECOND\n"
            + "on submit only: status-after-image:CODE (sketch stored, order not filed), "
            + "status-after-file:CODE (order filed, then CODE answered)")
        {
            IsList = true,
            Environment = "QUORVEL_SERVER_FAULTS, \";\"-separated",
        },
        new("quiet", null, "no line per request"),
    ];

    /// <summary>The text of "--help", also printed after a bad command line.</summary>
    internal static string Usage { get; } = HelpText.Write(
        "Quorvel local company server",
        "Usage: dotnet run --project src/Quorvel.Server.Host -- [options]",
        [new HelpSection("", Options)]);

    // A flag's value is the next argument whatever it looks like ("--demo-password --x" sets "--x").
    private static CommandLineParser Parser { get; } = new(Options) { ValueMayStartWithDashes = true };

    /// <summary>
    /// The result is the exit code: 0 after help or an orderly stop, 2 for a bad command line, 1
    /// when the server could not start.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        CommandLine line;
        try
        {
            line = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (FormatException ex)
        {
            await Console.Error.WriteLineAsync(ex.Message + Environment.NewLine + Environment.NewLine + Usage.TrimEnd('\n'));
            return 2;
        }
        // Help is looked at only once parsing has succeeded, so a bad fault in
        // QUORVEL_SERVER_FAULTS ends with code 2 even when help was asked for.
        if (line.Help)
        {
            Console.Write(Usage);
            return 0;
        }

        var options = line.Options;
        // Has to be set before the start; it is off by default because an embedded server leaves
        // Ctrl+C to its host program.
        options.StopOnConsoleSignals = true;
        // With --quiet ConfigureLogging stays null, which silences notable events and the web
        // server's warnings as well as the request lines.
        if (!line.Quiet)
        {
            options.ConfigureLogging = logging => logging.AddProvider(new LineLoggerProvider(Console.Out, TimeProvider.System));
        }
        CompanyServer server;
        try
        {
            server = await CompanyServer.StartAsync(options);
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync($"The server could not start: {ex.Message}");
            return 1;
        }
        catch (Microsoft.Data.Sqlite.SqliteException ex)
        {
            // DataDir is not null here, since Parse always fills it. Restarting with --reset gets
            // past an unreadable database because the database files are deleted before the store
            // is opened.
            await Console.Error.WriteLineAsync(
                $"The server could not start: the records in {options.DataDir} cannot be read ({ex.Message}). Start it with --reset to seed them afresh.");
            return 1;
        }

        // Stands outside the try above, so that a failure while running is not reported as a
        // failed start; the server is disposed on every way out of the block.
        await using (server)
        {
            if (OpenNetworkWarning(options.Urls) is { } warning)
            {
                await Console.Error.WriteLineAsync(warning);
            }
            var defaults = ServerDefaults.Load();
            // Only the built-in password is printed. One given by flag or by environment variable
            // is replaced with a note on where it was set, which keeps a chosen password out of
            // the terminal and captured output.
            var passwordShown = options.DemoPassword is null && defaults.PasswordFromDefaults
                ? server.Demo.Password
                : "(as set by --demo-password or QUORVEL_SERVER_DEMO_PASSWORD)";
            Console.WriteLine($"""
                Quorvel local company server on {server.BaseAddress}
                  data folder       {server.DataDir}
                  image bucket      {server.ImageBucketUrl}
                  watermark bucket  {server.WatermarkBucketUrl}
                  demo artist       {server.Demo.Email}  password {passwordShown}  (id {server.Demo.Id})
                  demo events       {string.Join(", ", server.Demo.ActiveEvents.Select(e => $"{e.Id} {e.Name}"))}
                  faults            {(server.Faults.Describe() is { Count: > 0 } f ? string.Join(" ", f) : "none")}
                Press Ctrl+C to stop.
                """);
            // Without this wait the block would end and dispose the server right after the summary
            // was printed.
            await server.WaitForShutdownAsync();
        }
        return 0;
    }

    /// <summary>The warning printed at start when the server listens beyond loopback; null when it does not.</summary>
    internal static string? OpenNetworkWarning(string urls) =>
        CompanyServer.ListensOnLoopbackOnly(urls)
            ? null
            : $"WARNING: the server listens beyond this machine ({urls}). It has no authentication (its buckets and "
              + "orders are open to anyone who can reach it) and is meant for demos and tests on a trusted network only.";

    /// <summary>The standalone program's settings: flags over environment variables over defaults.</summary>
    internal sealed record CommandLine(CompanyServerOptions Options, bool Help, bool Quiet)
    {
        /// <exception cref="FormatException">An unknown flag, a flag without its value, or a bad fault.</exception>
        public static CommandLine Parse(IReadOnlyList<string> args, Func<string, string?> environment)
        {
            // Environment values go in first and the flags below overwrite them, which gives flags
            // their precedence. A blank variable counts as unset. The demo email and password
            // variables are not read here: those options stay null unless a flag sets them, and
            // null means the configured default.
            var options = new CompanyServerOptions
            {
                Urls = NonEmpty(environment("QUORVEL_SERVER_URLS")) ?? DefaultUrls,
                DataDir = NonEmpty(environment("QUORVEL_SERVER_DATA_DIR")) ?? DefaultDataDir(),
            };
            // Faults add up instead of replacing each other: "login=delay:2000; submit=timeout" in
            // the variable plus one --fault flag gives three entries, the variable's first. Blank
            // pieces between semicolons are dropped.
            foreach (var flag in (environment("QUORVEL_SERVER_FAULTS") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                AddFault(options, flag);
            }
            bool help = false, quiet = false;
            foreach (var arg in Parser.Parse(args))
            {
                // Checked before the switch, because an argument that has a problem but no option
                // would otherwise be taken for a request for help.
                if (arg.Problem is { } problem)
                {
                    throw new FormatException(problem);
                }

                switch (arg.Option?.Name)
                {
                    // An argument with neither a problem nor an option is the help flag, which the
                    // Options table does not list.
                    case null: help = true; break;
                    case "urls": options.Urls = arg.Text; break;
                    case "data-dir": options.DataDir = arg.Text; break;
                    case "reset": options.Reset = true; break;
                    case "demo-email": options.DemoEmail = arg.Text; break;
                    case "demo-password": options.DemoPassword = arg.Text; break;
                    case "fault": AddFault(options, arg.Text); break;
                    case "quiet": quiet = true; break;
                }
            }
            return new CommandLine(options, help, quiet);
        }

        private static void AddFault(CompanyServerOptions options, string flag)
        {
            // Called only for the FormatException it throws on a bad fault, so that the mistake is
            // reported with the usage text before any server starts. The result is dropped because
            // the options carry faults as text.
            FaultInjector.ParseFlag(flag);
            options.Faults.Add(flag);
        }

        private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

        /// <summary>
        /// The Create option makes the user's data folder if it does not exist; without it
        /// GetFolderPath could return an empty string, and the path would then be relative to the
        /// working directory.
        /// </summary>
        private static string DefaultDataDir() =>
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "quorvel-server");
    }
}
