/*
 * Runs the built client once per main-screen state, has it save a screenshot, and checks the
 * picture by counting pixels in fixed rectangles. One test drives nine steps; each calls Shot,
 * which starts the process, demands exit code 0 and loads the PNG, after which Count or the
 * Screenshots helpers measure a region. The coordinates assume a window of 420 by 760, so a change
 * of layout means new numbers here. The runs share one set of port resources, while each state
 * gets its own data directory under a temporary root that Dispose removes.
 */
using Corvane.Tests.Portal;
using Corvane.Tests.Support;

namespace Corvane.Tests.App;

/// <summary>
/// The main screen in a real window (under Xvfb in CI), signed in to the demo tenant, one run per state: each run
/// leaves its screenshot in the artefacts folder (main-STATE.png) and the picture is checked where it is plain.
/// </summary>
public sealed class MainScreenWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("corvane-mainwin-").FullName;
    private readonly DemoRun _ports = new("corvane-mainwin-res-");

    public void Dispose()
    {
        _ports.Dispose();
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // from the clean-up is swallowed.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// The state name is used three times: in lower case in the picture's name, as the data
    /// subdirectory, and as the end of the scene name. "Menu" gives main-menu.png, _data/Menu and
    /// MainScreen.Menu.
    /// </summary>
    private (int Width, int Height, uint[] Pixels) Shot(string state, double seconds)
    {
        var shot = Path.Combine(Screenshots.ArtefactDirectory, "main-" + state.ToLowerInvariant() + ".png");
        var dataDir = Path.Combine(_data, state);
        // The core's inbound and control API on free ports: the packaged 1080 and 9090 may be taken on this machine.
        var run = AppProcess.Run(dataDir, new[] { "screenshot", shot, "--scene", "MainScreen." + state, "--demo",
            "--after-seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            new Dictionary<string, string?> { ["CORVANE_RESOURCES_DIR"] = _ports.Resources, ["CORVANE_KEY_DIR"] = Path.Combine(dataDir, "keys") },
            timeoutMs: 120_000);
        // The message is built even when the run succeeds, so Math.Min is needed: without it,
        // error output shorter than 2000 characters would make the range throw.
        Assert.True(run.Exit == 0, $"{state}: exit {run.Exit}: {run.Err[^Math.Min(2000, run.Err.Length)..]}");
        return Screenshots.Load(shot);
    }

    /// <summary>
    /// A range rather than one exact colour. White text fails on red and the pure green of the
    /// connected ring fails on blue, so neither is counted as accent.
    /// </summary>
    private static bool IsAccent((byte R, byte G, byte B) c) => c.B > 200 && c.G > 140 && c.R < 130;

    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > 200 && c.R < 80 && c.B < 80;

    /// <summary>
    /// The rectangle starts at (x0, y0) and excludes its right and bottom edges, so w × h pixels
    /// are tested. Nothing is clipped here; the caller keeps the rectangle inside the picture.
    /// </summary>
    private static int Count((int Width, int Height, uint[] Pixels) img, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> wanted)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (wanted(Screenshots.At(img, x, y))) n++;
        return n;
    }

    [WindowFact]
    public void TheMainScreenInEachStateIsDrawn()
    {
        var steps = new Steps();
        steps.Step("disconnected: the connect ring in the accent colour, text in the list", () =>
        {
            var img = Shot("Disconnected", 6);
            Assert.True(Count(img, 110, 150, 200, 200, IsAccent) > 500, "no accent ring around the connect button");
            Assert.True(Screenshots.BrightPixels(img, 24, 430, 372, 200) > 300, "the line list shows no text");
        });
        steps.Step("connected: the ring and the caption turn green", () =>
        {
            // The picture is taken once, after 16 seconds instead of the 6 used for the
            // disconnected state; a connection that is not up by then fails the step.
            var img = Shot("Connected", 16);
            Assert.True(Count(img, 110, 150, 200, 200, IsGreen) > 500, "the connect button is not green");
        });
        steps.Step("side menu open: the raised drawer on the left over a dimmed screen", () =>
        {
            var img = Shot("Menu", 6);
            var drawer = Screenshots.At(img, 200, 700);
            // One pixel low on the left, well below the entries counted next (y 100 to 419). Only
            // red is tested, and 31 to 49 passes as the drawer's shade.
            Assert.True(drawer.R is > 30 and < 50, $"no drawer at the left ({drawer})");
            Assert.True(Screenshots.BrightPixels(img, 20, 100, 220, 320) > 300, "the drawer shows no entries");
        });
        steps.Step("log view: entries on the card", () =>
        {
            var img = Shot("Log", 16);
            Assert.True(Screenshots.DistinctColours(img, 12, 64, 396, 680) > 10, "the log view is empty");
        });
        steps.Step("full line list with a search text", () =>
        {
            var img = Shot("Lines", 6);
            Assert.True(Screenshots.BrightPixels(img, 24, 64, 372, 48) > 20, "the search field shows no text");
            Assert.True(Screenshots.BrightPixels(img, 24, 130, 372, 300) > 200, "no rows");
        });
        steps.Step("line-kind panel: four cards with text", () =>
        {
            var img = Shot("Kinds", 6);
            Assert.True(Screenshots.BrightPixels(img, 24, 64, 372, 600) > 800, "the kind cards show no text");
        });
        steps.Step("a tip over the main screen: a pill with text near the bottom", () =>
        {
            var img = Shot("Tip", 6);
            // 760 is the window height, so the region covers y from 630 up to 689.
            Assert.True(Screenshots.BrightPixels(img, 100, 760 - 130, 220, 60) > 40, "no tip text near the bottom");
        });
        steps.Step("the loading overlay: the screen dimmed, a spinner, the tip above the dim layer", () =>
        {
            var img = Shot("Loading", 6);
            Assert.True(Count(img, 0, 0, 420, 760, IsAccent) > 100, "no spinner");
            // The same region as in the tip step: text under the dim layer would lose its
            // brightness, so bright pixels show that the tip is drawn above it.
            Assert.True(Screenshots.BrightPixels(img, 100, 760 - 130, 220, 60) > 40, "the tip is dimmed under the overlay");
        });
        steps.Step("the payment dialog: a QR code that decodes to the payment address", () =>
        {
            var img = Shot("Payment", 8);
            // The QR code's white square lies in the dialog's middle column.
            var text = PaymentAddressTests.DecodeQr(img, 100, 150, 220, 300);
            // Only the loopback prefix is compared; the port and the rest of the address are left
            // open.
            Assert.StartsWith("http://127.0.0.1:", text);
        });
    }
}
