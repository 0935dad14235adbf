/*
 * These tests drive the proxy nodes of a running DevTenant over real loopback connections and
 * watch a CheckServer page as the destination. The constructor starts the tenant, NodeFor finds a
 * node by its line's tag, and LineOf supplies the secret that node expects. Most tests then send
 * traffic through ClientThrough, while two speak CONNECT or SOCKS5 by hand to see the exact
 * replies. Results are checked from both ends: the node's carried counters and the request lines
 * the page recorded. xUnit builds a new instance for each test case, so counters and recorded
 * lines start empty every time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Corvane.DevServer;
using Corvane.Tests.Latency;

namespace Corvane.Tests.DevServer;

/// <summary>The demo's lines that carry traffic: the tenant's SOCKS5 and HTTP proxies on loopback.</summary>
public sealed class DemoNodeTests : IDisposable
{
    private readonly DevTenant _tenant = new();
    private readonly CheckServer _page = new();

    /// <summary>
    /// The nodes' ports are read only after this call, so the tenant has to be running before a
    /// test body begins.
    /// </summary>
    public DemoNodeTests() => _tenant.Start();

    public void Dispose()
    {
        _page.Dispose();
        _tenant.Dispose();
    }

    private int PagePort => new Uri(_page.Url).Port;

    /// <summary>
    /// Single makes the tag a key across all subscriptions: a missing tag or one used by two lines
    /// throws here instead of giving a wrong secret.
    /// </summary>
    private static DevLine LineOf(DevTenant tenant, string tag) => tenant.Data.Subscriptions.SelectMany(s => s.Lines).Single(l => l.Tag == tag);

    private static HttpClient ClientThrough(ProxyNode node, string? user, string? password)
    {
        var proxy = new WebProxy(new Uri($"{(node.Kind == "socks" ? "socks5" : "http")}://127.0.0.1:{node.Port}"));
        if (user != null) proxy.Credentials = new NetworkCredential(user, password);
        return new HttpClient(new SocketsHttpHandler { Proxy = proxy, UseProxy = true }) { Timeout = TimeSpan.FromSeconds(20) };
    }

    [Fact]
    public async Task DemoBodiesNameEveryNodeAsASocksOrHttpLinkWithItsCredentials_AndTheDelaysDiffer()
    {
        using var http = new HttpClient();
        var lines = new List<OutboundConfig>();
        foreach (var id in new[] { "fixed", "backup" })
        {
            var body = await http.GetStringAsync(HttpTenant.SubscriptionUrl(_tenant.SubscriptionServer, _tenant.Data.FindSubscription(id)!));
            // The "backup" subscription is served as Base64 around its links, while "fixed" is
            // plain text, so only the former is decoded before parsing.
            if (id == "backup") body = Encoding.UTF8.GetString(Convert.FromBase64String(body));
            lines.AddRange(SubscriptionParser.Parse(body, "127.0.0.1"));
        }

        var carrying = lines.Where(l => l.type is "socks" or "http").ToList();
        // The sequence is compared in order, so it depends on "fixed" being fetched before
        // "backup" and on the parser keeping the order of the links.
        Assert.Equal(new[] { ("香港 01", "socks"), ("日本 01", "http"), ("台湾 01", "http") }, carrying.Select(l => (l.tag!, l.type!)));
        Assert.Equal(3, _tenant.ProxyNodes.Count);
        foreach (var line in carrying)
        {
            var node = _tenant.NodeFor(line.tag!);
            Assert.NotNull(node);
            Assert.Equal((node.Kind, node.Port), (line.type, line.serverPort));
            Assert.Equal(("demo", LineOf(_tenant, line.tag!).Secret), (line.GetOption<string?>("username", null), line.GetOption<string?>("password", null)));
        }
        // Three distinct values among three nodes means that no two share a delay.
        Assert.Equal(3, _tenant.ProxyNodes.Select(n => n.Delay).Distinct().Count());
        Assert.All(_tenant.ProxyNodes, n => Assert.True(n.Delay > TimeSpan.Zero));
        // The other lines still have listeners that only accept.
        Assert.All(lines.Except(carrying), l => Assert.Null(_tenant.NodeFor(l.tag!)));
    }

    [Theory]
    [InlineData("香港 01")] // SOCKS5 with user and password
    [InlineData("日本 01")] // a plain HTTP proxy request with an absolute address
    public async Task EachNodeCarriesAPageToItsDestination_AfterItsOwnDelay_AndCountsIt(string tag)
    {
        var node = _tenant.NodeFor(tag)!;
        using var client = ClientThrough(node, "demo", LineOf(_tenant, tag).Secret);

        // The watch covers the proxy handshake and the page as well as the delay, so the elapsed
        // time can only be held to a lower bound.
        var watch = Stopwatch.StartNew();
        using var answer = await client.GetAsync(_page.Url + "/page?q=1");
        watch.Stop();

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // The count for this destination and the node's total are both one, so the request was
        // carried once and nothing else went through the node.
        Assert.Equal(1, node.CarriedTo("127.0.0.1", PagePort));
        Assert.Equal(1, node.Carried);
        Assert.True(node.BytesCarried > 0);
        Assert.All(_tenant.ProxyNodes.Where(n => n != node), n => Assert.Equal(0, n.Carried));
        // The destination got an ordinary request: the path alone, without the proxy's credentials.
        Assert.Equal("GET /page?q=1 HTTP/1.1", Assert.Single(_page.RequestLines));
        // The delay is waited for real (a small allowance for the timer's granularity).
        Assert.True(watch.Elapsed >= node.Delay - TimeSpan.FromMilliseconds(5), $"{watch.Elapsed} < {node.Delay}");
    }

    [Fact]
    public async Task PlainRequestsForTwoDestinationsOnOneClientEachReachTheirOwn()
    {
        // Both pages keep their connections open after an answer; the client pools its proxy connections.
        using var other = new CheckServer();
        var node = _tenant.NodeFor("日本 01")!;
        using var client = ClientThrough(node, "demo", LineOf(_tenant, "日本 01").Secret);

        // The second pass can run over proxy connections kept from the first. A node that tied a
        // connection to its first destination would then deliver "/first" or "/second" to the
        // wrong page, and the recorded lines below would show it.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(_page.Url + "/first")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(other.Url + "/second")).StatusCode);
        }

        Assert.Equal(new[] { "GET /first HTTP/1.1", "GET /first HTTP/1.1" }, _page.RequestLines);
        Assert.Equal(new[] { "GET /second HTTP/1.1", "GET /second HTTP/1.1" }, other.RequestLines);
        Assert.Equal(2, node.CarriedTo("127.0.0.1", new Uri(other.Url).Port));
    }

    /// <summary>
    /// Reads up to and including the blank line that ends an HTTP head. Taking one byte at a time
    /// leaves whatever follows in the stream for the next read, which matters once the connection
    /// has become a tunnel. If the peer closes early, the part received so far is returned and the
    /// caller's assertion fails on it.
    /// </summary>
    private static async Task<string> ReadHeadAsync(NetworkStream s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(one) == 0) break;
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    private static string Basic(string user, string password) => Convert.ToBase64String(Encoding.UTF8.GetBytes(user + ":" + password));

    [Fact]
    public async Task HttpNodeTunnelsConnect_AndAsksForCredentialsOnTheSameConnection()
    {
        var node = _tenant.NodeFor("台湾 01")!;
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, node.Port);
        var s = tcp.GetStream();
        var target = "127.0.0.1:" + PagePort;

        // The first CONNECT carries no credentials on purpose, to draw the 407 challenge.
        await s.WriteAsync(Encoding.ASCII.GetBytes($"CONNECT {target} HTTP/1.1\r\nHost: {target}\r\n\r\n"));
        var challenge = await ReadHeadAsync(s);
        Assert.StartsWith("HTTP/1.1 407 ", challenge);
        Assert.Contains("Proxy-Authenticate: Basic", challenge);
        // A challenged request does not count as carried.
        Assert.Equal(0, node.Carried);

        // The retry uses the same stream, so the node must keep the connection open after its 407.
        // Only the head of that reply was read: a body behind it would come first in the next read
        // and break the check for 200.
        await s.WriteAsync(Encoding.ASCII.GetBytes($"CONNECT {target} HTTP/1.1\r\nHost: {target}\r\nProxy-Authorization: Basic {Basic("demo", LineOf(_tenant, "台湾 01").Secret)}\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 200 ", await ReadHeadAsync(s));
        // From here the bytes pass through the tunnel to the page, so the request names a bare
        // path and has no proxy header.
        await s.WriteAsync(Encoding.ASCII.GetBytes("GET /through HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 200 ", await ReadHeadAsync(s));
        Assert.Equal("GET /through HTTP/1.1", Assert.Single(_page.RequestLines));
        Assert.Equal(1, node.CarriedTo("127.0.0.1", PagePort));
    }

    /// <summary>
    /// Each row is a tag, a user and a password: no credentials at all, a wrong password, or a user
    /// other than "demo". MemberData reads this by name, so it has to stay public and static.
    /// </summary>
    public static TheoryData<string, string?, string?> RefusedClients => new()
    {
        { "香港 01", null, null },
        { "香港 01", "demo", "wrong" },
        { "香港 01", "someone", "hk-01-secret" },
        { "日本 01", null, null },
        { "日本 01", "demo", "wrong" },
    };

    [Theory]
    [MemberData(nameof(RefusedClients))]
    public async Task ClientsWithoutTheLinesCredentialsGetNothingCarried(string tag, string? user, string? password)
    {
        var node = _tenant.NodeFor(tag)!;
        using var client = ClientThrough(node, user, password);
        // The refusal surfaces differently by protocol. A failed SOCKS5 handshake leaves no HTTP
        // response, so HttpClient throws, whereas an HTTP proxy answers with a 407 that the client
        // returns as an ordinary response.
        if (node.Kind == "socks")
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetAsync(_page.Url));
        else
            Assert.Equal(HttpStatusCode.ProxyAuthenticationRequired, (await client.GetAsync(_page.Url)).StatusCode);
        Assert.Equal(0, node.Carried);
        // Checking the page as well shows that the request did not reach the destination, whatever
        // the node's counter says.
        Assert.Empty(_page.RequestLines);
    }

    /// <summary>A port nobody listens on: bound by the OS, then released.</summary>
    private static int ClosedPort() => Corvane.Tests.Latency.LoopbackPorts.Closed();

    [Fact]
    public async Task ARefusedDestinationIsReportedInEachProtocol()
    {
        int closed = ClosedPort();
        var socks = _tenant.NodeFor("香港 01")!;
        using (var tcp = new TcpClient())
        {
            await tcp.ConnectAsync(IPAddress.Loopback, socks.Port);
            var s = tcp.GetStream();
            var user = Encoding.ASCII.GetBytes("demo");
            var pass = Encoding.ASCII.GetBytes(LineOf(_tenant, "香港 01").Secret);
            // SOCKS5 greeting: version 5, one method offered, method 2 (user name and password).
            // The reply 5, 2 accepts that method.
            await s.WriteAsync(new byte[] { 5, 1, 2 });
            var reply = new byte[2];
            await s.ReadExactlyAsync(reply);
            Assert.Equal(new byte[] { 5, 2 }, reply);
            // The login message has its own version, 1, and puts a one-byte length before each
            // field, so neither may exceed 255 bytes. A second reply byte of 0 means success.
            await s.WriteAsync((byte[])[1, (byte)user.Length, .. user, (byte)pass.Length, .. pass]);
            await s.ReadExactlyAsync(reply);
            Assert.Equal(new byte[] { 1, 0 }, reply);
            // Version 5, command 1 (connect), a reserved 0, address type 1 (IPv4), the four
            // address bytes, then the port with its high byte first: port 8080 would be sent as
            // 31, 144.
            await s.WriteAsync(new byte[] { 5, 1, 0, 1, 127, 0, 0, 1, (byte)(closed >> 8), (byte)closed });
            // A reply with an IPv4 address is ten bytes long: four fixed ones, four of address and
            // two of port. The second byte is the result code.
            var head = new byte[10];
            await s.ReadExactlyAsync(head);
            Assert.Equal(5, head[1]); // connection refused
        }

        var http = _tenant.NodeFor("日本 01")!;
        using var client = ClientThrough(http, "demo", LineOf(_tenant, "日本 01").Secret);
        // In plain HTTP proxying the node itself has to answer for the failed connection, and it
        // does so with 502.
        Assert.Equal(HttpStatusCode.BadGateway, (await client.GetAsync($"http://127.0.0.1:{closed}/")).StatusCode);
        Assert.Equal(0, socks.Carried + http.Carried);
    }

    [Fact]
    public void DataFileKeepsTheDelays_AndAFileWithoutThemGivesNodesWithoutDelay()
    {
        var json = JsonNode.Parse(TenantData.Demo().ToJson())!.AsObject();
        // The list holds the same JsonObject instances as the tree, so removing a key from them
        // below changes what is written to the file.
        var lines = json["subscriptions"]!.AsArray().SelectMany(s => s!["lines"]!.AsArray()).Select(l => l!.AsObject()).ToList();
        Assert.Equal(40, (int)lines.Single(l => (string?)l["tag"] == "香港 01")["delayMs"]!);

        // A file written before lines had delays.
        foreach (var line in lines) line.Remove("delayMs");
        var path = Path.Combine(Path.GetTempPath(), "corvane-tenant-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json.ToJsonString());
        try
        {
            // The tenant's scope is the try block, so it is disposed before the finally clause
            // deletes its data file.
            using var tenant = new DevTenant(TenantData.Load(path));
            tenant.Start();
            Assert.Equal(3, tenant.ProxyNodes.Count);
            Assert.All(tenant.ProxyNodes, n => Assert.Equal(TimeSpan.Zero, n.Delay));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public async Task JsonServerListsCarryTheHttpLinesCredentialsWithoutTls()
    {
        var data = TenantData.Demo();
        // This is added before the tenant is constructed from the data. The socks line sets no
        // delay, and the two secrets differ so that a mix-up between the lines would show.
        data.Subscriptions.Add(new DevSubscription
        {
            Id = "json-nodes", Format = "json",
            Lines = { new DevLine { Type = "http", Tag = "h", DelayMs = 5, Secret = "s1" }, new DevLine { Type = "socks", Tag = "s", Secret = "s2" } },
        });
        using var tenant = new DevTenant(data);
        tenant.Start();
        using var http = new HttpClient();
        var body = await http.GetStringAsync(HttpTenant.SubscriptionUrl(tenant.SubscriptionServer, data.FindSubscription("json-nodes")!));

        var lines = SubscriptionParser.ParseServerJson(body);
        Assert.Equal(new[] { "h", "s" }, lines.Select(l => l.tag));
        Assert.All(lines, l => Assert.Equal(tenant.NodeFor(l.tag!)!.Port, l.serverPort));
        Assert.Equal(("demo", "s1"), (lines[0].GetOption<string?>("username", null), lines[0].GetOption<string?>("password", null)));
        // The node speaks plain HTTP, so a "tls" entry would make a client open the connection
        // with a handshake the node does not expect.
        Assert.False(lines[0]._extra.ContainsKey("tls"));
        // And the node takes those credentials.
        using var client = ClientThrough(tenant.NodeFor("h")!, "demo", "s1");
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(_page.Url)).StatusCode);
    }
}
