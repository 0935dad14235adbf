using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using System.Globalization;

namespace Corvane.Bench;

/// <summary>
/// Parse of the 10,000-line mixed body (vmess, vless reality and ws, trojan grpc, ss, hysteria2, tuic, socks5,
/// anytls, hysteria). The body is the fixture written once by gen_links.py with its fixed seed, so runs compare.
/// Reported per pass; the links/s and B/link columns divide by 10,000. Warm-up: 30 passes.
/// Run: dotnet run -c Release --project bench/Corvane.Bench -- --filter '*ParserBenchmarks*'
/// The fixture was written by `python3 gen_links.py 10000` (fixed seed 7), so the bench needs no python.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerLinkConfig))]
public class ParserBenchmarks
{
    public const int Links = 10_000;
    private string _body = "";

    [GlobalSetup]
    public void Setup()
    {
        _body = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "links10k.txt"));
        int parsed = SubscriptionParser.Parse(_body, "203.0.113.1").Count;
        if (parsed != Links) throw new InvalidOperationException($"fixture parsed into {parsed} lines, expected {Links}");
    }

    [Benchmark]
    public int Parse10k() => SubscriptionParser.Parse(_body, "203.0.113.1").Count;

    private sealed class PerLinkConfig : ManualConfig
    {
        public PerLinkConfig()
        {
            AddJob(Job.Default.WithWarmupCount(30));
            AddColumn(new PerLinkColumn("links/s", (summary, r) => Links / (r.Mean / 1e9), "N0"));
            AddColumn(new PerLinkColumn("B/link", (summary, r) =>
            {
                var bytes = summary.Reports.FirstOrDefault(x => x.BenchmarkCase == r.Case)?.GcStats.GetBytesAllocatedPerOperation(r.Case) ?? 0;
                return bytes / (double)Links;
            }, "N1"));
        }
    }

    private sealed class PerLinkColumn : IColumn
    {
        private readonly Func<Summary, (BenchmarkDotNet.Running.BenchmarkCase Case, double Mean), double> _value;
        private readonly string _format;

        public PerLinkColumn(string name, Func<Summary, (BenchmarkCase Case, double Mean), double> value, string format)
        {
            ColumnName = name; _value = value; _format = format;
        }

        public string Id => ColumnName;
        public string ColumnName { get; }
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => ColumnName + " derived from the mean and the allocation of one 10,000-link pass";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var report = summary[benchmarkCase];
            if (report?.ResultStatistics == null) return "-";
            return _value(summary, (benchmarkCase, report.ResultStatistics.Mean)).ToString(_format, CultureInfo.InvariantCulture);
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }
}
