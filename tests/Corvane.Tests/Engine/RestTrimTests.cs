using Corvane.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Corvane.Tests.Engine;

/// <summary>
/// The trim at rest: once per settle after work, only when the loop stays at rest through the settle time and the
/// runtime has stopped compiling, on the fake clock (its timers fire inside Advance).
/// </summary>
public sealed class RestTrimTests
{
    private readonly FakeTimeProvider _clock = new();
    private long _allocated = 50_000_000;
    private long _compiled = 4_000;
    private int _trims;

    private RestTrim Make() => new(() => _allocated, () => _compiled, () => _trims++, _clock);

    private static readonly TimeSpan JustBefore = RestTrim.SettleSeconds - TimeSpan.FromMilliseconds(1);

    [Theory]
    [InlineData(double.PositiveInfinity, 1)]
    [InlineData(30.0, 1)]
    [InlineData(2.0, 0)]    // the next frame is due at the settle time: the loop wakes before it has settled
    [InlineData(0.5, 0)]
    [InlineData(double.NaN, 0)]
    public void OnlyARestLongerThanTheSettleTimeTrims(double restSeconds, int trims)
    {
        using var trim = Make();
        trim.BeginRest(restSeconds);
        _clock.Advance(JustBefore);
        Assert.Equal(0, _trims);
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        trim.EndRest();
        Assert.Equal(trims, _trims);
        Assert.Equal(trims, trim.Count);
    }

    [Fact]
    public void ALoopThatWakesBeforeTheSettleCallsTheTrimOffAndALaterLongRestTrims()
    {
        using var trim = Make();
        trim.BeginRest(double.PositiveInfinity);
        _clock.Advance(JustBefore);
        trim.EndRest();
        _clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(0, _trims);

        trim.BeginRest(double.PositiveInfinity);
        _clock.Advance(RestTrim.SettleSeconds);
        Assert.Equal(1, _trims);
    }

    [Fact]
    public void AfterATrimOnlyNewWorkArmsTheNextOne()
    {
        using var trim = Make();
        trim.BeginRest(double.PositiveInfinity);
        _clock.Advance(RestTrim.SettleSeconds);
        trim.EndRest();
        Assert.Equal(1, _trims);

        // A resting screen's small periodic work (a heartbeat) between rests: no second collection.
        _allocated += RestTrim.AllocationToRearm - 1;
        trim.BeginRest(double.PositiveInfinity);
        _clock.Advance(TimeSpan.FromSeconds(60));
        trim.EndRest();
        Assert.Equal(1, _trims);

        // Real work (a subscription update, a screen opening) before the next rest.
        _allocated += 1;
        trim.BeginRest(double.PositiveInfinity);
        _clock.Advance(RestTrim.SettleSeconds);
        trim.EndRest();
        Assert.Equal(2, _trims);
    }

    [Fact]
    public void CompilingDuringTheSettleStartsItAgain()
    {
        using var trim = Make();
        trim.BeginRest(double.PositiveInfinity);
        _compiled += 12; // the tiered compiler recompiling the start-up's busy methods in the background
        _clock.Advance(RestTrim.SettleSeconds);
        Assert.Equal(0, _trims);
        _clock.Advance(JustBefore);
        Assert.Equal(0, _trims);
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(1, _trims);
        _clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(1, _trims);
    }

    [Fact]
    public void CompilingThatNeverStopsPutsTheTrimOffOnlySoOften()
    {
        using var trim = Make();
        trim.BeginRest(double.PositiveInfinity);
        for (int i = 0; i < RestTrim.MaxPostponements; i++)
        {
            _compiled++;
            _clock.Advance(RestTrim.SettleSeconds);
            Assert.Equal(0, _trims);
        }
        _compiled++;
        _clock.Advance(RestTrim.SettleSeconds);
        Assert.Equal(1, _trims);
    }

    [Fact]
    public void TheProcessTrimRunsOnThisRuntimeAndLeavesTheHeapUsable()
    {
        // The real trim (a compacting collection, then the C allocator's trim where there is one) must not throw.
        using var trim = new RestTrim(() => 0, () => 0, RestTrim.TrimProcess, _clock);
        var kept = new List<byte[]> { new byte[1000] };
        kept[0][999] = 7;
        trim.BeginRest(double.PositiveInfinity);
        _clock.Advance(RestTrim.SettleSeconds);
        Assert.Equal(1, trim.Count);
        Assert.Equal(7, kept[0][999]);
    }
}
