using System.Globalization;
using System.Text;
using Corvane.Engine;

namespace Corvane.App.Verbs;

/// <summary>
/// `config generate --links FILE [--select N] [--route whitelist|global] [--mode phone|desktop] [--tun on|off]
/// [--host HOST]`: parses a subscription body and prints, alone on standard output, the core document a connect with
/// line N would hand to the core (every parsed line excluded from the tunnel, the tenant's domains routed directly).
/// `phone` is the road of the phone screen, which this client shows: its connect hands the VPN bridge the phone's
/// document and the bridge runs it through the desktop plugin. `desktop` is the desktop screen's road
/// (`ToollSingBox.ConnectAsync`), whose template also depends on the tunnel switch.
/// </summary>
public sealed class ConfigVerb : IAppVerb
{
    public string Name => "config";

    public const string UsageText =
        "config generate --links FILE [--select N] [--route whitelist|global] [--mode phone|desktop] [--tun on|off] [--host HOST]";

    public string Usage => UsageText;

    public string Summary => "print the core configuration a connect with line N of a subscription body hands to the core (HOST: where internal addresses point)";

    /// <summary>Whose document is printed: the VPN bridge's (the phone's generator) or the desktop host's.</summary>
    public enum Road { Phone, Desktop }

    /// <summary>
    /// The road a connect of this client takes: its main screen is the phone's, whose connect hands the phone's
    /// document to the VPN bridge (and so to the desktop plugin the client installs behind it).
    /// </summary>
    public const Road DefaultRoad = Road.Phone;

    public int Run(IReadOnlyList<string> args, RunSettings settings) => Execute(args, Console.Out, Console.Error);

    /// <summary>The verb with its output streams passed in (tests read them back).</summary>
    public static int Execute(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var request = ParseArgs(args, out var usageError);
        if (request == null)
        {
            stderr.WriteLine("config: " + usageError);
            stderr.WriteLine("usage: Corvane.App " + UsageText);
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

        string? text, error;
        if (request.Road == Road.Desktop)
            (text, error) = GenerateDesktop(lines, lines[request.Select], request.Tun ? ModeType.Tun : ModeType.Proxy, request.Route);
        else
            (text, error) = (Generate(lines, lines[request.Select], request.Route), null);
        if (text == null)
        {
            stderr.WriteLine("config: the configuration could not be generated: " + (error ?? "see the log above"));
            return 1;
        }
        stdout.WriteLine(text);
        stdout.Flush();
        return 0;
    }

    private sealed record Request(string LinksFile, int Select, RouteType Route, Road Road, bool Tun, string? Host);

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
        var road = DefaultRoad;
        bool? tun = null;
        for (int i = 1; i < args.Count; i++)
        {
            var word = args[i];
            if (word is not ("--links" or "--select" or "--route" or "--mode" or "--tun" or "--host"))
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
                    if (!TryPick(word, value, "whitelist", RouteType.Whitelist, "global", RouteType.Global, ref route, out error)) return null;
                    break;
                case "--mode":
                    if (!TryPick(word, value, "phone", Road.Phone, "desktop", Road.Desktop, ref road, out error)) return null;
                    break;
                case "--tun":
                    bool on = false;
                    if (!TryPick(word, value, "on", true, "off", false, ref on, out error)) return null;
                    tun = on;
                    break;
            }
        }
        if (string.IsNullOrEmpty(links))
        {
            error = "--links FILE is required";
            return null;
        }
        if (tun != null && road != Road.Desktop)
        {
            error = "--tun goes with --mode desktop (the phone's document always runs the tunnel)";
            return null;
        }
        // The client starts in tunnel mode.
        return new Request(links, select, route, road, tun ?? PlayerData.mode == ModeType.Tun, host);
    }

    /// <summary>Takes one of an option's two words (any case) into <paramref name="result"/>; else the error text.</summary>
    private static bool TryPick<T>(string option, string value, string firstWord, T first, string secondWord, T second, ref T result, out string error)
    {
        error = "";
        if (value.Equals(firstWord, StringComparison.OrdinalIgnoreCase)) result = first;
        else if (value.Equals(secondWord, StringComparison.OrdinalIgnoreCase)) result = second;
        else error = $"{option} takes {firstWord} or {secondWord}: '{value}'";
        return error.Length == 0;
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
    /// Brings up the tenant settings as the client does, provides the rule sets for the whitelist, and generates the
    /// phone's document as the connect road does (<see cref="VPNConfigHelper.GenerateConfig1"/>).
    /// </summary>
    public static string? Generate(List<OutboundConfig> lines, OutboundConfig selected, RouteType route)
        => InClientWorld(withStorage: false, () =>
        {
            if (route == RouteType.Whitelist) VPNConfigHelper.InitializeRuleSets();
            return VPNConfigHelper.GenerateConfig1(selected, lines, route);
        });

    /// <summary>
    /// The desktop screen's document for the line, built as its connect builds it (<see cref="ConfigManager.ApplyServerConfigAsync"/>
    /// in memory over the stored templates) and handed back instead of to the plugin; or the reason it failed.
    /// </summary>
    public static (string? Text, string? Error) GenerateDesktop(List<OutboundConfig> lines, OutboundConfig selected, ModeType mode, RouteType route)
        => InClientWorld(withStorage: true, () =>
        {
            var applied = ConfigManager.Instance.ApplyServerConfigAsync(lines, selected, mode, route, useMemoryMode: true)
                .GetAwaiter().GetResult();
            return applied.Success ? (applied.ConfigJson, (string?)null) : (null, applied.Error);
        });

    /// <summary>
    /// Runs <paramref name="generate"/> in a world of its own with the tenant settings applied (and, with
    /// <paramref name="withStorage"/>, the storage's file table loaded), as a connect of the client would find them.
    /// </summary>
    private static T InClientWorld<T>(bool withStorage, Func<T> generate)
    {
        // The world binds its main-thread context to this thread; the caller gets its own context back afterwards.
        var callerContext = SynchronizationContext.Current;
        World.Reset(new SystemClock());
        NetMain? net = null;
        DataManager? data = null;
        World.RegisterScene("ConfigGenerate", () =>
        {
            net = new SceneObject("NetMain").AddComponent<NetMain>(n => n.tenantConfig = TenantConfig.LoadPackaged());
            if (withStorage)
                data = new SceneObject("DataManager").AddComponent<DataManager>(d => d.configFiles = DataManager.StandardFileTable());
        });
        World.LoadSceneImmediately("ConfigGenerate");
        var dynamicOutbound = PlayerData.dynamicOutbound;
        try
        {
            net?.ApplyTenantSettings();
            data?.InitializeConfigFiles();
            PlayerData.dynamicOutbound = false;
            return generate();
        }
        finally
        {
            PlayerData.dynamicOutbound = dynamicOutbound;
            World.Shutdown();
            World.Reset();
            SynchronizationContext.SetSynchronizationContext(callerContext);
        }
    }
}
