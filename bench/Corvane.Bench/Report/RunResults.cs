using System.Globalization;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Corvane.Bench.Report;

/// <summary>
/// What one report run measured: BenchmarkDotNet's summaries by benchmark class, the figures the benchmarks
/// recorded themselves (<see cref="BenchFigures"/>), and the load average while each class ran. Times are
/// nanoseconds per operation (BenchmarkDotNet's own unit); every lookup is null when the case has no result.
/// </summary>
internal sealed class RunResults
{
    private readonly Dictionary<Type, Summary> _summaries;
    private readonly Dictionary<(string, string), double> _figures;
    private readonly Dictionary<Type, string> _load;

    public RunResults(Dictionary<Type, Summary> summaries, Dictionary<(string, string), double> figures, Dictionary<Type, string> load)
    {
        _summaries = summaries;
        _figures = figures;
        _load = load;
    }

    public bool Ran(Type type) => _summaries.ContainsKey(type);

    public string LoadDuring(Type type) => _load.TryGetValue(type, out var load) ? load : "";

    /// <summary>The median of the case's measured iterations, per operation.</summary>
    public double? Median(Type type, string method, params (string Name, object Value)[] parameters) =>
        Report(type, method, parameters)?.ResultStatistics?.Median;

    /// <summary>Bytes allocated per operation (the class must have the memory diagnoser).</summary>
    public double? Allocated(Type type, string method, params (string Name, object Value)[] parameters)
    {
        var report = Report(type, method, parameters);
        if (report?.ResultStatistics == null) return null;
        return report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase);
    }

    /// <summary>The text of a custom column of the class's summary for the case (as its table shows it).</summary>
    public string? Column(Type type, string method, string column, params (string Name, object Value)[] parameters)
    {
        var report = Report(type, method, parameters);
        if (report == null || !_summaries.TryGetValue(type, out var summary)) return null;
        var found = report.BenchmarkCase.Config.GetColumnProviders()
            .SelectMany(p => p.GetColumns(summary))
            .FirstOrDefault(c => c.ColumnName == column);
        return found?.GetValue(summary, report.BenchmarkCase);
    }

    /// <summary>A custom column's value as a number, when it is one.</summary>
    public double? ColumnNumber(Type type, string method, string column, params (string Name, object Value)[] parameters)
    {
        var text = Column(type, method, column, parameters);
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : null;
    }

    /// <summary>A figure the class recorded in its own run.</summary>
    public double? Figure(Type type, string name) => _figures.TryGetValue((type.Name, name), out var value) ? value : null;

    private BenchmarkReport? Report(Type type, string method, (string Name, object Value)[] parameters)
    {
        if (!_summaries.TryGetValue(type, out var summary)) return null;
        foreach (var report in summary.Reports)
        {
            var c = report.BenchmarkCase;
            if (c.Descriptor.WorkloadMethod.Name != method) continue;
            if (parameters.All(p => Same(c, p.Name, p.Value))) return report.ResultStatistics == null ? null : report;
        }
        return null;
    }

    private static bool Same(BenchmarkCase c, string name, object value)
    {
        var actual = c.Parameters.Items.FirstOrDefault(i => i.Name == name)?.Value;
        return actual != null && string.Equals(Convert.ToString(actual, CultureInfo.InvariantCulture),
            Convert.ToString(value, CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
