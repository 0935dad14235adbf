/*
 * Checks how SubscriptionManager.ApplyFilter narrows a line list by regular expression, and how
 * SubscriptionUpdate.GetOptimalConcurrency picks the number of download slots. A usable filter
 * yields the matching lines in their old order; an empty, invalid or timed-out one hands back the
 * very list passed in.
 */
namespace Corvane.Tests.Subscription.Update;

[Collection("Engine")]
public sealed class ApplyFilterTests : IDisposable
{
    private readonly UpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each line can be told apart by a different field: tag, id, subscriptionId or type. The last
    /// has a null tag, which matching must survive.
    /// </summary>
    private static List<OutboundConfig> Lines() => new()
    {
        new() { tag = "香港01", type = "vless" },
        new() { tag = "US-LA", type = "trojan", id = "jp-id" },
        new() { tag = "日本02", type = "vmess", subscriptionId = "s" },
        new() { tag = null, type = "Hysteria2" },
    };

    [Theory]
    [InlineData("香港|日本", new[] { 0, 2 })]
    [InlineData("JP", new[] { 1 })] // ids take part, case ignored
    [InlineData("^hysteria2$", new[] { 3 })]
    [InlineData("^s$", new[] { 2 })]
    [InlineData("nothing", new int[0])]
    public void ApplyFilter_KeepsMatchingLinesInOrder(string filter, int[] kept)
    {
        var lines = Lines();
        Assert.Equal(kept.Select(i => lines[i]), SubscriptionManager.Instance.ApplyFilter(lines, filter));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("([unclosed")]
    public void ApplyFilter_EmptyOrInvalidFilter_ReturnsTheLinesThemselves(string? filter)
    {
        var lines = Lines();
        Assert.Same(lines, SubscriptionManager.Instance.ApplyFilter(lines, filter));
    }

    [Fact]
    public void ApplyFilter_CatastrophicExpressionTimesOut_LinesUnchanged()
    {
        // Forty a's followed by "!" can be split among the nested groups in exponentially many
        // ways before the match fails. The ten-second bound covers the call for all fifty lines.
        var lines = Enumerable.Range(0, 50).Select(i => new OutboundConfig { tag = new string('a', 40) + "!" }).ToList();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Same(lines, SubscriptionManager.Instance.ApplyFilter(lines, "^(a+)+$"));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// With 8 cores the slots step up after 3, 10 and 20 subscriptions; 64 and 1 cores show that
    /// the same count gives more or fewer slots.
    /// </summary>
    [Theory]
    [InlineData(8, 1, 1)]
    [InlineData(8, 3, 3)]
    [InlineData(8, 4, 4)]
    [InlineData(8, 10, 4)]
    [InlineData(8, 11, 6)]
    [InlineData(8, 20, 6)]
    [InlineData(8, 21, 9)]
    [InlineData(8, 50, 9)]
    [InlineData(64, 11, 15)]
    [InlineData(64, 21, 20)]
    [InlineData(1, 5, 2)]
    public void GetOptimalConcurrency_FollowsTheSlotTable(int cores, int subscriptions, int slots)
        => Assert.Equal(slots, SubscriptionUpdate.GetOptimalConcurrency(subscriptions, cores));
}
