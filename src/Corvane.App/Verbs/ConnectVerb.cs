using System.Globalization;
using System.Runtime.InteropServices;

namespace Corvane.App.Verbs;

/// <summary>
/// `connect --links FILE [--select N] [--route whitelist|global] [--mode tun|proxy] [--host HOST]`: runs a connection
/// without screens, for scripting and support. Line N of a subscription body gets the generated document, which the
/// desktop plugin runs as a connect does: with its tun inbound where the core may open a tunnel, else (or with
/// `--mode proxy`) through the system proxy. Prints one "connected ..." line on standard output and runs until
/// Ctrl+C, SIGTERM or `--quit-after`; then the core is stopped and the system proxy put back. A start first puts back
/// what a killed earlier run left (its system proxy, its core).
/// </summary>
public sealed class ConnectVerb : IAppVerb
{
    private const string UsageLine = "connect --links FILE [--select N] [--route whitelist|global] [--mode tun|proxy] [--host HOST]";

    public string Name => "connect";

    public string Usage => UsageLine;

    public string Summary => "run a connection through line N without screens until Ctrl+C (--mode proxy: through the system proxy instead of a tunnel)";

    public int Run(IReadOnlyList<string> args, RunSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string? links = null, host = null;
        int select = 0;
        var route = RouteType.Whitelist;
        bool proxyMode = false;
        for (int i = 0; i < args.Count; i++)
        {
            var word = args[i];
            if (word is not ("--links" or "--select" or "--route" or "--host" or "--mode")) return UsageError("unknown argument: " + word);
            if (i + 1 >= args.Count) return UsageError(word + " needs a value");
            var value = args[++i];
            switch (word)
            {
                case "--links": links = value; break;
                case "--host": host = value; break;
                case "--select":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out select)) return UsageError("--select takes a line number from 0: '" + value + "'");
                    break;
                case "--route":
                    if (value.Equals("global", StringComparison.OrdinalIgnoreCase)) route = RouteType.Global;
                    else if (!value.Equals("whitelist", StringComparison.OrdinalIgnoreCase)) return UsageError("--route takes whitelist or global: '" + value + "'");
                    break;
                case "--mode":
                    if (value.Equals("proxy", StringComparison.OrdinalIgnoreCase)) proxyMode = true;
                    else if (!value.Equals("tun", StringComparison.OrdinalIgnoreCase)) return UsageError("--mode takes tun or proxy: '" + value + "'");
                    break;
            }
        }
        if (links == null) return UsageError("--links FILE is required");

        string body;
        try { body = File.ReadAllText(links); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"connect: cannot read {links}: {ex.Message}");
            return 1;
        }
        var lines = ConfigVerb.ParseBody(body, host);
        if (select >= lines.Count)
        {
            Console.Error.WriteLine($"connect: the body has {lines.Count} line(s); --select {select} is out of range");
            return 1;
        }
        var document = ConfigVerb.Generate(lines, lines[select], route);
        if (document == null)
        {
            Console.Error.WriteLine("connect: the configuration could not be generated (see the log above)");
            return 1;
        }

        // What a killed earlier run left behind goes first: the desktop must not point at a dead port.
        SystemProxy.Current.RestoreLeftoverAsync().GetAwaiter().GetResult();

        using var quit = new ManualResetEventSlim();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; quit.Set(); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; quit.Set(); });
        var plugin = new DesktopVpnPlugin { PreferSystemProxy = proxyMode };
        string? ended = null;
        plugin.CoreEnded += status =>
        {
            ended = status;
            quit.Set();
        };
        try
        {
            if (!plugin.ConnectAsync(document).GetAwaiter().GetResult())
            {
                Console.Error.WriteLine("connect: the core did not start: " + plugin.LastError);
                return 1;
            }
            Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "connected: {0}, core {1}, line {2}",
                plugin.UsesSystemProxy ? "system proxy " + SystemProxy.LoopbackHost + ":" + plugin.MixedPort : "tun",
                plugin.Core?.ProcessId, lines[select].tag));
            Console.Out.Flush();
            if (settings.QuitAfterSeconds is double seconds) quit.Wait(TimeSpan.FromSeconds(seconds));
            else quit.Wait();
            if (ended != null)
            {
                Console.Error.WriteLine("connect: the core ended: " + ended);
                return 1;
            }
            return 0;
        }
        finally
        {
            plugin.Dispose();
            Tooll.FlushLogFile();
        }
    }

    private static int UsageError(string message)
    {
        Console.Error.WriteLine("connect: " + message);
        Console.Error.WriteLine("usage: Corvane.App " + UsageLine);
        return CommandLine.UsageExitCode;
    }
}
