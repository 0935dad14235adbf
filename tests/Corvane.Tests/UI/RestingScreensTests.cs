/*
 * Measures which frames run and which are drawn when the engine only wakes for work that is due. A
 * FrameRecorder installed as World.Backend keeps the time and texts of each drawn frame, and Rest
 * lets time pass and returns how many frames ran. Running and drawing are separate: a frame may
 * run, find nothing changed and draw nothing. Steps clear the recorder before the stretch they
 * measure, after any set-up drawing has settled.
 */
using Corvane.Engine;
using Corvane.Tests.Net;
using Corvane.Tests.Support;
using SingBox.UI;

namespace Corvane.Tests.UI;

/// <summary>
/// The client's screens while the loop rests (frames only when something is due, as the window runs them), drawn
/// into a recording back end on the manual clock: what changes still shows in the frame it is due, and nothing is
/// drawn in between.
/// </summary>
[Collection("Engine")]
public sealed class RestingScreensTests
{
    /// <summary>
    /// One frame at 60 per second, used as the longest allowed lag between a change and its
    /// drawing. Comparisons add 1e-6 for floating-point error.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void OnTheMainScreenAfterTheDemoSignInNothingIsDrawnWhileIdleAndADelayResultShowsAtOnce()
    {
        using var m = new MainScreenWorld();
        var frames = new FrameRecorder();
        // Installed after the world is built, so the sign-in frames are not recorded.
        World.Backend = frames;
        var steps = new Steps();

        steps.Step("the main screen settles with the tenant's lines after the demo sign-in", () =>
        {
            Assert.True(m.Until(() => !m.Set.Overlay.loadAnm!.ActiveSelf && m.Main.Compact.list.Count > 0, 30), "main screen did not settle");
            m.H.Rest(2);
        });
        steps.Step("while nothing is due no frame runs", () =>
        {
            double quiet = World.NextFrameDue() - Time.RealTimeSinceStartup;
            Assert.True(quiet > 5, $"something is due in {quiet} s");
            frames.Clear();
            // Rest ends 0.01 s before the next due moment, or at 19.99 s if that comes sooner, so
            // even one frame would be a needless wake-up.
            Assert.Equal(0, m.H.Rest(Math.Min(quiet, 20) - 0.01));
            Assert.Equal(0, frames.Frames);
        });
        steps.Step("idle for 20 s: at most a few frames a second, none of them drawn", () =>
        {
            frames.Clear();
            // Unlike the step before, this span may contain due moments. Up to 60 frames may run
            // in the 20 s, but none may reach the back end.
            int ran = m.H.Rest(20);
            Assert.True(ran <= 3 * 20, $"{ran} frames in 20 s");
            Assert.Equal(0, frames.Drawn);
        });
        steps.Step("a delay result handed to the main thread from another thread is drawn at once", () =>
        {
            // The row has to be visible and bound to a line, or the new delay would never appear
            // among the drawn texts.
            var row = m.Main.Compact.list.First(r => r.Owner.ActiveInHierarchy && r.config != null);
            var line = row.config!;
            frames.Clear();
            double? ranAt = null;
            // A real thread with a real 50 ms sleep, so that the post arrives while the main loop
            // is already resting and has to wake it.
            var measured = new Thread(() =>
            {
                Thread.Sleep(50);
                Tooll.Post(() =>
                {
                    line.urlTestDelay = 123;
                    // Records the time of the frame that executes the post, against which the
                    // drawing is measured below.
                    ranAt = Time.FrameRealTime;
                });
            });
            measured.Start();
            int ran = m.H.Rest(10, until: () => frames.DrawnTexts.Any(t => t.Contains("123ms")), realWaitMs: 5000);
            measured.Join();
            Assert.True(ran <= 3, $"{ran} frames ran");
            // Drawn in the frame that ran the result or the one after it (the row reads its line in its frame hook).
            int at = frames.DrawnTexts.ToList().FindIndex(t => t.Contains("123ms"));
            Assert.InRange(frames.DrawnAt[at] - ranAt!.Value, 0, Frame + 1e-6);
        });
    }

    [Fact]
    public void ATipTheSpinnerAndTheEmailCodeCountdownShowOnTimeWhileTheLoginScreenRests()
    {
        using var data = new TempDataDirectory();
        using var h = new HeadlessHarness();
        var frames = new FrameRecorder();
        World.Backend = frames;
        ScreenSet set = null!;
        h.Load("Login", () => set = ScreenSet.Build());
        h.Step();
        var login = set.Manager.uiList!.OfType<UILogin>().Single();
        h.Rest(1);
        var steps = new Steps();

        steps.Step("the login screen rests: nothing is drawn", () =>
        {
            frames.Clear();
            h.Rest(10);
            Assert.Equal(0, frames.Drawn);
        });
        steps.Step("a tip is drawn in the next frame and taken away 3 s later, nothing drawn between", () =>
        {
            frames.Clear();
            double t0 = Time.RealTimeSinceStartup;
            set.Tip.ShowTip("测试提示", 3f);
            int ran = h.Rest(4);
            // Exactly two drawings: one that shows the tip and one that removes it. The message
            // carries the recorder's state, because a bare count would not tell which frame was
            // extra or missing.
            Assert.True(2 == frames.Drawn, $"ran {ran} frames {frames.Frames} drawn {frames.Drawn} tip active {set.Tip.ti_shi!.Owner.ActiveInHierarchy} due {World.NextFrameDue()} texts {string.Join(",", frames.Texts)}");
            Assert.InRange(frames.DrawnAt[0] - t0, 0, Frame + 1e-6);
            Assert.Contains(frames.DrawnTexts[0], t => t.Contains("测试提示"));
            Assert.InRange(frames.DrawnAt[1] - t0, 3.0, 3.0 + Frame + 1e-6);
            Assert.DoesNotContain(frames.DrawnTexts[1], t => t.Contains("测试提示"));
        });
        steps.Step("the spinner turns in every frame while the overlay shows, and the screen rests after it closes", () =>
        {
            frames.Clear();
            double t0 = Time.RealTimeSinceStartup;
            set.Overlay.setLoadAnm(true, 1f);
            h.Rest(3);
            var during = frames.DrawnAt.Where(t => t <= t0 + 1.0 + 1e-6).ToList();
            // One second at 60 frames gives 60 drawings; one more or less is allowed for the
            // frames at either end.
            Assert.InRange(during.Count, 59, 61);
            for (int i = 1; i < during.Count; i++) Assert.Equal(Frame, during[i] - during[i - 1], 6);
            Assert.False(set.Overlay.loadAnm!.ActiveSelf);
            // The frame that took the overlay away is the last one drawn.
            Assert.InRange(frames.DrawnAt[^1] - t0, 1.0, 1.0 + Frame + 1e-6);
        });
        steps.Step("the e-mail code countdown draws one frame a second, each with its second", () =>
        {
            // The countdown label has to be visible for its changes to be drawn. The half second
            // of rest lets the form switch be drawn first, so that it is not counted below.
            login.registerForm!.SetActive(true);
            login.loginForm!.SetActive(false);
            login.emailCodeGroup!.SetActive(true);
            h.Rest(0.5);
            frames.Clear();
            double t0 = Time.RealTimeSinceStartup;
            login.emailCodeRoutine = login.StartRoutine(login.EmailCodeCountdown());
            h.Rest(3.5);
            // In 3.5 s the label changes at 0, 1, 2 and 3 s, which gives four drawings reading 60,
            // 59, 58 and 57.
            Assert.Equal(4, frames.Drawn);
            for (int i = 0; i < 4; i++)
            {
                Assert.InRange(frames.DrawnAt[i] - t0, i, i + Frame + 1e-6);
                Assert.Contains((60 - i) + "秒后重新获取", frames.DrawnTexts[i]);
            }
        });
    }
}
