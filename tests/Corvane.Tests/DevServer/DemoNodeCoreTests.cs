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
}
