using Corvane;
using Corvane.Engine;

namespace Corvane.App;

public static class Program
{
    public static int Main(string[] args)
    {
        bool headless = args.Contains("--headless");
        double? quitAfter = null;
        int qi = Array.IndexOf(args, "--quit-after");
        if (qi >= 0 && qi + 1 < args.Length && double.TryParse(args[qi + 1], System.Globalization.CultureInfo.InvariantCulture, out var q))
            quitAfter = q;

        World.Reset(new SystemClock());
        ClientScenes.Register();
        var host = new EngineHost(null) { QuitAfterSeconds = quitAfter };
        host.Run(ClientScenes.StartScene);
        Tooll.FlushLogFile();
        return 0;
    }
}
