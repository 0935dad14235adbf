using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Bench;

/// <summary>The log monitor's line parser, one line of each layout it reads.</summary>
[MemoryDiagnoser]
public class LogLineParseBenchmarks
{
    internal const string ClientLine = "[2026-03-04 05:06:07.089] [WARN] [NetMain] 连接断开，3秒后重试 | attempt=2";
    internal const string CoreLine = "+0800 2026-03-04 13:06:07 INFO [1234567890 12ms] outbound/vless[节点A]: outbound connection to example.org:443";
    internal const string PlainLine = "2026-03-04T05:06:07 ERROR dial tcp 203.0.113.7:443: connection refused";

    [Benchmark]
    public LogEntry? ParseClientLine() => LogMonitor.ParseLogEntry(ClientLine);

    [Benchmark]
    public LogEntry? ParseCoreLine() => LogMonitor.ParseLogEntry(CoreLine);

    [Benchmark]
    public LogEntry? ParsePlainLine() => LogMonitor.ParseLogEntry(PlainLine);
}

/// <summary>
/// One read of a whole log file into the 1000-entry queue. Every change of the watched file costs one such read,
/// since each read goes through the file from the start.
/// </summary>
[MemoryDiagnoser]
public class LogFileReadBenchmarks
{
    private const string ClientLine = LogLineParseBenchmarks.ClientLine;
    private const string CoreLine = LogLineParseBenchmarks.CoreLine;
    private const string PlainLine = LogLineParseBenchmarks.PlainLine;

    [Params(1_000, 100_000)]
    public int Lines;

    private string _dir = "";
    private LogMonitor _monitor = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardError = false;
        World.Reset(new SystemClock());
        _dir = Directory.CreateTempSubdirectory("corvane-bench-log-").FullName;
        var path = Path.Combine(_dir, "core.log");
        using (var w = new StreamWriter(path))
            for (int i = 0; i < Lines; i++) w.WriteLine((i % 3) switch { 0 => ClientLine, 1 => CoreLine, _ => PlainLine });
        _monitor = LogMonitor.Instance;
        _monitor.StartMonitoringAsync(path).GetAwaiter().GetResult();
        _monitor.StopMonitoring(); // reads are started by hand here; the path stays
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.Shutdown();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public int ReadWholeFile()
    {
        _monitor.ReadLogFileAsync(CancellationToken.None).GetAwaiter().GetResult();
        return _monitor.Count;
    }
}
