namespace Quorvel.Tests.Model;

public sealed class RecordTests
{
    [Fact]
    public void A_new_cached_order_has_empty_texts_an_8x8_image_and_low_res()
    {
        var order = new CachedOrder();

        Assert.All(new[] { order.image_file_name, order.videoPath, order.userEmail, order.artistID, order.eventID, order.submissionId }, t => Assert.Equal("", t));
        Assert.Equal((8, 8), (order.image.Width, order.image.Height));
        Assert.Equal(0, order.isHiRes);
    }

    [Fact]
    public void Event_data_starts_absent_and_a_copy_never_changes_the_holder()
    {
        var zero = default(EventData);
        Assert.Null(zero.event_name);
        Assert.Null(zero.event_thumbnail);
        Assert.Equal(0, zero.is_TOS_URL);

        var session = new AppSession();
        var copy = session.SelectedEvent;
        copy.event_id = "42";
        Assert.Null(session.SelectedEvent.event_id);
    }

    [Fact]
    public void Enumerations_keep_their_stored_values()
    {
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<Utilities.appModes>().Select(v => (int)v));
        Assert.Equal(2, (int)Utilities.Screens.upload);
        Assert.Equal(2, (int)Utilities.loginStatuses.LoggedIn);
        Assert.Equal(1, (int)Utilities.connectionStatuses.AttemptingConnection);
    }
}
