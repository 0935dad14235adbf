/*
 * Runs one timed script in a live window and checks from outside that the right picture is up at
 * each moment while few frames are drawn. Script works on the loop's thread and changes the
 * screens at fixed times; an observer thread takes a Shot of the pixels and the frame count at
 * planned times in between. Both clocks start together, right after World.Reset, so the script's
 * times and the observer's plan can be compared. Nothing is judged during the run: the loop ends,
 * the observer is joined, the pictures are saved, and then the shots are compared by name.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Tests.Support;
using SingBox.UI;

namespace Corvane.Tests.Engine.Raylib;

/// <summary>
/// The window's own loop on the real clock, resting between the moments something is due, watched from outside:
/// a thread of the test reads what the X server shows at planned moments (our own connection, as a user's eyes
/// would) and counts the frames the window drew in between. The pictures are kept as test artefacts.
/// </summary>
[Collection("Engine")]
public sealed class RestingWindowTests
{
    private readonly SharedWindow _window;

    public RestingWindowTests(SharedWindow window) => _window = window;

    /// <summary>What the script does when (real seconds since the loop started).</summary>
    private const double TipAt = 0.3, CountdownAt = 3.6, OverlayAt = 5.8, MainAt = 6.8, DelayAt = 7.1, QuitAt = 8.0;

    /// <summary>Drives the screens at their moments; every step is a due wait, so the loop rests in between.</summary>
    private sealed class Script : Component
    {
        public ScreenSet Set = null!;
        public OutboundConfig Line = null!;
        /// <summary>
        /// Null until the moment has come. Both are set on the loop's thread and read by the test
        /// after the loop has ended.
        /// </summary>
        public double? TipHiddenAt, DelayShownAt;

        protected internal override void OnFirstFrame() => StartRoutine(Run());

        private IEnumerator Run()
        {
            var login = Set.Manager.uiList!.OfType<UILogin>().Single();
            var main = Set.Main!.Screen;
            yield return Until(TipAt);
            Set.Tip.ShowTip("窗口静止时不重画", 3f);
            while (Set.Tip.ti_shi!.Owner.ActiveSelf) yield return Wait.RealSeconds(0.05);
            // The tip is polled every 0.05 s, so this can be late by about that much; the check
            // allows 0.1 s.
            TipHiddenAt = Time.RealTimeSinceStartup;

            yield return Until(CountdownAt);
            // The countdown stands in the register form's code group, so that is shown and the
            // login form hidden before the routine starts.
            login.registerForm!.SetActive(true);
            login.loginForm!.SetActive(false);
            login.emailCodeGroup!.SetActive(true);
            login.emailCodeRoutine = login.StartRoutine(login.EmailCodeCountdown());

            yield return Until(OverlayAt);
            Set.Overlay.setLoadAnm(true, 0.6f);

            yield return Until(MainAt);
            Set.Manager.openUiType(UIType.mainAndroid);
            Set.Overlay.setLoadAnm(false, 0);
            // The line has no server, so the screen's own delay test leaves it alone: the result below is the only one.
            PlayerData.outboundConfigs.Clear();
            PlayerData.outboundConfigs.Add(Line);
            main.UpdateUI();
            // The result is measured on another thread and handed to the main thread, as the delay tests do.
            new Thread(() =>
            {
                // Sleeps 7.1 - 6.8 = 0.3 s, so the result comes while the loop is resting and its
                // arrival has to wake the window.
                Thread.Sleep(TimeSpan.FromSeconds(DelayAt - MainAt));
                Tooll.Post(() =>
                {
                    Line.urlTestDelay = 123;
                    DelayShownAt = Time.RealTimeSinceStartup;
                });
            }) { IsBackground = true }.Start();

            yield return Until(QuitAt);
            World.Quit();
        }

        /// <summary>
        /// Turns a time since the start into a wait from now, so delays in earlier steps do not add
        /// up: at 3.35 s, Until(3.6) waits 0.25 s. A time already past gives a wait of 0.
        /// </summary>
        private static IWait Until(double at) => Wait.RealSeconds(Math.Max(0, at - Time.RealTimeSinceStartup));
    }

    /// <summary>
    /// At is the time the shot was really taken, which can be later than planned. Presents is a
    /// running total, so the difference between two shots is the number of frames drawn between
    /// them.
    /// </summary>
    private sealed record Shot(string Name, double At, uint[] Pixels, long Presents);

    [WindowFact]
    public void TheRestingWindowShowsATipTheSpinnerTheCountdownAndADelayResultAtTheirMoments()
    {
        using var data = new TempDataDirectory();
        PlayerData.ResetForTests();
        var window = _window.Open();
        ScreenSet set = null!;
        Script script = null!;
        var line = new OutboundConfig { tag = "香港 01", server = "", serverPort = 443, type = "shadowsocks" };
        void Register() => World.RegisterScene("Resting", () =>
        {
            new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
            set = ScreenSet.Build();
            script = new SceneObject("Script").AddComponent<Script>(s => { s.Set = set; s.Line = line; });
        });

        // The observer: what the screen shows at planned moments, and how many frames the window drew by then.
        var plan = new (string Name, double At)[]
        {
            ("1-login-resting", 0.2), ("2-tip", 1.0), ("3-tip-still", 3.0), ("4-tip-gone", 3.5),
            ("5-countdown-60", 4.0), ("6-countdown-59", 5.0), ("7-spinner-a", 6.0), ("8-spinner-b", 6.1),
            ("9-main-before-delay", 7.0), ("10-delay-result", 7.5),
        };
        var shots = new List<Shot>();
        // The observer's clock and the engine's start together (the window may have just been opened).
        World.Reset(new SystemClock());
        var started = System.Diagnostics.Stopwatch.StartNew();
        var observer = new Thread(() =>
        {
            using var x = X11Client.TryOpen();
            // Without a connection no shot is taken, and the check on the number of shots fails
            // the test.
            if (x == null) return;
            ulong xid = 0;
            foreach (var (name, at) in plan)
            {
                // Measured from the common start, so a slow read does not push back the later
                // shots; a moment already past is taken at once.
                var wait = TimeSpan.FromSeconds(at) - started.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                // Looked up until it is found and then kept for the remaining shots.
                if (xid == 0) xid = x.FindWindowOfProcess(Environment.ProcessId);
                var pixels = x.ReadPixels(xid, 0, 0, RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight);
                // A failed read leaves its shot out, which the count after the run brings to
                // light.
                if (pixels != null) lock (shots) shots.Add(new Shot(name, started.Elapsed.TotalSeconds, pixels, window.PresentCount));
            }
        }) { IsBackground = true, Name = "ScreenObserver" };

        // Comes after World.Reset and before host.Run, which asks for the scene by name.
        Register();
        // The window is shared and its count runs on from earlier tests, so the total at the end
        // is taken relative to this.
        long presentsAtStart = window.PresentCount;
        var host = new EngineHost(window) { QuitAfterSeconds = 20 };
        try
        {
            observer.Start();
            host.Run("Resting");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
            // The last shot is due at 7.5 s and the script quits at 8.0, so the observer is
            // normally done by now.
            observer.Join(TimeSpan.FromSeconds(5));
            World.Reset();
            PlayerData.ResetForTests();
        }

        Assert.Equal(plan.Length, shots.Count);
        var byName = shots.ToDictionary(s => s.Name);
        // Saved before the steps, so the pictures are there to look at when one of them fails.
        foreach (var shot in shots) Save(shot);
        var steps = new Steps();
        // A band of 300 by 44 px centred across the 420 px width (60 + 300 + 60); it runs from y
        // 642 to 686, so its middle is 96 px above the bottom edge.
        var tipRect = (X: 60, Y: 760 - 96 - 22, W: 300, H: 44);
        steps.Step("the login screen is on screen within the first 0.2 s", () =>
            Assert.True(Bright(byName["1-login-resting"], 24, 230, 372, 200) > 100, "no login form on screen"));
        steps.Step("the tip is on screen once shown, and the window draws nothing while it waits", () =>
        {
            Assert.True(Bright(byName["2-tip"], tipRect.X, tipRect.Y, tipRect.W, tipRect.H) > 30, "no tip text on screen");
            Assert.True(Bright(byName["3-tip-still"], tipRect.X, tipRect.Y, tipRect.W, tipRect.H) > 30, "tip gone early");
            // Two seconds lie between these shots, and not one frame may have been drawn in them.
            Assert.Equal(byName["2-tip"].Presents, byName["3-tip-still"].Presents);
        });
        steps.Step("the tip is taken away 3 s after it was shown", () =>
        {
            Assert.Equal(0, Bright(byName["4-tip-gone"], tipRect.X, tipRect.Y, tipRect.W, tipRect.H));
            Assert.InRange(script.TipHiddenAt!.Value - TipAt, 3.0, 3.0 + 0.1);
        });
        steps.Step("the code countdown changes its second on screen, one drawn frame or two per second", () =>
        {
            var a = byName["5-countdown-60"];
            var b = byName["6-countdown-59"];
            Assert.True(Differing(a, b) > 20, "the countdown did not change on screen");
            // The shots are one second apart and so take in one change of the figure; a second
            // frame is allowed for.
            Assert.InRange(b.Presents - a.Presents, 1, 2);
        });
        steps.Step("the spinner turns on screen while the overlay shows", () =>
        {
            var a = byName["7-spinner-a"];
            var b = byName["8-spinner-b"];
            // Nothing else moves: what differs between the two pictures is the spinner.
            Assert.True(Differing(a, b) > 20, "the spinner stood still");
            // At 60 frames a second 0.1 s holds about six frames, so three leaves room for a slow
            // machine and still tells turning from standing still.
            Assert.True(b.Presents - a.Presents >= 3, $"{b.Presents - a.Presents} frames drawn in 0.1 s of spinning");
        });
        steps.Step("a delay result from another thread is on screen at once, in the delay colour", () =>
        {
            Assert.InRange(script.DelayShownAt!.Value - DelayAt, 0, 0.1);
            Assert.True(Green(byName["10-delay-result"]) > 10, "no green delay figure on screen");
            // With no such green before the result, the green in the later shot can only have come
            // with it.
            Assert.Equal(0, Green(byName["9-main-before-delay"]));
        });
        steps.Step("over the whole run the window drew far fewer frames than 60 a second", () =>
        {
            long drawn = window.PresentCount - presentsAtStart;
            // About 40 frames of the 0.6 s spinner and a handful for each other change.
            Assert.True(drawn < 120, $"{drawn} frames drawn in {QuitAt} s");
        });
    }

    private static int Bright(Shot s, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                // Row by row from the top left: (60, 642) is index 642 * 420 + 60 = 269700. The
                // rectangle must lie inside the picture, as an x past the right edge would read
                // from the next row.
                uint p = s.Pixels[y * RaylibBackend.DefaultWidth + x];
                // Shifts bind tighter than & in C#, so each channel is moved down before it is
                // masked. The mean of the three decides: 0x4FACFE gives 505 / 3 = 168 and counts,
                // a background of 18 per channel does not.
                if (((p >> 16 & 0xFF) + (p >> 8 & 0xFF) + (p & 0xFF)) / 3 >= 140) n++;
            }
        return n;
    }

    /// <summary>
    /// Counts strong, nearly pure green over the whole picture. White fails on its red and blue,
    /// and the accent blue 0x4FACFE on its green of 172.
    /// </summary>
    private static int Green(Shot s)
    {
        int n = 0;
        foreach (var p in s.Pixels)
            if ((p >> 8 & 0xFF) > 200 && (p >> 16 & 0xFF) < 80 && (p & 0xFF) < 80) n++;
        return n;
    }

    /// <summary>
    /// Counts a pixel when any channel differs at all. Called without a rectangle it compares the
    /// whole window, so the two shots should differ in nothing but what is being tested.
    /// </summary>
    private static int Differing(Shot a, Shot b, int x0 = 0, int y0 = 0, int w = RaylibBackend.DefaultWidth, int h = RaylibBackend.DefaultHeight)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (a.Pixels[y * RaylibBackend.DefaultWidth + x] != b.Pixels[y * RaylibBackend.DefaultWidth + x]) n++;
        return n;
    }

    private static void Save(Shot shot)
    {
        const int w = RaylibBackend.DefaultWidth;
        var image = Raylib_cs.Raylib.GenImageColor(w, RaylibBackend.DefaultHeight, Raylib_cs.Color.Black);
        try
        {
            for (int i = 0; i < shot.Pixels.Length; i++)
            {
                uint p = shot.Pixels[i];
                // The index is split into column and row, and the packed 0xRRGGBB value into its
                // channels, with full opacity.
                Raylib_cs.Raylib.ImageDrawPixel(ref image, i % w, i / w, new Raylib_cs.Color((byte)(p >> 16), (byte)(p >> 8), (byte)p, (byte)255));
            }
            Raylib_cs.Raylib.ExportImage(image, Path.Combine(Screenshots.ArtefactDirectory, $"resting-{shot.Name}.png"));
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
