/*
 * Checks how UIAsyncHelper.RunAsyncInStart runs a task on behalf of a component and reports its
 * outcome through callbacks. The harness advances frames only when a test asks for it, so a
 * callback is looked for after Step or RunUntilReal. xUnit builds a new instance for each test,
 * which gives each its own scene, Host component and console capture. The cases cover success,
 * fault, cancellation, a destroyed component and a missing one.
 */
using Corvane.Engine;
using Corvane.Tests.Support;
using SingBox.UI;

namespace Corvane.Tests.Core;

[Collection("Engine")]
public sealed class UIAsyncHelperTests : IDisposable
{
    /// <summary>
    /// Has no behaviour of its own; it only serves as the component a task is tied to.
    /// </summary>
    private sealed class Host : Component;

    private readonly HeadlessHarness _h = new();
    private readonly ConsoleCapture _console = new();
    private readonly Host _host;

    public UIAsyncHelperTests()
    {
        Host? host = null;
        // The callback has to run before Load returns, because the captured variable is read on
        // the next line.
        _h.Load("T", () => host = new SceneObject("host").AddComponent<Host>());
        _host = host!;
        _h.Step();
    }

    public void Dispose()
    {
        _console.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void ResultArrivesOnTheMainThreadAfterTheTaskCompletesElsewhere()
    {
        // With this option SetResult does not run continuations on the calling thread, so the
        // callback cannot slip through on the worker.
        var tcs = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int? result = null;
        bool onMain = false;
        UIAsyncHelper.RunAsyncInStart(_host, () => tcs.Task, r => { result = r; onMain = World.IsMainThread; });
        _h.Step(3);
        Assert.Null(result);

        // The worker is joined before the next frame, so the result is certainly there and a
        // single Step has to deliver it.
        var t = new Thread(() => tcs.SetResult(7));
        t.Start();
        t.Join();
        _h.Step();
        Assert.Equal(7, result);
        Assert.True(onMain);
        Assert.Empty(_console.Starting("异步任务执行失败"));
    }

    public static TheoryData<string> FaultKinds => new() { "after-await", "synchronous" };

    [Theory]
    [MemberData(nameof(FaultKinds))]
    public void FaultIsLoggedDumpedAndHandedToOnError(string kind)
    {
        Exception? seen = null;
        // The synchronous kind throws before any Task exists, the other one after its first await.
        // Both must reach onError in the same form.
        Func<Task> work = kind == "synchronous"
            ? () => throw new InvalidOperationException("bad-thing")
            : async () => { await Task.Yield(); throw new InvalidOperationException("bad-thing"); };
        UIAsyncHelper.RunAsyncInStart(_host, work, ex => seen = ex);
        // The code after Task.Yield may need more than one frame, so this waits for the callback
        // with a time limit.
        Assert.True(_h.RunUntilReal(() => seen != null, 5));

        // The callback receives the wrapper that Task.Exception uses. The exception that was
        // thrown is its InnerException.
        var agg = Assert.IsType<AggregateException>(seen);
        Assert.IsType<InvalidOperationException>(agg.InnerException);
        Assert.Contains("bad-thing", Assert.Single(_console.Starting("异步任务执行失败: ", ConsoleLevel.Error)));
        Assert.Contains(_console.Lines, l => l.Level == ConsoleLevel.Error && l.Text.StartsWith("System.InvalidOperationException: bad-thing", StringComparison.Ordinal));
    }

    [Fact]
    public void FaultOfATaskWithResultSkipsOnSuccess()
    {
        bool success = false;
        Exception? seen = null;
        UIAsyncHelper.RunAsyncInStart<int>(_host, () => Task.FromException<int>(new TimeoutException("late")), _ => success = true, ex => seen = ex);
        _h.Step();
        Assert.False(success);
        Assert.IsType<TimeoutException>(Assert.IsType<AggregateException>(seen).InnerException);
        Assert.Single(_console.Starting("异步任务执行失败: "));
    }

    [Fact]
    public void CancelledTaskProducesNothing()
    {
        bool any = false;
        // Task.FromCanceled throws unless its token is already cancelled, hence the true.
        // Cancellation counts as neither success nor error, so no callback runs in either
        // overload.
        UIAsyncHelper.RunAsyncInStart(_host, () => Task.FromCanceled(new CancellationToken(true)), _ => any = true);
        UIAsyncHelper.RunAsyncInStart<int>(_host, () => Task.FromCanceled<int>(new CancellationToken(true)), _ => any = true, _ => any = true);
        _h.Step(2);
        Assert.False(any);
        Assert.DoesNotContain(_console.Lines, l => l.Level == ConsoleLevel.Error);
    }

    [Fact]
    public void DestroyedComponentGetsNoCallback()
    {
        var tcs = new TaskCompletionSource<int>();
        bool called = false;
        UIAsyncHelper.RunAsyncInStart(_host, () => tcs.Task, _ => called = true);
        Component.Destroy(_host.Owner);
        // This frame lets the destruction take effect while the task is still pending. The two
        // frames after SetResult then give a wrong callback the chance to show itself.
        _h.Step();
        tcs.SetResult(1);
        _h.Step(2);
        Assert.False(called);
    }

    [Fact]
    public void MissingComponentIsAnErrorAndStartsNothing()
    {
        bool started = false;
        // The call returns null, and the work is not even started, since no component could
        // receive its result.
        Assert.Null(UIAsyncHelper.RunAsyncInStart(null, () => { started = true; return Task.CompletedTask; }));
        Assert.False(started);
        Assert.Single(_console.Starting("[UIAsyncHelper]", ConsoleLevel.Error));
    }
}
