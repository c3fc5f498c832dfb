/*
 * Checks the two entrances of WebRequest that need no server: ReadFile, which finishes while the
 * virtual clock runs, and Get, which refuses an address that is not HTTP before any frame has
 * passed.
 */
using Quorvel.Ui.Runtime;

namespace Quorvel.Tests.Net;

public sealed class FileReadTests
{
    private readonly VirtualClock _clock = new(new MainLoop());

    [Theory]
    [InlineData("file://")]
    [InlineData("file:///")]
    [InlineData("")]
    public void ALocalFileIsReadThroughAFileUrlWithTwoOrThreeSlashesOrAPlainPath(string prefix)
    {
        // The space and the # are deliberate: a URL parser would take # as the start of a fragment
        // and cut the path there, so the name must reach the file system unchanged. The Guid keeps
        // parallel rows apart.
        var path = Path.Combine(Path.GetTempPath(), "quorvel read #1 " + Guid.NewGuid().ToString("N") + ".mov");
        File.WriteAllBytes(path, [9, 8, 7]);
        try
        {
            var request = WebRequest.ReadFile(prefix + path);
            Assert.True(_clock.RunUntil(() => request.IsDone));

            Assert.False(request.IsNetworkError);
            Assert.Equal([9, 8, 7], request.Data);
            Assert.Equal(3, request.DownloadedBytes);
            Assert.Null(request.Error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AMissingFileEndsWithAnErrorAndNoBytes()
    {
        var request = WebRequest.ReadFile("file:///nonexistent/quorvel/video.mov");
        Assert.True(_clock.RunUntil(() => request.IsDone));

        Assert.True(request.IsNetworkError);
        Assert.Null(request.Data);
        Assert.Equal(0, request.DownloadedBytes);
        Assert.Equal("The file does not exist", request.Error);
    }

    [Theory]
    [InlineData("artist/app/login")]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("file:///etc/hostname")]
    public void AnAddressThatIsNotHttpFailsAtOnce(string url)
    {
        var request = WebRequest.Get(url);

        // The clock is not run, so the failure must already be complete when Get returns. The file
        // URL is refused here although ReadFile accepts that form.
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);
    }
}
