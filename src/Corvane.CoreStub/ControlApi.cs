/*
 * Answers HTTP control requests over a TCP listener that Start opens and hands to an accept loop,
 * with ServeAsync run per connection. ServeAsync reads a head and its body, then either turns the
 * connection into a traffic stream or lets HandleAsync route the request to a status and JSON
 * text, repeating until one side closes. Handlers work on the config, dialer, delay history,
 * connection table and traffic counter passed to the constructor, so a selection or delay stored
 * by one request shows up in later ones. Construct first, call Start once, and end with Dispose,
 * whose cancellation reaches the open connections.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.CoreStub;

/// <summary>
/// The Clash-compatible control API on experimental.clash_api.external_controller: a small HTTP/1.1 server on a
/// TcpListener. Every request must carry "Authorization: Bearer &lt;secret&gt;" when a secret is set.
/// </summary>
internal sealed class ControlApi : IDisposable
{
    /// <summary>
    /// Checked before the body is read, so it caps the buffer a request can ask for and keeps the
    /// later cast of the length to int in range.
    /// </summary>
    private const int MaxBody = 16 * 1024 * 1024;
    private const int MaxDelayTimeout = 32767;

    /// <summary>
    /// An int rather than a bool so that Interlocked.Exchange can test and set it in one step;
    /// being static, it limits the warning in DelayAsync to one per process.
    /// </summary>
    private static int _plainUrlWarned;

    private readonly StubConfig _config;
    private readonly OutboundDialer _dialer;
    private readonly DelayHistory _history;
    private readonly ConnectionTable _connections;
    private readonly TrafficCounter _traffic;
    private readonly CancellationTokenSource _stop = new();
    private readonly TcpListener _listener;
    /// <summary>
    /// Starts as the configured default and is replaced by PATCH /configs; nothing in this class
    /// routes by it, GET /configs just reports it back.
    /// </summary>
    private string _mode;

    /// <summary>How often the /traffic stream sends a line.</summary>
    internal static readonly TimeSpan TrafficInterval = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Needs a config whose Controller is not null. No port is bound here; that waits for Start.
    /// </summary>
    public ControlApi(StubConfig config, OutboundDialer dialer, DelayHistory history, ConnectionTable connections, TrafficCounter traffic)
    {
        _config = config;
        _dialer = dialer;
        _history = history;
        _connections = connections;
        _traffic = traffic;
        _mode = config.DefaultMode;
        _listener = new TcpListener(config.Controller!);
    }

    public void Start()
    {
        // A bind failure, such as a port already in use, becomes a StartException that names the
        // configured address.
        try { _listener.Start(); }
        catch (SocketException ex) { throw new StartException($"clash api: listen tcp {_config.Controller}: {ex.Message}", ex); }
        // Logs the bound endpoint rather than the configured one, so a configured port 0 appears
        // as the port the system picked.
        StubLog.Info("clash api: restful api listening at " + _listener.LocalEndpoint);
        // Not awaited: the loop runs in the background until _stop is cancelled, and Start returns
        // at once.
        _ = Acceptor.LoopAsync(_listener, ServeAsync, _stop.Token);
    }

    private async Task ServeAsync(Socket socket)
    {
        // The stream owns the socket, so each way out of this method, return or exception, also
        // closes the connection.
        await using var stream = new NetworkStream(socket, ownsSocket: true);
        var reader = new HeadReader(stream);
        try
        {
            // Requests on one connection are served strictly in turn: the next head is not read
            // until the previous answer is written.
            while (!_stop.IsCancellationRequested)
            {
                var head = await reader.ReadHeadAsync(_stop.Token);
                if (head == null) return;
                // A missing Content-Length counts as 0, meaning no body.
                var length = head.Header("Content-Length") is { } cl && long.TryParse(cl, NumberStyles.None, CultureInfo.InvariantCulture, out var l) ? l : 0;
                if (length > MaxBody || head.Header("Transfer-Encoding") != null)
                {
                    // Bodies are read by length alone, so a Transfer-Encoding gets 400, and a
                    // length over the cap gets 413. The connection must close afterwards, because
                    // the unread body bytes would otherwise be parsed as the next request's head.
                    await stream.WriteAsync(HeadReader.Response(length > MaxBody ? 413 : 400, Message("Body invalid"), close: true), _stop.Token);
                    return;
                }
                var body = await reader.ReadExactlyAsync((int)length, _stop.Token);
                // Caught before HandleAsync because a stream cannot be expressed as one status and
                // one text. A request without the right secret fails this test and falls through
                // to HandleAsync, which answers 401.
                if (head.Method == "GET" && head.Target.Split('?')[0].TrimEnd('/') == "/traffic" && Authorized(head))
                {
                    // A stream that lasts until the client goes away: nothing else is served on this connection.
                    await StreamTrafficAsync(stream);
                    return;
                }
                var (status, json) = await HandleAsync(head, body);
                // HTTP/1.1 connections persist by default, so the loop goes on unless the client
                // asks for close.
                bool close = string.Equals(head.Header("Connection"), "close", StringComparison.OrdinalIgnoreCase);
                await stream.WriteAsync(HeadReader.Response(status, json, close), _stop.Token);
                if (close) return;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or InvalidDataException or EndOfStreamException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or sent something that is not HTTP; the connection simply ends.
        }
    }

    /// <summary>
    /// With no secret configured, each request passes. Otherwise the whole header value must match
    /// exactly, including the case of "Bearer" and the single space.
    /// </summary>
    private bool Authorized(HttpHead head) => _config.Secret.Length == 0 || head.Header("Authorization") == "Bearer " + _config.Secret;

    /// <summary>
    /// GET /traffic as the core serves it: a chunked answer with one {"up":N,"down":N} line a second, the bytes
    /// per second the inbounds carried in that second.
    /// </summary>
    private async Task StreamTrafficAsync(Stream stream)
    {
        const string head = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head), _stop.Token);
        await stream.FlushAsync(_stop.Token);
        // The counter is cumulative, so this baseline keeps traffic from before the stream opened
        // out of the first line. If Up goes from 1000 to 1500 between ticks, the line reports 500.
        var last = _traffic.Totals;
        using var timer = new PeriodicTimer(TrafficInterval);
        // The loop has no normal end: cancellation or a failed write throws, and ServeAsync
        // catches it and closes the connection.
        while (await timer.WaitForNextTickAsync(_stop.Token))
        {
            var now = _traffic.Totals;
            var line = new JsonObject { ["up"] = now.Up - last.Up, ["down"] = now.Down - last.Down }.ToJsonString() + "\n";
            last = now;
            var bytes = System.Text.Encoding.UTF8.GetBytes(line);
            // The chunk size is hexadecimal and counts the line's newline but not the CRLF that
            // follows the data: {"up":0,"down":0} plus newline is 18 bytes, sent as "12".
            var chunk = System.Text.Encoding.ASCII.GetBytes(bytes.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n");
            await stream.WriteAsync(chunk, _stop.Token);
            await stream.WriteAsync(bytes, _stop.Token);
            await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
    }

    /// <summary>
    /// Checks the secret, then matches on the path segments and the method. A known path with the
    /// wrong method gives 405, an unknown path 404; a null Json stands for an answer without
    /// content.
    /// </summary>
    private async Task<(int Status, string? Json)> HandleAsync(HttpHead head, byte[] body)
    {
        if (!Authorized(head)) return (401, Message("Unauthorized"));

        var target = head.Target;
        int q = target.IndexOf('?');
        var path = q < 0 ? target : target[..q];
        var query = ParseQuery(q < 0 ? "" : target[(q + 1)..]);
        // Splitting comes before unescaping, so a slash inside a tag survives:
        // /proxies/a%2Fb/delay becomes "proxies", "a/b", "delay". Unescaping first would break
        // such a tag into two segments.
        var segments = path.Trim('/').Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.UnescapeDataString).ToArray();
        var method = head.Method;

        switch (segments)
        {
            case []:
                return method == "GET" ? (200, """{"hello":"clash"}""") : NotAllowed();
            case ["version"]:
                return method == "GET" ? (200, new JsonObject { ["version"] = "sing-box " + Program.CoreVersion, ["premium"] = true, ["meta"] = true }.ToJsonString()) : NotAllowed();
            case ["proxies"]:
                return method == "GET" ? (200, Proxies()) : NotAllowed();
            case ["proxies", var name]:
                // Lets ProxyEntry and Select index ByTag without a further check. GLOBAL is let
                // through by name because it is built by ProxyEntry and need not be a configured
                // outbound.
                if (!_config.ByTag.ContainsKey(name) && name != "GLOBAL") return (404, Message("Resource not found"));
                return method switch
                {
                    "GET" => (200, ProxyEntry(name).ToJsonString()),
                    "PUT" => Select(name, body),
                    _ => NotAllowed(),
                };
            case ["proxies", var name, "delay"]:
                return method == "GET" ? await DelayAsync(name, query) : NotAllowed();
            case ["configs"]:
                return method switch
                {
                    "GET" => (200, new JsonObject { ["mode"] = _mode, ["log-level"] = "info", ["allow-lan"] = false }.ToJsonString()),
                    // A pushed document is accepted and not applied, as the real core does.
                    "PUT" => (204, null),
                    "PATCH" => PatchConfigs(body),
                    _ => NotAllowed(),
                };
            case ["connections"]:
                return method switch
                {
                    "GET" => (200, _connections.Snapshot().ToJsonString()),
                    "DELETE" => Closed(_connections.CloseAll()),
                    _ => NotAllowed(),
                };
            // The streaming GET has already been taken by ServeAsync, so what arrives here, such
            // as a POST, is refused.
            case ["traffic"]:
                return NotAllowed();
            case ["connections", var id]:
                return method == "DELETE" ? Closed(_connections.Close(id) ? 1 : 0) : NotAllowed();
            default:
                return (404, Message("Resource not found"));
        }
    }

    /// <summary>
    /// Answers 204 whatever the count, so closing an id that is no longer in the table looks the
    /// same to the client as closing a live one; just the log differs.
    /// </summary>
    private static (int, string?) Closed(int count)
    {
        if (count > 0) StubLog.Info($"clash api: closed {count} connection(s)");
        return (204, null);
    }

    // ---- proxies -------------------------------------------------------------------------------------------

    private string Proxies()
    {
        var proxies = new JsonObject { ["GLOBAL"] = ProxyEntry("GLOBAL") };
        foreach (var o in _config.Outbounds) proxies[o.Tag] = ProxyEntry(o.Tag);
        return new JsonObject { ["proxies"] = proxies }.ToJsonString();
    }

    /// <summary>
    /// Builds a fresh node tree per call, which matters because a JsonNode can have one parent only
    /// and Proxies attaches the result to its own object. The name must be GLOBAL or a key of
    /// ByTag.
    /// </summary>
    private JsonObject ProxyEntry(string name)
    {
        if (name == "GLOBAL")
        {
            return new JsonObject
            {
                ["type"] = "Fallback",
                ["name"] = "GLOBAL",
                ["udp"] = true,
                ["history"] = new JsonArray(),
                ["now"] = _config.FinalTag,
                ["all"] = new JsonArray(_config.Outbounds.Select(o => (JsonNode?)o.Tag).ToArray()),
            };
        }
        var outbound = _config.ByTag[name];
        var history = new JsonArray();
        // Looked up under the resolved outbound's tag, the same key DelayAsync and the periodic
        // test store under, so a group shows the delay of the outbound it currently leads to.
        if (_history.Latest(_dialer.Resolve(name).Tag) is { } latest)
            history.Add((JsonNode)new JsonObject { ["time"] = latest.Time.ToString("o", CultureInfo.InvariantCulture), ["delay"] = latest.Delay });
        var entry = new JsonObject
        {
            ["type"] = OutboundTypes.ApiName(outbound.Type),
            ["name"] = outbound.Tag,
            ["udp"] = OutboundTypes.Udp(_dialer.Resolve(name).Type),
            ["history"] = history,
        };
        if (outbound.IsGroup)
        {
            entry["now"] = outbound.Selected;
            entry["all"] = new JsonArray(outbound.Members.Select(m => (JsonNode?)m).ToArray());
        }
        return entry;
    }

    /// <summary>
    /// Switches a selector to the member named in a body such as {"name":"a"}. The checks run in
    /// order: readable body, selector type, membership; the group stays untouched if one fails.
    /// </summary>
    private (int, string?) Select(string name, byte[] body)
    {
        string? member;
        // An empty or malformed body raises JsonException; a body that is not an object, or a name
        // that is not a string, raises InvalidOperationException. Both end as the same 400.
        try { member = JsonNode.Parse(body)?["name"]?.GetValue<string>(); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { member = null; }
        if (member == null) return (400, Message("Body invalid"));
        // GLOBAL maps to null, which then fails the selector test below instead of a dictionary
        // lookup.
        var group = name == "GLOBAL" ? null : _config.ByTag[name];
        if (group?.Type != OutboundTypes.Selector) return (400, Message("Must be a Selector"));
        if (!group.Members.Contains(member)) return (400, Message("Selector update error: not found"));
        // Changes the shared outbound object in place, so the next GET /proxies reports the new
        // member.
        group.Selected = member;
        StubLog.Info($"outbound/selector[{group.Tag}]: selected {member}");
        return (204, null);
    }

    private async Task<(int, string?)> DelayAsync(string name, Dictionary<string, string> query)
    {
        // Parsing as short sets the upper limit: 32767 is accepted, 40000 gives 400. Zero and
        // negative values do parse, and DelayProbe then reports them as a time-out, hence 504.
        if (!query.TryGetValue("timeout", out var t) || !short.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var timeout))
            return (400, Message("Body invalid"));
        if (!_config.ByTag.ContainsKey(name)) return (404, Message("Resource not found"));
        var url = query.TryGetValue("url", out var u) && u.Length > 0 ? u : StubOutbound.DefaultTestUrl;
        // sing-box swaps an http:// test URL for its https default; the stand-in keeps it, so loopback test pages
        // (tests, the demo) need no internet. Said once, so a road that counts on the http:// URL shows up in the log.
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && Interlocked.Exchange(ref _plainUrlWarned, 1) == 0)
            StubLog.Warn("clash api: delay test with an http:// URL; sing-box would test " + StubOutbound.DefaultTestUrl + " instead, the stand-in core keeps " + url);
        // Resolved once, so the outbound measured and the history key stay the same even if a
        // group switches during the test.
        var leaf = _dialer.Resolve(name);
        try
        {
            var delay = await DelayProbe.MeasureAsync(_dialer, leaf, url, timeout, _stop.Token);
            _history.Store(leaf.Tag, delay);
            return (200, new JsonObject { ["delay"] = delay }.ToJsonString());
        }
        catch (TimeoutException)
        {
            // Drops the earlier figure, so a failed outbound no longer shows a delay and counts as
            // unmeasured when a URL test group chooses its member.
            _history.Delete(leaf.Tag);
            return (504, Message("Timeout"));
        }
        catch (DialException ex)
        {
            _history.Delete(leaf.Tag);
            StubLog.Warn($"clash api: delay test of {name}: {ex.Message}");
            return (503, Message("An error occurred in the delay test"));
        }
    }

    /// <summary>
    /// A missing or null "mode" still gives 204 and changes nothing, and other keys are ignored. A
    /// body that is not an object, or a mode that is not a string, gives 400.
    /// </summary>
    private (int, string?) PatchConfigs(byte[] body)
    {
        try
        {
            if (JsonNode.Parse(body) is not JsonObject patch) return (400, Message("Body invalid"));
            if (patch["mode"] is JsonNode mode) _mode = mode.GetValue<string>();
            return (204, null);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { return (400, Message("Body invalid")); }
    }

    /// <summary>
    /// The first of repeated keys wins and a key without "=" maps to empty text:
    /// "a=1&amp;a=2&amp;b" gives a=1 and b="". Plus signs turn into spaces before unescaping, so an
    /// encoded %2B stays a plus.
    /// </summary>
    private static Dictionary<string, string> ParseQuery(string query)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            result.TryAdd(key, eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' ')));
        }
        return result;
    }

    private static (int, string?) NotAllowed() => (405, Message("Method not allowed"));

    /// <summary>
    /// Serialized through JsonObject so that quotes and other special characters in the text are
    /// escaped.
    /// </summary>
    private static string Message(string text) => new JsonObject { ["message"] = text }.ToJsonString();

    public void Dispose()
    {
        // Cancelled before the listener stops, so an accept broken off by Stop finds the token
        // already set.
        _stop.Cancel();
        _listener.Stop();
    }
}
