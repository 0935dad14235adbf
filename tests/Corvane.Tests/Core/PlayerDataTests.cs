/*
 * Exercises how PlayerData chooses a proxy line: by smallest measured delay, by subscription, by
 * the region cut from a tag, and by the fallback order used when the current line disappears. A
 * test that needs lines opens a StorageFixture, gets the DataManager from StartManager, fills its
 * list through SetLines and then calls the static methods of PlayerData, which read that same
 * list. The fields currentLine and lastLine are static too, so tests set them after StartManager
 * and before EnsureCurrentLineAvailable. Switches are checked through those fields, the return
 * value and the console lines the fixture recorded.
 */
using Corvane.Engine;
using Corvane.Tests.Subscription;
using System.Globalization;

namespace Corvane.Tests.Core;

/// <summary>
/// xUnit runs the tests of one collection one after another. PlayerData keeps its state in statics,
/// so a parallel test could replace the current line or the list halfway through.
/// </summary>
[Collection("Engine")]
public sealed class PlayerDataTests
{
    /// <summary>
    /// The server is built from the tag, so two calls with the same tag and subscription describe
    /// the same line even when their delays differ. The default delay of -1 means not measured.
    /// </summary>
    private static OutboundConfig Line(string tag, int delay = -1, string? sub = "A", string server = "s")
        => new() { tag = tag, server = server + "." + tag, subscriptionId = sub, urlTestDelay = delay, type = "socks", serverPort = 1080 };

    /// <summary>Replaces the live list with the given lines.</summary>
    private static void SetLines(DataManager dm, params OutboundConfig[] lines)
    {
        // The list is emptied and refilled in place, because PlayerData hands out this very
        // object. A call without lines leaves it empty.
        dm.outboundConfigs.Clear();
        dm.outboundConfigs.AddRange(lines);
    }

    public static TheoryData<int[], int> BestLineCases => new()
    {
        { new[] { -1, 120, 80, 80, -1 }, 2 }, // the first of two equal measured delays
        { new[] { -1, -1, -1 }, 0 },          // nothing measured: the first line
        { new[] { 0, 5 }, 0 },                // zero counts as measured
        { new[] { -1, -5, 300 }, 2 },         // any negative is a failed or missing measurement
    };

    [Theory]
    [MemberData(nameof(BestLineCases))]
    public void FindBestAvailableLine_PicksSmallestMeasuredDelayOrFirst(int[] delays, int expectedIndex)
    {
        using var fx = new StorageFixture();
        var dm = fx.StartManager();
        var lines = delays.Select((d, i) => Line("L" + i, d)).ToArray();
        SetLines(dm, lines);
        // Assert.Same compares references, so a tie is decided by position: with two delays of 80,
        // the object at index 2 passes and its equal at index 3 would not.
        Assert.Same(lines[expectedIndex], PlayerData.FindBestAvailableLine(null));
    }

    [Fact]
    public void FindBestAvailableLine_FiltersBySubscription_EmptyIdIsARealFilter()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartManager();
        var a = Line("a1", 50, "A");
        var b = Line("b1", 10, "B");
        var empty = Line("e1", 90, "");
        var none = Line("n1", 5, null);
        SetLines(dm, a, b, empty, none);
        Assert.Same(a, PlayerData.FindBestAvailableLine("A"));
        // The unfiltered winner has a null id and a delay of 5. Treating "" as "no filter" would
        // return that line, not the one at 90.
        Assert.Same(empty, PlayerData.FindBestAvailableLine(""));
        Assert.Same(none, PlayerData.FindBestAvailableLine(null));
        Assert.Null(PlayerData.FindBestAvailableLine("missing"));
        // Without lines there is no first one to fall back on, so the answer is null, unlike a
        // list whose lines are all unmeasured.
        SetLines(dm);
        Assert.Null(PlayerData.FindBestAvailableLine(null));
    }

    /// <summary>
    /// The region is the text before the first digit or separator. It is null when no such
    /// character exists, as in 新加坡, and also when the tag begins with one, as in -香港. "US-LA 02"
    /// stops at the hyphen, which comes before the space.
    /// </summary>
    [Theory]
    [InlineData("香港01", "香港")]
    [InlineData("US-LA 02", "US")]
    [InlineData("日本 东京", "日本")]
    [InlineData("新加坡", null)]
    [InlineData("01香港", null)]
    [InlineData("-香港", null)]
    [InlineData("台湾_A", "台湾")]
    [InlineData("德国|高速", "德国")]
    [InlineData("印度३", "印度")]   // a Devanagari digit is a decimal digit too
    [InlineData("", null)]
    [InlineData(null, null)]
    public void ExtractRegionFromTag_CutsAtFirstDigitOrSeparator(string? tag, string? expected)
        => Assert.Equal(expected, PlayerData.ExtractRegionFromTag(tag));

    [Fact]
    public void FindBestAvailableLineByTag_MatchesRegionSubstringWithinSubscription()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartManager();
        var hkA = Line("香港02", 200, "A");
        var hkB = Line("香港03", 30, "B");
        var jp = Line("日本01", 10, "A");
        SetLines(dm, hkA, jp, hkB);
        // The tag 香港01 gives the region 香港, which two lines contain, and 30 beats 200. The line at
        // 10 is faster but lies in another region. With the filter "A" only the one at 200 is
        // left.
        Assert.Same(hkB, PlayerData.FindBestAvailableLineByTag("香港01", null));
        Assert.Same(hkA, PlayerData.FindBestAvailableLineByTag("香港01", "A"));
        // No region can be cut from this tag, and the answer is then null and not the best line
        // overall.
        Assert.Null(PlayerData.FindBestAvailableLineByTag("新加坡", null));
        Assert.Null(PlayerData.FindBestAvailableLineByTag("", null));
    }

    [Fact]
    public void Ensure_NoCurrentLine_PicksBestOfWholeList()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartManager();
        var best = Line("b", 20);
        SetLines(dm, Line("a", 90), best);
        // A leftover value is planted here so that the null check below proves the switch
        // overwrites lastLine even when there was no current line before it.
        PlayerData.lastLine = Line("old");
        Assert.True(PlayerData.EnsureCurrentLineAvailable());
        Assert.Same(best, PlayerData.currentLine);
        Assert.Null(PlayerData.lastLine);
        Assert.Contains("[PlayerData] 当前无线路，自动切换到: b", fx.TextsAt(ConsoleLevel.Info));
    }

    [Fact]
    public void Ensure_NoCurrentLineAndEmptyList_ReturnsFalse()
    {
        using var fx = new StorageFixture();
        fx.StartManager();
        Assert.False(PlayerData.EnsureCurrentLineAvailable());
        Assert.Null(PlayerData.currentLine);
    }

    [Fact]
    public void Ensure_RefreshedCurrentLine_KeepsTheOldObject()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartManager();
        // This line and its refreshed copy share tag, server, type and subscription, and differ in
        // delay and port. That is enough to count as still present, so the line at 10 is not taken
        // although it is faster.
        var current = Line("香港01", 100);
        PlayerData.currentLine = current;
        var refreshed = Line("香港01", 40);
        refreshed.serverPort = 9999; // port and options do not take part in the identity
        SetLines(dm, Line("日本01", 10), refreshed);
        // False means that no switch to another line took place. It does not mean that no line is
        // set: here the current one simply stays.
        Assert.False(PlayerData.EnsureCurrentLineAvailable());
        Assert.Same(current, PlayerData.currentLine);
        Assert.Null(PlayerData.lastLine);
    }

    /// <summary>
    /// Each remaining entry reads subscription:tag:delay, and the line that vanished is 香港01 of
    /// subscription A. In the first row 50 beats 80 inside A, although B offers the same region at
    /// 10. In the second, 60 beats 90 among the 香港 lines, and the 5 of 日本 is passed over.
    /// </summary>
    public static TheoryData<string, string[], string> GoneCases => new()
    {
        // A still has lines: its best line wins even in another region.
        { "subscription keeps lines", new[] { "A:日本01:80", "A:美国01:50", "B:香港02:10" }, "A:美国01" },
        // A has no lines left: a line whose tag contains 香港 wins over faster ones.
        { "subscription emptied", new[] { "B:日本01:5", "B:香港02:90", "C:香港03:60" }, "C:香港03" },
        // Nothing of A and no 香港 anywhere: the best line of the whole list.
        { "no region match", new[] { "B:日本01:70", "C:美国01:30" }, "C:美国01" },
    };

    [Theory]
    [MemberData(nameof(GoneCases))]
    public void Ensure_CurrentLineGone_FallsBackInOrder(string name, string[] remaining, string expected)
    {
        // The name only labels the row in the test results. The discard counts as a use of the
        // parameter.
        _ = name;
        using var fx = new StorageFixture();
        var dm = fx.StartManager();
        var old = Line("香港01", 20, "A");
        PlayerData.currentLine = old;
        var lines = remaining.Select(r => r.Split(':')).Select(p => Line(p[1], int.Parse(p[2], CultureInfo.InvariantCulture), p[0])).ToArray();
        SetLines(dm, lines);
        Assert.True(PlayerData.EnsureCurrentLineAvailable());
        var cur = PlayerData.currentLine!;
        Assert.Equal(expected, cur.subscriptionId + ":" + cur.tag);
        Assert.Same(old, PlayerData.lastLine);
        Assert.Contains("[PlayerData] 当前线路 [香港01] 已不可用，自动切换到: " + cur.tag, fx.TextsAt(ConsoleLevel.Info));
    }

    [Fact]
    public void Ensure_TagWithoutRegion_TakesSubscriptionBestThenWholeList()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartManager();
        // This tag has no digit or separator and so no region. Line a wins at 300 because it
        // belongs to subscription A, although b is at 5 and its tag contains the whole old tag.
        PlayerData.currentLine = Line("新加坡", 10, "A");
        var a = Line("其他", 300, "A");
        var b = Line("新加坡高速", 5, "B");
        SetLines(dm, b, a);
        Assert.True(PlayerData.EnsureCurrentLineAvailable());
        Assert.Same(a, PlayerData.currentLine);

        // The first half left a as the current line, so the vanished one has to be set again. Now
        // nothing of A remains, and 5 beats 80 over the whole list.
        PlayerData.currentLine = Line("新加坡", 10, "A");
        SetLines(dm, Line("x", 80, "B"), b);
        Assert.True(PlayerData.EnsureCurrentLineAvailable());
        Assert.Same(b, PlayerData.currentLine); // the by-tag steps find nothing without a region
    }

    [Fact]
    public void Ensure_EmptyListWithCurrentLine_ClearsItAndWarns()
    {
        using var fx = new StorageFixture();
        fx.StartManager();
        var old = Line("香港01", 20);
        PlayerData.currentLine = old;
        // The result is false although the state changes: the old line moves to lastLine and
        // nothing takes its place.
        Assert.False(PlayerData.EnsureCurrentLineAvailable());
        Assert.Null(PlayerData.currentLine);
        Assert.Same(old, PlayerData.lastLine);
        Assert.Contains("[PlayerData] 当前线路已不可用，且没有其他可用线路", fx.TextsAt(ConsoleLevel.Warning));
    }

    [Fact]
    public void OutboundConfigs_IsTheDataManagersListItself()
    {
        using var fx = new StorageFixture();
        // Read before StartManager, the property has to give an empty list. Assert.Empty would
        // also fail on null.
        Assert.Empty(PlayerData.outboundConfigs);
        var dm = fx.StartManager();
        Assert.Same(dm.outboundConfigs, PlayerData.outboundConfigs);
    }
}
