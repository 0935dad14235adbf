/*
 * Tests that Tooll.DelayedAction runs its callback once, on the main thread, after a delay in game
 * time, and drops it when its component is destroyed. The constructor loads a scene with one
 * component and steps the engine once; each test then schedules an action and moves time on with
 * Advance, so nothing really waits.
 */
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Core;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// Time.TimeScale and the console are shared by the process.
/// </summary>
[Collection("Engine")]
public sealed class DelayedActionTests : IDisposable
{
    private sealed class Owner : Component;

    private readonly HeadlessHarness _h = new();
    private readonly ConsoleCapture _console = new();
    private readonly Owner _owner;

    public DelayedActionTests()
    {
        Owner? o = null;
        // The callback must have run by the time Load returns, since _owner is read before the
        // first Step.
        _h.Load("T", () => o = new SceneObject("owner").AddComponent<Owner>());
        _owner = o!;
        _h.Step();
    }

    public void Dispose()
    {
        _console.Dispose();
        _h.Dispose();
    }

    [Theory]
    [InlineData(1f, 0.5, 0.5)]
    [InlineData(0.5f, 0.5, 1.0)] // game time runs at half speed: twice the real time
    public void RunsOnceOnTheMainThreadAfterTheGameTime(float timeScale, double delay, double realSeconds)
    {
        Time.TimeScale = timeScale;
        int runs = 0;
        bool onMain = false;
        Tooll.DelayedAction(_owner, (float)delay, () => { runs++; onMain = World.IsMainThread; });
        // Looks 0.05 seconds either side of the due time. At half speed a delay of 0.5 is due
        // after 1.0 real second: no run at 0.95, one at 1.05, and still one 2 seconds later.
        _h.Advance(realSeconds - 0.05);
        Assert.Equal(0, runs);
        _h.Advance(0.1);
        Assert.Equal(1, runs);
        Assert.True(onMain);
        _h.Advance(2);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void StopsWhenTheComponentIsDestroyed()
    {
        bool ran = false;
        Tooll.DelayedAction(_owner, 0.2f, () => ran = true);
        Component.Destroy(_owner.Owner);
        // Far beyond the delay of 0.2, so the flag stays false because of the destruction and not
        // because time was short.
        _h.Advance(1);
        Assert.False(ran);
    }

    [Fact]
    public void MissingComponentOrActionIsReportedAndNothingRuns()
    {
        bool ran = false;
        Tooll.DelayedAction(null, 0.1f, () => ran = true);
        Tooll.DelayedAction(_owner, 0.1f, null);
        _h.Advance(1);
        Assert.False(ran);
        // A missing component is an error and a missing action only a warning. Both lines share a
        // prefix, so the level is what lets each check find exactly one.
        Assert.Single(_console.Starting("[Tooll] DelayedAction: ", ConsoleLevel.Error));
        Assert.Single(_console.Starting("[Tooll] DelayedAction: Action不能为null", ConsoleLevel.Warning));
    }
}
