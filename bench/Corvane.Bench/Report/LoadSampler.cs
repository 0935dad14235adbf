using System.Globalization;
using BenchmarkDotNet.EventProcessors;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Corvane.Bench.Report;

/// <summary>
/// The machine's 1-minute load average (/proc/loadavg) sampled every two seconds through the run, and the span
/// each benchmark class ran in, so each row can say how loaded the machine was while it was measured.
/// </summary>
internal sealed class LoadSampler : EventProcessor, IDisposable
{
    private readonly List<(DateTime At, double Load)> _samples = new();
    private readonly Dictionary<Type, (DateTime From, DateTime To)> _spans = new();
    private readonly Dictionary<Type, DateTime> _started = new();
    private readonly Timer _timer;

    public LoadSampler()
    {
        Sample();
        _timer = new Timer(_ => Sample(), null, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));
    }

    public override void OnStartRunBenchmarksInType(Type type, IReadOnlyList<BenchmarkCase> benchmarks)
    {
        Sample();
        lock (_samples) _started[type] = DateTime.UtcNow;
    }

    public override void OnEndRunBenchmarksInType(Type type, Summary summary)
    {
        Sample();
        lock (_samples)
            if (_started.TryGetValue(type, out var from)) _spans[type] = (from, DateTime.UtcNow);
    }

    /// <summary>For each class that ran: the lowest and highest load average seen while it ran ("1.2–3.4").</summary>
    public Dictionary<Type, string> ByType()
    {
        lock (_samples)
            return _spans.ToDictionary(s => s.Key, s => Range(_samples.Where(x => x.At >= s.Value.From && x.At <= s.Value.To).Select(x => x.Load)));
    }

    /// <summary>The whole run: at its start, at its end, and the highest in between.</summary>
    public string Describe()
    {
        Sample();
        lock (_samples)
        {
            if (_samples.Count == 0) return "unknown";
            var c = CultureInfo.InvariantCulture;
            return string.Format(c, "{0:F2} at the start, {1:F2} at the end, {2:F2} at most",
                _samples[0].Load, _samples[^1].Load, _samples.Max(x => x.Load));
        }
    }

    private static string Range(IEnumerable<double> loads)
    {
        var all = loads.ToList();
        if (all.Count == 0) return "";
        var c = CultureInfo.InvariantCulture;
        string low = all.Min().ToString("F1", c), high = all.Max().ToString("F1", c);
        return low == high ? low : low + "–" + high;
    }

    private void Sample()
    {
        double load;
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            if (!double.TryParse(text.Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out load)) return;
        }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        lock (_samples) _samples.Add((DateTime.UtcNow, load));
    }

    public void Dispose() => _timer.Dispose();
}
