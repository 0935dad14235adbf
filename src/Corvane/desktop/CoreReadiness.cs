using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Corvane;

/// <summary>
/// How to tell from outside that a core serves the document it was started with: its control API answers and
/// every inbound with a fixed TCP port listens. Also what the document says about where the core logs (the
/// "log.output" file, taken from the core's working directory) and about its control API (address, secret).
/// A core that leaves a port to the system (port 0) says which one it took in a "... listening at" line; the
/// wrapper passes the core's lines to <see cref="Observe"/>.
/// </summary>
internal sealed partial class CoreReadiness
{
    private static readonly JsonDocumentOptions ParseOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // The inbound kinds that take a TCP port the core must bind before it serves.
    private static readonly string[] ListeningTypes = { "mixed", "http", "socks" };

    private readonly JsonObject? _api;
    private readonly int[] _ports;
    private volatile string? _announcedApi;

    private CoreReadiness(JsonObject? api, int[] ports, string? logFile)
    {
        _api = api;
        _ports = ports;
        LogFile = logFile;
    }

    /// <summary>The file the core writes its log to, or null when it logs to its standard error (or not at all).</summary>
    public string? LogFile { get; }

    /// <summary>The fixed TCP ports of the document's listening inbounds.</summary>
    public IReadOnlyList<int> Ports => _ports;

    /// <summary>Reads the facts out of <paramref name="document"/>; an unreadable document gives none (nothing to probe, no log file).</summary>
    public static CoreReadiness From(string? document, string workingDirectory)
    {
        JsonObject? root = null;
        try
        {
            if (!string.IsNullOrWhiteSpace(document)) root = JsonNode.Parse(document, documentOptions: ParseOptions) as JsonObject;
        }
        catch (JsonException) { }
        if (root == null) return new CoreReadiness(null, Array.Empty<int>(), null);

        var api = (root["experimental"] as JsonObject)?["clash_api"] as JsonObject;
        var ports = new List<int>();
        if (root["inbounds"] is JsonArray inbounds)
        {
            foreach (var inbound in inbounds.OfType<JsonObject>())
            {
                if (Str(inbound["type"]) is not { } type || Array.IndexOf(ListeningTypes, type) < 0) continue;
                if (inbound["listen_port"] is JsonValue p && p.TryGetValue<int>(out var port) && port is > 0 and <= 65535) ports.Add(port);
            }
        }
        return new CoreReadiness(api, ports.ToArray(), LogFileOf(root, workingDirectory));
    }

    /// <summary>
    /// The file the core's "log" object sends its lines to: "output" taken from the working directory; none when
    /// the log is disabled, has no output, or names the core's own standard streams.
    /// </summary>
    public static string? LogFileOf(JsonObject document, string workingDirectory)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (document["log"] is not JsonObject log) return null;
        if (log["disabled"] is JsonValue d && d.TryGetValue<bool>(out var disabled) && disabled) return null;
        var output = Str(log["output"])?.Trim();
        if (string.IsNullOrEmpty(output) || output is "stdout" or "stderr") return null;
        try { return Path.GetFullPath(output, workingDirectory); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    [GeneratedRegex(@"restful api listening at (\S+)")]
    private static partial Regex ApiListening();

    /// <summary>Takes note of a line the core wrote (the address its control API took).</summary>
    public void Observe(string line)
    {
        var m = ApiListening().Match(line);
        if (m.Success) _announcedApi = m.Groups[1].Value;
    }

    /// <summary>The control API's base address, or null (no controller, or a port 0 the core has not announced yet).</summary>
    public string? ApiBase => ControlApiOf(_api, _announcedApi)?.BaseUrl;

    /// <summary>
    /// True once the control API answers with the document's secret accepted (so it is this core's, not another
    /// program's on the same port) and every fixed inbound port has a listener. False without a control API to ask.
    /// </summary>
    public async Task<bool> ServesAsync(TimeSpan timeout, CancellationToken cancellationToken)
    {
        if (ControlApiOf(_api, _announcedApi) is not { } api) return false;
        try
        {
            var (status, _) = await CoreControlClient.CallAsync(HttpMethod.Get, CoreControlApi.RootUrl(api.BaseUrl), api.Secret, null, timeout, cancellationToken).ConfigureAwait(false);
            if ((int)status is < 200 or > 299) return false;
        }
        catch (Exception ex) when (CoreControlClient.IsNoAnswer(ex, cancellationToken))
        {
            return false;
        }
        return PortsListen();
    }

    private bool PortsListen()
    {
        if (_ports.Length == 0) return true;
        IPEndPoint[] listeners;
        try { listeners = IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners(); }
        catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            // Nothing to tell from here: the control API's answer has to do.
            return true;
        }
        return _ports.All(port => listeners.Any(l => l.Port == port));
    }

    /// <summary>
    /// The control API's base address and secret from a document's "clash_api" object: the address the core
    /// announced when it did, else its "external_controller"; a wildcard host is asked on the loopback address.
    /// None without a controller, or while the core has not yet said which port it took for port 0.
    /// </summary>
    public static (string BaseUrl, string Secret)? ControlApiOf(JsonObject? api, string? announced)
    {
        var configured = Str(api?["external_controller"])?.Trim() ?? "";
        var secret = Str(api?["secret"])?.Trim() ?? "";
        var address = !string.IsNullOrEmpty(announced) ? announced : configured;
        if (string.IsNullOrEmpty(address)) return null;

        int colon = address.LastIndexOf(':');
        if (colon < 0) return null;
        var host = address[..colon].Trim('[', ']');
        var port = address[(colon + 1)..];
        if (port == "0" || !int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return null;
        if (host is "" or "0.0.0.0" or "::") host = "127.0.0.1";
        if (host.Contains(':', StringComparison.Ordinal)) host = "[" + host + "]";
        return ("http://" + host + ":" + port, secret);
    }

    private static string? Str(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
