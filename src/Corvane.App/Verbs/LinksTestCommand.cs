using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using SingBox.Utils;

namespace Corvane.App.Verbs;

/// <summary>
/// `links test FILE [--tcp | --http URL] [--timeout MS] [--concurrency N] [--json]`: parses a subscription body and
/// measures every line with the latency tester's batch. By default a TCP connect to each line's server; with
/// `--http URL` a HEAD request to URL sent through each line (socks and plain http lines; other kinds need the
/// proxy core and fail untested). Prints one row per line (tag, server, delay text, and the error of a failure) or,
/// with `--json`, one object from tag to {"delay", "success", "error", "text"}; progress goes to standard error.
/// Exit code 0 when every line answered, 1 when one did not or nothing could be read, 2 for a usage error.
/// </summary>
public static class LinksTestCommand
{
    public const string UsageLine = "links test FILE [--tcp | --http URL] [--timeout MS] [--concurrency N] [--json]";

    public const string Summary = "measure the lines of a subscription body: TCP connect (default) or an HTTP HEAD to URL through each line";

    /// <summary>Tests running at once when --concurrency is not given.</summary>
    public const int DefaultConcurrency = 8;

    /// <summary>The longest time-out --timeout accepts (ms).</summary>
    public const int MaxTimeout = 600_000;

    /// <summary>The most tests at once --concurrency accepts.</summary>
    public const int MaxConcurrency = 1024;

    private sealed record Request(string File, string? HttpUrl, int Timeout, int Concurrency, bool Json);

    /// <summary>Runs the sub-command; <paramref name="args"/> are the words after "test".</summary>
    public static int Execute(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var request = ParseArgs(args, out var problem);
        if (request == null)
        {
            stderr.WriteLine("links: " + problem);
            stderr.WriteLine("usage: Corvane.App " + UsageLine);
            return CommandLine.UsageExitCode;
        }

        string body;
        try { body = File.ReadAllText(request.File); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"links: cannot read {request.File}: {ex.Message}");
            return 1;
        }
        var lines = ParseBody(body);
        if (lines.Count == 0)
        {
            stderr.WriteLine($"links: no line could be parsed from {request.File}");
            return 1;
        }

        stderr.WriteLine(request.HttpUrl == null
            ? string.Format(CultureInfo.InvariantCulture, "links: testing {0} line(s) by TCP connect (time-out {1} ms, {2} at once)",
                lines.Count, request.Timeout, request.Concurrency)
            : string.Format(CultureInfo.InvariantCulture, "links: testing {0} line(s) by HTTP HEAD {1} through each line (time-out {2} ms, {3} at once)",
                lines.Count, request.HttpUrl, request.Timeout, request.Concurrency));
        stderr.Flush();

        var tester = LatencyTester.Instance;
        var byLine = new Dictionary<OutboundConfig, LatencyTestResult>(ReferenceEqualityComparer.Instance);
        async Task<LatencyTestResult> Test(OutboundConfig? line, CancellationToken ct)
        {
            var result = request.HttpUrl == null
                ? await tester.TestLatencyTcpAsync(line, request.Timeout, ct).ConfigureAwait(false)
                : await tester.TestLatencyThroughLineAsync(line, request.HttpUrl, request.Timeout, ct).ConfigureAwait(false);
            // The batch's map is by tag, and the test that ends last wins it; rows and the report go by line instead.
            if (line != null) lock (byLine) byLine[line] = result;
            return result;
        }
        int shown = 0;
        void Progress(int done, int total)
        {
            // Counted under the lock, so the lines come out in order even when two tests end at once.
            lock (stderr)
            {
                stderr.WriteLine(string.Format(CultureInfo.InvariantCulture, "links: {0}/{1} tested", ++shown, total));
                stderr.Flush();
            }
        }
        // No frame loop runs here, so the batch waits on plain tasks, away from any caller's context.
        Task.Run(async () =>
        {
            await WarmUpAsync(tester, request.HttpUrl).ConfigureAwait(false);
            await tester.TestLatencyBatchAsync(lines, Test, request.Concurrency, Progress).ConfigureAwait(false);
        }).GetAwaiter().GetResult();

        if (request.Json) stdout.WriteLine(JsonReport(lines, byLine, request.Timeout));
        else
        {
            foreach (var line in lines)
                if (byLine.TryGetValue(line, out var result)) stdout.WriteLine(Row(line, result, request.Timeout));
        }
        stdout.Flush();
        return lines.All(l => byLine.TryGetValue(l, out var r) && r.Success) ? 0 : 1;
    }

    /// <summary>
    /// A fresh process pays once for its first socket connect and HTTP request (code loaded and compiled on first
    /// use), which would land on whichever lines are tested first. Throw-away tests against a listener of this
    /// process that accepts and hangs up take that cost, so every line's figure is its own.
    /// </summary>
    private static async Task WarmUpAsync(LatencyTester tester, string? httpUrl)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var hangUp = Task.Run(async () =>
            {
                try
                {
                    while (true) (await listener.AcceptSocketAsync().ConfigureAwait(false)).Dispose();
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
            });
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            foreach (var type in new[] { "socks", "http" })
            {
                var local = new OutboundConfig { type = type, tag = "warm-up", server = "127.0.0.1", serverPort = port };
                if (httpUrl == null) await tester.TestLatencyTcpAsync(local, 2000).ConfigureAwait(false);
                else await tester.TestLatencyThroughLineAsync(local, httpUrl, 2000).ConfigureAwait(false);
            }
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>"tag TAB server:port TAB delay text", and TAB error when the test failed.</summary>
    public static string Row(OutboundConfig line, LatencyTestResult result, int timeout)
    {
        var row = string.Join('\t', line.tag ?? "", Address(line), LatencyTester.FormatDelayText(result.Delay, timeout));
        return result.Success || string.IsNullOrEmpty(result.Error) ? row : row + "\t" + result.Error;
    }

    private static readonly JsonSerializerOptions ReportOptions = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// One object from tag to its result, in line order; a later line with the same tag replaces an earlier one (by
    /// place in the body, whichever test ended first).
    /// </summary>
    public static string JsonReport(IEnumerable<OutboundConfig> lines, IReadOnlyDictionary<OutboundConfig, LatencyTestResult> byLine, int timeout)
    {
        var report = new JsonObject();
        foreach (var line in lines)
        {
            var tag = line.tag ?? "";
            if (!byLine.TryGetValue(line, out var result)) continue;
            report[tag] = new JsonObject
            {
                ["delay"] = result.Delay,
                ["success"] = result.Success,
                ["error"] = result.Error,
                ["text"] = LatencyTester.FormatDelayText(result.Delay, timeout),
            };
        }
        return report.ToJsonString(ReportOptions);
    }

    private static string Address(OutboundConfig line)
    {
        var server = string.IsNullOrEmpty(line.server) ? "-" : line.server;
        if (server.Contains(':', StringComparison.Ordinal)) server = "[" + server + "]";
        return server + ":" + line.serverPort.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A JSON server list, or share links (plain or Base64). The servers are tested as the body writes them: a
    /// line at an internal address is dialled there, since a file has no subscription host to stand in for it.
    /// </summary>
    public static List<OutboundConfig> ParseBody(string body)
    {
        if (body.AsSpan().TrimStart().StartsWith("{", StringComparison.Ordinal)) return SubscriptionParser.ParseServerJson(body);
        if (StringUtils.IsBase64String(body)) body = StringUtils.Base64Decode(body);
        var lines = SubscriptionParser.Parse(body, null);
        foreach (var line in lines)
        {
            if (!string.IsNullOrEmpty(line.server) || string.IsNullOrEmpty(line.originalUri)) continue;
            // The link parsed once already, so it parses again; this time nothing replaces its address.
            line.server = SubscriptionParser.ParseLink(line.originalUri)?.server;
        }
        return lines;
    }

    private static Request? ParseArgs(IReadOnlyList<string> args, out string problem)
    {
        problem = "";
        string? file = null, httpUrl = null;
        bool tcp = false, json = false;
        int timeout = LatencyTester.DefaultTimeout, concurrency = DefaultConcurrency;
        for (int i = 0; i < args.Count; i++)
        {
            var word = args[i];
            switch (word)
            {
                case "--json": json = true; break;
                case "--tcp": tcp = true; break;
                case "--http" or "--timeout" or "--concurrency":
                    if (i + 1 >= args.Count)
                    {
                        problem = word + " needs a value (" + (word == "--http" ? "URL" : word == "--timeout" ? "MS" : "N") + ")";
                        return null;
                    }
                    var value = args[++i];
                    if (word == "--http")
                    {
                        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        {
                            problem = "--http takes an absolute http:// or https:// address: '" + value + "'";
                            return null;
                        }
                        httpUrl = value;
                    }
                    else if (word == "--timeout" && !TryCount(value, MaxTimeout, out timeout))
                    {
                        problem = string.Format(CultureInfo.InvariantCulture, "--timeout takes milliseconds from 1 to {0}: '{1}'", MaxTimeout, value);
                        return null;
                    }
                    else if (word == "--concurrency" && !TryCount(value, MaxConcurrency, out concurrency))
                    {
                        problem = string.Format(CultureInfo.InvariantCulture, "--concurrency takes a number from 1 to {0}: '{1}'", MaxConcurrency, value);
                        return null;
                    }
                    break;
                default:
                    if (word.StartsWith("--", StringComparison.Ordinal))
                    {
                        problem = "unknown option: " + word;
                        return null;
                    }
                    if (file != null)
                    {
                        problem = "only one FILE";
                        return null;
                    }
                    file = word;
                    break;
            }
        }
        if (tcp && httpUrl != null)
        {
            problem = "--tcp and --http exclude each other";
            return null;
        }
        if (file == null)
        {
            problem = "missing FILE";
            return null;
        }
        return new Request(file, httpUrl, timeout, concurrency, json);
    }

    private static bool TryCount(string text, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1 && value <= max;
}
