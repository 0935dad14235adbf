using System.Runtime.ExceptionServices;
using Corvane.Engine;
using Corvane.Tests.Support;
using SingBox.UI;

namespace Corvane.Tests.Engine.Raylib;

/// <summary>
/// The window's own loop on the real clock, resting between events, with the display's pointer driven from outside
/// (xdotool) as a user's hand would: clicks that come and go within one poll, slow clicks, clicks outside the
/// window or on another window above it, hover, the wheel. What the X server shows is read on a connection of the
/// test's own; the pictures are kept as test artefacts (pointer-*.png).
/// </summary>
[Collection("Engine")]
public sealed class PointerWindowTests
{
    private static readonly TimeSpan Hold = TimeSpan.FromMilliseconds(200);
    private const uint Accent = 0x4FACFE, AccentHover = 0x6BBCFF;

    private readonly SharedWindow _window;

    public PointerWindowTests(SharedWindow window) => _window = window;

    /// <summary>
    /// Runs the window's loop on this thread with the scene <paramref name="build"/> makes, and
    /// <paramref name="drive"/> on a thread of its own; the loop ends when the driver is done (or fails: its
    /// failure is the test's).
    /// </summary>
    private void Run(Action build, Action<PointerDriver> drive)
    {
        var window = _window.Open();
        World.Reset(new SystemClock());
        World.RegisterScene("Pointer", build);
        ExceptionDispatchInfo? failure = null;
        var driver = new Thread(() =>
        {
            try
            {
                using var pointer = new PointerDriver();
                drive(pointer);
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                World.Quit();
            }
        }) { IsBackground = true, Name = "PointerDriver" };
        var host = new EngineHost(window) { QuitAfterSeconds = 600 };
        try
        {
            driver.Start();
            host.Run("Pointer");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
            driver.Join(PointerDriver.Patience);
            World.Reset();
        }
        failure?.Throw();
    }

    private sealed class Counter
    {
        private int _count;
        public int Count => Volatile.Read(ref _count);
        public void Add() => Interlocked.Increment(ref _count);
    }

    /// <summary>Two buttons side by side: the one under test and a second whose click marks that earlier events are done.</summary>
    private static (Counter Target, Counter Mark) TwoButtons()
    {
        Counter target = new(), mark = new();
        var canvas = UiKit.Panel(null, "Canvas", r => r.Fill(), Theme.Background);
        canvas.GetComponent<Panel>()!.blocksPointer = false;
        UiKit.Button(canvas, "Target", "目标", r => r.At(0, 0, 40, 120, 160, 64)).AddClickHandler(target.Add);
        UiKit.Button(canvas, "Mark", "标记", r => r.At(0, 0, 220, 120, 160, 64)).AddClickHandler(mark.Add);
        return (target, mark);
    }

    // Points on the buttons away from their captions, and one beside the window.
    private const int TargetX = 60, MarkX = 240, ButtonY = 152, OutsideX = RaylibBackend.DefaultWidth + 200;

    [PointerFact]
    public void AClickReachesItsButtonOnceHoweverFastOrSlowAndNeverFromOutsideTheWindow()
    {
        Counter target = null!, mark = null!;
        var steps = new Steps();
        Run(() => (target, mark) = TwoButtons(), p =>
        {
            PointerDriver.WaitUntil(() => p.Pixel(TargetX, ButtonY) is Accent, "the buttons are on screen");
            // The window rests between the clicks: each one must wake it by itself.
            steps.Step("a click whose press and release come back to back reaches its button", () =>
            {
                p.MoveTo(TargetX, ButtonY);
                p.Click();
                PointerDriver.WaitUntil(() => target.Count == 1, "the target counts the click");
            });
            steps.Step("... once: a later click elsewhere comes after it with nothing more for the target", () =>
            {
                p.MoveTo(MarkX, ButtonY);
                p.SlowClick(Hold);
                PointerDriver.WaitUntil(() => mark.Count == 1, "the mark counts its slow click");
                Assert.Equal(1, target.Count);
            });
            steps.Step("a slow click (press, 200 ms, release) is one click, not two", () =>
            {
                p.MoveTo(TargetX, ButtonY);
                p.SlowClick(Hold);
                PointerDriver.WaitUntil(() => target.Count == 2, "the target counts the slow click");
                p.MoveTo(MarkX, ButtonY);
                p.Click();
                PointerDriver.WaitUntil(() => mark.Count == 2, "the mark counts its click");
                Assert.Equal(2, target.Count);
            });
            steps.Step("clicks beside the window reach nothing, though the window's last pointer position is on the target", () =>
            {
                p.MoveTo(TargetX, ButtonY);
                PointerDriver.WaitUntil(() => p.Pixel(TargetX, ButtonY) is AccentHover, "the target shows its hover look");
                p.MoveTo(OutsideX, ButtonY);
                PointerDriver.WaitUntil(() => p.Pixel(TargetX, ButtonY) is Accent, "the hover look is gone");
                p.Click();
                p.SlowClick(Hold);
                p.MoveTo(MarkX, ButtonY);
                p.Click();
                PointerDriver.WaitUntil(() => mark.Count == 3, "the mark counts its click");
                Assert.Equal(2, target.Count);
            });
            steps.Step("clicks on another window over the target reach nothing", () =>
            {
                p.Cover(TargetX - 20, ButtonY - 32, 160, 64);
                p.MoveTo(TargetX, ButtonY);
                p.Click();
                p.SlowClick(Hold);
                p.Uncover();
                p.MoveTo(MarkX, ButtonY);
                p.Click();
                PointerDriver.WaitUntil(() => mark.Count == 4, "the mark counts its click");
                Assert.Equal(2, target.Count);
            });
            steps.Step("two clicks in a row, each back to back, are two clicks", () =>
            {
                p.MoveTo(TargetX, ButtonY);
                p.Click();
                p.Click();
                PointerDriver.WaitUntil(() => target.Count == 4, "the target counts both clicks");
                p.MoveTo(MarkX, ButtonY);
                p.Click();
                PointerDriver.WaitUntil(() => mark.Count == 5, "the mark counts its click");
                Assert.Equal(4, target.Count);
            });
        });
    }
}
