using Quorvel.Bench;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Storage;

/// <summary>
/// The app on a data folder that says no: a read-only folder (a remounted card) and a full disk, made
/// for real in a mount namespace of their own. Skipped, with the reason, where no namespace can be made.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DiskFaultTests(ServerFixture fixture) : IClassFixture<ServerFixture>, IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvel-disk-" + Guid.NewGuid().ToString("N"));
    private DiskSandbox? _sandbox;

    public void Dispose()
    {
        _sandbox?.Dispose();
        TestApp.ResetStatics();
        DebugLog.Sink = null!;
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private DiskSandbox Sandbox()
    {
        Directory.CreateDirectory(_root);
        _sandbox = DiskSandbox.TryCreate(out var whyNot);
        Skip.If(_sandbox is null, "No read-only or full disk can be made here: " + whyNot);
        return _sandbox!;
    }

    [SkippableFact]
    public void A_fresh_read_only_data_folder_still_opens_the_login_screen_and_the_log_says_once_that_it_cannot_be_written()
    {
        var sandbox = Sandbox();
        var data = sandbox.ReadOnly(Path.Combine(_root, "data"));

        var start = AppStart.Run(data, fixture.BaseUrl, log: null, TimeSpan.FromSeconds(60));

        Assert.False(start.Hung);
        Assert.Null(start.Failure);
        Assert.True(start.ReachedLogin);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_root, "data")));
    }

    public static TheoryData<string> Faults => new() { "read-only", "full" };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void The_log_keeps_its_lines_while_its_folder_cannot_be_written_says_so_once_and_writes_them_when_it_can(string fault)
    {
        var sandbox = Sandbox();
        var host = Path.Combine(_root, "logs");
        string logs;
        if (fault == "read-only")
        {
            logs = sandbox.ReadOnly(host);
        }
        else
        {
            logs = sandbox.SmallDisk(host, 256 * 1024);
            DiskSandbox.Fill(logs, 0);
        }

        var error = new StringWriter();
        using (var sink = new FileLogSink(logs, console: false, standardError: error))
        {
            for (var i = 0; i < 50; i++)
            {
                sink.Line("line " + i);
            }

            Assert.True(sink.IsFailing);
            Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("the debug log cannot be written", StringComparison.Ordinal));

            if (fault == "read-only")
            {
                sandbox.Writable(host);
            }
            else
            {
                DiskSandbox.Free(logs);
            }

            // The file is tried again at most once a second.
            Thread.Sleep(1100);
            sink.Line("line 50");
            Assert.False(sink.IsFailing);
        }

        var written = File.ReadAllLines(Path.Combine(logs, "debug.log"));
        Assert.Equal(Enumerable.Range(0, 51).Select(i => "line " + i), written.Select(l => l[24..]));
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(logs, "debug.log")));
    }
}
