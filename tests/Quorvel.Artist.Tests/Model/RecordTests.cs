/*
 * Pins the starting values of the order, event and session records and the numbers behind the
 * enumerations, so that a changed default or a reordered member fails here.
 */
namespace Quorvel.Tests.Model;

public sealed class RecordTests
{
    [Fact]
    public void ANewCachedOrderHasEmptyTextsAn8x8ImageAndLowRes()
    {
        var order = new CachedOrder();

        Assert.All(new[] { order.CacheName, order.VideoPath, order.UserEmail, order.ArtistId, order.EventId, order.SubmissionId }, t => Assert.Equal("", t));
        Assert.Equal((8, 8), (order.Image.Width, order.Image.Height));
        Assert.Equal(0, order.IsHiRes);
    }

    [Fact]
    public void EventDataStartsAbsentAndACopyNeverChangesTheHolder()
    {
        var zero = default(EventData);
        Assert.Null(zero.Name);
        Assert.Null(zero.Thumbnail);
        Assert.Equal(0, zero.TermsMode);

        var session = new AppSession();
        var copy = session.SelectedEvent;
        // EventData is a value type, so the write lands in the local copy; to change the session's
        // event, the whole value has to be assigned back.
        copy.Id = "42";
        Assert.Null(session.SelectedEvent.Id);
    }

    [Fact]
    public void EnumerationsKeepTheirStoredValues()
    {
        // Inserting a mode in the middle would shift the later numbers and change what an already
        // stored value means.
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<AppMode>().Select(v => (int)v));
        Assert.Equal(2, (int)AppScreen.Upload);
        Assert.Equal(2, (int)LoginStatus.LoggedIn);
        Assert.Equal(1, (int)ConnectionStatus.AttemptingConnection);
    }
}
