/*
 * Checks the queue that brings work to the main thread: Tooll.Post adds an action from whichever
 * thread calls it, and MainThreadDispatcher runs it during a frame. Time comes from the harness
 * clock, so a wait, a gap between frames or a slow action is made by advancing that clock, and the
 * printed milliseconds can be predicted. Most tests load the dispatcher, run a first frame so that
 * there is an earlier pass to measure from, then post, run more frames and read the captured
 * console.
 */
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Core;

[Collection("Engine")]
public sealed class MainThreadDispatcherTests : IDisposable
{
    private readonly HeadlessHarness _h = new();
    private readonly ConsoleCapture _console = new();
    private MainThreadDispatcher? _dispatcher;

    private void LoadDispatcher()
    {
        _h.Load("T", () => _dispatcher = new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>());
    }

    private static void OnBackgroundThread(Action body)
    {
        var thread = new Thread(() => body()) { IsBackground = true };
        thread.Start();
        // Waiting for the thread to end means its posts are all queued before the test goes on.
        // The limit turns a hang into a failure.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
    }

    public void Dispose()
    {
        _console.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void BurstOf250FromBackgroundThreadRuns100_100_50InPostingOrderOnMainThread()
    {
        LoadDispatcher();
        _h.Step();
        var ran = new List<int>();
        var offMain = 0;
        OnBackgroundThread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                // A copy for each turn is needed because a lambda captures the variable, not its
                // value: with i itself, each action would add 250.
                int n = i;
                Tooll.Post(() =>
                {
                    if (!World.IsMainThread) Interlocked.Increment(ref offMain);
                    ran.Add(n);
                });
            }
        });
        Assert.Equal(250, _dispatcher!.GetQueueCount());

        var perFrame = new List<int>();
        // A pass runs at most 100 actions, so 250 take three frames; the fourth shows that nothing
        // runs twice.
        for (int f = 0; f < 4; f++)
        {
            int before = ran.Count;
            _h.Step();
            perFrame.Add(ran.Count - before);
        }
        Assert.Equal(new[] { 100, 100, 50, 0 }, perFrame);
        Assert.Equal(Enumerable.Range(0, 250), ran);
        Assert.Equal(0, offMain);
    }

    [Fact]
    public void ThrowingActionIsReportedAndTheNextRunsInTheSamePass()
    {
        LoadDispatcher();
        _h.Step();
        bool nextRan = false;
        Tooll.Post(() => throw new InvalidOperationException("boom-42"));
        Tooll.Post(() => nextRan = true);
        _h.Step();
        Assert.True(nextRan);
        // The exception is caught around the single action, which is why the one queued behind it
        // still runs in this frame.
        var error = Assert.Single(_console.Starting("[主线程任务异常] ", ConsoleLevel.Error));
        Assert.Contains("boom-42", error);
    }

    [Fact]
    public void ActionPostedByAnActionRunsInTheSamePassWhileBudgetAllows()
    {
        LoadDispatcher();
        _h.Step();
        var order = new List<string>();
        // When this action posts c, b is already waiting, so c joins behind it and the order is a,
        // b, c.
        Tooll.Post(() => { order.Add("a"); Tooll.Post(() => order.Add("c")); });
        Tooll.Post(() => order.Add("b"));
        _h.Step();
        Assert.Equal(new[] { "a", "b", "c" }, order);
    }

    [Fact]
    public void FirstFrameReportsNoGapAndA250MsGapIsReportedOnce()
    {
        LoadDispatcher();
        _h.Clock.Advance(1.0); // a long wait before the very first pass is not a gap
        _h.Frame();
        _h.Step(3);
        // Frame runs a pass at the clock's present time, so the gap is what was advanced by hand.
        // 150 ms is not reported, while the 250 ms below is.
        _h.Clock.Advance(0.15);
        _h.Frame();
        Assert.Empty(_console.Starting("[主线程帧间隔]"));

        // Leaves one action waiting, so the gap line can show a queue of 1; the line is thus
        // printed before the queue is emptied.
        Tooll.Post(() => { });
        _h.Clock.Advance(0.25);
        _h.Frame();
        var gap = Assert.Single(_console.Starting("[主线程帧间隔]", ConsoleLevel.Warning));
        Assert.Matches(new Regex(@"^\[主线程帧间隔\] \d{2}:\d{2}:\d{2}\.\d{3} \| 距离上次Update=250\.0ms \| 当前队列=1$"), gap);
        _h.Step();
        Assert.Single(_console.Starting("[主线程帧间隔]"));
    }

    [Fact]
    public void AfterWeeksOfUptimeOrdinaryFramesAreNoGaps()
    {
        LoadDispatcher();
        // At 2,592,000 s a single-precision number moves in steps of 0.25 s, too coarse for frames
        // of 1/60 s. Times kept that way would produce false gaps here.
        _h.Clock.Advance(30 * 24 * 3600.0); // a month of running
        _h.Frame();
        for (int i = 0; i < 120; i++)
        {
            _h.Clock.Advance(1 / 60.0);
            _h.Frame();
        }
        Assert.Empty(_console.Starting("[主线程帧间隔]"));
        _h.Clock.Advance(0.25);
        _h.Frame();
        Assert.Contains("距离上次Update=250.0ms", Assert.Single(_console.Starting("[主线程帧间隔]")));
    }

    [Fact]
    public void DiagnosticsKeepTheirFormatUnderACultureWithOtherSeparators()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fi-FI"); // "12.00.00", "0,5"
        try
        {
            LoadDispatcher();
            _h.Step();
            _h.Clock.Advance(0.25);
            _h.Frame();
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
        Assert.Matches(@"^\[主线程帧间隔\] \d{2}:\d{2}:\d{2}\.\d{3} \| 距离上次Update=250\.0ms", Assert.Single(_console.Starting("[主线程帧间隔]")));
    }

    /// <summary>
    /// A named method, because the stall line prints the type and method of the action. It takes 60
    /// ms by the harness clock without really sleeping.
    /// </summary>
    private void SlowWork() => _h.Clock.Advance(0.060);

    [Fact]
    public void SixtyMsActionGivesOneStallLineWithTypeAndMethodAndOnePassLine()
    {
        LoadDispatcher();
        _h.Step();
        Tooll.Post(SlowWork);
        // Still queued when SlowWork ends, hence the remaining count of 1. It has then waited
        // about 77 ms, the 16.7 ms frame plus 60 ms, which is under the 100 ms limit, so it gets
        // no stall line.
        Tooll.Post(() => { });
        _h.Step();

        var stall = Assert.Single(_console.Starting("[主线程卡顿诊断]", ConsoleLevel.Warning));
        Assert.Matches(new Regex(@"^\[主线程卡顿诊断\] 任务=MainThreadDispatcherTests\.SlowWork \| 入队=\d{2}:\d{2}:\d{2}\.\d{3} \| "
                                 + @"队列等待=16\.7ms \| 执行耗时=60\.0ms \| 剩余队列=1$"), stall);
        var pass = Assert.Single(_console.Starting("[主线程Update耗时]", ConsoleLevel.Warning));
        // The pass time is printed in whole milliseconds, and a sum of fractions may land just
        // under 60, so 59 is accepted too.
        Assert.Matches(new Regex(@"^\[主线程Update耗时\] (59|60)ms$"), pass);
    }

    [Fact]
    public void ActionThatWaitedOver100MsIsDiagnosedWithItsWait()
    {
        LoadDispatcher();
        _h.Step();
        Tooll.Post(() => { });
        _h.Clock.Advance(0.15);
        _h.Frame();
        // The action itself takes no time, so the 150 ms wait alone brings the stall line, and the
        // pass gets no line of its own.
        var stall = Assert.Single(_console.Starting("[主线程卡顿诊断]"));
        Assert.Contains("队列等待=150.0ms | 执行耗时=0.0ms | 剩余队列=0", stall);
        Assert.Empty(_console.Starting("[主线程Update耗时]"));
    }

    [Fact]
    public void NullActionIsRefusedNamingTheParameterAndNothingIsQueued()
    {
        LoadDispatcher();
        _h.Step();
        var ex = Assert.Throws<ArgumentNullException>(() => _dispatcher!.Enqueue(null!));
        Assert.Equal("action", ex.ParamName);
        Assert.Equal(0, _dispatcher!.GetQueueCount());
    }

    [Fact]
    public void PostsMadeBeforeTheDispatcherExistsRunOnceItIsUpInOrder()
    {
        var ran = new List<int>();
        Tooll.Post(() => ran.Add(1));
        OnBackgroundThread(() => Tooll.Post(() => ran.Add(2)));
        _h.Load("Empty", () => _ = new SceneObject("other"));
        _h.Step(3);
        // Frames without a dispatcher must keep the early posts, neither running nor dropping
        // them.
        Assert.Empty(ran);

        World.RegisterScene("Main", () => new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>());
        World.LoadScene("Main");
        _h.Step(2);
        Assert.Equal(new[] { 1, 2 }, ran);
    }

    [Fact]
    public void SecondDispatcherDestroysItsOwnObjectAndTheFirstSurvivesSceneLoads()
    {
        _h.Load("A", () =>
        {
            var parent = new SceneObject("Managers");
            var first = new SceneObject("MainThreadDispatcher");
            // The parent is there so that the test can see the dispatcher detach itself.
            first.SetParent(parent);
            first.AddComponent<MainThreadDispatcher>();
        });
        var first = MainThreadDispatcher.Instance;
        Assert.NotNull(first);
        Assert.Null(first!.Owner.Parent); // detached so it can outlive the scene

        World.RegisterScene("B", () => new SceneObject("Copy").AddComponent<MainThreadDispatcher>());
        World.LoadScene("B");
        _h.Step(2);
        Assert.Same(first, MainThreadDispatcher.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Null(World.Find("Copy"));

        bool ran = false;
        // The survivor must still serve the queue: a duplicate that cleared shared state while
        // being destroyed would break this.
        Tooll.Post(() => ran = true);
        _h.Step();
        Assert.True(ran);
    }
}
