using System.Text;
using System.Text.Json.Nodes;
using Corvane.App.Verbs;
using Corvane.DevServer;
using Corvane.Tests.Latency;
using Corvane.Tests.Support;

namespace Corvane.Tests.App;

/// <summary>`links test`: a body's lines measured with the latency tester's batch, over the demo tenant's lines.</summary>
public sealed class LinksTestVerbTests : IDisposable
{
    private readonly DevTenant _tenant = new();
    private readonly CheckServer _page = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-links-test-").FullName;

    public LinksTestVerbTests() => _tenant.Start();

    public void Dispose()
    {
        _page.Dispose();
        _tenant.Dispose();
        Directory.Delete(_dir, true);
    }

    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = LinksVerb.Execute(["test", .. args], stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    private string File(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    private async Task<string> BodyAsync(string id)
    {
        using var http = new HttpClient();
        return await http.GetStringAsync(HttpTenant.SubscriptionUrl(_tenant.SubscriptionServer, _tenant.Data.FindSubscription(id)!));
    }

    /// <summary>The demo's fixed lines and its backup lines (served as Base64) in one file of share links.</summary>
    private async Task<string> DemoLinksFileAsync() =>
        File("demo.txt", await BodyAsync("fixed") + Encoding.UTF8.GetString(Convert.FromBase64String(await BodyAsync("backup"))));

    private static string[][] Rows(string stdout) =>
        stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split('\t')).ToArray();

    private static int Ms(string text)
    {
        Assert.EndsWith("ms", text);
        return int.Parse(text[..^2], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task OverTheDemosLines_EveryServerAnswersAConnect_AndRequestsThroughTheNodesShowTheirDifferingDelays()
    {
        var file = await DemoLinksFileAsync();
        var tags = new[] { "香港 01", "日本 01", "新加坡 01", "美国 01", "台湾 01" };

        var (exit, stdout, stderr) = Run(file);
        Assert.True(exit == 0, stderr);
        var rows = Rows(stdout);
        Assert.Equal(tags, rows.Select(r => r[0]));
        Assert.All(rows, r => Assert.Equal(3, r.Length));
        Assert.All(rows, r => Assert.InRange(Ms(r[2]), 1, LatencyTester.DefaultTimeout - 1));
        Assert.Equal(_tenant.NodeFor("香港 01")!.Port, int.Parse(rows[0][1]["127.0.0.1:".Length..], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(new[] { "links: 1/5 tested", "links: 2/5 tested", "links: 3/5 tested", "links: 4/5 tested", "links: 5/5 tested" },
            stderr.Split('\n').Where(l => l.Contains("tested", StringComparison.Ordinal)).Select(l => l.TrimEnd('\r')));

        (exit, stdout, stderr) = Run(file, "--http", _page.Url + "/check");
        Assert.Equal(1, exit); // the trojan lines cannot be spoken without the core
        rows = Rows(stdout);
        Assert.Equal(tags, rows.Select(r => r[0]));
        var delays = new Dictionary<string, int>();
        foreach (var tag in new[] { "香港 01", "日本 01", "台湾 01" })
        {
            var row = rows.Single(r => r[0] == tag);
            delays[tag] = Ms(row[2]);
            Assert.True(delays[tag] >= _tenant.NodeFor(tag)!.Delay.TotalMilliseconds - 5, $"{tag}: {row[2]}");
        }
        Assert.Equal(3, delays.Values.Distinct().Count());
        Assert.All(rows.Where(r => r[0] is "新加坡 01" or "美国 01"), r => Assert.Equal(new[] { "Error", "无法不经内核经由 trojan 线路发送请求" }, r[2..]));
        Assert.Equal(3, _page.RequestLines.Count);
        Assert.All(_page.RequestLines, l => Assert.Equal("HEAD /check HTTP/1.1", l));
    }

    [Fact]
    public async Task AJsonServerListOfTheDemoIsReadToo()
    {
        var (exit, stdout, stderr) = Run(File("area-hk.json", await BodyAsync("area-hk")), "--concurrency", "1");
        Assert.True(exit == 0, stderr);
        Assert.Equal(new[] { "香港 动态 1", "香港 动态 2" }, Rows(stdout).Select(r => r[0]));
    }

    [Fact]
    public void AClosedPortPrintsTheFailureText_AndJsonHoldsEveryField()
    {
        int closed = LoopbackPorts.Closed();
        var node = _tenant.NodeFor("香港 01")!;
        var file = File("mixed.txt", $"socks://demo:hk-01-secret@127.0.0.1:{node.Port}#up\nsocks://demo:x@127.0.0.1:{closed}#down\n");

        var (exit, stdout, _) = Run(file, "--tcp");
        Assert.Equal(1, exit);
        Assert.Equal($"down\t127.0.0.1:{closed}\tError\t连接失败", Rows(stdout)[1].Aggregate((a, b) => a + "\t" + b));

        (exit, stdout, _) = Run(file, "--json", "--timeout", "3000");
        Assert.Equal(1, exit);
        var report = JsonNode.Parse(stdout)!.AsObject();
        Assert.Equal(new[] { "up", "down" }, report.Select(p => p.Key));
        Assert.Equal("""{"delay":100001,"success":false,"error":"连接失败","text":"Error"}""",
            report["down"]!.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        var up = report["up"]!;
        Assert.True((bool)up["success"]!);
        Assert.Null(up["error"]);
        Assert.Equal((int)up["delay"]! + "ms", (string)up["text"]!);
    }

    [Fact]
    public void TimeOutsOfBothTestsReadTimeout()
    {
        using var unanswering = new LoopbackPorts.Unanswering();
        var (exit, stdout, _) = Run(File("silent.txt", $"socks://127.0.0.1:{unanswering.Port}#silent\n"), "--timeout", "300");
        Assert.Equal(1, exit);
        Assert.Equal(new[] { "silent", $"127.0.0.1:{unanswering.Port}", "Timeout", "连接超时" }, Rows(stdout).Single());

        _page.Hang = true;
        var node = _tenant.NodeFor("香港 01")!;
        (exit, stdout, _) = Run(File("hang.txt", $"socks://demo:hk-01-secret@127.0.0.1:{node.Port}#hang\n"), "--http", _page.Url, "--timeout", "300");
        Assert.Equal(1, exit);
        Assert.Equal(new[] { "Timeout", "请求超时" }, Rows(stdout).Single()[2..]);
    }

    [Fact]
    public void TwoLinesWithOneTagEachKeepTheirOwnRow_AndJsonKeepsTheLaterAsTheBatchDoes()
    {
        int closed = LoopbackPorts.Closed();
        var node = _tenant.NodeFor("香港 01")!;
        var file = File("same.txt", $"socks://127.0.0.1:{node.Port}#same\nsocks://127.0.0.1:{closed}#same\n");

        var rows = Rows(Run(file).Out);
        Assert.Equal(2, rows.Length);
        Assert.EndsWith("ms", rows[0][2]);
        Assert.Equal("Error", rows[1][2]);

        var report = JsonNode.Parse(Run(file, "--json").Out)!.AsObject();
        Assert.Equal("Error", (string)Assert.Single(report).Value!["text"]!);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a b")]
    [InlineData("a --bogus")]
    [InlineData("a --tcp --http http://127.0.0.1/")]
    [InlineData("a --http")]
    [InlineData("a --http ftp://127.0.0.1/")]
    [InlineData("a --http /relative")]
    [InlineData("a --timeout 0")]
    [InlineData("a --timeout 600001")]
    [InlineData("a --timeout 1.5")]
    [InlineData("a --concurrency 0")]
    [InlineData("a --concurrency -1")]
    [InlineData("a --concurrency")]
    public void BadArgumentsAreUsageErrors(string args)
    {
        var (exit, stdout, stderr) = Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, exit);
        Assert.Equal("", stdout);
        Assert.Contains("usage: Corvane.App " + LinksTestCommand.UsageLine, stderr);
    }

    [Fact]
    public void AMissingFileOrABodyWithoutLinesExitsWithOne()
    {
        var (exit, _, stderr) = Run(Path.Combine(_dir, "missing.txt"));
        Assert.Equal(1, exit);
        Assert.StartsWith("links: cannot read ", stderr);

        (exit, _, stderr) = Run(File("empty.txt", "not a link\n\n"));
        Assert.Equal(1, exit);
        Assert.StartsWith("links: no line could be parsed from ", stderr);
    }

    [Fact]
    public void TheExecutablePrintsRowsOnStandardOutputAndProgressOnStandardError()
    {
        int closed = LoopbackPorts.Closed();
        var run = AppProcess.Run(Path.Combine(_dir, "data"), ["links", "test", File("closed.txt", $"http://127.0.0.1:{closed}#closed\n")]);

        Assert.Equal(1, run.Exit);
        Assert.Equal($"closed\t127.0.0.1:{closed}\tError\t连接失败", run.Out.TrimEnd());
        Assert.Contains("links: testing 1 line(s) by TCP connect (time-out 10000 ms, 8 at once)", run.Err);
        Assert.Contains("links: 1/1 tested", run.Err);
    }
}
