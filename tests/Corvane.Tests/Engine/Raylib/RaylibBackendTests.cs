/*
 * Gives the engine's tests one real window to share and checks the drawing back end through it:
 * when font atlases are rebuilt, when a frame is drawn at all, what happens without a usable font,
 * and how clipping and resizing look. SharedWindow opens the window on first use and puts it into
 * the static World on each call. The tests create a HeadlessHarness first, then ask for the
 * window, load a scene and step it by hand, so frames pass only when the test says so. Results are
 * read from the counters of the back end and its fonts, or from saved screenshots. As the window
 * outlives a test, a changed size has to be put back.
 */
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Engine.Raylib;

/// <summary>
/// One window for all tests of the engine collection, closed after the last. Opening a second window in a process
/// after closing the first is not reliable: raylib's GL set-up of the new window can call into driver code that
/// closing the first one unloaded (an intermittent crash of the whole test process in InitWindow). The client opens
/// one per process. Its font cache lives in a folder of its own, not in the user's data directory.
/// </summary>
public sealed class SharedWindow : IDisposable
{
    /// <summary>
    /// Both stay null until the first Open; Dispose relies on that when no test needed a window.
    /// </summary>
    private RaylibBackend? _backend;
    private string? _fontCache;

    /// <summary>The window, opened on first use, as the current world's back end.</summary>
    public RaylibBackend Open()
    {
        if (_backend == null)
        {
            _fontCache = Directory.CreateTempSubdirectory("corvane-window-fonts-").FullName;
            // Set before the window opens, so that fonts cached during opening already go to the
            // temporary folder.
            FontCache.DirectoryOverride = _fontCache;
            // A failed opening leaves the field null and stops the calling test with an exception.
            _backend = RaylibBackend.Open("Corvane tests") ?? throw new InvalidOperationException("no window");
        }
        // Set on each call and not just on the first, so a test does not go on with a back end or
        // a screen size that an earlier one left in the world.
        World.Backend = _backend;
        World.Screen = new ScreenRect(0, 0, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        return _backend;
    }

    public void Dispose()
    {
        // The window closes before its font folder is deleted. A folder that cannot be removed
        // because of an IOException is left behind rather than failing the run.
        _backend?.Dispose();
        if (_fontCache == null) return;
        FontCache.DirectoryOverride = null;
        try { Directory.Delete(_fontCache, true); } catch (IOException) { }
    }
}

/// <summary>The window back end in this process: font atlas, clipping, resizing, screenshots.</summary>
[Collection("Engine")]
public sealed class RaylibBackendTests
{
    private readonly SharedWindow _window;

    public RaylibBackendTests(SharedWindow window) => _window = window;

    private RaylibBackend OpenWindow(HeadlessHarness h) => _window.Open();

    [WindowFact]
    public void AtlasIsBuiltFromShownCodePointsAndRebuiltOnlyWhenNewOnesAppear()
    {
        using var h = new HeadlessHarness();
        var window = OpenWindow(h);
        Label? label = null;
        h.Load("T", () =>
        {
            var o = new SceneObject("name");
            o.Rect.TopBand(40, 40, 20);
            label = o.AddComponent<Label>(l => { l.text = "🇭🇰 香港01"; l.fontSize = 20; });
        });
        h.Step();
        Assert.True(window.Fonts.HasFace, window.Fonts.Description);
        // Baseline for the checks below, which look at the growth of the count and not at its
        // absolute value.
        int builds = window.Fonts.BuildCount;
        Assert.True(builds >= 1);
        // The first half of the flag, a regional indicator letter. Neither half gets into the
        // atlas, and the shaped text leaves out both of them and the space that follows.
        Assert.False(window.Fonts.Covers(0x1F1ED));
        Assert.Equal(new[] { (int)'香', '港', '0', '1' }, window.Fonts.Shape(label!.text));

        h.Step(5);
        // The text changes but brings no new code point, so the atlas must stay as it is.
        label.text = "香港01";
        h.Step(5);
        Assert.Equal(builds, window.Fonts.BuildCount);

        // Three code points are new here (the 0 is known), yet they must cost a single rebuild
        // together, and the frames after it none.
        label.text = "日本02";
        h.Step();
        Assert.Equal(builds + 1, window.Fonts.BuildCount);
        h.Step(3);
        Assert.Equal(builds + 1, window.Fonts.BuildCount);
        // Two full-width characters at size 20 take about 40 px by themselves, so the digits must
        // bring the width above that; characters left out would fall short.
        Assert.True(window.Fonts.Measure("日本02", 20) > 40, "width " + window.Fonts.Measure("日本02", 20) + " of 日本02, 香港 " + window.Fonts.Measure("香港", 20) + ", 0 " + window.Fonts.Measure("0", 20));
    }

    [WindowFact]
    public void ALabelShownAgainCostsNoGlyphLookupsAndAnUnchangedFrameIsNotDrawn()
    {
        using var h = new HeadlessHarness();
        var window = OpenWindow(h);
        Label? label = null;
        h.Load("T", () =>
        {
            var o = new SceneObject("name");
            o.Rect.TopBand(40, 40, 20);
            label = o.AddComponent<Label>(l => { l.text = "瑞士 07 IPLC"; l.fontSize = 16; });
            var wrapped = new SceneObject("wrapped");
            wrapped.Rect.TopBand(100, 120, 20);
            wrapped.AddComponent<Label>(l => { l.text = "一段会折行的较长说明文字，用来看折行是否每帧都重新量"; l.fontSize = 16; l.wrap = true; });
        });
        h.Step(2);
        // Taken after two frames, when both labels have been laid out, the wrapped one included.
        // From here on, ten unchanged frames may add nothing to either counter.
        long lookups = window.Fonts.GlyphLookups, presents = window.PresentCount;
        h.Step(10);
        Assert.Equal(lookups, window.Fonts.GlyphLookups);
        Assert.Equal(presents, window.PresentCount);

        // New code points: the atlases are baked again and the texts laid out once more, then nothing again.
        label!.text = "挪威 09";
        h.Step();
        Assert.True(window.Fonts.GlyphLookups > lookups);
        // One changed label means exactly one more drawn frame.
        Assert.Equal(presents + 1, window.PresentCount);
        long again = window.Fonts.GlyphLookups;
        h.Step(5);
        Assert.Equal(again, window.Fonts.GlyphLookups);
    }

    [WindowFact]
    public void AFontPreparedAheadMeasuresLikeOneBakedOnDemandAndTakesLaterCodePointsToo()
    {
        using var h = new HeadlessHarness();
        OpenWindow(h);
        var choice = FontLocator.Find(out _);
        if (choice == null) return; // the test command installs a CJK font
        // Both atlases use the same font choice, so a difference in width can only come from the
        // way the glyphs were prepared.
        using var ahead = new FontAtlas(choice);
        using var onDemand = new FontAtlas(choice);
        ahead.Prepare(28, "晨曦 Corvane");
        Assert.Equal(0, ahead.BuildCount); // rasterised, not yet a texture
        // Measuring is what turns the prepared glyphs into a texture: the build count goes from 0
        // to 1 here.
        Assert.Equal(onDemand.Measure("晨曦 Corvane", 28), ahead.Measure("晨曦 Corvane", 28));
        Assert.Equal(1, ahead.BuildCount);
        // None of these characters was in the prepared text, so the atlas has to take them in
        // afterwards.
        Assert.Equal(onDemand.Measure("暮色 01", 28), ahead.Measure("暮色 01", 28));
        // The comparison above would also hold if both atlases measured nothing; two characters at
        // size 28 come to about 56 px, well over the limit.
        Assert.True(ahead.Measure("暮色", 28) > 40);
    }

    [WindowFact]
    public void WithoutAFontTheBuiltInFontDrawsAsciiAndLeavesChineseOut()
    {
        using var h = new HeadlessHarness();
        var window = OpenWindow(h);
        // Has to be listening before the broken atlas below is made, since the error is logged
        // while that is constructed.
        using var log = new ConsoleCapture();
        using var atlas = new FontAtlas(null);
        Assert.False(atlas.HasFace);
        Assert.Equal(new[] { (int)'0', '1' }, atlas.Shape("香港01"));
        Assert.True(atlas.Measure("Corvane", 20) > 30);

        // The random name makes sure that the file does not exist. Such a choice must behave like
        // no choice at all, apart from the error in the log.
        var missing = Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid() + ".ttc");
        using var broken = new FontAtlas(new FontChoice(missing, null, "fontPath"));
        Assert.False(broken.HasFace);
        Assert.Contains(log.Lines, l => l.Level == ConsoleLevel.Error && l.Text.StartsWith("[Font] cannot use " + missing, StringComparison.Ordinal));
        Assert.Equal(new[] { (int)'A' }, broken.Shape("A香"));
    }

    [WindowFact]
    public void ScrollListIsClippedAndResizedWindowMovesAnchoredWidgets()
    {
        using var h = new HeadlessHarness();
        var window = OpenWindow(h);
        SceneObject? corner = null;
        h.Load("T", () =>
        {
            var view = new SceneObject("list");
            // The list covers y 100 to 200, while ten rows of 40 px need at least 400, so there
            // are rows to cut off.
            view.Rect.At(0, 0, 20, 100, 200, 100);
            view.AddComponent<ScrollList>();
            var content = new SceneObject("Content", view);
            content.AddComponent<VerticalStack>();
            for (int i = 0; i < 10; i++)
            {
                var row = new SceneObject("row" + i, content);
                row.Rect.TopBand(0, 40);
                row.AddComponent<Panel>(p => p.color = new Color(1, 1, 1));
            }
            corner = new SceneObject("corner");
            // Anchored to the bottom right corner: in a window of 420 by 760 its top left lies at
            // (370, 710), and the sampled point (390, 730) is its centre.
            corner.Rect.At(1, 1, -50, -50, 40, 40);
            corner.AddComponent<Panel>(p => p.color = new Color(1, 0, 0));
        });
        h.Step(2);
        var first = Path.Combine(Screenshots.ArtefactDirectory, "clip-420x760.png");
        Assert.True(window.SaveScreenshot(first));
        var img = Screenshots.Load(first);
        Assert.Equal((255, 255, 255), ToInts(Screenshots.At(img, 100, 150)));
        Assert.Equal((18, 18, 18), ToInts(Screenshots.At(img, 100, 230))); // rows past the list's bottom are cut off
        Assert.Equal((255, 0, 0), ToInts(Screenshots.At(img, 420 - 30, 760 - 30)));

        Raylib_cs.Raylib.SetWindowSize(600, 900);
        // The new size arrives from the window system some frames later, so frames are pumped
        // until it shows, at most 30; the check after the loop reports a size that never came.
        for (int i = 0; i < 30 && World.Screen.Width != 600; i++) { window.BeginFrame(); h.Step(); }
        Assert.Equal(new ScreenRect(0, 0, 600, 900), World.Screen);
        // One more frame, so the layout is worked out at the new size before it is read. The
        // corner then lies at 600 - 50 = 550 and 900 - 50 = 850.
        h.Step();
        Assert.Equal(new ScreenRect(550, 850, 40, 40), corner!.Rect.Resolved);
        var second = Path.Combine(Screenshots.ArtefactDirectory, "clip-600x900.png");
        Assert.True(window.SaveScreenshot(second));
        img = Screenshots.Load(second);
        Assert.Equal((600, 900), (img.Width, img.Height));
        Assert.Equal((255, 0, 0), ToInts(Screenshots.At(img, 600 - 30, 900 - 30)));

        // The window is shared with the other tests: back to its opening size.
        Raylib_cs.Raylib.SetWindowSize(RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight);
        // Waits until the old size is really back, as the next test to open the window reads its
        // size from raylib.
        for (int i = 0; i < 30 && World.Screen.Width != RaylibBackend.DefaultWidth; i++) { window.BeginFrame(); h.Step(); }
        Assert.Equal(RaylibBackend.DefaultWidth, World.Screen.Width);
    }

    /// <summary>
    /// Widens the bytes so that the result has the same tuple type as the int literals it is
    /// compared with.
    /// </summary>
    private static (int, int, int) ToInts((byte R, byte G, byte B) c) => (c.R, c.G, c.B);
}
