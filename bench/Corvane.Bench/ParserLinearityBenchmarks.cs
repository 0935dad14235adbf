using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Corvane.Bench;

/// <summary>
/// Parse of the mixed corpus at 10,000 and 40,000 links (the 10,000-link fixture repeated), every line kept alive
/// until the pass ends as in an update. Beside the mean it prints the ideal, the 10,000-link mean of the same run
/// scaled linearly, and the time per link relative to the 10,000-link pass (1.00 is linear; the goal is ≤ 1.3).
/// Each pass empties its list before it is dropped, at both sizes: the 40,000-entry array of the list sits in the
/// large object heap (the 10,000-entry one does not), which only a gen2 collection frees, and until then its
/// entries count as roots for every young collection, so a dropped 40,000-link result would be promoted to gen2
/// by the following passes. The client keeps the lines it parses, so that cost is this loop's, not the parser's.
/// No full collection is forced between iterations: the 40,000-link case runs few passes an iteration (its pilot
/// pass runs before the JIT has optimised the parser), so after a forced collection its one young collection a pass
/// would always come near the end of the pass, with nearly every line alive, while at 10,000 links the young
/// collections fall anywhere in a pass. Without it they fall anywhere at both sizes, as in a client whose parses
/// start with whatever the heap holds.
/// Run: dotnet run -c Release --project bench/Corvane.Bench -- --filter '*ParserLinearity*'
/// </summary>
[MemoryDiagnoser]
[Config(typeof(LinearConfig))]
public class ParserLinearityBenchmarks
{
    public const int BaseLinks = ParserBenchmarks.Links;
    private string _body = "";

    [Params(10_000, 40_000)]
    public int Links { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var fixture = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "links10k.txt"));
        if (!fixture.EndsWith('\n')) fixture += "\n";
        _body = string.Concat(Enumerable.Repeat(fixture, Links / BaseLinks));
        int parsed = SubscriptionParser.Parse(_body, "203.0.113.1").Count;
        if (parsed != Links) throw new InvalidOperationException($"corpus parsed into {parsed} lines, expected {Links}");
    }

    [Benchmark]
    public int Parse()
    {
        var lines = SubscriptionParser.Parse(_body, "203.0.113.1");
        int count = lines.Count;
        lines.Clear();
        return count;
    }

    private sealed class LinearConfig : ManualConfig
    {
        public LinearConfig()
        {
            AddJob(Job.Default.WithWarmupCount(10).WithGcForce(false));
            AddColumn(new LinearColumn("ideal (linear from 10k)", ideal: true));
            AddColumn(new LinearColumn("per link vs 10k", ideal: false));
        }
    }

    /// <summary>The linear ideal of a case, or its time per link over that of the 10,000-link case of the same run.</summary>
    private sealed class LinearColumn : IColumn
    {
        private readonly bool _ideal;

        public LinearColumn(string name, bool ideal)
        {
            ColumnName = name;
            _ideal = ideal;
        }

        public string Id => ColumnName;
        public string ColumnName { get; }
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => _ideal ? 0 : 1;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => _ideal ? "the 10,000-link mean of this run times Links / 10,000" : "time per link divided by that of the 10,000-link pass";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            var baseCase = summary.BenchmarksCases.FirstOrDefault(c => (int)c.Parameters["Links"] == BaseLinks);
            var baseMean = baseCase == null ? null : summary[baseCase]?.ResultStatistics?.Mean;
            if (mean == null || baseMean == null) return "-";
            int links = (int)benchmarkCase.Parameters["Links"];
            double ideal = baseMean.Value * links / BaseLinks;
            var culture = System.Globalization.CultureInfo.InvariantCulture;
            return _ideal ? (ideal / 1e6).ToString("N2", culture) + " ms" : (mean.Value / ideal).ToString("N2", culture);
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }
}
