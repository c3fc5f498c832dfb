/*
 * Pins what reaches debug.log, and what the tests' own sink records, when messages go through
 * Write and Error. The first test sends lines through two loggers into one file and compares the
 * whole text; the second checks that CapturingLog keeps the two channels in separate lists.
 */
using Microsoft.Extensions.Logging;
using Quorvel.Tests.Support;
using Quorvel.Ui.Runtime;

namespace Quorvel.Tests.Logging;

public sealed class DebugLogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-test-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void EveryLineStandsInTheFileExactlyAsWrittenWithoutTimeStampOrLevel()
    {
        // The block disposes the loggers before the file is read below, so nothing is still open
        // or buffered by then.
        using (var logs = AppLogging.Create(new AppSettings { DataDir = _dir }, new DebugLogFile(_dir, console: false)))
        {
            var app = logs.CreateLogger<NetworkManager>();
            var engine = new MainLoop(logs).Log;
            app.Write("Using URL: http://127.0.0.1:3000/");
            app.Error("Utilities: the order 1 could not be written to /x: disk full");
            // Braces and a percent sign would be altered or rejected if the message were treated
            // as a format template; it has to arrive literally.
            app.Write("download handler text: {\"id\": {0}} 100% {Line}");
            engine.Error("A frame task of NetworkManager failed and was ended: boom");
            app.Write("");
        }

        var expected = "Using URL: http://127.0.0.1:3000/\n"
            + "Utilities: the order 1 could not be written to /x: disk full\n"
            + "download handler text: {\"id\": {0}} 100% {Line}\n"
            + "A frame task of NetworkManager failed and was ended: boom\n"
            + "\n";
        // Line endings are made equal first, so the comparison holds on each platform.
        Assert.Equal(expected, File.ReadAllText(Path.Combine(_dir, "debug.log")).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void TheTestSinkKeepsThePlainLinesAndTheErrorChannelApart()
    {
        var sink = new CapturingLog();
        var log = sink.Factory.CreateLogger("any");
        log.Write("plain {0}");
        log.Error("error {x}");

        Assert.Equal(["plain {0}"], sink.Lines);
        Assert.Equal(["error {x}"], sink.Errors);
    }
}
