/*
 * Checks how a list of strings is kept in one preference value: a Base64 head, a bar, then the
 * entries joined without separators. Write refuses a bad list as a whole; Read answers damaged
 * text with an empty list and one logged error.
 */
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Orders;

public sealed class StringArrayPreferenceTests : IDisposable
{
    private const string Key = "CACHED_ORDERS_TIMESTAMPS";

    private readonly TestApp _app = TestApp.Create();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// In the last case "412", "" and "7" are joined as 4127, so only the head can tell where each
    /// entry ends.
    /// </summary>
    public static TheoryData<string[], string> Stored => new()
    {
        { [], "Aw==|" },
        { ["20240101123456789"], "AxE=|20240101123456789" },
        { ["412", "", "7"], "AwMAAQ==|4127" },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void ListsAreStoredByteForByteAndReadBack(string[] entries, string text)
    {
        Assert.True(StringArrayPreference.Write(_app.Preferences, Key, _app.Log, entries));

        Assert.Equal(text, _app.Preferences.GetString(Key));
        Assert.Equal(entries, StringArrayPreference.Read(_app.Preferences, Key, _app.Log));
        Assert.Empty(_app.Log.Errors);
    }

    /// <summary>
    /// In order: no bar, a head of three characters, nothing before the first bar, a character
    /// outside Base64, 9 characters where that head calls for 17, and a valid head of another kind.
    /// </summary>
    [Theory]
    [InlineData("no bar at all", "Corrupt preference file for " + Key)]
    [InlineData("Aw=|", "Corrupt preference file for " + Key)]
    [InlineData("|Aw==|", "Corrupt preference file for " + Key)]
    [InlineData("A*==|", "Corrupt preference file for " + Key)]
    [InlineData("AxE=|too short", "Corrupt preference file for " + Key)]
    [InlineData("BA==|", Key + " is not a string array")]
    public void UnreadableValuesReadAsAnEmptyListWithAnErrorLine(string stored, string error)
    {
        _app.Preferences.SetString(Key, stored);

        Assert.Empty(StringArrayPreference.Read(_app.Preferences, Key, _app.Log));
        Assert.Equal([error], _app.Log.Errors);
    }

    [Fact]
    public void AMissingKeyReadsAsAnEmptyListSilentlyAndTextAfterTheEntriesIsIgnored()
    {
        Assert.Empty(StringArrayPreference.Read(_app.Preferences, Key, _app.Log));

        // The head announces one entry of two characters; the rest is dropped without an error.
        _app.Preferences.SetString(Key, "AwI=|ab and more");

        Assert.Equal(["ab"], StringArrayPreference.Read(_app.Preferences, Key, _app.Log));
        Assert.Empty(_app.Log.Errors);
    }

    [Theory]
    [InlineData(null, "Can't save null entries in the string array when setting " + Key)]
    [InlineData(256, "Can't save entries longer than 255 characters in the string array when setting " + Key)]
    public void AbsentOrTooLongEntriesAreRefusedAndNothingIsStored(int? length, string error)
    {
        _app.Preferences.SetString(Key, "Aw==|");
        string? entry = length is { } n ? new string('x', n) : null;

        // The good entry comes first, so a partial write would show in the stored value.
        Assert.False(StringArrayPreference.Write(_app.Preferences, Key, _app.Log, ["ok", entry]));

        Assert.Equal("Aw==|", _app.Preferences.GetString(Key));
        Assert.Equal([error], _app.Log.Errors);
        // 255 is the longest length accepted.
        Assert.True(StringArrayPreference.Write(_app.Preferences, Key, _app.Log, [new string('x', 255)]));
    }
}
