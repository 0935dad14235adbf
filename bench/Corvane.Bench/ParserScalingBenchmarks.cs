using System.Text;
using BenchmarkDotNet.Attributes;

namespace Corvane.Bench;

/// <summary>
/// Parse of big bodies of one shape at 5 and 10 MiB: linear work doubles the mean from one size to the next,
/// quadratic work quadruples it. The shapes are the ones the test suite checks by allocated bytes (many lines, one
/// huge query, one huge escaped name, one huge vmess link, noise without a line break).
/// </summary>
[MemoryDiagnoser]
[WarmupCount(2)]
[IterationCount(7)]
public class ParserScalingBenchmarks
{
    private const int MiB = 1024 * 1024;

    private static readonly string[] Seeds =
    {
        "vless://e8e25d94-0ed9@node1.example.com:3457?encryption=none&security=reality&sni=www.example.com&fp=chrome&pbk=SbVK&sid=6b&flow=xtls-rprx-vision&type=tcp#%E6%97%A5%E6%9C%AC01",
        "trojan://pw@node3.example.com:4052?security=tls&sni=t.example.com&type=grpc&serviceName=svc#%E6%96%B0",
        "ss://" + B64("aes-256-gcm:pw") + "@79.92.52.149:38434#%E7%BE%8E",
        "hysteria2://pw@16.105.254.175:35846?sni=hy.example.com&insecure=1&obfs=salamander&obfs-password=op&upmbps=100&downmbps=200#JP",
        "tuic://uuid:pw@node6.example.com:24696?congestion_control=bbr&udp_relay_mode=native&sni=tu.example.com&alpn=h3&disable_sni=1#t",
    };

    private string _body = "";

    [Params("lines", "query", "fragment", "vmess", "noise")]
    public string Shape { get; set; } = "lines";

    [Params(5, 10)]
    public int Mebibytes { get; set; }

    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    private static string Make(string shape, int n) => shape switch
    {
        "lines" => string.Join('\n', Enumerable.Range(0, n / (int)Seeds.Average(s => s.Length + 1)).Select(i => Seeds[i % Seeds.Length])),
        "query" => "vless://u@h:1?" + string.Concat(Enumerable.Repeat("a=b&", n / 4)) + "security=tls",
        "fragment" => "trojan://pw@h:1#" + string.Concat(Enumerable.Repeat("%E9%A6%99", n / 9)),
        "vmess" => "vmess://" + B64("{\"add\":\"h\",\"port\":1,\"ps\":\"" + new string('x', n * 3 / 4) + "\"}"),
        _ => new string('v', n),
    };

    [GlobalSetup]
    public void Setup() => _body = Make(Shape, Mebibytes * MiB);

    [Benchmark]
    public int Parse() => SubscriptionParser.Parse(_body, "h").Count;
}
