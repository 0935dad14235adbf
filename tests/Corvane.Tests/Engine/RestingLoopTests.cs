/*
 * Checks when the loop says its next frame is due and how many frames really run while it rests.
 * World1 loads a small scene whose Waiter routine yields the wait under test, and runs one frame
 * so that the routine is waiting. Tests then let manual time pass with the harness's Rest, which
 * returns the number of frames it ran, and compare that with World.NextFrameDue, the recorder's
 * draw counts and the times at which routines resumed. A short first Rest usually lets the frames
 * caused by loading die out, so that later counts start from a quiet loop.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Engine;

/// <summary>
/// When the loop may rest: what each kind of wait, post and animation tells it about the next frame, and what a
/// rest does to time. Driven on the manual clock with the harness's resting mode and a recording back end.
/// </summary>
[Collection("Engine")]
public sealed class RestingLoopTests
{
    /// <summary>
    /// Runs one routine that yields whatever the test supplies and notes when it went on.
    /// </summary>
    private sealed class Waiter : Component
    {
        /// <summary>
        /// A function and not a value, so that each pass of the routine makes a fresh wait at the
        /// moment it is reached.
        /// </summary>
        public Func<object?> Yield = () => null;
        public readonly List<double> Resumed = new();
        public bool Repeat;

        protected internal override void OnFirstFrame() => StartRoutine(Body());

        private IEnumerator Body()
        {
            // Repeat is read after the wait has ended. When false, the routine finishes after one
            // wait and no longer asks for frames.
            do
            {
                yield return Yield();
                Resumed.Add(Time.RealTimeSinceStartup);
            } while (Repeat);
        }
    }

    /// <summary>
    /// The caller owns the returned harness and must dispose it. The extra action runs inside the
    /// load callback, so its objects exist before the first frame.
    /// </summary>
    private static (HeadlessHarness H, FrameRecorder Frames, Waiter W) World1(Func<object?> yield, bool repeat = false, Action? more = null)
    {
        var h = new HeadlessHarness();
        var frames = new FrameRecorder();
        // Set before the load, so the scene's first frame already goes to the recorder.
        World.Backend = frames;
        Waiter? w = null;
        h.Load("T", () =>
        {
            var label = new SceneObject("label");
            label.Rect.TopBand(10, 30, 10);
            label.AddComponent<Label>(l => l.text = "静止");
            w = new SceneObject("w").AddComponent<Waiter>(x => { x.Yield = yield; x.Repeat = repeat; });
            more?.Invoke();
        });
        h.Step();
        return (h, frames, w!);
    }

    /// <summary>
    /// Negative infinity means a frame is wanted at once, as for waits that have to be checked each
    /// frame. The strings are matched by the switch in the test, so a new row needs an arm there
    /// too.
    /// </summary>
    public static TheoryData<string, double> WaitsAndTheirDueTimes => new()
    {
        // the wait, and how long after its frame the loop is due again (positive infinity: only when asked)
        { "Wait.Seconds(2)", 2 },
        { "Wait.RealSeconds(1.5)", 1.5 },
        { "Wait.NextFrame", double.NegativeInfinity },
        { "Wait.Frames(3)", double.NegativeInfinity },
        { "Wait.Until(false)", double.NegativeInfinity },
        { "null", double.NegativeInfinity },
        { "Wait.ForTask(pending)", double.PositiveInfinity },
        { "pending task", double.PositiveInfinity },
        { "unfinished routine", double.PositiveInfinity },
        { "Wait.Seconds(2) at time scale 0", double.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(WaitsAndTheirDueTimes))]
    public void EachWaitTellsWhenTheNextFrameIsDue(string wait, double after)
    {
        var pending = new TaskCompletionSource();
        Waiter? other = null;
        object? Yield() => wait switch
        {
            "Wait.Seconds(2)" or "Wait.Seconds(2) at time scale 0" => Wait.Seconds(2),
            "Wait.RealSeconds(1.5)" => Wait.RealSeconds(1.5),
            "Wait.NextFrame" => Wait.NextFrame,
            "Wait.Frames(3)" => Wait.Frames(3),
            "Wait.Until(false)" => Wait.Until(() => false),
            "null" => null,
            "Wait.ForTask(pending)" => Wait.ForTask(pending.Task),
            "pending task" => pending.Task,
            "unfinished routine" => other!.StartRoutine(Forever()),
            _ => throw new ArgumentException(wait),
        };
        // The second Waiter is created during the load, because the first one's Yield starts a
        // routine on it as early as the first frame.
        Action? more = wait == "unfinished routine" ? () => other = new SceneObject("other").AddComponent<Waiter>(x => x.Yield = () => Wait.Seconds(1000)) : null;
        var (h, _, _) = World1(Yield, repeat: true, more: more);
        using (h)
        {
            // Set after the first frame, so the two-second wait already exists when game time
            // stops; it must then cease to have a due time.
            if (wait.EndsWith("time scale 0", StringComparison.Ordinal)) Time.TimeScale = 0;
            h.Rest(0.5); // settles: every frame that did something is followed by one more
            // A finite wait is measured from the frame before the rest: for 2 s, the due time is
            // 1.5 s ahead once 0.5 s has been rested. StartOffset converts the clock's reading to
            // the engine's time. In the unfinished-routine row the other routines' 1000 s waits
            // still have about 999.5 s to run, hence the bound of 999.
            double due = World.NextFrameDue();
            if (double.IsFinite(after)) Assert.Equal(h.Clock.RealSeconds - 0.5 + after - Time.StartOffset, due, 3);
            else if (wait == "unfinished routine") Assert.True(due >= Time.RealTimeSinceStartup + 999, $"due {due}"); // the other routine's own wait
            else Assert.Equal(after, due);
        }

        // Never ends, so the routine waiting for it cannot go on by itself.
        static IEnumerator Forever()
        {
            while (true) yield return Wait.Seconds(1000);
        }
    }

    [Fact]
    public void ACompletedTaskAsksForTheFrameThatResumesItsRoutine()
    {
        var pending = new TaskCompletionSource();
        var (h, _, w) = World1(() => Wait.ForTask(pending.Task));
        using (h)
        {
            h.Rest(1);
            Assert.Equal(double.PositiveInfinity, World.NextFrameDue());
            // Completed on a pool thread, so the completion has to reach the resting loop from
            // outside. No timed wait is pending that could bring the frame instead.
            Task.Run(() => pending.SetResult());
            int frames = h.Rest(5, until: () => w.Resumed.Count > 0, realWaitMs: 5000);
            Assert.Single(w.Resumed);
            // One frame resumes the routine, and a second may follow because a frame that did
            // something is followed by another.
            Assert.InRange(frames, 1, 2);
        }
    }

    [Fact]
    public void NothingDueMeansNoFramesAndNothingDrawn()
    {
        var (h, frames, _) = World1(() => Wait.Seconds(1000));
        using (h)
        {
            // Lets the frames left over from loading run before the recorder is cleared. The 600 s
            // that follow stay well short of the 1000 s wait.
            h.Rest(0.2);
            frames.Clear();
            Assert.Equal(0, h.Rest(600));
            Assert.Equal(0, frames.Frames);
            Assert.Equal(0, frames.Drawn);
        }
    }

    [Fact]
    public void ARestCountsToGameTimeSoAWaitThatWokeTheLoopIsOverOnTimeAndTheStepAfterItStaysSmall()
    {
        var (h, _, w) = World1(() => Wait.Seconds(5));
        using (h)
        {
            double started = Time.RealTimeSinceStartup;
            int frames = h.Rest(6);
            Assert.Single(w.Resumed);
            // The routine may not go on early, and may be late by one frame at most; the small
            // extra allows for floating-point rounding.
            Assert.InRange(w.Resumed[0] - started, 5, 5 + h.FrameSeconds + 1e-6);
            Assert.True(frames <= 4, $"{frames} frames for one due wait");
            // The five seconds rested must not show up as one large step in the frame after it.
            Assert.True(Time.DeltaTime <= h.FrameSeconds + 1e-6, $"step {Time.DeltaTime} after a rest");
        }
    }

    [Fact]
    public void APostFromAnotherThreadWakesTheRestAndRunsInTheNextFrame()
    {
        var (h, _, _) = World1(() => Wait.Seconds(1000));
        using (h)
        {
            h.Rest(0.2);
            bool ran = false;
            long frameBefore = Time.FrameCount;
            var poster = Task.Run(async () =>
            {
                // A short real delay, so that the rest has a chance to begin before the post
                // arrives.
                await Task.Delay(50);
                World.Context.Post(_ => ran = true, null);
            });
            int frames = h.Rest(60, until: () => ran, realWaitMs: 5000);
            Assert.True(ran);
            // The post must bring exactly one frame, confirmed by the frame counter, although the
            // routine's own wait is far from over.
            Assert.Equal(1, frames);
            Assert.Equal(frameBefore + 1, Time.FrameCount);
            Assert.True(poster.IsCompleted);
        }
    }

    [Fact]
    public void TimersOnTheMainThreadContextResumeAtTheirTimeWithoutFramesBefore()
    {
        var (h, _, _) = World1(() => Wait.Seconds(1000));
        using (h)
        {
            h.Rest(0.2);
            // PostAt takes a point on the real-time scale, not a delay.
            double at = Time.RealTimeSinceStartup + 2.5;
            double? ran = null;
            World.Context.PostAt(at, _ => ran = Time.RealTimeSinceStartup, null);
            int frames = h.Rest(3);
            Assert.NotNull(ran);
            Assert.InRange(ran!.Value, at, at + h.FrameSeconds);
            Assert.True(frames <= 3, $"{frames} frames for one timer");
        }
    }

    [Fact]
    public void ASpinnerKeepsFramesComingAtTheFrameRateOnlyWhileItShows()
    {
        SceneObject? spin = null;
        var (h, frames, _) = World1(() => Wait.Seconds(1000), more: () =>
        {
            spin = new SceneObject("spin");
            spin.Rect.Centered(0.5f, 0.5f, 56, 56);
            spin.AddComponent<Spinner>();
        });
        using (h)
        {
            frames.Clear();
            // One second at about 60 frames a second, with one frame of slack either way. The draw
            // count must match, since a turning spinner changes the picture on each frame.
            Assert.InRange(h.Rest(1.0), 59, 61);
            Assert.InRange(frames.Drawn, 59, 61);
            spin!.SetActive(false);
            // Gives the frame that removes the spinner time to run, so the next count covers only
            // the time after it is hidden.
            h.Rest(0.1);
            frames.Clear();
            Assert.Equal(0, h.Rest(10));
        }
    }

    [Fact]
    public void AFocusedFieldIsDrawnWhenItsCaretBlinksAndNotBetween()
    {
        InputField? field = null;
        var (h, frames, _) = World1(() => Wait.Seconds(1000), more: () =>
        {
            var o = new SceneObject("field");
            o.Rect.TopBand(100, 48, 24);
            field = o.AddComponent<InputField>();
        });
        using (h)
        {
            field!.Focus();
            h.Rest(0.2);
            frames.Clear();
            int ran = h.Rest(2.0);
            Assert.InRange(frames.Drawn, 4, 4); // the caret flips every 0.5 s
            // Each blink may cost its drawn frame and one quiet frame after it, plus one at the
            // edge: at most 9 frames for 4 blinks.
            Assert.True(ran <= 2 * frames.Drawn + 1, $"{ran} frames for {frames.Drawn} blinks");
            for (int i = 1; i < frames.DrawnAt.Count; i++)
                Assert.Equal(0.5, frames.DrawnAt[i] - frames.DrawnAt[i - 1], 2);
        }
    }

    [Fact]
    public void TheDispatcherCallsARestNoStallButStillReportsARealOne()
    {
        using var log = new ConsoleCapture();
        var h = new HeadlessHarness();
        using (h)
        {
            World.Backend = new FrameRecorder();
            h.Load("T", () => new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>());
            h.Step(3);
            // Thirty seconds without a frame would look like a stall if the dispatcher measured
            // only the gap between frames.
            h.Rest(30);
            Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("[主线程帧间隔]", StringComparison.Ordinal));
            h.Clock.Advance(0.5); // a frame that came half a second late, with no rest
            h.Frame();
            Assert.Contains(log.Lines, l => l.Text.StartsWith("[主线程帧间隔]", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void PostsBeyondTheDispatchersBudgetKeepFramesComingUntilTheQueueIsEmpty()
    {
        var h = new HeadlessHarness();
        using (h)
        {
            World.Backend = new FrameRecorder();
            MainThreadDispatcher? d = null;
            h.Load("T", () => d = new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>());
            h.Step(2);
            h.Rest(1);
            int ran = 0;
            // The thread is joined before the rest, so all 250 actions are queued when the first
            // frame runs and the frame count does not depend on timing.
            var enqueued = new Thread(() => { for (int i = 0; i < 250; i++) d!.Enqueue(() => ran++); });
            enqueued.Start();
            enqueued.Join();
            // Ends as soon as the last action has run, leaving out any quiet frame after it: 100,
            // 100 and 50 actions make three frames.
            int frames = h.Rest(10, until: () => ran == 250);
            Assert.Equal(250, ran);
            Assert.Equal(3, frames); // 100 per frame
        }
    }
}
