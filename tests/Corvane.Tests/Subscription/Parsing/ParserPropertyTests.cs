using System.Text;
using CsCheck;

namespace Corvane.Tests.Subscription.Parsing;

/// <summary>Random and mutated links and bodies never make Parse throw or hang, and big bodies cost linear work.</summary>
public sealed class ParserPropertyTests
{
    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    private static readonly string[] Seeds =
    {
        "vmess://" + B64("""{"v":"2","ps":"香港01","add":"a.example.com","port":"443","id":"u","aid":"0","net":"ws","host":"h","path":"/ws","tls":"tls","sni":"s","fp":"chrome","alpn":"h2,http/1.1"}"""),
        "vless://e8e25d94-0ed9@node1.example.com:3457?encryption=none&security=reality&sni=www.example.com&fp=chrome&pbk=SbVK&sid=6b&flow=xtls-rprx-vision&type=tcp#%E6%97%A5%E6%9C%AC01",
        "vless://u@[2001:db8::1]:443?security=tls&type=ws&path=%2Fws%3Fed%3D2048&host=cdn.example.com&alpn=h2%2Chttp%2F1.1#%E9%A6%99",
        "trojan://pw@node3.example.com:4052?security=tls&sni=t.example.com&type=grpc&serviceName=svc#%E6%96%B0",
        "ss://" + B64("aes-256-gcm:pw") + "@79.92.52.149:38434#%E7%BE%8E",
        "ss://" + B64("aes-128-gcm:pw@h.example.com:443") + "#old",
        "hysteria2://pw@16.105.254.175:35846?sni=hy.example.com&insecure=1&obfs=salamander&obfs-password=op&upmbps=100&downmbps=200#JP",
        "tuic://uuid:pw@node6.example.com:24696?congestion_control=bbr&udp_relay_mode=native&sni=tu.example.com&alpn=h3&disable_sni=1#t",
        "socks5://user7:pw7@127.0.0.1:6364#s",
        "https://u:p@h?sni=s",
        "anytls://pw@node8.example.com:19870?security=tls&sni=a.example.com&fp=chrome#a",
        "hysteria://node9.example.com:10960?auth=a9&upmbps=10&downmbps=50&obfs=xplus&sni=h1.example.com#h",
        "http2://" + B64("user:pw@n.example.com:443") + "?sni=s#n",
    };

    internal static IReadOnlyList<string> SeedLinks => Seeds;

    private const string Interesting = "%@:?#&=[]/\\+-_.,!~*'(){}<>|^` \t\u0000\u00e9香🇸0123456789abcdefABCDEF";

    /// <summary>A seed link with a few random edits: insertions of tricky characters, deletions, truncation, duplication.</summary>
    private static readonly Gen<string> MutatedLink =
        Gen.Select(Gen.Int[0, Seeds.Length - 1], Gen.Int[0, 6].SelectMany(n => Gen.Select(Gen.Int[0, 3], Gen.Double[0, 1], Gen.Int[0, Interesting.Length - 1]).Array[n]))
            .Select(t =>
            {
                var s = new StringBuilder(Seeds[t.Item1]);
                foreach (var (kind, where, ch) in t.Item2)
                {
                    int at = (int)(where * s.Length);
                    switch (kind)
                    {
                        case 0: s.Insert(at, Interesting[ch]); break;
                        case 1: if (s.Length > 0) s.Remove(Math.Min(at, s.Length - 1), 1); break;
                        case 2: s.Length = at; break;
                        default: s.Insert(at, s.ToString(at, Math.Min(8, s.Length - at))); break;
                    }
                }
                return s.ToString();
            });

    /// <summary>vmess links whose JSON members hold wrong kinds of values.</summary>
    private static readonly Gen<string> OddVmess =
        Gen.Select(Gen.OneOf<string>("add", "port", "aid", "ps", "net", "tls", "alpn", "host", "insecure", "PORT"),
                   Gen.OneOf<string>("1", "\"1\"", "\"x\"", "null", "true", "[]", "{}", "1e99", "-1", "\"\"", "\"99999999999\""),
                   Gen.OneOf<string>("ws", "grpc", "h2", "http", "tcp", "kcp", ""))
            .Select((member, value, net) => "vmess://" + B64($$"""{"add":"h","port":1,"id":"u","net":"{{net}}","type":"http","{{member}}":{{value}}}"""));

    private static readonly Gen<string> RandomText = Gen.String[Gen.Char[Interesting + "\r\nvmessvlstrojanhy2tuic:/"], 0, 300];

    private static readonly Gen<string> Body =
        Gen.OneOf(MutatedLink, OddVmess, RandomText).Array[0, 12]
            .Select(Gen.OneOf<string>("\n", "\r\n", "\r", "\n\n  "), (lines, sep) => string.Join(sep, lines));

    private static void NeverThrows(Gen<string> gen, int iterations)
    {
        var run = Task.Run(() => gen.Sample(body =>
        {
            var lines = SubscriptionParser.Parse(body, "203.0.113.1");
            Assert.NotNull(lines);
            foreach (var line in lines)
            {
                Assert.False(string.IsNullOrEmpty(line.tag));
                _ = line.ToJson();
                // Whatever a mutated link turns into, the core still decodes it.
                var problems = CoreFieldSchema.Problems(line);
                Assert.True(problems.Count == 0, line.originalUri + ": " + string.Join("; ", problems));
            }
            _ = SubscriptionParser.ParseServerJson(body);
        }, iter: iterations));
        Assert.True(run.Wait(TimeSpan.FromSeconds(120)), "parsing random input did not finish (hang)");
        run.GetAwaiter().GetResult();
    }

    [Fact]
    public void Parse_MutatedLinksNeverThrow() => NeverThrows(MutatedLink, 20_000);

    private const string YamlInteresting = ":-[]{}&*!|>'\"#%@`,? \n\t<<~0123456789abc";

    /// <summary>The Clash profile and the sing-box document of the fidelity table with a few random edits.</summary>
    private static readonly Gen<string> MutatedBody =
        Gen.Select(Gen.Bool, Gen.Int[1, 8].SelectMany(n => Gen.Select(Gen.Int[0, 2], Gen.Double[0, 1], Gen.Int[0, YamlInteresting.Length - 1]).Array[n]))
            .Select(t =>
            {
                var s = new StringBuilder(LinkFidelityTests.Fill(t.Item1 ? LinkFidelityTests.ClashProfile : LinkFidelityTests.SingBoxDocument));
                foreach (var (kind, where, ch) in t.Item2)
                {
                    int at = (int)(where * s.Length);
                    switch (kind)
                    {
                        case 0: s.Insert(at, YamlInteresting[ch]); break;
                        case 1: if (s.Length > 0) s.Remove(Math.Min(at, s.Length - 1), 1); break;
                        default: s.Insert(at, s.ToString(at, Math.Min(12, s.Length - at))); break;
                    }
                }
                return s.ToString();
            });

    [Fact]
    public void Parse_MutatedProfilesAndDocumentsNeverThrow() => NeverThrows(MutatedBody, 2_000);

    [Fact]
    public void Parse_OddVmessJsonNeverThrows() => NeverThrows(OddVmess, 2_000);

    [Fact]
    public void Parse_RandomBodiesNeverThrow() => NeverThrows(Body, 5_000);

    public static TheoryData<string, Func<int, string>> BigBodies => new()
    {
        // Many ordinary lines, the usual shape of a large subscription.
        { "lines", n => string.Join('\n', Enumerable.Range(0, n / (int)Seeds.Average(s => s.Length + 1)).Select(i => Seeds[i % Seeds.Length])) },
        // One line whose query has a huge number of pieces.
        { "query", n => "vless://u@h:1?" + string.Concat(Enumerable.Repeat("a=b&", n / 4)) + "security=tls" },
        // One line whose name is a huge run of escapes.
        { "fragment", n => "trojan://pw@h:1#" + string.Concat(Enumerable.Repeat("%E9%A6%99", n / 9)) },
        // One huge vmess link.
        { "vmess", n => "vmess://" + B64("{\"add\":\"h\",\"port\":1,\"ps\":\"" + new string('x', n * 3 / 4) + "\"}") },
        // No line break at all, no known scheme.
        { "noise", n => new string('v', n) },
    };

    [Theory, MemberData(nameof(BigBodies))]
    public void Parse_TenMebibyteBodyCostsLinearWork(string shape, Func<int, string> make)
    {
        const int tenMiB = 10 * 1024 * 1024;
        var half = make(tenMiB / 2);
        var full = make(tenMiB);
        Assert.InRange(full.Length, tenMiB * 0.9, tenMiB * 1.1);
        // Work is counted as the bytes the parse allocates on its thread: the same on every run, whatever else the
        // machine does. Linear work doubles with the size; quadratic work (a copy of the rest per piece, a list
        // grown one by one) would quadruple it. A quadratic scan of ten mebibytes that allocates nothing would run
        // for many minutes where a linear parse takes about a second, so it is caught by the cap. Times are
        // compared in bench/Corvane.Bench (ParserScalingBenchmarks).
        // A parse that allocates a few kilobytes for ten mebibytes does no work per piece at all; at that size a
        // pool's first buffer of a new size can tip the ratio, so the ratio counts from 64 KiB up.
        var (halfBytes, fullBytes) = AllocatedByParse(half, full);
        const long Floor = 64 * 1024;
        double ratio = Math.Max(fullBytes, Floor) / (double)Math.Max(halfBytes, Floor);
        Assert.True(ratio < 3.0, $"{shape}: doubling the body multiplied the allocated bytes by {ratio:F2} ({halfBytes} -> {fullBytes})");
    }

    private static (long Half, long Full) AllocatedByParse(string half, string full)
    {
        static long Allocated(string body)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var lines = SubscriptionParser.Parse(body, "h");
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            GC.KeepAlive(lines);
            return bytes;
        }
        var run = Task.Run(() =>
        {
            // First-call set-up (type initialisers, pattern tables) is not the body's cost.
            Allocated(half[..Math.Min(half.Length, 4096)]);
            return (Allocated(half), Allocated(full));
        });
        Assert.True(run.Wait(TimeSpan.FromSeconds(120)), "parsing a ten-mebibyte body did not finish (super-linear work)");
        return run.GetAwaiter().GetResult();
    }
}
