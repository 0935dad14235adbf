using System.Globalization;
using System.Text;
using Corvane.Engine;

namespace Corvane.App.Verbs;

/// <summary>
/// `config generate --links FILE [--select N] [--route whitelist|global] [--host HOST]`: parses a subscription body,
/// generates the phone's core document for line N (every parsed line excluded from the tunnel, the tenant's domains
/// routed directly) and prints the document alone on standard output.
/// </summary>
public sealed class ConfigVerb : IAppVerb
{
    public string Name => "config";

    public string Usage => "config generate --links FILE [--select N] [--route whitelist|global] [--host HOST]";

    public string Summary => "print the core configuration for line N of a subscription body (HOST: where internal addresses point)";

    public int Run(IReadOnlyList<string> args, RunSettings settings) => Execute(args, Console.Out, Console.Error);

    /// <summary>The verb with its output streams passed in (tests read them back).</summary>
    public static int Execute(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var request = ParseArgs(args, out var usageError);
        if (request == null)
        {
            stderr.WriteLine("config: " + usageError);
            stderr.WriteLine("usage: Corvane.App config generate --links FILE [--select N] [--route whitelist|global] [--host HOST]");
            return CommandLine.UsageExitCode;
        }

        string body;
        try { body = File.ReadAllText(request.LinksFile); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"config: cannot read {request.LinksFile}: {ex.Message}");
            return 1;
        }

        var lines = ParseBody(body, request.Host);
        if (lines.Count == 0)
        {
            stderr.WriteLine($"config: no line could be parsed from {request.LinksFile}");
            return 1;
        }
        if (request.Select >= lines.Count)
        {
            stderr.WriteLine($"config: --select {request.Select} is out of range: the body has {lines.Count} line(s), numbered from 0");
            return 1;
        }

        if (string.IsNullOrEmpty(lines[request.Select].server))
            stderr.WriteLine($"config: line {request.Select} has no server address (a line listed at an internal address is dialled at --host HOST)");

        var text = Generate(lines, lines[request.Select], request.Route);
        if (text == null)
        {
            stderr.WriteLine("config: the configuration could not be generated (see the log above)");
            return 1;
        }
        stdout.WriteLine(text);
        stdout.Flush();
        return 0;
    }

    private sealed record Request(string LinksFile, int Select, RouteType Route, string? Host);

    private static Request? ParseArgs(IReadOnlyList<string> args, out string error)
    {
        error = "";
        if (args.Count == 0 || args[0] != "generate")
        {
            error = args.Count == 0 ? "missing sub-command (generate)" : $"unknown sub-command: {args[0]}";
            return null;
        }
        string? links = null, host = null;
        int select = 0;
        var route = RouteType.Whitelist;
        for (int i = 1; i < args.Count; i++)
        {
            var word = args[i];
            if (word is not ("--links" or "--select" or "--route" or "--host"))
            {
                error = $"unknown argument: {word}";
                return null;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{word} needs a value";
                return null;
            }
            var value = args[++i];
            switch (word)
            {
                case "--links":
                    links = value;
                    break;
                case "--host":
                    host = value;
                    break;
                case "--select":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out select))
                    {
                        error = $"--select takes a line number from 0: '{value}'";
                        return null;
                    }
                    break;
                case "--route":
                    if (value.Equals("whitelist", StringComparison.OrdinalIgnoreCase)) route = RouteType.Whitelist;
                    else if (value.Equals("global", StringComparison.OrdinalIgnoreCase)) route = RouteType.Global;
                    else
                    {
                        error = $"--route takes whitelist or global: '{value}'";
                        return null;
                    }
                    break;
            }
        }
        if (string.IsNullOrEmpty(links))
        {
            error = "--links FILE is required";
            return null;
        }
        return new Request(links, select, route, host);
    }

    /// <summary>Share links one per line; a body that yields nothing is tried once more as Base64 text.</summary>
    public static List<OutboundConfig> ParseBody(string body, string? host)
    {
        var lines = SubscriptionParser.Parse(body, host);
        if (lines.Count > 0) return lines;
        var decoded = TryBase64(body);
        return decoded == null ? lines : SubscriptionParser.Parse(decoded, host);
    }

    private static string? TryBase64(string body)
    {
        var compact = new StringBuilder(body.Length);
        foreach (var ch in body)
            if (!char.IsWhiteSpace(ch)) compact.Append(ch == '-' ? '+' : ch == '_' ? '/' : ch);
        if (compact.Length == 0) return null;
        var text = compact.ToString().TrimEnd('=');
        text = text.PadRight(text.Length + (4 - text.Length % 4) % 4, '=');
        try { return Encoding.UTF8.GetString(Convert.FromBase64String(text)); }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Brings up the tenant settings as the client does, provides the rule sets for the whitelist, and generates.
    /// </summary>
    public static string? Generate(List<OutboundConfig> lines, OutboundConfig selected, RouteType route)
    {
        // The world binds its main-thread context to this thread; the caller gets its own context back afterwards.
        var callerContext = SynchronizationContext.Current;
        World.Reset(new SystemClock());
        NetMain? net = null;
        World.RegisterScene("ConfigGenerate", () =>
            net = new SceneObject("NetMain").AddComponent<NetMain>(n => n.tenantConfig = TenantConfig.LoadPackaged()));
        World.LoadSceneImmediately("ConfigGenerate");
        try
        {
            net?.ApplyTenantSettings();
            PlayerData.dynamicOutbound = false;
            if (route == RouteType.Whitelist) VPNConfigHelper.InitializeRuleSets();
            return VPNConfigHelper.GenerateConfig1(selected, lines, route);
        }
        finally
        {
            World.Shutdown();
            World.Reset();
            SynchronizationContext.SetSynchronizationContext(callerContext);
        }
    }
}
