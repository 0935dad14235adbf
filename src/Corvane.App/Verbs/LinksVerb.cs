using SingBox.Utils;

namespace Corvane.App.Verbs;

/// <summary>
/// `links parse FILE|URL [--download-host HOST] [--json] [--stats]`: prints the lines a subscription body turns
/// into, as one JSON array of core outbounds and nothing else on standard output; with --stats, the counts of
/// lines by type and of skipped lines by scheme and reason instead. A URL is downloaded first (its host is then
/// where internal addresses point); a failed download prints its reason on standard error and exits with 1.
/// `links test ...` measures the lines instead (<see cref="LinksTestCommand"/>).
/// </summary>
public sealed class LinksVerb : IAppVerb
{
    private const string UsageLine = "links parse FILE|URL [--download-host HOST] [--json] [--stats]";

    public string Name => "links";

    public string Usage => UsageLine;

    public string Summary => "print the parsed lines of a subscription body or URL as core outbound JSON (--json: a JSON server list; --stats: counts of lines and skipped lines)";

    public IReadOnlyList<(string Usage, string Summary)> MoreUsages => [(LinksTestCommand.UsageLine, LinksTestCommand.Summary)];

    public int Run(IReadOnlyList<string> args, RunSettings settings) => Execute(args, Console.Out, Console.Error);

    /// <summary>The verb with its output streams passed in (tests read them back).</summary>
    public static int Execute(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count > 0 && args[0] == "test") return LinksTestCommand.Execute(args.Skip(1).ToList(), stdout, stderr);
        if (args.Count == 0 || args[0] != "parse")
            return UsageError(stderr, args.Count == 0 ? "missing sub-command (parse or test)" : "unknown sub-command: " + args[0]);
        string? source = null, host = null;
        bool json = false, stats = false;
        for (int i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--json": json = true; break;
                case "--stats": stats = true; break;
                case "--download-host":
                    if (i + 1 >= args.Count) return UsageError(stderr, "--download-host needs a value (HOST)");
                    host = args[++i];
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) return UsageError(stderr, "unknown option: " + args[i]);
                    if (source != null) return UsageError(stderr, "only one FILE or URL");
                    source = args[i];
                    break;
            }
        }
        if (source == null) return UsageError(stderr, "missing FILE or URL");

        string body;
        if (IsUrl(source))
        {
            // No frame loop runs here, so the download waits on plain tasks, away from any caller's context.
            var result = Task.Run(() => new SubscriptionDownloader().DownloadAsync(source)).GetAwaiter().GetResult();
            if (!result.Success)
            {
                stderr.WriteLine("links: " + result.Error);
                return 1;
            }
            body = result.Content ?? "";
            host ??= Tooll.GetIpFromUrl(source);
        }
        else
        {
            try { body = File.ReadAllText(source); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"links: cannot read {source}: {ex.Message}");
                return 1;
            }
            // A saved body may still be the Base64 form a server sends.
            if (!json && StringUtils.IsBase64String(body)) body = StringUtils.Base64Decode(body);
        }

        var report = new ParseReport();
        var lines = json ? SubscriptionParser.ParseServerJson(body) : SubscriptionParser.Parse(body, host, null, report);
        stdout.WriteLine(stats ? StatsText(lines, json ? "server-json" : report.Format, report) : OutboundConfig.ListToJson(lines));
        stdout.Flush();
        return 0;
    }

    /// <summary>
    /// "format F", "lines N" with one "  TYPE COUNT" line per type, then "skipped M" with one
    /// "  SCHEME COUNT REASON" line per scheme and reason (most frequent first).
    /// </summary>
    internal static string StatsText(IReadOnlyList<OutboundConfig> lines, string format, ParseReport report)
    {
        var text = new System.Text.StringBuilder();
        text.Append("format ").Append(format).Append('\n');
        text.Append("lines ").Append(lines.Count).Append('\n');
        foreach (var group in lines.GroupBy(l => l.type ?? "").OrderByDescending(g => g.Count()))
            text.Append("  ").Append(group.Key).Append(' ').Append(group.Count()).Append('\n');
        text.Append("skipped ").Append(report.Skipped);
        foreach (var (scheme, reason, count) in report.Counts)
            text.Append("\n  ").Append(scheme).Append(' ').Append(count).Append(' ').Append(reason);
        return text.ToString();
    }

    private static bool IsUrl(string source)
        => source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || source.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private static int UsageError(TextWriter stderr, string problem)
    {
        stderr.WriteLine("links: " + problem);
        stderr.WriteLine("usage: Corvane.App " + UsageLine);
        return CommandLine.UsageExitCode;
    }
}
