/*
 * Feeds scripted sequences of input reads to LostClickRecovery and adds up the clicks it hands
 * back. Each step of a sequence becomes one call to Read, and the trailing "." steps give a
 * pending release time to run out. The second test pins the exact read on which a folded click is
 * returned.
 */
using Quorvel.Desktop;

namespace Quorvel.Tests.Desktop;

/// <summary>Clicks the window library folded away come back exactly once; clicks it saw are never doubled.</summary>
public sealed class LostClickRecoveryTests
{
    /// <summary>
    /// One input read per step: "R" a raw left release over the window, "r" one elsewhere (unfocused or
    /// outside), "U" the window library's release edge, "D" the button shown held, "." nothing.
    /// </summary>
    public static TheoryData<string, string, int> Sequences => new()
    {
        { "folded click", "R . . . . . . .", 1 },
        { "two folded clicks in one read", "RR . . . . . .", 2 },
        { "two folded clicks in turn", "R . R . . . . .", 2 },
        { "normal click", "D DU . . . . . .", 0 },
        { "raw release one read before the library's", "DR U . . . . . .", 0 },
        { "raw release before the library's press and release", "R D DU . . . . .", 0 },
        { "raw release two reads before the library's", "DR D DU . . . . .", 0 },
        { "raw release after the library's", "DU R . . . . . .", 0 },
        { "raw release long after the library's", "U . . . . . . R . . .", 1 },
        { "library release with no raw one", "U . . . . . . . .", 0 },
        { "click on another window", "r . . . . . . .", 0 },
        { "folded click then a held press", "R D D D D DRU . . . .", 1 },
        { "normal and folded click together", "DRU R . . . . .", 1 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void EachClickReachesTheUiOnce(string name, string reads, int added)
    {
        var recovery = new LostClickRecovery();
        var total = 0;
        var heldWhenAdded = false;
        foreach (var step in reads.Split(' '))
        {
            // Letters are counted, not just looked for, so "RR" reports two raw releases in one
            // read.
            var over = step.Count(c => c == 'R');
            var elsewhere = step.Count(c => c == 'r');
            // A release in the same read outweighs the press: "DU" and "DRU" count as not held.
            var held = step.Contains('D') && !step.Contains('U');
            // A call has one overWindow value for all its releases, so a step should not mix "R"
            // and "r"; with both, the "r" would be ignored. A step with neither takes the first
            // branch with a count of 0.
            var lost = over > 0 || elsewhere == 0
                ? recovery.Read(over, overWindow: true, reportedRelease: step.Contains('U'), buttonDown: held)
                : recovery.Read(elsewhere, overWindow: false, reportedRelease: step.Contains('U'), buttonDown: held);
            heldWhenAdded |= lost > 0 && held;
            total += lost;
        }

        Assert.True(total == added, $"{name}: {total} clicks added, {added} expected");
        Assert.False(heldWhenAdded, $"{name}: a click was added while the button was held");
    }

    [Fact]
    public void AFoldedClickWaitsForTheLibraryToCatchUpFirst()
    {
        var recovery = new LostClickRecovery();
        Assert.Equal(0, recovery.Read(1, overWindow: true, reportedRelease: false, buttonDown: false));
        // Counting starts at 1 because the read above was the first. With a GraceReads of 3, reads
        // one to three return 0 and the fourth returns the click.
        for (var i = 1; i < LostClickRecovery.GraceReads; i++)
        {
            Assert.Equal(0, recovery.Read(0, overWindow: true, reportedRelease: false, buttonDown: false));
        }

        Assert.Equal(1, recovery.Read(0, overWindow: true, reportedRelease: false, buttonDown: false));
        // The click is handed out once; the next read has nothing left to return.
        Assert.Equal(0, recovery.Read(0, overWindow: true, reportedRelease: false, buttonDown: false));
    }
}
