/*
 * Measures writing one OutboundConfig as JSON and reading it back. Setup builds a single nested
 * object and serialises it once, so both benchmarks work on the same line and neither one's time
 * includes building it.
 */
using BenchmarkDotNet.Attributes;

namespace Corvane.Bench;

/// <summary>Writing and reading one line's outbound object (a vless line with TLS, reality and a transport).</summary>
[MemoryDiagnoser]
public class OutboundConfigJsonBench
{
    private OutboundConfig _line = null!;
    private string _json = "";

    [GlobalSetup]
    public void Setup()
    {
        _line = new OutboundConfig { type = "vless", tag = "香港01", server = "hk.example.com", serverPort = 443 };
        _line.SetOption("uuid", "b831381d-6324-4d53-ad4f-8cda48b30811");
        _line.SetOption("flow", "xtls-rprx-vision");
        _line.SetOption("tls", new OptionMap
        {
            { "enabled", true }, { "server_name", "hk.example.com" },
            { "alpn", new List<string> { "h2", "http/1.1" } },
            { "utls", new OptionMap { { "enabled", true }, { "fingerprint", "chrome" } } },
            { "reality", new OptionMap { { "enabled", true }, { "public_key", "jNXHt1yRo0vDuchQlIP6Z0ZvjT3KtzVI-T4E7RoLJS0" }, { "short_id", "0123abcd" } } },
        });
        _line.SetOption("transport", new OptionMap { { "type", "ws" }, { "path", "/ws" }, { "headers", new OptionMap { { "Host", "hk.example.com" } } } });
        // FromJson reads this text, so it has to be taken after the last SetOption. An option set
        // below this point would be written by the ToJson benchmark but be missing from what
        // FromJson parses.
        _json = _line.ToJson();
    }

    [Benchmark]
    public string ToJson() => _line.ToJson();

    [Benchmark]
    public OutboundConfig FromJson() => OutboundConfig.FromJson(_json);
}
