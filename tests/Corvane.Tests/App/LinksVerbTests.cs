using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Corvane.App.Verbs;
using Corvane.Engine;
using Corvane.Tests.Subscription;
using Corvane.Tests.Support;

namespace Corvane.Tests.App;

[Collection("Engine")]
public sealed class LinksVerbTests : IDisposable
{
    private readonly HeadlessHarness _h = new();
    private readonly ConsoleCapture _console = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-links-").FullName;

    public void Dispose()
    {
        _console.Dispose();
        _h.Dispose();
        Directory.Delete(_dir, true);
    }

    private const string Body = "vless://u@127.0.0.1:443?security=tls#%E9%A6%99%E6%B8%AF01\nnot a link\ntrojan://pw@t.example.com:443#t\n";

    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = LinksVerb.Execute(args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    private string File(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void ParseFile_PrintsOneJsonArrayOfOutbounds()
    {
        var (exit, stdout, stderr) = Run("parse", File("body.txt", Body), "--download-host", "sub.example.com");
        Assert.True(exit == 0, stderr);
        var array = JsonNode.Parse(stdout)!.AsArray();
        Assert.Equal(2, array.Count);
        Assert.Equal(("vless", "香港01", "sub.example.com"), ((string)array[0]!["type"]!, (string)array[0]!["tag"]!, (string)array[0]!["server"]!));
        Assert.Equal("t.example.com", (string)array[1]!["server"]!);
    }

    [Fact]
    public void ParseFile_Base64BodyAndJsonList()
    {
        var (exit, stdout, _) = Run("parse", File("b64.txt", Convert.ToBase64String(Encoding.UTF8.GetBytes(Body))));
        Assert.Equal(0, exit);
        Assert.Equal(2, JsonNode.Parse(stdout)!.AsArray().Count);

        (exit, stdout, _) = Run("parse", File("list.json", """{"outbounds":[{"type":"socks","tag":"s","server":"h","server_port":1,"version":"5"},{"type":"direct","tag":"d"}]}"""), "--json");
        Assert.Equal(0, exit);
        Assert.Equal("""[{"type":"socks","tag":"s","server":"h","server_port":1,"detour":null,"version":"5"}]""", JsonNode.Parse(stdout)!.ToJsonString());
    }

    [Fact]
    public void ParseFile_Stats_PrintsLinesByTypeAndSkippedBySchemeAndReason()
    {
        var body = Body + "vless://u@h:1?type=xhttp#x\nvless://u@h:2?type=xhttp#y\nwireguard://k@h:3#w\n";
        var (exit, stdout, stderr) = Run("parse", File("stats.txt", body), "--stats");
        Assert.True(exit == 0, stderr);
        Assert.Equal("format links\nlines 2\n  vless 1\n  trojan 1\nskipped 4\n  vless 2 未知传输 xhttp\n  其他 1 无法识别\n  wireguard 1 WireGuard 需写入 endpoints，暂不支持\n",
            stdout.ReplaceLineEndings("\n"));

        (exit, stdout, _) = Run("parse", File("profile.yaml", "proxies:\n  - {name: s, type: socks5, server: h, port: 1}\n"), "--stats");
        Assert.Equal(0, exit);
        Assert.StartsWith("format clash\nlines 1\n  socks 1\nskipped 0", stdout, StringComparison.Ordinal);
    }

    private const string JsonList = """{"outbounds":[{"type":"socks","tag":"s","server":"10.0.0.7","server_port":1080},{"type":"direct","tag":"d"}]}""";

    [Theory]
    // share links: internal addresses point at the URL's host
    [InlineData(false, 2, "vless", "127.0.0.1")]
    // a JSON server list: its addresses stay as the list has them
    [InlineData(true, 1, "socks", "10.0.0.7")]
    public void ParseUrl_DownloadsFirst_ThenParsesLinksOrAJsonList(bool json, int count, string type, string firstServer)
    {
        using var server = new LoopbackHttpServer();
        server.Script("/sub", Answer.Text(json ? JsonList : Convert.ToBase64String(Encoding.UTF8.GetBytes(Body))));
        var args = new List<string> { "parse", server.Url("/sub?token=abc") };
        if (json) args.Add("--json");
        var (exit, stdout, stderr) = Run(args.ToArray());
        Assert.True(exit == 0, stderr);
        var array = JsonNode.Parse(stdout)!.AsArray();
        Assert.Equal(count, array.Count);
        Assert.Equal((type, firstServer), ((string)array[0]!["type"]!, (string)array[0]!["server"]!));
        Assert.Single(server.Requests);
        Assert.DoesNotContain(_console.Lines, l => l.Text.Contains("abc"));
    }

    [Fact]
    public void ParseUrl_FailedDownload_PrintsTheErrorAndExitsWithOne()
    {
        NetworkManager.Instance.SetMaxRetryCount(1);
        using var server = new LoopbackHttpServer();
        server.Script("/sub", Answer.Text("no", 500));
        var (exit, stdout, stderr) = Run("parse", server.Url("/sub"));
        Assert.Equal(1, exit);
        Assert.Equal("", stdout);
        Assert.Equal("links: Request failed: HTTP/1.1 500 Internal Server Error, Response Code: 500", stderr.Trim());
    }

    [Theory]
    [InlineData("")]
    [InlineData("show x")]
    [InlineData("parse")]
    [InlineData("parse a b")]
    [InlineData("parse a --download-host")]
    [InlineData("parse a --bogus")]
    public void BadArguments_AreUsageErrors(string args)
        => Assert.Equal(2, Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Exit);

    [Fact]
    public void MissingFile_ExitsWithOne() => Assert.Equal(1, Run("parse", Path.Combine(_dir, "missing.txt")).Exit);

    [Fact]
    public async Task App_LinksParse_WritesOnlyJsonToStandardOutput()
    {
        var app = typeof(Corvane.App.Program).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { app, "links", "parse", File("body.txt", Body) }) psi.ArgumentList.Add(a);
        psi.Environment["CORVANE_DATA_DIR"] = _dir;
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(30_000));
        // The harness's main-thread context is current here: an await of an unfinished read would resume only in a
        // frame, so frames run until both pipes are read to the end.
        Assert.True(_h.RunUntilReal(() => stdout.IsCompleted && stderr.IsCompleted, 30), "the output pipes did not close");
        Assert.True(process.ExitCode == 0, await stderr);
        Assert.Equal(2, JsonNode.Parse(await stdout)!.AsArray().Count);
    }
}
