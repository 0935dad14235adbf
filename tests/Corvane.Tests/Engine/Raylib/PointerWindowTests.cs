/*
 * Plays small scenes in a live window while a second thread moves the real pointer, then judges
 * the result from click counters, scroll offsets and pixels read back from the display. Run is the
 * hub: EngineHost loops on the test's own thread, the driver callback runs beside it, and the
 * driver's end stops the loop. The scene is built on the loop's thread, so a driver first waits
 * for something visible before it touches what the build assigned. Counters and the static fields
 * of OpenFullList carry values from the loop to the driver. Pictures are gathered in memory during
 * the run and written by Save once the loop has ended.
 */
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
    /// <summary>
    /// Colours are packed as 0xRRGGBB and compared exactly, so a change to the button's look in the
    /// theme breaks the waits below. They have to stay constants because the waits match them with
    /// "is" patterns.
    /// </summary>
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
        // Written by the driver thread and read by this one after the Join below.
        ExceptionDispatchInfo? failure = null;
        var driver = new Thread(() =>
        {
            // An exception that escaped a plain thread would end the whole test process, so a
            // failed assertion in the driver is captured here with its stack and rethrown by Run.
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
                // Runs on success and failure alike; without it a failed driver would leave the
                // loop turning until the host's own time limit.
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
            // Clears the context the run may have left on this thread, so that later awaits here
            // do not post to a loop that has ended.
            SynchronizationContext.SetSynchronizationContext(null);
            // The driver gets time to finish before the world is reset under it. The wait is
            // bounded, so a stuck driver does not hang the test run.
            driver.Join(PointerDriver.Patience);
            World.Reset();
        }
        // Comes after the clean-up, so the next test starts from a reset world even when this one
        // fails. If host.Run itself threw, that exception leaves the method instead.
        failure?.Throw();
    }

    /// <summary>
    /// Click handlers add on the loop's thread while the driver polls Count from its own, hence the
    /// interlocked add and the volatile read.
    /// </summary>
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
        // The canvas fills the whole window, so it is told not to block the pointer and only the
        // buttons on it take part in the clicks.
        canvas.GetComponent<Panel>()!.blocksPointer = false;
        // Covers x 40 to 200 and y 120 to 184; the mark beside it covers x 220 to 380 at the same
        // height, leaving a gap of 20 px.
        UiKit.Button(canvas, "Target", "目标", r => r.At(0, 0, 40, 120, 160, 64)).AddClickHandler(target.Add);
        UiKit.Button(canvas, "Mark", "标记", r => r.At(0, 0, 220, 120, 160, 64)).AddClickHandler(mark.Add);
        return (target, mark);
    }

    // Points on the buttons away from their captions, and one beside the window.
    private const int TargetX = 60, MarkX = 240, ButtonY = 152, OutsideX = RaylibBackend.DefaultWidth + 200;

    [PointerFact]
    public void AClickReachesItsButtonOnceHoweverFastOrSlowAndNeverFromOutsideTheWindow()
    {
        // Assigned when the scene is built on the loop's thread. The driver reads them only after
        // the wait for the first button pixel, which shows that the build has run.
        Counter target = null!, mark = null!;
        var steps = new Steps();
        // Handed to WaitUntil as a function, so the figures are those at the time it is called and
        // not those at the start of the wait.
        object Counts() => $"target {target.Count}, mark {mark.Count}";
        Run(() => (target, mark) = TwoButtons(), p =>
        {
            PointerDriver.WaitUntil(() => p.Pixel(TargetX, ButtonY) is Accent, "the buttons are on screen");
            // The window rests between the clicks: each one must wake it by itself.
            steps.Step("a click whose press and release come back to back reaches its button", () =>
            {
                p.MoveTo(TargetX, ButtonY);
                p.Click();
                PointerDriver.WaitUntil(() => target.Count == 1, "the target counts the click", Counts);
            });
            steps.Step("... once: a later click elsewhere comes after it with nothing more for the target", () =>
            {
                p.MoveTo(MarkX, ButtonY);
                p.SlowClick(Hold);
                PointerDriver.WaitUntil(() => mark.Count == 1, "the mark counts its slow click", Counts);
                // A missing event cannot be waited for. The mark's click was sent later, so a
                // second count for the target would be there by now.
                Assert.Equal(1, target.Count);
            });
            steps.Step("a slow click (press, 200 ms, release) is one click, not two", () =>
            {
                p.MoveTo(TargetX, ButtonY);
                p.SlowClick(Hold);
                // The counts run on through the steps: the target stood at 1, so one more click
                // makes 2, and a press and release taken as two clicks would show as 3 in the
                // check below.
                PointerDriver.WaitUntil(() => target.Count == 2, "the target counts the slow click", Counts);
                p.MoveTo(MarkX, ButtonY);
                p.Click();
                PointerDriver.WaitUntil(() => mark.Count == 2, "the mark counts its click", Counts);
                Assert.Equal(2, target.Count);
            });
            steps.Step("clicks beside the window reach nothing, though the window's last pointer position is on the target", () =>
            {
                p.MoveTo(TargetX, ButtonY);
                // Seeing the hover look proves that the window has taken in this position before
                // the pointer leaves; otherwise the step would not test a stale position on the
                // target.
                PointerDriver.WaitUntil(() => p.Pixel(TargetX, ButtonY) is AccentHover, "the target shows its hover look");
                p.MoveTo(OutsideX, ButtonY);
                PointerDriver.WaitUntil(() => p.Pixel(TargetX, ButtonY) is Accent, "the hover look is gone");
                p.Click();
                p.SlowClick(Hold);
                p.MoveTo(MarkX, ButtonY);
                p.Click();
                PointerDriver.WaitUntil(() => mark.Count == 3, "the mark counts its click", Counts);
                Assert.Equal(2, target.Count);
            });
            steps.Step("clicks on another window over the target reach nothing", () =>
            {
                // The cover is x 40 to 200 and y 120 to 184, exactly the target's rectangle, so
                // both clicks at the target's point land on the other window.
                p.Cover(TargetX - 20, ButtonY - 32, 160, 64);
                p.MoveTo(TargetX, ButtonY);
                p.Click();
                p.SlowClick(Hold);
                // The cover has to go before the next step, which clicks the target again.
                p.Uncover();
                p.MoveTo(MarkX, ButtonY);
                p.Click();
                PointerDriver.WaitUntil(() => mark.Count == 4, "the mark counts its click", Counts);
                Assert.Equal(2, target.Count);
            });
            steps.Step("two clicks in a row, each back to back, are two clicks", () =>
            {
                p.MoveTo(TargetX, ButtonY);
                p.Click();
                p.Click();
                // From 2 to 4: if the two quick clicks were merged into one, the count would stay
                // at 3 and this wait would fail.
                PointerDriver.WaitUntil(() => target.Count == 4, "the target counts both clicks", Counts);
                p.MoveTo(MarkX, ButtonY);
                p.Click();
                PointerDriver.WaitUntil(() => mark.Count == 5, "the mark counts its click", Counts);
                Assert.Equal(4, target.Count);
            });
        });
    }

    [PointerFact]
    public void NoButtonKeepsItsHoverLookOnceThePointerIsElsewhere()
    {
        // Filled by the driver and saved on the test's thread after Run returns; a failing step
        // makes Run throw first, so the pictures are then not written.
        var pictures = new List<(string Name, uint[] Pixels)>();
        var steps = new Steps();
        Run(() => TwoButtons(), p =>
        {
            void Keep(string name) => pictures.Add((name, p.Pixels(0, 0, RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight)!));
            PointerDriver.WaitUntil(() => p.Pixel(TargetX, ButtonY) is Accent, "the buttons are on screen");
            steps.Step("the pointer over a button gives it the hover look", () =>
            {
                p.MoveTo(TargetX, ButtonY);
                PointerDriver.WaitUntil(() => p.Pixel(TargetX, ButtonY) is AccentHover, "the target shows its hover look");
                // The hover look belongs to the button under the pointer alone.
                Assert.Equal(Accent, p.Pixel(MarkX, ButtonY));
                Keep("hover");
            });
            // The window rests meanwhile: the pointer's leaving must wake it and have it draw the plain look.
            steps.Step("the pointer leaving the window takes the hover look away", () =>
            {
                p.MoveTo(OutsideX, ButtonY);
                PointerDriver.WaitUntil(() => p.Pixel(TargetX, ButtonY) is Accent, "the target looks plain again");
                Keep("left-window");
            });
            steps.Step("... and so does the pointer going onto another window over the button", () =>
            {
                p.MoveTo(MarkX, ButtonY);
                PointerDriver.WaitUntil(() => p.Pixel(MarkX, ButtonY) is AccentHover, "the mark shows its hover look");
                // The cover spans x 200 to 320 and y 92 to 132. The pointer goes to (240, 112),
                // which is on it, while the sampled point (240, 152) stays uncovered and still
                // shows the button's own colour.
                p.Cover(MarkX - 40, ButtonY - 60, 120, 40);
                p.MoveTo(MarkX, ButtonY - 40);
                PointerDriver.WaitUntil(() => p.Pixel(MarkX, ButtonY) is Accent, "the mark looks plain under the other window's edge");
                Keep("over-other-window");
                p.Uncover();
            });
        });
        foreach (var (name, pixels) in pictures) Save("pointer-" + name, pixels);
    }

    [PointerFact]
    public void TheWheelScrollsTheFullLineList()
    {
        using var data = new TempDataDirectory();
        // Player data is static, so it is reset before the run and again in the finally block,
        // while the temporary directory still exists.
        PlayerData.ResetForTests();
        UILine full = null!;
        var pictures = new List<(string Name, uint[] Pixels)>();
        var steps = new Steps();
        try
        {
            Run(() =>
            {
                new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
                var set = ScreenSet.Build();
                full = set.Main!.FullList;
                // The screen set is handed over in the initialiser because OnFirstFrame already
                // uses it.
                new SceneObject("Opener").AddComponent<OpenFullList>(o => { o.Set = set; });
            }, p =>
            {
                void Keep(string name) => pictures.Add((name, p.Pixels(0, 0, RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight)!));
                float Offset() => Volatile.Read(ref OpenFullList.Offset);
                // Once Open reads true, Step and ListRect hold their values too, since OnFrame
                // writes them first.
                PointerDriver.WaitUntil(() => OpenFullList.Open && full?.ShownLines.Count == 60, "the full list shows the 60 lines");
                var list = OpenFullList.ListRect;
                int x = (int)(list.X + list.Width / 2), y = (int)(list.Y + list.Height / 2);
                // Drawn once opened; the picture is what the user sees.
                PointerDriver.WaitUntil(() => p.Pixels(x - 100, y - 100, 200, 200) is { } a && a.Distinct().Count() > 4, "rows on screen");
                // The top rows, away from the row the pointer will hover.
                uint[] TopRows() => p.Pixels((int)list.X, (int)list.Y, (int)list.Width, (int)(list.Height / 3))!;
                var top = TopRows();
                uint[] scrolled = top;
                Keep("wheel-top");
                steps.Step("three notches down move the list three wheel steps", () =>
                {
                    p.MoveTo(x, y);
                    for (int i = 1; i <= 3; i++)
                    {
                        // X11 reports the wheel as buttons: 5 is a notch down, 4 a notch up.
                        p.Click(5);
                        // A for loop has one variable for all its rounds, so the lambda gets a
                        // copy of its own.
                        int notches = i;
                        PointerDriver.WaitUntil(() => Offset() >= notches * OpenFullList.Step - 0.5f, $"the list scrolled {notches} notches");
                    }
                    // The waits above only set a lower bound; this also catches a notch that was
                    // counted twice.
                    Assert.Equal(3 * OpenFullList.Step, Offset(), 0.5f);
                    PointerDriver.WaitUntil(() => !TopRows().SequenceEqual(top), "other rows on screen");
                    scrolled = TopRows();
                    Keep("wheel-scrolled");
                });
                steps.Step("notches up bring it back to the top, and no further", () =>
                {
                    // Five notches up against three down: the two left over must not push the
                    // offset below 0.
                    for (int i = 0; i < 5; i++) p.Click(4);
                    PointerDriver.WaitUntil(() => Offset() == 0, "the list is back at the top");
                    // The offset is set before the frame is on screen, so the pixels get a wait of
                    // their own.
                    PointerDriver.WaitUntil(() => !TopRows().SequenceEqual(scrolled), "the first rows on screen again");
                    Keep("wheel-back");
                });
                steps.Step("a fast turn of four notches, sent back to back, moves the list four steps", () =>
                {
                    // The button comes first, then the number of notches: four down here, four up
                    // below.
                    p.Clicks(5, 4);
                    PointerDriver.WaitUntil(() => Offset() >= 4 * OpenFullList.Step - 0.5f, "the list scrolled 4 notches", () => Offset());
                    p.Clicks(4, 4);
                    PointerDriver.WaitUntil(() => Offset() == 0, "the list is back at the top", () => Offset());
                });
                steps.Step("the wheel beside the window scrolls nothing", () =>
                {
                    p.MoveTo(OutsideX, y);
                    p.Click(5);
                    p.MoveTo(x, y);
                    // This notch over the list marks that the earlier one has been dealt with. The
                    // offset must be one step; two would mean that the notch beside the window had
                    // scrolled as well.
                    p.Click(5);
                    PointerDriver.WaitUntil(() => Offset() > 0, "the list scrolled");
                    Assert.Equal(OpenFullList.Step, Offset(), 0.5f);
                });
            });
        }
        finally
        {
            PlayerData.ResetForTests();
            // Saved in the finally block, so the pictures taken before a failing step are kept
            // too.
            foreach (var (name, pixels) in pictures) Save("pointer-" + name, pixels);
        }
    }

    /// <summary>Opens the main screen and the full line list over it, then reports the list's place and scroll offset each frame.</summary>
    private sealed class OpenFullList : Component
    {
        public ScreenSet Set = null!;
        /// <summary>
        /// Static because the driver has no reference to the component. Open is volatile and acts
        /// as the signal that the other fields are filled.
        /// </summary>
        public static volatile bool Open;
        public static float Offset;
        public static float Step;
        public static ScreenRect ListRect;

        protected internal override void OnFirstFrame()
        {
            // Static values outlive a scene, so they are cleared before the driver can rely on
            // them.
            Open = false;
            Offset = 0;
            Set.Manager.openUiType(UIType.mainAndroid);
            // Lines without a server: the screen's own delay tests leave them alone.
            PlayerData.outboundConfigs.Clear();
            // The tags run from 01 to 60, and the driver waits for this same count; change both
            // together.
            for (int i = 1; i <= 60; i++)
                PlayerData.outboundConfigs.Add(new OutboundConfig { tag = $"香港 {i:00}", server = "", serverPort = 443, type = "shadowsocks" });
            Set.Main!.Screen.UpdateUI();
            MainScreens.OpenFullList(Set.Main.FullList);
        }

        protected internal override void OnFrame()
        {
            var scroll = Set.Main!.FullList.scroll;
            // Until the list is there and active, Open stays false and the driver goes on waiting.
            if (scroll == null || !scroll.Owner.ActiveInHierarchy) return;
            Step = scroll.wheelStep;
            ListRect = scroll.Bounds;
            Volatile.Write(ref Offset, scroll.ScrollOffset);
            // Has to stay last: a volatile write is not moved ahead of the writes before it, so a
            // driver that sees true also sees the step and the rectangle.
            Open = true;
        }
    }

    /// <summary>
    /// Expects whole rows of the default width, packed as 0xRRGGBB; the height follows from the
    /// length.
    /// </summary>
    private static void Save(string name, uint[] pixels)
    {
        const int w = RaylibBackend.DefaultWidth;
        var image = Raylib_cs.Raylib.GenImageColor(w, pixels.Length / w, Raylib_cs.Color.Black);
        try
        {
            for (int i = 0; i < pixels.Length; i++)
            {
                uint p = pixels[i];
                // With a width of 420, index 421 becomes x 1, y 1. The byte casts keep the lowest
                // eight bits, so 0x4FACFE gives 4F, AC and FE.
                Raylib_cs.Raylib.ImageDrawPixel(ref image, i % w, i / w, new Raylib_cs.Color((byte)(p >> 16), (byte)(p >> 8), (byte)p, (byte)255));
            }
            Raylib_cs.Raylib.ExportImage(image, Path.Combine(Screenshots.ArtefactDirectory, name + ".png"));
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
