/*
 * Starts an ordinary client run with an extra after-frame callback that saves one picture when the
 * delay is over and then asks the world to quit. Run checks the arguments and registers the
 * callback before it calls ClientRunner.Run. Three captured flags carry the outcome from the
 * callback to the code after the run, which picks the exit code and the message from them.
 */
using System.Globalization;
using Corvane.Engine;

namespace Corvane.App.Verbs;

/// <summary>screenshot PATH [--after-seconds S] [--scene NAME]: run in the window, save a PNG of the screen, exit.</summary>
public sealed class ScreenshotVerb : IAppVerb
{
    public const double DefaultDelaySeconds = 2.0;

    public string Name => "screenshot";
    public string Usage => "screenshot PATH [--after-seconds S] [--scene NAME]";
    public string Summary => "render the screen after start-up (default 2 s), save it as PNG, exit";

    public int Run(IReadOnlyList<string> args, RunSettings settings)
    {
        string? path = null;
        double after = DefaultDelaySeconds;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--after-seconds":
                    // ++i consumes the value, so the loop goes on behind it. A delay of 0 is
                    // accepted.
                    if (i + 1 >= args.Count || !double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out after)
                        || !double.IsFinite(after) || after < 0)
                        return Usage_("--after-seconds needs a number of seconds");
                    break;
                case "--scene":
                    if (i + 1 >= args.Count) return Usage_("--scene needs a scene name");
                    settings.FirstScene = args[++i];
                    break;
                default:
                    // A second path is refused as well as an unknown flag, and a path cannot begin
                    // with "--".
                    if (path != null || args[i].StartsWith("--", StringComparison.Ordinal)) return Usage_("unexpected " + args[i]);
                    path = args[i];
                    break;
            }
        }
        if (path == null) return Usage_("PATH is missing");
        if (settings.Headless) return Usage_("a screenshot needs the window; drop --headless");

        bool saved = false, tried = false, noWindow = false;
        settings.AfterFrame.Add(() =>
        {
            if (tried) return;
            if (Time.RealTimeSinceStartup < after)
            {
                // A window with nothing to do rests: it is woken for the shot.
                World.WakeAt(after);
                return;
            }
            // Set before the save, so a failed save is not tried again on a later frame.
            tried = true;
            noWindow = World.Backend == null;
            saved = World.Backend?.SaveScreenshot(path) == true;
            if (saved) Console.Out.WriteLine(Path.GetFullPath(path));
            World.Quit();
        });
        // A window that cannot open would leave the run headless forever: stop it soon after the shot was due.
        settings.QuitAfterSeconds ??= after + 30;
        int code = ClientRunner.Run(settings);
        // The run's own failure code wins over the screenshot's result.
        if (code != 0) return code;
        if (!saved)
        {
            // A --quit-after shorter than the delay ends here with tried still false, because ??=
            // keeps a limit that was already set.
            Console.Error.WriteLine(!tried ? "screenshot: the run ended before the screenshot was due"
                : noWindow ? "screenshot: no window could be opened (is there a display?)"
                : "screenshot: the window could not save " + path);
            return 1;
        }
        return 0;
    }

    private static int Usage_(string problem)
    {
        Console.Error.WriteLine("screenshot: " + problem);
        return CommandLine.UsageExitCode;
    }
}
