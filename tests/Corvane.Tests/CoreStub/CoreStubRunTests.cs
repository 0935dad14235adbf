/*
 * Starts the stub core as a child process with a generated JSON configuration and checks it from
 * outside: over its control API, through its mixed inbound, and by signals. Tests build the
 * configuration with Document, hand it to StubProcess on standard input or as a file in the temp
 * directory, and read the ports from the stub's log, because the configuration asks for port 0.
 * ApiAsync then drives the API, while ProxyClient, ViaProxyAsync and ConnectTunnelAsync send
 * traffic through the inbound. LoopbackProxy and LoopbackHttp sit at the far end; their connection
 * count and recorded request lines show which way a request went.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Corvane.Tests.CoreStub;

/// <summary>"run" of the stand-in core as a child process: control API, mixed inbound, signals.</summary>
public sealed class CoreStubRunTests : IDisposable
{
    private const string Secret = "s3cret";
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has its own directory and the
    /// tests can all call their file config.json without colliding.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-stub-run-").FullName;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public void Dispose()
    {
        _http.Dispose();
        // A file still held open makes the delete throw IOException; it is swallowed so that
        // leftover files do not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A port nobody listens on: bound by the OS, then released.</summary>
    private static int ClosedPort() => Corvane.Tests.Latency.LoopbackPorts.Closed();

    /// <summary>A tag that needs escaping in a path: blank, slash, CJK.</summary>
    private const string S1 = "s1 香港/a";

    /// <summary>
    /// Lines <see cref="S1"/> (socks) and "h1" (http), both to the test's proxy server, "dead" (nothing listens),
    /// "vm" (a type the stub cannot dial). The URL test group fetches <paramref name="testUrl"/> (by default a
    /// port nobody listens on, so every member fails).
    /// </summary>
    private static string Document(int proxyPort, string selectorDefault = "auto-test", string secret = Secret, string? testUrl = null) => $$"""
        {
          "log": {"level": "info"},
          "inbounds": [
            {"type": "tun", "tag": "tun-in", "address": ["172.19.0.1/30"], "auto_route": true},
            {"type": "mixed", "tag": "mixed-in", "listen": "127.0.0.1", "listen_port": 0}
          ],
          "outbounds": [
            {"type": "direct", "tag": "direct"},
            {"type": "socks", "tag": "{{S1}}", "server": "127.0.0.1", "server_port": {{proxyPort}}, "version": "5"},
            {"type": "http", "tag": "h1", "server": "127.0.0.1", "server_port": {{proxyPort}}},
            {"type": "socks", "tag": "dead", "server": "127.0.0.1", "server_port": {{ClosedPort()}}},
            {"type": "vmess", "tag": "vm", "server": "127.0.0.1", "server_port": 9, "uuid": "b831381d-6324-4d53-ad4f-8cda48b30811"},
            {"type": "urltest", "tag": "auto-test", "outbounds": ["dead", "{{S1}}"], "url": "{{testUrl ?? "http://127.0.0.1:" + ClosedPort() + "/generate_204"}}", "interval": "3m", "tolerance": 50},
            {"type": "selector", "tag": "proxy", "outbounds": ["auto-test", "{{S1}}", "h1", "dead", "vm", "direct"], "default": "{{selectorDefault}}"}
          ],
          "route": {"final": "proxy"},
          "experimental": {"clash_api": {"external_controller": "127.0.0.1:0", "secret": "{{secret}}"} }
        }
        """;

    /// <summary>
    /// Sends one request and returns the status with the parsed body. Error statuses come back as
    /// values, since SendAsync does not throw for them. The default header carries the valid
    /// secret, and null leaves the header out. An empty body, as with a 204, gives null because it
    /// would not parse; a non-empty body that is not JSON throws.
    /// </summary>
    private async Task<(int Status, JsonNode? Body)> ApiAsync(HttpMethod method, string url, string? auth = "Bearer " + Secret, string? body = null)
    {
        using var request = new HttpRequestMessage(method, url);
        // Added without validation so that the header goes out exactly as given, including the
        // bare secret without a scheme that one test sends.
        if (auth != null) request.Headers.TryAddWithoutValidation("Authorization", auth);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    [Fact]
    public async Task ControlApi_FromStdin_ChecksTheSecretReportsProxiesTestsDelaysAndSwitches()
    {
        using var upstream = new LoopbackProxy();
        using var origin = new LoopbackHttp();
        // The URL group needs one member that can succeed: "dead" has no listener, while S1
        // reaches the origin through the upstream proxy.
        using var stub = StubProcess.Start(Document(upstream.Port, testUrl: $"http://127.0.0.1:{origin.Port}/generate_204"), "run", "-c", "stdin");
        var api = $"http://127.0.0.1:{await stub.PortOfAsync("clash api")}";
        // The histories and the group's choice asserted below are filled by this first round of
        // tests, so reading them earlier would be a race.
        await stub.WaitForLineAsync(new Regex(@"urltest\[auto-test\]: tested 2 outbound\(s\), now " + Regex.Escape(S1)));
        Assert.Contains(stub.Lines, l => l.Contains("runs no tunnel", StringComparison.Ordinal));

        // Three ways to fail authentication: no header, a wrong token, and the right secret
        // without the "Bearer " prefix.
        Assert.Equal((401, """{"message":"Unauthorized"}"""), Text(await ApiAsync(HttpMethod.Get, api + "/", auth: null)));
        Assert.Equal(401, (await ApiAsync(HttpMethod.Get, api + "/", auth: "Bearer wrong")).Status);
        Assert.Equal(401, (await ApiAsync(HttpMethod.Get, api + "/", auth: Secret)).Status);
        Assert.Equal((200, """{"hello":"clash"}"""), Text(await ApiAsync(HttpMethod.Get, CoreControlApi.RootUrl(api))));

        var proxies = (await ApiAsync(HttpMethod.Get, CoreControlApi.ProxiesUrl(api))).Body!["proxies"]!.AsObject();
        // The comparison is order-sensitive: GLOBAL comes first, then the outbounds in the order
        // the document lists them.
        Assert.Equal(["GLOBAL", "direct", S1, "h1", "dead", "vm", "auto-test", "proxy"], proxies.Select(p => p.Key));
        Assert.Equal("Fallback", (string)proxies["GLOBAL"]!["type"]!);
        // Skip(1) drops GLOBAL, checked above. The API reports its own spelling of the types, for
        // example "socks" as "SOCKS" and "urltest" as "URLTest".
        Assert.Equal(["Direct", "SOCKS", "HTTP", "SOCKS", "VMess", "URLTest", "Selector"], proxies.Skip(1).Select(p => (string)p.Value!["type"]!));
        // A loopback fetch can take less than a millisecond, yet a success has to report at least
        // 1. A failed member shows an empty history instead of an entry with delay 0.
        Assert.True((int)proxies[S1]!["history"]![0]!["delay"]! >= 1);
        Assert.Empty(proxies["dead"]!["history"]!.AsArray());
        Assert.Equal(S1, (string)proxies["auto-test"]!["now"]!);
        Assert.Equal("auto-test", (string)proxies["proxy"]!["now"]!);
        Assert.Equal(["auto-test", S1, "h1", "dead", "vm", "direct"], proxies["proxy"]!["all"]!.AsArray().Select(m => (string)m!));
        // The selector is not a member of the URL group but still has one history entry here, with
        // the tested group "auto-test" as its current choice.
        Assert.Single(proxies["proxy"]!["history"]!.AsArray());

        // A node's delay: the test URL fetched through the line (the test's proxy relays to the loopback origin).
        var testUrl = $"http://127.0.0.1:{origin.Port}/generate_204";
        var delay = await ApiAsync(HttpMethod.Get, CoreControlApi.DelayUrl(api, S1, testUrl, 2000));
        Assert.Equal(200, delay.Status);
        Assert.True(CoreControlApi.ReadDelay(delay.Body!.ToJsonString()) >= 1);
        // A line that cannot be dialed and a line whose server refuses the connection both end in
        // 503, so a caller sees one kind of failure for either cause.
        Assert.Equal((503, """{"message":"An error occurred in the delay test"}"""), Text(await ApiAsync(HttpMethod.Get, CoreControlApi.DelayUrl(api, "vm", testUrl, 2000))));
        Assert.Equal(503, (await ApiAsync(HttpMethod.Get, CoreControlApi.DelayUrl(api, "dead", testUrl, 2000))).Status);
        // Bad parameters give 400: a query with the URL "x" and no time-out, then a time-out of
        // 40000. Both name "dead", so a stub that went on to dial would answer 503 and be caught.
        // An unknown tag gives 404.
        Assert.Equal(400, (await ApiAsync(HttpMethod.Get, api + "/proxies/dead/delay?url=x")).Status);
        Assert.Equal(400, (await ApiAsync(HttpMethod.Get, CoreControlApi.DelayUrl(api, "dead", testUrl, 40000))).Status);
        Assert.Equal(404, (await ApiAsync(HttpMethod.Get, CoreControlApi.DelayUrl(api, "ghost", testUrl, 2000))).Status);

        // The direct line fetches the test URL itself: an answer gives a delay, silence past the time-out gives 504.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // The listener is started but nothing accepts from it. The system still completes the
        // connection, so the request gets no answer and the time-out expires, where a closed port
        // would be refused at once.
        silent.Start();
        // The earlier delay tests have already left lines at the origin. Skipping that many
        // isolates this request, and the group's next round is three minutes away.
        int asked = origin.RequestLines.Count;
        Assert.Equal(200, (await ApiAsync(HttpMethod.Get, CoreControlApi.DelayUrl(api, "direct", $"http://127.0.0.1:{origin.Port}/generate_204", 2000))).Status);
        Assert.Equal("HEAD /generate_204 HTTP/1.1", Assert.Single(origin.RequestLines.Skip(asked)));
        Assert.Equal((504, """{"message":"Timeout"}"""), Text(await ApiAsync(HttpMethod.Get, CoreControlApi.DelayUrl(api, "direct", $"http://{silent.LocalEndpoint}/", 300))));
        // A time-out of 0 is taken as a valid value that expires at once: 504, not the 400 of a
        // bad parameter.
        Assert.Equal(504, (await ApiAsync(HttpMethod.Get, CoreControlApi.DelayUrl(api, S1, testUrl, 0))).Status);

        // Selecting needs membership only: "vm" is accepted although the stub cannot dial it.
        Assert.Equal(204, (await ApiAsync(HttpMethod.Put, CoreControlApi.SelectorUrl(api, "proxy"), body: """{"name":"vm"}""")).Status);
        Assert.Equal("vm", (string)(await ApiAsync(HttpMethod.Get, CoreControlApi.ProxiesUrl(api))).Body!["proxies"]!["proxy"]!["now"]!);
        // Three refused switches: a name that is not a member, a group that is no selector
        // although "dead" is its member, and a body that is not JSON.
        Assert.Equal(400, (await ApiAsync(HttpMethod.Put, CoreControlApi.SelectorUrl(api, "proxy"), body: """{"name":"ghost"}""")).Status);
        Assert.Equal(400, (await ApiAsync(HttpMethod.Put, CoreControlApi.SelectorUrl(api, "auto-test"), body: """{"name":"dead"}""")).Status);
        Assert.Equal(400, (await ApiAsync(HttpMethod.Put, CoreControlApi.SelectorUrl(api, "proxy"), body: "not json")).Status);

        Assert.Equal(204, (await ApiAsync(HttpMethod.Put, CoreControlApi.ConfigsUrl(api), body: Document(upstream.Port))).Status);
        Assert.Equal(204, (await ApiAsync(HttpMethod.Delete, CoreControlApi.ConnectionsUrl(api))).Status);
        Assert.Equal(404, (await ApiAsync(HttpMethod.Get, api + "/nothing")).Status);
    }

    /// <summary>
    /// Turns the body into compact JSON text so that one tuple comparison covers status and
    /// content; JsonNode objects compare by reference. A missing body stays null.
    /// </summary>
    private static (int, string?) Text((int Status, JsonNode? Body) answer) => (answer.Status, answer.Body?.ToJsonString());

    [Fact]
    public async Task PutConfigs_Answers204AndReloadsNothing_AsTheRealCoreDoes()
    {
        using var upstream = new LoopbackProxy();
        using var stub = StubProcess.Start(Document(upstream.Port), "run", "-c", "stdin");
        var api = $"http://127.0.0.1:{await stub.PortOfAsync("clash api")}";

        // The pushed document differs in three observable ways: selector choice, secret and one
        // tag. Replace changes the quoted tag both in its outbound and in the groups that list it,
        // so the document stays consistent and a stub that did load it would show the new values.
        var changed = Document(upstream.Port, selectorDefault: "h1", secret: "another").Replace("\"dead\"", "\"gone\"", StringComparison.Ordinal);
        Assert.Equal(204, (await ApiAsync(HttpMethod.Put, CoreControlApi.ConfigsUrl(api), body: changed)).Status);

        // The old secret, the old outbounds and the old choice: nothing of the pushed document runs.
        var proxies = (await ApiAsync(HttpMethod.Get, CoreControlApi.ProxiesUrl(api))).Body!["proxies"]!;
        Assert.NotNull(proxies["dead"]);
        Assert.Null(proxies["gone"]);
        Assert.Equal("auto-test", (string)proxies["proxy"]!["now"]!);
        Assert.Equal(401, (await ApiAsync(HttpMethod.Get, api + "/", auth: "Bearer another")).Status);
    }

    [Fact]
    public async Task Traffic_StreamsOneLineASecond_WithTheBytesTheMixedInboundCarried()
    {
        using var origin = new LoopbackHttp();
        using var upstream = new LoopbackProxy();
        // With "direct" as the default choice, the fetch below does not depend on the URL group,
        // whose members cannot reach their test URL here.
        using var stub = StubProcess.Start(Document(upstream.Port, selectorDefault: "direct"), "run", "-c", "stdin");
        var api = $"http://127.0.0.1:{await stub.PortOfAsync("clash api")}";
        var mixed = await stub.PortOfAsync("inbound/mixed");

        // A refused request has an ordinary finite answer, so ApiAsync can read it to the end; the
        // accepted stream needs the reader below.
        Assert.Equal(401, (await ApiAsync(HttpMethod.Get, CoreControlApi.TrafficUrl(api), auth: null)).Status);
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var lines = new List<(long Up, long Down)>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        await foreach (var rates in CoreControlClient.ReadTrafficAsync(api, Secret, cancel.Token))
        {
            lines.Add(rates);
            if (lines.Count == 1)
            {
                using var http = new HttpClient(new SocketsHttpHandler { Proxy = new WebProxy("http://127.0.0.1:" + mixed), UseProxy = true });
                Assert.StartsWith("hello from /counted", await http.GetStringAsync($"http://127.0.0.1:{origin.Port}/counted", cancel.Token));
            }
            if (lines.Count == 4) break;
        }

        Assert.Equal((0, 0), lines[0]);
        // The body "hello from /counted" is 19 bytes. It serves as a lower bound, so the check
        // holds whether or not response headers are counted as well.
        Assert.Contains(lines.Skip(1), l => l.Up > 0 && l.Down >= "hello from /counted".Length);
        // Four lines one second apart span about three seconds. The lower bound of 2.5 leaves room
        // for timer jitter but fails if the lines arrive in a burst.
        Assert.InRange(watch.Elapsed.TotalSeconds, 2.5, 30);
    }

    [Fact]
    public async Task MixedInbound_HttpAndSocksClients_ReachALoopbackOriginThroughTheSelectedLine()
    {
        using var upstream = new LoopbackProxy();
        using var origin = new LoopbackHttp();
        var file = Path.Combine(_dir, "config.json");
        File.WriteAllText(file, Document(upstream.Port, selectorDefault: "direct"));
        using var stub = StubProcess.Start(null, "run", "-c", file);
        var mixed = await stub.PortOfAsync("inbound/mixed[mixed-in]");
        var api = $"http://127.0.0.1:{await stub.PortOfAsync("clash api")}";
        var target = $"http://127.0.0.1:{origin.Port}";

        // Absolute-URI request through the direct line: the origin sees the path in origin form.
        Assert.Equal("hello from /a?b=1", await ViaProxyAsync($"http://127.0.0.1:{mixed}", target + "/a?b=1"));
        Assert.Equal("GET /a?b=1 HTTP/1.1", origin.RequestLines[^1]);
        // Starting point for the counts 1, 2 and 3 below. The URL group also dials S1 at startup,
        // but its target is a closed port, and LoopbackProxy counts a request only once the
        // destination has accepted.
        Assert.Equal(0, upstream.Connects);

        // After a switch to the socks line, SOCKS5 clients and CONNECT tunnels go through the test's server.
        Assert.Equal(204, (await ApiAsync(HttpMethod.Put, api + "/proxies/proxy", body: JsonSerializer.Serialize(new { name = S1 }))).Status);
        Assert.Equal("hello from /socks", await ViaProxyAsync($"socks5://127.0.0.1:{mixed}", target + "/socks"));
        Assert.Equal(1, upstream.Connects);
        // The tunnel stays open through this block so that the API has a live connection to list
        // and then to close.
        using (var tunnel = await ConnectTunnelAsync(mixed, origin.Port))
        {
            Assert.Equal(2, upstream.Connects);
            // The socks request's connection ends in the stand-in a moment after its client closed it: wait (up to
            // 10 s) until only the tunnel is listed.
            JsonArray open;
            var until = DateTime.UtcNow.AddSeconds(10);
            while ((open = (await ApiAsync(HttpMethod.Get, api + "/connections")).Body!["connections"]!.AsArray()).Count > 1 && DateTime.UtcNow < until)
                await Task.Delay(50);
            Assert.Equal(S1, (string)Assert.Single(open)!["chains"]![0]!);
            Assert.Equal(204, (await ApiAsync(HttpMethod.Delete, api + "/connections")).Status);
            // A read of 0 bytes means the stub closed the tunnel after the DELETE. WaitAsync turns
            // a tunnel left open into a failure instead of a hang.
            Assert.Equal(0, await tunnel.GetStream().ReadAsync(new byte[16]).AsTask().WaitAsync(TimeSpan.FromSeconds(10)));
        }

        // The http line opens a CONNECT tunnel at the test's server for a plain request too.
        Assert.Equal(204, (await ApiAsync(HttpMethod.Put, api + "/proxies/proxy", body: """{"name":"h1"}""")).Status);
        // An http line could forward a plain request as it stands; the count rising to 3 shows
        // that it was tunnelled with CONNECT.
        Assert.Equal("hello from /http", await ViaProxyAsync($"http://127.0.0.1:{mixed}", target + "/http"));
        Assert.Equal(3, upstream.Connects);

        // A line the stand-in cannot dial: the proxy request is refused, nothing reaches the origin.
        Assert.Equal(204, (await ApiAsync(HttpMethod.Put, api + "/proxies/proxy", body: """{"name":"vm"}""")).Status);
        int seen = origin.RequestLines.Count;
        // GetAsync returns the 502 as a response, where GetStringAsync would throw and hide the
        // status.
        using var refused = await ProxyClient($"http://127.0.0.1:{mixed}").GetAsync(target + "/x");
        Assert.Equal(HttpStatusCode.BadGateway, refused.StatusCode);
        Assert.Equal(seen, origin.RequestLines.Count);
    }

    [Fact]
    public async Task MixedInbound_WithUsers_AsksHttpAndSocksClientsForCredentials()
    {
        using var origin = new LoopbackHttp();
        var file = Path.Combine(_dir, "config.json");
        // The search text includes the closing brace, which matches the mixed inbound's entry and
        // lets "users" be inserted before it. The password contains a blank, so both login methods
        // must carry it unchanged.
        File.WriteAllText(file, Document(ClosedPort(), selectorDefault: "direct")
            .Replace("\"listen_port\": 0}", "\"listen_port\": 0, \"users\": [{\"username\": \"u\", \"password\": \"p w\"}]}", StringComparison.Ordinal));
        using var stub = StubProcess.Start(null, "run", "-c", file);
        var mixed = await stub.PortOfAsync("inbound/mixed[mixed-in]");
        var target = $"http://127.0.0.1:{origin.Port}/";

        using (var anonymous = await ProxyClient($"http://127.0.0.1:{mixed}").GetAsync(target))
            Assert.Equal(HttpStatusCode.ProxyAuthenticationRequired, anonymous.StatusCode);
        // A failed SOCKS handshake produces no HTTP response, so the client reports it as an
        // exception, unlike the 407 an HTTP client receives.
        await Assert.ThrowsAsync<HttpRequestException>(() => ViaProxyAsync($"socks5://127.0.0.1:{mixed}", target));
        using (var wrong = await ProxyClient($"http://127.0.0.1:{mixed}", new NetworkCredential("u", "bad")).GetAsync(target))
            Assert.Equal(HttpStatusCode.ProxyAuthenticationRequired, wrong.StatusCode);
        // Refused clients must not reach the destination. The stub's own URL tests cannot add
        // lines here, because they aim at a closed port.
        Assert.Empty(origin.RequestLines);

        var user = new NetworkCredential("u", "p w");
        Assert.Equal("hello from /", await ProxyClient($"http://127.0.0.1:{mixed}", user).GetStringAsync(target));
        Assert.Equal("hello from /", await ProxyClient($"socks5://127.0.0.1:{mixed}", user).GetStringAsync(target));
    }

    /// <summary>
    /// The scheme of the proxy address, http or socks5, selects the protocol spoken to the inbound.
    /// Each call makes a new handler with its own connection pool, so a request sent after a
    /// selector switch cannot reuse a connection opened under the previous choice.
    /// </summary>
    private static HttpClient ProxyClient(string proxy, NetworkCredential? credentials = null)
        => new(new SocketsHttpHandler { Proxy = new WebProxy(proxy) { Credentials = credentials }, UseProxy = true }) { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Throws HttpRequestException for a status that is not a success. Disposing the client closes
    /// its pooled connections, which lets the stub's connection list shrink afterwards.
    /// </summary>
    private static async Task<string> ViaProxyAsync(string proxy, string url)
    {
        using var client = ProxyClient(proxy);
        return await client.GetStringAsync(url);
    }

    /// <summary>An open CONNECT tunnel to the origin, answered 200 by the stub.</summary>
    private static async Task<TcpClient> ConnectTunnelAsync(int mixedPort, int originPort)
    {
        // The caller owns the returned client and closes the tunnel by disposing it.
        var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, mixedPort);
        var s = client.GetStream();
        await s.WriteAsync(Encoding.ASCII.GetBytes($"CONNECT 127.0.0.1:{originPort} HTTP/1.1\r\nHost: 127.0.0.1:{originPort}\r\n\r\n"));
        var answer = new StringBuilder();
        // Reading one byte at a time stops exactly after the blank line, leaving any tunnel data
        // in the stream. The loop also ends when the stub closes early, and the assertion below
        // then shows what had arrived.
        var one = new byte[1];
        while (!answer.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await s.ReadAsync(one) == 1) answer.Append((char)one[0]);
        Assert.StartsWith("HTTP/1.1 200", answer.ToString(), StringComparison.Ordinal);
        return client;
    }

    [Fact]
    public async Task Run_ControllerPortTaken_FatalLineAndExitOne()
    {
        // Holding this listener open for the whole test makes the stub's own bind to the same
        // address fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var file = Path.Combine(_dir, "config.json");
        // The controller address is the one place in the document where host and port 0 stand
        // together, so nothing else is replaced.
        File.WriteAllText(file, Document(ClosedPort()).Replace("127.0.0.1:0", taken.LocalEndpoint.ToString(), StringComparison.Ordinal));

        var (code, _, err) = await StubProcess.RunAsync("run", "-c", file);

        Assert.Equal(1, code);
        // (?m) lets the line stand anywhere in the error output, since other lines may precede it.
        // The pattern stops before the system's own error text, which differs between platforms.
        Assert.Matches(@"(?m)^FATAL\[\d+\] start service: clash api: listen tcp 127\.0\.0\.1:\d+: ", err);
    }

    [Fact]
    public async Task Run_WithLogOutput_AppendsTimestampedLinesToTheFileNotToStandardError()
    {
        var log = Path.Combine(_dir, "core.log");
        var file = Path.Combine(_dir, "config.json");
        // Backslashes in a Windows path would be escape sequences inside the JSON string, so the
        // path is written with forward slashes.
        File.WriteAllText(file, Document(ClosedPort()).Replace("""{"level": "info"}""", $$"""{"level": "info", "output": "{{log.Replace('\\', '/')}}", "timestamp": true}""", StringComparison.Ordinal));
        using var stub = StubProcess.Start(null, "run", "-c", file);

        // The start line goes to the file, so there is nothing on standard error to wait for and
        // the file is polled for up to 30 seconds.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!(File.Exists(log) && File.ReadAllText(log).Contains(" INFO sing-box started", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "no start line in the log file; stderr:\n" + string.Join("\n", stub.Lines));
            await Task.Delay(50);
        }
        // The stub is stopped before the file is read, so that the stop message is the last line.
        stub.Signal("TERM");
        Assert.Equal(0, await stub.WaitForExitAsync());

        var lines = File.ReadAllLines(log);
        // With timestamps on, a line starts with zone offset, date and time, and the level carries
        // no bracketed number. The tun inbound in the document makes its warning the first line.
        Assert.Matches(@"^[+-]\d{4} \d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2} WARN inbound/tun: ", lines[0]);
        Assert.EndsWith(" INFO sing-box stopped", lines[^1], StringComparison.Ordinal);
        Assert.Empty(stub.Lines);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task Signal_TermOrInt_ClosesListenersAndExitsZero(string signal)
    {
        var file = Path.Combine(_dir, "config.json");
        File.WriteAllText(file, Document(ClosedPort()));
        using var stub = StubProcess.Start(null, "run", "-c", file);
        var port = await stub.PortOfAsync("clash api");
        // The API port is logged while the stub starts; waiting for this line makes the signal
        // meet a core that is fully running.
        await stub.WaitForLineAsync(new Regex("sing-box started"));

        stub.Signal(signal);

        Assert.Equal(0, await stub.WaitForExitAsync());
        Assert.Contains(stub.Lines, l => l.EndsWith("] sing-box stopped", StringComparison.Ordinal));
        // Exit code and log line alone would not show that the port was released; a refused
        // connection does.
        using var probe = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port));
    }

    [Fact]
    public async Task Signal_Hup_SwapsToTheRewrittenFile_AndKeepsRunningOnABrokenOne()
    {
        var file = Path.Combine(_dir, "config.json");
        File.WriteAllText(file, Document(ClosedPort()));
        using var stub = StubProcess.Start(null, "run", "-c", file);
        await stub.WaitForLineAsync(new Regex("sing-box started"));

        // The file must be complete before the signal is sent, because the signal is what makes
        // the stub read it.
        File.WriteAllText(file, Document(ClosedPort(), selectorDefault: "direct", secret: "second"));
        // Lines up to this count belong to the first configuration. The reloaded one asks for port
        // 0 again and may get another port, so its address is taken from a "clash api" line logged
        // after this point.
        int before = stub.Lines.Count;
        stub.Signal("HUP");
        await stub.WaitForLineAsync(new Regex("sing-box reloaded"));
        var api = "http://127.0.0.1:" + Regex.Match(stub.Lines.Skip(before).Last(l => l.Contains("clash api", StringComparison.Ordinal)), @":(\d+)$").Groups[1].Value;
        var proxy = await ApiAsync(HttpMethod.Get, api + "/proxies/proxy", auth: "Bearer second");
        Assert.Equal("direct", (string)proxy.Body!["now"]!);

        File.WriteAllText(file, """{"outbounds": [{"type": "dns", "tag": "d"}]}""");
        stub.Signal("HUP");
        await stub.WaitForLineAsync(new Regex(@"^ERROR\[\d+\] reload: .*unknown outbound type: dns"));
        // The same port and the second secret still work, so the failed reload left the running
        // configuration in place.
        Assert.Equal(200, (await ApiAsync(HttpMethod.Get, api + "/", auth: "Bearer second")).Status);

        // The broken file must not leave the stub unable to handle later signals or to exit with
        // 0.
        stub.Signal("TERM");
        Assert.Equal(0, await stub.WaitForExitAsync());
    }
}
