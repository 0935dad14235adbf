/*
 * Exercises the `config generate` verb, which turns a file of share links into one core
 * configuration document. All but one of the tests call the verb in process through `Run`, with
 * string writers as its two streams; the last one starts the built executable to check the real
 * streams. Each test opens its own `ProxyCoreScope`, writes its input below that scope's root with
 * `WriteLinks`, and reads the printed document back as JSON. Expected tags come either from
 * parsing the same file again or from names fixed in `Links`, so the order of that array matters.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Corvane.App.Verbs;
using Corvane.Tests.ProxyCore;

using Corvane.Tests.Support;
using System.Globalization;

namespace Corvane.Tests.App;

/// <summary>
/// xunit runs the classes of one collection one after the other, so these tests do not overlap with
/// others in "Engine".
/// </summary>
[Collection("Engine")]
public sealed class ConfigVerbTests
{
    /// <summary>One share link of every scheme the parser reads (servers: host names, IPv4, IPv6, loopback).</summary>
    internal static readonly string[] Links =
    {
        "vless://e8e25d94-0ed9-0475-9531-985d5d9dc9f8@203.0.113.1:443?encryption=none&security=reality&sni=www.example.com&fp=chrome&pbk=SbVKOEMjK0sIlbwg4akyBg5mL5KZwwB-ed4eEE7YnRc&sid=6ba85179&flow=xtls-rprx-vision&type=tcp#%E6%97%A5%E6%9C%AC01",
        "vmess://" + Convert.ToBase64String(Encoding.UTF8.GetBytes("""{"v":"2","ps":"香港 02","add":"vm.example.com","port":"443","id":"6513270e-269e-0d37-f2a7-4de452e6b438","aid":"0","net":"ws","type":"none","host":"cdn.example.com","path":"/ws","tls":"tls","sni":"cdn.example.com"}""")),
        "trojan://pw@[2001:db8::7]:443?security=tls&sni=t.example.com&type=grpc&serviceName=svc#trojan-03",
        "ss://" + Convert.ToBase64String(Encoding.UTF8.GetBytes("aes-256-gcm:pw")) + "@198.51.100.4:8388#ss-04",
        "hysteria2://pw@198.51.100.5:443?sni=hy.example.com&insecure=1&obfs=salamander&obfs-password=op&upmbps=100&downmbps=200#hy2-05",
        "tuic://95e761d1-7731-af10-506b-f2efc6f87718:pw@tu.example.com:443?congestion_control=bbr&udp_relay_mode=native&sni=tu.example.com&alpn=h3#tuic-06",
        "socks5://u:p@198.51.100.7:1080#socks-07",
        "http://u:p@198.51.100.8:8080#http-08",
        "anytls://pw@any.example.com:443?security=tls&sni=a.example.com&fp=chrome#anytls-09",
        "hysteria://hy1.example.com:443?auth=a9&upmbps=10&downmbps=50&obfs=xplus&sni=h1.example.com#hy-10",
        "http2://" + Convert.ToBase64String(Encoding.UTF8.GetBytes("u:p@nv.example.com:443")) + "?sni=nv.example.com&insecure=1&alpn=h2#naive-11",
    };

    /// <summary>
    /// Calls the verb directly and hands back its exit code with both streams kept apart, so that a
    /// test can tell the document from the messages.
    /// </summary>
    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = ConfigVerb.Execute(args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The file name is fixed, so a second call within one scope replaces the first body.
    /// </summary>
    private static string WriteLinks(ProxyCoreScope scope, string body)
    {
        var file = Path.Combine(scope.Root, "links.txt");
        File.WriteAllText(file, body);
        return file;
    }

    [Fact]
    public void Generate_PrintsTheDocumentForTheSelectedLine_WithEveryParsedLineExcluded()
    {
        using var scope = new ProxyCoreScope();
        var file = WriteLinks(scope, string.Join("\n", Links) + "\n");
        // The file is parsed a second time to learn the expected tag, so the test holds whatever
        // tag the parser gives the line.
        var parsed = ConfigVerb.ParseBody(File.ReadAllText(file), null);

        var (exit, stdout, stderr) = Run("generate", "--links", file, "--select", "2", "--route", "global");

        Assert.True(exit == 0, stderr);
        var doc = (JsonObject)JsonNode.Parse(stdout)!;
        // `--select` counts from 0, so 2 means the trojan line. Its outbound stands at index 1 of
        // the document.
        Assert.Equal(parsed[2].tag, (string)doc["outbounds"]![1]!["tag"]!);
        Assert.Equal(4, doc["outbounds"]!.AsArray().Count);
        // `Single` also proves that there is exactly one tun inbound; none or two would throw
        // here.
        var exclusions = doc["inbounds"]!.AsArray().Single(i => (string?)i!["type"] == "tun")!["route_exclude_address"]!
            .AsArray().Select(x => (string)x!).ToList();
        Assert.Contains("203.0.113.1/32", exclusions);
        Assert.Contains("2001:db8::7/128", exclusions);
        Assert.Contains("198.51.100.8/32", exclusions);
        Assert.DoesNotContain("{{RULESET_PATH}}", stdout);
    }

    [Fact]
    public void Generate_ForEveryParsedScheme_MeetsTheCoresStrictRules()
    {
        using var scope = new ProxyCoreScope();
        // CRLF between the links here, LF in the other tests: the parser has to take both.
        var file = WriteLinks(scope, string.Join("\r\n", Links));
        var parsed = ConfigVerb.ParseBody(File.ReadAllText(file), null);
        // Checked before the loop, because a link the parser dropped would otherwise just shorten
        // the loop and go unnoticed.
        Assert.Equal(Links.Length, parsed.Count);
        for (int i = 0; i < parsed.Count; i++)
        {
            var (exit, stdout, stderr) = Run("generate", "--links", file, "--select", i.ToString(CultureInfo.InvariantCulture));
            Assert.True(exit == 0, stderr);
            var problems = CoreSchema.Check(stdout);
            Assert.True(problems.Count == 0, parsed[i].type + ": " + string.Join("\n", problems));
            Assert.DoesNotContain("{{RULESET_PATH}}", stdout);
        }
        Assert.True(File.Exists(Path.Combine(scope.DataDir, "rulesets", "geoip-cn.srs")));
    }

    [Fact]
    public void Generate_ReadsABase64Body()
    {
        using var scope = new ProxyCoreScope();
        // The whole body is encoded, not each link. With no `--select` the first line is used, and
        // its escaped fragment %E6%97%A5%E6%9C%AC01 decodes to 日本01.
        var file = WriteLinks(scope, Convert.ToBase64String(Encoding.UTF8.GetBytes(string.Join("\n", Links.Take(3)))));
        var (exit, stdout, _) = Run("generate", "--links", file, "--route", "whitelist");
        Assert.Equal(0, exit);
        Assert.Equal("日本01", (string)JsonNode.Parse(stdout)!["outbounds"]![1]!["tag"]!);
    }

    [Theory]
    [InlineData(2, "generate")]
    [InlineData(2, "make", "--links", "x")]
    [InlineData(2, "generate", "--links")]
    [InlineData(2, "generate", "--links", "LINKS", "--select", "-1")]
    [InlineData(2, "generate", "--links", "LINKS", "--select", "one")]
    [InlineData(2, "generate", "--links", "LINKS", "--route", "china")]
    [InlineData(2, "generate", "--links", "LINKS", "--mode", "tun")]
    [InlineData(1, "generate", "--links", "LINKS", "--select", "99")]
    [InlineData(1, "generate", "--links", "MISSING")]
    [InlineData(1, "generate", "--links", "EMPTY")]
    public void BadArguments_ExitWithAMessage_AndPrintNothing(int expectedExit, params string[] args)
    {
        using var scope = new ProxyCoreScope();
        var links = WriteLinks(scope, string.Join("\n", Links));
        var empty = Path.Combine(scope.Root, "empty.txt");
        File.WriteAllText(empty, "not a link\n");
        // Attribute arguments must be constants, so the upper-case words stand for paths that
        // exist only once the scope does.
        var real = args.Select(a => a switch { "LINKS" => links, "MISSING" => Path.Combine(scope.Root, "none.txt"), "EMPTY" => empty, _ => a }).ToArray();

        var (exit, stdout, stderr) = Run(real);
        Assert.Equal(expectedExit, exit);
        Assert.Equal("", stdout);
        Assert.StartsWith("config: ", stderr);
    }

    [Fact]
    public async Task TheExecutable_PrintsOnlyTheDocument_OnStandardOutput()
    {
        using var scope = new ProxyCoreScope();
        var file = WriteLinks(scope, string.Join("\n", Links));
        using var p = Process.Start(AppProcess.StartInfo(scope.DataDir, new[] { "config", "generate", "--links", file, "--select", "1" }))!;
        // Both reads start before the wait. A child that fills a pipe nobody drains would block on
        // its write and never exit.
        var stdoutTask = p.StandardOutput.ReadToEndAsync();
        var stderrTask = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        var (stdout, stderr) = (await stdoutTask, await stderrTask);

        Assert.Equal(0, p.ExitCode);
        // The parser throws on text before or after the JSON value, so a log line on standard
        // output would fail here.
        var doc = (JsonObject)JsonNode.Parse(stdout)!;
        Assert.Equal("香港 02", (string)doc["outbounds"]![1]!["tag"]!);
        Assert.Contains("[VPNConfigHelper] 配置为白名单模式，添加直连规则", stderr);
        // The secret is read from the document itself and looked for in the log text, where it
        // must not show up.
        var secret = (string)doc["experimental"]!["clash_api"]!["secret"]!;
        Assert.DoesNotContain(secret, stderr);
    }
}
