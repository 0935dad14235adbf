/*
 * Checks the order in which the engine calls component hooks, and that routine waits follow a
 * clock moved by hand. Each test loads a scene into a HeadlessHarness and drives it with Step and
 * Advance; the nested components write down their calls, and the assertions read those records.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Tests.Engine;

[Collection("Engine")]
public sealed class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by the recorders of both objects, so their calls land in one sequence; the test
        /// replaces it before loading.
        /// </summary>
        public static List<string> Calls = new();
        public string Label = "";
        protected internal override void OnCreate() => Calls.Add(Label + ".create");
        protected internal override void OnFirstFrame() => Calls.Add(Label + ".first");
        protected internal override void OnFrame() => Calls.Add(Label + ".frame");
        protected internal override void OnDestroyed() => Calls.Add(Label + ".destroy");
    }

    [Fact]
    public void SceneCreatesEverythingBeforeAnyFirstFrame()
    {
        using var h = new HeadlessHarness();
        Recorder.Calls = new();
        h.Load("T", () =>
        {
            // OnCreate already uses the label, so "a.create" appears only if this callback runs
            // before the hook.
            new SceneObject("a").AddComponent<Recorder>(r => r.Label = "a");
            new SceneObject("b").AddComponent<Recorder>(r => r.Label = "b");
        });
        h.Step();
        Assert.Equal(new[] { "a.create", "b.create", "a.first", "b.first", "a.frame", "b.frame" }, Recorder.Calls);
    }

    private sealed class Waiter : Component
    {
        public readonly List<double> Fired = new();
        protected internal override void OnFirstFrame() => StartRoutine(Body());
        private IEnumerator Body()
        {
            yield return Wait.Seconds(0.5);
            Fired.Add(Time.GameTime);
            yield return Wait.RealSeconds(1);
            Fired.Add(Time.GameTime);
        }
    }

    [Fact]
    public void RoutineWaitsFollowTheManualClock()
    {
        using var h = new HeadlessHarness();
        Waiter? w = null;
        h.Load("T", () => w = new SceneObject("w").AddComponent<Waiter>());
        h.Step();
        // 0.45 falls short of the 0.5 second wait and 0.45 + 0.1 passes it; the second wait starts
        // only then, and the further 1.0 must end it.
        h.Advance(0.45);
        Assert.Empty(w!.Fired);
        h.Advance(0.1);
        Assert.Single(w.Fired);
        h.Advance(1.0);
        Assert.Equal(2, w.Fired.Count);
    }
}

/// <summary>Tests of process-wide engine state, one at a time; the window tests among them share one window.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection : ICollectionFixture<Raylib.SharedWindow>;
