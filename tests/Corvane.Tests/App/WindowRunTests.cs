/*
 * Starts the built client as a separate process and judges it by exit code, console output and the
 * PNG it writes. Both RunApp overloads end in AppProcess.Run with the test's own data directory,
 * and one of them can take the display away. The window tests read fixed points and regions of a
 * 420 by 760 picture; the others need no window and cover the failing exits, 1 for a missing
 * display and 2 for wrong arguments.
 */
using System.Diagnostics;
using Corvane.Tests.Support;

namespace Corvane.Tests.App;

/// <summary>The built executable in a real window (under Xvfb in CI), taking its own screenshots.</summary>
public sealed class WindowRunTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("corvane-win-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private (int Exit, string Out, string Err) RunApp(params string[] args) => RunApp(withDisplay: true, args);

    /// <summary>
    /// Without a display, both variables are passed as null, so the child finds neither an X11 nor
    /// a Wayland server, even when the test run itself has one.
    /// </summary>
    private (int Exit, string Out, string Err) RunApp(bool withDisplay, params string[] args)
    {
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var run = AppProcess.Run(_data, args, withDisplay ? null : noDisplay, timeoutMs: 90_000);
        return (run.Exit, run.Out, run.Err);
    }

    [WindowFact]
    public void AppShowsStartSceneLoadsSampleSceneAndSavesANonBlankScreenshot()
    {
        var startShot = Path.Combine(Screenshots.ArtefactDirectory, "app-start.png");
        // 0.2 seconds is short enough for the start scene to be still showing: the log must have
        // its opening line but not yet the one for loading the main scene. The second run waits 2
        // seconds and expects that line.
        var (exit, stdout, err) = RunApp("screenshot", startShot, "--after-seconds", "0.2");
        Assert.True(exit == 0, $"exit {exit}: {err}");
        // Standard output carries nothing but the picture's full path; the log lines are looked
        // for on standard error.
        Assert.Equal(Path.GetFullPath(startShot), stdout.Trim());
        Assert.Contains("[SceneInitializer] 启动场景开始", err);
        Assert.DoesNotContain("加载主场景", err);
        var start = Screenshots.Load(startShot);
        Assert.Equal((420, 760), (start.Width, start.Height));
        Assert.True(Screenshots.BrightPixels(start, 30, 300, 360, 80) > 100, "the product name should be drawn in the middle of the start screen");

        var mainShot = Path.Combine(Screenshots.ArtefactDirectory, "app-login.png");
        (exit, _, err) = RunApp("screenshot", mainShot, "--after-seconds", "2");
        Assert.True(exit == 0, $"exit {exit}: {err}");
        Assert.Contains("[SceneInitializer] 加载主场景: SampleScene", err);
        var main = Screenshots.Load(mainShot);
        // A blank picture has a single colour, so more than 20 means that text and controls were
        // drawn.
        Assert.True(Screenshots.DistinctColours(main) > 20, "the login screenshot is blank");
        // The sign-in button is the accent blue (lighter while hovered), across the screen below the two fields;
        // the column is centred vertically, so look for it down the left part of the button instead of at one row.
        bool accentFound = false;
        // Walks down x = 60 from y = 200 to 636 and stops at the first accent pixel. With a step
        // of 4, a button at least 4 pixels high in that column cannot slip between two samples.
        for (int y = 200; y < 640 && !accentFound; y += 4)
        {
            var (r, g, b) = Screenshots.At(main, 60, y);
            accentFound = b > 200 && g > 140 && r < 130;
        }
        Assert.True(accentFound, "expected the accent sign-in button below the fields");
    }

    [Fact]
    public void ScreenshotWithoutADisplaySaysSoAndFails()
    {
        // Returning early counts as a pass on these systems, not as a skipped test.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return; // always a display there
        var shot = Path.Combine(_data, "none.png");
        var (exit, stdout, err) = RunApp(withDisplay: false, "screenshot", shot, "--after-seconds", "0.3");
        Assert.Equal(1, exit);
        Assert.Equal("", stdout);
        Assert.Contains("[Renderer] no display", err);
        Assert.Contains("screenshot: no window could be opened", err);
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// The rows are a missing file name, a delay that is no number, and a screenshot asked for
    /// together with --headless. Exit code 2 keeps wrong usage apart from the code 1 of a run that
    /// could not open a window.
    /// </summary>
    [Theory]
    [InlineData("screenshot")]
    [InlineData("screenshot a.png --after-seconds soon")]
    [InlineData("--headless screenshot a.png")]
    public void ScreenshotUsageErrorsExitWithCode2(string line)
    {
        var (exit, _, err) = RunApp(withDisplay: false, line.Split(' '));
        Assert.Equal(2, exit);
        Assert.Contains("screenshot: ", err);
    }

    [WindowFact]
    public void WidgetGalleryScreenshotShowsEveryWidgetWithChineseLatinAndDigits()
    {
        var shot = Path.Combine(Screenshots.ArtefactDirectory, "widget-gallery.png");
        var (exit, _, err) = RunApp("screenshot", shot, "--scene", "WidgetGallery", "--after-seconds", "1");
        Assert.True(exit == 0, $"exit {exit}: {err}");
        // Counting bright pixels cannot tell Chinese glyphs from placeholder boxes, so the font
        // warning has to be ruled out separately.
        Assert.DoesNotContain("[Font] no CJK font", err);
        var img = Screenshots.Load(shot);
        Assert.True(Screenshots.BrightPixels(img, 24, 16, 300, 40) > 200, "title text missing");
        var (r, g, b) = Screenshots.At(img, 40, 180);
        Assert.True(b > 200 && r < 120, $"primary button should be accent blue, found ({r},{g},{b})");
        (r, g, b) = Screenshots.At(img, 420 - 24 - 60, 282);
        // 420 - 24 - 60 = 336: the button's centre lies 60 pixels in from the right margin of 24.
        Assert.True(b > 200 && r < 120, $"round connect button should be accent blue at its centre, found ({r},{g},{b})");
        (r, g, b) = Screenshots.At(img, 420 - 24 - 118, 226);
        // The point (278, 226) is 58 left of and 56 above the centre (336, 282), about 81 pixels
        // away. That is outside a circle of radius 60 but inside the square around it, so a button
        // drawn as a square would fail here.
        Assert.True(r < 40 && g < 40 && b < 40, $"the connect button's rectangle corner should stay background, found ({r},{g},{b})");
        Assert.True(Screenshots.DistinctColours(img, 24, 516, 372, 168) > 20, "line list is empty");
    }
}
