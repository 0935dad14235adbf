using System.Net;
using System.Text.Json.Nodes;
using Corvane.App.Verbs;
using Corvane.DevServer;
using Corvane.Tests.CoreStub;
using Corvane.Tests.Latency;
using Corvane.Tests.ProxyCore;

namespace Corvane.Tests.DevServer;

/// <summary>
/// The road a demo user's page takes: the generator's document for a demo line, run by the stand-in core as a
/// child process, a request to the core's mixed inbound, and the tenant's node that carries it.
/// </summary>
[Collection("Engine")]
public sealed class DemoNodeCoreTests : IDisposable
{
    private readonly DevTenant _tenant = new();
    private readonly CheckServer _page = new();

    public DemoNodeCoreTests() => _tenant.Start();

    public void Dispose()
    {
        _page.Dispose();
        _tenant.Dispose();
    }

    [Theory]
    [InlineData("香港 01")] // the core's socks outbound to the SOCKS5 node
    [InlineData("日本 01")] // the core's http outbound, CONNECT to the HTTP node
    public async Task APageFetchedThroughTheCoresMixedInboundArrivesThroughTheSelectedDemoNode(string tag)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var body = await http.GetStringAsync(HttpTenant.SubscriptionUrl(_tenant.SubscriptionServer, _tenant.Data.FindSubscription("fixed")!));
        var lines = SubscriptionParser.Parse(body, "127.0.0.1");
        var selected = lines.Single(l => l.tag == tag);

        string document;
        using (var scope = new ProxyCoreScope())
        {
            // The core's own delay test goes to the test's page too: nothing leaves the machine.
            ProxyCoreSettings.connectivityCheckUrl = _page.Url + "/generate_204";
            document = ConfigVerb.Generate(lines, selected, RouteType.Global) ?? throw new Xunit.Sdk.XunitException("no document");
        }
        var doc = JsonNode.Parse(document)!.AsObject();
        var mixed = doc["inbounds"]!.AsArray().Single(i => (string?)i!["type"] == "mixed")!;
        Assert.Equal(("127.0.0.1", 1080), ((string?)mixed["listen"], (int)mixed["listen_port"]!));
        Assert.Equal(tag, (string?)doc["outbounds"]!.AsArray().Single(o => (string?)o!["type"] == selected.type)!["tag"]);
        // Tests run side by side on one machine, so the core takes free ports instead of 1080 and 9090.
        mixed["listen_port"] = 0;
        doc["experimental"]!["clash_api"]!["external_controller"] = "127.0.0.1:0";

        using var core = StubProcess.Start(doc.ToJsonString(), "run", "-c", "stdin");
        int port = await core.PortOfAsync("inbound/mixed[mixed-in]");
        using var client = new HttpClient(new SocketsHttpHandler { Proxy = new WebProxy($"http://127.0.0.1:{port}"), UseProxy = true })
        {
            Timeout = TimeSpan.FromSeconds(20),
        };
        using var answer = await client.GetAsync(_page.Url + "/through-the-core");

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains("GET /through-the-core HTTP/1.1", _page.RequestLines);
        var node = _tenant.NodeFor(tag)!;
        Assert.True(node.CarriedTo("127.0.0.1", new Uri(_page.Url).Port) >= 1, string.Join("\n", core.Lines));
        Assert.All(_tenant.ProxyNodes.Where(n => n != node), n => Assert.Equal(0, n.Carried));
    }
    /// <summary>The carrying demo lines as core outbounds (with their credentials) behind a selector; free ports.</summary>
    private async Task<(string Document, List<string> Tags)> DemoLinesDocumentAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var lines = new List<OutboundConfig>();
        foreach (var id in new[] { "fixed", "backup" })
        {
            var sub = _tenant.Data.FindSubscription(id)!;
            var body = await http.GetStringAsync(HttpTenant.SubscriptionUrl(_tenant.SubscriptionServer, sub));
            if (sub.Format == "base64") body = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(body.Trim()));
            lines.AddRange(SubscriptionParser.Parse(body, "127.0.0.1").Where(l => l.type is "socks" or "http"));
        }
        var outbounds = new JsonArray();
        foreach (var line in lines)
        {
            var o = line.ToJsonObject();
            o["tag"] = line.tag;
            outbounds.Add(o);
        }
        var tags = lines.Select(l => l.tag!).ToList();
        outbounds.Add(new JsonObject { ["type"] = "selector", ["tag"] = "proxy", ["outbounds"] = new JsonArray(tags.Select(t => (JsonNode)t!).ToArray()) });
        var doc = new JsonObject
        {
            ["log"] = new JsonObject { ["level"] = "info" },
            ["inbounds"] = new JsonArray(new JsonObject { ["type"] = "mixed", ["tag"] = "mixed-in", ["listen"] = "127.0.0.1", ["listen_port"] = 0 }),
            ["outbounds"] = outbounds,
            ["route"] = new JsonObject { ["final"] = "proxy" },
            ["experimental"] = new JsonObject { ["clash_api"] = new JsonObject { ["external_controller"] = "127.0.0.1:0", ["secret"] = "demo-secret" } },
        };
        return (doc.ToJsonString(), tags);
    }

    private static async Task<(int Status, string Body)> DelayAsync(HttpClient api, string baseUrl, string tag, string testUrl, int timeout)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, CoreControlApi.DelayUrl(baseUrl, tag, testUrl, timeout));
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer demo-secret");
        using var answer = await api.SendAsync(request);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheCoresDelayTestFetchesTheTestUrlThroughEachDemoNode_SoTheDelaysAreTheNodesAndDiffer()
    {
        var (document, tags) = await DemoLinesDocumentAsync();
        Assert.Equal(new[] { "香港 01", "日本 01", "台湾 01" }, tags);
        using var core = StubProcess.Start(document, "run", "-c", "stdin");
        var baseUrl = $"http://127.0.0.1:{await core.PortOfAsync("clash api")}";
        using var api = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var testUrl = _page.Url + "/generate_204";

        var delays = new Dictionary<string, int>();
        foreach (var tag in tags)
        {
            int carried = _tenant.NodeFor(tag)!.CarriedTo("127.0.0.1", new Uri(_page.Url).Port);
            // Twice, the faster counts: the stand-in's first request of a kind pays for its own start-up.
            delays[tag] = int.MaxValue;
            for (int i = 0; i < 2; i++)
            {
                var (status, body) = await DelayAsync(api, baseUrl, tag, testUrl, 5000);
                Assert.True(status == 200, tag + ": " + status + " " + body + "\n" + string.Join("\n", core.Lines));
                delays[tag] = Math.Min(delays[tag], CoreControlApi.ReadDelay(body) ?? -1);
            }
            // The test page was asked through the node itself, with the line's credentials.
            Assert.Equal(carried + 2, _tenant.NodeFor(tag)!.CarriedTo("127.0.0.1", new Uri(_page.Url).Port));
            // The node's timer may end a millisecond before the core's clock says its added delay is over, and the
            // core reports whole milliseconds: two of slack below it.
            Assert.InRange(delays[tag], (int)_tenant.NodeFor(tag)!.Delay.TotalMilliseconds - 2, 5000);
        }
        Assert.All(_page.RequestLines, l => Assert.StartsWith("HEAD /generate_204 ", l, StringComparison.Ordinal));
        Assert.True(delays["香港 01"] < delays["日本 01"] && delays["日本 01"] < delays["台湾 01"], string.Join(", ", delays));

        // The tenant's own check page (what --demo points the check at) answers 204 through the nodes too.
        var (checkStatus, _) = await DelayAsync(api, baseUrl, "日本 01", _tenant.ConnectivityCheckUrl, 5000);
        Assert.Equal(200, checkStatus);
        using (var direct = await api.GetAsync(_tenant.ConnectivityCheckUrl)) Assert.Equal(HttpStatusCode.NoContent, direct.StatusCode);

        // Past the time-out the core answers 504 "Timeout"; a page that cannot be reached through the node, 503.
        var (timedOut, timeoutBody) = await DelayAsync(api, baseUrl, "台湾 01", testUrl, 50);
        Assert.Equal((504, """{"message":"Timeout"}"""), (timedOut, timeoutBody));
        var (failed, failedBody) = await DelayAsync(api, baseUrl, "香港 01", "http://127.0.0.1:" + Corvane.Tests.Latency.LoopbackPorts.Closed() + "/", 5000);
        Assert.Equal((503, """{"message":"An error occurred in the delay test"}"""), (failed, failedBody));
    }
}
