/*
 * Checks what the server writes to a log, first through a provider that a host plugs in and then
 * through the line writer of the standalone server. The first test runs a real login and an order
 * with a planned fault, and reads the recorded entries after the server has stopped. The second
 * drives LineLoggerProvider directly with a fixed clock, so its output can be compared exactly.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Quorvel.Server.Tests.Support;

namespace Quorvel.Server.Tests;

public sealed class LoggingTests
{
    [Fact]
    public async Task TheServerLogsItsRequestsAndEventsToTheHostsLogging()
    {
        using var log = new RecordingLoggerProvider();
        var options = new CompanyServerOptions { ConfigureLogging = logging => logging.AddProvider(log) };
        options.Faults.Add("submit@1=status-after-file:500");
        await using (var server = await CompanyServer.StartAsync(options))
        {
            using var client = Servers.Client(server);
            using var login = await Servers.LoginAsync(client, server.Demo.Email, server.Demo.Password);
            using var order = await Orders.PostAsync(client, Orders.Valid());
            Assert.Equal((HttpStatusCode.OK, HttpStatusCode.InternalServerError), (login.StatusCode, order.StatusCode));
        }

        var messages = log.Messages.ToList();
        Assert.Contains(messages, m => m.StartsWith("listening on http://127.0.0.1:", StringComparison.Ordinal) && m.Contains("connections at once", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.StartsWith("seeded the demo data in ", StringComparison.Ordinal));
        Assert.Contains("login of artist 7", messages);
        // Only the text before the first " (" is compared, so the details in parentheses may vary.
        Assert.Contains("POST /artist/app/login -> 200", messages.Select(m => m.Split(" (")[0]));
        Assert.Contains("fault submit=status-after-file:500 on POST /artist/app/event/submit", messages);
        Assert.Contains("order 1 answered as failed (fault status-after-file:500)", messages);
        // Categories outside the server's own, such as those of the framework, may only appear
        // from Warning upwards.
        Assert.All(log.Entries.Where(e => !e.Category.StartsWith("Quorvel.Server", StringComparison.Ordinal)), e => Assert.True(e.Level >= LogLevel.Warning, e.Message));
    }

    [Fact]
    public void TheStandaloneLogWritesOneTimedLinePerEntry()
    {
        var output = new StringWriter();
        using (var provider = new LineLoggerProvider(output, new FixedTime(new DateTimeOffset(2024, 12, 24, 10, 15, 0, TimeSpan.Zero))))
        {
            var logger = provider.CreateLogger("Quorvel.Server.SubmitApi");
            logger.OrderStored(12);
            logger.LogWarning("Connection id \"{Id}\" rejected", "0HN1");
        }

        // The information entry carries no level while the warning does, and the category appears
        // in neither. The last empty string comes from the line end after the second entry.
        Assert.Equal(["10:15:00 order 12 stored", "10:15:00 WARNING: Connection id \"0HN1\" rejected", ""], output.ToString().Split(Environment.NewLine));
    }
}
