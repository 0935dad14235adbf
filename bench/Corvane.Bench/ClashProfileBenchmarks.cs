using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using YamlDotNet.Core;

namespace Corvane.Bench;

/// <summary>
/// Parse of a Clash profile of 5,000 proxies (the mix of the link corpus: vmess ws, vless reality and ws, trojan
/// grpc, ss with and without obfs, hysteria2 with port hopping, tuic, socks5, anytls, hysteria), one flow mapping per
/// line as panels write them, with groups and rules around. The floor beside it is the YAML library's event stream of
/// the same text with nothing built (the Ratio column), so the mean above it is the cost of the tree and the lines.
/// Run: dotnet run -c Release --project bench/Corvane.Bench -- --filter '*ClashProfile*'
/// </summary>
[MemoryDiagnoser]
[WarmupCount(10)]
public class ClashProfileBenchmarks
{
    public const int Proxies = 5_000;
    private string _profile = "";

    [GlobalSetup]
    public void Setup()
    {
        _profile = Make(Proxies);
        int parsed = SubscriptionParser.Parse(_profile, "203.0.113.1").Count;
        if (parsed != Proxies) throw new InvalidOperationException($"profile parsed into {parsed} lines, expected {Proxies}");
    }

    [Benchmark(Baseline = true)]
    public int YamlEventsOnly()
    {
        var parser = new Parser(new StringReader(_profile));
        int events = 0;
        while (parser.MoveNext()) events++;
        return events;
    }

    [Benchmark]
    public int Parse5kProfile() => SubscriptionParser.Parse(_profile, "203.0.113.1").Count;

    /// <summary>A profile of <paramref name="n"/> proxies with a fixed seed, so runs compare.</summary>
    internal static string Make(int n)
    {
        var r = new Random(7);
        var regions = new[] { "香港", "日本", "新加坡", "美国", "台湾", "US-LA", "JP-Tokyo", "🇸🇬 SG" };
        var text = new StringBuilder("mixed-port: 7890\nallow-lan: false\nmode: rule\nlog-level: info\nproxies:\n");
        var names = new List<string>(n);
        for (int i = 0; i < n; i++)
        {
            var uuid = new Guid(r.NextBytes16()).ToString();
            var host = r.NextDouble() < 0.5
                ? string.Create(CultureInfo.InvariantCulture, $"{r.Next(1, 224)}.{r.Next(0, 256)}.{r.Next(0, 256)}.{r.Next(1, 255)}")
                : $"node{i}.example.com";
            int port = r.Next(1000, 65000);
            var name = string.Create(CultureInfo.InvariantCulture, $"{regions[r.Next(regions.Length)]}{i:D4}");
            names.Add(name);
            var common = $"name: '{name}', server: {host}, port: {port}";
            text.Append("  - { ").Append(common).Append(", ").Append((i % 10) switch
            {
                0 => $"type: vmess, uuid: {uuid}, alterId: 0, cipher: auto, udp: true, tls: true, servername: cdn.example.com, network: ws, ws-opts: {{ path: /ws, headers: {{ Host: cdn.example.com }} }}",
                1 => $"type: vless, uuid: {uuid}, flow: xtls-rprx-vision, udp: true, tls: true, servername: www.example.com, client-fingerprint: chrome, reality-opts: {{ public-key: SbVKOEMjK0sIlbwg4akyBg5mL5KZwwB-ed4eEE7YnRc, short-id: 6ba85179 }}, network: tcp",
                2 => $"type: vless, uuid: {uuid}, udp: true, tls: true, alpn: [h2, http/1.1], network: ws, ws-opts: {{ path: '/ws?ed=2048', headers: {{ Host: cdn.example.com }} }}",
                3 => $"type: trojan, password: {uuid[..12]}, udp: true, sni: t.example.com, network: grpc, grpc-opts: {{ grpc-service-name: svc }}",
                4 => i % 20 == 4
                    ? $"type: ss, cipher: aes-256-gcm, password: {uuid[..16]}, udp: true"
                    : $"type: ss, cipher: aes-256-gcm, password: {uuid[..16]}, plugin: obfs, plugin-opts: {{ mode: http, host: bing.com }}",
                5 => $"type: hysteria2, password: {uuid[..10]}, ports: 20000-30000, up: '100 Mbps', down: '200 Mbps', obfs: salamander, obfs-password: op, sni: hy.example.com, skip-cert-verify: true",
                6 => $"type: tuic, uuid: {uuid}, password: {uuid[..8]}, congestion-controller: bbr, udp-relay-mode: native, sni: tu.example.com, alpn: [h3]",
                7 => $"type: socks5, username: user{i}, password: pw{i}, udp: true",
                8 => $"type: anytls, password: {uuid[..10]}, sni: a.example.com, client-fingerprint: chrome",
                _ => $"type: hysteria, auth-str: a{i}, up: 10, down: 50, obfs: xplus, sni: h1.example.com",
            }).Append(" }\n");
        }
        text.Append("proxy-groups:\n  - { name: PROXY, type: select, proxies: [AUTO");
        foreach (var name in names.Take(200)) text.Append(", '").Append(name).Append('\'');
        text.Append("] }\n  - { name: AUTO, type: url-test, url: 'http://www.gstatic.com/generate_204', interval: 300, proxies: [");
        text.Append(string.Join(", ", names.Take(200).Select(x => "'" + x + "'"))).Append("] }\n");
        text.Append("rules:\n  - 'DOMAIN-SUFFIX,example.com,DIRECT'\n  - 'GEOIP,CN,DIRECT'\n  - 'MATCH,PROXY'\n");
        return text.ToString();
    }
}

internal static class RandomBytes
{
    public static byte[] NextBytes16(this Random r)
    {
        var bytes = new byte[16];
        r.NextBytes(bytes);
        return bytes;
    }
}
