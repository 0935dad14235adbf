/*
 * Checks on which frame a routine goes on after each kind of wait, what happens when a routine
 * throws, and when delayed calls run. The constructor loads one Host component and steps once, so
 * tests start between frames with the host's first frame behind it. Most tests note
 * Time.FrameCount, step the harness by 1/64 s frames and compare the counter when something
 * happened with the start plus an expected number. Wait cases sit in a table keyed by name, and
 * their waits are made only once the routine runs.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Engine;

/// <summary>When each wait lets a routine go on, under the manual clock; faults in routines; delayed calls.</summary>
[Collection("Engine")]
public sealed class RoutineWaitTests : IDisposable
{
    // A power of two, so frame lengths and game time add up exactly and a wait ends on a known frame.
    private const double FrameSeconds = 1.0 / 64;
    /// <summary>
    /// Negative, so it cannot be mistaken for a real number of frames.
    /// </summary>
    private const int Never = -1;
    /// <summary>
    /// About 3.1 s of frames, well past the longest finite expectation of 64. A case marked Never
    /// is only shown not to go on within this span.
    /// </summary>
    private const int FramesWatched = 200;

    private readonly HeadlessHarness _h = new() { FrameSeconds = FrameSeconds };
    private readonly ConsoleCapture _console = new();
    private readonly Host _host;

    public RoutineWaitTests()
    {
        Host? host = null;
        _h.Load("T", () => host = new SceneObject("host").AddComponent<Host>());
        // Gets the host's first frame over with, so that the next step is an ordinary frame 1 for
        // each test.
        _h.Step();
        _host = host!;
    }

    public void Dispose()
    {
        _console.Dispose();
        _h.Dispose();
    }

    /// <summary>
    /// Carries the routines and scheduled calls, and can run one action from inside its frame hook.
    /// </summary>
    private sealed class Host : Component
    {
        public int Frames;
        public Action? OnNextFrame;
        protected internal override void OnFrame()
        {
            Frames++;
            var act = OnNextFrame;
            // Cleared before the call, so the action runs once and may itself set another for the
            // following frame.
            OnNextFrame = null;
            act?.Invoke();
        }
    }

    /// <summary>What a case can reach: the host to start routines on, a condition flag, a task to complete.</summary>
    private sealed class Ctx
    {
        public required Host Host;
        public bool Flag;
        /// <summary>
        /// Kept by the yield function so that the before-frame step can stop the routine later.
        /// </summary>
        public Routine? Child;
        public readonly TaskCompletionSource Tcs = new();
    }

    /// <param name="Yield">The one thing the routine yields before it records that it went on.</param>
    /// <param name="Expected">Frames after the start at which the routine goes on (0: within its first step).</param>
    /// <param name="BeforeFrame">Runs before each frame with the frame's number (1, 2, ...).</param>
    /// <param name="FromFrameHook">Started from a component's frame hook (frame 1) instead of between frames.</param>
    private sealed record WaitCase(Func<Ctx, object?> Yield, int Expected, float Scale = 1f, Action<Ctx, int>? BeforeFrame = null,
                                   bool FromFrameHook = false);

    /// <summary>
    /// At 64 frames a second, 0.5 s is 32 frames; time scale 0.5 doubles that to 64, scale 2 halves
    /// it to 16, and a pause over frames 11 to 20 adds ten, giving 42. Real-time waits stay at 32
    /// whatever the scale. The table is static, so its entries hold functions: a wait stored
    /// directly would start counting when the table was built. A repeated key would silently
    /// replace the earlier case.
    /// </summary>
    private static readonly Dictionary<string, WaitCase> WaitCases = new()
    {
        ["null"] = new(_ => null, 1),
        ["next frame"] = new(_ => Wait.NextFrame, 1),
        ["1 frame"] = new(_ => Wait.Frames(1), 1),
        ["5 frames"] = new(_ => Wait.Frames(5), 5),
        ["0 frames still waits one"] = new(_ => Wait.Frames(0), 1),
        ["5 frames at time scale 0"] = new(_ => Wait.Frames(5), 5, Scale: 0f),
        ["0.5 s"] = new(_ => Wait.Seconds(0.5), 32),
        ["0.5 s at time scale 0.5"] = new(_ => Wait.Seconds(0.5), 64, Scale: 0.5f),
        ["0.5 s at time scale 2"] = new(_ => Wait.Seconds(0.5), 16, Scale: 2f),
        ["0.5 s at time scale 0"] = new(_ => Wait.Seconds(0.5), Never, Scale: 0f),
        ["0 s still waits a frame"] = new(_ => Wait.Seconds(0), 1),
        ["0.5 s, paused from frame 10 to 20"] = new(_ => Wait.Seconds(0.5), 42,
            BeforeFrame: (_, f) => Time.TimeScale = f is > 10 and <= 20 ? 0f : 1f),
        ["real 0.5 s"] = new(_ => Wait.RealSeconds(0.5), 32),
        ["real 0.5 s at time scale 0.5"] = new(_ => Wait.RealSeconds(0.5), 32, Scale: 0.5f),
        ["real 0.5 s at time scale 0"] = new(_ => Wait.RealSeconds(0.5), 32, Scale: 0f),
        ["until the flag is set on frame 3"] = new(c => Wait.Until(() => c.Flag), 3,
            BeforeFrame: (c, f) => { if (f == 3) c.Flag = true; }),
        ["until a condition already true"] = new(_ => Wait.Until(() => true), 1),
        ["while the flag stays set to frame 3"] = new(c => { c.Flag = true; return Wait.While(() => c.Flag); }, 3,
            BeforeFrame: (c, f) => { if (f == 3) c.Flag = false; }),
        ["while a condition already false"] = new(_ => Wait.While(() => false), 1),
        ["for a task completed on frame 4"] = new(c => Wait.ForTask(c.Tcs.Task), 4,
            BeforeFrame: (c, f) => { if (f == 4) c.Tcs.SetResult(); }),
        ["for a task that faults on frame 4"] = new(c => Wait.ForTask(c.Tcs.Task), 4,
            BeforeFrame: (c, f) => { if (f == 4) c.Tcs.SetException(new InvalidOperationException("boom")); }),
        ["for a task never completed"] = new(c => Wait.ForTask(c.Tcs.Task), Never),
        ["a yielded task completed on frame 4"] = new(c => c.Tcs.Task, 4,
            BeforeFrame: (c, f) => { if (f == 4) c.Tcs.SetResult(); }),
        ["a yielded task cancelled on frame 4"] = new(c => c.Tcs.Task, 4,
            BeforeFrame: (c, f) => { if (f == 4) c.Tcs.SetCanceled(); }),
        ["a yielded task already complete"] = new(_ => Task.CompletedTask, 1),
        ["a nested iterator waiting 3 frames"] = new(_ => Nested(Wait.Frames(3)), 3),
        ["a nested iterator waiting 2 frames twice"] = new(_ => Lazily(() => Wait.Frames(2), () => Wait.Frames(2)), 4),
        ["a nested iterator in a nested iterator"] = new(_ => Lazily(() => Nested(Wait.Frames(2)), () => Wait.Frames(1)), 3),
        ["an empty nested iterator runs inline"] = new(_ => Nested(), 0),
        // The child routine is started after its parent, so it steps after it in a frame: the parent sees it
        // finished on the following frame.
        ["a routine waiting 3 frames"] = new(c => c.Host.StartRoutine(Nested(Wait.Frames(3))), 4),
        ["a routine that ends in its first step"] = new(c => c.Host.StartRoutine(Nested()), 1),
        ["a routine stopped before frame 2"] = new(c => c.Child = c.Host.StartRoutine(Nested(Wait.Frames(100))), 2,
            BeforeFrame: (c, f) => { if (f == 2) c.Child!.Stop(); }),
        // Routines run after the frame hooks, so one started from a hook is stepped again in the same frame.
        ["from a hook: null"] = new(_ => null, 1, FromFrameHook: true),
        ["from a hook: 0 s"] = new(_ => Wait.Seconds(0), 1, FromFrameHook: true),
        ["from a hook: real 0 s"] = new(_ => Wait.RealSeconds(0), 1, FromFrameHook: true),
        ["from a hook: 0.5 s"] = new(_ => Wait.Seconds(0.5), 32, FromFrameHook: true),
        ["from a hook: until a condition already true"] = new(_ => Wait.Until(() => true), 1, FromFrameHook: true),
        ["from a hook: a yielded task already complete"] = new(_ => Task.CompletedTask, 1, FromFrameHook: true),
        ["from a hook: a routine that ends in its first step"] = new(c => c.Host.StartRoutine(Nested()), 1, FromFrameHook: true),
        ["a custom wait"] = new(c => new FlagWait(c), 2, BeforeFrame: (c, f) => { if (f == 2) c.Flag = true; }),
    };

    /// <summary>
    /// A wait defined outside the engine, showing that implementing IWait is enough to hold a
    /// routine.
    /// </summary>
    private sealed class FlagWait(Ctx c) : IWait
    {
        public bool KeepWaiting => !c.Flag;
    }

    /// <summary>
    /// The arguments are made before the iterator starts, so this suits a single wait. Without
    /// arguments it ends at once and costs its parent no frame.
    /// </summary>
    private static IEnumerator Nested(params object?[] yields)
    {
        foreach (var y in yields) yield return y;
    }

    // A wait counts from when it is made, so waits meant to follow each other are made as they are reached.
    private static IEnumerator Lazily(params Func<object?>[] yields)
    {
        // Two waits of 2 frames take 4 this way. Made together, the second would already be
        // counting down during the first.
        foreach (var y in yields) yield return y();
    }

    /// <summary>
    /// Only names go through the theory data; the test looks up the row with its functions.
    /// </summary>
    public static TheoryData<string> WaitCaseNames => new(WaitCases.Keys);

    [Theory]
    [MemberData(nameof(WaitCaseNames))]
    public void EachWaitLetsTheRoutineGoOnOnTheExpectedFrame(string name)
    {
        var @case = WaitCases[name];
        var ctx = new Ctx { Host = _host };
        // Set before the routine starts, so that the case's scale holds from the moment its wait
        // is made.
        Time.TimeScale = @case.Scale;
        long start = Time.FrameCount;
        long? wentOn = null;
        // From the hook, the routine starts inside the loop's first frame, so the start is taken
        // again there and the expected count runs from that frame.
        if (@case.FromFrameHook)
            _host.OnNextFrame = () => { start = Time.FrameCount; _host.StartRoutine(Body()); };
        else
            _host.StartRoutine(Body());

        // The change for frame f is made before that frame runs, so a flag set for frame 3 is seen
        // on frame 3. A routine that finishes within its first step has gone on before the loop,
        // which then runs no frame at all.
        for (int f = 1; f <= FramesWatched && wentOn == null; f++)
        {
            @case.BeforeFrame?.Invoke(ctx, f);
            _h.Step();
        }

        Assert.Equal(@case.Expected == Never ? null : start + @case.Expected, wentOn);
        // Holds for the faulted and cancelled task cases too: such a task ends the wait without
        // being reported as an error of the routine.
        Assert.DoesNotContain(_console.Lines, l => l.Level == ConsoleLevel.Error);

        // The yield function is called in the routine's first step, which is when the wait is
        // made.
        IEnumerator Body()
        {
            yield return @case.Yield(ctx);
            wentOn = Time.FrameCount;
        }
    }

    [Fact]
    public void ARoutineThatThrowsIsReportedAndStoppedWhileTheOthersGoOn()
    {
        var released = new List<string>();
        int steadySteps = 0;
        var steady = _host.StartRoutine(Steady());
        var thrower = _host.StartRoutine(ThrowsOnThirdFrame());
        var nestedThrower = _host.StartRoutine(Guarded(ThrowsOnThirdFrame()));
        // The exception is thrown in the first step, during StartRoutine. It must end up in the
        // routine's Fault and not reach this caller.
        var throwsAtOnce = _host.StartRoutine(ThrowsAtOnce());
        int framesBefore = _host.Frames;

        // Ten frames leave seven after the third-frame faults, enough to see that the others keep
        // running.
        _h.Step(10);

        foreach (var r in new[] { thrower, nestedThrower, throwsAtOnce })
        {
            Assert.True(r.IsFinished);
            Assert.IsType<InvalidOperationException>(r.Fault);
        }
        Assert.Equal(new[] { "guard" }, released); // the nested fault still runs its parent's finally
        Assert.False(steady.IsFinished);
        Assert.Null(steady.Fault);
        Assert.Equal(11, steadySteps); // its first step and one per frame
        Assert.Equal(framesBefore + 10, _host.Frames);
        var errors = _console.Starting("[Routine] Host: ", ConsoleLevel.Error);
        // One report per failed routine: the fault inside the nested iterator is not reported a
        // second time for its parent.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("InvalidOperationException", e));
        Assert.Contains(errors, e => e.Contains("thrown on frame 3"));
        Assert.Contains(errors, e => e.Contains("thrown at once"));

        IEnumerator Steady()
        {
            while (true) { steadySteps++; yield return null; }
        }

        IEnumerator ThrowsOnThirdFrame()
        {
            yield return Wait.Frames(3);
            throw new InvalidOperationException("thrown on frame 3");
        }

        IEnumerator ThrowsAtOnce()
        {
            throw new InvalidOperationException("thrown at once");
#pragma warning disable CS0162 // an iterator needs a yield to be one
            yield break;
#pragma warning restore CS0162
        }

        // The inner iterator throws while the engine is advancing it, not inside this try block.
        // The finally therefore runs only if the engine disposes the waiting parent after the
        // fault.
        IEnumerator Guarded(IEnumerator inner)
        {
            try { yield return inner; }
            finally { released.Add("guard"); }
        }
    }

    /// <param name="Expected">Frames after scheduling at which the call runs, or <see cref="Never"/>.</param>
    [Theory]
    [InlineData(1f, 32)]
    [InlineData(0.5f, 64)]
    [InlineData(2f, 16)]
    [InlineData(0f, Never)]
    public void AScheduledCallRunsAfterItsDelayInGameTime(float scale, int expected)
    {
        Time.TimeScale = scale;
        long start = Time.FrameCount;
        // A list and not a flag, so a call that ran twice would fail the comparison.
        var ranOn = new List<long>();
        // The delay is a float, but 0.5 is exact in binary, so the call falls on the same frames
        // as a 0.5 s wait.
        _host.Schedule(0.5f, () => ranOn.Add(Time.FrameCount));
        _h.Step(FramesWatched);
        Assert.Equal(expected == Never ? Array.Empty<long>() : new[] { start + expected }, ranOn);
    }

    [Fact]
    public void AScheduledCallDoesNotRunOnceItsComponentIsDestroyed()
    {
        int ran = 0;
        _host.Schedule(0.5f, () => ran++);
        // Ten frames are short of the 32 the delay needs, so the call is still pending when the
        // component is destroyed. The frames stepped afterwards go well past its due time.
        _h.Step(10);
        Component.Destroy(_host);
        _h.Step(FramesWatched);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void AStallMovesGameTimeByAtMostTheLargestStepWhileRealTimeWaitsSeeItAll()
    {
        var wentOn = new List<string>();
        // Both waits are made here, before the clock jumps, so they start from the same moment and
        // differ only in which time they follow.
        _host.StartRoutine(Record("game 0.5 s", Wait.Seconds(0.5)));
        _host.StartRoutine(Record("real 0.5 s", Wait.RealSeconds(0.5)));
        _h.Clock.Advance(5);
        // Runs one frame after the five-second jump. The real-time wait sees all of it and ends,
        // while game time moves by no more than the largest step.
        _h.Frame();
        Assert.Equal(new[] { "real 0.5 s" }, wentOn);
        _h.Step(10); // 1/3 s of the stall counted: 11/64 s more passes 0.5 s
        Assert.Equal(new[] { "real 0.5 s" }, wentOn);
        // After ten frames game time stands at 1/3 + 10/64, about 0.490 s, still short of the
        // wait. This eleventh brings it to about 0.505 s.
        _h.Step();
        Assert.Equal(new[] { "real 0.5 s", "game 0.5 s" }, wentOn);

        IEnumerator Record(string name, IWait wait)
        {
            yield return wait;
            wentOn.Add(name);
        }
    }
}
