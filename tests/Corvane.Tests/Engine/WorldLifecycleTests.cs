using System.Collections;
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Engine;

/// <summary>What later managers and screens rely on: destruction mid-frame, late components, scene loads, messages.</summary>
[Collection("Engine")]
public sealed class WorldLifecycleTests : IDisposable
{
    private readonly HeadlessHarness _h = new();
    private readonly ConsoleCapture _console = new();

    public void Dispose()
    {
        _console.Dispose();
        _h.Dispose();
    }

    private sealed class Recorder : Component
    {
        public List<string> Calls = new();
        public string Label = "";
        public Action<Recorder>? OnFrameDo;
        protected internal override void OnCreate() => Calls.Add(Label + ".create");
        protected internal override void OnFirstFrame() => Calls.Add(Label + ".first");
        protected internal override void OnFrame()
        {
            Calls.Add(Label + ".frame");
            var act = OnFrameDo;
            OnFrameDo = null;
            act?.Invoke(this);
        }
        protected internal override void OnDestroyed() => Calls.Add(Label + ".destroy");
    }

    [Fact]
    public void ObjectDestroyedByAnEarlierFrameHookGetsNoMoreCallsAndItsRoutineStops()
    {
        var calls = new List<string>();
        Recorder? victim = null;
        int routineSteps = 0;
        _h.Load("T", () =>
        {
            new SceneObject("killer").AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "k"; });
            victim = new SceneObject("victim").AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "v"; });
        });
        victim!.StartRoutine(Count());
        _h.Step();
        int stepsBefore = routineSteps;
        World.FindComponent<Recorder>()!.OnFrameDo = _ => Component.Destroy(victim.Owner);
        _h.Step(3);

        Assert.Equal(new[] { "k.create", "v.create", "k.first", "v.first", "k.frame", "v.frame", "k.frame", "v.destroy", "k.frame", "k.frame" }, calls);
        Assert.Equal(stepsBefore, routineSteps);
        Assert.Null(World.Find("victim"));

        IEnumerator Count()
        {
            while (true) { routineSteps++; yield return null; }
        }
    }

    [Fact]
    public void AStoppedRoutineReleasesWhatItHoldsWhetherStoppedDestroyedOrStoppingItself()
    {
        Recorder? host = null;
        _h.Load("T", () => host = new SceneObject("host").AddComponent<Recorder>());
        var released = new List<string>();
        Routine? self = null;

        var stopped = host!.StartRoutine(Holding("stopped", nested: true));
        self = host.StartRoutine(StopsItself());
        _h.Step(2);
        Assert.True(self.IsFinished);
        Assert.Equal(new[] { "after stop", "self" }, released); // the step that stopped it ran to its yield first

        released.Clear();
        stopped.Stop();
        Assert.Equal(new[] { "stopped.inner", "stopped" }, released); // innermost first

        host.StartRoutine(Holding("destroyed", nested: false));
        _h.Step();
        Component.Destroy(host.Owner);
        _h.Step();
        Assert.Equal("destroyed", released[^1]);

        IEnumerator Holding(string name, bool nested)
        {
            try
            {
                if (nested) yield return Holding(name + ".inner", nested: false);
                while (true) yield return null;
            }
            finally { released.Add(name); }
        }

        IEnumerator StopsItself()
        {
            try
            {
                yield return null;
                self!.Stop();
                released.Add("after stop"); // the step that stops it still ends normally
                yield return null;
                released.Add("never");
            }
            finally { released.Add("self"); }
        }
    }

    [Fact]
    public void ComponentAddedDuringAnotherFrameHookIsCreatedAtOnceAndStartsOnTheNextFrame()
    {
        var calls = new List<string>();
        _h.Load("T", () => new SceneObject("host").AddComponent<Recorder>(r =>
        {
            r.Calls = calls;
            r.Label = "h";
            r.OnFrameDo = self => self.Owner.AddComponent<Recorder>(n => { n.Calls = calls; n.Label = "n"; });
        }));
        _h.Step(2);
        Assert.Equal(new[] { "h.create", "h.first", "h.frame", "n.create", "n.first", "h.frame", "n.frame" }, calls);
    }

    private sealed class CleanUp : Component
    {
        public int Ran;
        protected internal override void OnDestroyed()
        {
            StartRoutine(Body());
            Tooll.DelayedAction(this, 0.1f, () => Ran++);
        }

        private IEnumerator Body()
        {
            Ran++;
            yield return null;
            Ran++;
        }
    }

    [Fact]
    public void RoutineStartedFromOnDestroyedRunsNothingAndSaysSo()
    {
        CleanUp? c = null;
        _h.Load("T", () => c = new SceneObject("c").AddComponent<CleanUp>());
        _h.Step();
        Component.Destroy(c!.Owner);
        _h.Advance(0.5);
        Assert.Equal(0, c.Ran);
        Assert.Equal(2, _console.Starting("[CleanUp] routine not started: the component is destroyed", ConsoleLevel.Warning).Count);
    }

    [Fact]
    public void SceneLoadKeepsKeptObjectsWithTheirChildrenAndTimersAndDestroysTheRest()
    {
        var calls = new List<string>();
        Recorder? kept = null;
        int fired = 0;
        _h.Load("A", () =>
        {
            kept = new SceneObject("kept").AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "kept"; });
            _ = new SceneObject("child", kept.Owner);
            kept.Owner.KeepAcrossLoads();
            new SceneObject("old").AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "old"; });
        });
        _h.Step();
        kept!.Schedule(1.0f, () => fired++);
        World.RegisterScene("B", () =>
        {
            new SceneObject("new1").AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "n1"; });
            new SceneObject("new2").AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "n2"; });
        });
        calls.Clear();
        World.LoadScene("B");
        _h.Step();

        Assert.Equal(new[] { "kept.frame", "old.frame", "old.destroy", "n1.create", "n2.create" }, calls);
        Assert.Same(kept, World.Find("kept")!.GetComponent<Recorder>());
        Assert.NotNull(World.Find("child"));
        Assert.Null(World.Find("old"));
        _h.Advance(0.95);
        Assert.Equal(0, fired);
        _h.Advance(0.05);
        Assert.Equal(1, fired);
    }

    private sealed class Receiver : Component
    {
        public string? Got;
        public bool Throws;
        public void OnPluginMessage(string text)
        {
            if (Throws) throw new InvalidOperationException("bad message " + text);
            Got = text;
        }
    }

    [Fact]
    public void SendMessageReceiverThatThrowsIsReportedAndTheOtherComponentsStillGetIt()
    {
        Receiver? second = null;
        _h.Load("T", () =>
        {
            var o = new SceneObject("VPNManager");
            o.AddComponent<Receiver>(r => r.Throws = true);
            second = o.AddComponent<Receiver>();
        });
        _h.Step();
        Assert.True(World.SendMessage("VPNManager", "OnPluginMessage", "{\"state\":1}"));
        Assert.Equal("{\"state\":1}", second!.Got);
        var error = Assert.Single(_console.Starting("[SendMessage] VPNManager.OnPluginMessage failed in Receiver: ", ConsoleLevel.Error));
        Assert.Contains("bad message {\"state\":1}", error);
    }

    [Fact]
    public void SendMessageToAHiddenObjectReachesNothingAndFindSkipsItForAnActiveOneOfTheSameName()
    {
        Receiver? hidden = null, shown = null;
        _h.Load("T", () =>
        {
            var canvas = new SceneObject("Canvas");
            var first = new SceneObject("Panel", canvas);
            hidden = first.AddComponent<Receiver>();
            first.SetActive(false);
            var group = new SceneObject("Group", canvas);
            shown = new SceneObject("Panel", group).AddComponent<Receiver>();
        });
        _h.Step();
        Assert.Same(shown!.Owner, World.Find("Panel"));
        Assert.True(World.SendMessage("Panel", "OnPluginMessage", "x"));
        Assert.Equal("x", shown.Got);
        Assert.Null(hidden!.Got);

        shown.Owner.SetActive(false);
        Assert.False(World.SendMessage("Panel", "OnPluginMessage", "y"));
        Assert.Null(hidden.Got);
    }
    private sealed class ActivationCounter : Component
    {
        public int Activated, Deactivated;
        protected internal override void OnActivated() => Activated++;
        protected internal override void OnDeactivated() => Deactivated++;
    }

    [Fact]
    public void ObjectShownForTheFirstTimeTellsEachComponentOnceAndEachLaterChangeOnce()
    {
        ActivationCounter? a = null, b = null, child = null;
        SceneObject? panel = null;
        _h.Load("T", () =>
        {
            panel = new SceneObject("panel");
            panel.SetActive(false);
            a = panel.AddComponent<ActivationCounter>();
            b = panel.AddComponent<ActivationCounter>();
            child = new SceneObject("child", panel).AddComponent<ActivationCounter>();
        });
        _h.Step();
        Assert.Equal((0, 0, 0), (a!.Activated, b!.Activated, child!.Activated));

        panel!.SetActive(true);
        Assert.Equal((1, 1, 1), (a.Activated, b.Activated, child.Activated));

        panel.SetActive(false);
        panel.SetActive(true);
        b.Enabled = false;
        Assert.Equal((2, 2, 2), (a.Activated, b.Activated, child.Activated));
        Assert.Equal((1, 2, 1), (a.Deactivated, b.Deactivated, child.Deactivated));
    }
}

/// <summary>The main-thread context: awaits in main-thread code resume on the main thread, in a later frame.</summary>
[Collection("Engine")]
public sealed class MainThreadContextTests
{
    private sealed class AsyncUser : Component
    {
        public TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public bool? ResumedOnMain;
        public long StartedAt, ResumedAt;

        protected internal override void OnFirstFrame() => _ = Go();

        private async Task Go()
        {
            StartedAt = Time.FrameCount;
            await Gate.Task;
            ResumedOnMain = World.IsMainThread && SynchronizationContext.Current is MainThreadContext;
            ResumedAt = Time.FrameCount;
        }
    }

    [Fact]
    public void AwaitInAHookResumesOnTheMainThreadInALaterFrameWhateverTheCallersContext()
    {
        var outer = SynchronizationContext.Current;
        var callers = new SynchronizationContext(); // a test runner's, say: it would run continuations on the pool
        SynchronizationContext.SetSynchronizationContext(callers);
        try
        {
            using (var h = new HeadlessHarness())
            {
                Assert.Same(callers, SynchronizationContext.Current);
                AsyncUser? u = null;
                h.Load("T", () => u = new SceneObject("u").AddComponent<AsyncUser>());
                h.Step();
                Assert.Same(callers, SynchronizationContext.Current);
                var release = new Thread(() => u!.Gate.SetResult());
                release.Start();
                Assert.True(release.Join(TimeSpan.FromSeconds(10)));
                Thread.Sleep(50);
                Assert.Null(u!.ResumedOnMain); // waits for the next pump
                h.Step();
                Assert.True(u.ResumedOnMain);
                Assert.True(u.ResumedAt > u.StartedAt);
            }
            Assert.Same(callers, SynchronizationContext.Current);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    [Fact(Timeout = 20000)]
    public async Task AsyncTestCanAwaitBetweenFramesAndPostedWorkStillRunsOnTheFrameThread()
    {
        using var h = new HeadlessHarness();
        h.Load("T", () => new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>());
        h.Step();
        await Task.Run(() => Thread.Sleep(10));
        bool? onMain = null;
        Tooll.Post(() => onMain = World.IsMainThread);
        h.Step();
        Assert.True(onMain);
    }
}
