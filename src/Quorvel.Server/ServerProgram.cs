namespace Quorvel.Server;

/// <summary>The standalone server: reads flags and environment variables, starts, prints how to reach it.</summary>
internal static class ServerProgram
{
    public const string DefaultUrls = "http://127.0.0.1:3000";

    private const string Usage = """
        Quorvel local company server

        Usage: dotnet run --project src/Quorvel.Server -- [options]

          --urls URLS             where to listen, ";"-separated (default http://127.0.0.1:3000)   QUORVEL_SERVER_URLS
          --data-dir DIR          database, buckets and videos (default: the user's data folder)  QUORVEL_SERVER_DATA_DIR
          --reset                 wipe the records and seed the demo data again
          --demo-email EMAIL      the demo artist's email                                        QUORVEL_SERVER_DEMO_EMAIL
          --demo-password TEXT    the demo artist's password                                     QUORVEL_SERVER_DEMO_PASSWORD
          --fault FAULT           endpoint[@N]=kind[:arg], repeatable                            QUORVEL_SERVER_FAULTS (";"-separated)
                                  endpoints: login, events, submit, image, watermark
                                  kinds: delay:MS, status:CODE, empty, html[:CODE], respond:CODE:BODY,
                                         reset, reset-body, drip:BYTES_PER_SECOND, timeout, slow-body:BYTES_PER_SECOND
                                  on submit only: status-after-image:CODE (sketch stored, order not filed),
                                                  status-after-file:CODE (order filed, then CODE answered)
          --quiet                 no line per request
          --help                  this text
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        CommandLine line;
        try
        {
            line = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (FormatException ex)
        {
            await Console.Error.WriteLineAsync(ex.Message + Environment.NewLine + Environment.NewLine + Usage);
            return 2;
        }
        if (line.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        var options = line.Options;
        options.StopOnConsoleSignals = true;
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
            await Console.Error.WriteLineAsync(
                $"The server could not start: the records in {options.DataDir} cannot be read ({ex.Message}). Start it with --reset to seed them afresh.");
            return 1;
        }

        await using (server)
        {
            if (OpenNetworkWarning(options.Urls) is { } warning)
            {
                await Console.Error.WriteLineAsync(warning);
            }
            var defaults = ServerDefaults.Load();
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
            var options = new CompanyServerOptions
            {
                Urls = NonEmpty(environment("QUORVEL_SERVER_URLS")) ?? DefaultUrls,
                DataDir = NonEmpty(environment("QUORVEL_SERVER_DATA_DIR")) ?? DefaultDataDir(),
            };
            foreach (var flag in (environment("QUORVEL_SERVER_FAULTS") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                AddFault(options, flag);
            }
            bool help = false, quiet = false;
            for (var i = 0; i < args.Count; i++)
            {
                var arg = args[i];
                string? inline = null;
                var equals = arg.IndexOf('=', StringComparison.Ordinal);
                if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
                {
                    inline = arg[(equals + 1)..];
                    arg = arg[..equals];
                }
                string Value() => inline ?? (i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value."));
                switch (arg)
                {
                    case "--urls": options.Urls = Value(); break;
                    case "--data-dir": options.DataDir = Value(); break;
                    case "--reset": options.Reset = true; break;
                    case "--demo-email": options.DemoEmail = Value(); break;
                    case "--demo-password": options.DemoPassword = Value(); break;
                    case "--fault": AddFault(options, Value()); break;
                    case "--quiet": quiet = true; break;
                    case "--help" or "-h": help = true; break;
                    default: throw new FormatException($"Unknown option \"{args[i]}\".");
                }
            }
            return new CommandLine(options, help, quiet);
        }

        private static void AddFault(CompanyServerOptions options, string flag)
        {
            FaultInjector.ParseFlag(flag);
            options.Faults.Add(flag);
        }

        private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

        private static string DefaultDataDir() =>
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "quorvel-server");
    }
}
