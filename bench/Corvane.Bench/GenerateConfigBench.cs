using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Bench;

/// <summary>
/// One core configuration from the packaged template with 5,000 lines in the exclusion list (IPv4 and IPv6
/// servers, host names, duplicates), as the phone builds it on connect. Goal: under 25 ms.
/// </summary>
[MemoryDiagnoser]
public class GenerateConfigBench
{
    private const int Lines = 5000;

    private List<OutboundConfig> _all = null!;
    private OutboundConfig _selected = null!;
    private string _dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardError = false;
        _dataDir = Path.Combine(Path.GetTempPath(), "corvane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        Paths.OverrideDataDirectory(_dataDir);
        _all = BenchLines(Lines);
        _selected = _all[4];
    }

    /// <summary>
    /// Vless lines with TLS whose servers mix IPv4, IPv6 (plain and bracketed), host names and one repeated address.
    /// </summary>
    internal static List<OutboundConfig> BenchLines(int count)
    {
        var lines = new List<OutboundConfig>(count);
        for (int i = 0; i < count; i++)
        {
            string server = (i % 10) switch
            {
                0 => $"node{i}.example.com",
                1 => $"2001:db8::{i:x}",
                2 => $"[2001:db8:1::{i:x}]",
                3 => "203.0.113.7",
                _ => $"10.{i / 65536 % 256}.{i / 256 % 256}.{i % 256}",
            };
            var line = new OutboundConfig { type = "vless", tag = "线路 " + i, server = " " + server + " ", serverPort = 443 };
            line.SetOption("uuid", "b831381d-6324-4d53-ad4f-8cda48b30811");
            line.SetOption("flow", "xtls-rprx-vision");
            line.SetOption("tls", new OptionMap { { "enabled", true }, { "server_name", "www.example.com" } });
            lines.Add(line);
        }
        return lines;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Paths.OverrideDataDirectory(null);
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public int Whitelist() => VPNConfigHelper.GenerateConfig1(_selected, _all, RouteType.Whitelist)!.Length;

    [Benchmark]
    public int Global() => VPNConfigHelper.GenerateConfig1(_selected, _all, RouteType.Global)!.Length;
}
